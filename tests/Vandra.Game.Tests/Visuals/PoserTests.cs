/*
 * Drives a figure through its Animator parameters and checks the pose that FigurePoser makes of
 * them. PosedFigure owns a private world holding the figure, its Animator, the poser and a
 * Listener that records clip events with their times; time moves only when a test calls Tick or
 * TickSeconds. The usual path is to set a parameter or trigger, tick, and then read joints in the
 * root's space, so that the figure's place and heading drop out. The last tests check the clip
 * table on its own and call the poser's Step directly to measure allocation.
 */
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Visuals;

/// <summary>A posed figure in a world of its own, ticked by hand.</summary>
public sealed class PosedFigure
{
    public const float Dt = 1f / 60f;
    public readonly World World = new();
    public readonly GameObject Root;
    public readonly Animator Animator;
    public readonly FigurePoser Poser;
    public readonly Listener Heard;

    public PosedFigure()
    {
        Root = Figures.Build(World, "Figure", new FigureColors(new(230, 190, 160), new(100, 120, 70), new(70, 80, 60), new(80, 100, 60), new(50, 40, 30), new(120, 100, 70)));
        Animator = Root.AddComponent<Animator>();
        Poser = Root.AddComponent<FigurePoser>();
        Heard = Root.AddComponent<Listener>();
        // Two frames run before a test gets the figure, which is why a test can expect the poser
        // to be bound straight after construction.
        Tick(2);
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Dt);
    }

    /// <summary>
    /// Rounds up to whole frames, so the time passed is not cut short: 0.51 s is 30.6 frames and
    /// runs 31.
    /// </summary>
    public void TickSeconds(float s) => Tick((int)MathF.Ceiling(s / Dt));

    public Transform Joint(string name) => Root.Transform.FindDeep(name)!;
    /// <summary>
    /// Converts the joint's world position into the root's space, where Z is ahead and Y is height
    /// above the root, even after a test has turned the figure.
    /// </summary>
    public Vector3 Local(string joint) => Root.Transform.InverseTransformPoint(Joint(joint).Position);
    /// <summary>The sole under a knee, in the root's space.</summary>
    public Vector3 Foot(string knee) => Root.Transform.InverseTransformPoint(Joint(knee).TransformPoint(new Vector3(0, -0.47f, 0)));

    /// <summary>
    /// No test calls the two private methods; the events reach them by name, so the names must stay
    /// equal to those in the clip table. The tests read Events to see how often and when each one
    /// came.
    /// </summary>
    public sealed class Listener : Component
    {
        public readonly List<(string Name, float Time)> Events = new();
        private void ReloadComplete() => Events.Add(("ReloadComplete", Time.time));
        private void OnAction() => Events.Add(("OnAction", Time.time));
    }
}

public class PoserTests
{
    /// <summary>
    /// The whole angle of a rotation in radians, whatever its axis. The absolute value treats q and
    /// -q as the same rotation, and the clamp keeps a W that rounding has pushed past 1 from making
    /// Acos return NaN.
    /// </summary>
    private static float Angle(Quaternion q) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1));

    [Fact]
    public void The_poser_takes_over_from_the_menu_idle_pose_and_gives_it_back()
    {
        var f = new PosedFigure();
        Assert.True(f.Poser.IsBound);
        // Only one of the two components may drive the joints at a time: the poser switches
        // FigurePose off when it binds and on again when it is disabled.
        Assert.False(f.Root.GetComponent<FigurePose>()!.Enabled);
        f.Poser.Enabled = false;
        Assert.True(f.Root.GetComponent<FigurePose>()!.Enabled);
    }

    [Fact]
    public void Standing_still_breathes_without_stepping()
    {
        var f = new PosedFigure();
        float minSpine = float.MaxValue, maxSpine = float.MinValue, maxFeetApart = 0;
        for (int i = 0; i < 120; i++)
        {
            f.Tick();
            float pitch = MathUtil.ToEulerDegrees(f.Joint("Spine").LocalRotation).X;
            // Brings the angle into the range around zero, so 359 becomes -1. Without this a
            // breath that crosses zero would look like a swing of nearly 360 degrees.
            pitch = pitch > 180 ? pitch - 360 : pitch;
            minSpine = MathF.Min(minSpine, pitch); maxSpine = MathF.Max(maxSpine, pitch);
            maxFeetApart = MathF.Max(maxFeetApart, MathF.Abs(f.Local("Knee.L").Z - f.Local("Knee.R").Z));
        }
        Assert.InRange(maxSpine - minSpine, 0.3f, 5f);
        Assert.True(maxFeetApart < 0.03f, $"feet moved {maxFeetApart}");
        Assert.InRange(f.Local("Hips").Y, 0.9f, 0.96f);
    }

    [Fact]
    public void A_still_figure_stands_at_rest_and_holds_its_pose_exactly_until_it_is_let_go()
    {
        var f = new PosedFigure();
        var parts = f.Root.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(parts.Length > 10);
        // Takes a snapshot: ToArray copies the matrices, so a held pose does not change as the
        // figure moves on.
        Matrix4x4[] Pose() => parts.Select(p => p.Transform.LocalToWorld).ToArray();
        f.Poser.Still = true;
        // This frame lets the resting pose be applied before the snapshot; the three seconds after
        // it must then match it exactly, with no tolerance.
        f.Tick();
        var held = Pose();
        f.TickSeconds(3);
        Assert.Equal(held, Pose());

        f.Poser.Still = false;
        f.TickSeconds(1);
        Assert.NotEqual(held, Pose());
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(6f, 0f)]
    [InlineData(-1.5f, 0f)]
    [InlineData(0f, 2f)]
    public void Moving_swings_the_legs_in_turn_along_the_motion(float velocity, float side)
    {
        var f = new PosedFigure();
        f.Animator.SetFloat(FigurePoser.Velocity, velocity);
        f.Animator.SetFloat(FigurePoser.SideVelocity, side);
        // Half a second passes unmeasured, so the figure's start from standing is left out of the
        // stride.
        f.TickSeconds(0.5f);
        float maxFwd = 0, maxSide = 0;
        bool leftAhead = false, rightAhead = false;
        for (int i = 0; i < 90; i++)
        {
            f.Tick();
            var l = f.Foot("Knee.L"); var r = f.Foot("Knee.R");
            maxFwd = MathF.Max(maxFwd, MathF.Abs(l.Z - r.Z));
            // Takes out the 0.1 that each foot stands to its own side. Feet at -0.1 and 0.1 give
            // 0, and only movement away from that stance counts.
            maxSide = MathF.Max(maxSide, MathF.Abs((l.X + 0.1f) - (r.X - 0.1f)));
            // Each foot has to lead by more than 0.05 at some moment. A stride size alone would
            // also pass for a figure that keeps the same leg in front.
            leftAhead |= l.Z - r.Z > 0.05f; rightAhead |= r.Z - l.Z > 0.05f;
        }
        if (side == 0)
        {
            Assert.True(leftAhead && rightAhead, $"the legs take turns {maxFwd}");
            Assert.True(maxFwd > (MathF.Abs(velocity) > 4 ? 0.6f : 0.3f), $"stride {maxFwd} {leftAhead} {rightAhead}");
        }
        else Assert.True(maxSide > 0.08f, $"side stride {maxSide}");
    }

    [Fact]
    public void Running_leans_forward_and_strides_further_than_walking()
    {
        // Uses a new figure per speed, so the walk leaves nothing behind for the run. The stride
        // is the widest gap between the feet over 90 frames. The lean is read once at the end as
        // spine-up along root-forward: 0 when upright, about 0.1 for 6 degrees.
        float Stride(float v, out float lean)
        {
            var f = new PosedFigure();
            f.Animator.SetFloat(FigurePoser.Velocity, v);
            f.TickSeconds(0.6f);
            float m = 0;
            for (int i = 0; i < 90; i++) { f.Tick(); m = MathF.Max(m, MathF.Abs(f.Foot("Knee.L").Z - f.Foot("Knee.R").Z)); }
            lean = Vector3.Dot(f.Joint("Spine").Up, f.Root.Transform.Forward);
            return m;
        }
        float walk = Stride(1.5f, out var walkLean), run = Stride(6f, out var runLean);
        Assert.True(run > walk * 1.3f && runLean > walkLean + 0.1f, $"run {run} walk {walk} lean {runLean} {walkLean}");
        Assert.True(runLean > walkLean + 0.1f, $"run lean {runLean} walk lean {walkLean}");
    }

    [Fact]
    public void Body_states_lower_the_hips_smoothly_and_prone_lies_face_down()
    {
        var f = new PosedFigure();
        f.Animator.SetInteger(FigurePoser.BodyState, FigurePoser.Crouching);
        f.Tick();
        // The hips must still be above 0.8 after a single frame, so a change of body state has to
        // be spread over several.
        Assert.True(f.Local("Hips").Y > 0.8f, "one frame eases, it does not jump");
        f.TickSeconds(1);
        float crouch = f.Local("Hips").Y;
        Assert.InRange(crouch, 0.35f, 0.7f);
        Assert.InRange(f.Local("Knee.L").Y, 0.1f, 0.5f);

        f.Animator.SetInteger(FigurePoser.BodyState, FigurePoser.Prone);
        f.TickSeconds(1.5f);
        Assert.True(f.Local("Hips").Y < 0.25f, $"prone hips at {f.Local("Hips").Y}");
        // When the figure lies flat the spine's up axis points where the root faces, and its
        // forward axis, the chest, points down. Lying on the back would pass the first check and
        // fail the second.
        Assert.True(Vector3.Dot(f.Joint("Spine").Up, f.Root.Transform.Forward) > 0.8f, "the body points ahead");
        Assert.True(Vector3.Dot(f.Joint("Spine").Forward, Vector3.UnitY) < -0.8f, "the chest faces the ground");
        Assert.True(f.Local("Neck").Y < 0.45f);

        f.Animator.SetInteger(FigurePoser.BodyState, FigurePoser.Standing);
        f.TickSeconds(1.5f);
        Assert.InRange(f.Local("Hips").Y, 0.9f, 0.96f);
    }

    [Fact]
    public void Dead_lies_on_its_back_and_ignores_actions()
    {
        var f = new PosedFigure();
        // A reload is started first so that death has a running clip to cut off. Its
        // ReloadComplete must then not arrive, which the empty event list checks.
        f.Animator.SetTrigger(FigurePoser.Reload);
        f.Tick();
        Assert.True(f.Animator.IsPlaying("Reload"));
        f.Animator.SetBool(FigurePoser.Dead, true);
        f.Animator.SetTrigger(FigurePoser.Jump);
        f.Animator.SetTrigger(FigurePoser.Shoot);
        f.TickSeconds(2.5f);
        Assert.True(f.Local("Hips").Y < 0.25f);
        Assert.True(f.Local("Neck").Y < 0.45f, $"head at {f.Local("Neck").Y}");
        Assert.True(Vector3.Dot(f.Joint("Spine").Forward, Vector3.UnitY) > 0.8f, "the chest faces the sky");
        Assert.Null(f.Animator.CurrentClip);
        Assert.Empty(f.Heard.Events);
        // Triggers set on a dead figure must be used up without effect; one left pending could
        // make the figure jump later.
        Assert.False(f.Animator.IsTriggerSet(FigurePoser.Jump));
    }

    [Fact]
    public void Aiming_a_rifle_holds_it_forward_at_chest_height_with_both_hands_and_follows_the_pitch()
    {
        var f = new PosedFigure();
        // The figure is turned away from the world axes, so a pose that mixed up world and root
        // directions would fail the checks below.
        f.Root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        f.Animator.SetInteger(FigurePoser.ShootType, FigurePoser.Rifle);
        f.Animator.SetBool(FigurePoser.Aim, true);
        f.TickSeconds(1);
        var grip = f.Joint("Grip.R");
        Assert.True(Vector3.Dot(grip.Forward, f.Root.Transform.Forward) > 0.98f);
        var hand = f.Local("Hand.R");
        Assert.InRange(hand.Y, 1.2f, 1.6f);
        Assert.InRange(hand.Z, 0.15f, 0.5f);
        var left = f.Local("Hand.L");
        Assert.True(left.Z > hand.Z + 0.1f, "the left hand holds the fore grip ahead of the right");
        Assert.InRange(Vector3.Distance(left, hand), 0.12f, 0.32f);

        f.Animator.SetFloat(FigurePoser.AimPitch, 30);
        f.TickSeconds(1);
        // The Y of a unit forward vector is the sine of its elevation, so Asin gives the pitch
        // back in degrees. The grip is a live transform and is read anew after the ticks.
        Assert.InRange(MathF.Asin(grip.Forward.Y) * MathUtil.Rad2Deg, 25f, 35f);
    }

    [Fact]
    public void A_rifle_shot_kicks_the_muzzle_up_briefly()
    {
        var f = new PosedFigure();
        f.Animator.SetInteger(FigurePoser.ShootType, FigurePoser.Rifle);
        f.Animator.SetBool(FigurePoser.Aim, true);
        f.TickSeconds(1);
        var grip = f.Joint("Grip.R");
        // This is a plain number taken before the shot, while grip keeps following the joint; the
        // later checks compare the two.
        float level = grip.Forward.Y;
        f.Animator.SetTrigger(FigurePoser.Shoot);
        f.Tick(2);
        Assert.True(grip.Forward.Y > level + 0.05f, "the muzzle climbs");
        f.TickSeconds(0.5f);
        Assert.InRange(grip.Forward.Y, level - 0.01f, level + 0.01f);
    }

    [Fact]
    public void A_pistol_shot_raises_the_arm_then_lowers_it_again()
    {
        var f = new PosedFigure();
        f.TickSeconds(0.5f);
        float rest = f.Local("Hand.R").Y;
        // Neither the aim flag nor a stance is set, so the shot alone has to raise the arm, keep
        // it up at 0.4 s and let it sink again afterwards.
        f.Animator.SetTrigger(FigurePoser.Shoot);
        f.TickSeconds(0.4f);
        Assert.False(f.Animator.IsTriggerSet(FigurePoser.Shoot));
        Assert.True(f.Local("Hand.R").Y > rest + 0.4f, "the pistol comes up after a shot");
        Assert.True(f.Local("Hand.R").Z > 0.3f);
        Assert.True(f.Local("Hand.L").Y < 1.1f, "one hand only");
        f.TickSeconds(1.5f);
        Assert.InRange(f.Local("Hand.R").Y, rest - 0.05f, rest + 0.05f);
    }

    [Fact]
    public void Holding_an_item_sets_its_stance_and_an_empty_hand_punches()
    {
        var f = new PosedFigure();
        var rifle = f.Poser.Hold(ItemModelKind.SniperRifle)!;
        // Hold sets the stance parameter itself, so a caller need not. With null it returns null,
        // switches the held object off and falls back to the melee stance.
        Assert.Equal(FigurePoser.Rifle, f.Animator.GetInteger(FigurePoser.ShootType));
        Assert.Same(f.Joint("Grip.R"), rifle.Transform.Parent);
        Assert.Null(f.Poser.Hold(null));
        Assert.False(rifle.ActiveSelf);
        Assert.Equal(FigurePoser.Melee, f.Animator.GetInteger(FigurePoser.ShootType));
    }

    [Fact]
    public void A_jump_tucks_the_legs_for_a_moment()
    {
        var f = new PosedFigure();
        float Knee() => Angle(f.Joint("Knee.L").LocalRotation);
        float rest = Knee();
        f.Animator.SetTrigger(FigurePoser.Jump);
        // Half the clip's length lands in the middle of the jump, where the knee is expected to be
        // bent by over half a radian more than at rest.
        f.TickSeconds(PoseClips.Length(PoseClipKind.Jump) / 2);
        Assert.True(Knee() > rest + 0.5f, $"knee {Knee()} vs {rest}");
        f.TickSeconds(1);
        Assert.InRange(Knee(), rest - 0.05f, rest + 0.05f);
    }

    [Fact]
    public void Reload_fires_ReloadComplete_once_at_the_end_of_its_clip()
    {
        var f = new PosedFigure();
        f.Animator.SetInteger(FigurePoser.ShootType, FigurePoser.Rifle);
        f.TickSeconds(0.5f);
        float start = f.World.Time.time;
        f.Animator.SetTrigger(FigurePoser.Reload);
        f.Tick();
        // The trigger is read in the late update, the clip advances from the next frame on.
        float len = PoseClips.Length(PoseClipKind.Reload);
        Vector3 beltReach = Vector3.Zero;
        // Runs for the clip's length and another 30 frames, so that an event which came late or
        // twice would still be recorded.
        for (int i = 0; i < (int)(len / PosedFigure.Dt) + 30; i++)
        {
            f.Tick();
            // Samples the left hand only between 40 and 50 percent of the clip and keeps the last
            // sample, the moment it should be down at the belt.
            if (f.Animator.ClipProgress is > 0.4f and < 0.5f) beltReach = f.Local("Hand.L");
        }
        Assert.Equal(new[] { "ReloadComplete" }, f.Heard.Events.Select(e => e.Name));
        // The event may not come before the clip's full length. Up to three frames more are
        // allowed, as the clip starts after the trigger is read and events fall on whole frames.
        Assert.InRange(f.Heard.Events[0].Time - start, len, len + 3 * PosedFigure.Dt);
        Assert.Null(f.Animator.CurrentClip);
        Assert.True(beltReach.Y < 1.15f, $"the left hand goes down for a magazine ({beltReach.Y})");
        f.TickSeconds(1);
        Assert.Single(f.Heard.Events);
    }

    [Theory]
    [InlineData(FigurePoser.Melee, PoseClipKind.Melee)]
    [InlineData(FigurePoser.Throw, PoseClipKind.Throw)]
    public void Swing_and_throw_send_OnAction_once_at_the_table_time(int type, PoseClipKind kind)
    {
        var f = new PosedFigure();
        f.Animator.SetInteger(FigurePoser.ShootType, type);
        f.Tick();
        float start = f.World.Time.time;
        f.Animator.SetTrigger(FigurePoser.Shoot);
        f.Tick();
        Assert.True(f.Animator.IsPlaying(PoseClips.Def(kind).Name));
        float top = 0;
        for (int i = 0; i < 60; i++) { f.Tick(); top = MathF.Max(top, f.Local("Hand.R").Y); }
        Assert.True(top > 1.6f, $"the arm goes up over the shoulder ({top})");
        // Single also demands that the clip carries exactly one event, so adding a second one to
        // either clip breaks this test.
        var when = PoseClips.Def(kind).Events.Single().Time;
        Assert.Equal("OnAction", Assert.Single(f.Heard.Events).Name);
        Assert.InRange(f.Heard.Events[0].Time - start, when, when + 3 * PosedFigure.Dt);
    }

    [Fact]
    public void The_clip_table_is_indexed_by_kind_and_reload_ends_with_its_event()
    {
        // Row i must hold the kind with value i. Inserting or reordering enum members without
        // moving the rows would give a kind another kind's clip.
        for (int i = 0; i < PoseClips.Table.Count; i++) Assert.Equal((PoseClipKind)i, PoseClips.Table[i].Kind);
        var reload = PoseClips.Def(PoseClipKind.Reload);
        Assert.Equal(reload.Length, reload.Events.Single(e => e.Name == PoseClips.ReloadComplete).Time);
        Assert.All(PoseClips.Table, d => Assert.All(d.Events, e => Assert.InRange(e.Time, 0, d.Length)));
    }

    [Fact]
    public void Posing_allocates_nothing_per_frame()
    {
        var f = new PosedFigure();
        f.Animator.SetFloat(FigurePoser.Velocity, 3);
        f.Animator.SetInteger(FigurePoser.ShootType, FigurePoser.Rifle);
        f.Animator.SetBool(FigurePoser.Aim, true);
        f.Animator.Play(PoseClips.Clip(PoseClipKind.Reload));
        // Warms up first, so that buffers and code compiled on first use are not counted. Step is
        // called directly to leave the rest of the world's tick out of the measurement.
        for (int i = 0; i < 300; i++) { f.Animator.SetTrigger(FigurePoser.Shoot); f.Poser.Step(PosedFigure.Dt); }
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                f.Animator.SetTrigger(FigurePoser.Shoot);
                f.Poser.Step(PosedFigure.Dt);
            }
            // Keeps the smallest of three rounds: a stray one-time allocation spoils only one
            // round, while something allocated on each frame shows in all of them and still fails.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
