using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Items;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>One entry of a loot pool: the item, its tag number and how many.</summary>
public sealed record LootEntry(ItemData Item, int NumTag, int Quantity);

/// <summary>Shared by the crate and the box: the ground below a point, and a pool's draw.</summary>
public static class LootDrops
{
    public const float GroundRay = 1000;

    /// <summary>Straight down from <paramref name="position"/>: the hit plus <paramref name="offset"/>, else the point itself.</summary>
    public static Vector3 DetectGround(World world, Vector3 position, Vector3 offset) =>
        PhysicsSystem.Of(world).Raycast(position, -Vector3.UnitY, GroundRay, CombatLayers.GroundMask, out var hit) ? hit.Point + offset : position;

    /// <summary>The pool, or the whole catalogue when the pool is empty (nothing when both are).</summary>
    public static LootEntry? Draw(World world, IReadOnlyList<LootEntry> pool)
    {
        if (pool.Count > 0) return pool[world.Random.Next(pool.Count)];
        var all = ItemManager.ItemsList;
        if (all.Count == 0) return null;
        return Catalogued(all[world.Random.Next(all.Count)]);
    }

    /// <summary>A catalogue item as loot: a gun with a full magazine, ammunition by the box, anything else one.</summary>
    public static LootEntry Catalogued(ItemData item)
    {
        bool ammo = ItemManager.ItemsList.Any(i => i.Weapon != null && i.Weapon.Ammunition == item.ItemName);
        return new LootEntry(item, item.Weapon != null ? 0 : -1, ammo ? 30 : 1);
    }
}

/// <summary>
/// A supply crate that sinks under its parachute and, when a player first comes close, spreads its items on
/// the ground around it. The server decides everything; clients see the parachute through the synchronised flag.
/// </summary>
public sealed class AirDrop : NetworkBehaviour, ICollisionHandler
{
    public GameObject? Parachute;
    public LootEntry[] Item = [];
    public int ItemNum = 3;
    public Vector3 Offset = new(0, 0.1f, 0);
    public bool unpackaged;
    public string PlayerTag = NetworkGameplayManager.PlayerTag;
    public float DistanceUnpack = 3;
    public Rigidbody? rig;
    /// <summary>Upward force per physics step while the parachute is out; the crate is heavier, so it sinks steadily.</summary>
    public float FloatForce = 10;
    public bool ParachuteShown = true;

    /// <summary>Items released so far (for checks).</summary>
    public int Released { get; private set; }

    public bool NetworkParachuteShown { get => ParachuteShown; set => SetSyncVar(ref ParachuteShown, value, 0); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(0, static (AirDrop a) => ref a.ParachuteShown, static (a, _, shown) => a.ShowParachute(shown));
    }

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        ShowParachute(ParachuteShown);
    }

    private void ShowParachute(bool shown) => Parachute?.SetActive(shown);

    /// <summary>The first contact with anything but the plane that carried it takes the parachute off for good.</summary>
    public void OnCollisionEnter(ColliderComponent other, Vector3 point, Vector3 normal)
    {
        if (!IsServer || !ParachuteShown) return;
        if (other.GameObject.GetComponentInParent<ITransportPlane>() != null) return;
        NetworkParachuteShown = false;
    }

    protected override void FixedUpdate()
    {
        if (IsServer && ParachuteShown && rig != null) rig.AddForce(Vector3.UnitY * FloatForce);
    }

    protected override void Update()
    {
        if (!IsServer || unpackaged) return;
        var here = Transform.Position;
        foreach (var c in CharacterSystem.All(World))
        {
            if (!c.IsAlive || !c.GameObject.CompareTag(PlayerTag)) continue;
            if (Vector3.Distance(c.Transform.Position, here) >= DistanceUnpack) continue;
            unpackaged = true; // once, however many players arrive in the same frame
            Spawn();
            break;
        }
    }

    /// <summary>Server: releases <see cref="ItemNum"/> items at whole-number offsets within the crate's scale.</summary>
    public void Spawn()
    {
        var net = Identity?.Manager;
        if (net == null || !net.IsServer || ItemNum <= 0) return;
        var scale = Transform.LossyScale;
        int hx = (int)MathF.Floor(scale.X / 2), hz = (int)MathF.Floor(scale.Z / 2);
        for (int i = 0; i < ItemNum; i++)
        {
            int x = hx > 0 ? World.Random.Next(-hx, hx) : 0, z = hz > 0 ? World.Random.Next(-hz, hz) : 0;
            var at = LootDrops.DetectGround(World, Transform.Position + new Vector3(x, 0, z), Offset);
            var entry = LootDrops.Draw(World, Item);
            if (entry == null) continue;
            if (GroundItem.RequestSpawnItem(net, entry.Item, entry.NumTag, entry.Quantity, at, Quaternion.Identity) != null) Released++;
        }
    }
}

/// <summary>A breakable box: destroyed, it may leave one item from its pool (rolled once, on the server).</summary>
public sealed class TreasureBox : DamageManager
{
    public float DropRate = 1f;
    public LootEntry[] Item = [];
    public Vector3 Offset = new(0, 0.1f, 0);
    private bool _dropped;

    /// <summary>Items left (for checks).</summary>
    public int Dropped { get; private set; }

    protected override void OnServerDeath(int killer, int me, string killtype)
    {
        base.OnServerDeath(killer, me, killtype);
        Spawn();
    }

    /// <summary>Server: the drop roll and drop; a host drops once.</summary>
    public void Spawn()
    {
        var net = Identity?.Manager;
        if (net == null || !net.IsServer || _dropped) return;
        _dropped = true;
        int r = World.Random.Next(0, 100);
        if (r < (1 - DropRate) * 99) return;
        if (Item.Length == 0) return;
        var entry = Item[World.Random.Next(Item.Length)];
        var at = LootDrops.DetectGround(World, Transform.Position + Vector3.UnitY, Offset);
        if (GroundItem.RequestSpawnItem(net, entry.Item, entry.NumTag, entry.Quantity, at, Quaternion.Identity) != null) Dropped++;
    }
}
