using Vandra.Matchmaker;

namespace Vandra.Game.Tests.Network;

/// <summary>Hosting and joining through a match-making service running in this process.</summary>
public sealed class OnlineMatchTests : NetGameTest, IAsyncLifetime
{
    private LocalMatchmaker? _service;
    private string _url = "";

    public async Task InitializeAsync()
    {
        _service = await LocalMatchmaker.StartAsync();
        _url = _service.Url;
    }

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
    }

    private GameNetwork OnlineHost(string password, float heartbeat = 5)
    {
        var host = Peer("Host");
        host.HeartbeatInterval = heartbeat;
        host.MatchMakerUrl = _url;
        host.MatchName = "海岛房间";
        host.HostPassword = password;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            host.NetworkPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        host.Menu!.StartType = VandraGameType.HostOnline;
        Assert.True(On(host, () => host.HostGame(0, true)));
        Assert.True(RunUntil(() => host.Net.IsHost, 5), "the host starts once the match is registered");
        Assert.NotEqual(0UL, host.currentMatchID);
        Assert.True(RunUntilListed(host.currentMatchID), "the match is listed once the host answered the probe");
        return host;
    }

    /// <summary>Ticks the peers until the service lists the match (asking it every tenth frame).</summary>
    private bool RunUntilListed(ulong id, double seconds = 5)
    {
        int frame = 0;
        return RunUntil(() => ++frame % 10 == 0 && _service!.ListedIds().Contains(id), seconds);
    }

    /// <summary>Stops the service; a fresh one (an empty store) comes up on the same port after <paramref name="downFor"/>.</summary>
    private async Task RestartService(double downFor, Action<MatchmakerOptions>? configure = null)
    {
        int port = _service!.Port;
        await _service.DisposeAsync();
        RunFor(downFor);
        _service = await LocalMatchmaker.StartAsync(port, configure: configure);
    }

    private GameNetwork Finder(string name)
    {
        var c = Peer(name);
        c.MatchMakerUrl = _url;
        c.FindInternetMatch();
        Assert.True(RunUntil(() => c.MatchListResponse.Count > 0, 5));
        return c;
    }

    [Fact]
    public void APrivateMatchIsListedAndJoinedOnlyWithItsPassword()
    {
        var host = OnlineHost("secret");
        var c = Finder("Alice");
        var match = Assert.Single(c.MatchListResponse);
        Assert.Equal("海岛房间 Players 0/8 is Private", GUIGameRoom.Describe(match));

        // The list page draws one row per match.
        var loader = c.Menu!.FindPanel("FindGame")!.GetComponent<GUIGameRoomLoader>()!;
        c.Menu.OpenPanelByName("FindGame");
        Assert.True(RunUntil(() => loader.Rows.Count == 1, 5));
        Assert.Equal("海岛房间 Players 0/8 is Private", loader.Rows[0].RoomName!.text);

        // Wrong password: the service refuses.
        c.MatchSelect(match);
        On(c, c.JoinGame);
        Assert.True(Logged("Need password"));
        var pop = c.World.FindObjectOfType<Popup>()!;
        pop.PopupPasswordObject!.Password = "wrong";
        using (pop.World.Enter()) pop.Option1();
        Assert.True(Logged("Access with Password "));
        Assert.False(LoggedContaining("wrong"));
        Assert.True(RunUntil(() => c.LastMessage == NetTexts.WrongPassword, 5));
        Assert.False(c.Net.IsActive);
        Assert.Equal(1, host.GetLobbyPlayerCount());

        // The right one: the host checks the join token before the player enters the lobby.
        c.MatchSelect(match);
        On(c, c.JoinGame);
        pop.PopupPasswordObject!.Password = "secret";
        using (pop.World.Enter()) pop.Option1();
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == 2 && Page(c) == "Lobby", 5));

        // A cancelled prompt leaves the match.
        var d = Finder("Bob");
        d.MatchSelect(d.MatchListResponse[0]);
        On(d, d.JoinGame);
        using (d.World.Enter()) d.World.FindObjectOfType<Popup>()!.Option2();
        Assert.Null(d.MatchSelected);
        Assert.False(d.Net.IsActive);
    }

    [Fact]
    public void AClientWithoutAValidJoinTokenIsTurnedAway()
    {
        var host = OnlineHost("");
        var a = Join(host, "Mallory");
        Assert.True(RunUntil(() => !a.Net.IsActive, 5));
        Assert.Equal(NetTexts.WrongPassword, a.LastMessage);

        // Joining by address sends no token; a client that forges one connects directly.
        var b = Peer("Eve");
        bool welcomed = false, waited = false;
        b.Net.ClientConnected += _ => welcomed = true;
        b.Net.Version = host.Net.Version;
        b.Net.JoinToken = "forged-token";
        Assert.True(b.Net.StartClient("127.0.0.1", host.Net.Port));
        // The forged token reaches the host, which asks the service and then drops it; while it
        // waits, the connection is sent nothing: no welcome, no lobby players, no state.
        Assert.True(RunUntil(() =>
        {
            waited |= host.Net.Connections.Any(c => !c.IsLocal && host.IsAwaitingVerification(c) && !c.IsAdmitted);
            return !b.Net.IsActive;
        }, 8));
        Assert.True(waited, "the host held the connection while it asked the service");
        Assert.Equal(NetTexts.WrongPassword, b.LastMessage);
        Assert.Equal(1, host.GetLobbyPlayerCount());
        Assert.False(welcomed);
        Assert.Equal(0, b.Net.Stats.MessagesReceived);
    }

    [Fact]
    public void DestroyingTheMatchStopsHostingAndRemovesItFromTheList()
    {
        var host = OnlineHost("");
        var c = Finder("Alice");
        host.DestroyMatch();
        Assert.False(host.Net.IsActive);
        Assert.True(RunUntil(() => Logged("[+++++++ GameNetwork ++++++] OnDestroyMatch"), 5));
        c.FindInternetMatch();
        Assert.True(RunUntil(() => Logged("[+++++++ GameNetwork ++++++] OnMatchList") && LogCount("[+++++++ GameNetwork ++++++] OnMatchList") >= 2, 5));
        Assert.Empty(c.MatchListResponse);
    }

    [Fact]
    public void TheHostsHeartbeatReportsItsSize()
    {
        var host = OnlineHost("", heartbeat: 0.2f);
        var a = Finder("Alice");
        // Listing waits for the probe, by which time heartbeats run: the host counts itself.
        Assert.True(ListedSize(a, 1), "the list shows the host");
        a.MatchSelect(a.MatchListResponse[0]);
        On(a, a.JoinGame);
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == 2, 5));
        Assert.True(ListedSize(a, 2), "the list shows the host and its client");
    }

    /// <summary>Asks for the list again every 20 frames until its one match has that size.</summary>
    private bool ListedSize(GameNetwork finder, int size) => RunUntil(() =>
    {
        if (finder.MatchListResponse.Count == 1 && finder.MatchListResponse[0].currentSize == size) return true;
        if (Worlds[0].Time.frameCount % 20 == 0) finder.FindInternetMatch();
        return false;
    }, 5);

    [Fact]
    public void OnlyAMatchWhoseHostAnswersTheProbeIsListed()
    {
        // Registered by hand: nothing answers on that port.
        var (ghost, _) = _service!.CreateRaw("ghost", 9);
        var host = OnlineHost("");
        Assert.True(host.Net.ProbeAnswer!.Answered >= 1);
        Assert.Equal(host.currentMatchID, host.Net.ProbeAnswer.MatchId);
        var c = Finder("Alice");
        Assert.Equal([host.currentMatchID], c.MatchListResponse.Select(m => m.networkId));
        Assert.DoesNotContain(ghost, _service.ListedIds());
    }

    [Fact]
    public async Task AHostWhoseMatchTheServiceLostRegistersAgainAndKeepsItsPlayers()
    {
        var host = OnlineHost("", heartbeat: 0.5f);
        var a = Finder("Alice");
        a.MatchSelect(a.MatchListResponse[0]);
        On(a, a.JoinGame);
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == 2 && Page(a) == "Lobby", 5));
        ulong before = host.currentMatchID;

        // The service goes away for a while, then comes back with an empty store.
        await RestartService(downFor: 1.5);
        Assert.True(host.Online.Listing!.Retries >= 1, "failed heartbeats are retried");
        Assert.True(LoggedContaining("Heartbeat of match " + before + " failed (no answer); retrying"));
        Assert.True(RunUntil(() => host.Online.Listing.Reregistrations == 1, 5), "the unknown match is registered again");
        Assert.True(LoggedContaining("is no longer known to the match maker (404)"));
        ulong after = host.currentMatchID;
        Assert.True(after > before, "a new id, never one given before");
        Assert.Equal(after, host.Net.ProbeAnswer!.MatchId);
        Assert.True(RunUntilListed(after), "listed again under the new id");

        // Alice played on; Bob finds and joins under the new id, so join tokens are checked under it.
        Assert.True(a.Net.IsClientConnected);
        Assert.Equal(2, host.GetLobbyPlayerCount());
        var b = Finder("Bob");
        Assert.Equal(after, b.MatchListResponse.Single().networkId);
        b.MatchSelect(b.MatchListResponse[0]);
        On(b, b.JoinGame);
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == 3 && Page(b) == "Lobby", 5));
        Assert.Equal(string.Empty, host.LastMessage);
    }

    [Fact]
    public async Task WhenRegisteringAgainFailsTheHostIsToldOnceInTheLevelAndPlaysOn()
    {
        var host = OnlineHost("", heartbeat: 0.5f);
        var a = Finder("Alice");
        a.MatchSelect(a.MatchListResponse[0]);
        On(a, a.JoinGame);
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == 2 && Row(host, "Alice") != null && LocalLobbyPlayer(a) != null, 5));
        Lobby(a).GetReady();
        Assert.True(RunUntil(() => Row(host, "Alice")!.IsReady, 5));
        Assert.True(On(host, () => host.StartServerGame()));
        Assert.True(RunUntil(() => host.World.Scenes.ActiveSceneName == "island" && a.World.Scenes.ActiveSceneName == "island", 6));

        // The new store knows nothing of the match and takes no match from this address.
        await RestartService(downFor: 0, o => { o.MatchesPerAddress = 1; o.ReachabilityCheck = false; });
        _service!.CreateRaw("squatter", 9);
        host.Online.Listing!.RelistInterval = 0.3f;
        Assert.True(RunUntil(() => host.LastMessage == NetTexts.MatchUnlisted, 5));
        Assert.False(host.Online.Listing.Listed);
        Assert.True(RunUntil(() => host.World.Gui.Texts().Contains(NetTexts.MatchUnlisted), 1), "shown over the level");
        RunFor(1.5); // more failed attempts
        Assert.True(LogCount("Couldn't register the match again: 429 too_many_matches") >= 3);
        Assert.Equal(1, LogCount("Message: " + NetTexts.MatchUnlisted));
        Assert.True(a.Net.IsClientConnected, "the players play on");
        Assert.Equal("island", host.World.Scenes.ActiveSceneName);

        // Room again: the next attempt lists the match.
        await RestartService(downFor: 0, o => o.ReachabilityCheck = false);
        Assert.True(RunUntil(() => host.Online.Listing.Listed && _service!.ListedIds().Contains(host.currentMatchID), 5));
        Assert.True(a.Net.IsClientConnected);
    }

    [Fact]
    public void AnUnreachableServiceGivesTheMessageAndAnEmptyList()
    {
        var c = Peer("Alice");
        c.MatchMakerUrl = "http://127.0.0.1:1";
        c.MatchMakerTimeout = 2;
        var loader = c.Menu!.FindPanel("FindGame")!.GetComponent<GUIGameRoomLoader>()!;
        loader.TimeOut = 1;
        // A row left from an earlier listing, which the failed one must not keep.
        On(c, () =>
        {
            c.MatchListResponse.Add(new MatchInfo(9, "旧房间", 1, 8, false));
            loader.Draw(c.MatchListResponse);
        });
        Assert.Single(loader.Rows);
        c.Menu.OpenPanelByName("FindGame");
        Assert.True(RunUntil(() => Logged("Couldn't connect to match maker"), 5));
        Assert.Equal(NetTexts.MatchMakerDown, c.LastMessage);
        // Past the page's time-out it draws what it has: nothing.
        RunFor(loader.TimeOut + 0.5);
        Assert.Empty(c.MatchListResponse);
        Assert.Empty(loader.Rows);
        Assert.Equal(0, loader.Canvas!.SizeDelta.Y);
        Assert.Equal("FindGame", Page(c));

        // Hosting online without the service stays in the menu with the message.
        c.Menu.StartType = VandraGameType.HostOnline;
        Assert.True(On(c, () => c.HostGame(0, true)));
        Assert.True(RunUntil(() => LogCount("Couldn't connect to match maker") >= 2, 5));
        Assert.False(c.Net.IsActive);
    }
}
