namespace Vandra.Engine.Tests.Core;

public class LookupTests
{
    private interface IDamageable { }
    private class Unit : Component { }
    private sealed class Soldier : Unit, IDamageable { }
    private sealed class Crate : Component, IDamageable { }

    [Fact]
    public void Find_objects_of_type_matches_class_base_class_and_interface_in_creation_order()
    {
        using var tw = new TestWorld();
        var a = tw.Object("a");
        var b = tw.Object("b");
        // Components are created in this order, on objects created in the other order.
        var crate = b.AddComponent<Crate>();
        var soldier = a.AddComponent<Soldier>();
        var unit = b.AddComponent<Unit>();
        var w = tw.World;

        Assert.Same(soldier, w.FindObjectOfType<Soldier>());
        Assert.Equal<Unit>([soldier, unit], w.FindObjectsOfType<Unit>());
        Assert.Equal<IDamageable>([crate, soldier], w.FindObjectsOfType<IDamageable>());
        Assert.Same(crate, w.FindObjectOfType<IDamageable>());
        Assert.Equal(3, w.FindObjectsOfType<Component>().Count);
        Assert.Null(w.FindObjectOfType<Camera>());
    }

    [Fact]
    public void Inactive_objects_are_left_out_unless_asked_for()
    {
        using var tw = new TestWorld();
        var parent = tw.Object("parent");
        var hidden = tw.Object("hidden", parent);
        var crate = hidden.AddComponent<Crate>();
        hidden.Tag = "Box";
        parent.SetActive(false);
        var w = tw.World;

        Assert.Null(w.FindObjectOfType<Crate>());
        Assert.Empty(w.FindObjectsOfType<Crate>());
        Assert.Same(crate, w.FindObjectOfType<Crate>(includeInactive: true));
        Assert.Equal([crate], w.FindObjectsOfType<Crate>(includeInactive: true));
        Assert.Null(w.Find("hidden"));
        Assert.Same(hidden, w.Objects.FindIncludingInactive("hidden"));
        Assert.Null(w.Objects.FindWithTag("Box"));

        parent.SetActive(true);
        Assert.Same(crate, w.FindObjectOfType<Crate>());
        Assert.Same(hidden, w.Find("hidden"));
        Assert.Same(hidden, w.Objects.FindWithTag("Box"));
    }

    [Fact]
    public void Find_by_name_and_tag_return_the_first_created_and_follow_renames_and_retags()
    {
        using var tw = new TestWorld();
        var w = tw.World;
        var first = tw.Object("Player");
        var second = tw.Object("Player");
        first.Tag = "Enemy";
        second.Tag = "Enemy";
        Assert.Same(first, w.Find("Player"));
        Assert.Same(first, w.Objects.FindWithTag("Enemy"));
        Assert.Equal([first, second], w.Objects.FindGameObjectsWithTag("Enemy"));

        first.Name = "Ghost";
        first.Tag = "Friend";
        Assert.Same(second, w.Find("Player"));
        Assert.Same(first, w.Find("Ghost"));
        Assert.Same(second, w.Objects.FindWithTag("Enemy"));
        Assert.Same(first, w.Objects.FindWithTag("Friend"));
        Assert.True(first.CompareTag("Friend"));

        // Renaming back puts it in front again: the order is creation order, not rename order.
        first.Name = "Player";
        Assert.Same(first, w.Find("Player"));
        Assert.Null(w.Find("Ghost"));
        Assert.Null(w.Objects.FindWithTag("Untagged"));
    }

    [Fact]
    public void The_fill_overload_reuses_the_callers_list()
    {
        using var tw = new TestWorld();
        tw.Object("a").AddComponent<Crate>();
        var list = new List<Crate> { null! };
        tw.World.Objects.FindObjectsOfType(list);
        Assert.Single(list);
        Assert.NotNull(list[0]);
    }

    [Fact]
    public void Component_lookups_on_the_hierarchy()
    {
        using var tw = new TestWorld();
        var root = tw.Object("root");
        var mid = tw.Object("mid", root);
        var leaf = tw.Object("leaf", mid);
        var off = tw.Object("off", root);
        var rootUnit = root.AddComponent<Unit>();
        var leafSoldier = leaf.AddComponent<Soldier>();
        var offCrate = off.AddComponent<Crate>();
        off.SetActive(false);

        Assert.Same(leafSoldier, leaf.GetComponentInParent<Unit>());
        Assert.Same(rootUnit, mid.GetComponentInParent<Unit>());
        Assert.Same(leafSoldier, root.GetComponentInChildren<IDamageable>());
        Assert.Equal<IDamageable>([leafSoldier], root.GetComponentsInChildren<IDamageable>());
        Assert.Equal<IDamageable>([leafSoldier, offCrate], root.GetComponentsInChildren<IDamageable>(includeInactive: true));
        Assert.Same(leaf, root.FindChild("mid/leaf"));
        Assert.Null(root.FindChild("mid/nothing"));
        Assert.Equal("root/mid/leaf", leaf.Path);
        Assert.True(leaf.TryGetComponent<Soldier>(out var s) && s == leafSoldier);
    }
}
