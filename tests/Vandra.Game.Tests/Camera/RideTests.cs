using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;
using Vandra.Game.Tests.Vehicles;

namespace Vandra.Game.Tests.Camera;

/// <summary>The controls in the plane, in the fall and in a car, through the keys and the touch layer.</summary>
public sealed class RideTests : IDisposable
{
    private readonly CombatFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static void On(NetworkManager peer, Action a) { using (peer.World.Enter()) a(); }

    private void Press(World w, Key key)
    {
        w.Input.InjectKey(key, true);
        w.Input.InjectFrameBreak();
        _f.Frames(1);
        w.Input.InjectKey(key, false);
        w.Input.InjectFrameBreak();
        _f.Frames(1);
    }

    /// <summary>The host's own player on the sky field with the level's input components, seated in the plane.</summary>
    private (NetworkManager host, PlayerCharacter me, MobileController touch) Aboard(bool mobile)
    {
        var host = SkyField.Server(_f);
        GameInput.Install(host.World.Input);
        MobileController touch = null!;
        On(host, () =>
        {
            Vandra.IsMobile = mobile;
            host.World.CreateObject("Adverts").AddComponent<ADManager>();
            host.World.CreateObject("PlayerInput").AddComponent<PlayerInputController>();
            touch = TouchLayout.Build(host.World);
        });
        var me = _f.SpawnPlayer(host, host.LocalConnection!, "me", 0);
        _f.Frames(5);
        SkyField.StartBattle(_f, host);
        Assert.True(_f.RunUntil(() => me.GetComponent<CharacterSkyDriving>()!.InPlane), "not seated");
        return (host, me, touch);
    }

    [Fact]
    public void F_jumps_out_of_the_plane_the_orbit_camera_takes_the_fall_F_opens_the_parachute_and_the_landing_gives_the_eyes_back()
    {
        var (host, me, _) = Aboard(mobile: false);
        var sky = me.GetComponent<CharacterSkyDriving>()!;
        var view = me.GetComponent<PlayerView>()!;
        var controller = me.GetComponent<FPSController>()!;
        Press(host.World, Key.F);
        Assert.True(_f.RunUntil(() => sky.IsFalling), "no jump");
        _f.Frames(2);
        Assert.Equal(PlayerViewType.FreeView, view.View);
        var orbit = view.freeCamera!;
        Assert.Same(orbit.GetComponent<Engine.Camera>(), Engine.Camera.Main(host.World));
        Assert.Equal(sky.ViewDistance, orbit.distance);

        // The mouse turns the orbit, not the falling character; steering turns the character to the orbit's heading.
        float yaw = MathUtil.YawDegrees(me.Transform.Forward), orbitYaw = orbit.x;
        host.World.Input.InjectMouseDelta(new Vector2(200, 0));
        host.World.Input.InjectFrameBreak();
        _f.Frames(3);
        Assert.NotEqual(orbitYaw, orbit.x);
        Assert.Equal(yaw, MathUtil.YawDegrees(me.Transform.Forward), 1);
        Assert.Equal(Vector2.Zero, controller.mouseDirection);
        host.World.Input.InjectKey(Key.W, true);
        host.World.Input.InjectFrameBreak();
        _f.Frames(3);
        host.World.Input.InjectKey(Key.W, false);
        Assert.Equal(MathUtil.YawDegrees(orbit.Transform.Forward), MathUtil.YawDegrees(me.Transform.Forward), 1);

        Press(host.World, Key.F);
        Assert.True(sky.Released);
        Assert.True(_f.RunUntil(() => !sky.IsFalling, 60), "no landing");
        _f.Frames(2);
        Assert.Equal(PlayerViewType.FirstVeiw, view.View);
        Assert.Same(view.FPSCamera!.MainCamera, Engine.Camera.Main(host.World));
    }

    [Fact]
    public void On_a_touch_device_the_get_out_button_comes_two_seconds_after_boarding_and_jumps()
    {
        var (host, me, touch) = Aboard(mobile: true);
        var button = touch.OutPlaneButton!;
        Assert.False(button.ActiveSelf);
        _f.Frames(130);
        Assert.True(button.ActiveSelf);
        host.World.UI.Layout();
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        host.World.Input.InjectMouseMove(p);
        host.World.Input.InjectMouseButton(MouseButton.Left, true);
        host.World.Input.InjectFrameBreak();
        _f.Frames(1);
        host.World.Input.InjectMouseButton(MouseButton.Left, false);
        host.World.Input.InjectFrameBreak();
        _f.Frames(1);
        Assert.False(button.ActiveSelf);
        Assert.True(_f.RunUntil(() => me.GetComponent<CharacterSkyDriving>()!.IsFalling), "no jump");
    }

    [Fact]
    public void F_boards_a_car_ahead_the_movement_keys_drive_it_and_F_gets_out_without_boarding_again()
    {
        var host = _f.Server();
        GameInput.Install(host.World.Input);
        On(host, () => host.World.CreateObject("PlayerInput").AddComponent<PlayerInputController>());
        var me = _f.SpawnPlayer(host, host.LocalConnection!, "me", 0);
        var car = VehicleFixture.Spawn(host, 0, new Vector3(0, 0.5f, 4));
        _f.Frames(60);
        var driver = me.GetComponent<CharacterDriver>()!;
        // Looking at the car from next to its door.
        On(host, () => me.PlaceAt(CharacterDriver.ExitPoint(car, car.Seats[0])));
        _f.Frames(5);
        var controller = me.GetComponent<FPSController>()!;
        On(host, () =>
        {
            var to = car.Transform.Position + new Vector3(0, 0.8f, 0) - controller.PlayerView!.FPSCamera!.Transform.Position;
            controller.rotationX = controller.rotationXtemp = MathUtil.YawDegrees(to);
            controller.rotationY = controller.rotationYtemp = -MathUtil.PitchDegrees(to);
        });
        _f.Frames(10);
        Press(host.World, Key.F);
        Assert.True(_f.RunUntil(() => driver.IsSeated), "not seated");
        Assert.True(controller.IsSeated);

        var start = car.Transform.Position;
        host.World.Input.InjectKey(Key.W, true);
        host.World.Input.InjectFrameBreak();
        _f.Frames(120);
        host.World.Input.InjectKey(Key.W, false);
        host.World.Input.InjectFrameBreak();
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 2, "the keys drive the seat's car");

        _f.Frames(90); // past the time between two boardings
        Press(host.World, Key.F);
        Assert.True(_f.RunUntil(() => !driver.IsSeated), "still seated");
        _f.Frames(30);
        Assert.False(driver.IsSeated); // the same key's use did not take the seat again
    }
}
