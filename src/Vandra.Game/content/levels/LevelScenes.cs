using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Navigation;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Camera;
using Vandra.Game.Frontend;
using Vandra.Game.Match;
using Vandra.Game.Network;
using Vandra.Game.Player;
using Vandra.Game.Vehicles;

namespace Vandra.Game.Content;

/// <summary>Registers the level scenes and builds them from their generated layouts.</summary>
public static class LevelScenes
{
    public static readonly (string scene, LevelKind kind)[] All =
    [
        ("island", LevelKind.Island),
        ("training", LevelKind.Training),
        ("arena", LevelKind.Arena),
        ("desert", LevelKind.Desert),
    ];

    private static readonly Dictionary<LevelKind, (LevelLayout layout, List<(Mesh Near, Mesh Far, Mesh Farthest)> terrain, List<Mesh> buildings, List<Mesh> nature)> Cache = new();
    private static readonly object Gate = new();

    public static void Register(World world)
    {
        foreach (var (scene, kind) in All) world.Scenes.Register(scene, s => Build(world, kind, scene));
    }

    public static LevelLayout Layout(LevelKind kind) => Content(kind).layout;

    /// <summary>
    /// The team and respawn rules a level's match plays by. The arena's preset names a team
    /// deathmatch, whose team buttons are not built yet: until they are, it plays as a sandbox
    /// (no teams, so a spawn without a team button is taken).
    /// </summary>
    public static LevelType ModeOf(LevelKind kind) => kind switch
    {
        LevelKind.Island or LevelKind.Desert => LevelType.BattleRoyale,
        _ => LevelType.Sandbox,
    };

    private static (LevelLayout layout, List<(Mesh Near, Mesh Far, Mesh Farthest)> terrain, List<Mesh> buildings, List<Mesh> nature) Content(LevelKind kind)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(kind, out var c)) return c;
            var layout = LevelGenerator.Generate(kind);
            var terrain = TerrainMeshes.Build(layout).Zip(TerrainMeshes.Build(layout, TerrainMeshes.FarStep), TerrainMeshes.Build(layout, TerrainMeshes.FarthestStep)).ToList();
            // A mesh per ground tile, so tiles out of view are skipped whole; shared corners: the level's boxes and
            // cones need about a third of the vertices.
            var solids = layout.Buildings.Select(b => (At: b[0].Center, Boxes: (IEnumerable<BoxSpec>)b)).Concat(layout.Props.Select(p => (At: p.Center, Boxes: (IEnumerable<BoxSpec>)[p])));
            var buildings = ByTile(layout, solids, s => s.At).SelectMany(t => TerrainMeshes.Boxes(t.SelectMany(s => s.Boxes), "buildings")).Select(Meshes.Solid).ToList();
            var nature = NatureMeshes(layout).Select(Meshes.Solid).ToList();
            c = (layout, terrain, buildings, nature);
            Cache[kind] = c;
            return c;
        }
    }

    /// <summary>
    /// The things of a level in groups by the terrain chunk they stand on (<see cref="TerrainMeshes.ChunkCells"/> cells a
    /// side), in the chunks' order; empty tiles are left out.
    /// </summary>
    private static IEnumerable<List<T>> ByTile<T>(LevelLayout l, IEnumerable<T> things, Func<T, Vector3> at)
    {
        var hf = l.Terrain;
        float tile = TerrainMeshes.ChunkCells * hf.CellSize;
        int n = Math.Max(1, (hf.Size + TerrainMeshes.ChunkCells - 1) / TerrainMeshes.ChunkCells);
        var tiles = new List<T>?[n * n];
        foreach (var t in things)
        {
            var p = at(t);
            int x = Math.Clamp((int)MathF.Floor((p.X + hf.HalfExtent) / tile), 0, n - 1);
            int z = Math.Clamp((int)MathF.Floor((p.Z + hf.HalfExtent) / tile), 0, n - 1);
            (tiles[x * n + z] ??= new List<T>()).Add(t);
        }
        return tiles.Where(t => t != null)!;
    }

    private static List<Mesh> NatureMeshes(LevelLayout l)
    {
        var list = new List<Mesh>();
        var b = new MeshBuilder();
        var trunk = new Color32(110, 80, 55);
        var leaves = l.Kind == LevelKind.Desert ? new Color32(120, 140, 70) : new Color32(60, 120, 60);
        var things = l.Trees.Select(t => (t.pos, t.radius, t.height, rock: false)).Concat(l.Rocks.Select(r => (r.pos, radius: r.size, height: 0f, rock: true)));
        foreach (var tile in ByTile(l, things, t => t.pos))
        {
            foreach (var (pos, radius, height, rock) in tile)
            {
                if (b.VertexCount > 60000) { list.Add(b.ToMesh("nature")); b.Clear(); }
                if (rock)
                {
                    b.Cone(pos, radius, radius * 0.9f, 5, l.Rock);
                    continue;
                }
                b.Box(pos + new Vector3(0, height * 0.2f, 0), new Vector3(0.5f, height * 0.4f, 0.5f), trunk);
                b.Cone(pos + new Vector3(0, height * 0.3f, 0), radius, height * 0.5f, 6, leaves);
                b.Cone(pos + new Vector3(0, height * 0.6f, 0), radius * 0.7f, height * 0.4f, 6, MeshBuilder.Shade(leaves, 1.1f));
            }
            if (b.VertexCount > 0) list.Add(b.ToMesh("nature"));
            b.Clear();
        }
        return list;
    }

    private static void Build(World world, LevelKind kind, string sceneName)
    {
        var (layout, terrain, buildings, nature) = Content(kind);
        var root = world.CreateObject("Level");
        foreach (var (near, far, farthest) in terrain)
        {
            var t = AddMesh(world, root, "Terrain", near);
            t.FarMesh = far;
            t.FarDistance = TerrainMeshes.FarDistance;
            t.FartherMeshes = [(farthest, TerrainMeshes.FarthestDistance)];
        }
        foreach (var m in buildings) AddMesh(world, root, "Buildings", m);
        foreach (var m in nature) AddMesh(world, root, "Nature", m);
        if (layout.HasWater)
        {
            var water = new MeshBuilder();
            float e = layout.Terrain.HalfExtent * 3;
            var c = new Color32(60, 120, 170, 220);
            water.Quad(new Vector3(-e, layout.WaterLevel, -e), new Vector3(-e, layout.WaterLevel, e), new Vector3(e, layout.WaterLevel, e), new Vector3(e, layout.WaterLevel, -e), c);
            var w = AddMesh(world, root, "Water", water.ToMesh("water"));
            w.Material.Transparent = true;
            w.GameObject.AddComponent<WaterSurface>().Level = layout.WaterLevel;
        }

        AddPhysics(world, root, layout);

        // After the colliders, so it starts (and builds the walkable grid) once they are in the physics world.
        // Fighters walk only where the server runs; a client builds the grid when its autoplay first asks.
        var surface = world.CreateObject("Navigation", root.Transform).AddComponent<NavSurface>();
        surface.Settings = NavigationSettings(layout);
        surface.BuildAtStart = world.GetSystem<NetworkManager>() is not { IsClient: true, IsServer: false };

        // The match rules object: built the same way on every peer, so it is a networked scene object.
        var rules = world.CreateObject("GameplayManager", root.Transform);
        rules.AddComponent<NetworkIdentity>();
        rules.AddComponent<PlayersManager>();
        rules.AddComponent<ScoreManager>();
        AddRules(world, root, rules, kind);

        var sun = world.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.0f;
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50, -30, 0));

        var r = world.Render;
        r.Fog = true;
        r.FogStart = kind is LevelKind.Training or LevelKind.Arena ? 80 : 150;
        r.FogEnd = kind is LevelKind.Training or LevelKind.Arena ? 400 : 900;
        r.FogColor = kind == LevelKind.Desert ? new Color32(225, 205, 170) : new Color32(175, 205, 230);
        r.SkyHorizon = r.FogColor;
        r.SkyTop = kind == LevelKind.Desert ? new Color32(120, 160, 210) : new Color32(80, 140, 215);
        r.AmbientColor = new Color32(115, 118, 130);

        for (int i = 0; i < layout.SpawnPoints.Count; i++)
        {
            var sp = world.CreateObject("PlayerSpawner " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            sp.Transform.Position = layout.SpawnPoints[i];
            sp.AddComponent<PlayerSpawner>();
        }
        var lootRoot = world.CreateObject("LootPoints", root.Transform);
        foreach (var p in layout.LootPoints)
        {
            var lp = world.CreateObject("LootPoint", lootRoot.Transform);
            lp.Transform.Position = p;
            lp.AddComponent<LootPoint>();
        }
        lootRoot.AddComponent<LootSpawner>();
        if (layout.ParkingSpots.Count > 0)
        {
            var parking = world.CreateObject("Parking", root.Transform);
            for (int i = 0; i < layout.ParkingSpots.Count; i++)
            {
                var (pos, yaw, car) = layout.ParkingSpots[i];
                var spot = world.CreateObject("ParkingSpot " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), parking.Transform);
                spot.Transform.Position = pos;
                spot.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
                spot.AddComponent<ParkingSpot>().Template = VehicleTemplates.TemplateName(VehicleTemplates.Cars[car % VehicleTemplates.Cars.Length]);
            }
            parking.AddComponent<VehicleSpawner>();
        }
        if (kind is LevelKind.Island or LevelKind.Desert) lootRoot.AddComponent<TreasureBoxSpawner>();
        if (kind is LevelKind.Island or LevelKind.Desert) PlaneTemplates.AddToLevel(world, root.Transform, Vector3.Zero, layout.Terrain.HalfExtent * 1.2f);
        // The corners the maps measure from: the terrain square's south-west and north-east corners.
        var origin = world.CreateObject("OriginOfScene", root.Transform);
        origin.Transform.Position = new Vector3(-layout.Terrain.HalfExtent, 0, -layout.Terrain.HalfExtent);
        origin.AddComponent<OriginOfScene>();
        var max = world.CreateObject("MaxOfScene", root.Transform);
        max.Transform.Position = new Vector3(layout.Terrain.HalfExtent, 0, layout.Terrain.HalfExtent);
        max.AddComponent<MaxOfScene>();

        var level = world.Services.Get<LevelManager>()?.LevelPresets.FirstOrDefault(p => p.SceneName == sceneName);
        if (level != null)
        {
            level.Minimap ??= HudPictures.LevelMap(layout);
            level.MinimapSize = HudScene.MapPictureSize;
        }
        // A dedicated server shows nobody a HUD.
        var hud = world.GetSystem<NetworkManager>() is not { IsServer: true, IsClient: false } ? HudScene.Build(world) : null;

        // An overview camera until the local character brings its own; the spectator camera once it is dead.
        var cam = world.CreateObject("LevelCamera");
        var camera = cam.AddComponent<Engine.Camera>();
        camera.Depth = -10;
        camera.FarClip = 2000;
        var target = layout.SpawnPoints.Count > 0 ? layout.SpawnPoints[0] : Vector3.Zero;
        cam.Transform.Position = target + new Vector3(0, 60, -90);
        cam.Transform.LookAt(target);
        var touch = CameraRig.BuildLevel(world, cam);
        if (hud != null) hud.MobileController = touch.GameObject; // the HUD shows the touch layer while it is free

        GameMenuPage.Build(world);
    }

    /// <summary>The rules of the level's kind: the battle royale with its zone and battle centre, or a battle on from the start.</summary>
    private static void AddRules(World world, GameObject root, GameObject rules, LevelKind kind)
    {
        if (kind is LevelKind.Training or LevelKind.Arena)
        {
            rules.AddComponent<SandboxGamePlay>().Mode = ModeOf(kind);
            return;
        }
        var br = rules.AddComponent<BattleRoyaleGamePlay>();
        br.Mode = ModeOf(kind);
        br.DeadAreas = [.. ZoneStages.For(kind)];
        // The host's own factor; a client takes the server's with the rules' state.
        if (world.Services.Get<INetworkManager>() is GameNetwork { Config: { ZoneTimeScale: not 1 } config }) br.ScaleStages(config.ZoneTimeScale);
        br.MaxParticipants = kind == LevelKind.Island ? ZoneStages.IslandParticipants : Presets.DesertParticipants;
        world.CreateObject("CentreOfBattle", root.Transform).AddComponent<CentreOfBattle>();
    }

    /// <summary>The walkable grid of a level: for the characters' capsule (CharacterTemplates), dry ground only.</summary>
    public static NavigationSettings NavigationSettings(LevelLayout layout) => new()
    {
        AgentRadius = 0.3f,
        AgentHeight = 1.8f,
        StepHeight = 0.35f,
        SlopeLimit = 45f,
        Layers = CombatLayers.GroundMask,
        WaterLevel = layout.HasWater ? layout.WaterLevel : null,
    };

    /// <summary>Ground from the height grid and a solid box for every wall, floor, stair and prop.</summary>
    private static void AddPhysics(World world, GameObject root, LevelLayout layout)
    {
        CombatLayers.Setup(world);
        var t = layout.Terrain;
        var ground = world.CreateObject("TerrainCollider", root.Transform);
        ground.Tag = CombatLayers.SceneTag;
        ground.Layer = CombatLayers.World;
        ground.SetActive(false);
        var tc = ground.AddComponent<TerrainCollider>();
        tc.Heights = t.Heights;
        tc.CellSize = t.CellSize;
        tc.Origin = new Vector3(-t.HalfExtent, 0, -t.HalfExtent);
        ground.SetActive(true);

        var solids = world.CreateObject("Colliders", root.Transform);
        foreach (var b in layout.Buildings.SelectMany(x => x).Concat(layout.Props))
        {
            var go = world.CreateObject("Box", solids.Transform);
            go.SetActive(false);
            go.Tag = CombatLayers.SceneTag;
            go.Transform.Position = b.Center;
            go.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, b.YawDegrees, 0));
            go.AddComponent<BoxCollider>().Size = b.Size;
            go.SetActive(true);
        }

        // Tree trunks up into the leaves, and the solid core of each rock.
        foreach (var (pos, _, height) in layout.Trees)
            AddSolid(world, solids, "Trunk", pos + new Vector3(0, height * 0.3f, 0), new Vector3(0.5f, height * 0.6f, 0.5f));
        foreach (var (pos, size) in layout.Rocks)
            AddSolid(world, solids, "Rock", pos + new Vector3(0, size * 0.225f, 0), new Vector3(size * 0.7f, size * 0.45f, size * 0.7f));
    }

    private static void AddSolid(World world, GameObject parent, string name, Vector3 center, Vector3 size)
    {
        var go = world.CreateObject(name, parent.Transform);
        go.SetActive(false);
        go.Tag = CombatLayers.SceneTag;
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        go.SetActive(true);
    }

    private static MeshRenderer AddMesh(World world, GameObject root, string name, Mesh mesh)
    {
        var go = world.CreateObject(name, root.Transform);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Static = true;
        return mr;
    }
}
