using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Camera;

/// <summary>
/// A host on the combat test field with its own player's character (the local player's, with the camera rig,
/// the view and the look controller as the game builds them) and, optionally, a client's character as the
/// host sees it. The level's input components are added as the level scene adds them.
/// </summary>
public sealed class CameraFixture : IDisposable
{
    public readonly CombatFixture Fixture = new();
    public readonly NetworkManager Host;
    public readonly PlayerCharacter Mine;
    public readonly NetworkManager? Client;
    public readonly PlayerCharacter? Other;

    public CameraFixture(bool withClient = false, bool input = true)
    {
        Host = Fixture.Server();
        GameInput.Install(Host.World.Input);
        if (withClient) Client = Fixture.Client(Host);
        Mine = Fixture.SpawnPlayer(Host, Host.Connections.Single(c => c.IsLocal), "me", 0);
        if (Client != null) Other = Fixture.SpawnPlayer(Host, CombatFixture.ServerSideOf(Host, Client), "other", 1);
        if (input) using (World.Enter()) World.CreateObject("PlayerInput").AddComponent<PlayerInputController>();
        Frames(10);
        Assert.True(Mine.IsMine);
    }

    public World World => Host.World;
    public PlayerView View => Mine.GetComponent<PlayerView>()!;
    public FPSController Controller => Mine.GetComponent<FPSController>()!;
    public FPSCamera Rig => View.FPSCamera!;
    public GameObject Body => View.PlayerObjects[0];
    public NetworkGameplayManager Match => CombatFixture.Match(Host)!;

    public void Frames(int n) => Fixture.Frames(n);

    /// <summary>Runs <paramref name="a"/> inside the host's world.</summary>
    public void On(Action a) { using (World.Enter()) a(); }

    /// <summary>Holds keys down for the next frames (until <see cref="Release"/>).</summary>
    public void Hold(params Key[] keys) { foreach (var k in keys) World.Input.InjectKey(k, true); }
    public void Release(params Key[] keys) { foreach (var k in keys) World.Input.InjectKey(k, false); }

    /// <summary>One press: down for a frame, up the next.</summary>
    public void Press(Key key)
    {
        World.Input.InjectKey(key, true);
        World.Input.InjectFrameBreak();
        Frames(1);
        World.Input.InjectKey(key, false);
        World.Input.InjectFrameBreak();
        Frames(1);
    }

    public void MouseBy(Vector2 d)
    {
        World.Input.InjectMouseDelta(d);
        World.Input.InjectFrameBreak();
        Frames(1);
    }

    public void Dispose() => Fixture.Dispose();
}
