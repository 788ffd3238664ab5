using System.Runtime.CompilerServices;
using Vandra.Game.Content;
namespace Vandra.Game.Items;

/// <summary>Slot and hand types of equipment.</summary>
public enum EquipType { None = 0, PrimaryUse = 1, Head = 2, Armor = 3, BackPack = 4, Foot = 5, FPSItemView = 6, PrimaryGun = 7, SecondaryGun = 8, MeleeWeapon = 9, Grenade = 10, Use = 11 }

// Catalogue definitions are init-only records: one set is shared by every world of the process, so
// nothing may change them after the catalogue loads. A changed copy ("with") is a new definition;
// equality stays identity, as for any catalogue entry.

/// <summary>Gun values (also melee weapons, as a short ray with unlimited use).</summary>
public sealed record WeaponStats
{
    /// <summary>Catalogue name of the ammunition (as authored); empty for unlimited reserve.</summary>
    public string Ammunition { get; init; } = "";
    /// <summary>Catalogue id of the ammunition taken on reload, resolved from <see cref="Ammunition"/> at load; empty for unlimited reserve.</summary>
    public string ItemUsed { get; init; } = "";
    public bool InfinityAmmo { get; init; }
    public int ClipSize { get; init; } = 30;
    public byte BulletNum { get; init; } = 1;
    public int AmmoMax { get; init; } = 30;
    public int UsingType { get; init; }
    public bool HoldFire { get; init; } = true;
    public float FireRate { get; init; } = 0.09f;
    public byte Spread { get; init; } = 20;
    public byte Damage { get; init; } = 10;
    public byte MaxPenetrate { get; init; } = 1;
    public float Distance { get; init; } = 100;
    /// <summary>Seconds a reload step takes when a step fills the whole magazine; see <see cref="ReloadStepTime"/>.</summary>
    public float ReloadTime { get; init; } = 2f;
    /// <summary>How far in front of the eyes the muzzle is: a shot starts no further from them.</summary>
    public float MuzzleDistance { get; init; } = 0.8f;
    public float FOVZoom { get; init; } = 65;
    public float SpreadZoomMult { get; init; } = 1;
    public bool HideWhenZoom { get; init; }
    /// <summary>Camera kick of one shot, degrees (x yaw, y pitch upwards).</summary>
    public Vector2 KickPower { get; init; }
    /// <summary>View-model offset while aiming.</summary>
    public Vector3 AimPosition { get; init; } = new(-0.082f, 0.06f, 0);
    public WeaponSound Sound { get; init; } = WeaponSound.Rifle;

    /// <summary>Seconds of one reload step of <see cref="ClipSize"/> rounds: the whole reload time for a full magazine, shorter for shell-by-shell loading.</summary>
    public float ReloadStepTime => MathF.Max(0.05f, ReloadTime * Math.Min(1f, Math.Max(1, ClipSize) / (float)Math.Max(1, AmmoMax) * 2f));
    public AudioClip SoundFire => SoundBank.Gunshot(Sound);

    public bool Equals(WeaponStats? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>A thrown item: the projectile template the server spawns and the throw strengths.</summary>
public sealed record ThrowStats
{
    /// <summary>Name of the registered template thrown; checked when the content loads.</summary>
    public string Projectile { get; init; } = "";
    public float FireRate { get; init; } = 1f;
    public float Force1 { get; init; } = 15;
    public float Force2 { get; init; } = 5;
    public bool HoldFire { get; init; }

    public bool Equals(ThrowStats? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>What using a consumable does.</summary>
public sealed record UseStats
{
    public int Pills { get; init; }
    public int Heal { get; init; }
    public int Food { get; init; }
    public int Water { get; init; }

    public bool Equals(UseStats? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>
/// One entry of the item catalogue: what it is, how it stacks, which slot it is worn on and what it does
/// in the hand. Ground objects and inventory stacks refer to it by <see cref="ItemID"/>. Read-only once
/// the catalogue is loaded (<see cref="ItemManager"/>).
/// </summary>
public sealed record ItemData
{
    public string ItemName { get; init; } = "";
    public string Description { get; init; } = "";
    public int Price { get; init; }
    public bool Stack { get; init; } = true;
    public bool UniqueItem { get; init; }
    public bool HideOnUse { get; init; } = true;
    public bool SavePreviousUse { get; init; } = true;
    /// <summary>Slot type it is worn on (None: carried only).</summary>
    public EquipType EquipType { get; init; } = EquipType.None;
    public bool AutoEquip { get; init; }
    public bool AutoToggle { get; init; }
    /// <summary>Fraction of damage absorbed on a worn armour slot.</summary>
    public float Armor { get; init; }
    /// <summary>Extra inventory capacity while worn.</summary>
    public int InventoryPlus { get; init; }
    public WeaponStats? Weapon { get; init; }
    public ThrowStats? Throw { get; init; }
    public UseStats? Use { get; init; }
    public Color32 Color { get; init; } = new(200, 200, 200);
    public Vector3 Size { get; init; } = new(0.3f, 0.15f, 0.3f);
    /// <summary>Catalogue id (<see cref="ItemManager.Suffix"/> + index), given at load.</summary>
    public string ItemID { get; init; } = "";
    /// <summary>Index in the catalogue, given at load.</summary>
    public int ItemIndex { get; init; } = -1;

    /// <summary>Something that can be held in the hands (gun, melee, throwable, consumable).</summary>
    public bool Holdable => Weapon != null || Throw != null || Use != null;

    public bool Equals(ItemData? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{ItemName} ({ItemID})";
}

/// <summary>
/// The catalogue: a fixed list whose order gives every entry its id ("VD" + index) on every machine,
/// loaded and checked once per process (<see cref="ItemCatalogue.Load"/>); the entries are shared and read-only.
/// </summary>
public static class ItemManager
{
    public const string Suffix = "VD";
    private static readonly Lazy<ItemData[]> List = new(() => ItemCatalogue.Load(ItemCatalogue.Build(), ItemCatalogue.References()));
    private static readonly Lazy<System.Collections.ObjectModel.ReadOnlyCollection<ItemData>> View = new(() => Array.AsReadOnly(List.Value));
    private static readonly Lazy<Dictionary<string, ItemData>> ById = new(() => List.Value.ToDictionary(i => i.ItemID, StringComparer.Ordinal));
    private static readonly Lazy<Dictionary<string, ItemData>> ByName = new(() => List.Value.ToDictionary(i => i.ItemName, StringComparer.Ordinal));

    /// <summary>The catalogue in order, as a read-only view.</summary>
    public static IReadOnlyList<ItemData> ItemsList => View.Value;
    public static int itemCount => List.Value.Length;
    public static ItemData? GetItemDataByID(string? itemid) => itemid != null && ById.Value.TryGetValue(itemid, out var d) ? d : null;
    public static ItemData? GetItemDataByName(string? name) => name != null && ByName.Value.TryGetValue(name, out var d) ? d : null;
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
