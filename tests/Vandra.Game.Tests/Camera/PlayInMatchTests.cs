using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Camera;

/// <summary>
/// A single-player match started from Home as a player starts it, then played through the scenario steps,
/// which feed the same input path as the keyboard and the mouse.
/// </summary>
public sealed class PlayInMatchTests : MenuTest
{
    /// <summary>The largest move the character's walker was asked for.</summary>
    private sealed class MoveProbe : Component
    {
        public CharacterMotor? Motor;
        public float Largest;
        protected override void LateUpdate() { if (Motor != null) Largest = MathF.Max(Largest, Motor.inputMoveDirection.Length()); }
    }

    private PlayerCharacter StartMatch()
    {
        BootAndCreateFirstCharacter();
        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.Net.Settings.BindAddress = "127.0.0.1";
        gn.NetworkPort = 0;
        Vandra.gameManager!.GameViewType = GameView.Both; // as the view choice on the network page leaves it
        Click("Button(Start)");
        PlayerCharacter? me = null;
        for (int i = 0; i < 600 && me == null; i++)
        {
            Tick();
            me = (Vandra.playerManager as PlayerManager)?.PlayingCharacter as PlayerCharacter;
        }
        Assert.NotNull(me);
        Assert.Equal("island", World.Scenes.ActiveSceneName);
        TickSeconds(1.5f); // lands on the ground
        Assert.True(me!.Motor!.IsGrounded());
        return me;
    }

    private void Run(string script)
    {
        var steps = ScenarioScript.Parse(script, out var errors, ScenarioSteps.Of(World));
        Assert.Empty(errors);
        var failure = new ScenarioRunner(World, () => Tick()).Run(steps, "test");
        Assert.Null(failure);
    }

    [Fact]
    public void Walking_turning_jumping_and_switching_view_move_the_real_character()
    {
        var me = StartMatch();
        Assert.True(World.Input.CursorLocked);
        var view = me.GetComponent<PlayerView>()!;
        Assert.Same(view.FPSCamera!.MainCamera, Engine.Camera.Main(World));

        var from = me.Transform.Position;
        var facing = me.Transform.Forward;
        Run("hold W 1");
        var walked = me.Transform.Position - from;
        float along = Vector3.Dot(new Vector3(walked.X, 0, walked.Z), Vector3.Normalize(new Vector3(facing.X, 0, facing.Z)));
        Assert.InRange(along, 1.5f, 3.5f); // a second at the walking speed, from a standstill

        float yaw = MathUtil.YawDegrees(me.Transform.Forward);
        Run("mouse 300 0\nframes 30");
        Assert.Equal(300 * GameInput.LookDegreesPerPixel, MathUtil.NormalizeAngle(MathUtil.YawDegrees(me.Transform.Forward) - yaw), 1);

        float ground = me.Transform.Position.Y, top = ground;
        Run("key Space");
        for (int i = 0; i < 40; i++) { Tick(); top = MathF.Max(top, me.Transform.Position.Y); }
        Assert.InRange(top - ground, 0.5f, 1.4f);

        // Sprint: while Shift is held with W the character is asked for the stance's top speed.
        var probe = World.CreateObject("Probe").AddComponent<MoveProbe>();
        probe.Motor = me.Motor;
        Run("hold Shift+W 1");
        Assert.Equal(me.MovementPreset[0].MoveSpeedMax, probe.Largest, 2);
        Assert.True(me.MovementPreset[0].MoveSpeedMax > me.MovementPreset[0].MoveSpeed);
        Run("frames 60");

        Run("key V\nframes 40");
        Assert.Equal(PlayerViewType.ThirdView, view.View);
        var cam = view.FPSCamera.MainCamera!.Transform;
        Assert.True(Vector3.Dot(cam.Position - view.FPSCamera!.Transform.Position, me.Transform.Forward) < -1f, "the camera is behind");
        Assert.True(view.PlayerObjects[0].ActiveSelf);

        Run("key C\nframes 10");
        Assert.Equal(1, me.MovementIndex);
        Assert.Equal(me.Motor!.MotorPresets[1].FPSCamOffset, view.FPSCamera.Transform.LocalPosition);
        Run("key C\nkey C\nframes 10");
        Assert.Equal(0, me.MovementIndex);

        // The scope: the held gun's secondary action on the right button.
        var controller = me.GetComponent<FPSController>()!;
        Assert.IsType<FPSWeaponEquipment>(me.inventory!.FPSEquipment); // the starting pistol
        Run("mouse-button right down\nmouse-button right up\nframes 20");
        Assert.True(controller.zooming);
        Assert.True(view.FPSCamera.MainCamera!.FieldOfView < CameraRig.FieldOfView - 5);
        Run("mouse-button right down\nmouse-button right up\nframes 20");
        Assert.False(controller.zooming);
    }

    [Fact]
    public void The_board_step_waits_for_the_seat_in_the_plane_however_long_the_countdown_runs()
    {
        var me = StartMatch();
        var sky = me.GetComponent<CharacterSkyDriving>()!;
        var rules = (BattleRoyaleGamePlay)Vandra.NetworkGameplay!;
        // About three seconds left: more frames than any fixed wait in a script would guess.
        rules.CountdownToPlane -= rules.CountdownToPlaneSync - 3;
        Assert.False(sky.InPlane);
        int before = World.Time.frameCount;
        Run("board");
        Assert.True(sky.InPlane);
        Assert.True(World.Time.frameCount - before >= 60, "board returned before the countdown ended");
    }
}
