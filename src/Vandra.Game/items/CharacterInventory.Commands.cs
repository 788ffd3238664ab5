using Vandra.Engine.Networking;
using Vandra.Game.Player;

namespace Vandra.Game.Items;

/// <summary>What the owner asks of its inventory: the server checks each request against its own list before acting.</summary>
public sealed partial class CharacterInventory
{
    private ItemCollector? CheckStack(int index, string itemid) =>
        index >= 0 && index < Items.Count && Items[index].Item?.ItemID == itemid && character is { IsAlive: true } ? Items[index] : null;

    [Command]
    private void CmdEquip(int index, [NetMaxLength(16)] string itemid)
    {
        if (index == -1) { ServerToggleUse(-1); return; }
        if (CheckStack(index, itemid) != null) ServerToggleUse(index);
    }

    public void Drop(int index, int num)
    {
        if (index < 0 || index >= Items.Count || Items[index].Item == null) return;
        var s = Items[index];
        if (Authoritative) DropItemByCollector(s, num);
        else SendCommand(nameof(CmdDropitem), s.Item!.ItemID, s.NumTag, num, Transform.Position, Quaternion.Identity);
    }

    [Command]
    private void CmdDropitem([NetMaxLength(16)] string itemid, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        var item = ItemManager.GetItemDataByID(itemid);
        if (item == null || character is not { IsAlive: true }) return;
        int index = Items.FindIndex(c => c.Item?.ItemID == itemid);
        if (index < 0 || num < 1 || num > Items[index].Num) return;
        if (!float.IsFinite(position.X + position.Y + position.Z) || Vector3.Distance(position, Transform.Position) > 3f) return;
        DropItemByCollector(Items[index], num);
    }

    public void UseItem(int index)
    {
        if (index < 0 || index >= Items.Count || Items[index].Item == null) return;
        if (Authoritative) ServerUse(index);
        else SendCommand(nameof(CmdUseItem), index, Items[index].Item!.ItemID);
    }

    [Command]
    private void CmdUseItem(int index, [NetMaxLength(16)] string itemid)
    {
        if (CheckStack(index, itemid) != null) ServerUse(index);
    }

    private void ServerUse(int index)
    {
        var s = Items[index]; var use = s.Item?.Use;
        if (use == null || character is not PlayerCharacter pc || !pc.IsAlive) return;
        if (!RemoveItemByCollector(s, 1)) return;
        if (use.Pills > 0) pc.ServerAddPill(use.Pills);
        if (use.Heal > 0) pc.ServerHeal(use.Heal);
    }

    /// <summary>Starts a reload of the held gun: on the server, which runs it on its own clock.</summary>
    public void RequestReload()
    {
        if (Authoritative) ServerStartReload();
        else if (HeldStack?.Item is { } item) SendCommand(nameof(CmdReload), HeldIndex, item.ItemID);
    }

    [Command]
    private void CmdReload(int index, [NetMaxLength(16)] string itemid)
    {
        if (index != HeldIndex || CheckStack(index, itemid)?.Item?.Weapon == null) return;
        ServerStartReload();
    }

    /// <summary>Exchanges the quick-bar places of two stacks (through the server on a client).</summary>
    public void SwarpShortcut(int index1, int index2)
    {
        if (Authoritative) ServerSwapShortcut(index1, index2);
        else SendCommand(nameof(CmdSwapShortcut), index1, index2);
    }

    [Command]
    private void CmdSwapShortcut(int index1, int index2) => ServerSwapShortcut(index1, index2);

    private void ServerSwapShortcut(int a, int b)
    {
        if (a < 0 || b < 0 || a >= Items.Count || b >= Items.Count || a == b) return;
        (Items[a].Shortcut, Items[b].Shortcut) = (Items[b].Shortcut, Items[a].Shortcut);
        UpdateCount++;
        Publish();
    }

    /// <summary>Picks a ground item within reach up onto a chosen slot (checked on the server).</summary>
    public void PickupToSticker(GameObject target, ItemSticker slot)
    {
        int index = Array.IndexOf(itemStickers, slot);
        var id = target.GetComponent<NetworkIdentity>();
        if (index < 0 || id == null) return;
        if (Authoritative) ServerPickupToSticker(id.NetId, index);
        else { character?.ReportPose(); SendCommand(nameof(CmdPickupToSticker), id.NetId, index); }
    }

    [Command]
    private void CmdPickupToSticker(uint netId, int slot) => ServerPickupToSticker(netId, slot);

    private void ServerPickupToSticker(uint netId, int slot)
    {
        if (character is not { IsAlive: true } c || slot < 0 || slot >= itemStickers.Length || Net?.FindIdentity(netId)?.GameObject.GetComponent<GroundItem>() is not { } g) return;
        if (!c.CanReach(g.GameObject)) return;
        stickerTarget = itemStickers[slot];
        try { g.TryPickup(c); }
        finally { stickerTarget = null; }
    }
}
