using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Camera;
using Vandra.Game.Items;
using Vandra.Game.Match;
using Vandra.Game.Player;
using Vandra.Game.Vehicles;

namespace Vandra.Game.Content;

/// <summary>The networked pieces of a match: characters, their dead bodies, ground items, grenades and blasts.</summary>
internal static class CharacterTemplates
{
    /// <summary>Hit boxes: name, centre above the feet, size, multiplier, protecting slot.</summary>
    private static readonly (string Name, Vector3 Center, Vector3 Size, float Mult, EquipType Armor)[] HitBoxes =
    [
        ("HitHead", new(0, 1.74f, 0), new(0.3f, 0.32f, 0.3f), 2.0f, EquipType.Head),
        ("HitBody", new(0, 1.27f, 0), new(0.48f, 0.62f, 0.3f), 1.0f, EquipType.Armor),
        ("HitArm.L", new(-0.3f, 1.25f, 0), new(0.14f, 0.6f, 0.15f), 0.75f, EquipType.None),
        ("HitArm.R", new(0.3f, 1.25f, 0), new(0.14f, 0.6f, 0.15f), 0.75f, EquipType.None),
        ("HitLegs", new(0, 0.47f, 0), new(0.4f, 0.9f, 0.22f), 0.75f, EquipType.None),
    ];

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Where the hit boxes are in each body state: standing as built; crouching lower, leaning forward
    /// with the legs folded; prone lying along the facing, head first, everything within 0.35 m of the ground.
    /// </summary>
    public static BodyStateHitBoxes.Pose[][] HitBoxPoses() =>
    [
        Array.ConvertAll(HitBoxes, b => new BodyStateHitBoxes.Pose(b.Name, b.Center, Quaternion.Identity)),
        [
            new("HitHead", new(0, 1.12f, 0.15f), Quaternion.Identity),
            new("HitBody", new(0, 0.82f, 0.08f), Pitch(20)),
            new("HitArm.L", new(-0.3f, 0.8f, 0.15f), Pitch(20)),
            new("HitArm.R", new(0.3f, 0.8f, 0.15f), Pitch(20)),
            new("HitLegs", new(0, 0.28f, 0.05f), Pitch(70)),
        ],
        [
            new("HitHead", new(0, 0.2f, 0.75f), Quaternion.Identity),
            new("HitBody", new(0, 0.17f, 0.28f), Pitch(90)),
            new("HitArm.L", new(-0.25f, 0.12f, 0.6f), Pitch(90)),
            new("HitArm.R", new(0.25f, 0.12f, 0.6f), Pitch(90)),
            new("HitLegs", new(0, 0.12f, -0.45f), Pitch(90)),
        ],
    ];

    public static BodyStatePreset[] BodyStates() =>
    [
        new() { MoveSpeed = 3, MoveSpeedMax = 5 },
        new() { MoveSpeed = 1.5f, MoveSpeedMax = 2.5f, FPSCameraMinY = -80, FPSCameraMaxY = 80 },
        new() { MoveSpeed = 0.6f, MoveSpeedMax = 1, FPSCameraMinY = -30, FPSCameraMaxY = 40 },
    ];

    public static MotorPreset[] MotorStates() =>
    [
        new(),
        new() { Center = new(0, 0.6f, 0), Height = 1.2f, FPSCamOffset = new(0, 1.0f, 0) },
        new() { Center = new(0, 0.3f, 0), Height = 0.6f, FPSCamOffset = new(0, 0.4f, 0) },
    ];

    /// <summary>A playable character: the figure with hit boxes, the capsule walker and every gameplay part.</summary>
    public static GameObject BuildCharacter(World w, string name, string key, FigureColors colors)
    {
        CombatLayers.Setup(w);
        var root = Figures.Build(w, name, colors);
        root.Tag = "Player";
        root.SetActive(false);
        root.Layer = CombatLayers.Character;
        foreach (var (n, c, s, m, a) in HitBoxes)
        {
            var hb = new GameObject(w, n, root.Transform);
            hb.Transform.LocalPosition = c;
            hb.Layer = CombatLayers.HitBox;
            var box = hb.AddComponent<BoxCollider>();
            box.Size = s;
            box.QueryOnly = true; // placed with the figure at every step, met by shots and blasts, never simulated
            var mark = hb.AddComponent<HitMark>();
            mark.DamageMult = m;
            mark.Armor = a;
        }
        root.AddComponent<BodyStateHitBoxes>().States = HitBoxPoses();
        root.AddComponent<NetworkIdentity>();
        var cc = root.AddComponent<CapsuleController>();
        cc.Radius = 0.3f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0); cc.StepOffset = 0.35f; cc.SlopeLimit = 45;
        cc.ExtraObstacles = LayerMask.FromLayer(CombatLayers.Vehicle);
        var motor = root.AddComponent<CharacterMotor>();
        motor.MotorPresets = MotorStates();
        root.AddComponent<Animator>();
        root.AddComponent<AudioSource>().Spatial = true; // a fighter across the island is not heard
        root.AddComponent<FPSRayActive>();
        var inv = root.AddComponent<CharacterInventory>();
        inv.StarterItems = ItemCatalogue.StarterKit();
        root.AddComponent<CharacterItemDroper>();
        root.AddComponent<CharacterDriver>();
        var parachute = new GameObject(w, "Parachute", root.Transform);
        parachute.AddComponent<MeshRenderer>().Mesh = PlaneModels.Parachute;
        parachute.SetActive(false);
        root.AddComponent<CharacterSkyDriving>().Parachute = parachute;
        var pc = root.AddComponent<PlayerCharacter>();
        pc.CharacterKey = key;
        pc.MovementPreset = BodyStates();
        pc.DestroyOnDead = false;
        pc.SoundPain = [SoundBank.Get("pain")];
        pc.DeadReplacement = w.Templates.Get("deadbody/" + key);
        CameraRig.Attach(root, root.Transform.Find("Hips")!.GameObject);
        root.SetActive(true);
        return root;
    }

    public static void RegisterShared(World world)
    {
        if (world.Templates.Get(GroundItem.Template) != null) return;
        world.Templates.Register(GroundItem.Template, w => GroundObject(w, "GroundItem", new Color32(200, 180, 90), new Vector3(0.35f, 0.2f, 0.35f), false));
        world.Templates.Register(GroundItem.BackpackTemplate, w => GroundObject(w, "Backpack", new Color32(110, 90, 60), new Vector3(0.45f, 0.5f, 0.25f), true));
        world.Templates.Register(ItemCatalogue.GrenadeProjectile, w =>
        {
            var go = new GameObject(w, "Grenade");
            go.SetActive(false);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NetworkTransform>();
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1f; // a throw impulse of N becomes N metres per second
            rb.Drag = 0.5f;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.16f, 0.12f); // a box slides to rest where a sphere would roll on
            var p = go.AddComponent<Projectile>();
            p.Duration = 3f;
            p.Spawn = ItemCatalogue.GrenadeExplosion;
            go.AddComponent<AudioSource>();
            go.AddComponent<BoundFX>().Sounds = [SoundBank.Get("footstep")];
            var body = new GameObject(w, "Body", go.Transform);
            body.Transform.LocalScale = new Vector3(0.12f, 0.16f, 0.12f);
            Meshes.Render(body, Meshes.UnitCube, new Color32(70, 90, 60));
            go.SetActive(true);
            return go;
        });
        world.Templates.Register(SupplyCrateTemplate, SupplyCrate);
        world.Templates.Register(TreasureBoxTemplate, TreasureBoxObject);
        world.Templates.Register(ItemCatalogue.GrenadeExplosion, w =>
        {
            var go = new GameObject(w, "Explosion");
            go.SetActive(false);
            var e = go.AddComponent<Explosion>();
            e.Radius = 6f; e.Damage = 100; e.Force = 30f; e.Duration = 2f;
            var src = go.AddComponent<AudioSource>();
            src.Clip = SoundBank.Get("explosion");
            src.Spatial = true;
            src.MaxDistance = 300;
            src.PlayOnEnable = SoundGate.On(w);
            go.SetActive(true);
            return go;
        });
    }

    public const string SupplyCrateTemplate = "SupplyCrate", TreasureBoxTemplate = "TreasureBox";

    /// <summary>The air drop: a wooden crate under a red and white canopy, heavier than its lift.</summary>
    private static GameObject SupplyCrate(World w)
    {
        var go = new GameObject(w, "SupplyCrate");
        go.SetActive(false);
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<NetworkTransform>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;     // 19.6 N of weight against 10 N of lift
        rb.Drag = 1.5f;   // the difference is a steady sink, not a fall
        rb.FreezeRotation = true;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
        var drop = go.AddComponent<AirDrop>();
        Part(w, go, "Crate", Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), new Color32(150, 108, 58));
        Part(w, go, "Band", Vector3.Zero, new Vector3(1.24f, 0.16f, 1.24f), new Color32(90, 64, 36));
        var chute = new GameObject(w, "Parachute", go.Transform);
        Part(w, chute, "Canopy", new Vector3(0, 4.2f, 0), new Vector3(4.2f, 0.35f, 4.2f), new Color32(214, 60, 52));
        Part(w, chute, "Crown", new Vector3(0, 4.5f, 0), new Vector3(2.4f, 0.3f, 2.4f), new Color32(236, 236, 230));
        foreach (var (x, z) in new[] { (-1.8f, -1.8f), (1.8f, -1.8f), (-1.8f, 1.8f), (1.8f, 1.8f) })
            Part(w, chute, "Line", new Vector3(x * 0.55f, 2.4f, z * 0.55f), new Vector3(0.04f, 3.4f, 0.04f), new Color32(40, 40, 40));
        drop.Parachute = chute;
        go.SetActive(true);
        return go;
    }

    /// <summary>A breakable wooden box in the towns: it takes damage like a character and may leave one item.</summary>
    private static GameObject TreasureBoxObject(World w)
    {
        var go = new GameObject(w, "TreasureBox") { Tag = CombatLayers.SceneTag };
        go.SetActive(false);
        go.AddComponent<NetworkIdentity>();
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(0.9f, 0.7f, 0.6f);
        col.Center = new Vector3(0, 0.35f, 0);
        col.FollowTransform = true; // built at the origin, then placed
        var box = go.AddComponent<TreasureBox>();
        box.HP = box.HPmax = 60;
        box.DropRate = 0.8f;
        box.Item = TreasureLoot();
        Part(w, go, "Box", new Vector3(0, 0.35f, 0), new Vector3(0.9f, 0.7f, 0.6f), new Color32(128, 86, 46));
        Part(w, go, "Lid", new Vector3(0, 0.72f, 0), new Vector3(0.94f, 0.08f, 0.64f), new Color32(196, 160, 70));
        go.SetActive(true);
        return go;
    }

    private static LootEntry[] TreasureLoot() =>
        [.. new[] { ItemCatalogue.Pistol, ItemCatalogue.Smg, ItemCatalogue.Rifle, ItemCatalogue.Grenade }
            .Select(ItemManager.GetItemDataByName).Where(i => i != null).Select(i => LootDrops.Catalogued(i!))];

    private static void Part(World w, GameObject parent, string name, Vector3 at, Vector3 size, Color32 color)
    {
        var part = new GameObject(w, name, parent.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        Meshes.Render(part, Meshes.UnitCube, color);
    }

    public static void RegisterDeadBody(World world, string key, string name, FigureColors colors) =>
        world.Templates.Register("deadbody/" + key, w =>
        {
            var body = Figures.Build(w, "DeadBody(" + name + ")", colors);
            body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, -MathF.PI / 2, 0);
            body.AddComponent<RagdollReplace>();
            return body;
        });

    private static GameObject GroundObject(World w, string name, Color32 color, Vector3 size, bool backpack)
    {
        var go = new GameObject(w, name) { Tag = "Item" };
        go.SetActive(false);
        go.Layer = CombatLayers.Item;
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<GroundItem>().IsBackpack = backpack;
        var col = go.AddComponent<SphereCollider>();
        col.Radius = 0.4f; col.IsTrigger = true; col.Center = new Vector3(0, 0.2f, 0);
        col.FollowTransform = true; // built at the origin, then placed
        var vis = new GameObject(w, "Model", go.Transform);
        vis.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        vis.Transform.LocalScale = size;
        Meshes.Render(vis, Meshes.UnitCube, color);
        go.SetActive(true);
        return go;
    }
}
