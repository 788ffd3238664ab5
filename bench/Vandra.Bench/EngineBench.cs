using Vandra.Engine;

namespace Vandra.Bench;

internal static class EngineBench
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

    public static void Run()
    {
        Log.ToConsole = false;
        // Frame dispatch: 10,000 objects with one updating component, minus the cost of an empty frame.
        var empty = new World();
        double emptyFrame = Measure.NsPerOp(n => { for (int i = 0; i < n; i++) empty.Tick(1 / 60f); }, 2000);
        var world = new World();
        for (int i = 0; i < 10_000; i++) world.CreateObject("o").AddComponent<Spinner>();
        world.Tick(1 / 60f);
        double frame = Measure.NsPerOp(n => { for (int i = 0; i < n; i++) world.Tick(1 / 60f); }, 200);
        double dispatch = (frame - emptyFrame) / 1e6;
        Measure.Report("update dispatch, 10,000 components, per frame", dispatch, "ms", "< 0.2 ms");
        Measure.Report("update dispatch per component", (frame - emptyFrame) / 10_000, "ns", "< 20 ns");

        // Named message with a warm cache.
        var target = world.CreateObject("target");
        target.AddComponent<Receiver>();
        object arg = 1;
        double send = Measure.NsPerOp(n => { for (int i = 0; i < n; i++) target.SendMessage("OnHit", arg); }, 200_000);
        Measure.Report("cached named message, per send", send, "ns", "< 200 ns");
    }
}
