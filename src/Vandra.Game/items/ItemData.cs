using Vandra.Game.Content;
namespace Vandra.Game.Items;

/// <summary>Slot and hand types of equipment.</summary>
public enum EquipType { None = 0, PrimaryUse = 1, Head = 2, Armor = 3, BackPack = 4, Foot = 5, FPSItemView = 6, PrimaryGun = 7, SecondaryGun = 8, MeleeWeapon = 9, Grenade = 10, Use = 11 }

/// <summary>Gun values (also melee weapons, as a short ray with unlimited use).</summary>
public sealed class WeaponStats
{
    /// <summary>Catalogue id of the ammunition taken on reload; empty for unlimited reserve.</summary>
    public string ItemUsed = "";
    public bool InfinityAmmo;
    public int ClipSize = 30;
    public byte BulletNum = 1;
    public int AmmoMax = 30;
    public int UsingType;
    public bool HoldFire = true;
    public float FireRate = 0.09f;
    public byte Spread = 20;
    public byte Damage = 10;
    public byte MaxPenetrate = 1;
    public float Distance = 100;
    public float ReloadTime = 2f;
    public float FOVZoom = 65;
    public float SpreadZoomMult = 1;
    public bool HideWhenZoom;
    public WeaponSound Sound = WeaponSound.Rifle;
    public AudioClip SoundFire => SoundBank.Gunshot(Sound);
}

/// <summary>A thrown item: the projectile template the server spawns and the throw strengths.</summary>
public sealed class ThrowStats
{
    public string Projectile = "";
    public float FireRate = 1f;
    public float Force1 = 15, Force2 = 5;
    public bool HoldFire;
}

/// <summary>What using a consumable does.</summary>
public sealed class UseStats
{
    public int Pills;
    public int Heal;
    public int Food;
    public int Water;
}

/// <summary>
/// One entry of the item catalogue: what it is, how it stacks, which slot it is worn on and what it does
/// in the hand. Ground objects and inventory stacks refer to it by <see cref="ItemID"/>.
/// </summary>
public sealed class ItemData
{
    public string ItemName = "";
    public string Description = "";
    public int Price;
    public bool Stack = true;
    public bool UniqueItem;
    public bool HideOnUse = true;
    public bool SavePreviousUse = true;
    /// <summary>Slot type it is worn on (None: carried only).</summary>
    public EquipType EquipType = EquipType.None;
    public bool AutoEquip;
    public bool AutoToggle;
    /// <summary>Fraction of damage absorbed on a worn armour slot.</summary>
    public float Armor;
    /// <summary>Extra inventory capacity while worn.</summary>
    public int InventoryPlus;
    public WeaponStats? Weapon;
    public ThrowStats? Throw;
    public UseStats? Use;
    public Color32 Color = new(200, 200, 200);
    public Vector3 Size = new(0.3f, 0.15f, 0.3f);
    public string ItemID = "";
    public int ItemIndex = -1;

    /// <summary>Something that can be held in the hands (gun, melee, throwable, consumable).</summary>
    public bool Holdable => Weapon != null || Throw != null || Use != null;
}

/// <summary>The catalogue: a fixed list whose order gives every entry its id ("VD" + index) on every machine.</summary>
public static class ItemManager
{
    public const string Suffix = "VD";
    private static readonly Lazy<ItemData[]> List = new(() =>
    {
        var items = ItemCatalogue.Build();
        for (int i = 0; i < items.Length; i++) { items[i].ItemIndex = i; items[i].ItemID = Suffix + i.ToString(CultureInfo.InvariantCulture); }
        ItemCatalogue.Resolve(items);
        return items;
    });
    private static readonly Lazy<Dictionary<string, ItemData>> ById = new(() => List.Value.ToDictionary(i => i.ItemID, StringComparer.Ordinal));

    public static IReadOnlyList<ItemData> ItemsList => List.Value;
    public static int itemCount => List.Value.Length;
    public static ItemData? GetItemDataByID(string? itemid) => itemid != null && ById.Value.TryGetValue(itemid, out var d) ? d : null;
    public static ItemData? GetItemDataByName(string name) => Array.Find(List.Value, i => i.ItemName == name);
    public static int GetIndexByID(string itemid) => GetItemDataByID(itemid)?.ItemIndex ?? -1;
    public static int GetIndexByName(string name) => GetItemDataByName(name)?.ItemIndex ?? -1;
    public static ItemData? GetItem(int index) => (uint)index < (uint)List.Value.Length ? List.Value[index] : null;
    public static ItemData? CloneItemData(ItemData? item) => item == null ? null : GetItemDataByID(item.ItemID);
    public static ItemData? CloneItemDataByIndex(string? itemID) => GetItemDataByID(itemID);
    public static int GetItemIndexByItemData(ItemData? item) => CloneItemData(item)?.ItemIndex ?? -1;
}

/// <summary>One inventory stack.</summary>
public sealed class ItemCollector
{
    public ItemData? Item;
    public int Num;
    public int NumTag = -1;
    public bool Active;
    public int Shortcut = -1;
    public int EquipIndex = -1;
    public int EquipMod = -1;
    public bool InUse;
    public int InventoryIndex = -1;
    public int ItemIndex = -1;

    public void Clear()
    {
        Item = null; NumTag = -1; Shortcut = -1; EquipIndex = -1; InventoryIndex = -1; ItemIndex = -1; InUse = false;
    }
}

/// <summary>An anchor slot of the character model where worn equipment shows.</summary>
public sealed class ItemSticker
{
    public int Index;
    public EquipType equipType;
    public ItemCollector? itemCollector;
    public string Tag = "";
    public int ItemIndex = -1;
    public bool IsVisible = true;
    public bool IsEmpty() => ItemIndex < 0;
    public void Visible(bool visible) => IsVisible = visible;
}

/// <summary>A starting-package entry.</summary>
public sealed record ItemDataPackage(string ItemName, int Num = 1);
