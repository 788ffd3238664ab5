using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace Vandra.Multiplayer.Tests;

/// <summary>Runs only when a Redis is given (VANDRA_REDIS) or required (VANDRA_REQUIRE_REDIS=1, as ./test does).</summary>
public sealed class FleetFactAttribute : FactAttribute
{
    public FleetFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VANDRA_REDIS"))
            && Environment.GetEnvironmentVariable("VANDRA_REQUIRE_REDIS") != "1")
            Skip = "the fleet test needs a Redis server: set VANDRA_REDIS=host:port (./test starts one), or VANDRA_REQUIRE_REDIS=1 to make its absence a failure";
    }
}

/// <summary>
/// Dedicated servers as real processes: a fleet of online servers behind two match-making service
/// instances sharing one Redis, and a LAN server that hosts a match, ends it when its player leaves and
/// opens its lobby again.
/// </summary>
public sealed class DedicatedServerTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(25);
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);
    /// <summary>One match with its zone at a fiftieth of its time: the lobby, the countdown, the plane, about a minute of play, the restart.</summary>
    private static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(200);
    private const string LobbyCreated = "[server] Player lobby:";
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vandra-ded");
    private readonly List<GameProcess> _running = new();

    public void Dispose()
    {
        foreach (var p in _running) p.Dispose();
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string Script(string name, string text)
    {
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    private GameProcess Game(string name, params string[] args)
    {
        var prefs = TempProfile.CharacterPrefs(_dir.FullName, name);
        var p = GameProcess.Start(["--headless", "--verbose", "--prefs", prefs, .. args]);
        _running.Add(p);
        return p;
    }

    private GameProcess Server(string name, int port, params string[] args) =>
        Game(name, ["--server", "--server-name", name, "--port", Text(port), .. args]);

    /// <summary>The server's lobby lines for players other than itself (its own connection is "localhost").</summary>
    private static int JoinedLobbies(GameProcess server) =>
        server.Output.Split('\n').Count(l => l.Contains(LobbyCreated, StringComparison.Ordinal)
            && l.Contains(" created", StringComparison.Ordinal) && !l.Contains("localhost", StringComparison.Ordinal));

    private static bool WaitForJoined(GameProcess server, int count, TimeSpan limit)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < limit && !server.HasExited)
        {
            if (JoinedLobbies(server) >= count) return true;
            Thread.Sleep(50);
        }
        return JoinedLobbies(server) >= count;
    }

    private sealed record Listed(ulong Id, string Name, int CurrentSize, int MaxSize);

    private static async Task<List<Listed>> ListMatches(HttpClient http, int port)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{Text(port)}/api/matches?pageSize=50"));
        return doc.RootElement.GetProperty("matches").EnumerateArray()
            .Select(m => new Listed(m.GetProperty("id").GetUInt64(), m.GetProperty("name").GetString()!,
                m.GetProperty("currentSize").GetInt32(), m.GetProperty("maxSize").GetInt32()))
            .ToList();
    }

    [FleetFact]
    public async Task ThreeOnlineServersOnTwoServiceInstancesAreListedByBothAndClientsJoinThroughEither()
    {
        var redis = Environment.GetEnvironmentVariable("VANDRA_REDIS");
        Assert.False(string.IsNullOrEmpty(redis), "VANDRA_REQUIRE_REDIS=1 but VANDRA_REDIS names no Redis server");
        // One prefix for the whole test: both instances share its list and nothing else does.
        string prefix = "vandra:fleet-test:" + Guid.NewGuid().ToString("N") + ":";
        int[] mmPorts = [GameProcess.FreeTcpPort(), GameProcess.FreeTcpPort()];
        var mms = mmPorts.Select(p =>
        {
            var mm = GameProcess.StartDll(GameProcess.MatchmakerDll, "--environment", "Production", "--port", Text(p),
                "--store", "redis://" + redis, "--redis-prefix", prefix, "--matches-per-address", "0");
            _running.Add(mm);
            return mm;
        }).ToList();
        foreach (var mm in mms)
            Assert.True(mm.WaitFor("Now listening on", StartLimit), "the match-making service did not start:\n" + mm.Output);

        string[] names = ["FleetA", "FleetB", "FleetC"];
        int[] gamePorts = names.Select(_ => GameProcess.FreeUdpPort()).ToArray();
        var servers = names.Select((n, i) => Server(n, gamePorts[i], "--online",
            "--matchmaker", "http://127.0.0.1:" + Text(mmPorts[i < 2 ? 0 : 1]))).ToList();

        // Every match is listed by both instances once its server answered the reachability probe, and
        // a heartbeat taken by one instance shows through the other.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        List<Listed>[] lists = [[], []];
        while (sw.Elapsed < StartLimit)
        {
            for (int i = 0; i < 2; i++) lists[i] = await ListMatches(http, mmPorts[i]);
            // A match is created empty; the server's first heartbeat counts its own player.
            if (lists.All(l => names.All(n => l.Any(m => m.Name == n && m.CurrentSize == 1)))) break;
            await Task.Delay(250);
        }
        string Shown() => string.Join("\n", servers.Select(s => "---- server:\n" + s.Output)) + string.Join("\n", mms.Select(m => "---- service:\n" + m.Output));
        for (int i = 0; i < 2; i++)
            Assert.True(names.All(n => lists[i].Any(m => m.Name == n && m.CurrentSize == 1 && m.MaxSize == 100)),
                $"instance {i + 1} lists {string.Join(", ", lists[i])}\n{Shown()}");
        Assert.Equal(lists[0].Select(m => m.Id), lists[1].Select(m => m.Id));

        // Clients pick a match from the game's own online list, each through another instance than
        // the one its server registered with, and join it; the server's join-token check goes through
        // the instance it knows.
        (string client, string match, int via)[] joins = [("Ann", "FleetA", 1), ("Ben", "FleetC", 0)];
        var clients = joins.Select(j => Game(j.client, "--name", j.client, "--matchmaker", "http://127.0.0.1:" + Text(mmPorts[j.via]),
            "--script", Script(j.client + ".vs", $"""
                click Button(EnterHome)
                click Button(Multiplayer)
                click ServerNameFillter
                key Ctrl+A
                type {j.match}
                click Button(FindGame)
                expect RoomName = {j.match} Players 1/100
                click Button(JoinRoom)
                frames 60
                expect 准备就绪
                frames 300
                """))).ToList();
        // The listed address without the service's join token: an online server turns it away.
        var bare = Game("Cat", "--name", "Cat", "--join", "127.0.0.1:" + Text(gamePorts[1]), "--script", Script("cat.vs", """
            frames 300
            expect PopupInfo = 密码错误
            expect-not 准备就绪
            """));
        for (int i = 0; i < joins.Length; i++)
        {
            var server = servers[Array.IndexOf(names, joins[i].match)];
            Assert.True(WaitForJoined(server, 1, StepLimit), $"{joins[i].client} did not reach {joins[i].match}'s lobby:\n{clients[i].Output}\n---- server:\n{server.Output}");
        }
        foreach (var c in clients) Assert.True(c.WaitExit(StepLimit) == 0, c.Output);
        Assert.True(bare.WaitExit(StepLimit) == 0, bare.Output + "\n---- server:\n" + servers[1].Output);
        // The server in between had no player.
        Assert.Equal(0, JoinedLobbies(servers[1]));
        foreach (var s in servers) Assert.DoesNotContain("Join token refused", s.Output);
    }

    private static string[] MatchOverLines(string output) =>
        output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("match over: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ThreeAutoplayedClientsPlayTwoMatchesInARowAndEachSeesTheServersResult()
    {
        int port = GameProcess.FreeUdpPort();
        var server = Server("Dedicated", port, "--bots", "3", "--min-players", "3", "--zone-time-scale", "0.02");
        Assert.True(server.WaitFor("[server] Starting new lobby on Local network", StartLimit), "the server did not open its lobby:\n" + server.Output);
        string[] names = ["Ann", "Ben", "Cat"];
        // Nothing but autoplay: each client gets ready in every lobby and, after a match, joins again through the menu.
        var clients = names.Select(n => Game(n, "--name", n, "--join", "127.0.0.1:" + Text(port), "--autoplay")).ToList();
        string Shown() => "---- server:\n" + server.Output + string.Concat(clients.Select((c, i) => $"\n---- {names[i]}:\n{c.Output}"));

        for (int match = 1; match <= 2; match++)
        {
            Assert.True(server.WaitForCount("Game is begin..", match, MatchLimit), $"match {match} did not start\n{Shown()}");
            Assert.True(server.WaitForCount("[server] Match is over", match, MatchLimit), $"match {match} did not end\n{Shown()}");
            Assert.True(server.WaitForCount("[server] Restart hosting..", match, StepLimit), $"the server did not reopen after match {match}\n{Shown()}");
        }
        var results = MatchOverLines(server.Output);
        Assert.Equal(2, results.Length);
        Assert.All(results, r => Assert.Matches(@"^match over: (winner \S+|no winner), 6 participants, \d+:\d\d game time$", r));
        for (int i = 0; i < clients.Count; i++)
        {
            Assert.True(clients[i].WaitForCount("match over: ", 2, StepLimit), $"{names[i]} did not see both ends\n{Shown()}");
            // The same winner, participants and game time as the server decided.
            Assert.Equal(results, MatchOverLines(clients[i].Output));
            Assert.True(clients[i].Count("Autoplay: joining 127.0.0.1:" + Text(port) + " again") >= 1, Shown());
        }
        // The third lobby takes all three back: 3 lobbies of 3 players.
        Assert.True(WaitForJoined(server, 9, StepLimit), "the clients did not reach the third lobby\n" + Shown());
        Assert.True(clients.All(c => !c.HasExited), Shown());
        Assert.DoesNotContain("Exception", server.Output);
    }

    [Fact]
    public void ALanServerPlaysAMatchEndsItWhenItsPlayerLeavesAndTakesTheNextPlayer()
    {
        int port = GameProcess.FreeUdpPort();
        var server = Server("Dedicated", port, "--bots", "0");
        Assert.True(server.WaitFor("[server] Starting new lobby on Local network", StartLimit), "the server did not open its lobby:\n" + server.Output);

        // The first player readies up, stays until the match has begun, then leaves (its run ends).
        var first = Game("Ann", "--name", "Ann", "--join", "127.0.0.1:" + Text(port), "--script", Script("ann.vs", """
            frames 60
            click 准备就绪
            frames 600
            """));
        Assert.True(WaitForJoined(server, 1, StepLimit), "Ann did not reach the lobby:\n" + first.Output + "\n---- server:\n" + server.Output);
        Assert.True(server.WaitFor("Start Server", StepLimit), "the server did not start the match:\n" + server.Output);
        Assert.True(first.WaitExit(StepLimit) == 0, first.Output);
        Assert.Contains("Game is begin..", first.Output);

        // Nobody left: the match ends, hosting stops and the lobby opens again.
        Assert.True(server.WaitFor("[server] Every player left: match is over", StepLimit), server.Output);
        Assert.True(server.WaitFor("[server] Stop host!", StepLimit), server.Output);
        Assert.True(server.WaitFor("[server] Restart hosting..", StepLimit), server.Output);
        Assert.Equal(2, server.Count("[server] Starting new lobby on Local network"));

        var second = Game("Ben", "--name", "Ben", "--join", "127.0.0.1:" + Text(port), "--script", Script("ben.vs", """
            frames 60
            expect 准备就绪
            """));
        Assert.True(WaitForJoined(server, 2, StepLimit), "Ben did not reach the reopened lobby:\n" + second.Output + "\n---- server:\n" + server.Output);
        Assert.True(second.WaitExit(StepLimit) == 0, second.Output);
        Assert.DoesNotContain("Exception", server.Output);
    }
}
