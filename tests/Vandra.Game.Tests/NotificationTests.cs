using Vandra.Engine;

namespace Vandra.Game.Tests;

public class NotificationTests : GameTest
{
    private readonly NotificationCenter _nc;
    private readonly List<string> _calls = new();

    public NotificationTests()
    {
        Debuger.EnableLog = true;
        _nc = NotificationCenter.GetInstance();
    }

    private void A(NotifyEvent e) => _calls.Add("A");
    private void B(NotifyEvent e) => _calls.Add("B");

    [Fact]
    public void Posting_an_unregistered_name_does_nothing()
    {
        _nc.PostNotification(new NotifyEvent("Nobody", this));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Double_registration_delivers_twice_and_one_removal_leaves_one()
    {
        _nc.RegisterObserver("X", A);
        _nc.RegisterObserver("X", A);
        _nc.PostNotification(new NotifyEvent("X", this));
        Assert.Equal(2, _calls.Count);
        _nc.RemoveObserver("X", A);
        _calls.Clear();
        _nc.PostNotification(new NotifyEvent("X", this));
        Assert.Single(_calls);
        _nc.RemoveObserver("X", A);
        _calls.Clear();
        _nc.PostNotification(new NotifyEvent("X", this));
        Assert.Empty(_calls);
        Assert.True(Logged("NotifacitionCenter: 添加监视X"));
        Assert.True(Logged("NotifacitionCenter: 移除监视X"));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        _nc.RegisterObserver("X", A);
        _nc.RegisterObserver("X", _ => throw new InvalidOperationException("boom"));
        _nc.RegisterObserver("X", B);
        _nc.PostNotification(new NotifyEvent("X", this));
        Assert.Equal(new[] { "A", "B" }, _calls);
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Removing_a_name_never_registered_is_a_no_op()
    {
        _nc.RemoveObserver("Never", A);
        _nc.PostNotification(new NotifyEvent("Never", this));
        Assert.Equal(0, _nc.ListenerCount("Never"));
    }

    [Fact]
    public void Empty_listeners_are_refused_with_an_error()
    {
        _nc.RegisterObserver("X", null);
        _nc.RemoveObserver("X", null);
        Assert.True(Logged("registerObserver: listener不能为空"));
        Assert.True(Logged("removeObserver: listener不能为空"));
    }

    [Fact]
    public void A_listener_may_post_further_notifications_synchronously()
    {
        _nc.RegisterObserver("Outer", e => { _calls.Add("outer"); _nc.PostNotification(new NotifyEvent("Inner", e.Sender)); _calls.Add("after"); });
        _nc.RegisterObserver("Inner", _ => _calls.Add("inner"));
        _nc.PostNotification(new NotifyEvent("Outer", this));
        Assert.Equal(new[] { "outer", "inner", "after" }, _calls);
    }

    [Fact]
    public void Event_text_params_and_clone()
    {
        Assert.Equal("UpdateCoin [ null ] ", new NotifyEvent("UpdateCoin", null).ToString());
        var e = new NotifyEvent("UnLockLevel", "lm");
        Assert.Equal("UnLockLevel [ lm ] ", e.ToString());
        e.Params["LevelId"] = 2;
        var c = e.Clone();
        Assert.Same(e.Params, c.Params);
        Assert.Equal(2, c.IntParam("LevelId"));
        Assert.Null(new NotifyEvent("x", null, null).IntParam("LevelId"));
    }
}

public class LoggingTests : GameTest
{
    [Fact]
    public void Debuger_is_silent_while_disabled()
    {
        Debuger.EnableLog = false;
        Debuger.LogError("hidden");
        Debuger.Log("hidden");
        Assert.False(Logged("hidden"));
        Debuger.EnableLog = true;
        Debuger.LogWarning("shown");
        Assert.Contains(Logs, l => l.Message == "shown" && l.Kind == LogKind.Warning);
    }

    [Fact]
    public void Console_keeps_screen_height_over_25_entries_after_showing_the_one_over()
    {
        var r = new GameObject(World, "console").AddComponent<DebugRenderer>();
        Tick();
        Assert.True(Logged("Debug Renderer enabled."));
        for (int i = 0; i < 40; i++) Log.Info("line " + i);
        Assert.Equal(28, r.myLogQueue.Count);
        Log.Info("next");
        Assert.Equal(29, r.myLog.Split('\n').Length - 1); // shown with 29 entries
        Assert.Equal(28, r.myLogQueue.Count);
        Assert.EndsWith("\n [Log] : next", r.myLog);
    }

    [Fact]
    public void An_exception_line_adds_the_message_and_the_stack_trace()
    {
        var r = new GameObject(World, "console").AddComponent<DebugRenderer>();
        try { throw new InvalidOperationException("bad"); }
        catch (InvalidOperationException ex) { Log.Exception(ex); }
        Assert.Equal(2, r.myLogQueue.Count);
        Assert.StartsWith("\n [Exception] : InvalidOperationException: bad", r.myLogQueue.First());
        Assert.Contains(nameof(An_exception_line_adds_the_message_and_the_stack_trace), r.myLogQueue.Last());
    }

    [Fact]
    public void A_component_hook_that_throws_reaches_the_console_and_the_frame_goes_on()
    {
        var r = new GameObject(World, "console").AddComponent<DebugRenderer>();
        new GameObject(World, "bad").AddComponent<Thrower>();
        var after = new GameObject(World, "after").AddComponent<Counter>();
        Tick(2);
        Assert.Contains("[Exception] : bad (Thrower).Update", r.myLog);
        Assert.Equal(2, after.Updates);
        Assert.Contains(World.Gui.Commands, c => c.Text == r.myLog);
    }

    [Fact]
    public void The_console_stops_receiving_when_disabled()
    {
        var r = new GameObject(World, "console").AddComponent<DebugRenderer>();
        r.Enabled = false;
        Log.Info("unseen");
        Assert.Empty(r.myLogQueue);
    }

    private sealed class Thrower : Component { protected override void Update() => throw new InvalidOperationException("update failed"); }
    private sealed class Counter : Component { public int Updates; protected override void Update() => Updates++; }
}
