using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Network;

public sealed class ConnectionTests : NetGameTest
{
    private static bool PortIsFree(int port)
    {
        try
        {
            using var s = new UdpClient(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException) { return false; }
    }

    [Fact]
    public void AFullServerRefusesTheExtraClientWithItsMessage()
    {
        var host = Host(maxConnections: 1);
        var a = JoinLobby(host, "Alice");
        var b = Join(host, "Bob", before: FromTheForm);
        Assert.True(RunUntil(() => !b.Net.IsActive));
        Assert.Equal(NetTexts.ServerFull, b.LastMessage);
        // Never in the lobby: back on the form it joined from.
        Assert.True(RunUntil(() => Page(b) == "Multiplayer"));
        Assert.True(a.Net.IsClientConnected);
        Assert.Equal(2, host.GetLobbyPlayerCount());
    }

    [Fact]
    public void AnotherVersionIsRefusedWithItsMessage()
    {
        var host = Host();
        var b = Join(host, "Bob", before: c => { c.GameVersion = "0.0.0-other"; FromTheForm(c); });
        Assert.True(RunUntil(() => !b.Net.IsActive));
        Assert.Equal(NetTexts.VersionMismatch, b.LastMessage);
        Assert.True(RunUntil(() => Page(b) == "Multiplayer"));
        Assert.Equal(1, host.GetLobbyPlayerCount());
    }

    [Fact]
    public void NobodyJoinsASinglePlayerMatchAndABusyGamePortDoesNotStopIt()
    {
        // Something else holds the game port on every address.
        using var busy = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int gamePort = ((IPEndPoint)busy.Client.LocalEndPoint!).Port;
        var solo = Peer("Solo");
        solo.NetworkPort = gamePort;
        On(solo, () => solo.Menu!.StartSinglePlayer());
        Assert.True(solo.Net.IsHost && solo.Net.IsLocalOnly);
        Assert.NotEqual(gamePort, solo.Net.Port);
        Assert.Equal("", solo.LastMessage);

        // A copy that finds the port anyway is refused and told why, on the page it joined from.
        var b = Join(solo, "Bob", before: FromTheForm);
        Assert.True(RunUntil(() => !b.Net.IsActive));
        Assert.Equal(NetTexts.SinglePlayerMatch, b.LastMessage);
        Assert.True(RunUntil(() => Page(b) == "Multiplayer"));
        Assert.True(RunUntil(() => solo.World.Scenes.ActiveSceneName == "island", 4), "the solo match goes on");
        Assert.Equal(1, solo.GetLobbyPlayerCount());
        Assert.Single(solo.Net.Connections);
        Assert.False(LoggedContaining("Spawn player Net ID1"));
    }

    [Fact]
    public void HostingOnAPortInUseFailsWithAMessage()
    {
        var first = Host();
        var second = Peer("Other");
        second.NetworkPort = first.Net.Port;
        second.Menu!.StartType = VandraGameType.HostLan;
        Assert.False(On(second, () => second.HostGame(0, false)));
        Assert.False(second.Net.IsActive);
        Assert.Equal(NetTexts.HostFailed, second.LastMessage);
    }

    [Fact]
    public void DisconnectAsHostAloneFreesThePort()
    {
        var host = Host();
        int port = host.Net.Port;
        Assert.False(PortIsFree(port));
        host.Disconnect();
        Tick();
        Assert.False(host.Net.IsActive);
        Assert.True(PortIsFree(port));
        Assert.Equal(0, host.GetLobbyPlayerCount());
    }

    [Fact]
    public void DisconnectAsHostWithAClientEndsTheClientsGameWithAMessage()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        int port = host.Net.Port;
        host.Disconnect();
        Assert.True(RunUntil(() => !a.Net.IsActive));
        Assert.False(host.Net.IsActive);
        Assert.True(PortIsFree(port));
        Assert.Equal(NetTexts.ConnectionLost, a.LastMessage);
        Assert.True(RunUntil(() => Page(a) == "Home"));
    }

    [Fact]
    public void AClientLostInTheLevelIsBackOnHomeWithAMessage()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        Lobby(a).GetReady();
        Assert.True(RunUntil(() => Row(host, "Alice")?.IsReady == true));
        Assert.True(On(host, () => host.StartServerGame()));
        Assert.True(RunUntil(() => a.World.Scenes.ActiveSceneName == "island", 4));
        host.Disconnect();
        Assert.True(RunUntil(() => a.World.Scenes.ActiveSceneName == GameSetup.MainMenuScene && Page(a) == "Home", 5));
        Assert.True(RunUntil(() => a.LastMessage == NetTexts.ConnectionLost));
        Assert.True(RunUntil(() => host.World.Scenes.ActiveSceneName == GameSetup.MainMenuScene));
    }

    [Theory]
    [InlineData("not a host!", 7777, NetTexts.BadAddress)]
    [InlineData("", 7777, NetTexts.BadAddress)]
    [InlineData("127.0.0.1", 0, NetTexts.BadPort)]
    [InlineData("127.0.0.1", 70000, NetTexts.BadPort)]
    public void AWrongAddressOrPortIsRefusedUpFront(string address, int port, string message)
    {
        var c = Peer("Alice");
        c.NetworkAddress = address;
        c.NetworkPort = port;
        On(c, c.JoinGame);
        Tick();
        Assert.False(c.Net.IsActive);
        Assert.Equal(message, c.LastMessage);
        Assert.True(Logged("Connecting to IP : " + address));
    }

    [Fact]
    public void TheConnectingPageTimesOutCancelsAndReturnsToTheForm()
    {
        var c = Peer("Alice");
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // A silent peer on that port: it takes the packets and never answers.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        var page = c.Menu!.FindPanel("Connecting")!.GetComponent<ConnectingEvent>()!;
        page.Timeout = 1;
        c.NetworkAddress = "127.0.0.1";
        c.NetworkPort = port;
        FromTheForm(c);
        On(c, c.JoinGame);
        Tick();
        Assert.Equal("Connecting", Page(c));
        Assert.Equal(NetTexts.ConnectingToServer, page.TextInfo!.text);
        Assert.True(RunUntil(() => Page(c) == "Multiplayer", 3));
        Assert.Equal(NetTexts.ConnectingTimeOut, page.TextInfo!.text);
        Assert.Equal(NetTexts.ConnectingTimeOut, c.LastMessage);
        Assert.False(c.Net.IsActive);
    }

    /// <summary>The player is on the connection form when the join starts, as from the menu.</summary>
    private static void FromTheForm(GameNetwork c)
    {
        c.Menu!.OpenPanelByName("Multiplayer");
        c.World.Tick(1 / 60f);
    }

    private static ConnectionInfo Form(GameNetwork c) => c.Menu!.FindPanel("Multiplayer")!.GetComponent<ConnectionInfo>()!;

    [Fact]
    public void CancellingTheConnectingPageReturnsToTheFormWithWhatWasTyped()
    {
        var c = Peer("Alice");
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        FromTheForm(c);
        var form = Form(c);
        var portText = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        form.ServerIPText!.SetTextWithoutNotify("localhost");
        form.PortText!.SetTextWithoutNotify(portText);
        On(c, form.Join);
        Tick();
        Assert.Equal("Connecting", Page(c));
        Assert.True(c.Net.IsActive);
        On(c, () => c.Menu!.FindPanel("Connecting")!.GetComponent<ConnectingEvent>()!.Cancel());
        Tick();
        Assert.False(c.Net.IsActive);
        Assert.Equal("Multiplayer", Page(c));
        Assert.Equal(("localhost", portText), (form.ServerIPText.text, form.PortText.text));
        Assert.Equal(port, c.NetworkPort);
    }

    [Fact]
    public void AClientThatReachedTheLobbyIsBackOnHomeWhenTheHostLeaves()
    {
        var host = Host();
        var a = Join(host, "Alice", before: FromTheForm);
        Assert.True(RunUntil(() => Page(a) == "Lobby"));
        host.Disconnect();
        Assert.True(RunUntil(() => !a.Net.IsActive));
        Assert.True(RunUntil(() => Page(a) == "Home"));
        Assert.Equal(NetTexts.ConnectionLost, a.LastMessage);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("7 7")]
    public void ABadPortIsExplainedKeptAndNotUsed(string typed)
    {
        var c = Peer("Alice");
        c.NetworkPort = 7777;
        FromTheForm(c);
        var form = Form(c);
        form.PortText!.SetTextWithoutNotify(typed);
        On(c, form.Join);
        On(c, form.HostLan);
        Tick();
        Assert.False(c.Net.IsActive);
        Assert.Equal("Multiplayer", Page(c));
        Assert.Equal(typed, form.PortText.text);
        Assert.Equal(7777, c.NetworkPort);
        Assert.True(form.PortError!.GameObject.ActiveInHierarchy);
        Assert.Equal(NetTexts.BadPort, form.PortError.text);
    }

    [Fact]
    public void ThePortFieldTakesWhatIsTypedAndIsCheckedWhenLeft()
    {
        var c = Peer("Alice");
        c.NetworkPort = 7777;
        FromTheForm(c);
        var form = Form(c);
        var world = c.World;
        using var _ = world.Enter();
        world.UI.SetFocus(form.PortText);
        // Backspacing all the way empties the field; nothing snaps back while typing.
        for (int i = 0; i < 4; i++) { world.Input.InjectKey(Key.Backspace, true); world.Tick(1 / 60f); world.Input.InjectKey(Key.Backspace, false); world.Tick(1 / 60f); }
        Assert.Equal("", form.PortText!.text);
        Assert.False(form.PortError!.GameObject.ActiveSelf);
        foreach (var ch in "46317") { world.Input.InjectText(ch.ToString()); world.Tick(1 / 60f); }
        Assert.Equal("46317", form.PortText.text);
        Assert.Equal(7777, c.NetworkPort);
        world.UI.SetFocus(null);
        Assert.Equal(46317, c.NetworkPort);

        world.UI.SetFocus(form.PortText);
        world.Input.InjectText("9");
        world.Tick(1 / 60f);
        world.UI.SetFocus(null);
        Assert.Equal("463179", form.PortText.text);
        Assert.Equal(46317, c.NetworkPort);
        Assert.Equal(NetTexts.BadPort, form.PortError.text);
        Assert.True(form.PortError.GameObject.ActiveSelf);
        // Typing again clears the message until the field is checked again.
        world.UI.SetFocus(form.PortText);
        world.Input.InjectKey(Key.Backspace, true);
        world.Tick(1 / 60f);
        world.Input.InjectKey(Key.Backspace, false);
        world.Tick(1 / 60f);
        Assert.False(form.PortError.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheHostListensOnTheTypedPort()
    {
        var c = Peer("Host");
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        FromTheForm(c);
        var form = Form(c);
        form.PortText!.SetTextWithoutNotify(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        On(c, form.HostLan);
        Assert.True(c.Net.IsHost);
        Assert.Equal(port, c.Net.Port);
        Assert.True(RunUntil(() => Page(c) == "Lobby"));
    }

    [Theory]
    [InlineData("not a host!", NetTexts.BadAddress)]
    [InlineData("", NetTexts.BadAddress)]
    [InlineData("256.1.1.1", NetTexts.BadAddress)]
    [InlineData("::1", NetTexts.Ipv6NotSupported)]
    public void ABadAddressIsExplainedOnTheFormAndNothingStarts(string typed, string why)
    {
        var c = Peer("Alice");
        FromTheForm(c);
        var form = Form(c);
        form.ServerIPText!.SetTextWithoutNotify(typed);
        On(c, form.Join);
        Tick();
        Assert.False(c.Net.IsActive);
        Assert.Equal("Multiplayer", Page(c));
        Assert.Equal(typed, form.ServerIPText.text);
        Assert.Equal(why, form.ServerIPError!.text);
        Assert.True(form.ServerIPError.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void ABadMatchNameIsExplainedAndNothingIsHosted()
    {
        var c = Peer("Host");
        FromTheForm(c);
        var form = Form(c);
        form.ServerNameText!.SetTextWithoutNotify("a|b");
        On(c, form.HostOnline);
        Tick();
        Assert.False(c.Net.IsActive);
        Assert.Equal("a|b", form.ServerNameText.text);
        Assert.Equal(ConnectionInfo.MsgRoomNameBadChars, form.ServerNameError!.text);
        Assert.True(form.ServerNameError.GameObject.ActiveInHierarchy);
        Assert.Equal("Vandra", c.MatchName);
    }

    [Theory]
    [InlineData("7778", 7778)]
    [InlineData("1", 1)]
    [InlineData("65535", 65535)]
    [InlineData(" 8080 ", 8080)]
    [InlineData("0", 7777)]
    [InlineData("65536", 7777)]
    [InlineData("-80", 7777)]
    [InlineData("80a", 7777)]
    [InlineData("", 7777)]
    public void SetPortAcceptsOnlyWholeNumbersFrom1To65535(string text, int expected)
    {
        var c = Peer("Alice");
        c.NetworkPort = 7777;
        var form = c.Menu!.FindPanel("Multiplayer")!.GetComponent<ConnectionInfo>()!;
        Assert.Equal(expected != 7777 || text == "7777", On(c, () => form.SetPort(text)));
        Assert.Equal(expected, c.NetworkPort);
    }

    [Theory]
    [InlineData(0, GameView.Both)]
    [InlineData(1, GameView.FPS)]
    [InlineData(2, GameView.TPS)]
    [InlineData(3, GameView.TPS)]
    [InlineData(-1, GameView.TPS)]
    public void TheViewDropdownMapsToTheCameraView(int index, GameView expected)
    {
        var c = Peer("Alice");
        var form = c.Menu!.FindPanel("Multiplayer")!.GetComponent<ConnectionInfo>()!;
        c.Gm!.GameViewType = GameView.TPS;
        On(c, () => form.OnViewSelected(index));
        Assert.Equal(expected, c.Gm.GameViewType);
    }

    [Fact]
    public void TheConnectionFormShowsAndSetsTheNetworkSettings()
    {
        var c = Peer("Alice");
        c.NetworkAddress = "10.0.0.5";
        c.NetworkPort = 7800;
        c.HostNameFillter = "岛";
        c.Menu!.OpenPanelByName("Multiplayer");
        Tick();
        var form = c.Menu.FindPanel("Multiplayer")!.GetComponent<ConnectionInfo>()!;
        Assert.Equal("10.0.0.5", form.ServerIPText!.text);
        Assert.Equal("7800", form.PortText!.text);
        Assert.Equal("岛", form.ServerNameFillterText!.text);
        Assert.Equal("island", form.MapSelect!.text);
        form.SetServerIP(" 192.168.1.9 ");
        form.SetPassword("pw");
        Assert.Equal("192.168.1.9", c.NetworkAddress);
        Assert.Equal("pw", c.HostPassword);
        // A match name follows the name rules: a bad one is refused, not cleaned behind the player's back.
        Assert.False(form.SetServerName("<我的>房间"));
        Assert.Equal("Vandra", c.MatchName);
        Assert.True(form.SetServerName(" 我的房间 "));
        Assert.Equal("我的房间", c.MatchName);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", null)]
    [InlineData("127.0.0.1:7790", "127.0.0.1", 7790)]
    [InlineData("game.example.org:1", "game.example.org", 1)]
    [InlineData("localhost", "localhost", null)]
    public void EndpointsParse(string text, string host, int? port)
    {
        Assert.True(NetworkHosting.TryParseEndpoint(text, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    [Fact]
    public void AJoinAddressWithAPortReachesTheHostOnThatPort()
    {
        var host = Host();
        var text = "127.0.0.1:" + host.Net.Port.ToString(CultureInfo.InvariantCulture);
        Assert.NotEqual(7777, host.Net.Port);
        // As the executable does with --join: parse, then hand the parts to the game, which joins once the menu is up.
        Assert.True(NetworkHosting.TryParseEndpoint(text, out var address, out var port));
        var c = Peer("Alice", w => _ = new NetworkManager(w, new NetworkSettings { BindAddress = "127.0.0.1" }),
            new GameConfig { Headless = true, JoinAddress = address, JoinPort = port });
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == 2 && LocalLobbyPlayer(c) != null), "the client did not reach the host's lobby");
        Assert.True(Logged("Connecting to IP : 127.0.0.1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCommandLineStartsRefuseAProfileWithoutAPlayableCharacterAndSayWhy(bool host)
    {
        var target = Host();
        var config = host
            ? new GameConfig { Headless = true, Host = true, Port = 0 }
            : new GameConfig { Headless = true, JoinAddress = "127.0.0.1", JoinPort = target.Net.Port };
        var c = Peer("Alice", w => _ = new NetworkManager(w, new NetworkSettings { BindAddress = "127.0.0.1" }), config, withCharacter: false);
        RunFor(0.5);
        Assert.False(c.Net.IsActive);
        Assert.Equal(1, target.GetLobbyPlayerCount());
        Assert.True(Logged(CommandLineStart.NoCharacter(host ? "--host" : "--join")));
        Assert.Equal(1, config.ExitStatus);
        Assert.True(c.World.QuitRequested);
        Assert.False(Logged(host ? "Menu select > Host Game" : "Menu select > Connect Game"));
    }

    [Fact]
    public void TheCommandLineHostStartsAsTheMenuButtonDoes()
    {
        var c = Peer("Alice", w => _ = new NetworkManager(w, new NetworkSettings { BindAddress = "127.0.0.1" }),
            new GameConfig { Headless = true, Host = true, Port = 0, PlayerName = "Zed" });
        Assert.True(RunUntil(() => c.Net.IsHost && Page(c) == "Lobby"));
        Assert.False(c.Net.IsLocalOnly);
        Assert.True(Logged("Menu select > Host Game"));
        Assert.Equal(VandraGameType.HostLan, c.Menu!.StartType);
        // The run's name, not the character's.
        Assert.True(RunUntil(() => Row(c, "Zed") != null));
    }

    [Theory]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:x")]
    [InlineData("bad host:7777")]
    [InlineData("")]
    [InlineData(":7777")]
    [InlineData("256.1.1.1")]
    [InlineData("1.2.3")]
    [InlineData("1.2.3.4.5")]
    [InlineData("010.0.0.1")]
    [InlineData("::1")]
    [InlineData("[::1]:7777")]
    [InlineData("2001:db8::7")]
    public void BadEndpointsAreRejected(string text) => Assert.False(NetworkHosting.TryParseEndpoint(text, out _, out _));

    [Theory]
    [InlineData("::1", NetTexts.Ipv6NotSupported)]
    [InlineData("[2001:db8::7]", NetTexts.Ipv6NotSupported)]
    [InlineData("256.1.1.1", NetTexts.BadAddress)]
    [InlineData("bad host", NetTexts.BadAddress)]
    [InlineData("0.0.0.0", null)]
    [InlineData("255.255.255.255", null)]
    [InlineData("10.0.0.5", null)]
    [InlineData("game-1.example.org", null)]
    public void AnAddressProblemNamesItsReason(string address, string? problem) => Assert.Equal(problem, NetAddress.Problem(address));

    [Fact]
    public void TheTrafficMeterIsEmptyOfflineAndSamplesOncePerSecond()
    {
        Assert.Equal("Server Total byte (123456789012):42byte/sec | User total byte (5000000000):7byte/sec",
            NetworkTracer.Format(123456789012, 42, 5000000000, 7));

        var host = Peer("Host");
        var tracer = host.World.FindObjectOfType<NetworkTracer>()!;
        Tick();
        Assert.Equal("", tracer.Detail);
        host.Menu!.StartType = VandraGameType.HostLan;
        Assert.True(On(host, () => host.HostGame(0, false)));
        var a = JoinLobby(host, "Alice");
        Assert.True(RunUntil(() => tracer.totalbytePerSec > 0, 3));
        // The first sample compares against zero counters.
        Assert.Equal(tracer.totalbyteTmp, tracer.totalbytePerSec);
        Assert.Equal(tracer.userbyteTmp, tracer.userbytePerSec);
        Assert.Matches(@"^Server Total byte \(\d+\):\d+byte/sec \| User total byte \(\d+\):\d+byte/sec$", tracer.Detail);
        long perSec = tracer.totalbytePerSec;
        float sampledAt = tracer.timeTmp;
        for (int i = 0; i < 10; i++)
        {
            Tick();
            // Between samples the per-second figure stays while the line follows the running total.
            Assert.Equal(sampledAt, tracer.timeTmp);
            Assert.Equal(perSec, tracer.totalbytePerSec);
            long shown = long.Parse(tracer.Detail[(tracer.Detail.IndexOf('(') + 1)..tracer.Detail.IndexOf(')')], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(shown, tracer.totalbyteTmp, host.Net.Stats.TotalBytesSent);
        }
        Assert.True(RunUntil(() => tracer.timeTmp > sampledAt, 2));
        Assert.InRange(tracer.timeTmp - sampledAt, 1f, 1.1f);
        host.Disconnect();
        Tick();
        Assert.Equal("", tracer.Detail);
        _ = a;
    }
}
