using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Match;

/// <summary>
/// Battle-royale peers with the level's end screens: the combat fixture's loopback peers, each with a
/// profile (its data manager on the boot object, the character presets with avatars) and a flat field
/// carrying the battle-royale rules (a one-second countdown, no zone) and the HUD with its end screens.
/// The field "endfield-norules" has the HUD but no match rules. A page named "Lose" is added to the HUD
/// so the defeat panel can be watched.
/// </summary>
public sealed class EndMatchFixture : IDisposable
{
    public const string Field = "endfield", NoRulesField = "endfield-norules";
    public readonly CombatFixture Peers = new();
    private readonly List<World> _worlds = new();
    private readonly List<(World World, string Message, LogKind Kind)> _logs = new();

    public EndMatchFixture()
    {
        Peers.RegisterScenes = world =>
        {
            lock (_logs) _worlds.Add(world);
            world.Scenes.Register(Field, _ => Build(world, rules: true));
            world.Scenes.Register(NoRulesField, _ => Build(world, rules: false));
        };
        Log.Received += Capture;
    }

    private void Capture(string m, string s, LogKind k)
    {
        var from = World.Current;
        lock (_logs) { if (from == null || !_worlds.Contains(from)) return; _logs.Add((from, m, k)); }
    }

    /// <summary>The log lines written in a peer's world.</summary>
    public List<(string Message, LogKind Kind)> Lines(NetworkManager peer)
    {
        lock (_logs) return _logs.Where(l => l.World == peer.World).Select(l => (l.Message, l.Kind)).ToList();
    }

    private static void Build(World world, bool rules)
    {
        CombatLayers.Setup(world);
        var ground = new GameObject(world, "Ground") { Tag = CombatLayers.SceneTag };
        ground.SetActive(false);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        ground.SetActive(true);
        for (int i = 0; i < CombatFixture.Spawns.Length; i++)
        {
            var sp = new GameObject(world, "PlayerSpawner " + i);
            sp.Transform.Position = CombatFixture.Spawns[i];
            sp.AddComponent<PlayerSpawner>();
        }
        if (rules)
        {
            var go = new GameObject(world, "GameplayManager");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<PlayersManager>();
            go.AddComponent<ScoreManager>();
            go.AddComponent<BattleRoyaleGamePlay>().CountdownToPlane = 1;
            new GameObject(world, "CentreOfBattle").AddComponent<CentreOfBattle>();
        }
        var hud = HudScene.Build(world);
        var lose = UIFactory.Rect(hud.Transform, MatchPanels.LosePanel);
        lose.GameObject.SetActive(false);
        hud.Pages.Add(lose.GameObject.AddComponent<PanelInstance>());
        lose.GameObject.AddComponent<ShownProbe>();
    }

    /// <summary>A peer with a profile; <paramref name="profile"/> is written before anything reads it.</summary>
    public NetworkManager NewPeer(PlayerInfo? profile = null) => Equip(Peers.NewPeer(), profile);

    private NetworkManager Equip(NetworkManager net, PlayerInfo? profile)
    {
        using (net.World.Enter())
        {
            var boot = net.World.FindObjectOfType<GameManager>()!.GameObject;
            // On the boot object, where the hub finds it.
            Vandra.dataManager = boot.AddComponent<DataManager>();
            var cm = boot.GetComponent<CharacterManager>()!;
            foreach (var p in cm.CharacterPresets) p.Avatar = new Texture2D(4, 4, "avatar " + p.Name);
        }
        Peers.Tick();
        if (profile is { } info) On(net, () => Vandra.dataManager!.playerInfo = info);
        return net;
    }

    /// <summary>A host on the field (or the field without rules); its countdown runs from here.</summary>
    public NetworkManager Host(PlayerInfo? profile = null, string field = Field)
    {
        var net = NewPeer(profile);
        Assert.True(net.StartHost(0, 8, field));
        Assert.True(Peers.RunUntil(() => net.World.Scenes.ActiveSceneName == field && Screens(net) != null), "the field did not load");
        if (field == Field) Assert.True(Peers.RunUntil(() => Rules(net) != null), "the rules did not spawn");
        return net;
    }

    public NetworkManager Client(NetworkManager server, PlayerInfo? profile = null) => Equip(Peers.Client(server), profile);

    /// <summary>A player character for the connection, chosen on its machine as the character page leaves it.</summary>
    public PlayerCharacter Spawn(NetworkManager server, NetworkConnection conn, string name, int spawn, int preset = 0)
    {
        var peer = Peers.PeerOf(server, conn);
        On(peer, () => peer.World.Services.Get<CharacterManager>()!.SelectedCharacter = new CharacterSaveData(name, "key-" + name, preset));
        return Peers.SpawnPlayer(server, conn, name, spawn, 0, preset);
    }

    public static BattleRoyaleGamePlay? Rules(NetworkManager net) =>
        net.World.FindObjectOfType<BattleRoyaleGamePlay>() is { } m && m.Identity is { IsSpawned: true } ? m : null;

    /// <summary>The HUD, which carries the end screens.</summary>
    public static PlayerHUDCanvas? Screens(NetworkManager net) => net.World.Services.Get<IPlayerHud>() as PlayerHUDCanvas;

    public static EndMatchHUD EndScreen(NetworkManager net) =>
        Screens(net)!.FindPanel(MatchPanels.GameOverPanel)!.GetComponent<EndMatchHUD>()!;

    public static bool IsOpen(NetworkManager net, string page) => Screens(net)?.IsPanelOpened(page) ?? false;

    public static int LoseShown(NetworkManager net) => Screens(net)!.FindPanel(MatchPanels.LosePanel)!.GetComponent<ShownProbe>()!.Count;

    public static string Shown(NetworkManager net, string widget)
    {
        var go = Screens(net)!.FindPanel(MatchPanels.GameOverPanel)!.GameObject;
        return Find(go.Transform, widget)?.GameObject.GetComponent<Text>()?.text ?? "(none)";
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children) if (Find(c, name) is { } f) return f;
        return null;
    }

    /// <summary>How often a peer wrote its profile (the data manager logs each write).</summary>
    public int ProfileWrites(NetworkManager peer) => Lines(peer).Count(l => l.Message.StartsWith("PlayerInfo: ", StringComparison.Ordinal));

    public static void On(NetworkManager peer, Action a) { using (peer.World.Enter()) a(); }
    public static T On<T>(NetworkManager peer, Func<T> f) { using (peer.World.Enter()) return f(); }

    public void Dispose()
    {
        Log.Received -= Capture;
        Peers.Dispose();
    }
}

/// <summary>Counts how often its object was shown.</summary>
public sealed class ShownProbe : Component
{
    public int Count;
    protected override void OnEnable() => Count++;
}

/// <summary>Counts the "UpdateCoin" notifications of a world and the balance each one found.</summary>
public sealed class CoinWatch
{
    public readonly List<int> Balances = new();

    public CoinWatch(World world)
    {
        using (world.Enter())
            NotificationCenter.GetInstance().RegisterObserver(NotifyType.NT_UpdateCoin, e => Balances.Add(((DataManager)e.Sender!).playerInfo.Coins));
    }
}
