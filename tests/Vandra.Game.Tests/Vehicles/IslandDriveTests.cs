using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Vehicles;

/// <summary>A long drive over the whole island; it runs alone, after the rest, not to crowd the tests that count wall-clock seconds.</summary>
[CollectionDefinition(nameof(IslandDriveTests), DisableParallelization = true)]
[Collection(nameof(IslandDriveTests))]
public class IslandDriveTests
{
    [Fact]
    public void Cars_park_along_the_roads_and_one_driven_on_the_island_for_30_seconds_stays_on_its_wheels()
    {
        using var v = new VehicleFixture();
        var f = v.F;
        var host = v.Island();
        var world = host.World;
        var layout = LevelScenes.Layout(LevelKind.Island);
        var terrain = layout.Terrain;
        Assert.True(f.RunUntil(() => Vehicle.All(world).Count == layout.ParkingSpots.Count));
        Assert.InRange(Vehicle.All(world).Count, LevelGenerator.MinParked, LevelGenerator.MaxParked);
        Assert.True(Vehicle.All(world).Select(c => c.GetType()).Distinct().Count() == 1 && Vehicle.All(world).Select(c => c.VehicleName).Distinct().Count() == 2);

        // Parked cars settle on their springs and go to sleep.
        f.Frames(240);
        foreach (var parked in Vehicle.All(world))
        {
            var p = parked.Transform.Position;
            Assert.True(MathF.Abs(p.Y - terrain.SampleHeight(p.X, p.Z)) < 0.3f, $"{parked.Name} at {p} over ground at {terrain.SampleHeight(p.X, p.Z)}");
            Assert.True(parked.Transform.Up.Y > 0.95f);
            Assert.True(parked.GetComponent<Rigidbody>()!.Body!.IsSleeping, $"{parked.Name} at {p} does not rest");
        }

        // The longest stretch of road no house stands on; a parked car is put at its start and a player drives it
        // to the other end and back, over the hills the road crosses.
        var (from, to) = ClearStretch(layout);
        Assert.True(Vector2.Distance(from, to) > 150, $"the longest clear road is {Vector2.Distance(from, to)} m");
        var car = (Car)Vehicle.All(world)[0];
        var heading = Vector2.Normalize(to - from);
        using (world.Enter())
            car.GetComponent<Rigidbody>()!.Teleport(new Vector3(from.X, terrain.SampleHeight(from.X, from.Y) + VehicleSpawner.DropHeight, from.Y),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Y)));
        f.Frames(120);
        // Put down asleep, it woke where it was put and came to rest on its wheels.
        Assert.True(MathF.Abs(car.Transform.Position.Y - terrain.SampleHeight(from.X, from.Y)) < 0.2f, $"the car rests at {car.Transform.Position}");
        var player = f.SpawnPlayer(host, host.Connections.First(c => c.IsLocal), "D", 0);
        using (world.Enter()) player.PlaceAt(CharacterDriver.ExitPoint(car, car.Seats[0]));
        f.Frames(5);
        var driver = player.GetComponent<CharacterDriver>()!;
        using (world.Enter()) driver.PickupCarCallback(car);
        Assert.True(f.RunUntil(() => VehicleFixture.RidesIn(player, car, 0)));

        var target = to;
        float floor = VehicleTemplates.Cars.Single(c => c.Name == car.VehicleName).Solids.Min(b => b.Center.Y - b.Size.Y / 2);
        float travelled = 0, minUp = 1, lowest = float.MaxValue, highest = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        int grounded = 0, frames = 0, stuck = 0, reversing = 0;
        var last = car.Transform.Position;
        var wheels = car.GetComponentsInChildren<WheelCollider>();
        for (int i = 0; i < 30 * 60; i++)
        {
            var p = car.Transform.Position;
            var here = new Vector2(p.X, p.Z);
            if (Vector2.Distance(here, target) < 10) target = target == to ? from : to;
            var fwd = car.Transform.Forward;
            var want = Vector2.Normalize(target - here);
            float error = MathF.Atan2(fwd.X * want.Y - fwd.Z * want.X, fwd.X * want.X + fwd.Z * want.Y); // positive: target to the left
            float steer = Math.Clamp(-error / 0.5f, -1, 1);
            // A driver who keeps to about 50 km/h and slows for the turns.
            float throttle = car.car!.Speed > 50 ? 0 : MathF.Abs(error) > 1f ? 0.4f : 1f;
            // Stuck against a tree or a rock, the driver backs off turning the other way, then goes on.
            stuck = car.car!.Speed < 2 && reversing == 0 ? stuck + 1 : 0;
            if (stuck > 45) { reversing = 90; stuck = 0; }
            if (reversing > 0) { reversing--; throttle = -1; steer = -steer; }
            using (world.Enter()) driver.Drive(new Vector2(steer, throttle), false);
            f.Tick();
            if (i % 8 == 0) Thread.Sleep(1);

            p = car.Transform.Position;
            travelled += Vector3.Distance(last, p);
            last = p;
            // The body's floor over the ground under its middle (a crest between the axles comes closer than flat ground).
            float ground = terrain.SampleHeight(p.X, p.Z);
            lowest = MathF.Min(lowest, p.Y + floor - ground);
            highest = MathF.Max(highest, p.Y - ground);
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            frames++;
            if (wheels.Count(w => w.IsGrounded) >= 3) grounded++;
            Assert.True(VehicleFixture.RidesIn(player, car, 0), "the driver fell out");
        }
        Assert.True(travelled > 300, $"drove only {travelled} m");
        Assert.True(maxY - minY > 5, $"the road was flat ({maxY - minY} m up and down)");
        Assert.True(minUp > 0.5f, $"tipped to up.y = {minUp}");
        Assert.True(lowest > -0.1f, $"the body sank {-lowest} m into the ground");
        Assert.True(highest < 2.5f, $"flew {highest} m above the ground");
        Assert.True(grounded > frames * 0.85f, $"on its wheels in only {grounded} of {frames} frames");
        Assert.Equal(100, player.HP);
    }

    /// <summary>The longest piece of any road with no building within 6 m of it, as its two ends.</summary>
    private static (Vector2 From, Vector2 To) ClearStretch(LevelLayout layout)
    {
        bool Clear(Vector2 p) => layout.Terrain.SampleHeight(p.X, p.Y) > 1.5f
            && layout.Buildings.All(b => MathF.Abs(b[0].Center.X - p.X) > b[0].Size.X / 2 + 6 || MathF.Abs(b[0].Center.Z - p.Y) > b[0].Size.Z / 2 + 6);
        (Vector2, Vector2) best = default;
        float bestLength = 0;
        foreach (var (a, b) in layout.Roads)
        {
            float len = Vector2.Distance(a, b);
            var dir = (b - a) / len;
            float runStart = -1;
            for (float d = 0; d <= len; d += 2)
            {
                bool clear = Clear(a + dir * d);
                if (clear && runStart < 0) runStart = d;
                if ((!clear || d + 2 > len) && runStart >= 0)
                {
                    float runEnd = clear ? d : d - 2;
                    if (runEnd - runStart > bestLength) { bestLength = runEnd - runStart; best = (a + dir * runStart, a + dir * runEnd); }
                    runStart = -1;
                }
            }
        }
        // Ten metres in from each end, where the car turns round.
        var along = Vector2.Normalize(best.Item2 - best.Item1);
        return (best.Item1 + along * 10, best.Item2 - along * 10);
    }
}
