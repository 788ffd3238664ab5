using BenchmarkDotNet.Attributes;
using System.Numerics;
using Vandra.Engine.Physics;
using Vandra.Game;

namespace Vandra.Bench;

/// <summary>Ray casts against the island: terrain plus every building box.</summary>
internal static class PhysicsBench
{
    /// <summary>The island's terrain and every building and prop box in a physics world of their own.</summary>
    internal static (PhysicsWorld World, LevelLayout Layout, int Boxes) BuildIsland()
    {
        var layout = LevelGenerator.Generate(LevelKind.Island);
        var world = new PhysicsWorld();
        var hf = layout.Terrain;
        world.CreateTerrain(TerrainMesh.FromHeights(hf.Heights, hf.CellSize, new Vector3(-hf.HalfExtent, 0, -hf.HalfExtent)));
        int boxes = 0;
        foreach (var b in layout.Buildings.SelectMany(x => x).Concat(layout.Props))
        {
            var body = world.CreateBody(BodyType.Static, b.Center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.YawDegrees * MathF.PI / 180));
            body.AddBox(b.Size);
            boxes++;
        }
        world.Step(1 / 60f);
        return (world, layout, boxes);
    }

    public static void Run()
    {
        var t0 = System.Diagnostics.Stopwatch.StartNew();
        var (world, layout, boxes) = BuildIsland();
        using var _ = world;
        var hf = layout.Terrain;
        Console.WriteLine($"island physics: terrain {hf.Size}x{hf.Size} cells and {boxes} boxes built in {t0.ElapsedMilliseconds} ms");

        var s = Micro.Run<RayBenchmarks>();
        Measure.Report("all-hits ray of 100 m against the island", Micro.MeanNs(s, nameof(RayBenchmarks.AllHitsRay)) / 1000, "us", "< 5 us");
        Measure.Report("first-hit ray of 100 m against the island", Micro.MeanNs(s, nameof(RayBenchmarks.FirstHitRay)) / 1000, "us", "report");
        var rng = new Random(5);

        // 50 player-sized controllers walking on the island at 5 m/s under gravity, turning now and then.
        const int walkers = 50;
        var controllers = new CharacterController[walkers];
        var headings = new float[walkers];
        var fall = new float[walkers];
        for (int i = 0; i < walkers; i++)
        {
            var p = layout.SpawnPoints[i % layout.SpawnPoints.Count] + new Vector3(i % 7 - 3, 0, i / 7 - 3);
            p.Y = hf.SampleHeight(p.X, p.Z) + 0.5f;
            var cc = world.CreateCharacterController(p, radius: 0.4f, height: 1.8f);
            cc.Center = new Vector3(0, 0.9f, 0);
            cc.Position = p;
            controllers[i] = cc;
            headings[i] = (float)(rng.NextDouble() * Math.PI * 2);
        }
        int frame = 0;
        void WalkFrame()
        {
            const float dt = 1 / 60f;
            for (int i = 0; i < walkers; i++)
            {
                var cc = controllers[i];
                if ((frame + i * 13) % 90 == 0) headings[i] += 1.3f;
                fall[i] = cc.IsGrounded ? -1f : fall[i] - 9.81f * dt;
                cc.Move(new Vector3(MathF.Cos(headings[i]) * 5 * dt, fall[i] * dt, MathF.Sin(headings[i]) * 5 * dt), dt);
            }
            frame++;
        }
        for (int i = 0; i < 120; i++) WalkFrame();
        double move = Measure.NsPerOp(iters =>
        {
            for (int i = 0; i < iters; i++) WalkFrame();
        }, 200) / walkers;
        int grounded = controllers.Count(c => c.IsGrounded);
        Measure.Report($"controller Move while walking ({grounded}/{walkers} grounded)", move / 1000, "us", "50 moves < 2 ms");

        Measure.Report("step of 72 tumbling bodies (deterministic solver)", PileStep() / 1000, "us", "report");
    }

    // Six towers of boxes and balls falling onto a floor and each other over two seconds: the solver's
    // cost per step while contacts come and go (median of five falls after a warm-up fall).
    private static double PileStep()
    {
        const int steps = 120;
        var samples = new double[6];
        for (int run = 0; run < samples.Length; run++)
        {
            using var world = new PhysicsWorld();
            world.CreateBody(BodyType.Static, new Vector3(0, -0.5f, 0)).AddBox(new Vector3(60, 1, 60));
            for (int tower = 0; tower < 6; tower++)
                for (int level = 0; level < 12; level++)
                {
                    var b = world.CreateBody(BodyType.Dynamic, new Vector3(tower * 4f + 0.13f * level, 0.6f + level * 1.05f, (tower % 2) * 0.3f),
                        Quaternion.CreateFromYawPitchRoll(0.31f * level, 0.07f * tower, 0.05f * level));
                    if ((tower + level) % 3 == 0) b.AddSphere(0.5f); else b.AddBox(Vector3.One);
                }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++) world.Step(1 / 60f);
            samples[run] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalNanoseconds / steps;
        }
        var measured = samples.Skip(1).Order().ToArray();
        return measured[measured.Length / 2];
    }
}

/// <summary>Rays of 100 m from head height in random directions near the ground of the island, as shots travel.</summary>
public class RayBenchmarks
{
    private const int Rays = 4096;
    private PhysicsWorld _world = null!;
    private readonly Vector3[] _origins = new Vector3[Rays], _dirs = new Vector3[Rays];
    private readonly List<RaycastHit> _hits = new();
    private int _k;

    [GlobalSetup]
    public void Setup()
    {
        var (world, layout, _) = PhysicsBench.BuildIsland();
        _world = world;
        var hf = layout.Terrain;
        var rng = new Random(5);
        for (int i = 0; i < Rays; i++)
        {
            var p = layout.SpawnPoints[i % layout.SpawnPoints.Count] + new Vector3((float)rng.NextDouble() * 40 - 20, 0, (float)rng.NextDouble() * 40 - 20);
            p.Y = hf.SampleHeight(p.X, p.Z) + 1.6f;
            _origins[i] = p;
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            _dirs[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), (float)rng.NextDouble() * 0.1f - 0.06f, MathF.Sin(a)));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int AllHitsRay()
    {
        int k = _k++ & (Rays - 1);
        _world.RaycastAll(_origins[k], _dirs[k], 100, LayerMask.All, _hits);
        return _hits.Count;
    }

    [Benchmark]
    public bool FirstHitRay()
    {
        int k = _k++ & (Rays - 1);
        return _world.Raycast(_origins[k], _dirs[k], 100, LayerMask.All, out _);
    }
}
