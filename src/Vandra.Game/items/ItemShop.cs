using Vandra.Game.Content;
using Vandra.Game.Frontend;
using Vandra.Game.Player;
namespace Vandra.Game.Items;

/// <summary>
/// A debugging shop: an immediate-mode list of items, each with a "Buy" button that gives the local
/// playing character one of it for free. It works only in the sandbox level of a debug build; the
/// server checks the same before it gives anything.
/// </summary>
public sealed class ItemShop : Component
{
    public const float RowHeight = 80;
    /// <summary>The items on sale; empty means the whole catalogue.</summary>
    public ItemData[] Items = [];
    private static readonly Lazy<Dictionary<string, LevelType>> SceneTypes = new(() =>
    {
        var map = new Dictionary<string, LevelType>(StringComparer.Ordinal);
        foreach (var l in Presets.CreateLevelPresets()) map.TryAdd(l.SceneName, l.Type);
        return map;
    });
    private string _scene = "\0";
    private bool _open;

#if DEBUG
    public static bool IsDebugBuild => true;
#else
    public static bool IsDebugBuild => false;
#endif

    /// <summary>Whether a scene is the level of a sandbox preset.</summary>
    public static bool IsSandbox(string sceneName) => SceneTypes.Value.TryGetValue(sceneName, out var t) && t == LevelType.Sandbox;

    /// <summary>Whether the shop works in this world now: a debug build in the sandbox level.</summary>
    public static bool WorksIn(World world) => IsDebugBuild && IsSandbox(world.Scenes.ActiveSceneName);

    /// <summary>The shop of a world, made once where it works.</summary>
    public static ItemShop? Ensure(World world)
    {
        if (!WorksIn(world)) return null;
        var list = world.FindObjectsOfType<ItemShop>();
        return list.Count > 0 ? list[0] : world.CreateObject("ItemShop").AddComponent<ItemShop>();
    }

    public IReadOnlyList<ItemData> OnSale => Items.Length > 0 ? Items : ItemManager.ItemsList;

    public bool Sells(ItemData item)
    {
        foreach (var i in OnSale) if (i.ItemID == item.ItemID) return true;
        return false;
    }

    protected override void OnGUI()
    {
        var scene = World.Scenes.ActiveSceneName;
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _open = WorksIn(World); }
        if (!_open) return;
        var gui = World.Gui;
        var color = gui.Color;
        var items = OnSale;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            float y = RowHeight * i;
            gui.Color = item.Color;
            gui.Box(new Rect(10, y, 50, 50));
            gui.Color = color;
            gui.Label(new Rect(80, y, 200, 50), item.ItemName);
            if (gui.Button(new Rect(400, y, 100, 50), "Buy")) Buy(item);
        }
    }

    /// <summary>Gives one of the item to the local playing character (through its server).</summary>
    public void Buy(ItemData item)
    {
        if (!WorksIn(World)) return;
        var all = CharacterSystem.All(World);
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsMine && all[i].inventory is { } inv) { inv.RequestBuy(item); return; }
    }
}
