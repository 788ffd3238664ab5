namespace Vandra.Engine.Tests.Core;

public class DestroyTests
{
    private interface IMarker { }
    private sealed class Tagged : Component, IMarker { }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_reads_as_missing()
    {
        using var tw = new TestWorld();
        var go = tw.Object("victim");
        var comp = go.AddComponent<Tagged>();
        bool aliveInLateUpdate = false;
        tw.Record(tw.Object("killer"), "K", on: (r, hook) =>
        {
            if (hook == "Update") go.Destroy();
            if (hook == "LateUpdate") aliveInLateUpdate = go && !go.IsDestroyed;
        });
        tw.Tick();

        Assert.True(aliveInLateUpdate);
        Assert.True(go.IsDestroyed);
        Assert.False(go.ActiveInHierarchy);
        // A stale reference is still a real object for identity checks.
        Assert.True(go.Equals(go));
        Assert.False(go);
        Assert.False(comp);
        Assert.True(go == null);
        Assert.True(comp == null);
    }

    [Fact]
    public void Destroy_immediate_takes_effect_at_once()
    {
        using var tw = new TestWorld();
        var go = tw.Object("victim");
        tw.Record(go, "V");
        tw.World.Lifecycle.DestroyImmediate(go);
        Assert.True(go == null);
        Assert.Equal(["V.Awake", "V.OnEnable", "V.OnDisable", "V.OnDestroy"], tw.Calls);
        Assert.Null(tw.World.Find("victim"));
    }

    [Fact]
    public void Children_are_destroyed_with_the_parent_and_lookups_no_longer_return_them()
    {
        using var tw = new TestWorld();
        var parent = tw.Object("parent");
        var child = tw.Object("child", parent);
        var grandchild = tw.Object("grandchild", child);
        grandchild.Tag = "Loot";
        grandchild.AddComponent<Tagged>();
        tw.Record(child, "C");
        tw.Record(grandchild, "G");
        var sibling = tw.Object("sibling");

        parent.Destroy();
        tw.Tick();

        Assert.True(child == null);
        Assert.True(grandchild == null);
        Assert.True(sibling);
        Assert.Contains("C.OnDestroy", tw.Calls);
        Assert.Contains("G.OnDestroy", tw.Calls);
        var w = tw.World;
        Assert.Null(w.Find("child"));
        Assert.Null(w.Objects.FindIncludingInactive("grandchild"));
        Assert.Null(w.Objects.FindWithTag("Loot"));
        Assert.Null(w.FindObjectOfType<Tagged>(includeInactive: true));
        Assert.Null(w.FindObjectOfType<IMarker>(includeInactive: true));
        Assert.Equal([sibling], w.Objects.All);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object_and_its_other_components()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        var gone = go.AddComponent<Tagged>();
        var kept = tw.Record(go, "K");
        tw.World.Destroy(gone);
        tw.Tick();
        Assert.True(go);
        Assert.True(gone == null);
        Assert.Null(go.GetComponent<Tagged>());
        Assert.Null(go.GetComponent<IMarker>());
        Assert.Same(kept, go.GetComponent<Recorder>());
        Assert.DoesNotContain(go.Components, c => ReferenceEquals(c, gone));
        Assert.Contains("K.Update", tw.Calls);
    }

    [Fact]
    public void Destroying_twice_or_destroying_null_is_harmless()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        tw.Record(go, "A");
        go.Destroy();
        go.Destroy();
        tw.World.Destroy(null);
        tw.Tick();
        tw.World.Lifecycle.DestroyImmediate(go);
        go.Destroy();
        tw.Tick();
        Assert.Single(tw.Calls, c => c == "A.OnDestroy");
    }

    [Fact]
    public void Destroyed_objects_ignore_activation_and_component_toggles()
    {
        using var tw = new TestWorld();
        var go = tw.Object("a");
        var r = tw.Record(go, "A");
        tw.World.Lifecycle.DestroyImmediate(go);
        tw.Calls.Clear();
        go.SetActive(false);
        go.SetActive(true);
        r.Enabled = false;
        r.Enabled = true;
        tw.Tick();
        Assert.Empty(tw.Calls);
    }
}
