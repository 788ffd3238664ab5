using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Navigation;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Ai;

namespace Vandra.Game.Tests.Ai;

/// <summary>
/// A dedicated server on a flat walled-in field with its walkable grid built at load, the match rules
/// object with the battle on, and the walls a test asks for (in the grid, or put up after it was built so
/// only the physics knows them). Fighters are the game's characters built by the player registry with
/// the fighter brain attached; time runs by hand at 60 frames a second.
/// </summary>
public sealed class FighterField : IDisposable
{
    public const string Scene = "fighterfield";
    public const float Frame = 1f / 60f;
    public readonly World World;
    public readonly NetworkManager Net;
    private int _characters;

    /// <param name="walls">Boxes (centre on the ground, size) built with the level, before its grid.</param>
    public FighterField(params (Vector3 Centre, Vector3 Size)[] walls) : this(1234, null, walls) { }

    /// <param name="seed">The world's seed.</param>
    /// <param name="zone">With stages: the battle-royale rules with the battle centre at the origin, started by their own short countdown.</param>
    /// <param name="walls">Boxes (centre on the ground, size) built with the level, before its grid.</param>
    public FighterField(int seed, DeadArea[]? zone, params (Vector3 Centre, Vector3 Size)[] walls)
    {
        Log.ToConsole = false;
        World = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null), Seed = seed });
        Presets.RegisterCharacterTemplates(World);
        GameSetup.RegisterNetworkTemplates(World);
        World.Scenes.Register(Scene, _ => Build(World, zone, walls));
        Net = new NetworkManager(World, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1 }) { Version = "fighters-1" };
        PlayerManager.Of(World);
        Assert.True(Net.StartServer(0, 8, Scene));
        Assert.True(Until(() => NetworkGameplayManager.Of(World) is { Identity.IsSpawned: true }, 600), "the field did not load");
        if (zone == null) NetworkGameplayManager.Of(World)!.NetworkIsBattleStart = true;
        else Assert.True(Until(() => Rules!.IsBattleStart, 120), "the battle did not start");
        Assert.NotNull(NavigationSystem.Of(World).Grid);
    }

    /// <summary>The battle-royale rules, on a field built with a zone.</summary>
    public BattleRoyaleGamePlay? Rules => NetworkGameplayManager.Of(World) as BattleRoyaleGamePlay;

    private static void Build(World world, DeadArea[]? zone, (Vector3 Centre, Vector3 Size)[] walls)
    {
        CombatLayers.Setup(world);
        var ground = new GameObject(world, "Ground") { Tag = CombatLayers.SceneTag };
        ground.SetActive(false);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        ground.SetActive(true);
        foreach (var (c, s) in walls) Wall(world, c, s);
        for (int i = 0; i < 4; i++)
        {
            var sp = new GameObject(world, "PlayerSpawner " + i);
            sp.Transform.Position = new Vector3(i * 6, 0, -40);
            sp.AddComponent<PlayerSpawner>();
        }
        new GameObject(world, "Navigation").AddComponent<NavSurface>().Settings = new NavigationSettings { Layers = CombatLayers.GroundMask };
        var rules = new GameObject(world, "GameplayManager");
        rules.AddComponent<NetworkIdentity>();
        rules.AddComponent<PlayersManager>();
        rules.AddComponent<ScoreManager>();
        if (zone == null)
        {
            rules.AddComponent<NetworkGameplayManager>();
            return;
        }
        var br = rules.AddComponent<BattleRoyaleGamePlay>();
        br.CountdownToPlane = 0.1f;
        br.DeadAreas = zone;
        new GameObject(world, "CentreOfBattle").AddComponent<CentreOfBattle>();
    }

    /// <summary>A solid box standing on the ground; put up after load, the grid does not know it.</summary>
    public static GameObject Wall(World world, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(world, "Wall") { Tag = CombatLayers.SceneTag };
        go.SetActive(false);
        go.Transform.Position = centre + new Vector3(0, size.Y / 2, 0);
        go.AddComponent<BoxCollider>().Size = size;
        go.SetActive(true);
        return go;
    }

    /// <summary>A character of the first preset, server-controlled, at <paramref name="at"/>, with the starter kit (pistol, rounds, machete).</summary>
    public PlayerCharacter Character(Vector3 at, bool starterKit = true)
    {
        using var _ = World.Enter();
        int n = _characters++;
        var go = PlayerManager.InstantiatePlayer(Net, null, -1, "bot-" + n, "Bot" + n, "bot", 0, 0, 0)!;
        go.Transform.Position = at;
        var c = go.GetComponent<PlayerCharacter>()!;
        c.isServerControl = true;
        if (!starterKit) go.GetComponent<CharacterInventory>()!.EquipStarter = false;
        Net.Spawn(go);
        c.PlaceAt(at);
        return c;
    }

    /// <summary>A fighter: a character with the brain attached, tuned before it starts.</summary>
    public AICharacterShooterNav Fighter(Vector3 at, Action<AICharacterShooterNav>? tune = null, bool starterKit = true, ItemSet[]? kit = null)
    {
        using var _ = World.Enter();
        int n = _characters++;
        var go = PlayerManager.InstantiatePlayer(Net, null, -1, "bot-" + n, "Bot" + n, "bot", 0, 0, 0)!;
        go.Transform.Position = at;
        var brain = FighterBrains.Attach(go, kit);
        tune?.Invoke(brain);
        if (!starterKit) go.GetComponent<CharacterInventory>()!.EquipStarter = false;
        Net.Spawn(go);
        go.GetComponent<PlayerCharacter>()!.PlaceAt(at);
        return brain;
    }

    public void Tick() => World.Tick(Frame);

    public void Frames(int n) { for (int i = 0; i < n; i++) Tick(); }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Frame));

    /// <summary>Ticks until the condition holds, at most <paramref name="frames"/> frames; false when it never did.</summary>
    public bool Until(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Tick();
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose()
    {
        Net.Stop();
        World.Dispose();
    }
}
