using System.Collections;

namespace Vandra.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class InputProbe(List<string> calls, World world) : IWorldSystem
    {
        public void EarlyUpdate() => calls.Add("input:" + (world.Input.GetKey(Key.Space) ? "space" : "none"));
        public void FixedStep(float dt) => calls.Add("FixedStep");
        public void LateTick() => calls.Add("LateTick");
    }

    private sealed class Renderer(List<string> calls) : IFrameRenderer
    {
        public void DrawScene(World world) => calls.Add("DrawScene");
        public void DrawGui(World world) => calls.Add("DrawGui");
    }

    [Fact]
    public void A_frame_runs_input_fixed_update_routines_late_draw_gui_end_of_frame_destroy_then_flush()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using var tw = new TestWorld(prefs: new PreferenceStore(path));
        var calls = tw.Calls;
        var w = tw.World;
        w.AddSystem(new InputProbe(calls, w));
        w.Renderer = new Renderer(calls);

        var victim = tw.Object("victim");
        tw.Record(victim, "V", on: (_, hook) =>
        {
            if (hook == "OnDestroy") calls.Add("prefs on disk:" + File.Exists(path));
        });
        var main = tw.Record(tw.Object("main"), "M", on: (r, hook) =>
        {
            if (hook != "Update" || r.Time.frameCount != 2) return;
            r.World.Prefs.SetInt("frames", 2);
            victim.Destroy();
        });
        main.StartRoutine(EveryFrame(calls, "routine", null));
        main.StartRoutine(EveryFrame(calls, "endOfFrame", WaitForEndOfFrame.Instance));

        tw.Tick();
        calls.Clear();
        tw.Input.InjectKey(Key.Space, true);
        tw.Tick(dt: 0.05f); // two fixed steps

        var frame = calls.Where(c => !c.StartsWith("V.", StringComparison.Ordinal) || c == "V.OnDestroy").ToList();
        Assert.Equal(
        [
            "input:space",
            "M.FixedUpdate", "FixedStep", "M.FixedUpdate", "FixedStep",
            "M.Update", "routine", "M.LateUpdate", "LateTick",
            "DrawScene", "M.OnGUI", "DrawGui",
            "endOfFrame",
            "V.OnDestroy", "prefs on disk:False",
        ], frame);
        Assert.True(File.Exists(path));
        Assert.Equal(2, new PreferenceStore(path).GetInt("frames"));
    }

    /// <summary>Hands input on in the early update, as a game's input component does.</summary>
    private sealed class EarlyReader : Component
    {
        public List<string> Calls = new();
        protected internal override void EarlyUpdate() =>
            Calls.Add("early:" + (World.Input.GetKey(Key.Space) ? "space" : "none") + " at " + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Early_updates_run_after_the_input_and_before_the_fixed_steps_of_the_same_frame()
    {
        using var tw = new TestWorld();
        var calls = tw.Calls;
        tw.World.AddSystem(new InputProbe(calls, tw.World));
        var reader = tw.Object("reader").AddComponent<EarlyReader>();
        reader.Calls = calls;
        tw.Record(tw.Object("main"), "M");
        tw.Tick(); // starts: no early update before a component's Start
        Assert.DoesNotContain(calls, c => c.StartsWith("early:", StringComparison.Ordinal));
        calls.Clear();
        tw.Input.InjectKey(Key.Space, true);
        tw.Tick(dt: 0.05f);
        Assert.Equal(["input:space", "early:space at 0.07", "M.FixedUpdate", "FixedStep", "M.FixedUpdate", "FixedStep", "M.Update"],
            calls.TakeWhile(c => c != "M.LateUpdate"));
    }

    private static IEnumerator EveryFrame(List<string> calls, string name, object? wait)
    {
        while (true)
        {
            yield return wait;
            calls.Add(name);
        }
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.1f, 5)]
    [InlineData(0.3f, 15)]
    [InlineData(0.005f, 0)]
    public void Fixed_steps_follow_the_accumulated_frame_time(float dt, int expected)
    {
        using var tw = new TestWorld();
        tw.Record(tw.Object("a"), "A");
        tw.Tick(dt: dt);
        Assert.Equal(expected, tw.Calls.Count(c => c == "A.FixedUpdate"));
        Assert.Single(tw.Calls, c => c == "A.Update");
    }

    [Fact]
    public void Short_frames_accumulate_into_fixed_steps()
    {
        using var tw = new TestWorld();
        tw.Record(tw.Object("a"), "A");
        tw.Tick(frames: 4, dt: 0.005f);
        Assert.Single(tw.Calls, c => c == "A.FixedUpdate");

        tw.Calls.Clear();
        tw.Tick(frames: 60, dt: 1f / 60f);
        Assert.Equal(50, tw.Calls.Count(c => c == "A.FixedUpdate"));
        Assert.Equal(60, tw.Calls.Count(c => c == "A.Update"));
    }

    [Fact]
    public void Delta_time_is_the_fixed_step_inside_fixed_update_and_the_frame_time_in_update()
    {
        using var tw = new TestWorld();
        var seen = new List<(string hook, float dt, bool inFixed)>();
        tw.Record(tw.Object("a"), "A", on: (r, hook) =>
        {
            if (hook is "FixedUpdate" or "Update" or "LateUpdate") seen.Add((hook, r.Time.deltaTime, r.Time.inFixedStep));
        });
        tw.World.Time.fixedDeltaTime = 0.01f;
        tw.Tick(dt: 0.035f);

        Assert.Equal(3, seen.Count(s => s.hook == "FixedUpdate"));
        Assert.All(seen.Where(s => s.hook == "FixedUpdate"), s => { Assert.Equal(0.01f, s.dt); Assert.True(s.inFixed); });
        Assert.All(seen.Where(s => s.hook != "FixedUpdate"), s => { Assert.Equal(0.035f, s.dt, 6); Assert.False(s.inFixed); });
    }
}
