using BenchmarkDotNet.Attributes;
using Vandra.Engine;

namespace Vandra.Bench;

internal static class EngineBench
{
    public static void Run()
    {
        Log.ToConsole = false;
        var s = Micro.Run<EngineBenchmarks>();
        // Frame dispatch: 10,000 objects with one updating component, minus the cost of an empty frame.
        double frame = Micro.MeanNs(s, nameof(EngineBenchmarks.FrameOf10000Components)), empty = Micro.MeanNs(s, nameof(EngineBenchmarks.EmptyFrame));
        Measure.Report("update dispatch, 10,000 components, per frame", (frame - empty) / 1e6, "ms", "< 0.2 ms");
        Measure.Report("update dispatch per component", (frame - empty) / 10_000, "ns", "< 20 ns");
        Measure.Report("cached named message, per send", Micro.MeanNs(s, nameof(EngineBenchmarks.CachedNamedMessage)), "ns", "< 200 ns");
        Measure.Report("allocated per cached named message", Micro.AllocatedBytes(s, nameof(EngineBenchmarks.CachedNamedMessage)), "B", "report");
        // The window's test for an unchanged picture, paid by every drawn frame: the bench match's 1,300 meshes and a HUD.
        Measure.Report("frame signature, 1,300 mesh renderers and 100 UI items", Micro.MeanNs(s, nameof(EngineBenchmarks.FrameSignature)) / 1000, "us", "< 100 us");
        Measure.Report("allocated per frame signature", Micro.AllocatedBytes(s, nameof(EngineBenchmarks.FrameSignature)), "B", "0 B");
    }
}

/// <summary>Frame dispatch, named messages and the frame signature of the engine.</summary>
public class EngineBenchmarks
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.deltaTime;
    }

    private sealed class Receiver : Component
    {
        public int Hits;
        private void OnHit(object? arg) => Hits++;
    }

    private World _empty = null!, _world = null!, _scene = null!;
    private readonly FrameSignature _signature = new();
    private GameObject _target = null!;
    private readonly object _arg = 1;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _empty = new World();
        _world = new World();
        for (int i = 0; i < 10_000; i++) _world.CreateObject("o").AddComponent<Spinner>();
        _target = _world.CreateObject("target");
        _target.AddComponent<Receiver>();
        _world.Tick(1 / 60f);
        _target.SendMessage("OnHit", _arg);

        // 50 figures of 26 parts on joints two deep, and a canvas of 50 panels with a label each.
        _scene = new World();
        _scene.CreateObject("Main Camera").AddComponent<Camera>();
        _scene.CreateObject("Sun").AddComponent<Light>();
        var b = new MeshBuilder();
        b.Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color32.White);
        var box = b.ToMesh("part");
        for (int f = 0; f < 50; f++)
        {
            var figure = _scene.CreateObject("figure");
            figure.Transform.Position = new System.Numerics.Vector3(f, 0, 10);
            for (int j = 0; j < 2; j++)
            {
                var joint = _scene.CreateObject("joint", figure.Transform);
                for (int p = 0; p < 13; p++) _scene.CreateObject("part", joint.Transform).AddComponent<MeshRenderer>().Mesh = box;
            }
        }
        var canvas = UIFactory.CreateCanvas(_scene, "hud");
        for (int i = 0; i < 50; i++)
        {
            UIFactory.Panel(canvas.Transform, "panel", Color32.Gray);
            UIFactory.Label(canvas.Transform, "label", "100");
        }
        _scene.Tick(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() { _world.Dispose(); _empty.Dispose(); _scene.Dispose(); }

    [Benchmark]
    public void EmptyFrame() => _empty.Tick(1 / 60f);

    [Benchmark]
    public void FrameOf10000Components() => _world.Tick(1 / 60f);

    [Benchmark]
    public void CachedNamedMessage() => _target.SendMessage("OnHit", _arg);

    [Benchmark]
    public ulong FrameSignature() => _signature.Compute(_scene) ^ _signature.ComputeGui(_scene);
}
