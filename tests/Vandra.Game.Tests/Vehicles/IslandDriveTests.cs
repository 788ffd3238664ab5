using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Vehicles;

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

        // A player gets into the car parked nearest a road end and drives it along the road and back.
        var car = (Car)Vehicle.All(world)[0];
        var player = f.SpawnPlayer(host, host.Connections.First(c => c.IsLocal), "D", 0);
        using (world.Enter()) player.PlaceAt(CharacterDriver.ExitPoint(car, car.Seats[0]));
        f.Frames(5);
        var driver = player.GetComponent<CharacterDriver>()!;
        using (world.Enter()) driver.PickupCarCallback(car);
        Assert.True(f.RunUntil(() => VehicleFixture.RidesIn(player, car, 0)));

        // The route: along the nearest road to its far end and back, stepping round the houses that stand on it.
        var start = car.Transform.Position;
        var here0 = new Vector2(start.X, start.Z);
        var road = layout.Roads.OrderBy(r => DistanceToSegment(here0, r.a, r.b)).First();
        var (from, to) = Vector2.Distance(here0, road.a) < Vector2.Distance(here0, road.b) ? (road.a, road.b) : (road.b, road.a);
        var route = Route(layout, from, to);
        route.AddRange(Enumerable.Reverse(route).Skip(1));
        int next = route.FindIndex(p => Vector2.Dot(p - here0, to - from) > 0);
        if (next < 0) next = 0;
        var target = route[next];
        float travelled = 0, minUp = 1, lowest = float.MaxValue, highest = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        int grounded = 0, frames = 0, stuck = 0, reversing = 0;
        var last = start;
        var wheels = car.GetComponentsInChildren<WheelCollider>();
        for (int i = 0; i < 30 * 60; i++)
        {
            var p = car.Transform.Position;
            var here = new Vector2(p.X, p.Z);
            if (Vector2.Distance(here, target) < 8) { next = (next + 1) % route.Count; target = route[next]; }
            var fwd = car.Transform.Forward;
            var want = Vector2.Normalize(target - here);
            float error = MathF.Atan2(fwd.X * want.Y - fwd.Z * want.X, fwd.X * want.X + fwd.Z * want.Y); // positive: target to the left
            float steer = Math.Clamp(-error / 0.5f, -1, 1);
            float throttle = MathF.Abs(error) > 1f ? 0.4f : 1f;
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
            float ground = terrain.SampleHeight(p.X, p.Z);
            lowest = MathF.Min(lowest, p.Y - ground);
            highest = MathF.Max(highest, p.Y - ground);
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            frames++;
            if (wheels.Count(w => w.IsGrounded) >= 3) grounded++;
            Assert.True(VehicleFixture.RidesIn(player, car, 0), "the driver fell out");
        }
        Assert.True(travelled > 300, $"drove only {travelled} m");
        Assert.True(maxY - minY > 8, "the road was flat");
        Assert.True(minUp > 0.5f, $"tipped to up.y = {minUp}");
        Assert.True(lowest > -0.35f, $"sank {lowest} m into the ground");
        Assert.True(highest < 2.5f, $"flew {highest} m above the ground");
        Assert.True(grounded > frames * 0.85f, $"on its wheels in only {grounded} of {frames} frames");
        Assert.Equal(100, player.HP);
    }

    /// <summary>Points every 15 m along a road, each moved to its side when a building stands there.</summary>
    private static List<Vector2> Route(LevelLayout layout, Vector2 from, Vector2 to)
    {
        var list = new List<Vector2>();
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(dir.Y, -dir.X);
        float len = Vector2.Distance(from, to);
        bool Clear(Vector2 p) => layout.Buildings.All(b => MathF.Abs(b[0].Center.X - p.X) > b[0].Size.X / 2 + 5 || MathF.Abs(b[0].Center.Z - p.Y) > b[0].Size.Z / 2 + 5);
        for (float d = 0; d <= len; d += 15)
        {
            var p = from + dir * d;
            foreach (float off in new[] { 0f, 12f, -12f, 20f, -20f })
                if (Clear(p + side * off)) { list.Add(p + side * off); break; }
        }
        return list;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
