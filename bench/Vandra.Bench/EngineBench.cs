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
    }
}

/// <summary>Frame dispatch and named messages of the engine.</summary>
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

    private World _empty = null!, _world = null!;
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
    }

    [GlobalCleanup]
    public void Cleanup() { _world.Dispose(); _empty.Dispose(); }

    [Benchmark]
    public void EmptyFrame() => _empty.Tick(1 / 60f);

    [Benchmark]
    public void FrameOf10000Components() => _world.Tick(1 / 60f);

    [Benchmark]
    public void CachedNamedMessage() => _target.SendMessage("OnHit", _arg);
}
