namespace Vandra.Engine.Tests.Core;

public class WorldSystemTests
{
    private sealed class Probe(List<string> log, string name) : IWorldSystem
    {
        public Action? OnEarly;
        public Action? OnLate;
        public bool ThrowInFixed;
        public void EarlyUpdate() { log.Add(name + ".Early"); OnEarly?.Invoke(); }
        public void FixedStep(float dt)
        {
            log.Add(name + ".Fixed");
            if (ThrowInFixed) throw new InvalidOperationException(name + " fixed step broke");
        }
        public void LateTick() { log.Add(name + ".Late"); OnLate?.Invoke(); }
        public void Shutdown() => log.Add(name + ".Shutdown");
    }

    [Fact]
    public void Systems_may_add_and_remove_systems_while_they_are_stepped()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var w = tw.World;
        var late = new Probe(log, "late");
        var a = new Probe(log, "a");
        a.OnEarly = () => w.AddSystem(late);
        late.OnLate = () => w.RemoveSystem(late);
        w.AddSystem(a);
        tw.Tick();
        tw.Tick();
        Assert.Equal(["a.Early", "late.Early", "a.Fixed", "late.Fixed", "a.Late", "late.Late", "a.Early", "late.Early", "a.Fixed", "late.Fixed", "a.Late", "late.Late"], log);
        Assert.Same(a, w.GetSystem<Probe>());
    }

    [Fact]
    public void A_system_that_throws_is_logged_and_the_others_run()
    {
        var marker = LogCapture.NewMarker("sys");
        using var log = new LogCapture(marker);
        var calls = new List<string>();
        var w = new World();
        var bad = new Probe(calls, marker) { ThrowInFixed = true };
        w.AddSystem(bad);
        w.AddSystem(bad);
        w.AddSystem(new Probe(calls, "good"));
        w.Tick(0.02f);
        Assert.Equal([marker + ".Early", "good.Early", marker + ".Fixed", "good.Fixed", marker + ".Late", "good.Late"], calls);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogKind.Exception, line.Kind);
        Assert.StartsWith("Probe.FixedStep:", line.Message, StringComparison.Ordinal);
        w.Dispose();
        Assert.Equal([marker + ".Shutdown", "good.Shutdown"], calls.Skip(6));
    }
}
