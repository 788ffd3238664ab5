using Vandra.Engine.Networking;

namespace Vandra.Game.Items;

/// <summary>The inventory's trading with a container: moves between this character and the stock of the box it opened, checked by the server.</summary>
public sealed partial class CharacterInventory
{
    /// <summary>Stock of the container being traded with (server: the one opened within reach; owner: its copy).</summary>
    public CharacterInventory? PeerTrade;
    private StorageBox? _tradeBox;

    /// <summary>Server: opens a box's stock for this character when it is alive and within reach.</summary>
    public bool ServerOpenTrade(StorageBox box)
    {
        if (!Authoritative || box.Stock == null || box.Stock == this || character is not { IsAlive: true } c || !box.InReach(c)) return false;
        _tradeBox = box;
        PeerTrade = box.Stock;
        if (Owner is { IsLocal: false } owner) SendTarget(owner, nameof(TargetOpenTrade), box.NetId);
        return true;
    }

    [TargetRpc]
    private void TargetOpenTrade(uint boxNetId)
    {
        var box = Net?.FindIdentity(boxNetId)?.GameObject.GetComponent<StorageBox>();
        _tradeBox = box;
        PeerTrade = box?.Stock;
    }

    /// <summary>Ends the trade here and on the server.</summary>
    public void CloseTrade()
    {
        _tradeBox = null; PeerTrade = null;
        if (!Authoritative) SendCommand(nameof(CmdCloseTrade));
    }

    [Command]
    private void CmdCloseTrade() { _tradeBox = null; PeerTrade = null; }

    /// <summary>Server: the stock being traded with, when this character is alive and still within reach of its box.</summary>
    private CharacterInventory? TradeStock() =>
        _tradeBox != null && _tradeBox && PeerTrade != null && PeerTrade == _tradeBox.Stock && character is { IsAlive: true } c && _tradeBox.InReach(c) ? PeerTrade : null;

    /// <summary>The stack of this inventory with that id, preferring the one with that tag (several guns of one kind differ in rounds).</summary>
    private ItemCollector? FindStack(string itemid, int numtag)
    {
        ItemCollector? first = null;
        foreach (var c in Items)
        {
            if (c.Item?.ItemID != itemid || c.Num < 1) continue;
            if (c.NumTag == numtag) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Puts <paramref name="num"/> of one of this character's stacks into the container.</summary>
    public void AddItemByCollectorSync(ItemCollector stack, int num, int shortcut)
    {
        if (stack.Item == null) return;
        if (Authoritative) ServerAddToTrade(stack.Item.ItemID, num, stack.NumTag, shortcut);
        else SendCommand(nameof(CmdAddItemSync), stack.Item.ItemID, num, stack.NumTag, shortcut);
    }

    [Command]
    private void CmdAddItemSync([NetMaxLength(16)] string itemid, int num, int numtag, int shortcut) => ServerAddToTrade(itemid, num, numtag, shortcut);

    private bool ServerAddToTrade(string itemid, int num, int numtag, int shortcut)
    {
        var stock = TradeStock();
        var from = FindStack(itemid, numtag);
        if (stock == null || from?.Item is not { } item || num < 1 || num > from.Num || !stock.AddItemTest(item, num)) return false;
        if (!item.Stack) num = 1;
        int tag = from.NumTag;
        if (stock.AddItemByItemData(item, num, tag, shortcut is >= -1 and < MaxStacks ? shortcut : -1) == null) return false;
        RemoveItemByCollector(from, num);
        return true;
    }

    /// <summary>Takes <paramref name="num"/> of a container stack (an entry of <see cref="PeerTrade"/>) into this inventory.</summary>
    public void RemoveItemByCollectorSync(ItemCollector stack, int num)
    {
        if (PeerTrade == null || stack.Item == null) return;
        int index = PeerTrade.Items.IndexOf(stack);
        if (index < 0) return;
        if (Authoritative) ServerTakeFromTrade(index, num, stack.Item.ItemID);
        else SendCommand(nameof(CmdRemoveItemSync), index, num, stack.Item.ItemID);
    }

    [Command]
    private void CmdRemoveItemSync(int index, int num, [NetMaxLength(16)] string itemid) => ServerTakeFromTrade(index, num, itemid);

    private bool ServerTakeFromTrade(int index, int num, string itemid)
    {
        var stock = TradeStock();
        if (stock == null || index < 0 || index >= stock.Items.Count) return false;
        var from = stock.Items[index];
        if (from.Item is not { } item || item.ItemID != itemid || num < 1 || num > from.Num || !AddItemTest(item, num)) return false;
        if (!item.Stack) num = 1;
        if (AddItemByItemData(item, num, from.NumTag, -1) == null) return false;
        stock.RemoveItemByCollectorIndex(index, num);
        return true;
    }

    /// <summary>
    /// Overwrites the entry at list position <paramref name="invindex"/> (or appends at the end) with the item,
    /// count and tag of <paramref name="item"/>, without a shortcut. A list edit of the authoritative side.
    /// </summary>
    public bool PutCollector(ItemCollector item, int invindex)
    {
        var t = ItemManager.CloneItemData(item.Item);
        UpdateCount++;
        if (!Authoritative || t == null || item.Num < 1 || invindex < 0 || invindex > Items.Count) return false;
        if (invindex == Items.Count && ((Limited && Items.Count >= Capacity) || Items.Count >= MaxStacks)) return false;
        var entry = new ItemCollector { Item = t, ItemIndex = t.ItemIndex, Num = t.Stack ? item.Num : 1, NumTag = item.NumTag, Shortcut = -1 };
        var held = HeldStack;
        if (invindex == Items.Count) Items.Add(entry);
        else
        {
            UnEquipSlots(Items[invindex]);
            if (held == Items[invindex]) held = null;
            Items[invindex] = entry;
        }
        HeldIndexSet(held == null ? -1 : Items.IndexOf(held));
        Publish();
        return true;
    }

    /// <summary>
    /// Moves a stack of this character into the container at a chosen position: onto more of the same
    /// stackable item there, or into a new entry at the end of the stock.
    /// </summary>
    public void PutCollectorSync(ItemCollector stack, int invindex)
    {
        if (stack.Item == null) return;
        if (Authoritative) ServerPutToTrade(stack.Item.ItemID, invindex, stack.Num, stack.NumTag);
        else SendCommand(nameof(CmdPutCollector), stack.Item.ItemID, invindex, stack.Num, stack.NumTag);
    }

    [Command]
    private void CmdPutCollector([NetMaxLength(16)] string itemid, int invid, int num, int numtag) => ServerPutToTrade(itemid, invid, num, numtag);

    private bool ServerPutToTrade(string itemid, int invid, int num, int numtag)
    {
        var stock = TradeStock();
        var from = FindStack(itemid, numtag);
        if (stock == null || from?.Item is not { } item || num < 1 || num > from.Num || invid < 0 || invid > stock.Items.Count) return false;
        if (!item.Stack) num = 1;
        ItemCollector moved = new() { Item = item, Num = num, NumTag = from.NumTag };
        if (invid < stock.Items.Count)
        {
            // Only onto more of the same stackable item: what lies there is kept and counted on.
            var there = stock.Items[invid];
            if (there.Item?.ItemID != item.ItemID || !item.Stack) return false;
            moved.Num = (int)Math.Min((long)there.Num + num, int.MaxValue);
            moved.NumTag = there.NumTag;
            num = moved.Num - there.Num;
        }
        if (num < 1 || !stock.PutCollector(moved, invid)) return false;
        RemoveItemByCollector(from, num);
        return true;
    }

    /// <summary>Exchanges the list positions of two stacks of this inventory.</summary>
    public bool SwarpCollector(ItemCollector item1, ItemCollector item2)
    {
        int a = Items.IndexOf(item1), b = Items.IndexOf(item2);
        if (!Authoritative || a < 0 || b < 0 || a == b) return false;
        var held = HeldStack;
        (Items[a], Items[b]) = (Items[b], Items[a]);
        UpdateCount++;
        HeldIndexSet(held == null ? -1 : Items.IndexOf(held));
        Publish();
        return true;
    }

    /// <summary>Copies what a stack holds (item, count, tag, shortcut) into another stack record.</summary>
    public static void CopyCollector(ItemCollector item, ItemCollector source)
    {
        item.Item = source.Item; item.ItemIndex = source.ItemIndex; item.Num = source.Num; item.NumTag = source.NumTag; item.Shortcut = source.Shortcut;
    }
}
