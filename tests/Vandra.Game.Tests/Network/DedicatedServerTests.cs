using Vandra.Engine;

namespace Vandra.Game.Tests.Network;

/// <summary>The dedicated-server loop on real loopback peers: lobby, start, end, stop, restart.</summary>
public sealed class DedicatedServerTests : NetGameTest
{
    private (GameNetwork server, DedicatedManager loop, ServerLog log) Server(bool autoRestart = true)
    {
        var config = new GameConfig { Headless = true, Port = 0, Server = new DedicatedConfig { Online = false, AutoRestart = autoRestart, Bots = 0 } };
        var server = Peer("Server", config: config);
        var loop = server.World.FindObjectOfType<DedicatedManager>()!;
        var log = server.World.FindObjectOfType<ServerLog>()!;
        Assert.True(RunUntil(() => server.Net.IsHost && loop.CurrentPlayerLobby != null), "the server did not open its lobby");
        return (server, loop, log);
    }

    private bool Logged(ServerLog log, string line) => log.myLogQueue.Contains(line);

    [Fact]
    public void Its_own_player_alone_never_starts_and_a_joined_ready_player_starts_at_the_next_check()
    {
        var (server, loop, log) = Server();
        Assert.Contains(log.myLogQueue, l => l.StartsWith("Starting new lobby on Local network : ", StringComparison.Ordinal));
        Assert.Equal("Server", Row(server, "Server")?.playerName);
        RunFor(2.5);
        Assert.False(loop.isStarted);
        Assert.Equal(GameSetup.MainMenuScene, server.World.Scenes.ActiveSceneName);

        var a = JoinLobby(server, "Alice");
        RunFor(1.5);
        Assert.False(loop.isStarted); // joined, not ready: the check fails and tries again
        On(a, () => Lobby(a).GetReady());
        Assert.True(RunUntil(() => loop.isStarted, 3), "the match did not start");
        Assert.True(RunUntil(() => server.World.Scenes.ActiveSceneName != GameSetup.MainMenuScene, 5), "the level did not load");
    }

    [Fact]
    public void Its_lobby_has_a_place_for_every_connection_it_admits_beyond_a_menu_host_s_eight()
    {
        var (server, _, _) = Server();
        Assert.Equal(99, server.MaxConnections);
        Assert.Equal(100, server.MaxPlayers);
        // Nine joiners: the ninth needs a lobby place a menu host would not have (its own and seven).
        for (int i = 0; i < 9; i++) JoinLobby(server, "P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(10, server.GetLobbyPlayerCount());
    }

    [Fact]
    public void When_every_player_leaves_the_match_ends_the_host_stops_and_a_new_lobby_opens()
    {
        var (server, loop, log) = Server();
        var a = JoinLobby(server, "Alice");
        On(a, () => Lobby(a).GetReady());
        Assert.True(RunUntil(() => loop.isStarted && server.Gm!.IsPlaying, 6), "the match did not start");
        On(a, a.Disconnect);
        Assert.True(RunUntil(() => loop.isGameEnded, 5), "the empty match did not end");
        Assert.True(Logged(log, "Every player left: match is over"));
        Assert.True(RunUntil(() => Logged(log, "Stop host!"), 7));
        Assert.True(RunUntil(() => Logged(log, "Restart hosting.."), 7));
        Assert.True(RunUntil(() => server.Net.IsHost && !loop.isStarted && server.World.Scenes.ActiveSceneName == GameSetup.MainMenuScene, 5));
        // The reopened lobby takes a new player and starts again.
        var b = JoinLobby(server, "Bob");
        On(b, () => Lobby(b).GetReady());
        Assert.True(RunUntil(() => loop.isStarted, 4), "the second match did not start");
    }

    [Fact]
    public void Without_automatic_restart_it_stops_and_says_no_restart_every_restart_time()
    {
        var (server, loop, log) = Server(autoRestart: false);
        var a = JoinLobby(server, "Alice");
        On(a, () => Lobby(a).GetReady());
        Assert.True(RunUntil(() => loop.isStarted && server.Gm!.IsPlaying, 6));
        On(a, a.Disconnect);
        Assert.True(RunUntil(() => Logged(log, "No restart"), 15));
        // Game time: 5.5 s of 60 Hz frames hold exactly one more (the pump runs faster than the wall clock).
        int before = log.myLogQueue.Count(l => l == "No restart");
        for (int i = 0; i < 330; i++) Tick();
        Assert.Equal(before + 1, log.myLogQueue.Count(l => l == "No restart"));
        Assert.False(server.Net.IsActive);
    }

    [Fact]
    public void The_headless_log_keeps_22_lines_and_cuts_long_ones()
    {
        var (server, _, log) = Server();
        using (server.World.Enter())
            for (int i = 0; i < 40; i++) log.Log("line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + new string('x', i == 39 ? 500 : 0));
        Assert.Equal(ServerLog.HeadlessLines, log.myLogQueue.Count);
        Assert.True(log.myLogQueue.Last().Length <= ServerLog.MaxLineLength + 1);
        Assert.Equal(ServerLog.HeadlessLines + 1, log.log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
