using Vandra.Game.Items;
namespace Vandra.Game.Content;

/// <summary>The item catalogue in its fixed order (the order gives the ids, so only append).</summary>
internal static class ItemCatalogue
{
    public const string Pistol = "手枪", Shotgun = "霰弹枪", Smg = "冲锋枪", Rifle = "突击步枪", Sniper = "狙击步枪", Machete = "砍刀", Grenade = "手雷";
    public const string Ammo9mm = "9毫米子弹", Ammo556 = "5.56毫米子弹", Ammo762 = "7.62毫米子弹", Ammo12g = "12号霰弹";
    public const string Helmet = "头盔", Vest = "防弹衣", Backpack = "背包", Pills = "止痛药", FirstAid = "急救包", Food = "罐头", Water = "矿泉水";
    public const string GrenadeProjectile = "projectile/grenade", GrenadeExplosion = "fx/explosion/grenade";

    /// <summary>Aiming offset of the first-person model that brings a gun's sights onto the middle of the view.</summary>
    private static readonly Vector3 SightsInTheMiddle = new(-0.19f, 0.15f, 0);

    public static ItemData[] Build() =>
    [
        Gun(Pistol, "轻便的半自动手枪。", EquipType.SecondaryGun, Ammo9mm, new() { Damage = 25, FireRate = 0.25f, HoldFire = false, AmmoMax = 15, ClipSize = 15, Spread = 12, Distance = 60, ReloadTime = 1.5f, FOVZoom = 50, KickPower = new(0, 1.2f), AimPosition = SightsInTheMiddle, Sound = WeaponSound.Pistol, UsingType = 1 }),
        Gun(Shotgun, "近距离威力巨大，一次射出多颗弹丸。", EquipType.PrimaryGun, Ammo12g, new() { Damage = 12, BulletNum = 8, FireRate = 0.9f, HoldFire = false, AmmoMax = 6, ClipSize = 1, Spread = 70, Distance = 35, ReloadTime = 0.5f, FOVZoom = 52, KickPower = new(0, 4f), AimPosition = SightsInTheMiddle, Sound = WeaponSound.Shotgun, UsingType = 2 }),
        Gun(Smg, "射速极快的冲锋枪。", EquipType.PrimaryGun, Ammo9mm, new() { Damage = 14, FireRate = 0.07f, AmmoMax = 30, ClipSize = 30, Spread = 35, Distance = 70, ReloadTime = 2f, FOVZoom = 50, KickPower = new(0.15f, 0.6f), AimPosition = SightsInTheMiddle, Sound = WeaponSound.SubmachineGun, UsingType = 2 }),
        Gun(Rifle, "可靠的全自动突击步枪。", EquipType.PrimaryGun, Ammo556, new() { Damage = 22, FireRate = 0.1f, AmmoMax = 30, ClipSize = 30, Spread = 20, Distance = 150, MaxPenetrate = 2, ReloadTime = 2.2f, FOVZoom = 42, KickPower = new(0.15f, 0.9f), AimPosition = SightsInTheMiddle, Sound = WeaponSound.Rifle, UsingType = 2 }),
        Gun(Sniper, "带瞄准镜的栓动狙击步枪。", EquipType.PrimaryGun, Ammo762, new() { Damage = 90, FireRate = 1.4f, HoldFire = false, AmmoMax = 5, ClipSize = 5, Spread = 8, Distance = 500, MaxPenetrate = 2, ReloadTime = 3f, FOVZoom = 20, SpreadZoomMult = 0, HideWhenZoom = true, KickPower = new(0, 5f), Sound = WeaponSound.Sniper, UsingType = 3 }),
        Gun(Machete, "近战武器，不需要弹药。", EquipType.MeleeWeapon, "", new() { Damage = 40, FireRate = 0.6f, HoldFire = false, InfinityAmmo = true, AmmoMax = 1, ClipSize = 1, Spread = 0, Distance = 2.2f, Sound = WeaponSound.Melee, UsingType = 4 }),
        new ItemData { ItemName = Grenade, Description = "拉开保险后三秒爆炸。", Stack = true, Throw = new ThrowStats { Projectile = GrenadeProjectile, FireRate = 1f, Force1 = 15, Force2 = 5 }, Color = new(70, 90, 60), Size = new(0.12f, 0.16f, 0.12f) },
        Ammo(Ammo9mm, new(200, 170, 60)),
        Ammo(Ammo556, new(170, 190, 80)),
        Ammo(Ammo762, new(190, 120, 60)),
        Ammo(Ammo12g, new(190, 50, 40)),
        new ItemData { ItemName = Helmet, Description = "减少头部受到的伤害。", Stack = false, UniqueItem = true, EquipType = EquipType.Head, AutoEquip = true, Armor = 0.3f, Color = new(80, 90, 70), Size = new(0.3f, 0.2f, 0.3f) },
        new ItemData { ItemName = Vest, Description = "减少躯干受到的伤害。", Stack = false, UniqueItem = true, EquipType = EquipType.Armor, AutoEquip = true, Armor = 0.4f, Color = new(60, 70, 60), Size = new(0.45f, 0.5f, 0.15f) },
        new ItemData { ItemName = Backpack, Description = "增加可携带的物品数量。", Stack = false, UniqueItem = true, EquipType = EquipType.BackPack, AutoEquip = true, InventoryPlus = 10, Color = new(110, 90, 60), Size = new(0.4f, 0.5f, 0.2f) },
        new ItemData { ItemName = Pills, Description = "服用后缓慢恢复生命。", Use = new UseStats { Pills = 40 }, Color = new(230, 230, 230), Size = new(0.1f, 0.14f, 0.1f) },
        new ItemData { ItemName = FirstAid, Description = "立即恢复大量生命。", Use = new UseStats { Heal = 75 }, Color = new(220, 60, 60), Size = new(0.3f, 0.12f, 0.22f) },
        new ItemData { ItemName = Food, Description = "补充饥饿值。", Use = new UseStats { Food = 40 }, Color = new(180, 140, 90), Size = new(0.12f, 0.14f, 0.12f) },
        new ItemData { ItemName = Water, Description = "补充水分。", Use = new UseStats { Water = 40 }, Color = new(100, 170, 230), Size = new(0.1f, 0.25f, 0.1f) },
    ];

    private static ItemData Gun(string name, string desc, EquipType slot, string ammo, WeaponStats w) =>
        new() { ItemName = name, Description = desc, Stack = false, UniqueItem = false, EquipType = slot, AutoEquip = true, Weapon = w with { Ammunition = ammo }, Color = new(50, 50, 56), Size = new(0.12f, 0.2f, 0.8f) };

    private static ItemData Ammo(string name, Color32 color) => new() { ItemName = name, Description = "弹药。", Stack = true, Color = color, Size = new(0.2f, 0.12f, 0.14f) };

    /// <summary>
    /// Turns the definitions into the catalogue: numbers them in order (id <see cref="ItemManager.Suffix"/> +
    /// index), resolves each gun's ammunition name to its id, and checks the whole. Bad content stops the
    /// load: an entry without a name, two entries with one name, an entry that sets its own id, and
    /// ammunition or a reference (<paramref name="references"/>: where it is named, and the name) that
    /// names no entry throw <see cref="InvalidDataException"/> saying which.
    /// </summary>
    public static ItemData[] Load(IReadOnlyList<ItemData> definitions, IEnumerable<(string Where, string Name)> references)
    {
        var items = new ItemData[definitions.Count];
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < items.Length; i++)
        {
            var d = definitions[i] ?? throw new InvalidDataException($"item catalogue: entry {i} is missing");
            if (string.IsNullOrWhiteSpace(d.ItemName)) throw new InvalidDataException($"item catalogue: entry {i} has no name");
            if (byName.TryGetValue(d.ItemName, out int other)) throw new InvalidDataException($"item catalogue: entries {other} and {i} are both named '{d.ItemName}'");
            byName[d.ItemName] = i;
            if (d.ItemID.Length > 0 || d.ItemIndex >= 0)
                throw new InvalidDataException($"item catalogue: '{d.ItemName}' sets its own id; ids come from the catalogue order");
            items[i] = d with { ItemIndex = i, ItemID = ItemManager.Suffix + i.ToString(CultureInfo.InvariantCulture) };
        }
        for (int i = 0; i < items.Length; i++)
        {
            var w = items[i].Weapon;
            if (w == null) continue;
            if (w.ItemUsed.Length > 0) throw new InvalidDataException($"item catalogue: '{items[i].ItemName}' sets its ammunition id; name the ammunition instead");
            if (w.Ammunition.Length == 0) continue;
            if (!byName.TryGetValue(w.Ammunition, out int ammo))
                throw new InvalidDataException($"item catalogue: '{items[i].ItemName}' uses the ammunition '{w.Ammunition}', which is not in the catalogue");
            items[i] = items[i] with { Weapon = w with { ItemUsed = items[ammo].ItemID } };
        }
        foreach (var (where, name) in references)
            if (!byName.ContainsKey(name)) throw new InvalidDataException($"item catalogue: {where} names '{name}', which is not in the catalogue");
        return items;
    }

    /// <summary>Every place outside the catalogue that names an item, for the load check.</summary>
    public static IEnumerable<(string Where, string Name)> References()
    {
        foreach (var p in StarterKit()) yield return ("the starter kit", p.ItemName);
        foreach (var (name, _, _) in LootTable) yield return ("the loot table", name);
        foreach (var (name, _) in ItemModelTable.Entries) yield return ("the item model table", name);
        foreach (var name in FighterKits.Names()) yield return ("the fighters' kit", name);
    }

    /// <summary>
    /// Checks what the catalogue needs from a world's templates: every thrown item's projectile must be
    /// registered. Throws <see cref="InvalidDataException"/> naming the item and the template.
    /// </summary>
    public static void CheckTemplates(IEnumerable<ItemData> items, TemplateRegistry templates)
    {
        foreach (var i in items)
        {
            if (i.Throw is not { } t) continue;
            if (t.Projectile.Length == 0) throw new InvalidDataException($"item catalogue: '{i.ItemName}' is thrown but names no projectile template");
            if (templates.Get(t.Projectile) == null) throw new InvalidDataException($"item catalogue: '{i.ItemName}' throws the template '{t.Projectile}', which is not registered");
        }
    }

    /// <summary>What a new or respawned player carries.</summary>
    public static ItemDataPackage[] StarterKit() => [new(Pistol), new(Ammo9mm, 30), new(Machete)];

    /// <summary>What lies at loot points: name, count and weight of each entry.</summary>
    private static readonly (string Name, int Num, int Weight)[] LootTable =
    [
        (Pistol, 1, 8), (Shotgun, 1, 6), (Smg, 1, 6), (Rifle, 1, 6), (Sniper, 1, 2), (Grenade, 2, 5),
        (Ammo9mm, 30, 10), (Ammo556, 30, 10), (Ammo762, 10, 4), (Ammo12g, 12, 6),
        (Helmet, 1, 5), (Vest, 1, 5), (Backpack, 1, 4), (Pills, 1, 6), (FirstAid, 1, 4), (Food, 1, 5), (Water, 1, 5),
    ];

    private static readonly int LootWeight = LootTable.Sum(t => t.Weight);

    /// <summary>What lies at a loot point: a weighted pick by a deterministic draw.</summary>
    public static (string name, int num) Loot(int draw)
    {
        int r = (int)((uint)draw % (uint)LootWeight);
        foreach (var (n, num, w) in LootTable) { if (r < w) return (n, num); r -= w; }
        return (Pistol, 1);
    }
}
