using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>
/// Spawns objects (the computer fighters) from its templates, on the ground of its area or of one of its
/// <see cref="SubSpawner"/> areas, for every machine, never more than <see cref="MaxObject"/> alive at
/// once; automatically every <see cref="TimeSpawn"/> seconds while a player is near, when asked to. Its
/// object exists on the server only.
/// </summary>
public sealed class EnemySpawner : NetworkBehaviour, IFighterSpawner
{
    public bool AutoSpawn;
    public Template?[] ObjectSpawn = [];
    public Transform?[] SubSpawner = [];
    public float TimeSpawn = 3;
    public int MaxObject = 10;
    public string PlayerTag = "Player";
    public bool PlayerEnter = true;
    public float timetemp;
    public int indexSpawn;
    public readonly List<GameObject> spawnList = new();
    public bool OnActive;
    /// <summary>Length of the grounding ray cast down from a candidate point.</summary>
    public const float GroundRay = 2000;

    /// <summary>Spawned objects still alive (destroyed ones are forgotten).</summary>
    public int LiveCount
    {
        get
        {
            spawnList.RemoveAll(static o => !o);
            return spawnList.Count;
        }
    }

    /// <summary>Server: one object, or null when there is no template, the one drawn is empty or the spawner is full.</summary>
    public GameObject? Spawn()
    {
        var net = Net;
        if (net == null || !IsServer) return null;
        int live = LiveCount;
        if (ObjectSpawn.Length == 0) return null;
        indexSpawn = World.Random.Range(0, ObjectSpawn.Length);
        var template = ObjectSpawn[indexSpawn];
        if (template == null || live >= MaxObject) return null;
        var area = Transform;
        if (SubSpawner.Length > 0 && SubSpawner[World.Random.Range(0, SubSpawner.Length)] is { } sub && sub.GameObject) area = sub;
        var at = area.Position + new Vector3(Offset(area.LossyScale.X), 0, Offset(area.LossyScale.Z));
        if (PhysicsSystem.Of(World).Raycast(at, -Vector3.UnitY, GroundRay, CombatLayers.GroundMask, out var hit)) at = hit.Point;
        var go = net.Instantiate(template, at, Quaternion.Identity);
        var c = go.GetComponent<CharacterSystem>();
        if (c != null && c.UserID.Length == 0) c.UserID = Fighter.NewUserID(World);
        net.Spawn(go);
        c?.PlaceAt(at);
        spawnList.Add(go);
        return go;
    }

    /// <summary>A whole offset in [−⌊s/2⌋, ⌊s/2⌋) for an area scale s; 0 for a scale below 2 or not a number.</summary>
    private int Offset(float scale)
    {
        int h = float.IsFinite(scale) && scale > 0 ? (int)MathF.Min(MathF.Floor(scale / 2), 1_000_000) : 0;
        return World.Random.Range(-h, h);
    }

    /// <summary>Server: <paramref name="number"/> spawns, empty entries included.</summary>
    public GameObject?[] Spawn(int number)
    {
        if (number <= 0) return [];
        var all = new GameObject?[number];
        for (int i = 0; i < number; i++) all[i] = Spawn();
        return all;
    }

    /// <summary>
    /// Server: <paramref name="count"/> fighters (at most the game manager's maximum) for every machine,
    /// at most that many alive from this spawner, idle and unarmed until they are equipped. Returns those
    /// made (no empty entries).
    /// </summary>
    public IReadOnlyList<GameObject> SpawnAI(int count)
    {
        if (Vandra.gameManager is { } gm) count = Math.Min(count, gm.BotMax);
        if (!IsServer || count <= 0) return [];
        MaxObject = count;
        var list = new List<GameObject>(count);
        foreach (var go in Spawn(count))
        {
            if (go == null) continue;
            list.Add(go);
            if (go.GetComponent<Fighter>() is { } f) f.Fighting = false;
        }
        return list;
    }

    protected override void Update()
    {
        if (!IsServer) return;
        OnActive = !PlayerEnter || PlayerNear();
        if (!OnActive || !AutoSpawn) return;
        var now = Time.time;
        if (now > timetemp + TimeSpawn)
        {
            timetemp = now;
            Spawn();
        }
    }

    private bool PlayerNear()
    {
        float r = Transform.LossyScale.X;
        float r2 = r * r;
        var at = Transform.Position;
        foreach (var c in CharacterSystem.All(World))
            if (c.GameObject.Tag == PlayerTag && Vector3.DistanceSquared(c.Transform.Position, at) < r2) return true;
        return false;
    }
}
