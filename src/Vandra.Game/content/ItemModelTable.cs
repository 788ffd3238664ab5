using Vandra.Game.Items;
namespace Vandra.Game.Content;

/// <summary>Which model shows each catalogue item, in the hands and on the ground.</summary>
internal static class ItemModelTable
{
    private static readonly (string Name, ItemModelKind Kind)[] Table =
    [
        (ItemCatalogue.Pistol, ItemModelKind.Pistol),
        (ItemCatalogue.Shotgun, ItemModelKind.Shotgun),
        (ItemCatalogue.Smg, ItemModelKind.SMG),
        (ItemCatalogue.Rifle, ItemModelKind.AssaultRifle),
        (ItemCatalogue.Sniper, ItemModelKind.SniperRifle),
        (ItemCatalogue.Machete, ItemModelKind.Machete),
        (ItemCatalogue.Grenade, ItemModelKind.Grenade),
        (ItemCatalogue.Ammo9mm, ItemModelKind.AmmoPistol),
        (ItemCatalogue.Ammo556, ItemModelKind.AmmoRifle),
        (ItemCatalogue.Ammo762, ItemModelKind.AmmoSniper),
        (ItemCatalogue.Ammo12g, ItemModelKind.AmmoShotgun),
        (ItemCatalogue.Helmet, ItemModelKind.Helmet),
        (ItemCatalogue.Vest, ItemModelKind.Vest),
        (ItemCatalogue.Backpack, ItemModelKind.Backpack),
        (ItemCatalogue.Pills, ItemModelKind.Pills),
        (ItemCatalogue.FirstAid, ItemModelKind.FirstAidKit),
        (ItemCatalogue.Food, ItemModelKind.Food),
        (ItemCatalogue.Water, ItemModelKind.Water),
    ];

    /// <summary>Kinds by catalogue index, built once (-1: no model).</summary>
    private static readonly Lazy<int[]> ByIndex = new(() =>
    {
        var list = ItemManager.ItemsList;
        var kinds = new int[list.Count];
        Array.Fill(kinds, -1);
        foreach (var (name, kind) in Table)
        {
            var item = ItemManager.GetItemDataByName(name);
            if (item != null && (uint)item.ItemIndex < (uint)kinds.Length) kinds[item.ItemIndex] = (int)kind;
        }
        return kinds;
    });

    public static IReadOnlyList<(string Name, ItemModelKind Kind)> Entries => Table;

    /// <summary>The model of a catalogue item; null for unknown items.</summary>
    public static ItemModelKind? KindOf(ItemData? item) => item == null ? null : KindOf(item.ItemIndex);

    public static ItemModelKind? KindOf(int itemIndex)
    {
        var k = ByIndex.Value;
        return (uint)itemIndex < (uint)k.Length && k[itemIndex] >= 0 ? (ItemModelKind)k[itemIndex] : null;
    }
}
