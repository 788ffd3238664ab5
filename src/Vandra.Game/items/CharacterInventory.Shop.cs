using Vandra.Engine.Networking;

namespace Vandra.Game.Items;

/// <summary>The inventory's side of the shop: one item at a time, where a shop sells it.</summary>
public sealed partial class CharacterInventory
{
    private float _lastBuy = float.NegativeInfinity;

    /// <summary>Asks for one of a shop item (given free, where the shop works).</summary>
    public void RequestBuy(ItemData item)
    {
        if (Authoritative) ServerBuy(item.ItemID);
        else SendCommand(nameof(CmdBuyItem), item.ItemID);
    }

    [Command]
    private void CmdBuyItem([NetMaxLength(16)] string itemid) => ServerBuy(itemid);

    private bool ServerBuy(string itemid)
    {
        if (!Authoritative || character is not { IsAlive: true } || ItemShop.Ensure(World) is not { } shop) return false;
        if (ItemManager.GetItemDataByID(itemid) is not { } item || !shop.Sells(item) || Time.time - _lastBuy < 0.1f) return false;
        _lastBuy = Time.time;
        return AddItemByItemData(item, 1, -1, -1) != null;
    }
}
