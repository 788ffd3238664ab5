using Vandra.Engine.Networking;
using Vandra.Game.Ai;
using Vandra.Game.Items;
using Vandra.Game.Match;
using Vandra.Game.Player;

namespace Vandra.Game.Content;

/// <summary>The transport plane, the computer fighters and the pieces of a level that launch and fill them.</summary>
internal static class PlaneTemplates
{
    public const string Airplane = "vehicle/airplane";
    public const string FighterPrefix = "fighter/";

    /// <summary>The plane's route: the launch circle around the island's centre and the flying height above the sea.</summary>
    public const float RouteRadius = 480, FlightHeight = 160;

    public static void Register(World world)
    {
        world.Templates.Register(Airplane, BuildAirplane);
    }

    public static void RegisterFighter(World world, string key, string name, FigureColors colors) =>
        world.Templates.Register(FighterPrefix + key, w => CombatVisuals.Dress(BuildFighter(w, key, name, colors)));

    private static GameObject BuildAirplane(World w)
    {
        var go = new GameObject(w, "Airplane");
        go.SetActive(false);
        go.AddComponent<NetworkIdentity>();
        var src = go.AddComponent<AudioSource>();
        src.Clip = SoundBank.Get("plane");
        src.Loop = true;
        src.Volume = 0.6f;
        go.AddComponent<Airplane>().DropObject = w.Templates.Get(CharacterTemplates.SupplyCrateTemplate);
        var model = new GameObject(w, "Model", go.Transform);
        model.AddComponent<MeshRenderer>().Mesh = PlaneModels.Plane;
        go.SetActive(true);
        return go;
    }

    /// <summary>A fighter: the player's character, server-driven, disarmed, removed some time after death.</summary>
    private static GameObject BuildFighter(World w, string key, string name, FigureColors colors)
    {
        var root = CharacterTemplates.BuildCharacter(w, "Fighter(" + name + ")", key, colors);
        root.SetActive(false);
        var c = root.GetComponent<PlayerCharacter>()!;
        c.isServerControl = true;
        c.DestroyOnDead = true;
        c.UserName = "Bot";
        var inv = root.GetComponent<CharacterInventory>();
        if (inv != null) inv.StarterItems = [];
        var fighter = root.AddComponent<Fighter>();
        fighter.Brain = FighterBrains.Attach(root, FighterKits.Stages());
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The battle-royale pieces of a level: the plane's launch circle around the centre, the fighters'
    /// spawner over the land (server only) and the fighters' target registry.
    /// </summary>
    public static void AddToLevel(World world, Transform root, Vector3 centre, float landRadius)
    {
        var spawner = world.CreateObject("AirplaneSpawner", root);
        spawner.Transform.Position = centre;
        spawner.Transform.LocalScale = new Vector3(RouteRadius, 1, RouteRadius);
        var s = spawner.AddComponent<AirplaneSpawner>();
        s.Offset = new Vector3(0, FlightHeight, 0);
        s.AirplaneObject = world.Templates.Get(Airplane);

        var enemies = world.CreateObject("EnemySpawner", root);
        enemies.SetActive(false);
        enemies.Transform.Position = centre + new Vector3(0, 300, 0);
        enemies.Transform.LocalScale = new Vector3(landRadius, 1, landRadius);
        enemies.AddComponent<NetworkIdentity>().ServerOnly = true;
        var e = enemies.AddComponent<EnemySpawner>();
        e.PlayerEnter = false;
        e.ObjectSpawn = FighterTemplates(world);
        enemies.SetActive(true);

        world.CreateObject("AIManager", root).AddComponent<AIManager>();
    }

    public static Template?[] FighterTemplates(World world)
    {
        var list = new List<Template?>();
        foreach (var t in world.Templates.All)
            if (t.Name.StartsWith(FighterPrefix, StringComparison.Ordinal)) list.Add(t);
        list.Sort(static (a, b) => string.CompareOrdinal(a!.Name, b!.Name));
        return list.ToArray();
    }
}
