using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Camera;

/// <summary>The level's spectator camera around the local player's death, and the free-fly spectator mode.</summary>
public sealed class SpectatorTests : IDisposable
{
    private readonly CameraFixture _f = new();
    private readonly SpectreCamera _spectre;
    private readonly Engine.Camera _levelCamera;

    public SpectatorTests()
    {
        SpectreCamera s = null!;
        Engine.Camera cam = null!;
        _f.On(() =>
        {
            var go = _f.World.CreateObject("LevelCamera");
            cam = go.AddComponent<Engine.Camera>();
            cam.Depth = -10;
            go.AddComponent<FPSFlyCamera>().Enabled = false;
            s = go.AddComponent<SpectreCamera>();
        });
        _spectre = s;
        _levelCamera = cam;
        _f.Frames(3);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void While_alive_the_rig_draws_after_death_the_spectator_camera_looks_at_the_body_and_the_respawn_gives_the_rig_back()
    {
        Assert.False(_levelCamera.Enabled);
        Assert.Same(_f.Rig.MainCamera, Engine.Camera.Main(_f.World));
        Assert.True(Vector3.Distance(_spectre.Transform.Position, _f.Rig.MainCamera!.Transform.Position) < 0.01f); // waits at the eyes

        _f.On(() => _f.Mine.ApplyDamage(255, Vector3.UnitZ, -1, 9));
        _f.Frames(60);
        Assert.False(_f.Mine.IsAlive);
        Assert.True(_levelCamera.Enabled);
        Assert.Same(_levelCamera, Engine.Camera.Main(_f.World));
        var body = _f.Mine.LastDeadBody!;
        Assert.Same(body, _spectre.LookAtObject);
        var hips = body.GetComponent<RagdollReplace>()!.RootRagdoll!;
        Assert.Equal(hips.Position + _spectre.PositionOffset, _spectre.Transform.Position);
        Assert.True(Vector3.Dot(_spectre.Transform.Forward, Vector3.Normalize(hips.Position - _spectre.Transform.Position)) > 0.95f);

        _f.On(() => _f.Mine.ServerRespawn(_f.Mine.Team, 0));
        _f.Frames(3);
        Assert.True(_f.Mine.IsAlive);
        Assert.False(_levelCamera.Enabled);
        Assert.Same(_f.Rig.MainCamera, Engine.Camera.Main(_f.World));
    }

    [Fact]
    public void In_spectator_mode_the_free_fly_camera_looks_and_flies_from_where_the_view_was()
    {
        _f.On(() => _f.Mine.ApplyDamage(255, Vector3.UnitZ, -1, 9));
        _f.Frames(30);
        PlayerManager pm = null!;
        _f.On(() => pm = (PlayerManager)Vandra.playerManager!);
        _f.On(() => pm.SpectreMode(true));
        _f.Frames(2);
        var fly = _spectre.GetComponent<FPSFlyCamera>()!;
        Assert.True(fly.Enabled);
        var at = _spectre.Transform.Position;
        _f.Hold(Key.W);
        _f.World.Input.InjectFrameBreak();
        _f.Frames(60);
        _f.Release(Key.W);
        _f.Frames(1);
        var moved = _spectre.Transform.Position - at;
        Assert.InRange(moved.Length(), 9f, 11f); // ten metres a second along the view
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), _spectre.Transform.Forward) > 0.99f);
        _f.MouseBy(new Vector2(200, 0));
        Assert.Equal(200 * GameInput.MouseLookScale * fly.sensitivityX, MathUtil.NormalizeAngle(fly.rotationX - MathUtil.YawDegrees(Vector3.Normalize(moved))), 1);
        _f.On(() => pm.SpectreMode(false));
        _f.Frames(1);
        Assert.False(fly.Enabled);
    }
}
