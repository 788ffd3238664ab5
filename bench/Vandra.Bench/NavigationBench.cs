using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Navigation;
using Vandra.Engine.Physics;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>
/// The island's navigation grid as the game makes it: built when the level scene loads, then path queries
/// across it and agents stepping on it (headless, one core).
/// </summary>
internal static class NavigationBench
{
    public static void Run()
    {
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null), Seed = 7 });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        world.Scenes.LoadScene("island");
        world.Tick(1f / 60f);
        var nav = NavigationSystem.Of(world);
        NavGrid loaded = nav.Grid ?? throw new InvalidOperationException("the island loaded without navigation");
        Measure.Report("island grid built at level load (first build, cold)", loaded.BuildTime.TotalMilliseconds, "ms", "< 1000 ms");

        var physics = PhysicsSystem.Of(world).Physics;
        var times = new double[5];
        NavGrid grid = loaded;
        for (int i = 0; i < times.Length; i++)
        {
            grid = NavGrid.Build(physics, loaded.Settings);
            times[i] = grid.BuildTime.TotalMilliseconds;
        }
        Array.Sort(times);
        Measure.Report("island grid rebuilt, median of 5", times[2], "ms", "< 1000 ms");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {grid.Size.X}x{grid.Size.Z} columns of {grid.Settings.CellSize} m, {grid.NodeCount} nodes, {grid.AreaCount} areas, {grid.MemoryBytes / 1e6:0} MB"));

        var layout = LevelScenes.Layout(LevelKind.Island);
        var path = new NavPath();
        var towns = layout.Towns.Select(t => new Vector3(t.Center.X, layout.Terrain.SampleHeight(t.Center.X, t.Center.Y), t.Center.Y)).ToList();
        var townPairs = new List<(Vector3, Vector3)>();
        foreach (var a in towns)
            foreach (var b in towns)
                if (a != b) townPairs.Add((a, b));
        Queries("path between two towns (250-750 m)", grid, townPairs, path);

        // Walkable points in the island's largest area, as roam goals and chases pick them.
        var rng = new Random(11);
        var points = new List<Vector3>();
        float half = layout.Terrain.HalfExtent * 0.8f;
        while (points.Count < 400)
        {
            var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * half, 200, (float)(rng.NextDouble() * 2 - 1) * half);
            p.Y = layout.Terrain.SampleHeight(p.X, p.Z);
            if (grid.NearestWalkablePoint(p, 2f, out var q) && grid.IsReachable(q, towns[0], 0.5f)) points.Add(q);
        }
        var across = new List<(Vector3, Vector3)>();
        for (int i = 0; i + 1 < points.Count; i += 2) across.Add((points[i], points[i + 1]));
        Queries("path between random points on the island", grid, across, path);
        var chases = new List<(Vector3, Vector3)>();
        foreach (var p in points)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau), d = 10 + (float)rng.NextDouble() * 30;
            var to = p + new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            to.Y = layout.Terrain.SampleHeight(to.X, to.Z);
            chases.Add((p, to));
        }
        Queries("path of a chase (10-40 m)", grid, chases, path);

        int k = 0;
        double nearest = Measure.NsPerOp(iters =>
        {
            for (int i = 0; i < iters; i++, k++) grid.NearestWalkablePoint(points[k % points.Count] + new Vector3(0.7f, 1.5f, -0.4f), 5f, out _);
        }, 20_000);
        Measure.Report("nearest walkable point (5 m search)", nearest / 1000, "us", "report");
        double reach = Measure.NsPerOp(iters =>
        {
            for (int i = 0; i < iters; i++, k++) grid.IsReachable(points[k % points.Count], points[(k + 7) % points.Count]);
        }, 20_000);
        Measure.Report("reachable between two points", reach / 1000, "us", "report");

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {grid.MemoryBytes / 1e6:0} MB with the search scratch"));
        Agents(world, nav, points);
    }

    private static void Queries(string what, NavGrid grid, List<(Vector3 from, Vector3 to)> pairs, NavPath path)
    {
        // Warm up, then time each query once.
        foreach (var (a, b) in pairs.Take(20)) grid.FindPath(a, b, path, 10f);
        var us = new double[pairs.Count];
        int complete = 0;
        long settled = 0;
        double length = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var status = grid.FindPath(pairs[i].from, pairs[i].to, path, 10f);
            us[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (status == PathStatus.Complete) complete++;
            settled += grid.LastSearchNodes;
            length += path.Length;
        }
        Array.Sort(us);
        Measure.Report(what + ", mean", us.Average(), "us", "report");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {pairs.Count} queries: median {us[us.Length / 2]:0} us, 95th {us[(int)(us.Length * 0.95)]:0} us, max {us[^1]:0} us; {complete} complete, mean {length / pairs.Count:0} m, {settled / pairs.Count} nodes settled"));
    }

    /// <summary>50 agents roaming between random points in 5 groups (so they meet), stepped by the world's navigation.</summary>
    private static void Agents(World world, NavigationSystem nav, List<Vector3> points)
    {
        const int Count = 50;
        var agents = new NavAgent[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = world.CreateObject("agent " + i);
            go.Transform.Position = points[i % 5] + new Vector3(i / 5 * 0.8f - 4, 0, i % 3);
            agents[i] = go.AddComponent<NavAgent>();
            agents[i].Speed = 4f;
        }
        world.Tick(1f / 60f);
        int frame = 0;
        void Frame()
        {
            for (int i = 0; i < Count; i++)
                if ((frame + i * 37) % 600 == 0) agents[i].SetDestination(points[(i % 5 + frame / 600 * 5 + 5) % points.Count]);
            nav.Step(1f / 60f);
            frame++;
        }
        for (int i = 0; i < 600; i++) Frame();
        double step = Measure.NsPerOp(iters => { for (int i = 0; i < iters; i++) Frame(); }, 600, runs: 5);
        Measure.Report("50 agents roaming (paths, avoidance, moves), per step", step / 1000, "us", "report");
    }
}
