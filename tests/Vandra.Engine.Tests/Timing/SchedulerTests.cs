namespace Vandra.Engine.Tests.Timing;

public class SchedulerTests
{
    [Fact]
    public void A_single_call_runs_once_after_its_delay()
    {
        using var tw = new TestWorld();
        var at = new List<float>();
        var owner = tw.Object("a").AddComponent<Owner>();
        owner.Invoke(() => at.Add(tw.World.Time.time), 0.1f);
        tw.Tick(frames: 4);
        Assert.Empty(at);
        tw.Tick(frames: 20);
        Assert.InRange(Assert.Single(at), 0.1f - 1e-4f, 0.12f + 1e-4f);
    }

    [Fact]
    public void A_repeating_call_runs_at_its_interval_until_cancelled()
    {
        using var tw = new TestWorld();
        int calls = 0;
        var owner = tw.Object("a").AddComponent<Owner>();
        var call = owner.InvokeRepeating(() => calls++, 0.1f, 0.2f);
        tw.Tick(frames: 30); // 0.6 s: at 0.1, 0.3, 0.5
        Assert.Equal(3, calls);
        call.Cancel();
        tw.Tick(frames: 30);
        Assert.Equal(3, calls);
        Assert.True(call.IsCancelled);
    }

    [Fact]
    public void Scaled_calls_wait_while_time_is_stopped_and_unscaled_ones_do_not()
    {
        using var tw = new TestWorld();
        int scaled = 0, unscaled = 0;
        var owner = tw.Object("a").AddComponent<Owner>();
        tw.World.Time.timeScale = 0;
        owner.Invoke(() => scaled++, 0.1f);
        owner.InvokeRepeating(() => unscaled++, 0.1f, 0.1f, unscaled: true);
        tw.Tick(frames: 26); // 0.52 s real
        Assert.Equal(0, scaled);
        Assert.Equal(5, unscaled);
        tw.World.Time.timeScale = 1;
        tw.Tick(frames: 6);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void Calls_are_cancelled_when_the_owner_is_destroyed_or_cancels_them()
    {
        using var tw = new TestWorld();
        int destroyedOwner = 0, cancelled = 0, kept = 0;
        var go = tw.Object("a");
        var dying = go.AddComponent<Owner>();
        var cancelling = go.AddComponent<Owner>();
        var keeper = go.AddComponent<Owner>();
        dying.InvokeRepeating(() => destroyedOwner++, 0.05f, 0.05f);
        cancelling.Invoke(() => cancelled++, 0.05f);
        cancelling.InvokeRepeating(() => cancelled++, 0.05f, 0.05f);
        keeper.Invoke(() => kept++, 0.05f);
        tw.World.Destroy(dying);
        cancelling.CancelInvokes();
        tw.Tick(frames: 10);
        Assert.Equal(0, destroyedOwner);
        Assert.Equal(0, cancelled);
        Assert.Equal(1, kept);
    }

    [Fact]
    public void An_exception_in_a_scheduled_call_is_logged_and_repeating_goes_on()
    {
        var marker = LogCapture.NewMarker("invoke");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        int after = 0;
        var owner = tw.Object(marker).AddComponent<Owner>();
        owner.InvokeRepeating(() => throw new InvalidOperationException("call broke"), 0.02f, 0.02f);
        owner.InvokeRepeating(() => after++, 0.02f, 0.02f);
        tw.Tick(frames: 3);
        Assert.Equal(3, after);
        Assert.Equal(3, log.Of(LogKind.Exception).Count);
        Assert.All(log.Lines, l => Assert.Contains("call broke", l.Message));
    }

    [Fact]
    public void Destroy_with_a_delay_destroys_after_that_time()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        go.Destroy(0.1f);
        tw.Tick(frames: 4);
        Assert.True(go);
        tw.Tick(frames: 2);
        Assert.False(go);
    }
}
