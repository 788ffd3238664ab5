using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Hud;

/// <summary>The HUD while the orbit camera shows the fall from the plane, and what is heard from where.</summary>
[Collection(IslandMatches.Name)]
public sealed class FallHudTests : HudMatchTest
{
    private void MoveMouse(float dx)
    {
        World.Input.InjectMouseDelta(new Vector2(dx, 0));
        World.Input.InjectFrameBreak();
        Tick(3);
    }

    private float CompassHeading()
    {
        var compass = World.Objects.FindObjectOfType<Compass>()!;
        return MathUtil.Wrap360(-compass.CompassImage!.AnchoredPosition.X * 360f / compass.TurnWidth);
    }

    private static float Heading(Transform t) => MathUtil.Wrap360(t.EulerAngles.Y);

    private static void SameHeading(float expected, float actual) =>
        Assert.InRange(MathF.Abs(MathUtil.NormalizeAngle(expected - actual)), 0, 0.5f);

    [Fact]
    public void In_the_fall_the_crosshair_hides_the_compass_follows_the_orbit_camera_and_its_ear_hears_then_the_landing_gives_them_back()
    {
        StartSinglePlayer();
        var sky = Me.GetComponent<CharacterSkyDriving>()!;
        for (int i = 0; i < 300 && !sky.InPlane; i++) Tick();
        Assert.True(sky.InPlane, "not seated");
        var view = Me.GetComponent<PlayerView>()!;
        var rigCamera = view.FPSCamera!.MainCamera!;
        var spectre = SpectreCamera.Of(World)!;
        Assert.Same(rigCamera.GetComponent<AudioListener>(), AudioListener.Current(World));
        Assert.False(spectre.audioList!.Enabled); // the level camera's ear is off while the character lives
        Assert.True(Hud.Crosshair!.GameObject.ActiveSelf);

        Press(Key.F);
        for (int i = 0; i < 60 && !sky.IsFalling; i++) Tick();
        Assert.True(sky.IsFalling, "no jump");
        Tick(3);
        var orbit = view.freeCamera!;
        var orbitCamera = orbit.GetComponent<Engine.Camera>()!;
        Assert.Same(orbitCamera, Engine.Camera.Main(World));
        // The fall starts seen from behind the character, looking down on it.
        SameHeading(MathUtil.YawDegrees(Me.Transform.Forward), orbit.x);
        Assert.Equal(PlayerView.FallViewPitch, orbit.y, 3);
        Assert.True(Vector3.Dot(orbit.Transform.Position - Me.Transform.Position, Me.Transform.Forward) < -5, "the orbit camera is not behind");

        Assert.False(Hud.Crosshair.GameObject.ActiveSelf, "the crosshair shows over the orbit camera's view");
        Assert.False(Hud.CrosshairHit!.GameObject.ActiveSelf);
        Assert.Same(orbit.GetComponent<AudioListener>(), AudioListener.Current(World));

        // The mouse turns the orbit and the compass with it, while the falling character keeps its heading.
        float body = Heading(Me.Transform);
        MoveMouse(400);
        Assert.True(MathF.Abs(MathUtil.NormalizeAngle(orbit.x - body)) > 20, "the orbit did not turn");
        SameHeading(Heading(orbit.Transform), CompassHeading());
        SameHeading(body, Heading(Me.Transform));

        // A hit dealt in the fall does not mark an unseen crosshair.
        World.Objects.FindObjectOfType<Crosshair>()!.Hit();
        Tick();
        Assert.False(Hud.CrosshairHit.GameObject.ActiveSelf);

        Press(Key.F);
        for (int i = 0; i < 6000 && sky.IsFalling; i++) Tick();
        Assert.False(sky.IsFalling, "no landing");
        Tick(3);
        Assert.Same(rigCamera, Engine.Camera.Main(World));
        Assert.True(Hud.Crosshair.GameObject.ActiveSelf);
        Assert.Same(rigCamera.GetComponent<AudioListener>(), AudioListener.Current(World));
        SameHeading(Heading(Me.Transform), CompassHeading());

        // Dead, the spectator camera and its ear take over.
        Me.ApplyDamage(255, Vector3.UnitZ, -1, 9);
        Tick(3);
        Assert.True(spectre.audioList.Enabled);
        Assert.Same(spectre.audioList, AudioListener.Current(World));
    }
}
