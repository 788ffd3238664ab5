using System.Collections;

namespace Vandra.Engine.Tests.Timing;

public class RoutineTests
{
    private static Owner NewOwner(TestWorld tw, string name = "owner") => tw.Object(name).AddComponent<Owner>();

    /// <summary>Logs "name:frame" at the start and after every wait.</summary>
    private static IEnumerator Steps(List<string> log, World w, string name, params object?[] waits)
    {
        log.Add($"{name}:{w.Time.frameCount}");
        foreach (var wait in waits)
        {
            yield return wait;
            log.Add($"{name}:{w.Time.frameCount}");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_yield_null_resumes_next_frame()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var r = NewOwner(tw).StartRoutine(Steps(log, tw.World, "r", null, null));
        Assert.Equal(["r:0"], log);
        tw.Tick(3);
        Assert.Equal(["r:0", "r:1", "r:2"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Yield_null_in_a_routine_started_during_update_resumes_on_the_next_frame()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        tw.Record(tw.Object("a"), "A", on: (rec, hook) =>
        {
            if (hook == "Update" && rec.Time.frameCount == 2) rec.StartRoutine(Steps(log, rec.World, "r", null, new WaitUntil(() => true)));
        });
        tw.Tick(5);
        Assert.Equal(["r:2", "r:3", "r:4"], log);
    }

    [Fact]
    public void Wait_for_seconds_follows_scaled_time()
    {
        using var tw = new TestWorld();
        var resumedAt = new List<float>();
        var w = tw.World;
        w.Time.timeScale = 0.5f;
        NewOwner(tw).StartRoutine(Body());
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            resumedAt.Add(w.Time.unscaledTime);
        }

        tw.Tick(frames: 95, dt: 0.02f); // 1.9 s real = 0.95 s scaled
        Assert.Empty(resumedAt);
        tw.Tick(frames: 10, dt: 0.02f);
        Assert.InRange(Assert.Single(resumedAt), 2f - 1e-3f, 2.02f + 1e-3f);
    }

    [Fact]
    public void Wait_for_seconds_realtime_runs_while_time_is_stopped_and_scaled_waits_do_not()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var w = tw.World;
        w.Time.timeScale = 0;
        var owner = NewOwner(tw);
        owner.StartRoutine(Steps(log, w, "real", new WaitForSecondsRealtime(0.5f)));
        owner.StartRoutine(Steps(log, w, "scaled", new WaitForSeconds(0.5f)));
        tw.Tick(frames: 30, dt: 0.02f);
        Assert.Contains(log, l => l.StartsWith("real:2", StringComparison.Ordinal) || l.StartsWith("real:26", StringComparison.Ordinal));
        Assert.Equal(2, log.Count(l => l.StartsWith("real:", StringComparison.Ordinal)));
        Assert.Equal(["scaled:0"], log.Where(l => l.StartsWith("scaled:", StringComparison.Ordinal)));
    }

    private sealed class DrawProbe(List<string> log) : IFrameRenderer
    {
        public void DrawScene(World world) => log.Add("DrawScene:" + world.Time.frameCount);
        public void DrawGui(World world) => log.Add("DrawGui:" + world.Time.frameCount);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        tw.World.Renderer = new DrawProbe(log);
        tw.Tick();
        log.Clear();
        tw.Record(tw.Object("a"), "A", on: (rec, hook) =>
        {
            if (hook == "Update" && rec.Time.frameCount == 2) rec.StartRoutine(Steps(log, rec.World, "r", WaitForEndOfFrame.Instance));
        });
        tw.Tick();
        Assert.Equal(["r:2", "DrawScene:2", "DrawGui:2", "r:2"], log);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_continues()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var w = tw.World;
        var owner = NewOwner(tw);
        IEnumerator Inner()
        {
            log.Add("inner start:" + w.Time.frameCount);
            yield return null;
            log.Add("inner end:" + w.Time.frameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after inner:" + w.Time.frameCount);
            yield return owner.StartRoutine(Steps(log, w, "other", null, null));
            log.Add("after other:" + w.Time.frameCount);
        }
        var r = owner.StartRoutine(Outer());
        tw.Tick(6);
        Assert.Equal(["inner start:0", "inner end:1", "after inner:1", "other:1", "other:2", "other:3", "after other:3"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        bool open = false;
        NewOwner(tw).StartRoutine(Steps(log, tw.World, "r", new WaitUntil(() => open)));
        tw.Tick(3);
        Assert.Equal(["r:0"], log);
        open = true;
        tw.Tick(2);
        Assert.Equal(["r:0", "r:4"], log);
    }

    [Fact]
    public void Routines_are_cancelled_when_the_owner_component_is_destroyed()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var go = tw.Object("a");
        var owner = go.AddComponent<Owner>();
        var keeper = go.AddComponent<Owner>();
        var r = owner.StartRoutine(Steps(log, tw.World, "r", null, null, null));
        var kept = keeper.StartRoutine(Steps(log, tw.World, "k", null, null, null));
        tw.Tick();
        tw.World.Destroy(owner);
        tw.Tick(3);
        // Destroy takes effect at the end of the next frame: r runs once more, then never again.
        Assert.Equal(["r:0", "k:0", "r:1", "k:1", "r:2", "k:2", "k:3"], log);
        Assert.True(r.IsDone);
        Assert.True(kept.IsDone);
    }

    [Fact]
    public void Routines_are_cancelled_when_the_owner_object_is_destroyed()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var owner = NewOwner(tw);
        var r = owner.StartRoutine(Steps(log, tw.World, "r", new WaitForSeconds(0.1f)));
        owner.GameObject.Destroy();
        tw.Tick(10);
        Assert.Equal(["r:0"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_are_cancelled_when_the_owner_object_is_deactivated()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var parent = tw.Object("p");
        var owner = tw.Object("a", parent).AddComponent<Owner>();
        var r = owner.StartRoutine(Steps(log, tw.World, "r", null, null));
        parent.SetActive(false);
        tw.Tick();
        parent.SetActive(true);
        tw.Tick(3);
        Assert.Equal(["r:0"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Deactivating_and_reactivating_before_the_next_frame_still_cancels()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var owner = NewOwner(tw);
        var r = owner.StartRoutine(Steps(log, tw.World, "r", null, null));
        owner.GameObject.SetActive(false);
        owner.GameObject.SetActive(true);
        tw.Tick(3);
        Assert.Equal(["r:0"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Stop_routine_and_stop_all_routines_end_them()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var owner = NewOwner(tw);
        var a = owner.StartRoutine(Steps(log, tw.World, "a", null, null));
        var b = owner.StartRoutine(Steps(log, tw.World, "b", null, null));
        var c = owner.StartRoutine(Steps(log, tw.World, "c", WaitForEndOfFrame.Instance));
        owner.StopRoutine(a);
        owner.StopRoutine(null);
        tw.Tick();
        owner.StopAllRoutines();
        tw.Tick(2);
        Assert.Equal(["a:0", "b:0", "c:0", "b:1", "c:1"], log);
        Assert.True(a.IsDone && b.IsDone && c.IsDone);
    }

    [Fact]
    public void Stop_all_routines_from_another_routine_in_the_same_frame_takes_effect_at_once()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var w = tw.World;
        var victim = tw.Object("victim").AddComponent<Owner>();
        var killer = tw.Object("killer").AddComponent<Owner>();
        IEnumerator Kill()
        {
            yield return null;
            victim.StopAllRoutines();
            log.Add("stopped:" + w.Time.frameCount);
        }
        killer.StartRoutine(Kill());
        var r = victim.StartRoutine(Steps(log, w, "victim", null, null));
        tw.Tick(2);
        Assert.Equal(["victim:0", "stopped:1"], log);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData("end of frame")]
    [InlineData("fixed")]
    public void Stop_all_routines_during_the_end_of_frame_or_fixed_pass_takes_effect_at_once(string pass)
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        var w = tw.World;
        object wait = pass == "fixed" ? WaitForFixedUpdate.Instance : WaitForEndOfFrame.Instance;
        var victim = tw.Object("victim").AddComponent<Owner>();
        var killer = tw.Object("killer").AddComponent<Owner>();
        IEnumerator Kill()
        {
            yield return wait;
            victim.StopAllRoutines();
            log.Add("stopped:" + w.Time.frameCount);
        }
        killer.StartRoutine(Kill());
        var r = victim.StartRoutine(Steps(log, w, "victim", wait, wait));
        tw.Tick(2);
        Assert.Equal(["victim:0", "stopped:1"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_ends_that_routine_only()
    {
        var marker = LogCapture.NewMarker("routine");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        var steps = new List<string>();
        var owner = tw.Object(marker).AddComponent<Owner>();
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var bad = owner.StartRoutine(Faulty());
        var good = owner.StartRoutine(Steps(steps, tw.World, "good", null, null));
        tw.Tick(3);
        Assert.True(bad.IsDone);
        Assert.Equal(["good:0", "good:1", "good:2"], steps);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogKind.Exception, line.Kind);
        Assert.Contains("routine broke", line.Message);
        Assert.NotEmpty(line.StackTrace);
    }
}
