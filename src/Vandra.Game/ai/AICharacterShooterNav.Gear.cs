using Vandra.Engine.Physics;
using Vandra.Game.Items;
using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>
/// The brain's kit: the weapon in the hands (the longest reach that can still fire), healing out of a
/// fight, topping up the magazine, and loot within reach that beats what it has: a weapon reaching
/// farther than the held one, a helmet or vest for an empty slot, rounds for a gun it carries. Pick-ups go
/// through the inventory's server path, as a player's do.
/// </summary>
public sealed partial class AICharacterShooterNav
{
    private const float GearInterval = 1f, LootInterval = 0.5f, HealInterval = 2f;
    /// <summary>Horizontal distance at which loot is picked up (the server takes it within 3 m).</summary>
    private const float PickupReach = 2f;
    private const int IgnoredLootMax = 8;

    private int _gearCount = -1;
    private float _nextGear, _nextLoot, _nextHeal;
    private GroundItem? _loot;
    private float _lootSince;
    private readonly List<ColliderComponent> _overlaps = new();
    private readonly GroundItem?[] _ignoredLoot = new GroundItem?[IgnoredLootMax];
    private int _ignoredNext;

    /// <summary>The loot the brain is walking to, if any.</summary>
    public GroundItem? LootTarget => _loot != null && _loot ? _loot : null;

    /// <summary>Reach of the item in the hands: the held gun's, or the bare hands'.</summary>
    private float HeldReach(CharacterInventory inv) => inv.HeldItem?.Weapon?.Distance ?? character!.DamageLength;

    private void ReviewGear(float now)
    {
        var inv = character?.inventory;
        if (inv == null) return;
        if (inv.UpdateCount != _gearCount || now >= _nextGear)
        {
            _gearCount = inv.UpdateCount;
            _nextGear = now + GearInterval;
            HoldBestWeapon(inv);
        }
        if (ObjectTarget == null && !isShooting && now >= _nextHeal)
        {
            _nextHeal = now + HealInterval;
            Heal(inv);
            TopUp(inv);
        }
    }

    /// <summary>Takes in hand the weapon of longest reach that can fire (rounds loaded or in reserve); bare hands without one.</summary>
    private void HoldBestWeapon(CharacterInventory inv)
    {
        int best = -1;
        float bestReach = float.NegativeInfinity;
        for (int i = 0; i < inv.Items.Count; i++)
        {
            var s = inv.Items[i];
            var w = s.Item?.Weapon;
            if (w == null || !CanFire(inv, s, w)) continue;
            if (w.Distance > bestReach) { bestReach = w.Distance; best = i; }
        }
        if (best >= 0 ? best != inv.HeldIndex : inv.HeldItem?.Weapon != null) inv.EquipItem(best);
    }

    private static bool CanFire(CharacterInventory inv, ItemCollector stack, WeaponStats w)
    {
        if (w.InfinityAmmo || stack.NumTag > 0) return true;
        var ammo = ItemManager.GetItemDataByID(w.ItemUsed);
        return ammo == null || inv.GetItemNum(ammo) > 0;
    }

    /// <summary>Uses a healing item when hurt (the first one carried).</summary>
    private void Heal(CharacterInventory inv)
    {
        var c = character!;
        if (c.HP >= c.HPmax * HealBelow) return;
        for (int i = 0; i < inv.Items.Count; i++)
            if (inv.Items[i].Item?.Use is { Heal: > 0 } or { Pills: > 0 }) { inv.UseItem(i); return; }
    }

    /// <summary>Reloads a held gun that is less than half full while nothing is going on.</summary>
    private void TopUp(CharacterInventory inv)
    {
        if (inv.FPSEquipment is FPSWeaponEquipment { reloading: false } gun && !gun.Stats.InfinityAmmo
            && gun.Ammo < gun.Stats.AmmoMax / 2 && gun.AmmoHave > 0) character!.Reload();
    }

    /// <summary>Looks for loot now and then, walks to it, and picks it up once it is within reach.</summary>
    private void Loot(float now, Vector3 pos)
    {
        var inv = character?.inventory;
        if (inv == null) return;
        if (_loot != null && (!_loot || _loot.Taken || !Wanted(inv, _loot))) _loot = null;
        if (_loot == null && now >= _nextLoot)
        {
            _nextLoot = now + LootInterval;
            _loot = FindLoot(inv, pos);
            _lootSince = now;
        }
        if (_loot == null) return;
        var at = _loot.Transform.Position;
        float dx = at.X - pos.X, dz = at.Z - pos.Z;
        if (dx * dx + dz * dz <= PickupReach * PickupReach && MathF.Abs(at.Y - pos.Y) < 2f)
        {
            var item = _loot;
            PickUp(inv, item);
            if (item && !item.Taken) Ignore(item);
            _loot = null;
            return;
        }
        PositionMove = at;
        FaceVelocity();
    }

    private GroundItem? FindLoot(CharacterInventory inv, Vector3 pos)
    {
        PhysicsSystem.Of(World).OverlapSphere(pos, LootRange, LayerMask.FromLayer(CombatLayers.Item), _overlaps, includeTriggers: true);
        GroundItem? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var g = _overlaps[i].GetComponent<GroundItem>();
            if (g == null || g.Taken || IsIgnored(g) || !Wanted(inv, g)) continue;
            float d = Vector3.DistanceSquared(g.Transform.Position, pos);
            if (d < bestD) { bestD = d; best = g; }
        }
        _overlaps.Clear();
        return best;
    }

    /// <summary>Whether a ground item beats the kit: a farther-reaching weapon it does not carry, armour for an empty slot, rounds for a carried gun.</summary>
    private bool Wanted(CharacterInventory inv, GroundItem g)
    {
        if (g.IsBackpack) return false;
        var item = g.Item;
        if (item == null) return false;
        if (item.Weapon != null)
            return item.Weapon.Distance > HeldReach(inv) && inv.GetItemNum(item) == 0 && SlotFor(inv, item) is not null;
        if (item.EquipType is EquipType.Head or EquipType.Armor) return inv.GetItemSticker(item.EquipType) is { itemCollector: null };
        for (int i = 0; i < inv.Items.Count; i++)
            if (inv.Items[i].Item?.Weapon is { } w && w.ItemUsed == item.ItemID && inv.GetItemNum(item) < w.AmmoMax * 2) return true;
        return false;
    }

    /// <summary>
    /// The slot an item goes on: a free one of its kind, else for a weapon the one whose weapon reaches least,
    /// when that is less than the new one (which then takes its place); none when nothing would improve.
    /// </summary>
    private static ItemSticker? SlotFor(CharacterInventory inv, ItemData item)
    {
        if (item.EquipType == EquipType.None) return null;
        ItemSticker? worst = null;
        float shortest = float.MaxValue;
        foreach (var s in inv.itemStickers)
        {
            if (s.equipType != item.EquipType) continue;
            if (s.itemCollector == null) return s;
            float reach = s.itemCollector.Item?.Weapon?.Distance ?? 0;
            if (reach < shortest) { shortest = reach; worst = s; }
        }
        return item.Weapon != null && shortest < item.Weapon.Distance ? worst : null;
    }

    /// <summary>Picks the item up onto its slot through the inventory; an item without a slot through the character's pick-up.</summary>
    private void PickUp(CharacterInventory inv, GroundItem g)
    {
        var item = g.Item;
        if (item == null) return;
        var slot = SlotFor(inv, item);
        if (slot != null) inv.PickupToSticker(g.GameObject, slot);
        else character!.Interactive(g.GameObject);
        _gearCount = -1;
    }

    private bool IsIgnored(GroundItem g)
    {
        foreach (var x in _ignoredLoot) if (x == g) return true;
        return false;
    }

    private void Ignore(GroundItem g)
    {
        _ignoredLoot[_ignoredNext] = g;
        _ignoredNext = (_ignoredNext + 1) % IgnoredLootMax;
    }
}
