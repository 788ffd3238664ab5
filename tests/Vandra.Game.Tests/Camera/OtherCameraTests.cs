using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Camera;

/// <summary>The orbit, spectator, free-fly, swing and stand-alone mouse-look cameras.</summary>
public sealed class OtherCameraTests : GameTest
{
    private OrbitCamera Orbit(Vector3 euler, float distance = 5)
    {
        var target = World.CreateObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var go = World.CreateObject("Orbit");
        go.Transform.Rotation = MathUtil.FromEulerDegrees(euler);
        var o = go.AddComponent<OrbitCamera>();
        o.distance = distance;
        o.Target = target;
        Tick();
        return o;
    }

    [Fact]
    public void The_orbit_starts_at_its_own_angles_with_a_slight_upward_look_kept_as_it_is()
    {
        var o = Orbit(new Vector3(-10, 30, 0));
        Assert.Equal(-10, o.y, 2); // not 350, which the upper limit would have turned into 80
        Assert.Equal(30, o.x, 2);
        Assert.Equal(5, Vector3.Distance(o.Transform.Position, o.Target!.Transform.Position), 3);
    }

    [Theory]
    [InlineData(-10f, -20f)]
    [InlineData(10f, 80f)]
    public void Orbit_pitch_input_beyond_the_limits_stops_at_them(float input, float expected)
    {
        var o = Orbit(Vector3.Zero);
        for (int i = 0; i < 20; i++) { o.Aim(new Vector2(0, -input)); Tick(); }
        Assert.Equal(expected, o.y);
    }

    [Fact]
    public void Doubling_the_orbit_distance_doubles_the_horizontal_step_and_not_the_vertical()
    {
        var near = Orbit(Vector3.Zero, 5);
        var far = Orbit(Vector3.Zero, 10);
        near.Aim(new Vector2(0.1f, 0.1f));
        far.Aim(new Vector2(0.1f, 0.1f));
        Assert.Equal(2 * near.x, far.x, 4);
        Assert.Equal(near.y, far.y, 4);
        near.Aim(new Vector2(float.NaN, 1));
        Assert.True(float.IsFinite(near.x) && float.IsFinite(near.y));
    }

    private (SpectreCamera spectre, Engine.Camera cam) Spectre()
    {
        var go = World.CreateObject("LevelCamera");
        go.Transform.Position = new Vector3(0, 20, -20);
        var cam = go.AddComponent<Engine.Camera>();
        go.AddComponent<FPSFlyCamera>().Enabled = false;
        var s = go.AddComponent<SpectreCamera>();
        Tick();
        return (s, cam);
    }

    [Fact]
    public void The_spectator_camera_looks_at_a_ragdoll_body_and_stays_put_for_a_body_without_one()
    {
        var (s, cam) = Spectre();
        Assert.Same(s, SpectreCamera.Of(World));
        s.Active(false);
        Assert.False(cam.Enabled);
        s.Active(true);
        var start = s.Transform.Position;

        var plain = World.CreateObject("DeadBody(plain)");
        plain.Transform.Position = new Vector3(5, 0, 5);
        s.LookingAtObject(plain);
        Tick(30);
        Assert.Equal(start, s.Transform.Position);
        Assert.False(s.lookAtSomething);

        var body = World.CreateObject("DeadBody(ragdoll)");
        var hips = World.CreateObject("Hips", body.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        body.Transform.Position = new Vector3(-4, 0, 8);
        body.AddComponent<RagdollReplace>();
        s.LookingAtObject(body);
        Tick(60);
        Assert.True(s.useragdoll && s.lookAtSomething);
        Assert.Equal(hips.Transform.Position + s.PositionOffset, s.Transform.Position);
        var toBody = Vector3.Normalize(hips.Transform.Position - s.Transform.Position);
        Assert.True(Vector3.Dot(s.Transform.Forward, toBody) > 0.99f);

        // The body's time is up: it reads as missing and the camera stays.
        var at = s.Transform.Position;
        World.Lifecycle.DestroyImmediate(body);
        Tick(5);
        Assert.True(s.LookAtObject == null);
        Assert.Equal(at, s.Transform.Position);
    }

    [Fact]
    public void The_spectator_camera_does_not_turn_towards_a_point_it_stands_on()
    {
        var (s, _) = Spectre();
        s.PositionOffset = Vector3.Zero;
        var body = World.CreateObject("DeadBody");
        body.AddComponent<RagdollReplace>();
        s.LookingAtObject(body);
        Tick(3);
        Assert.True(MathUtil.IsFinite(s.Transform.Forward));
        Assert.Equal(1, s.Transform.Rotation.Length(), 3);
    }

    [Fact]
    public void The_stand_alone_mouse_look_takes_a_smoothing_of_zero_or_less_as_one_and_fades_its_stun()
    {
        GameInput.Install(World.Input);
        var go = World.CreateObject("Look");
        var look = go.AddComponent<MouseLooking>();
        look.delayMouse = 0;
        Tick();
        World.Input.InjectMouseDelta(new Vector2(100, 0));
        World.Input.InjectFrameBreak();
        Tick();
        Assert.Equal(100 * GameInput.MouseLookScale * 15, look.rotationX, 3);
        look.delayMouse = -3;
        Tick();
        Assert.True(float.IsFinite(look.rotationX) && float.IsFinite(look.rotationY));
        look.Stun(10);
        Tick();
        Assert.Equal(9.5f, look.stunY, 3);
        look.Noise = true;
        look.Holdbreath(0);
        Tick(200);
        Assert.True(look.breathHolderVal < 0.01f);
        Assert.True(MathUtil.IsFinite(go.Transform.Forward));
    }

    [Fact]
    public void The_swing_camera_turns_back_and_forth_about_its_axes()
    {
        var go = World.CreateObject("Swing");
        var swing = go.AddComponent<CameraSwing>();
        swing.Speed = new Vector3(0, 1, 0);
        float min = 0, max = 0;
        for (int i = 0; i < 60 * 7; i++)
        {
            Tick();
            float yaw = MathUtil.YawDegrees(go.Transform.Forward);
            min = MathF.Min(min, yaw); max = MathF.Max(max, yaw);
        }
        Assert.True(max > 30 && min > -5, $"{min} {max}"); // sin of the time summed: swings to one side and back
    }
}
