using System.Diagnostics;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Bench;

/// <summary>
/// The physics step of a server on the island with its parked cars: all idle (asleep on their springs),
/// then five of them driven round in circles by seated drivers, then none, for the cost of the level alone.
/// The step is timed from the start to the end of the physics world's step (wheels, solver, triggers).
/// </summary>
internal static class VehicleBench
{
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        Log.ToConsole = false;
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "bench" };
        PlayerManager.Of(world);
        try
        {
            if (!net.StartServer(0, 8, "island")) { Console.WriteLine("server did not start"); return; }
            var sw = Stopwatch.StartNew();
            while (Vehicle.All(world).Count == 0 && sw.Elapsed.TotalSeconds < 60) world.Tick(Frame);
            var cars = Vehicle.All(world).OfType<Car>().ToList();
            Console.WriteLine($"{cars.Count} cars parked on the island");

            var physics = PhysicsSystem.Of(world).Physics;
            var watch = new Stopwatch();
            var samples = new List<double>();
            physics.BeforeStep += _ => watch.Restart();
            physics.AfterStep += _ => samples.Add(watch.Elapsed.TotalMilliseconds);

            double StepCost(int frames, Action? perFrame = null)
            {
                samples.Clear();
                for (int f = 0; f < frames; f++) { perFrame?.Invoke(); world.Tick(Frame); }
                return samples.Count == 0 ? double.NaN : samples.Average();
            }

            // Let them settle and fall asleep, past the JIT's first compilations.
            StepCost(600);
            int asleep = cars.Count(c => c.GetComponent<Rigidbody>()!.Body!.IsSleeping);
            Measure.Report($"physics step, {cars.Count} cars idle ({asleep} asleep)", StepCost(1200), "ms", "report");

            // Five drivers: server-side characters seated at the wheel, steering round and round.
            var driven = cars.Take(5).ToList();
            for (int i = 0; i < driven.Count; i++)
            {
                var go = PlayerManager.InstantiatePlayer(net, null, -1, "driver-" + i, "Driver" + i, "bench", 0, 0, 0)!;
                go.Transform.Position = driven[i].Transform.Position + new Vector3(0, 3, 0);
                net.Spawn(go);
                driven[i].GetInTheVehicle(go.GetComponent<CharacterDriver>()!, 0);
            }
            world.Tick(Frame);
            int frame = 0;
            void Steer()
            {
                frame++;
                foreach (var car in driven) car.Drive(new Vector2(MathF.Sin(frame * 0.01f) * 0.6f, 1), false);
            }
            StepCost(300, Steer);
            double moving = StepCost(1200, Steer);
            Measure.Report($"physics step, {cars.Count - driven.Count} idle and {driven.Count} driven", moving, "ms", "report");
            Console.WriteLine($"driven at {driven.Average(c => c.car!.Speed):F0} km/h on average");

            foreach (var car in cars) net.Destroy(car.GameObject);
            world.Tick(Frame);
            Measure.Report("physics step, the island without cars", StepCost(600), "ms", "report");
        }
        finally
        {
            net.Stop();
            world.Dispose();
        }
    }
}
