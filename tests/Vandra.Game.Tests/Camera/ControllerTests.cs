using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Camera;

/// <summary>The look and movement controller on the local player's character.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly CameraFixture _f = new(input: false);
    private FPSController C => _f.Controller;

    public void Dispose() => _f.Dispose();

    /// <summary>The move the motor was given, over the character's walking speed.</summary>
    private float Response(Vector3 stick)
    {
        _f.On(() => C.MoveCommand(stick, false));
        var m = _f.Mine;
        return m.Motor!.inputMoveDirection.Length() / m.GetCurrentMoveSpeed();
    }

    [Theory]
    [InlineData(0, 0.5f, 0.25f)]   // half a stick: a quarter of full speed
    [InlineData(0.3f, 0.4f, 0.25f)] // sideways too: by the length
    [InlineData(0, 2f, 1f)]         // beyond the rim: full speed
    [InlineData(1f, 1f, 1f)]        // a corner of the keys: unit length, not 1.41
    [InlineData(0, -1f, 1f)]
    [InlineData(0.1f, 0, 0.01f)]
    public void The_stick_response_is_quadratic_and_full_at_the_rim(float x, float z, float expected)
    {
        Assert.Equal(expected, Response(new Vector3(x, 0, z)), 3);
    }

    [Fact]
    public void A_move_goes_the_way_the_camera_faces_and_a_bad_stick_stands_still()
    {
        _f.On(() => { C.rotationX = C.rotationXtemp = 90; });
        _f.Frames(2);
        _f.On(() => C.MoveCommand(new Vector3(0, 0, 1), false));
        var d = Vector3.Normalize(_f.Mine.Motor!.inputMoveDirection);
        Assert.Equal(1f, d.X, 3); // yaw 90: forward is +X
        _f.On(() => C.MoveCommand(new Vector3(float.NaN, 0, 1), false));
        Assert.True(MathUtil.IsFinite(_f.Mine.Motor.inputMoveDirection));
    }

    [Fact]
    public void Auto_run_runs_forward_until_the_stick_takes_over_and_lets_go()
    {
        _f.On(() =>
        {
            C.verticalAxis = 1;
            C.MoveCommand(Vector3.Zero, false); // stick released: run forward at sprint
        });
        Assert.True(_f.Mine.Sprint);
        Assert.True(_f.Mine.Motor!.inputMoveDirection.Length() > 0);
        _f.On(() => C.MoveCommand(new Vector3(0.5f, 0, 0.2f), false)); // steering
        Assert.True(C.run);
        _f.On(() => C.MoveCommand(Vector3.Zero, false)); // let go: auto-run ends
        Assert.Equal(0, C.verticalAxis);
        Assert.False(C.run);
        Assert.False(_f.Mine.Sprint);
        Assert.Equal(0, _f.Mine.Motor.inputMoveDirection.Length(), 5);
    }

    [Fact]
    public void Yaw_past_a_full_turn_snaps_both_angles_to_zero_and_pitch_keeps_to_the_stance_limits()
    {
        _f.On(() => { C.rotationX = 359.9f; C.rotationXtemp = 359.9f; C.mouseDirection = new Vector2(1, 0); });
        _f.Frames(1);
        _f.On(() => C.mouseDirection = Vector2.Zero);
        Assert.Equal(0, C.rotationX);
        Assert.Equal(0, C.rotationXtemp);

        // Standing: the stance's ±90 replaces the controller's own ±60.
        _f.On(() => C.mouseDirection = new Vector2(0, 10));
        _f.Frames(30);
        _f.On(() => C.mouseDirection = Vector2.Zero);
        Assert.Equal(90, C.rotationY, 2);
        Assert.Equal(90, C.rotationYtemp, 2);
        Assert.Equal(90, C.maximumY);
        var up = _f.Rig.Transform.Forward;
        Assert.True(up.Y > 0.99f, up.ToString());
        // Prone (the third stance) looks at most 40 up.
        _f.On(() => _f.Mine.NetworkMovementIndex = 2);
        _f.Frames(30);
        Assert.Equal(40, C.rotationY, 2);
        _f.On(() => _f.Mine.NetworkMovementIndex = 0);
    }

    [Fact]
    public void The_look_turns_the_body_by_yaw_and_only_the_rig_by_pitch_with_damping_and_a_decaying_kick()
    {
        _f.On(() => C.mouseDirection = new Vector2(2, 1)); // 30 and 15 degrees a frame at sensitivity 15
        _f.Frames(1);
        _f.On(() => C.mouseDirection = Vector2.Zero);
        Assert.Equal(30, C.rotationXtemp, 3);
        Assert.InRange(C.rotationX, 1, 29.9f); // damped: part of the way
        _f.Frames(60);
        Assert.Equal(30, C.rotationX, 2);
        Assert.Equal(30, MathUtil.YawDegrees(_f.Mine.Transform.Forward), 1);
        Assert.Equal(0, _f.Mine.Transform.Forward.Y, 3);
        Assert.Equal(-15, MathUtil.PitchDegrees(_f.Rig.Transform.Forward), 1); // looking up reads negative pitch

        _f.On(() => C.Kick(new Vector2(0, 6)));
        _f.Frames(1);
        float kicked = -MathUtil.PitchDegrees(_f.Rig.Transform.Forward) - 15;
        Assert.InRange(kicked, 5.5f, 6f); // lost a twentieth in the frame
        _f.Frames(120);
        Assert.Equal(15, -MathUtil.PitchDegrees(_f.Rig.Transform.Forward), 1);
    }

    [Fact]
    public void Zooming_twice_returns_the_field_of_view_and_aim_and_scales_the_look_meanwhile()
    {
        var cam = _f.Rig.MainCamera!;
        float normal = C.fovTemp;
        Assert.Equal(CameraRig.FieldOfView, normal);
        _f.On(() => C.Zoom(20, new Vector3(-0.08f, 0.06f, 0)));
        _f.Frames(12);
        Assert.True(C.zooming);
        Assert.Equal(20, cam.FieldOfView, 1);
        Assert.Equal(20 / normal, C.sensitivityXMult, 4);
        Assert.Equal(new Vector3(-0.08f, 0.06f, 0), _f.Rig.aimOffset);
        _f.On(() => C.Zoom(20, new Vector3(-0.08f, 0.06f, 0)));
        _f.Frames(12);
        Assert.False(C.zooming);
        Assert.Equal(Vector3.Zero, C.aimPosition);
        Assert.Equal(normal, cam.FieldOfView, 1);
        Assert.Equal(1, C.sensitivityXMult);
    }

    [Fact]
    public void The_zoom_ends_when_the_item_in_the_hands_changes_at_death_and_at_respawn()
    {
        var inv = _f.Mine.inventory!;
        _f.On(() =>
        {
            inv.RemoveAllItem();
            inv.AddItemByItemData(ItemManager.GetItemDataByName(ItemCatalogue.Rifle)!, 1, 30, 0);
            inv.AddItemByItemData(ItemManager.GetItemDataByName(ItemCatalogue.Pistol)!, 1, 15, 1);
            inv.ServerToggleUse(0);
        });
        _f.Frames(3);
        _f.On(() => C.Trigger2(true)); // the rifle's scope
        _f.Frames(2);
        Assert.True(C.zooming);
        _f.On(() => inv.ServerToggleUse(1));
        _f.Frames(3);
        Assert.False(C.zooming);

        _f.On(() => C.Trigger2(true));
        _f.Frames(2);
        Assert.True(C.zooming);
        _f.On(() => _f.Mine.ApplyDamage(255, Vector3.UnitZ, -1, 9));
        _f.Frames(3);
        Assert.False(_f.Mine.IsAlive);
        Assert.False(C.zooming);
        Assert.False(_f.Rig.GameObject.ActiveSelf); // the dead see through the spectator camera
        _f.On(() => C.Zoom(20));
        _f.On(() => _f.Mine.ServerRespawn(_f.Mine.Team, 0));
        _f.Frames(3);
        Assert.True(_f.Mine.IsAlive);
        Assert.False(C.zooming);
        Assert.True(_f.Rig.GameObject.ActiveSelf);
    }

    [Fact]
    public void In_the_free_view_the_look_turns_the_orbit_camera_and_the_move_turns_the_character_to_it()
    {
        _f.View.OnFreeFall(10);
        _f.Frames(2);
        var orbit = _f.View.freeCamera!;
        float x0 = orbit.x;
        _f.On(() => C.Aim(new Vector2(1, 0)));
        Assert.Equal(x0 + 120 * 10 * OrbitCamera.AimScale, orbit.x, 3);
        Assert.Equal(Vector2.Zero, C.mouseDirection); // nothing left to spin the character
        Assert.Same(_f.Mine.GameObject, orbit.Target);
        _f.Frames(2);
        float heading = MathUtil.YawDegrees(orbit.Transform.Forward);
        _f.On(() => C.MoveCommand(new Vector3(0, 0, 1), false));
        Assert.Equal(heading, MathUtil.YawDegrees(_f.Mine.Transform.Forward), 1);
        Assert.Equal(heading, MathUtil.NormalizeAngle(C.rotationX), 1);
        var move = Vector3.Normalize(_f.Mine.Motor!.inputMoveDirection);
        Assert.Equal(heading, MathUtil.YawDegrees(move), 1);
        _f.View.OnLanded();
        _f.Frames(1);
    }

    [Fact]
    public void Fire_aims_where_the_rig_looks_and_use_rays_start_at_the_eyes()
    {
        var inv = _f.Mine.inventory!;
        _f.On(() =>
        {
            inv.RemoveAllItem();
            inv.AddItemByItemData(ItemManager.GetItemDataByName(ItemCatalogue.Rifle)!, 1, 30, 0);
            inv.ServerToggleUse(0);
            C.rotationYtemp = 20; // looking up
        });
        _f.Frames(40);
        ShotInfo? shot = null;
        void Seen(World w, ShotInfo s) { if (w == _f.World) shot = s; }
        CombatEvents.Of(_f.World).ShotFired += Seen;
        _f.On(() => C.Trigger1(true));
        _f.Frames(2);
        _f.On(() => C.Trigger1(false));
        CombatEvents.Of(_f.World).ShotFired -= Seen;
        Assert.NotNull(shot);
        var dir = Vector3.Normalize(shot!.Directions[0]);
        Assert.InRange(MathUtil.PitchDegrees(dir), -21.5f, -18.5f); // up to the spread of one pellet
        Assert.True(Vector3.Distance(_f.Rig.RayPointer!.Position, _f.Mine.EyePosition) < 0.01f);
    }
}

/// <summary>Autoplay beside the level's input: the brain walks and turns the player's own character, the keys stand down.</summary>
public sealed class AutoplayBesideInputTests
{
    [Fact]
    public void Under_autoplay_the_input_components_neither_hold_the_character_still_nor_turn_it_back()
    {
        using var f = new CameraFixture();
        var me = f.Mine;
        Autopilot pilot = null!;
        f.On(() => pilot = f.World.Find("GameManager")!.AddComponent<Autopilot>());
        Assert.True(f.Fixture.RunUntil(() => pilot.Brain != null, 10), "autoplay took no character");
        pilot.Brain!.Fighting = false;
        var start = me.Transform.Position;
        Assert.True(f.Fixture.RunUntil(() => Vector3.Distance(start, me.Transform.Position) > 2f, 20), "the brain never walked the character");
        // Walking, it faces where it goes: the look controller does not turn it back.
        var moved = me.Transform.Position - start;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(moved.X, 0, moved.Z)), me.Transform.Forward) > 0.5f);
        Assert.True(me.Motor!.useFixedUpdate); // the brain's walker steps with the physics
        f.On(() => Assert.Null(PlayerControls.Of()));
    }
}
