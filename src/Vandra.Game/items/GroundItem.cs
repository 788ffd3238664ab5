using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Content;
using Vandra.Game.Player;

namespace Vandra.Game.Items;

/// <summary>
/// An item lying in the world (a catalogue item with its count and tag, or a backpack carrying a whole
/// inventory text). The server hands it to the first character that asks and can carry it, then removes it.
/// </summary>
public sealed class GroundItem : NetworkBehaviour
{
    public const string Template = "item/ground";
    public const string BackpackTemplate = "item/backpack";
    public string ItemID = "";
    public int Quantity = 1;
    public int NumTag = -1;
    /// <summary>Backpacks: the inventory text they carry (server only).</summary>
    public string SyncItemdata = "";
    public bool IsBackpack;
    private bool _taken;

    public string NetworkItemID { get => ItemID; set => SetSyncVar(ref ItemID, value, 0); }
    public int NetworkQuantity { get => Quantity; set => SetSyncVar(ref Quantity, value, 1); }
    public int NetworkNumTag { get => NumTag; set => SetSyncVar(ref NumTag, value, 2); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (GroundItem g) => ref g.ItemID, maxLength: 16);
        vars.Add(1, static (GroundItem g) => ref g.Quantity);
        vars.Add(2, static (GroundItem g) => ref g.NumTag);
    }

    public ItemData? Item => ItemManager.GetItemDataByID(ItemID);
    public bool Taken => _taken;

    protected override void Awake()
    {
        if (GetComponent<GroundItemModel>() == null) GameObject.AddComponent<GroundItemModel>();
    }

    public void SetupDrop(int numtag, int num) { NetworkNumTag = numtag; NetworkQuantity = num; }

    /// <summary>Server: spawns a ground item of <paramref name="item"/> on every peer.</summary>
    public static GameObject? RequestSpawnItem(NetworkManager net, ItemData item, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        if (!net.IsServer || num < 1) return null;
        var t = net.World.Templates.Get(Template);
        if (t == null) return null;
        var go = net.Instantiate(t, position, rotation);
        var g = go.GetComponent<GroundItem>()!;
        g.ItemID = item.ItemID; g.Quantity = num; g.NumTag = numtag;
        net.Spawn(go);
        return go;
    }

    /// <summary>Server: spawns a backpack holding an inventory text.</summary>
    public static GameObject? RequestSpawnBackpack(NetworkManager net, string text, Vector3 position)
    {
        if (!net.IsServer) return null;
        var t = net.World.Templates.Get(BackpackTemplate);
        if (t == null) return null;
        var go = net.Instantiate(t, position, Quaternion.Identity);
        var g = go.GetComponent<GroundItem>()!;
        g.IsBackpack = true; g.SyncItemdata = text;
        net.Spawn(go);
        return go;
    }

    /// <summary>The message "Pickup" (server): into the character's inventory, once; a full inventory leaves it here.</summary>
    private void Pickup(object? arg)
    {
        var character = arg as CharacterSystem ?? (arg as GameObject)?.GetComponent<CharacterSystem>();
        if (character != null) TryPickup(character);
    }

    public bool TryPickup(CharacterSystem character)
    {
        if (_taken || !IsServer || !character.IsAlive || character.inventory == null) return false;
        var inv = character.inventory;
        if (IsBackpack)
        {
            _taken = true;
            inv.AddItemFromText(SyncItemdata);
        }
        else
        {
            var item = Item;
            if (item == null || !inv.AddItemTest(item, Quantity)) return false;
            _taken = true;
            var slot = inv.stickerTarget;
            if (slot != null && slot.equipType == item.EquipType)
            {
                // Onto the chosen slot: what it wears makes room, or another of the kind when it is empty.
                if (!inv.DropItemBySticker(slot)) inv.DropItemBySameEquipType(item);
                var stack = inv.AddItemByItemData(item, Quantity, NumTag, -1);
                if (stack != null) inv.EquipItemToStickerByCollector(stack, slot);
            }
            else
            {
                // No slot chosen, or one the item does not fit (that slot stays as it was).
                inv.DropItemBySameEquipType(item);
                inv.AddItemByItemData(item, Quantity, NumTag, -1);
            }
        }
        SoundGate.Play(character.Audiosource, SoundBank.Get("pickup"));
        Net?.Destroy(GameObject);
        return true;
    }
}

/// <summary>Drops a dead character's inventory: every stack on its own, or one backpack.</summary>
public sealed class CharacterItemDroper : Component, ICharacterGameplayPart
{
    public bool DropSplit = true;
    public CharacterSystem? character;

    protected override void Awake() => character ??= GetComponent<CharacterSystem>();

    /// <summary>Server: lays the inventory on the ground at the character and empties it.</summary>
    public int DropItem()
    {
        var inv = character?.inventory;
        var net = character?.Net;
        if (inv == null || net == null || !net.IsServer || inv.Items.Count == 0) return 0;
        var pos = Transform.Position + new Vector3(0, 0.2f, 0);
        int n = 0;
        if (DropSplit)
        {
            foreach (var c in inv.Items.ToArray())
                if (c.Item != null && GroundItem.RequestSpawnItem(net, c.Item, c.NumTag, c.Num, pos, Quaternion.Identity) != null) n++;
        }
        else if (GroundItem.RequestSpawnBackpack(net, inv.GetItemDataText(), pos) != null) n = 1;
        inv.RemoveAllItem();
        return n;
    }
}
