using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Network;

public sealed class LobbyTests : NetGameTest
{
    [Fact]
    public void TwoClientsGoThroughTheLobbyIntoTheLevelTogether()
    {
        var host = Host();
        Assert.True(RunUntil(() => Row(host, "Host")?.Status?.text == PlayerLobby.ReadyText), "the host is ready at once");
        Assert.Equal("Lobby", Page(host));

        var a = JoinLobby(host, "Alice");
        var b = JoinLobby(host, "Bob");
        Assert.Equal(3, host.GetLobbyPlayerCount());
        Assert.True(RunUntil(() => new[] { host, a, b }.All(p => Lobby(p).players.Count == 3
            && Row(p, "Alice")?.Status?.text == PlayerLobby.WaitingText && Row(p, "Bob")?.Status?.text == PlayerLobby.WaitingText
            && Row(p, "Host")?.Status?.text == PlayerLobby.ReadyText)), "every peer lists all three with their ready states");
        Assert.Equal("Lobby", Page(a));

        // Rows are spaced by their height plus 3.
        var rows = Lobby(host).players;
        for (int i = 0; i < rows.Count; i++)
            Assert.Equal(i * (rows[i].Row!.SizeDelta.Y + 3), rows[i].Row!.AnchoredPosition.Y);

        // The host may not start while someone is waiting; the lobby page's start does the same.
        ClearLog();
        Assert.False(On(host, () => host.StartServerGame()));
        Assert.Equal(2, LogCount("Can't Start!, Someone is not ready"));
        Assert.False(host.startingServer);

        Lobby(a).GetReady();
        Assert.Equal(PlayerLobby.WaitingColor, Row(b, "Alice")!.Status!.Color);
        Assert.True(RunUntil(() => Row(host, "Alice")!.IsReady && Row(b, "Alice")!.Status!.text == PlayerLobby.ReadyText));
        Assert.Equal(PlayerLobby.ReadyColor, Row(b, "Alice")!.Status!.Color);
        Assert.False(Lobby(host).StartMatch());
        Lobby(b).GetReady();
        Assert.True(RunUntil(() => Row(host, "Bob")!.IsReady));

        var aLobby = LocalLobbyPlayer(a)!;
        var seconds = new List<int>();
        host.CountdownSent += seconds.Add;
        ClearLog();
        Assert.True(Lobby(host).StartMatch());
        Assert.Equal(3, host.playerWaitingSpawn.Count);
        Assert.True(On(host, () => host.StartServerGame())); // a second start while counting down is ignored
        Assert.True(RunUntil(() => new[] { host, a, b }.All(p => p.World.Scenes.ActiveSceneName == "island"), 3.5),
            "every peer loads the level within the countdown and the 3 s cap");
        Assert.Equal([0, -1, 0], seconds);
        Assert.Equal(3, LogCount("Game is begin.."));
        Assert.Equal(0, aLobby.LastCountdown);

        // A connector per connection asks for its character and the server gives each one.
        Assert.True(RunUntil(() => LoggedContaining("Spawn player Net ID0") && LoggedContaining("Spawn player Net ID1")
            && LoggedContaining("Spawn player Net ID2"), 4));
    }

    [Fact]
    public void LeavingAndKickingUpdateTheLobbyAndTheKickedClientSeesWhy()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        var b = JoinLobby(host, "Bob");
        Assert.Equal(3, host.GetLobbyPlayerCount());

        // The host sees a kick button on the other rows only.
        Assert.True(RunUntil(() => Row(host, "Alice")?.RemoveButton?.GameObject.ActiveSelf == true && Row(a, "Bob") != null));
        Assert.False(Row(host, "Host")!.RemoveButton!.GameObject.ActiveSelf);
        Assert.False(Row(a, "Bob")!.RemoveButton!.GameObject.ActiveSelf);

        On(host, () => Row(host, "Alice")!.OnRemovePlayerClick());
        Assert.True(RunUntil(() => !a.Net.IsActive && host.GetLobbyPlayerCount() == 2));
        Assert.True(Logged("Kicked by Server"));
        Assert.Equal(NetTexts.Kicked, a.LastMessage);
        Assert.True(RunUntil(() => Page(a) == "Home"));
        Assert.True(RunUntil(() => Lobby(b).players.Count == 2 && Lobby(host).players.Count == 2));

        Lobby(b).DisconnectMatch();
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == 1));
        Assert.False(b.Net.IsActive);
        Assert.Equal("", b.LastMessage);
    }

    [Fact]
    public void StartingWhileAClientIsNotReadySaysSoInAPopup()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        Assert.True(RunUntil(() => Lobby(host).StartButton!.GameObject.ActiveSelf));
        On(host, () => Lobby(host).StartButton!.Press());
        Assert.False(host.startingServer);
        Assert.Equal(NetTexts.NotAllReady, host.LastMessage);
        var pop = On(host, () => Popup.Pop!);
        Assert.True(pop.PopupObject!.GameObject.ActiveSelf);
        Assert.Equal(NetTexts.NotAllReady, pop.PopupObject.ContentText!.text);
        Assert.Equal("", a.LastMessage);
    }

    [Fact]
    public void AClientsReadyButtonTogglesAndSaysWhatItDoes()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        var c = Lobby(a);
        Assert.True(RunUntil(() => c.ReadyButton!.GameObject.ActiveSelf && Row(host, "Alice") != null && Row(a, "Host") != null));
        Assert.Equal(GameLobby.ReadyButtonText, c.ReadyLabel!.text);
        for (int round = 0; round < 2; round++)
        {
            On(a, () => c.ReadyButton!.Press());
            Assert.True(RunUntil(() => Row(host, "Alice")!.IsReady && c.ReadyLabel!.text == GameLobby.UnreadyButtonText && c.ReadyIcon!.ActiveSelf));
            On(a, () => c.ReadyButton!.Press());
            Assert.True(RunUntil(() => !Row(host, "Alice")!.IsReady && c.ReadyLabel!.text == GameLobby.ReadyButtonText && !c.ReadyIcon!.ActiveSelf
                && Row(host, "Alice")!.Status!.text == PlayerLobby.WaitingText));
        }
        // Not ready any more: the host may not start.
        Assert.False(On(host, () => Lobby(host).StartMatch()));
        // The host stays ready whatever it sends.
        On(host, () => Lobby(host).GetReady());
        RunFor(0.2);
        Assert.True(Row(a, "Host")!.IsReady);
        Assert.True(Row(host, "Host")!.IsReady);
    }

    [Fact]
    public void EachPeerMarksItsOwnRowOnly()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        var b = JoinLobby(host, "Bob");
        bool Marked(GameNetwork peer, string name) => Row(peer, name)?.SelfMark?.ActiveSelf == true;
        Assert.True(RunUntil(() => new[] { (host, "Host"), (a, "Alice"), (b, "Bob") }.All(x =>
            Lobby(x.Item1).players.Count == 3 && Lobby(x.Item1).players.Count(p => p.SelfMark!.ActiveSelf) == 1 && Marked(x.Item1, x.Item2))));
    }

    [Fact]
    public void TheHostLeavingTheLobbyIsBackOnTheFormAtOnceAndItsClientGoesHome()
    {
        var host = Peer("Host");
        On(host, () => host.Menu!.OpenPanelByName("Multiplayer"));
        Tick();
        On(host, () => host.Menu!.HostGame());
        Assert.True(host.Net.IsHost);
        var a = JoinLobby(host, "Alice");
        Assert.True(RunUntil(() => Page(host) == "Lobby" && Lobby(host).StartButton!.GameObject.ActiveSelf));

        On(host, () => Lobby(host).DisconnectMatch());
        Assert.False(host.Net.IsActive);
        Assert.Equal("Multiplayer", Page(host));
        Assert.Equal(["Multiplayer"], host.Menu!.Pages.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name));
        RunFor(0.5);
        Assert.Equal("Multiplayer", Page(host));
        Assert.False(host.Menu.FindPanel("Lobby")!.GameObject.ActiveSelf);
        Assert.True(RunUntil(() => Page(a) == "Home" && !a.Net.IsActive));
        Assert.Equal(NetTexts.ConnectionLost, a.LastMessage);
        Assert.Equal("", host.LastMessage);
    }

    [Fact]
    public void AClientLeavingTheLobbyIsBackOnThePageItJoinedFrom()
    {
        var host = Host();
        var a = Peer("Alice");
        a.NetworkAddress = "127.0.0.1";
        a.NetworkPort = host.Net.Port;
        On(a, () => a.Menu!.OpenPanelByName("Multiplayer"));
        Tick();
        // One page at a time, every frame from "加入" to the lobby.
        On(a, () => a.Menu!.FindPanel("Multiplayer")!.GetComponent<ConnectionInfo>()!.Join());
        var seen = new List<string>();
        Assert.True(RunUntil(() =>
        {
            var shown = a.Menu!.Pages.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name).ToList();
            Assert.True(shown.Count <= 1, "drawn together: " + string.Join(", ", shown));
            if (shown.Count == 1 && (seen.Count == 0 || seen[^1] != shown[0])) seen.Add(shown[0]);
            return Page(a) == "Lobby" && LocalLobbyPlayer(a) != null;
        }));
        Assert.Equal("Lobby", seen[^1]);
        On(a, () => Lobby(a).DisconnectMatch());
        Assert.Equal("Multiplayer", Page(a));
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == 1));
        Assert.Equal("Multiplayer", Page(a));
        Assert.Equal("", a.LastMessage);
    }

    [Fact]
    public void TheHostsLobbyNamesThisMachinesAddressesAndPort()
    {
        var host = Host();
        var lobby = Lobby(host);
        Assert.True(RunUntil(() => lobby.warningDirectPlayServer!.ActiveSelf));
        var (caption, addresses, port) = GameLobby.DirectPlayText(LanAddresses.Get(), host.Net.Port);
        Assert.Equal((caption, addresses, port), (lobby.DirectPlayCaption!.text, lobby.DirectPlayAddress!.text, lobby.DirectPlayPort!.text));
        Assert.Equal("端口 " + host.Net.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), port);
        foreach (var a in LanAddresses.Get().Take(GameLobby.MaxHintAddresses)) Assert.Contains(a, addresses);
        var c = JoinLobby(host, "Alice");
        Tick();
        Assert.False(Lobby(c).warningDirectPlayServer!.ActiveSelf);
    }

    [Theory]
    [InlineData(new string[0], "本机没有局域网地址，同一台电脑可填写：", "地址 127.0.0.1")]
    [InlineData(new[] { "192.168.1.20" }, "局域网房间，其他玩家加入时填写：", "地址 192.168.1.20")]
    [InlineData(new[] { "192.168.1.20", "10.0.0.5", "172.17.0.1", "8.8.8.8" }, "局域网房间，其他玩家加入时填写：", "地址 192.168.1.20 或 10.0.0.5 或 172.17.0.1")]
    public void TheLanHintNamesAtMostThreeAddresses(string[] addresses, string caption, string shown) =>
        Assert.Equal((caption, shown, "端口 7777"), GameLobby.DirectPlayText(addresses, 7777));

    [Fact]
    public void AClientThatIgnoresTheKickMessageIsDroppedAfterTheGrace()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        a.Net.UnregisterClientHandler(GameNetwork.MsgKicked);
        host.KickPlayer(ServerSideOf(host, a));
        RunFor(0.4);
        Assert.True(a.Net.IsActive);
        Assert.True(RunUntil(() => !a.Net.IsActive, 3), "the server drops it after the grace");
        Assert.False(Logged("Kicked by Server"));
        Assert.Equal(1, host.GetLobbyPlayerCount());
        Assert.Equal(NetTexts.Kicked, a.LastMessage);
    }

    [Fact]
    public void TheLobbyShowsTheHostsControlsAndTheClientsReadyButton()
    {
        var host = Host();
        var a = JoinLobby(host, "Alice");
        Tick();
        var h = Lobby(host);
        var c = Lobby(a);
        Assert.True(h.StartButton!.GameObject.ActiveSelf);
        Assert.False(h.ReadyButton!.GameObject.ActiveSelf);
        Assert.True(h.BotNumber!.GameObject.ActiveSelf);
        Assert.False(c.StartButton!.GameObject.ActiveSelf);
        Assert.True(c.ReadyButton!.GameObject.ActiveSelf);
        Assert.False(c.BotNumber!.GameObject.ActiveSelf);
        Assert.False(c.ReadyIcon!.ActiveSelf);
        c.GetReady();
        Assert.True(RunUntil(() => c.ReadyIcon!.ActiveSelf));
        Assert.False(c.StartMatch()); // only the server starts
    }

    [Theory]
    [InlineData("5", 5, true)]
    [InlineData(" 20", 20, true)]
    [InlineData("0", 0, true)]
    [InlineData("-3", 1, false)]
    [InlineData("21", 1, false)]
    [InlineData("abc", 1, false)]
    [InlineData("", 1, false)]
    public void TheBotNumberIsTakenWhenValidAndAnythingElseIsKeptAndExplained(string text, int expected, bool ok)
    {
        var host = Host();
        var gm = host.Gm!;
        gm.BotNumber = 1;
        gm.BotMax = 20;
        var lobby = Lobby(host);
        lobby.BotNumber!.SetTextWithoutNotify(text);
        Assert.Equal(ok, On(host, () => lobby.OnBotNumberChanged(text)));
        Assert.Equal(expected, gm.BotNumber);
        Assert.Equal(text, lobby.BotNumber.text);
        Assert.Equal(!ok, lobby.BotNumberError!.GameObject.ActiveSelf);
        if (ok) return;
        Assert.Equal("电脑人数必须是0到20之间的整数", lobby.BotNumberError.text);
        // Starting is refused while the count is not usable.
        Assert.False(On(host, () => lobby.StartMatch()));
        Assert.False(host.startingServer);
        lobby.BotNumber.SetTextWithoutNotify("3");
        Assert.True(On(host, () => lobby.StartMatch()));
        Assert.Equal(3, gm.BotNumber);
        Assert.False(lobby.BotNumberError.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnlyLobbyPlayersWithAUserIdWaitToBeSpawned()
    {
        var host = Host();
        var go = host.World.CreateObject("Players");
        PlayerLobby Make(string name, string id, int preset, byte team)
        {
            var p = go.AddComponent<PlayerLobby>();
            p.playerName = name;
            p.PlayerID = id;
            p.CharacterIndex = preset;
            p.playerTeam = team;
            return p;
        }
        host.AssignPlayersToSpawn([Make("Server", "", 0, 0), Make("Alice", "u1", 2, 1), Make("Bob", "u2", 4, 0)]);
        Assert.Collection(host.playerWaitingSpawn,
            s => { Assert.Equal(("u1", "Alice", 2, (byte)1, ""), (s.UserID, s.PlayerName, s.CharacterIndex, s.PlayerTeam, s.CharacterKey)); },
            s => { Assert.Equal(("u2", "Bob", 4, (byte)0, ""), (s.UserID, s.PlayerName, s.CharacterIndex, s.PlayerTeam, s.CharacterKey)); });
        host.AssignPlayersToSpawn([]);
        Assert.Empty(host.playerWaitingSpawn);
    }

    [Theory]
    [InlineData("  Alice  ", "Alice")]
    [InlineData("a<b>c|d,e^f", "abcdef")]
    [InlineData("tab\there", "tabhere")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    [InlineData("<<>>", "")]
    [InlineData("海岛战士", "海岛战士")]
    [InlineData("\u202Eevil\u202C", "evil")]                                  // a right-to-left override
    [InlineData("a\u200Bb\u200Cc\u200Dd\u2060e\uFEFFf\u2066g\u2069\u200Eh", "abcdefgh")] // zero-width and bidi kin
    [InlineData("\u200B\u200B", "")]
    [InlineData("line\u2028break", "linebreak")]
    [InlineData("🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳", "🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳🇨🇳")] // 16 flags of 4 units: all 64 units kept
    [InlineData("e\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301x", "")] // one character of 65 units: more than a name may hold
    public void LobbyNamesFollowTheCharacterNameRules(string raw, string expected)
    {
        var clean = PlayerNames.Clean(raw);
        Assert.Equal(expected, clean);
        Assert.Equal(clean, PlayerNames.Clean(clean));
        Assert.InRange(clean.Length, 0, PlayerNames.MaxUnits);
    }
}
