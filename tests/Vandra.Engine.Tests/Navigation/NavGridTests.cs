using Vandra.Engine.Navigation;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>Where each segment of the path crosses the plane z = 0 (in the wall's own frame).</summary>
    private static List<float> Crossings(NavPath path, float yaw)
    {
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathF.PI / 180f);
        var xs = new List<float>();
        for (int i = 1; i < path.Corners.Count; i++)
        {
            Vector3 a = Vector3.Transform(path.Corners[i - 1], back), b = Vector3.Transform(path.Corners[i], back);
            if (MathF.Sign(a.Z) != MathF.Sign(b.Z) && a.Z != b.Z) xs.Add(a.X + (b.X - a.X) * (0 - a.Z) / (b.Z - a.Z));
        }
        return xs;
    }

    [Theory]
    [InlineData(1.4f, 3.00f, 0f, true)]
    [InlineData(1.4f, 3.13f, 0f, true)]
    [InlineData(1.4f, 3.25f, 0f, true)]
    [InlineData(1.4f, 3.37f, 30f, true)]
    [InlineData(1.4f, -2.2f, 30f, true)]
    [InlineData(0.55f, 3.0f, 0f, false)]
    [InlineData(0.55f, 3.25f, 30f, false)]
    public void A_wall_is_passed_through_its_doorway_only_when_the_walker_fits(float gap, float gapX, float yaw, bool open)
    {
        using var world = new PhysicsWorld();
        NavScenes.Floor(world);
        NavScenes.WallWithGap(world, gap, gapX, yaw);
        NavGrid grid = NavScenes.Grid(world);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Vector3 from = Vector3.Transform(new Vector3(0, 0, -5), turn), to = Vector3.Transform(new Vector3(0, 0, 5), turn);
        var path = new NavPath();

        Assert.Equal(open, grid.IsReachable(from, to));
        PathStatus status = grid.FindPath(from, to, path);
        if (!open)
        {
            Assert.Equal(PathStatus.Partial, status);
            Assert.True(Vector3.Transform(path.End, Quaternion.Inverse(turn)).Z < 0, "a partial path stays on the near side");
            return;
        }

        Assert.Equal(PathStatus.Complete, status);
        Assert.Equal(to.X, path.End.X, 2);
        Assert.Equal(to.Z, path.End.Z, 2);
        float x = Assert.Single(Crossings(path, yaw));
        Assert.InRange(x, gapX - gap / 2 + 0.3f - 0.01f, gapX + gap / 2 - 0.3f + 0.01f);

        // Every stretch between corners is straight walkable ground: a wall in the way would break one.
        for (int i = 1; i < path.Corners.Count; i++)
            Assert.True(grid.HasLineOfSight(path.Corners[i - 1], path.Corners[i]), $"segment {i} crosses a wall");
        Assert.False(grid.HasLineOfSight(from, to));
        Assert.True(path.Length >= 2 * MathF.Sqrt(gapX * gapX + 25) - 0.6f);
    }

    [Theory]
    [InlineData(12, 0.8f, true)]
    [InlineData(7, 0.8f, false)]
    [InlineData(12, 0f, false)]
    public void The_upper_floor_is_reached_by_stairs_the_walker_can_climb_and_step_onto(int steps, float foot, bool reachable)
    {
        // Seven steps rise 0.43 m each, over the step height; stairs starting right at the wall can only be met
        // from the side, where the second step stands 0.5 m over the floor.
        using var world = new PhysicsWorld();
        NavScenes.Floor(world, 30);
        NavScenes.House(world, steps, foot);
        NavGrid grid = NavScenes.Grid(world);
        var outside = new Vector3(0, 0, -8);
        var upstairs = new Vector3(2, 3, -1);
        var downstairs = new Vector3(2, 0, -1);

        // Both storeys are walkable in the same columns.
        Assert.True(grid.NearestWalkablePoint(upstairs + new Vector3(0, 0.5f, 0), 0.6f, out Vector3 up));
        Assert.Equal(3f, up.Y, 2);
        Assert.True(grid.NearestWalkablePoint(downstairs + new Vector3(0, 0.5f, 0), 0.6f, out Vector3 down));
        Assert.Equal(0f, down.Y, 2);
        Assert.True(grid.IsReachable(outside, downstairs));

        Assert.Equal(reachable, grid.IsReachable(outside, upstairs));
        var path = new NavPath();
        Assert.Equal(reachable ? PathStatus.Complete : PathStatus.Partial, grid.FindPath(outside, upstairs, path));
        if (!reachable)
        {
            Assert.True(path.End.Y < 2.9f, "a partial path cannot end upstairs");
            return;
        }

        Assert.Equal(3f, path.End.Y, 2);

        // Through the door, then up the stairs along the back wall (z above 2.4).
        Assert.Contains(path.Corners, c => c.Z > 2.4f && c.Y > 0.2f && c.Y < 2.8f);
        Assert.All(path.Corners, c => Assert.True(c.Y < 0.1f || c.Z > 2.3f || c.Y > 2.9f, $"corner {c} floats between the floors"));
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void A_ramp_is_walked_only_up_to_the_slope_limit(float degrees, bool walkable)
    {
        using var world = new PhysicsWorld();
        NavScenes.Floor(world, 40);
        const float Rise = 2.5f;
        float run = Rise / MathF.Tan(degrees * MathF.PI / 180f);
        float length = MathF.Sqrt(run * run + Rise * Rise);

        // A plank pitched up towards +Z meeting a platform at y = 2.5.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 middle = new Vector3(0, Rise / 2, run / 2) - up * 0.1f;
        world.CreateBody(BodyType.Static, middle, q).AddBox(new Vector3(3, 0.2f, length));
        NavScenes.Box(world, new Vector3(0, Rise / 2, run + 3), new Vector3(4, Rise, 6));
        NavGrid grid = NavScenes.Grid(world);
        var below = new Vector3(0, 0, -4);
        var onTop = new Vector3(0, Rise, run + 3);

        Assert.True(grid.NearestWalkablePoint(onTop, 0.3f, out _), "the platform itself is walkable");
        Assert.Equal(walkable, grid.NearestWalkablePoint(new Vector3(0, Rise / 2, run / 2), 0.3f, out _));
        Assert.Equal(walkable, grid.IsReachable(below, onTop));
    }

    [Fact]
    public void A_steep_terrain_slope_is_a_wall_and_a_gentle_one_a_way_up()
    {
        // Heights along X: a plateau of 4 m reached by a gentle slope in the south half and a cliff in the north.
        var heights = new float[41, 41];
        for (int x = 0; x <= 40; x++)
            for (int z = 0; z <= 40; z++)
            {
                float wx = x - 20;
                float gentle = Math.Clamp((wx + 6) / 12 * 4, 0, 4);
                float cliff = Math.Clamp((wx - 2) * 4, 0, 4);
                heights[x, z] = z < 18 ? gentle : z > 22 ? cliff : Math.Max(gentle, cliff);
            }
        using var world = new PhysicsWorld();
        world.CreateTerrain(TerrainMesh.FromHeights(heights, 1f, new Vector3(-20, 0, -20)));
        NavGrid grid = NavScenes.Grid(world);

        var lowNorth = new Vector3(-10, 0, 15);
        var highNorth = new Vector3(10, 4, 15);
        Assert.True(grid.NearestWalkablePoint(new Vector3(3.5f, 2, 15), 0.2f, out _) == false, "no node on the cliff face");
        var path = new NavPath();
        Assert.Equal(PathStatus.Complete, grid.FindPath(lowNorth, highNorth, path));

        // The way up is the gentle south slope: the path must swing south of the cliff (z < 18) before it climbs.
        Assert.Contains(path.Corners, c => c.Z < 18.5f);
        Assert.True(path.Length > 25f);
    }

    [Fact]
    public void Floors_under_water_are_not_walkable_so_water_parts_two_islands()
    {
        // Two banks at 0.5 m with a channel between them whose bed lies 0.5 m deep, with gentle shores.
        var heights = new float[41, 11];
        for (int x = 0; x <= 40; x++)
            for (int z = 0; z <= 10; z++)
                heights[x, z] = Math.Clamp((MathF.Abs(x - 20) - 5) / 4f, -0.5f, 0.5f);
        var west = new Vector3(-15, 0.5f, 0);
        var east = new Vector3(15, 0.5f, 0);
        var bed = new Vector3(0, -0.5f, 0);

        using var world = new PhysicsWorld();
        world.CreateTerrain(TerrainMesh.FromHeights(heights, 1f, new Vector3(-20, 0, -5)));
        NavGrid dry = NavScenes.Grid(world);
        NavGrid wet = NavScenes.Grid(world, NavScenes.Walker with { WaterLevel = 0f });

        Assert.True(dry.IsReachable(west, east));
        Assert.True(dry.NearestWalkablePoint(bed, 0.2f, out _));

        Assert.False(wet.IsReachable(west, east));
        Assert.False(wet.NearestWalkablePoint(bed, 0.2f, out _));
        Assert.True(wet.NearestWalkablePoint(bed, 10f, out Vector3 shore));
        Assert.True(shore.Y >= 0f && MathF.Abs(shore.X) >= 5f, $"nearest dry point {shore}");
        var path = new NavPath();
        Assert.Equal(PathStatus.Partial, wet.FindPath(west, east, path));
        Assert.True(path.End.X < -4.5f, $"the partial path ends on its own bank, at {path.End}");
        Assert.True(wet.AreaCount >= 2);
    }

    [Fact]
    public void A_raised_island_without_a_way_up_is_unreachable_but_its_top_is_walkable()
    {
        using var world = new PhysicsWorld();
        NavScenes.Floor(world, 30);
        NavScenes.Box(world, new Vector3(6, 1, 6), new Vector3(5, 2, 5), yawDegrees: 20f);
        NavScenes.Box(world, new Vector3(-6, 0.2f, -6), new Vector3(4, 0.4f, 4));
        NavGrid grid = NavScenes.Grid(world);
        var ground = new Vector3(-2, 0, 3);
        var top = new Vector3(6, 2, 6);

        Assert.True(grid.NearestWalkablePoint(top, 0.1f, out Vector3 onTop));
        Assert.Equal(2f, onTop.Y, 2);
        Assert.False(grid.IsReachable(ground, top));
        var path = new NavPath();
        Assert.Equal(PathStatus.Partial, grid.FindPath(ground, top, path));
        Assert.True(path.End.Y < 0.1f);
        Assert.True(Vector2.Distance(new Vector2(path.End.X, path.End.Z), new Vector2(6, 6)) < 4.5f, $"ends near the island: {path.End}");

        // A 0.4 m kerb is just over the step height: its top is its own area too.
        Assert.False(grid.IsReachable(ground, new Vector3(-6, 0.4f, -6)));
        Assert.Equal(PathStatus.Invalid, grid.FindPath(new Vector3(40, 0, 40), ground, path));
    }

    [Fact]
    public void The_nearest_walkable_point_keeps_the_radius_from_walls_and_lies_on_the_floor()
    {
        using var world = new PhysicsWorld();
        NavScenes.Floor(world);
        NavScenes.Box(world, new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        NavGrid grid = NavScenes.Grid(world);

        // Inside the block: out to the nearest side, a radius clear of it.
        Assert.True(grid.NearestWalkablePoint(new Vector3(0.7f, 0.5f, 0.1f), 2f, out Vector3 p));
        Assert.Equal(0f, p.Y, 3);
        Assert.InRange(p.X, 1.3f, 1.9f);
        Assert.InRange(p.Z, -0.5f, 0.7f);

        // In the air over open floor: straight down.
        Assert.True(grid.NearestWalkablePoint(new Vector3(5.1f, 0.8f, -4.2f), 1f, out p));
        Assert.Equal(new Vector3(5.1f, 0f, -4.2f), p);

        // On top of the block (2 m up is a floor too), and nothing within reach far off the level.
        Assert.True(grid.NearestWalkablePoint(new Vector3(0, 2.5f, 0), 1f, out p));
        Assert.Equal(2f, p.Y, 3);
        Assert.False(grid.NearestWalkablePoint(new Vector3(30, 0, 0), 5f, out _));
        Assert.False(grid.NearestWalkablePoint(new Vector3(float.NaN, 0, 0), 5f, out _));
    }

    [Fact]
    public void Queries_do_not_allocate_once_warm()
    {
        using var world = new PhysicsWorld();
        NavScenes.Floor(world, 30);
        NavScenes.House(world);
        NavGrid grid = NavScenes.Grid(world);
        var path = new NavPath();
        void Ask(int i)
        {
            grid.FindPath(new Vector3(-8 + i % 5, 0, -10), new Vector3(2, 3, -1 + i % 3), path);
            grid.NearestWalkablePoint(new Vector3(i % 7, 1, 2), 3f, out _);
            grid.IsReachable(new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
        }

        for (int i = 0; i < 20; i++) Ask(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Ask(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(PathStatus.Complete, path.Status);
    }
}
