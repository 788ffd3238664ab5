using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class EventTests
{
    private const float Dt = Scenes.Dt;

    private sealed class Log
    {
        public readonly List<string> Entries = new();

        public void Add(string entry) => Entries.Add(entry);
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_of_a_body_falling_through_it_without_pushing_it()
    {
        using var world = new PhysicsWorld();
        PhysicsBody zone = Scenes.StaticBox(world, new Vector3(0f, 5f, 0f), new Vector3(4f, 2f, 4f));
        Collider trigger = zone.Colliders[0];
        trigger.IsTrigger = true;
        PhysicsBody ball = world.CreateBody(BodyType.Dynamic, new Vector3(0f, 8f, 0f), owner: "ball");
        Collider ballCollider = ball.AddSphere(0.25f);

        var log = new Log();
        trigger.TriggerEnter += other => log.Add("trigger enter " + other.Owner);
        trigger.TriggerExit += other => log.Add("trigger exit " + other.Owner);
        ballCollider.TriggerEnter += other => log.Add("ball enter " + (other == trigger));
        world.TriggerEnter += (t, o) => log.Add("world enter " + (t == trigger) + " " + o.Owner);
        world.TriggerExit += (t, o) => log.Add("world exit " + (t == trigger) + " " + o.Owner);

        int enterStep = -1;
        int exitStep = -1;
        for (int i = 0; i < 120 && exitStep < 0; i++)
        {
            int before = log.Entries.Count;
            world.Step(Dt);
            if (enterStep < 0 && log.Entries.Count > before)
            {
                enterStep = i;
            }
            else if (enterStep >= 0 && log.Entries.Count > before)
            {
                exitStep = i;
            }
        }

        Assert.Equal(
            ["world enter True ball", "trigger enter ball", "ball enter True", "world exit True ball", "trigger exit ball"],
            log.Entries);

        // Free fall from 8 m: the ball's bottom reaches y = 6 after about 0.6 s and its top leaves y = 4 after about 0.88 s.
        Assert.InRange(enterStep, 33, 38);
        Assert.InRange(exitStep, 50, 56);
        float t = (exitStep + 1) * Dt;
        Assert.InRange(ball.Velocity.Y, -Scenes.Gravity * t - 0.2f, -Scenes.Gravity * t + 0.2f);
        Assert.InRange(ball.Velocity.X * ball.Velocity.X + ball.Velocity.Z * ball.Velocity.Z, 0f, 1e-6f);
    }

    [Fact]
    public void Trigger_tracks_a_controller_and_ignores_static_geometry()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        PhysicsBody zone = Scenes.StaticBox(world, new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f));
        Collider trigger = zone.Colliders[0];
        trigger.IsTrigger = true;
        Scenes.StaticBox(world, new Vector3(5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.05f, 0f));
        var inside = new List<Collider>();
        trigger.TriggerEnter += c => inside.Add(c);
        trigger.TriggerExit += c => inside.Remove(c);

        world.Step(Dt);
        Assert.Empty(inside);

        cc.Position = new Vector3(4.8f, 0.05f, 0.3f);
        world.Step(Dt);
        Assert.Equal([cc.Collider], inside);

        // Staying inside raises nothing new; the controller going to sleep does not count as leaving.
        for (int i = 0; i < 200; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal([cc.Collider], inside);

        cc.Position = new Vector3(9f, 0.05f, 0f);
        world.Step(Dt);
        Assert.Empty(inside);
    }

    [Fact]
    public void Sleeping_body_inside_a_trigger_stays_inside()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        PhysicsBody zone = Scenes.StaticBox(world, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        zone.Colliders[0].IsTrigger = true;
        int enters = 0;
        int exits = 0;
        zone.Colliders[0].TriggerEnter += _ => enters++;
        zone.Colliders[0].TriggerExit += _ => exits++;
        PhysicsBody crate = world.CreateBody(BodyType.Dynamic, new Vector3(0f, 0.6f, 0f));
        crate.AddBox(Vector3.One);

        for (int i = 0; i < 300; i++)
        {
            world.Step(Dt);
        }

        Assert.True(crate.IsSleeping);
        Assert.Equal(1, enters);
        Assert.Equal(0, exits);
    }

    [Fact]
    public void Resting_triggers_follow_what_moves_is_posed_or_changes_around_them()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        // A pick-up zone on a resting item, as ground items carry, and a fixed zone.
        PhysicsBody item = world.CreateBody(BodyType.Dynamic, new Vector3(0f, 0.2f, 0f));
        item.AddBox(new Vector3(0.4f, 0.4f, 0.4f));
        Collider pickup = item.AddSphere(0.8f);
        pickup.IsTrigger = true;
        PhysicsBody zone = Scenes.StaticBox(world, new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 2f));
        zone.Colliders[0].IsTrigger = true;
        var log = new Log();
        world.TriggerEnter += (t, o) => log.Add($"enter {(t == pickup ? "pickup" : "zone")} {o.Owner}");
        world.TriggerExit += (t, o) => log.Add($"exit {(t == pickup ? "pickup" : "zone")} {o.Owner}");
        CharacterController cc = Scenes.Controller(world, new Vector3(-5f, 0.05f, 0.9f)); // brushes past the item
        cc.Collider.Owner = "walker";
        PhysicsBody crate = world.CreateBody(BodyType.Dynamic, new Vector3(20f, 0.5f, 0f), owner: "crate");
        crate.AddBox(Vector3.One);
        for (int i = 0; i < 300; i++)
        {
            world.Step(Dt);
        }

        Assert.True(item.IsSleeping && crate.IsSleeping);
        Assert.Equal(["enter pickup "], log.Entries); // the ground under it
        log.Entries.Clear();

        // A walker passing the resting item, a sleeping crate posed into the zone and out again.
        Scenes.Walk(cc, new Vector3(5f, 0f, 0f), 1);
        for (int i = 0; i < 120; i++)
        {
            Scenes.Walk(cc, new Vector3(5f, 0f, 0f), 1);
            world.Step(Dt);
        }

        crate.Position = new Vector3(10f, 0.5f, 0f);
        world.Step(Dt);
        crate.Position = new Vector3(20f, 0.5f, 0f);
        world.Step(Dt);
        Assert.Equal(["enter pickup walker", "exit pickup walker", "enter zone crate", "exit zone crate"], log.Entries);

        // A box built where the item rests, then layers that stop colliding.
        log.Entries.Clear();
        PhysicsBody wall = Scenes.StaticBox(world, new Vector3(0.5f, 0.5f, 0f), new Vector3(0.2f, 1f, 1f), layer: 3);
        wall.Owner = "wall";
        wall.Colliders[0].Owner = "wall";
        world.Step(Dt);
        world.SetLayerCollision(0, 3, false);
        world.Step(Dt);
        Assert.Equal(["enter pickup wall", "exit pickup wall"], log.Entries);
    }

    [Fact]
    public void A_static_body_posed_by_code_enters_stays_in_and_leaves_a_resting_trigger()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        // The pick-up zone of a resting item (a static zone does not report static bodies).
        PhysicsBody item = world.CreateBody(BodyType.Dynamic, new Vector3(0f, 0.2f, 0f));
        item.AddBox(new Vector3(0.4f, 0.4f, 0.4f));
        item.AddSphere(1f).IsTrigger = true;
        PhysicsBody post = Scenes.StaticBox(world, new Vector3(10f, 1f, 0f), new Vector3(0.3f, 2f, 0.3f));
        post.Owner = "post";
        post.Colliders[0].Owner = "post";
        var log = new Log();
        world.TriggerEnter += (t, o) => log.Add($"enter {o.Owner}");
        world.TriggerExit += (t, o) => log.Add($"exit {o.Owner}");
        // Something else keeps moving, so the trigger tests only what moved rather than searching.
        CharacterController cc = Scenes.Controller(world, new Vector3(-20f, 0.05f, 0f));
        for (int i = 0; i < 300; i++)
        {
            Scenes.Walk(cc, new Vector3(0f, 0f, 1f), 1);
            world.Step(Dt);
        }

        Assert.True(item.IsSleeping);
        log.Entries.Clear(); // the ground under it
        post.Position = new Vector3(0.5f, 1f, 0f);
        for (int i = 0; i < 10; i++)
        {
            Scenes.Walk(cc, new Vector3(0f, 0f, 1f), 1);
            world.Step(Dt);
        }

        Assert.Equal(["enter post"], log.Entries); // and it stays inside while it stands there
        post.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        world.Step(Dt);
        post.Position = new Vector3(10f, 1f, 0f);
        for (int i = 0; i < 3; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(["enter post", "exit post"], log.Entries);
    }

    [Fact]
    public void Collision_enter_stay_exit_with_contact_point_and_normal()
    {
        using var world = new PhysicsWorld();
        PhysicsBody ground = Scenes.Ground(world);
        PhysicsBody crate = world.CreateBody(BodyType.Dynamic, new Vector3(1f, 1.5f, 2f));
        Collider crateCollider = crate.AddBox(Vector3.One);
        var crateEnters = new List<CollisionInfo>();
        var groundEnters = new List<CollisionInfo>();
        int worldEnters = 0;
        int stays = 0;
        int exits = 0;
        crateCollider.CollisionEnter += crateEnters.Add;
        ground.Colliders[0].CollisionEnter += groundEnters.Add;
        crateCollider.CollisionStay += _ => stays++;
        crateCollider.CollisionExit += info =>
        {
            exits++;
            Assert.Same(ground.Colliders[0], info.Other);
        };
        world.CollisionEnter += _ => worldEnters++;

        for (int i = 0; i < 90; i++)
        {
            world.Step(Dt);
        }

        CollisionInfo enter = Assert.Single(crateEnters);
        Assert.Same(crateCollider, enter.Collider);
        Assert.Same(ground.Colliders[0], enter.Other);
        Assert.True(Vector3.Distance(Vector3.UnitY, enter.Normal) < 1e-3f, $"normal {enter.Normal}");
        Assert.InRange(enter.Point.Y, -0.05f, 0.05f);
        Assert.InRange(enter.Point.X, 0.45f, 1.55f);
        Assert.InRange(enter.Point.Z, 1.45f, 2.55f);
        CollisionInfo mirrored = Assert.Single(groundEnters);
        Assert.Same(crateCollider, mirrored.Other);
        Assert.True(Vector3.Distance(-Vector3.UnitY, mirrored.Normal) < 1e-3f);
        Assert.Equal(1, worldEnters);
        Assert.True(stays > 30, $"stays {stays}");

        crate.Position = new Vector3(1f, 5f, 2f);
        world.Step(Dt);
        Assert.Equal(1, exits);
    }

    [Fact]
    public void Handlers_may_remove_bodies()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        var crates = new List<PhysicsBody>();
        for (int i = 0; i < 3; i++)
        {
            PhysicsBody crate = world.CreateBody(BodyType.Dynamic, new Vector3(i * 2f, 0.6f, 0f));
            crate.AddBox(Vector3.One);
            crates.Add(crate);
        }

        int enters = 0;
        world.CollisionEnter += info =>
        {
            enters++;
            foreach (PhysicsBody crate in crates)
            {
                world.RemoveBody(crate);
            }
        };

        for (int i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(1, enters);
        Assert.Single(world.Bodies);
        Assert.All(crates, c => Assert.True(c.IsRemoved));
        Assert.Throws<InvalidOperationException>(() => crates[0].AddImpulse(Vector3.UnitY));
    }

    [Fact]
    public void Step_rejects_bad_time_steps_and_reentry()
    {
        using var world = new PhysicsWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.NaN));
        Exception? inner = null;
        world.AfterStep += _ => inner ??= Record.Exception(() => world.Step(Dt));
        world.Step(Dt);
        Assert.IsType<InvalidOperationException>(inner);
    }
}
