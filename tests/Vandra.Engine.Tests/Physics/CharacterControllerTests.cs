/*
 * Moves a capsule CharacterController through small physics worlds and checks where it ends, which
 * collision flags it reports and what it stands on. Most tests build the scene with the Scenes
 * helpers, settle the controller on the ground and then walk or move it. Position is the point at
 * the feet, so expected stops are a wall face less the radius, and the head is Position.Y plus
 * Height. A Move changes the controller's position at once, while dynamic bodies, trigger events
 * and the controller's own body are checked after world.Step. Each test owns and disposes its
 * worlds.
 */
using System.Numerics;
using Vandra.Engine.Physics;

namespace Vandra.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Moves written out by hand use the same frame length as the helpers' constant, so speeds in
    /// units per second turn into distances per frame.
    /// </summary>
    private const float Dt = Scenes.Dt;

    [Fact]
    public void Walks_on_flat_ground_at_the_requested_speed()
    {
        using var world = new PhysicsWorld();
        PhysicsBody ground = Scenes.Ground(world);
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.2f, 0f));
        Scenes.Settle(cc);
        // Compared for equality, so touching the ground must not also report a side or top
        // contact.
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0f, -0.05f, 0f)));

        Assert.InRange(cc.Position.Y, 0f, 0.05f);
        Assert.Same(ground.Colliders[0], cc.GroundCollider);
        Assert.True(Vector3.Dot(cc.GroundNormal, Vector3.UnitY) > 0.999f);

        // At 60 frames a second this is one second of walking at 3 units a second, hence the
        // expected x of about 3.
        Scenes.Walk(cc, new Vector3(3f, 0f, 0f), 60);

        Assert.InRange(cc.Position.X, 2.9f, 3.05f);
        Assert.InRange(cc.Position.Y, 0f, 0.05f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Velocity.X, 2.9f, 3.1f);
        Assert.Equal(0f, cc.Velocity.Z, 3);
    }

    /// <summary>
    /// The two angles lie on either side of the controller's slope limit: 30 degrees has to be
    /// climbed and 60 has to act as a wall.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Climbs_slopes_only_up_to_the_slope_limit(float degrees, bool climbs)
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        Scenes.Ramp(world, degrees, footX: 2f);
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.1f, 0f));
        Scenes.Settle(cc);

        Scenes.Walk(cc, new Vector3(4f, 0f, 0f), 120);

        // Height of the ramp under the controller, measured from the foot at x = 2. At x = 6 on
        // the 30 degree ramp it is 4 * 0.577, about 2.3.
        float surface = (cc.Position.X - 2f) * MathF.Tan(degrees * MathF.PI / 180f);
        if (climbs)
        {
            Assert.True(cc.Position.X > 6f, $"x = {cc.Position.X}");
            Assert.True(cc.Position.Y > 2f, $"y = {cc.Position.Y}");
            Assert.True(cc.IsGrounded);
            // The upward part of the ramp's normal is the cosine of 30 degrees, about 0.866.
            Assert.True(cc.GroundNormal.Y < 0.9f && cc.GroundNormal.Y > 0.8f, $"normal {cc.GroundNormal}");
            Assert.InRange(cc.Position.Y - surface, -0.01f, 0.1f);
        }
        else
        {
            // A little contact with the foot of the ramp is allowed: at x = 2.2 the 60 degree
            // surface is about 0.35 high, which matches both limits.
            Assert.True(cc.Position.Y < 0.35f, $"y = {cc.Position.Y}");
            Assert.True(cc.Position.X < 2.2f, $"x = {cc.Position.X}");
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        // Centred at x = 4 and 4 wide, the step has its face at x = 2; half the height as the
        // centre puts its base on the ground.
        Scenes.StaticBox(world, new Vector3(4f, stepHeight * 0.5f, 0f), new Vector3(4f, stepHeight, 6f));
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.1f, 0f));
        // The two cases rest on this default: 0.25 is below it and 0.5 above it. A changed default
        // should fail here and not further down.
        Assert.Equal(0.3f, cc.StepOffset);
        Scenes.Settle(cc);

        Scenes.Walk(cc, new Vector3(3f, 0f, 0f), 90);

        if (climbs)
        {
            Assert.True(cc.Position.X > 3.5f, $"x = {cc.Position.X}");
            Assert.InRange(cc.Position.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // The face at x = 2 stops the centre one radius short of it, which gives the upper
            // bound; the lower bound is deliberately wider.
            Assert.InRange(cc.Position.X, 1.5f - cc.Radius - 0.05f, 2f - cc.Radius);
            Assert.InRange(cc.Position.Y, 0f, 0.05f);
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    /// <summary>
    /// Runs the same walk twice against a body whose layer pair is switched off, once without and
    /// once with that layer in ExtraObstacles, so only the mask can explain the difference.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_layer_that_does_not_collide_stops_the_capsule_only_when_named_an_obstacle(bool obstacle)
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        world.SetLayerCollision(9, 11, false);
        PhysicsBody car = world.CreateBody(BodyType.Dynamic, new Vector3(3f, 1f, 0f));
        // Two units wide around x = 3, so the near face is at x = 2.
        car.AddBox(new Vector3(2f, 2f, 4f)).Layer = 11;
        car.UseGravity = false;
        CharacterController cc = world.CreateCharacterController(new Vector3(0f, 0.1f, 0f), 0.4f, 1.8f, layer: 9);
        // Half of the 1.8 height, which makes Position the point at the feet.
        cc.Center = new Vector3(0f, 0.9f, 0f);
        cc.Position = new Vector3(0f, 0.1f, 0f);
        if (obstacle) cc.ExtraObstacles = LayerMask.FromLayer(11);
        Scenes.Settle(cc);
        Scenes.Walk(cc, new Vector3(3f, 0f, 0f), 90);
        // The face at 2 less the radius of 0.4 gives a stop at 1.6. Without the obstacle the walk
        // covers about 4.5 units and passes through.
        if (obstacle) Assert.InRange(cc.Position.X, 1.4f, 1.61f);
        else Assert.True(cc.Position.X > 4f);
    }

    [Fact]
    public void Slides_along_a_wall_without_entering_it()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        // Centred at 3.25 and 0.5 thick, so the face is at x = 3; its length of 30 keeps the
        // controller from walking round the end.
        Scenes.StaticBox(world, new Vector3(3.25f, 1.5f, 0f), new Vector3(0.5f, 3f, 30f));
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.1f, 0f));
        Scenes.Settle(cc);

        float maxX = float.MinValue;
        float vy = 0f;
        for (int i = 0; i < 120; i++)
        {
            // On the ground a steady downward speed keeps the capsule pressed to the floor, so
            // Below is reported; in the air the speed builds up with gravity.
            vy = cc.IsGrounded ? -1f : vy - Scenes.Gravity * Dt;
            cc.Move(new Vector3(4f * Dt, vy * Dt, 2f * Dt));
            maxX = MathF.Max(maxX, cc.Position.X);
        }

        const float wallFace = 3f;
        Assert.True(maxX <= wallFace - cc.Radius + 0.001f, $"max x {maxX}");
        // The lower limit proves the wall was reached; without it a controller that stopped early
        // would pass the check above.
        Assert.True(maxX > wallFace - cc.Radius - 0.1f, $"max x {maxX}");
        // Two units a second for 120 frames is 4 units, so sliding must keep nearly all the motion
        // along the wall.
        Assert.InRange(cc.Position.Z, 3.5f, 4.05f);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.CollisionFlags);
    }

    [Fact]
    public void A_single_large_move_stops_at_the_wall()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        Scenes.StaticBox(world, new Vector3(3.25f, 1.5f, 0f), new Vector3(0.5f, 3f, 30f));
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.1f, 0f));
        Scenes.Settle(cc);

        // The move is far longer than the wall is thick, so checking only the end point would miss
        // the wall; the path in between has to be tested.
        CollisionFlags flags = cc.Move(new Vector3(20f, 0f, 0f));

        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.InRange(cc.Position.X, 3f - cc.Radius - 0.05f, 3f - cc.Radius);
    }

    [Fact]
    public void Grounded_only_while_standing_on_something()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        // Starts well above the ground, so the short first move touches nothing and has to leave
        // every ground result empty.
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 3f, 0f));

        cc.Move(new Vector3(0f, -0.1f, 0f));
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.None, cc.CollisionFlags);
        Assert.Null(cc.GroundCollider);

        // Has to bring the controller down almost 3 units here, not just the small gap other tests
        // start with.
        Scenes.Settle(cc);
        Assert.InRange(cc.Position.Y, 0f, 0.05f);

        // Standing still with no motion at all still counts as grounded.
        cc.Move(Vector3.Zero);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Jumps_and_falls_back_under_gravity()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.1f, 0f));
        Scenes.Settle(cc);

        float vy = 5f;
        float peak = 0f;
        int airborneFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            // The move uses the speed from before this frame's gravity, so the peak comes out
            // slightly above the formula below, within its tolerance.
            cc.Move(new Vector3(0f, vy * Dt, 0f));
            peak = MathF.Max(peak, cc.Position.Y);
            // The first move goes up, so the loop cannot end here before the controller has left
            // the ground.
            if (cc.IsGrounded)
            {
                break;
            }

            airborneFrames++;
            Assert.Equal(CollisionFlags.None, cc.CollisionFlags);
            vy -= Scenes.Gravity * Dt;
        }

        // Speed squared over twice gravity; with gravity near 9.81 this is about 1.27.
        float expectedPeak = 5f * 5f / (2f * Scenes.Gravity);
        Assert.InRange(peak, expectedPeak - 0.1f, expectedPeak + 0.1f);
        // Flight lasts twice the take-off speed over gravity, about 61 frames at 60 a second.
        Assert.InRange(airborneFrames, 55, 66);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void Hitting_a_ceiling_reports_above_and_stops_the_head()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        // Centred at 2.5 and 0.2 thick, so the underside is at 2.4, the limit for the head below.
        Scenes.StaticBox(world, new Vector3(0f, 2.5f, 0f), new Vector3(6f, 0.2f, 6f));
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.1f, 0f));
        Scenes.Settle(cc);

        CollisionFlags flags = cc.Move(new Vector3(0f, 2f, 0f));

        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.False(cc.IsGrounded);
        float head = cc.Position.Y + cc.Height;
        Assert.InRange(head, 2.4f - 0.05f, 2.4f);
    }

    [Fact]
    public void Follows_uneven_terrain()
    {
        using var world = new PhysicsWorld();
        var heights = new float[64, 64];
        for (int x = 0; x < 64; x++)
        {
            for (int z = 0; z < 64; z++)
            {
                heights[x, z] = 0.6f * MathF.Sin(x * 0.3f) + 0.4f * MathF.Cos(z * 0.25f);
            }
        }

        TerrainMesh terrain = TerrainMesh.FromHeights(heights, 1f, new Vector3(-32f, 0f, -32f));
        world.CreateTerrain(terrain);
        // The surface height is looked up first, so the controller starts half a unit above the
        // terrain whatever the hills do there.
        Assert.True(terrain.TryGetHeight(-20f, 0.3f, out float startHeight));
        CharacterController cc = Scenes.Controller(world, new Vector3(-20f, startHeight + 0.5f, 0.3f));
        Scenes.Settle(cc);

        for (int i = 0; i < 240; i++)
        {
            // Walks one frame at a time so the feet can be compared with the terrain on every
            // frame; dipping in and coming out again would otherwise go unseen.
            Scenes.Walk(cc, new Vector3(4f, 0f, 1f), 1);
            Assert.True(terrain.TryGetHeight(cc.Position.X, cc.Position.Z, out float h));
            Assert.True(cc.Position.Y > h - 0.02f, $"feet {cc.Position.Y} below terrain {h} at frame {i}");
        }

        // Four units a second for 240 frames is 16 units, from -20 to about -4, so little speed
        // may be lost on the hills.
        Assert.True(cc.Position.X > -5f, $"x = {cc.Position.X}");
        Assert.True(cc.IsGrounded);
        Assert.True(terrain.TryGetHeight(cc.Position.X, cc.Position.Z, out float end));
        Assert.InRange(cc.Position.Y - end, -0.02f, 0.15f);
    }

    [Fact]
    public void Pushes_nothing_and_is_blocked_by_dynamic_bodies()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        PhysicsBody crate = world.CreateBody(BodyType.Dynamic, new Vector3(2f, 0.5f, 0f));
        crate.AddBox(Vector3.One);
        crate.Mass = 5f;
        // Lets the crate come to rest before its position is recorded, so its own settling is not
        // taken for a push.
        for (int i = 0; i < 60; i++)
        {
            world.Step(Dt);
        }

        Vector3 crateStart = crate.Position;
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.1f, 0f));
        Scenes.Settle(cc);

        for (int i = 0; i < 90; i++)
        {
            Scenes.Walk(cc, new Vector3(3f, 0f, 0f), 1);
            // A dynamic body moves during the step, so a push from the walk would show only if the
            // world is stepped in between.
            world.Step(Dt);
        }

        Assert.True(Vector3.Distance(crateStart, crate.Position) < 0.01f, $"crate moved to {crate.Position}");
        // The crate is one unit wide around x = 2, so its near face is at 1.5.
        Assert.InRange(cc.Position.X, 1.5f - cc.Radius - 0.05f, 1.5f - cc.Radius);
    }

    [Fact]
    public void Ignores_layers_that_do_not_collide_with_it()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        // The wall covers x from 3 to 3.5, right across the path of the move.
        Scenes.StaticBox(world, new Vector3(3.25f, 1.5f, 0f), new Vector3(0.5f, 3f, 30f), layer: 5);
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.1f, 0f));
        cc.Layer = 2;
        world.SetLayerCollision(2, 5, false);
        Scenes.Settle(cc);

        cc.Move(new Vector3(6f, 0f, 0f));

        // The full 6 units must be covered; a shorter distance would mean the wall still slowed
        // the controller.
        Assert.InRange(cc.Position.X, 5.99f, 6.01f);
    }

    [Fact]
    public void Ground_probe_measures_from_the_bottom_of_the_capsule()
    {
        using var world = new PhysicsWorld();
        PhysicsBody ground = Scenes.Ground(world);
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 1.5f, 0f));

        Assert.True(cc.GroundProbe(2f, out RaycastHit hit));
        Assert.Same(ground, hit.Body);
        // The feet are 1.5 above the ground, so a probe of 2 finds it at 1.5 and the probe of 1
        // below falls short.
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.False(cc.GroundProbe(1f, out _));
    }

    [Fact]
    public void Controller_sunk_into_terrain_is_pushed_back_out_on_top()
    {
        using var world = new PhysicsWorld();
        // Left at zero, the heights give flat terrain at y = 0.
        var heights = new float[9, 9];
        TerrainMesh terrain = TerrainMesh.FromHeights(heights, 2f, new Vector3(-8f, 0f, -8f));
        world.CreateTerrain(terrain);
        // The feet start a quarter unit under the surface. The move that follows asks only for a
        // tiny step down, so any rise comes from resolving the overlap.
        CharacterController cc = Scenes.Controller(world, new Vector3(0.3f, -0.25f, 0.7f));

        cc.Move(new Vector3(0f, -0.01f, 0f));

        Assert.InRange(cc.Position.Y, 0f, 0.05f);
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(0f, 0f)]   // spawned on the same spot
    [InlineData(0f, 0.5f)] // partly inside each other
    [InlineData(0.3f, 0.1f)]
    public void Controllers_standing_inside_each_other_part_on_the_ground(float dx, float dz)
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        CharacterController a = Scenes.Controller(world, new Vector3(0f, 0.02f, 0f));
        CharacterController b = Scenes.Controller(world, new Vector3(dx, 0.02f, dz));

        // Both controllers move in turn for three rounds, so the separation has to be done within
        // a few moves and from both sides.
        for (int i = 0; i < 3; i++)
        {
            a.Move(new Vector3(0f, -0.01f, 0f));
            b.Move(new Vector3(0f, -0.01f, 0f));
        }

        // Only the horizontal distance counts, so one controller climbing on top of the other
        // would not pass as parted.
        var apart = new Vector2(b.Position.X - a.Position.X, b.Position.Z - a.Position.Z);
        Assert.True(apart.Length() >= a.Radius + b.Radius - 0.01f, $"only {apart.Length()} apart");
        // An upper limit as well, so overlap is not resolved by flinging the two away.
        Assert.True(apart.Length() < 4f * (a.Radius + b.Radius), $"thrown {apart.Length()} apart");
        // On the same spot there is no line between them, and normalizing a zero vector would give
        // NaN, so the direction is checked only for the other cases.
        if (dx != 0f || dz != 0f)
        {
            // Each is pushed away from the other, along the line between them.
            Assert.True(Vector2.Dot(Vector2.Normalize(apart), Vector2.Normalize(new Vector2(dx, dz))) > 0.99f);
        }

        foreach (CharacterController cc in new[] { a, b })
        {
            Assert.InRange(cc.Position.Y, 0f, 0.05f);
            Assert.True(cc.IsGrounded);
        }
    }

    [Fact]
    public void Resizing_keeps_the_collider_and_its_subscribers()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        // Centred at 2.4 and 0.4 high, so the underside of the zone is at 2.2.
        PhysicsBody zone = Scenes.StaticBox(world, new Vector3(0f, 2.4f, 0f), new Vector3(4f, 0.4f, 4f));
        zone.Colliders[0].IsTrigger = true;
        CharacterController cc = Scenes.Controller(world, new Vector3(0f, 0.05f, 0f));
        Collider original = cc.Collider;
        int enters = 0;
        // Subscribed on this collider instance; if resizing put another collider in its place, the
        // count would stay at 0.
        original.TriggerEnter += _ => enters++;

        world.Step(Dt);
        Assert.Equal(0, enters);

        // A short capsule stays below the zone; growing it makes its head reach in.
        cc.Height = 1f;
        Assert.Equal(1f, cc.Height);
        world.Step(Dt);
        Assert.Equal(0, enters);
        // From feet near the ground a height of 3 reaches past 2.2, while a height of 1 stays well
        // below it.
        cc.Height = 3f;
        world.Step(Dt);

        Assert.Same(original, cc.Collider);
        Assert.Equal(1, enters);
        // A new radius has to reach the collider while the height set before stays as it is.
        cc.Radius = 1f;
        Assert.Equal(3f, cc.Height);
        Assert.Equal(1f, cc.Collider.Radius);
        // Values out of range are refused with an exception: a negative radius, and a slope limit
        // above 90 degrees.
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.SlopeLimit = 91f);
    }

    /// <summary>
    /// Runs the same scene and the same motions in two worlds that differ only in GatherCandidates,
    /// and compares the controllers after each move. The world with gathering switched off serves
    /// as the reference.
    /// </summary>
    [Fact]
    public void Moves_with_candidates_gathered_up_front_match_moves_walking_the_tree()
    {
        // Hills, steps, walls, a steep ramp and a low ceiling, walked through by turning characters; a
        // kinematic slab sweeping across, and static walls put up, moved and taken down while they walk.
        static (PhysicsWorld, CharacterController[]) Build()
        {
            var world = new PhysicsWorld();
            var heights = new float[41, 41];
            for (int x = 0; x < 41; x++)
            {
                for (int z = 0; z < 41; z++)
                {
                    heights[x, z] = 1.2f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f);
                }
            }

            world.CreateTerrain(TerrainMesh.FromHeights(heights, 1f, new Vector3(-20f, 0f, -20f)));
            // The fixed seed makes both calls of Build produce the same boxes, as long as the
            // random numbers are drawn in the same order.
            var random = new Random(3);
            for (int i = 0; i < 25; i++)
            {
                // Heights run from 0.1 up to 1.6, so some boxes are low enough to step onto and
                // others block.
                var size = new Vector3(0.5f + random.NextSingle() * 3f, 0.1f + random.NextSingle() * 1.5f, 0.5f + random.NextSingle() * 3f);
                PhysicsBody box = Scenes.StaticBox(world, new Vector3(random.NextSingle() * 30f - 15f, random.NextSingle() * 1.5f, random.NextSingle() * 30f - 15f), size);
                box.Orientation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3f, 0f, 0f);
            }

            Scenes.StaticBox(world, new Vector3(4f, 3.2f, 4f), new Vector3(6f, 0.3f, 6f));
            Scenes.Ramp(world, 55f, footX: -6f);
            var controllers = new CharacterController[6];
            for (int i = 0; i < controllers.Length; i++)
            {
                // Dropped from height 4 and spread diagonally, from (-10, -8) to (10, 7) in x and
                // z.
                controllers[i] = Scenes.Controller(world, new Vector3(i * 4f - 10f, 4f, i * 3f - 8f));
            }

            return (world, controllers);
        }

        (PhysicsWorld gathered, CharacterController[] a) = Build();
        (PhysicsWorld walked, CharacterController[] b) = Build();
        using (gathered)
        using (walked)
        {
            foreach (CharacterController cc in b)
            {
                // The only setting that differs between the two worlds; the controllers in a keep
                // the default.
                cc.GatherCandidates = false;
            }

            // A body belongs to one world, so each world gets its own slab, at the index that w
            // uses below.
            PhysicsBody[] slabs = [gathered.CreateBody(BodyType.Kinematic, Vector3.Zero), walked.CreateBody(BodyType.Kinematic, Vector3.Zero)];
            foreach (PhysicsBody slab in slabs)
            {
                slab.AddBox(new Vector3(1f, 2f, 8f));
            }

            var walls = new PhysicsBody?[2];
            int blocked = 0;
            var fall = new float[a.Length];
            for (int frame = 0; frame < 400; frame++)
            {
                // Sweeps between -14 and 14 along x, the same in both worlds.
                var across = new Vector3(MathF.Sin(frame * 0.02f) * 14f, 1f, 0f);
                for (int w = 0; w < 2; w++)
                {
                    PhysicsWorld world = w == 0 ? gathered : walked;
                    slabs[w].Position = across;
                    // A 60-frame cycle: put up at 10, moved at 30, taken down at 50. The start
                    // alternates, so frame 10 uses x = -8 and frame 70 uses x = 6.
                    if (frame % 60 == 10)
                    {
                        walls[w] = Scenes.StaticBox(world, new Vector3(frame % 120 == 10 ? -8f : 6f, 1f, -4f), new Vector3(0.4f, 2f, 10f));
                    }
                    else if (frame % 60 == 30)
                    {
                        walls[w]!.Position = new Vector3(-walls[w]!.Position.X, 1f, 2f); // from far off into the walkers' way
                    }
                    else if (frame % 60 == 50)
                    {
                        world.RemoveBody(walls[w]!);
                    }
                }

                for (int i = 0; i < a.Length; i++)
                {
                    // Each controller starts in another direction; even ones turn one way and odd
                    // ones the other.
                    float heading = i * 1.1f + frame * 0.013f * (i % 2 == 0 ? 1f : -1f);
                    // Worked out from the a controllers alone, so both copies get the same motion.
                    // A grounded controller jumps when the frame modulo 97 equals its index, which
                    // spreads the jumps over different frames.
                    fall[i] = a[i].IsGrounded ? (frame % 97 == i ? 6f : -1f) : fall[i] - Scenes.Gravity * Dt;
                    var motion = new Vector3(MathF.Cos(heading) * 5f * Dt, fall[i] * Dt, MathF.Sin(heading) * 5f * Dt);

                    CollisionFlags fa = a[i].Move(motion);
                    CollisionFlags fb = b[i].Move(motion);

                    Assert.Equal(fb, fa);
                    Assert.Equal(b[i].IsGrounded, a[i].IsGrounded);
                    Assert.True(Vector3.Distance(a[i].Position, b[i].Position) < 1e-4f, $"frame {frame}, controller {i}: {a[i].Position} vs {b[i].Position}");
                    Assert.True(Vector3.Distance(a[i].GroundNormal, b[i].GroundNormal) < 1e-3f);
                    if ((fa & CollisionFlags.Sides) != 0)
                    {
                        blocked++;
                    }

                    // Keep both copies bit-identical even where a tie picked a different but equally valid contact
                    // (setting a position rounds, so both are set).
                    Vector3 p = a[i].Position;
                    a[i].Position = p;
                    b[i].Position = p;
                }
            }

            // Makes sure the run contained enough side contacts for the comparison to mean
            // something.
            Assert.True(blocked > 20, $"only {blocked} blocked moves");
        }
    }

    [Fact]
    public void The_body_follows_each_move_over_the_next_step_and_rays_triggers_and_other_walkers_see_it_there()
    {
        using var world = new PhysicsWorld();
        Scenes.Ground(world);
        CharacterController walker = Scenes.Controller(world, new Vector3(-6f, 0.05f, 0f));
        // The label that the trigger log writes out, which lets the test tell who entered and
        // left.
        walker.Collider.Owner = "walker";
        Scenes.Settle(walker);
        CharacterController other = Scenes.Controller(world, new Vector3(6f, 0.05f, 0f));
        Scenes.Settle(other);
        PhysicsBody post = world.CreateBody(BodyType.Kinematic, new Vector3(2f, 0.9f, 0f));
        // The sphere reaches from x = 1.4 to 2.6 on the walker's path and, as a trigger, must not
        // stop it.
        post.AddSphere(0.6f).IsTrigger = true;
        var log = new List<string>();
        world.TriggerEnter += (t, o) => log.Add($"enter {o.Owner}");
        world.TriggerExit += (t, o) => log.Add($"exit {o.Owner}");
        // Two hundred moves of 0.06 are 12 units, more than the 11.2 needed to reach the other
        // walker, so the last moves are blocked.
        for (int i = 0; i < 200; i++)
        {
            Vector3 before = walker.Position;
            walker.Move(new Vector3(0.06f, -0.01f, 0f));
            world.Step(Dt);
            // The body sits at the middle of the capsule, so Center is added to the feet position
            // before comparing.
            Assert.True(Vector3.Distance(walker.Position + walker.Center, walker.Body.Position) < 1e-4f, $"move {i}: the body did not follow");
            Vector3 at = walker.Position + new Vector3(0.35f, 0.9f, 0f); // near its leading side
            Assert.True(world.Raycast(at + new Vector3(0f, 0f, 5f), -Vector3.UnitZ, 10f, LayerMask.All, out RaycastHit hit), $"move {i}: the ray missed the walker");
            Assert.Same(walker.Collider, hit.Collider);
            // Only moves that really advanced are checked for a trace left behind; near the other
            // walker the moves are cut short.
            if (walker.Position.X - before.X > 0.05f)
            {
                // This ray passes 1.25 - 0.35 = 0.9 behind the walker's centre, well outside its
                // radius.
                Assert.False(world.Raycast(at + new Vector3(-1.25f, 0f, 5f), -Vector3.UnitZ, 10f, LayerMask.All, out RaycastHit behind) && behind.Collider == walker.Collider,
                    $"move {i}: the walker is still seen where it was");
            }
        }

        // It walked through the zone and up to the other walker, which stops it; neither drifts once they stand.
        Assert.Equal(["enter walker", "exit walker"], log);
        // The two centres stay two radii of 0.4 apart, so the walker stops at about 5.2.
        Assert.InRange(walker.Position.X, 6f - 0.8f - 0.05f, 6f - 0.8f + 0.01f);
        Assert.Equal(6f, other.Position.X, 3);
        // Compared exactly after 30 steps without a move: speed left over from the last move would
        // carry the body on.
        Vector3 stands = walker.Body.Position;
        for (int i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(stands, walker.Body.Position);

        // Put somewhere by code, it is there at once.
        walker.Position = new Vector3(-10f, 0.05f, 3f);
        // No step runs between setting the position and this ray, so the assignment itself has to
        // move the body.
        Assert.True(world.Raycast(new Vector3(-10f, 1f, 8f), -Vector3.UnitZ, 10f, LayerMask.All, out RaycastHit there));
        Assert.Same(walker.Collider, there.Collider);
    }

    [Fact]
    public void Rejects_non_finite_motion()
    {
        using var world = new PhysicsWorld();
        CharacterController cc = Scenes.Controller(world, Vector3.Zero);

        Assert.Throws<ArgumentException>(() => cc.Move(new Vector3(float.NaN, 0f, 0f)));
        Assert.Throws<ArgumentException>(() => cc.Move(new Vector3(0f, float.PositiveInfinity, 0f)));
        // The position is unchanged, so bad input is refused before any of the motion is applied.
        Assert.Equal(Vector3.Zero, cc.Position);
    }
}
