using Vandra.Game.Ai;
using Vandra.Game.Items;

namespace Vandra.Game.Content;

/// <summary>What computer fighters are armed with, stage by stage: a sidearm first, then a rifle, armour, supplies.</summary>
internal static class FighterKits
{
    /// <summary>Each stage: items and their counts (a gun's count is its loaded rounds, 0 for a full magazine), one of them or all, the base wait before the next.</summary>
    private static readonly (string[] Items, int[] Counts, bool OneOf, float NextTime)[] Table =
    [
        ([ItemCatalogue.Pistol, ItemCatalogue.Ammo9mm], [0, 45], false, 30),
        ([ItemCatalogue.Rifle, ItemCatalogue.Ammo556], [0, 90], false, 30),
        ([ItemCatalogue.Helmet, ItemCatalogue.Vest], [1, 1], false, 30),
        ([ItemCatalogue.FirstAid, ItemCatalogue.Pills], [1, 2], false, 30),
    ];

    /// <summary>Every item the stages name, for the catalogue's load check.</summary>
    public static IEnumerable<string> Names() => Table.SelectMany(t => t.Items);

    private static readonly Lazy<ItemSet[]> Built = new(Build);

    /// <summary>The stages as item sets of the loaded catalogue (read-only, shared by every fighter).</summary>
    public static ItemSet[] Stages() => Built.Value;

    private static ItemSet[] Build() => Array.ConvertAll(Table, t => new ItemSet
    {
        Items = Array.ConvertAll(t.Items, n => ItemManager.GetItemDataByName(n) ?? throw new InvalidDataException($"fighter kit: '{n}' is not in the item catalogue")),
        Counts = t.Counts,
        RandomEquipOne = t.OneOf,
        NextTime = t.NextTime,
    });
}
