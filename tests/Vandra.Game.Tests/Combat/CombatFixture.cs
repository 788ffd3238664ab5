using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Combat;

/// <summary>
/// Match peers in one process on loopback sockets: each a world with the game's templates, the game's
/// persistent managers (game record, player registry, character presets) and a flat test field (ground,
/// four spawn points, the match rules object), ticked in turn. Players get their characters the way
/// the game gives them: a connector per connection asks the server for the chosen preset.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    public const string Field = "testfield";
    public static readonly Vector3[] Spawns = [new(0, 0, 0), new(6, 0, 0), new(12, 0, 0), new(18, 0, 0)];
    private readonly List<World> _worlds = new();
    private readonly Dictionary<NetworkManager, NetworkManager> _serverOf = new();
    private readonly List<(string Message, LogKind Kind)> _logs = new();

    public CombatFixture()
    {
        Log.ToConsole = false;
        Log.Received += Capture;
    }

    // Tests run in parallel: keep the lines written inside this fixture's worlds only.
    private void Capture(string m, string s, LogKind k)
    {
        var from = World.Current;
        lock (_logs) { if (from == null || !_worlds.Contains(from)) return; _logs.Add((m, k)); }
    }

    /// <summary>Errors and exceptions written inside the fixture's worlds.</summary>
    public string[] Errors() { lock (_logs) return _logs.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message).ToArray(); }

    public static void RegisterField(World world)
    {
        Presets.RegisterCharacterTemplates(world);
        GameSetup.RegisterNetworkTemplates(world);
        LevelScenes.Register(world);
        world.Scenes.Register(Field, _ => BuildField(world));
    }

    /// <summary>The managers the game keeps on its boot object that a match uses.</summary>
    public static void AddManagers(World world)
    {
        using var _ = world.Enter();
        var go = new GameObject(world, "GameManager");
        go.SetActive(false);
        go.AddComponent<GameManager>();
        go.AddComponent<PlayerManager>();
        var characters = go.AddComponent<CharacterManager>();
        characters.CharacterPresets = Enumerable.Range(0, Presets.CharacterCount)
            .Select(i => new CharacterPreset { CharacterTemplate = world.Templates.Get(Presets.TemplateName(i)), Name = "preset " + i })
            .ToArray();
        go.AddComponent<VandraManager>();
        go.SetActive(true);
    }

    public static void BuildField(World world) => BuildGround(world, 400).AddComponent<NetworkGameplayManager>();

    /// <summary>
    /// A flat square of ground <paramref name="size"/> wide with a spawn point at each of <see cref="Spawns"/>, and
    /// the rules' object (identity, players, scores) for the caller to give its match rules.
    /// </summary>
    public static GameObject BuildGround(World world, float size)
    {
        CombatLayers.Setup(world);
        var ground = new GameObject(world, "Ground") { Tag = CombatLayers.SceneTag };
        ground.SetActive(false);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        ground.SetActive(true);
        for (int i = 0; i < Spawns.Length; i++)
        {
            var sp = new GameObject(world, "PlayerSpawner " + i);
            sp.Transform.Position = Spawns[i];
            sp.AddComponent<PlayerSpawner>();
        }
        var rules = new GameObject(world, "GameplayManager");
        rules.AddComponent<NetworkIdentity>();
        rules.AddComponent<PlayersManager>();
        rules.AddComponent<ScoreManager>();
        return rules;
    }

    /// <summary>Registers more scenes in every new peer's world (a fixture with a field of its own).</summary>
    public Action<World>? RegisterScenes;

    public NetworkManager NewPeer()
    {
        // Seeded, so a test's draws (shot spread, drops, names) are the same every run.
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null), Seed = 1000 + _worlds.Count });
        RegisterField(world);
        RegisterScenes?.Invoke(world);
        var s = new NetworkSettings { BindAddress = "127.0.0.1", DisconnectTimeoutMs = 3000, UpdateTimeMs = 1 };
        var net = new NetworkManager(world, s) { Version = "combat-1" };
        AddManagers(world);
        lock (_logs) _worlds.Add(world);
        return net;
    }

    /// <summary>A host (or dedicated server) on the field with the battle started, its rules those of <paramref name="mode"/>.</summary>
    public NetworkManager Server(bool host = true, LevelType mode = LevelType.BattleRoyale)
    {
        var net = NewPeer();
        Assert.True(host ? net.StartHost(0, 8, Field) : net.StartServer(0, 8, Field));
        Assert.True(RunUntil(() => Match(net) != null), "the field did not load");
        Match(net)!.NetworkIsBattleStart = true;
        Match(net)!.Mode = mode;
        return net;
    }

    public NetworkManager Client(NetworkManager server)
    {
        var net = NewPeer();
        Assert.True(net.StartClient("127.0.0.1", server.Port));
        Assert.True(RunUntil(() => net.ClientConnection is { IsReady: true } && Match(net) != null
            && server.Connections.Any(c => c.IsReady && !c.IsLocal && c.Id == net.ClientConnection.Id)), "client did not get ready");
        _serverOf[net] = server;
        return net;
    }

    public static NetworkGameplayManager? Match(NetworkManager net) => NetworkGameplayManager.Of(net.World) is { } m && m.Identity is { IsSpawned: true } ? m : null;

    public static NetworkConnection ServerSideOf(NetworkManager server, NetworkManager client) =>
        server.Connections.Single(c => !c.IsLocal && c.Id == client.ClientConnection!.Id);

    /// <summary>The peer that plays through a connection of <paramref name="server"/>: the server itself for its local connection.</summary>
    public NetworkManager PeerOf(NetworkManager server, NetworkConnection conn) =>
        conn.IsLocal ? server : _serverOf.Single(p => p.Value == server && p.Key.ClientConnection?.Id == conn.Id).Key;

    /// <summary>A player's choices on its own machine, as the menu leaves them: name, user id, character key and preset.</summary>
    public static void Choose(NetworkManager peer, string name, int preset = 0)
    {
        using var _ = peer.World.Enter();
        var gm = Vandra.gameManager!;
        gm.UserName = name;
        gm.UserID = "user-" + name;
        gm.CharacterKey = "key-" + name;
        peer.World.Services.Get<CharacterManager>()!.CharacterIndex = preset;
    }

    /// <summary>
    /// Gives a connection its connector, as the network manager does for each player in a level, and
    /// returns the copy on the peer that plays through it once that peer knows its connection id.
    /// </summary>
    public PlayerConnector Connector(NetworkManager server, NetworkConnection conn)
    {
        using (server.World.Enter())
        {
            var go = server.Instantiate(server.World.Templates.Get(GameNetwork.ConnectorTemplateName)!, Vector3.Zero, Quaternion.Identity);
            server.ReplacePlayer(conn, go, true);
        }
        var peer = PeerOf(server, conn);
        PlayerConnector? local = null;
        Assert.True(RunUntil(() => (local = peer.World.FindObjectsOfType<PlayerConnector>().FirstOrDefault(c => c.IsLocalPlayer)) is { ConnectID: not -1 }),
            "the connector did not reach its player");
        return local!;
    }

    /// <summary>
    /// A new fixture with a host and two clients whose characters are A (at the origin) and B (6 m along x);
    /// A holds <paramref name="gun"/> with <paramref name="ammo"/> rounds, and both clients see both.
    /// <paramref name="build"/> adds to every peer's world before anyone spawns.
    /// </summary>
    public static (CombatFixture f, NetworkManager host, NetworkManager a, NetworkManager b, PlayerCharacter sa, PlayerCharacter sb, PlayerCharacter mine) Duel(string gun, int ammo = 30, Action<World>? build = null)
    {
        var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        var b = f.Client(host);
        if (build != null) foreach (var p in new[] { host, a, b }) build(p.World);
        var sa = f.SpawnPlayer(host, ServerSideOf(host, a), "A", 0);
        var sb = f.SpawnPlayer(host, ServerSideOf(host, b), "B", 1);
        var held = ItemManager.GetItemDataByName(gun)!;
        var inv = sa.inventory!;
        inv.AddItemByItemData(held, 1, ammo, -1);
        inv.ServerToggleUse(inv.Items.Count - 1);
        Assert.True(f.RunUntil(() => CopyOn<PlayerCharacter>(a, sa) is { IsMine: true } p
            && p.inventory!.FPSEquipment is { } g && g.ItemID == held.ItemID
            && CopyOn<PlayerCharacter>(b, sa) != null && CopyOn<PlayerCharacter>(a, sb) != null));
        f.Frames(20);
        return (f, host, a, b, sa, sb, CopyOn<PlayerCharacter>(a, sa)!);
    }

    /// <summary>
    /// A player character for a connection at a spawn point, through the game's path: the player's
    /// choices on its machine, its connector's spawn request, the server building the chosen preset.
    /// </summary>
    public PlayerCharacter SpawnPlayer(NetworkManager server, NetworkConnection conn, string name, int spawn, byte team = 0, int preset = 0)
    {
        var peer = PeerOf(server, conn);
        Choose(peer, name, preset);
        var connector = Connector(server, conn);
        using (peer.World.Enter())
        {
            if (team == 0) connector.RequestSpawn(spawn);
            else connector.RequestSpawnWithTeam(team, spawn);
        }
        PlayerCharacter? c = null;
        Assert.True(RunUntil(() => (c = conn.PlayerObject?.GetComponent<PlayerCharacter>()) != null), "no character for " + name);
        return c!;
    }

    /// <summary>The copy of a networked object on another peer.</summary>
    public static T? CopyOn<T>(NetworkManager peer, Component c) where T : Component
    {
        var id = c.GetComponent<NetworkIdentity>();
        return id == null ? null : peer.FindIdentity(id.NetId)?.GameObject.GetComponent<T>();
    }

    public void Tick() => WorldPump.Tick(_worlds);

    public bool RunUntil(Func<bool> condition, double seconds = 5) => WorldPump.RunUntil(_worlds, condition, seconds);

    /// <summary>Runs a number of frames (game time advances 1/60 s per frame, whatever the wall clock).</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Tick(); if (i % 4 == 0) Thread.Sleep(1); }
    }

    public void Dispose()
    {
        Log.Received -= Capture;
        foreach (var w in _worlds) w.Dispose();
        lock (_logs) _worlds.Clear();
    }
}
