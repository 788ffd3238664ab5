using System.Diagnostics;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Navigation;
using Vandra.Engine.Physics;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>The island's navigation grid: its build at level load, path queries across it, and agents stepping on it.</summary>
internal static class NavigationBench
{
    public static void Run()
    {
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null), Seed = 7 });
        Presets.RegisterCharacterTemplates(world);
        LevelScenes.Register(world);
        world.Scenes.LoadScene("island");
        world.Tick(1f / 60f);
        var physics = PhysicsSystem.Of(world).Physics;
        var settings = LevelScenes.NavigationSettings(LevelScenes.Layout(LevelKind.Island));
        var built = NavigationSystem.Of(world).Grid ?? throw new InvalidOperationException("the island loaded without navigation");
        Measure.Report("island navigation built at level load", built.BuildTime.TotalMilliseconds, "ms", "< 1000 ms");

        var times = new double[5];
        NavGrid grid = built;
        for (int i = 0; i < times.Length; i++)
        {
            grid = NavGrid.Build(physics, settings);
            times[i] = grid.BuildTime.TotalMilliseconds;
        }
        Array.Sort(times);
        Measure.Report("island navigation rebuild, median of 5", times[2], "ms", "< 1000 ms");
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"grid {grid.Size.X}x{grid.Size.Z} columns of {settings.CellSize} m, {grid.NodeCount} nodes, {grid.AreaCount} areas"));

        var layout = LevelScenes.Layout(LevelKind.Island);
        var path = new NavPath();
        var towns = layout.Towns.Select(t => new Vector3(t.Center.X, layout.Terrain.SampleHeight(t.Center.X, t.Center.Y), t.Center.Y)).ToArray();
        int k = 0;
        int pairs = towns.Length * (towns.Length - 1);
        double across = Measure.NsPerOp(iters =>
        {
            for (int i = 0; i < iters; i++, k++)
            {
                int a = k % towns.Length, b = (k / towns.Length + 1 + a) % towns.Length;
                if (a == b) b = (b + 1) % towns.Length;
                grid.FindPath(towns[a], towns[b], path, 10f);
            }
        }, Math.Max(4, pairs), runs: 5);
        Measure.Report("path between two towns (300-700 m), with smoothing", across / 1000, "us", "report");
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  last: {path.Status}, {path.Corners.Count} corners, {path.Length:0} m, {grid.LastSearchNodes} nodes settled"));
        Console.WriteLine(grid.MemoryBytes);
    }
}
