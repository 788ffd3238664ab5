namespace Vandra.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_combines_the_parents_scale_rotation_and_position()
    {
        using var tw = new TestWorld();
        var parent = tw.Object("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = tw.Object("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +Z forward into +X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Moving the parent moves the cached child pose.
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        child.Transform.Position = new Vector3(0, 5, 4);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        Near(new Vector3(0, 5, 4), child.Transform.TransformPoint(Vector3.Zero));
        Near(Vector3.Zero, child.Transform.InverseTransformPoint(new Vector3(0, 5, 4)));
    }

    [Fact]
    public void Cached_poses_follow_every_change_whatever_was_read_in_between()
    {
        using var tw = new TestWorld();
        var root = tw.Object("root");
        var mid = tw.Object("mid", root);
        var leaf = tw.Object("leaf", mid);
        var other = tw.Object("other");
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.Position = new Vector3(100, 0, 0);

        // Only the middle is read: the leaf stays stale-marked below a clean parent.
        root.Transform.Position = new Vector3(1, 0, 0);
        Near(new Vector3(1, 1, 0), mid.Transform.Position);
        root.Transform.Position = new Vector3(2, 0, 0);
        root.Transform.Position = new Vector3(3, 0, 0);
        Near(new Vector3(3, 1, 1), leaf.Transform.Position);

        // The leaf read (all clean), then two changes at different depths before the next read.
        mid.Transform.LocalPosition = new Vector3(0, 2, 0);
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(4, 2, 0), leaf.Transform.Position);

        // A clean subtree moved under a parent whose pose was never read since it changed.
        other.Transform.Position = new Vector3(100, 0, 0);
        _ = leaf.Transform.Position;
        other.Transform.Position = new Vector3(50, 0, 0);
        mid.Transform.SetParent(other.Transform, worldPositionStays: false);
        Near(new Vector3(50, 2, 1), leaf.Transform.Position);
        other.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(50, 4, 2), leaf.Transform.Position);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        using var tw = new TestWorld();
        var parent = tw.Object("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var a = tw.Object("a");
        a.Transform.Position = new Vector3(1, 1, 1);
        var b = tw.Object("b");
        b.Transform.Position = new Vector3(1, 1, 1);

        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 1, 1), a.Transform.Position);
        Near(new Vector3(-4, 1, 1), a.Transform.LocalPosition);
        Near(new Vector3(6, 1, 1), b.Transform.Position);
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.Same(parent.Transform, a.Transform.Root);
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_its_own_descendant()
    {
        using var tw = new TestWorld();
        var a = tw.Object("a");
        var b = tw.Object("b", a);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 0)]
    [InlineData(0, 0, 180)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        using var tw = new TestWorld();
        var a = tw.Object("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.LookAt(new Vector3(1, 2, -7));
        Near(-Vector3.UnitZ, a.Transform.Forward);
        Near(Vector3.UnitY, a.Transform.Up);
    }
}
