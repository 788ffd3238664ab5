namespace Vandra.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_awake_enable_start_then_frame_hooks_then_disable_destroy()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        tw.Record(go, "A");
        Assert.Equal(["A.Awake", "A.OnEnable"], tw.Calls);

        tw.Tick();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI"], tw.Calls);

        tw.Calls.Clear();
        tw.Tick();
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI"], tw.Calls);

        tw.Calls.Clear();
        go.Destroy();
        tw.Tick();
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI", "A.OnDisable", "A.OnDestroy"], tw.Calls);

        tw.Calls.Clear();
        tw.Tick();
        Assert.Empty(tw.Calls);
    }

    [Fact]
    public void Component_added_during_update_starts_before_its_first_update()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        tw.Record(go, "A", on: (r, hook) =>
        {
            if (hook == "Update" && r.Time.frameCount == 2) tw.Record(r.GameObject, "B");
        });
        tw.Tick(3);

        var b = tw.Calls.Where(c => c.StartsWith("B.", StringComparison.Ordinal)).ToList();
        Assert.Equal(["B.Awake", "B.OnEnable", "B.Start"], b.Take(3));
        Assert.Contains("B.Update", b);
        Assert.Contains("B.LateUpdate", b);
    }

    [Fact]
    public void Object_created_inactive_is_awakened_only_when_first_activated()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        go.SetActive(false);
        tw.Record(go, "A");
        var child = tw.Object("child", go);
        tw.Record(child, "C");
        tw.Tick(2);
        Assert.Empty(tw.Calls);

        go.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable", "C.Awake", "C.OnEnable"], tw.Calls);
        tw.Calls.Clear();
        tw.Tick();
        Assert.Equal(["A.Start", "C.Start"], tw.Calls.Where(c => c.EndsWith(".Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_a_never_activated_object_calls_no_hooks()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        go.SetActive(false);
        tw.Record(go, "A");
        go.Destroy();
        tw.Tick();
        Assert.Empty(tw.Calls);
        Assert.True(go == null);
    }

    [Fact]
    public void Setting_the_same_active_or_enabled_value_twice_is_a_no_op()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        var r = tw.Record(go, "A");
        tw.Tick();
        tw.Calls.Clear();

        go.SetActive(true);
        r.Enabled = true;
        Assert.Empty(tw.Calls);

        go.SetActive(false);
        go.SetActive(false);
        go.SetActive(true);
        go.SetActive(true);
        Assert.Equal(["A.OnDisable", "A.OnEnable"], tw.Calls);

        tw.Calls.Clear();
        r.Enabled = false;
        r.Enabled = false;
        r.Enabled = true;
        r.Enabled = true;
        Assert.Equal(["A.OnDisable", "A.OnEnable"], tw.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivating_reenables_them()
    {
        using var tw = new TestWorld();
        var parent = tw.Object("p");
        var child = tw.Object("c", parent);
        var grandchild = tw.Object("g", child);
        tw.Record(parent, "P");
        tw.Record(child, "C");
        tw.Record(grandchild, "G");
        tw.Tick();
        tw.Calls.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable", "G.OnDisable", "P.OnDisable" }, tw.Calls.Order(StringComparer.Ordinal));
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        tw.Calls.Clear();
        tw.Tick(2);
        Assert.Empty(tw.Calls);

        parent.SetActive(true);
        Assert.Equal(["P.OnEnable", "C.OnEnable", "G.OnEnable"], tw.Calls);
        tw.Calls.Clear();
        tw.Tick();
        Assert.Contains("G.Update", tw.Calls);
        Assert.DoesNotContain("G.Start", tw.Calls);
    }

    [Fact]
    public void A_child_deactivated_by_itself_stays_inactive_when_the_parent_comes_back()
    {
        using var tw = new TestWorld();
        var parent = tw.Object("p");
        var child = tw.Object("c", parent);
        tw.Record(child, "C");
        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        tw.Calls.Clear();
        tw.Tick();
        Assert.Empty(tw.Calls);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_reenables()
    {
        using var tw = new TestWorld();
        var off = tw.Object("off");
        off.SetActive(false);
        var go = tw.Object("a");
        tw.Record(go, "A");
        tw.Calls.Clear();

        go.Transform.SetParent(off.Transform);
        Assert.Equal(["A.OnDisable"], tw.Calls);
        go.Transform.SetParent(null);
        Assert.Equal(["A.OnDisable", "A.OnEnable"], tw.Calls);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_hooks_and_starts_once()
    {
        using var tw = new TestWorld();
        var r = tw.Record(tw.Object("a"), "A");
        tw.Tick();
        r.Enabled = false;
        tw.Calls.Clear();
        tw.Tick(2);
        Assert.Empty(tw.Calls);

        r.Enabled = true;
        tw.Tick();
        Assert.Equal(["A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI"], tw.Calls);
    }

    [Fact]
    public void A_component_disabled_before_it_is_added_is_awakened_but_not_enabled()
    {
        using var tw = new TestWorld();
        var r = new Recorder(tw.Calls, "A") { Enabled = false };
        tw.Object("a").AddComponent(r);
        tw.Tick();
        Assert.Equal(["A.Awake"], tw.Calls);
        r.Enabled = true;
        tw.Tick();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnGUI"], tw.Calls);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnGUI")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void An_exception_in_a_hook_is_logged_and_the_other_components_still_run(string hook)
    {
        var marker = LogCapture.NewMarker("hook");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        var go = tw.Object(marker);
        tw.Record(go, "A", throwIn: hook);
        tw.Record(go, "B");
        var other = tw.Object("other");
        tw.Record(other, "O");
        tw.Tick(2);
        go.Destroy();
        other.Destroy();
        tw.Tick();

        string[] all = ["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnGUI", "OnDisable", "OnDestroy"];
        foreach (var h in all)
        {
            Assert.Contains("B." + h, tw.Calls);
            Assert.Contains("O." + h, tw.Calls);
        }
        // A itself goes on with its later hooks as well.
        Assert.Contains("A.OnDestroy", tw.Calls);

        Assert.NotEmpty(log.Lines);
        var line = log.Lines[0];
        Assert.Equal(LogKind.Exception, line.Kind);
        Assert.Contains(hook, line.Message);
        Assert.Contains("A fails in " + hook, line.Message);
        Assert.Contains(nameof(Recorder), line.StackTrace);
    }

    [Fact]
    public void A_per_frame_exception_is_logged_every_frame_and_the_component_keeps_running()
    {
        var marker = LogCapture.NewMarker("update");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        tw.Record(tw.Object(marker), "A", throwIn: "Update");
        tw.Tick(3);
        Assert.Equal(3, tw.Calls.Count(c => c == "A.Update"));
        Assert.Equal(3, log.Of(LogKind.Exception).Count);
        Assert.Equal(3, tw.Calls.Count(c => c == "A.LateUpdate"));
    }

    private sealed class Passive : Component
    {
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    private sealed class LateOnly : Component
    {
        public int Lates;
        protected internal override void LateUpdate() => Lates++;
    }

    private class Updater : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed class DerivedUpdater : Updater { }

    [Fact]
    public void Only_overridden_hooks_are_dispatched()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        var passive = go.AddComponent<Passive>();
        var late = go.AddComponent<LateOnly>();
        Assert.Equal(0, tw.World.Lifecycle.UpdateCount);

        var derived = go.AddComponent<DerivedUpdater>();
        Assert.Equal(1, tw.World.Lifecycle.UpdateCount);
        tw.Tick(2);
        Assert.Equal(1, passive.Awakes);
        Assert.Equal(2, late.Lates);
        Assert.Equal(2, derived.Updates);
    }
}
