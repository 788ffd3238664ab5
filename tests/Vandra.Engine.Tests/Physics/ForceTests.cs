using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class ForceTests
{
    private const float Dt = Scenes.Dt;

    private static PhysicsBody FloatingBall(PhysicsWorld world, Vector3 position, float mass = 2f)
    {
        PhysicsBody ball = world.CreateBody(BodyType.Dynamic, position);
        ball.AddSphere(0.5f);
        ball.Mass = mass;
        ball.UseGravity = false;
        ball.AngularDrag = 0f;
        return ball;
    }

    [Fact]
    public void Force_acts_over_one_fixed_step_and_impulse_at_once()
    {
        using var world = new PhysicsWorld();
        PhysicsBody pushed = FloatingBall(world, new Vector3(0f, 10f, 0f));
        PhysicsBody kicked = FloatingBall(world, new Vector3(5f, 10f, 0f));

        pushed.AddForce(new Vector3(120f, 0f, 0f));
        kicked.AddImpulse(new Vector3(0f, 0f, 3f));
        Assert.Equal(1.5f, kicked.Velocity.Z, 3);
        world.Step(Dt);

        // 120 N on 2 kg for 1/60 s gives 1 m/s; the force is consumed by that step.
        Assert.Equal(1f, pushed.Velocity.X, 2);
        world.Step(Dt);
        Assert.Equal(1f, pushed.Velocity.X, 2);
        Assert.Equal(1.5f, kicked.Velocity.Z, 2);
    }

    [Fact]
    public void Explosion_pushes_away_weaker_with_distance_and_not_beyond_the_radius()
    {
        using var world = new PhysicsWorld();
        var blast = new Vector3(0f, 10f, 0f);
        PhysicsBody near = FloatingBall(world, blast + new Vector3(2f, 0f, 0f));
        PhysicsBody far = FloatingBall(world, blast + new Vector3(0f, 0f, -4.5f));
        PhysicsBody diagonal = FloatingBall(world, blast + new Vector3(-3f, 3f, 0f));
        PhysicsBody outside = FloatingBall(world, blast + new Vector3(0f, 0f, 6f));
        PhysicsBody[] all = [near, far, diagonal, outside];

        foreach (PhysicsBody body in all)
        {
            body.AddExplosionForce(100f, blast, 5f, 0f, ForceMode.Impulse);
        }

        // Distance is measured to the nearest surface point: 1.5, 4 and 3.74 m; 5.5 m is out of range.
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Normalize(near.Velocity)) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Normalize(far.Velocity)) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1f, 1f, 0f)), Vector3.Normalize(diagonal.Velocity)) < 1e-3f);
        Assert.Equal(100f * (1f - 1.5f / 5f) / 2f, near.Velocity.Length(), 2);
        Assert.Equal(100f * (1f - 4f / 5f) / 2f, far.Velocity.Length(), 2);
        Assert.True(near.Velocity.Length() > diagonal.Velocity.Length());
        Assert.True(diagonal.Velocity.Length() > far.Velocity.Length());
    }

    [Fact]
    public void Upwards_modifier_lifts_bodies_level_with_the_blast()
    {
        using var world = new PhysicsWorld();
        var blast = new Vector3(0f, 10f, 0f);
        PhysicsBody flat = FloatingBall(world, blast + new Vector3(3f, 0f, 0f));
        PhysicsBody lifted = FloatingBall(world, blast + new Vector3(-3f, 0f, 0f));

        flat.AddExplosionForce(100f, blast, 10f);
        lifted.AddExplosionForce(100f, blast, 10f, upwardsModifier: 2.5f);
        world.Step(Dt);

        Assert.Equal(0f, flat.Velocity.Y, 3);
        Assert.True(flat.Velocity.X > 0f);
        Assert.True(lifted.Velocity.Y > 0f);
        Assert.True(lifted.Velocity.X < 0f);
        Vector3 dir = Vector3.Normalize(lifted.Velocity);
        Vector3 expected = Vector3.Normalize(new Vector3(-2.5f, 2.5f, 0f));
        Assert.True(Vector3.Distance(expected, dir) < 1e-2f, $"direction {dir}");
        Assert.Equal(flat.Velocity.Length(), lifted.Velocity.Length(), 3);
    }

    [Fact]
    public void Only_dynamic_bodies_react_to_forces()
    {
        using var world = new PhysicsWorld();
        PhysicsBody wall = Scenes.StaticBox(world, new Vector3(0f, 1f, 0f), Vector3.One);
        PhysicsBody platform = world.CreateBody(BodyType.Kinematic, new Vector3(4f, 1f, 0f));
        platform.AddBox(Vector3.One);

        wall.AddImpulse(Vector3.UnitX * 10f);
        platform.AddImpulse(Vector3.UnitX * 10f);
        platform.AddExplosionForce(1000f, new Vector3(3f, 1f, 0f), 5f, 0f, ForceMode.Impulse);
        world.Step(Dt);

        Assert.Equal(Vector3.Zero, platform.Velocity);
        Assert.Equal(new Vector3(4f, 1f, 0f), platform.Position);
        Assert.Throws<InvalidOperationException>(() => wall.Velocity = Vector3.One);

        // A kinematic body moves at the velocity it is given.
        platform.Velocity = new Vector3(0f, 0f, 2f);
        world.Step(Dt);
        Assert.Equal(2f * Dt, platform.Position.Z, 4);
    }

    [Theory]
    [InlineData(0.3f, 0f, 0.1f, 0.2f)]     // a walking step with a small turn
    [InlineData(0f, 0.05f, 0f, 3.0f)]      // a turn of most of a half circle
    [InlineData(-1.5f, 0.5f, 2f, -1.2f)]   // a long step and a turn the other way
    public void A_driven_kinematic_body_ends_the_step_on_its_target_pose(float dx, float dy, float dz, float yaw)
    {
        using var world = new PhysicsWorld();
        world.SubstepCount = 4;
        var start = new Vector3(2f, 1f, -3f);
        PhysicsBody cart = world.CreateBody(BodyType.Kinematic, start, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f));
        cart.AddBox(new Vector3(0.5f, 1f, 0.3f));
        var target = start + new Vector3(dx, dy, dz);
        var turn = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * cart.Orientation);

        Assert.True(cart.DriveTo(target, turn, Dt, 3f));
        world.Step(Dt);

        Assert.True(Vector3.Distance(target, cart.Position) < 1e-4f, $"at {cart.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(turn, cart.Orientation)) > 1 - 1e-5f, $"turned to {cart.Orientation}");
        Assert.True(world.Raycast(target + new Vector3(0, 0, -5), Vector3.UnitZ, 10, LayerMask.All, out var hit));
        Assert.Same(cart, hit.Body);

        cart.Halt();
        world.Step(Dt);
        Assert.True(Vector3.Distance(target, cart.Position) < 1e-4f);
    }

    [Fact]
    public void A_driven_body_jumps_further_than_its_limit_in_place_and_pushes_what_it_meets()
    {
        using var world = new PhysicsWorld();
        PhysicsBody pusher = world.CreateBody(BodyType.Kinematic, new Vector3(0f, 10f, 0f));
        pusher.AddBox(Vector3.One);
        PhysicsBody ball = FloatingBall(world, new Vector3(1.2f, 10f, 0f));

        // A teleport: placed at once, left at rest.
        Assert.False(pusher.DriveTo(new Vector3(-10f, 10f, 0f), Quaternion.Identity, Dt, 3f));
        Assert.Equal(new Vector3(-10f, 10f, 0f), pusher.Position);
        Assert.Equal(Vector3.Zero, pusher.Velocity);

        pusher.Position = new Vector3(0f, 10f, 0f);
        for (int i = 0; i < 30; i++)
        {
            pusher.DriveTo(pusher.Position + new Vector3(3f * Dt, 0f, 0f), Quaternion.Identity, Dt, 3f);
            world.Step(Dt);
        }

        Assert.True(ball.Velocity.X > 1f, $"ball velocity {ball.Velocity}");
        Assert.True(ball.Position.X > pusher.Position.X + 0.9f, $"ball at {ball.Position.X}, pusher at {pusher.Position.X}");
    }

    [Fact]
    public void Freeze_rotation_keeps_off_centre_impulses_from_spinning_the_body()
    {
        using var world = new PhysicsWorld();
        PhysicsBody free = FloatingBall(world, new Vector3(0f, 10f, 0f));
        PhysicsBody frozen = FloatingBall(world, new Vector3(5f, 10f, 0f));
        frozen.FreezeRotation = true;

        free.AddImpulse(Vector3.UnitX, free.Position + Vector3.UnitY * 0.5f);
        frozen.AddImpulse(Vector3.UnitX, frozen.Position + Vector3.UnitY * 0.5f);
        world.Step(Dt);

        Assert.True(free.AngularVelocity.Length() > 0.5f);
        Assert.Equal(0f, frozen.AngularVelocity.Length(), 5);
        Assert.Equal(free.Velocity.X, frozen.Velocity.X, 3);
    }

    [Fact]
    public void Linear_drag_slows_a_body_down()
    {
        using var world = new PhysicsWorld();
        PhysicsBody ball = FloatingBall(world, new Vector3(0f, 10f, 0f));
        ball.LinearDrag = 2f;
        ball.Velocity = new Vector3(10f, 0f, 0f);

        for (int i = 0; i < 60; i++)
        {
            world.Step(Dt);
        }

        // v / (1 + 2 dt) per step for one second: about 10 * e^-2.
        Assert.InRange(ball.Velocity.X, 1.2f, 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.LinearDrag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = 0f);
    }
}
