namespace Vandra.Game.Tests.Network;

public sealed class SinglePlayerTests : MenuTest
{
    private GameNetwork Network()
    {
        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.Net.Settings.BindAddress = "127.0.0.1";
        gn.NetworkPort = 0;
        return gn;
    }

    [Fact]
    public void StartOnHomeHostsLocallyAndLoadsTheChosenLevelAfterTheCountdown()
    {
        BootAndCreateFirstCharacter("单人");
        var gn = (GameNetwork)Vandra.gameNetwork!;
        // The LAN settings say every address and a port something else holds: single player uses neither.
        using var busy = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        gn.Net.Settings.BindAddress = "0.0.0.0";
        gn.NetworkPort = ((System.Net.IPEndPoint)busy.Client.LocalEndPoint!).Port;
        var seconds = new List<int>();
        gn.CountdownSent += seconds.Add;
        Click("Button(Start)");
        Assert.True(Logged("Menu select > Single Game"));
        Assert.True(gn.Net.IsHost);
        Assert.True(gn.Net.IsLocalOnly);
        Assert.NotEqual(gn.NetworkPort, gn.Net.Port);
        Assert.False(Logged("Message: " + NetTexts.HostFailed));
        // On loopback only: the same port on another address of this machine is free.
        using (new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), gn.Net.Port))) { }
        Assert.Equal(1, gn.GetLobbyPlayerCount());
        TickSeconds(3.2f);
        Assert.Equal("island", World.Scenes.ActiveSceneName);
        Assert.Equal([0, -1, 0], seconds);
        Assert.True(Logged("Game is begin.."));
        Assert.False(Logged("Can't Start!, Someone is not ready"));

        // Leaving the match frees the port and returns to the menu's Home page.
        int port = gn.Net.Port;
        Vandra.gameManager!.QuitGame();
        TickSeconds(0.5f);
        Assert.False(gn.Net.IsActive);
        Assert.Equal(GameSetup.MainMenuScene, World.Scenes.ActiveSceneName);
        Assert.Equal("Home", CurrentPage);
        using var again = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, port));
    }

    private sealed class Hud : IPlayerHud, IProgressPopup
    {
        public bool Complete;
        public int Shown, Hidden;
        public void ResetAllHud() { }
        public void BroadcastingText(string text, float time) { }
        public void SetMiniMapVisible(bool visible) { }
        public void ShowProcessPopup() => Shown++;
        public void HideProcessPopup() => Hidden++;
        public bool ProcessComplete => Complete;
    }

    [Theory]
    [InlineData(true, 1.3f)]
    [InlineData(false, 4.3f)]
    public void TheLevelLoadsWhenTheProgressBarIsFullOrAfterThreeSeconds(bool barCompletes, float loadedBy)
    {
        BootAndCreateFirstCharacter();
        var gn = Network();
        var hud = new Hud { Complete = barCompletes };
        Vandra.Hud = hud;
        Assert.True(gn.HostGame(0, false));
        Assert.True(gn.StartServerGame());
        Assert.True(hud.Shown > 0);
        if (!barCompletes)
        {
            TickSeconds(2.5f);
            Assert.Equal(GameSetup.MainMenuScene, World.Scenes.ActiveSceneName);
        }
        TickSeconds(loadedBy - (barCompletes ? 0 : 2.5f));
        Assert.Equal("island", World.Scenes.ActiveSceneName);
        Assert.True(hud.Hidden > 0);
    }

    [Fact]
    public void NothingStartsOnALevelThatDoesNotExistOrWhileAGameRuns()
    {
        BootAndCreateFirstCharacter();
        var gn = Network();
        Assert.False(gn.HostGame(99, false));
        Assert.False(gn.Net.IsActive);
        Assert.True(gn.HostGame(0, false));
        Assert.False(gn.HostGame(0, false));
        Assert.True(gn.IsOnLobby());
        Assert.True(gn.IsOnLobby(GameSetup.MainMenuScene));
        Assert.False(gn.IsOnLobby("island"));
        gn.Disconnect();
        Assert.False(gn.Net.IsActive);
    }

    [Fact]
    public void TheMultiplayerPageIsReachedFromHome()
    {
        BootAndCreateFirstCharacter();
        Click("Button(Multiplayer)");
        Settle();
        Assert.Equal("Multiplayer", CurrentPage);
        foreach (var b in new[] { "Button(ConnectIP)", "Button(HostLan)", "Button(HostOnline)", "Button(FindGame)" }) Assert.True(CanClick(b), b);
        Click("Close");
        Settle();
        Assert.Equal("Home", CurrentPage);
    }
}
