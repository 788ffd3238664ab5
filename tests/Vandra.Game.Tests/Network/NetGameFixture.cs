using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Network;

/// <summary>
/// Several copies of the game in one process: each peer is a world booted into the main menu
/// with its own network game manager, on real loopback sockets; the worlds are ticked in turn.
/// </summary>
public abstract class NetGameTest : IDisposable
{
    protected readonly List<World> Worlds = new();
    private readonly List<string> _logs = new();

    protected NetGameTest()
    {
        Log.ToConsole = false;
        Log.Received += Capture;
    }

    // Tests run in parallel: keep the lines written inside this test's worlds only.
    private void Capture(string m, string s, LogKind k)
    {
        var from = World.Current;
        lock (_logs) { if (from == null || !Worlds.Contains(from)) return; _logs.Add(m); }
    }

    public void Dispose()
    {
        Log.Received -= Capture;
        foreach (var w in Worlds) w.Dispose();
        Worlds.Clear();
        GC.SuppressFinalize(this);
    }

    protected bool Logged(string message) { lock (_logs) return _logs.Contains(message); }
    protected int LogCount(string message) { lock (_logs) return _logs.Count(l => l == message); }
    protected bool LoggedContaining(string part) { lock (_logs) return _logs.Exists(l => l.Contains(part, StringComparison.Ordinal)); }
    protected void ClearLog() { lock (_logs) _logs.Clear(); }

    /// <summary>
    /// A game booted into the main menu, with its player name set; <paramref name="config"/> as the
    /// executable's options give it. Its profile holds a character of the first preset named
    /// <paramref name="name"/> unless <paramref name="withCharacter"/> is false.
    /// </summary>
    protected GameNetwork Peer(string name, Action<World>? register = null, GameConfig? config = null, bool withCharacter = true)
    {
        var prefs = new PreferenceStore(null);
        if (withCharacter) SeedCharacter(prefs, name);
        var world = new World(new WorldOptions { Prefs = prefs, Headless = true });
        register?.Invoke(world);
        GameSetup.Install(world, config ?? new GameConfig { Headless = true });
        lock (_logs) Worlds.Add(world);
        world.Scenes.LoadScene(GameSetup.BootScene);
        for (int i = 0; i < 3; i++) world.Tick(1 / 60f);
        Assert.Equal(GameSetup.MainMenuScene, world.Scenes.ActiveSceneName);
        var gn = Network(world);
        Assert.NotNull(gn);
        gn.Net.Settings.BindAddress = "127.0.0.1";
        gn.Net.Settings.DisconnectTimeoutMs = 3000;
        gn.NetworkPort = 0;
        gn.Gm!.UserName = name;
        gn.Gm.UserID = "uid-" + name;
        return gn;
    }

    /// <summary>A saved character in the stored format, as creating one on the character page leaves it.</summary>
    protected static void SeedCharacter(PreferenceStore prefs, string name)
    {
        var key = "K-" + name;
        prefs.SetString(Common.Characters, "," + key);
        prefs.SetString("CHARACTER_" + key, name);
        prefs.SetInt("CharacterIndex_" + key, 0);
    }

    protected GameNetwork Host(string name = "Host", Action<World>? register = null, int maxConnections = 7)
    {
        var host = Peer(name, register);
        host.MaxConnections = maxConnections;
        host.Menu!.StartType = VandraGameType.HostLan;
        Assert.True(On(host, () => host.HostGame(0, false)));
        Assert.True(host.Net.IsHost);
        return host;
    }

    /// <summary>A client that joined <paramref name="host"/> by address (not yet waited for).</summary>
    protected GameNetwork Join(GameNetwork host, string name, Action<World>? register = null, Action<GameNetwork>? before = null)
    {
        var c = Peer(name, register);
        c.NetworkAddress = "127.0.0.1";
        c.NetworkPort = host.Net.Port;
        before?.Invoke(c);
        On(c, c.JoinGame);
        return c;
    }

    /// <summary>A client in the host's lobby, with its lobby player known on both sides.</summary>
    protected GameNetwork JoinLobby(GameNetwork host, string name, Action<World>? register = null)
    {
        int before = host.GetLobbyPlayerCount();
        var c = Join(host, name, register);
        Assert.True(RunUntil(() => host.GetLobbyPlayerCount() == before + 1 && LocalLobbyPlayer(c) != null
            && Lobby(c).players.Count == before + 1), $"{name} did not reach the lobby");
        return c;
    }

    /// <summary>The network game manager of a peer's world.</summary>
    protected static GameNetwork Network(World world) => (GameNetwork)world.Services.Get<INetworkManager>()!;

    /// <summary>Runs <paramref name="action"/> inside the peer's world, as its own frame code would.</summary>
    protected static void On(GameNetwork peer, Action action) { using (peer.World.Enter()) action(); }

    protected static T On<T>(GameNetwork peer, Func<T> f) { using (peer.World.Enter()) return f(); }

    protected static GameLobby Lobby(GameNetwork peer) => On(peer, () => GameLobby.instance!);

    protected static PlayerLobby? LocalLobbyPlayer(GameNetwork peer) => Lobby(peer).currentPlayerLobby;

    /// <summary>The row of the player named <paramref name="name"/> in the lobby page of <paramref name="peer"/>.</summary>
    protected static PlayerLobby? Row(GameNetwork peer, string name) => Lobby(peer).players.FirstOrDefault(p => p.playerName == name);

    protected static NetworkConnection ServerSideOf(GameNetwork host, GameNetwork client) =>
        host.Net.Connections.Single(c => !c.IsLocal && c.Id == client.Net.ClientConnection!.Id);

    protected void Tick() => WorldPump.Tick(Worlds);

    protected bool RunUntil(Func<bool> condition, double seconds = 5) => WorldPump.RunUntil(Worlds, condition, seconds);

    protected void RunFor(double seconds) => WorldPump.RunFor(Worlds, seconds);

    protected static string? Page(GameNetwork peer) => peer.Menu?.currentPanel?.Name;
}
