using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Match;

/// <summary>
/// Battle-royale peers on a flat field with the given zone stages: the combat fixture's loopback peers,
/// each building the same field with the battle-royale rules, the battle centre at the origin and four
/// spawn points. Nothing is started by hand: the rules count down and start the battle themselves.
/// </summary>
public sealed class ZoneFixture : IDisposable
{
    public const string Field = "zonefield";
    public static readonly Vector3[] Spawns = CombatFixture.Spawns;
    public readonly CombatFixture Peers = new();
    private readonly DeadArea[] _stages;
    private readonly float _countdown;
    private readonly List<World> _worlds = new();
    private readonly List<string> _logs = new();
    /// <summary>Factor on the stage times of the server's rules, set as the level builder sets the host's own.</summary>
    public float ServerTimeScale = 1;

    public ZoneFixture(float countdown, params DeadArea[] stages)
    {
        _countdown = countdown;
        _stages = stages;
        Peers.RegisterScenes = world =>
        {
            lock (_logs) _worlds.Add(world);
            world.Scenes.Register(Field, _ => Build(world));
        };
        Log.Received += Capture;
    }

    // Tests run in parallel: keep the lines written inside this fixture's worlds only.
    private void Capture(string m, string s, LogKind k)
    {
        var from = World.Current;
        lock (_logs) { if (from == null || !_worlds.Contains(from)) return; _logs.Add(m); }
    }

    /// <summary>The log lines of this fixture's worlds that start with <paramref name="prefix"/>.</summary>
    public List<string> Lines(string prefix) { lock (_logs) return _logs.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList(); }

    public NetworkManager NewPeer() => Peers.NewPeer();

    private void Build(World world)
    {
        var rules = CombatFixture.BuildGround(world, 800);
        var br = rules.AddComponent<BattleRoyaleGamePlay>();
        br.CountdownToPlane = _countdown;
        br.DeadAreas = _stages;
        if (ServerTimeScale != 1 && world.GetSystem<NetworkManager>() is { IsServer: true }) br.ScaleStages(ServerTimeScale);
        rules.AddComponent<GameOverProbe>();
        new GameObject(world, "CentreOfBattle").AddComponent<CentreOfBattle>();
    }

    /// <summary>A host (or dedicated server) on the field asking for <paramref name="bots"/> fighters, its rules spawned; the countdown runs from here.</summary>
    public NetworkManager Server(bool host = true, int bots = 0)
    {
        var net = NewPeer();
        using (net.World.Enter()) Vandra.gameManager!.BotNumber = bots;
        Assert.True(host ? net.StartHost(0, 8, Field) : net.StartServer(0, 8, Field));
        Assert.True(Peers.RunUntil(() => Rules(net) != null), "the field did not load");
        return net;
    }

    /// <summary>A client on the field, ready and with the rules spawned.</summary>
    public NetworkManager Client(NetworkManager server) => Peers.Client(server);

    public static BattleRoyaleGamePlay? Rules(NetworkManager net) =>
        net.World.FindObjectOfType<BattleRoyaleGamePlay>() is { } m && m.Identity is { IsSpawned: true } ? m : null;

    /// <summary>Ticks only this peer with a frame time of its own: its clock is driven by hand.</summary>
    public static void Advance(NetworkManager peer, float seconds, float frame)
    {
        for (float t = 0; t < seconds - 1e-4f; t += frame) peer.World.Tick(frame);
    }

    /// <summary>Ticks only this peer until the condition holds or <paramref name="limit"/> seconds of its game time pass.</summary>
    public static bool AdvanceUntil(NetworkManager peer, Func<bool> condition, float limit, float frame = 1 / 60f)
    {
        for (float t = 0; t < limit; t += frame)
        {
            peer.World.Tick(frame);
            if (condition()) return true;
        }
        return false;
    }

    public static void On(NetworkManager peer, Action a) { using (peer.World.Enter()) a(); }

    public void Dispose()
    {
        Log.Received -= Capture;
        Peers.Dispose();
    }
}

/// <summary>Records the end screens a machine opened: true for the winning screen.</summary>
public sealed class GameOverProbe : Component
{
    public readonly List<bool> Shown = new();
    private void OnGameOver(bool isWin) => Shown.Add(isWin);
}

/// <summary>Counts the "OnPlayerAuthorized" messages a character received.</summary>
public sealed class AuthorizedProbe : Component
{
    public int Count;
    private void OnPlayerAuthorized() => Count++;
}

/// <summary>A level's transport plane as the rules see it: it records its flights and, when asked, seats nobody.</summary>
public sealed class RecordingPlane : Component, ITransportPlane
{
    public readonly List<(bool Drop, Vector3 PassingTo, float Time)> Flights = new();
    public readonly List<int> Boarded = new();
    public bool CanBoard;

    public bool SpawnPlane(bool drop, Vector3 passingTo)
    {
        Flights.Add((drop, passingTo, Time.time));
        return true;
    }

    public bool Board(IReadOnlyList<GameObject> players)
    {
        Boarded.Add(players.Count);
        return CanBoard;
    }
}

/// <summary>Fighters as a fighter spawner would make them: characters with network id -1, standing where they are put.</summary>
public sealed class StandingFighters : Component, IFighterSpawner
{
    public Vector3[] Places = [];
    public readonly List<PlayerCharacter> Made = new();

    public IReadOnlyList<GameObject> SpawnAI(int count)
    {
        var net = NetworkManager.For(World);
        var list = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var pos = Places.Length == 0 ? new Vector3(30 + i * 3, 0, 30) : Places[i % Places.Length];
            var go = net.Instantiate(Presets.TemplateName(i % Presets.CharacterCount), pos, Quaternion.Identity);
            var c = go.GetComponent<PlayerCharacter>()!;
            c.UserName = "Bot " + i;
            net.Spawn(go);
            c.PlaceAt(pos);
            Made.Add(c);
            list.Add(go);
        }
        return list;
    }
}
