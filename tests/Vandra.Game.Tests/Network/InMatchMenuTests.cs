using Vandra.Engine;

namespace Vandra.Game.Tests.Network;

/// <summary>The in-match menu of a network match: it never pauses, and leaving through it ends only that peer's match.</summary>
public sealed class InMatchMenuTests : NetGameTest
{
    private (GameNetwork host, GameNetwork client) InLevel()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        Lobby(a).GetReady();
        Assert.True(RunUntil(() => Row(host, "Alice")?.IsReady == true));
        Assert.True(On(host, () => Lobby(host).StartMatch()));
        Assert.True(RunUntil(() => new[] { host, a }.All(p => p.World.Scenes.ActiveSceneName == "island" && Menu(p) != null), 5));
        return (host, a);
    }

    private static InGameMenu? Menu(GameNetwork peer) => peer.World.Services.Get<InGameMenu>();

    private void PressEscape(GameNetwork peer)
    {
        peer.World.Input.InjectKey(Key.Escape, true);
        peer.World.Input.InjectFrameBreak();
        Tick();
        peer.World.Input.InjectKey(Key.Escape, false);
        peer.World.Input.InjectFrameBreak();
        Tick();
    }

    [Fact]
    public void TheHostsMenuNeverFreezesTheMatchAndAClientLeavingThroughItGoesHomeAlone()
    {
        var (host, a) = InLevel();
        PressEscape(host);
        Assert.True(Menu(host)!.IsOpen);
        Assert.Equal(1, host.World.Time.timeScale);
        Assert.Equal(InGameMenu.RunningText, Menu(host)!.StateLabel!.text);
        float hostTime = host.World.Time.time, clientTime = a.World.Time.time;
        RunFor(0.3);
        Assert.True(host.World.Time.time > hostTime && a.World.Time.time > clientTime);
        PressEscape(host);
        Assert.False(Menu(host)!.IsOpen);

        PressEscape(a);
        Assert.True(Menu(a)!.IsOpen);
        Assert.Equal(1, a.World.Time.timeScale);
        Assert.False(Menu(host)!.IsOpen);
        RunFor(0.3);
        On(a, () => a.World.Services.Get<InGameMenu>()!.FindPanel(InGameMenu.PageName)!.GetComponent<GameMenuCanvas>()!.Disconnect());
        Assert.True(RunUntil(() => a.World.Scenes.ActiveSceneName == GameSetup.MainMenuScene && Page(a) == "Home"));
        Assert.False(a.Net.IsActive);
        Assert.Equal("", a.LastMessage);
        // The host's match goes on without the client.
        Assert.True(RunUntil(() => host.Net.Connections.Count == 1));
        Assert.True(host.Net.IsHost);
        Assert.Equal("island", host.World.Scenes.ActiveSceneName);
    }
}
