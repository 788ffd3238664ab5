namespace Vandra.Engine.Tests.Scenes;

public class TemplateTests
{
    private static GameObject Crate(World w)
    {
        var go = w.CreateObject("Crate");
        w.CreateObject("Lid", go.Transform).Transform.LocalPosition = new Vector3(0, 1, 0);
        return go;
    }

    [Fact]
    public void Templates_are_found_by_name_and_by_a_stable_id()
    {
        using var tw = new TestWorld();
        var reg = tw.World.Templates;
        var t = reg.Register("crate", Crate);
        Assert.Same(t, reg.Get("crate"));
        Assert.Same(t, reg.Get(t.Id));
        Assert.Equal(TemplateRegistry.StableId("crate"), t.Id);
        Assert.Null(reg.Get("barrel"));
        Assert.Null(reg.Get(t.Id + 1));
        // A second builder for the name is an error that names it; the first stays registered.
        var twice = Assert.Throws<InvalidOperationException>(() => reg.Register("crate", w => w.CreateObject("other")));
        Assert.Contains("'crate'", twice.Message);
        Assert.Same(t, reg.Get("crate"));
        Assert.Equal("Crate", reg.Instantiate(t).Name);

        using var other = new TestWorld();
        Assert.Equal(t.Id, other.World.Templates.Register("crate", Crate).Id);
        Assert.NotEqual(t.Id, TemplateRegistry.StableId("crate2"));
        Assert.NotEqual(0u, TemplateRegistry.StableId(""));
    }

    [Fact]
    public void Instantiate_builds_the_tree_at_the_given_pose_and_parent()
    {
        using var tw = new TestWorld();
        var w = tw.World;
        var t = w.Templates.Register("crate", Crate);
        var holder = tw.Object("holder");
        holder.Transform.Position = new Vector3(100, 0, 0);

        var a = w.Templates.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = w.Templates.Instantiate(t, new Vector3(101, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), holder.Transform);

        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(1, 3, 3), a.FindChild("Lid")!.Transform.Position);
        Assert.Same(holder.Transform, b.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), b.Transform.LocalPosition) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, b.Transform.Forward) < 1e-4f);
        Assert.Equal(2, w.Objects.All.Count(o => o.Name == "Crate"));
    }

    [Fact]
    public void Registry_hash_depends_on_the_names_only_not_the_order()
    {
        using var one = new TestWorld();
        using var two = new TestWorld();
        using var three = new TestWorld();
        foreach (var n in new[] { "crate", "barrel", "player" }) one.World.Templates.Register(n, Crate);
        foreach (var n in new[] { "player", "crate", "barrel" }) two.World.Templates.Register(n, Crate);
        foreach (var n in new[] { "player", "crate", "barrels" }) three.World.Templates.Register(n, Crate);
        Assert.Equal(one.World.Templates.RegistryHash(), two.World.Templates.RegistryHash());
        Assert.NotEqual(one.World.Templates.RegistryHash(), three.World.Templates.RegistryHash());

        using var four = new TestWorld();
        using var five = new TestWorld();
        foreach (var n in new[] { "ab", "c" }) four.World.Templates.Register(n, Crate);
        foreach (var n in new[] { "a", "bc" }) five.World.Templates.Register(n, Crate);
        Assert.NotEqual(four.World.Templates.RegistryHash(), five.World.Templates.RegistryHash());
    }
}
