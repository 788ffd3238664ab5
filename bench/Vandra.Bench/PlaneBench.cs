using System.Diagnostics;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>
/// The battle start on the island as the rules run it, on a dedicated server (one core): the plane
/// launched, 99 fighters spawned and seated; the server's frame while they ride, the frames in which they
/// leave, and the frames of their fall.
/// </summary>
internal static class PlaneBench
{
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        Log.ToConsole = false;
        var proc = Process.GetCurrentProcess();
        var affinity = OperatingSystem.IsLinux() || OperatingSystem.IsWindows() ? proc.ProcessorAffinity : 0;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) proc.ProcessorAffinity = 1;
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        var net = new NetworkManager(world, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "bench" };
        try
        {
            using (world.Enter())
            {
                var gm = new GameObject(world, "GameManager").AddComponent<GameManager>();
                gm.BotNumber = 99;
                Vandra.Game.Vandra.gameManager = gm;
            }
            if (!net.StartServer(0, 8, "island")) { Console.WriteLine("server did not start"); return; }
            var sw = Stopwatch.StartNew();
            while (NetworkGameplayManager.Of(world) is not { Identity.IsSpawned: true } && sw.Elapsed.TotalSeconds < 60) world.Tick(Frame);
            for (int i = 0; i < 120; i++) world.Tick(Frame);

            // The countdown runs out: the rules launch the plane and board everybody, the fighters first.
            var rules = world.FindObjectOfType<BattleRoyaleGamePlay>()!;
            rules.CountdownToPlane = 0;
            long t0 = Stopwatch.GetTimestamp();
            world.Tick(Frame);
            var plane = Airplane.Of(world)!;
            Measure.Report("battle start frame: plane, 99 fighters spawned and seated", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms", "report");
            Console.WriteLine($"{plane.RiderCount} riders, seat text {plane.SeatsData.Length} characters");
            // Riding until the first fighter leaves (at 15 % of the eject distance at the earliest).
            var ride = new List<double>();
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            while (plane.Travelled < plane.EjectDistance * 0.14f) ride.Add(Tick(world));
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Report("server frame, 99 riders in the plane", ride);
            Measure.Report("allocated per server frame, 99 riders", alloc / (double)ride.Count / 1024, "KiB", "report");

            // Frames in which one or more fighters left, the first left out (its code is compiled then).
            var jumps = new List<double>();
            int riders = plane.RiderCount;
            bool first = true;
            while (plane && plane.Travelled < plane.EjectDistance + 1)
            {
                double ms = Tick(world);
                if (plane && plane.RiderCount < riders)
                {
                    if (!first) jumps.Add(ms / (riders - plane.RiderCount));
                    first = false;
                    riders = plane.RiderCount;
                }
            }
            jumps.Sort();
            Measure.Report("server frame time per fighter leaving the plane (median)", jumps[jumps.Count / 2], "ms", "report");
            Measure.Report("server frame time per fighter leaving the plane (max)", jumps[^1], "ms", "report");
            var fall = new List<double>();
            for (int i = 0; i < 600; i++) fall.Add(Tick(world));
            Report("server frame, 99 fighters falling and landing", fall);
        }
        finally
        {
            net.Stop();
            world.Dispose();
            if (affinity != 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())) proc.ProcessorAffinity = affinity;
        }
    }

    private static double Tick(World world)
    {
        long s0 = Stopwatch.GetTimestamp();
        world.Tick(Frame);
        return Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
    }

    private static void Report(string what, List<double> samples)
    {
        double mean = samples.Average();
        samples.Sort();
        Measure.Report(what + " (mean)", mean, "ms", "report");
        Measure.Report(what + " (p95)", samples[(int)(samples.Count * 0.95)], "ms", "report");
    }
}
