using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class QueryBodyTests
{
    private static readonly Quaternion Tilt = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, -0.3f));

    /// <summary>The same shapes in two worlds: simulated static bodies in one, query bodies in the other.</summary>
    private static void Build(PhysicsWorld w, bool query)
    {
        PhysicsBody Body(Vector3 at, Quaternion q, int id) => query ? w.CreateQueryBody(at, q, id) : w.CreateBody(BodyType.Static, at, q, id);
        Body(new Vector3(0, 1, 5), Tilt, 0).AddBox(new Vector3(2, 1, 0.5f)).Owner = 0;
        Body(new Vector3(3, 0, 8), Quaternion.Identity, 1).AddSphere(0.8f).Owner = 1;
        Body(new Vector3(-3, 1, 6), Tilt, 2).AddCapsule(0.4f, 2f).Owner = 2;
        var two = Body(new Vector3(0, 2, 12), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f), 3);
        two.AddBox(new Vector3(1, 1, 1), new Vector3(0.8f, 0, 0), Tilt).Owner = 3;
        two.AddSphere(0.5f, new Vector3(-0.8f, 0.3f, 0)).Owner = 4;
        foreach (var b in w.Bodies) b.Colliders[0].Layer = 3;
    }

    [Fact]
    public void Rays_overlaps_and_sweeps_meet_query_bodies_exactly_as_they_meet_simulated_ones()
    {
        using var simulated = new PhysicsWorld();
        using var queried = new PhysicsWorld();
        Build(simulated, false);
        Build(queried, true);
        var rng = new Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var mask = LayerMask.FromLayer(3);
        var all = new List<RaycastHit>();
        var all2 = new List<RaycastHit>();
        var over = new List<Collider>();
        var over2 = new List<Collider>();
        int hits = 0, inside = 0;
        for (int i = 0; i < 400; i++)
        {
            // Origins around and inside the shapes, directions toward them with a spread.
            var origin = i % 8 == 0 ? new Vector3(R(-0.2f, 0.2f), 1 + R(-0.1f, 0.1f), 5) : new Vector3(R(-6, 6), R(-2, 4), R(-2, 3));
            var target = new Vector3(R(-4, 4), R(-1, 3), R(4, 13));
            var dir = Vector3.Normalize(target - origin);
            bool a = simulated.Raycast(origin, dir, 30, LayerMask.All, out var ha);
            bool b = queried.Raycast(origin, dir, 30, LayerMask.All, out var hb);
            Assert.Equal(a, b);
            if (a)
            {
                hits++;
                Assert.Equal(ha.Collider.Owner, hb.Collider.Owner);
                Assert.Equal(ha.Distance, hb.Distance, 3);
                Assert.True(Vector3.Distance(ha.Normal, hb.Normal) < 1e-3f, $"normal {ha.Normal} against {hb.Normal}");
            }

            if (i % 8 == 0) inside++;
            Assert.Equal(simulated.RaycastAll(origin, dir, 30, mask, all), queried.RaycastAll(origin, dir, 30, mask, all2));
            for (int k = 0; k < all.Count; k++)
            {
                Assert.Equal(all[k].Collider.Owner, all2[k].Collider.Owner);
                Assert.Equal(all[k].Distance, all2[k].Distance, 3);
            }

            float radius = R(0.2f, 1.5f);
            simulated.OverlapSphere(target, radius, LayerMask.All, over);
            queried.OverlapSphere(target, radius, LayerMask.All, over2);
            Assert.Equal(over.Select(c => c.Owner).Order(), over2.Select(c => c.Owner).Order());

            bool s1 = simulated.SphereCast(origin, 0.3f, dir, 20, LayerMask.All, out var sa);
            bool s2 = queried.SphereCast(origin, 0.3f, dir, 20, LayerMask.All, out var sb);
            Assert.Equal(s1, s2);
            if (s1) { Assert.Equal(sa.Collider.Owner, sb.Collider.Owner); Assert.Equal(sa.Distance, sb.Distance, 2); }
            bool c1 = simulated.CapsuleCast(origin, origin + Vector3.UnitY, 0.25f, dir, 20, LayerMask.All, out var ca);
            bool c2 = queried.CapsuleCast(origin, origin + Vector3.UnitY, 0.25f, dir, 20, LayerMask.All, out var cb);
            Assert.Equal(c1, c2);
            if (c1) { Assert.Equal(ca.Collider.Owner, cb.Collider.Owner); Assert.Equal(ca.Distance, cb.Distance, 2); }
        }

        Assert.InRange(hits, 60, 340); // the table holds hits and misses both
        Assert.True(inside > 0);
        // A ray starting inside a box does not hit it, on a query body as on any other.
        Assert.False(queried.Raycast(new Vector3(0, 1, 5), Vector3.UnitY, 0.2f, LayerMask.All, out _));
    }

    [Fact]
    public void A_query_body_is_posed_at_once_and_its_layer_and_removal_apply_to_queries()
    {
        using var w = new PhysicsWorld();
        var body = w.CreateQueryBody(new Vector3(0, 0, 5), Quaternion.Identity);
        var box = body.AddBox(new Vector3(4, 1, 0.5f));
        Assert.True(w.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, 20, LayerMask.All, out var hit));
        Assert.Equal(4.75f, hit.Distance, 3);

        // Turned a quarter about Y the box is 0.5 wide along X: the ray at x = 1.5 passes beside it.
        body.SetPose(new Vector3(0, 0, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.False(w.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, 20, LayerMask.All, out _));
        Assert.True(w.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 20, LayerMask.All, out hit));
        Assert.Equal(3f, hit.Distance, 3);
        body.Position = new Vector3(0, 0, 9);
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, 20, LayerMask.All, out hit));
        Assert.Equal(7f, hit.Distance, 3);
        box.GetBounds(out var min, out var max);
        Assert.True(Vector3.Distance(new Vector3(-0.25f, -0.5f, 7f), min) < 1e-4f && Vector3.Distance(new Vector3(0.25f, 0.5f, 11f), max) < 1e-4f, $"bounds {min} {max}");

        box.Layer = 5;
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, 20, LayerMask.FromLayer(0), out _));
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, 20, LayerMask.FromLayer(5), out _));
        var list = new List<Collider>();
        Assert.Equal(1, w.OverlapSphere(new Vector3(0, 0, 9), 0.5f, LayerMask.FromLayer(5), list));

        // Removing one of two bodies keeps the other findable (their slots are shared).
        var other = w.CreateQueryBody(new Vector3(0, 0, 3), Quaternion.Identity);
        other.AddSphere(0.5f).Layer = 5;
        w.RemoveBody(body);
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, 20, LayerMask.FromLayer(5), out hit));
        Assert.Equal(2.5f, hit.Distance, 3);
        other.RemoveCollider(other.Colliders[0]);
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, 20, LayerMask.All, out _));
        Assert.Equal(0, w.OverlapSphere(new Vector3(0, 0, 3), 2, LayerMask.All, list));
    }

    [Fact]
    public void A_query_body_pushes_nothing_meets_no_trigger_and_refuses_what_needs_the_simulation()
    {
        using var w = new PhysicsWorld();
        var floor = w.CreateQueryBody(Vector3.Zero, Quaternion.Identity);
        floor.AddBox(new Vector3(10, 1, 10));
        var ball = w.CreateBody(BodyType.Dynamic, new Vector3(0, 3, 0));
        ball.AddSphere(0.5f);
        var trigger = w.CreateBody(BodyType.Kinematic, new Vector3(0, 0, 0));
        trigger.AddSphere(1f).IsTrigger = true;
        int entered = 0;
        w.TriggerEnter += (_, other) => { if (other.Body == floor) entered++; };
        for (int i = 0; i < 90; i++)
        {
            floor.SetPose(new Vector3(0, 0, MathF.Sin(i * 0.1f)), Quaternion.Identity);
            trigger.Velocity = new Vector3(0, 0, MathF.Cos(i * 0.1f));
            w.Step(1 / 60f);
        }

        Assert.True(ball.Position.Y < -1f, $"the ball fell through, at {ball.Position.Y}");
        Assert.Equal(0, entered);

        Assert.Throws<InvalidOperationException>(() => floor.Colliders[0].IsTrigger = true);
        Assert.Throws<InvalidOperationException>(() => floor.Type = BodyType.Kinematic);
        Assert.Throws<InvalidOperationException>(() => floor.AddMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 1]));
        var within = new Vector3(0, 0.2f, floor.Position.Z);
        Assert.Equal(within, floor.ClosestPoint(within, out float inside));
        Assert.Equal(0f, inside);
        var near = floor.ClosestPoint(new Vector3(0, 2, floor.Position.Z + 1f), out float d);
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, floor.Position.Z + 1f), near) < 1e-3f, $"closest {near}");
        Assert.Equal(1.5f, d, 3);
    }

    [Fact]
    public void A_query_only_collider_follows_its_object_at_each_fixed_step_and_leaves_queries_when_disabled()
    {
        var w = new World();
        var figure = w.CreateObject("figure");
        var head = w.CreateObject("head", figure.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var box = head.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        box.QueryOnly = true;
        w.Tick(1 / 60f);
        var physics = PhysicsSystem.Of(w);
        Assert.True(box.Body!.IsQueryOnly);
        Assert.True(physics.Raycast(new Vector3(0, 1.7f, -5), Vector3.UnitZ, 20, LayerMask.All, out var hit));
        Assert.Same(head, hit.GameObject);

        // The parent walks and the head drops (a crouch): the box is there after the next fixed step.
        figure.Transform.Position = new Vector3(2, 0, 0);
        head.Transform.LocalPosition = new Vector3(0, 1.1f, 0.15f);
        w.Tick(1 / 60f);
        Assert.False(physics.Raycast(new Vector3(0, 1.7f, -5), Vector3.UnitZ, 20, LayerMask.All, out _));
        Assert.True(physics.Raycast(new Vector3(2, 1.1f, -5), Vector3.UnitZ, 20, LayerMask.All, out hit));
        Assert.Equal(5f, hit.Distance, 3);

        box.Enabled = false;
        Assert.False(physics.Raycast(new Vector3(2, 1.1f, -5), Vector3.UnitZ, 20, LayerMask.All, out _));
        figure.Transform.Position = new Vector3(4, 0, 0);
        box.Enabled = true;
        Assert.True(physics.Raycast(new Vector3(4, 1.1f, -5), Vector3.UnitZ, 20, LayerMask.All, out hit));
        Assert.Same(head, hit.GameObject);
        Assert.DoesNotContain(physics.Physics.Jitter.DynamicTree.Proxies, p => p is Vandra.Engine.Physics.Internal.IColliderShape s && s.Collider == box.Shape);
    }
}
