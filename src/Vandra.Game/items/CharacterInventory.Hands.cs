namespace Vandra.Game.Items;

/// <summary>The inventory's held item: taking a stack in hand, the last one remembered, and the rounds of a held gun (server).</summary>
public sealed partial class CharacterInventory
{
    public ItemCollector? HeldStack => HeldIndex >= 0 && HeldIndex < Items.Count ? Items[HeldIndex] : null;
    public ItemData? HeldItem => HeldStack?.Item;

    // Hands --------------------------------------------------------------------------------------

    private void HeldIndexSet(int index)
    {
        foreach (var c in Items) c.InUse = false;
        if (index >= 0 && index < Items.Count) Items[index].InUse = true; else index = -1;
        // A weapon in the hands is not shown on the back as well.
        foreach (var s in itemStickers)
            if (s.equipType is not (EquipType.PrimaryUse or EquipType.FPSItemView)) s.IsVisible = s.itemCollector is not { InUse: true };
        if (IsServer) NetworkHeldIndex = index; else HeldIndex = index;
    }

    /// <summary>Server: takes a stack in hand (worn first when it goes on a slot); -1 for bare hands.</summary>
    public void ServerToggleUse(int index)
    {
        if (index < 0 || index >= Items.Count || Items[index].Item is not { Holdable: true } item) { HeldIndexSet(-1); Publish(); return; }
        var stack = Items[index];
        if (item.EquipType != EquipType.None && stack.EquipIndex < 0) EquipItemByCollector(stack);
        if (item.SavePreviousUse) previousPrimaryItem = stack;
        HeldIndexSet(index);
        Publish();
    }

    /// <summary>Takes the last remembered stack in hand again (bare hands when it is gone).</summary>
    public void EquipPreviousPrimary() => EquipItem(previousPrimaryItem == null ? -1 : Items.IndexOf(previousPrimaryItem));

    // Rounds (server) ----------------------------------------------------------------------------

    public bool ServerHasRound()
    {
        var s = HeldStack; var w = s?.Item?.Weapon;
        if (s == null || w == null) return false;
        return w.InfinityAmmo || s.NumTag > 0;
    }

    public void ServerConsumeRound()
    {
        var s = HeldStack; var w = s?.Item?.Weapon;
        if (s == null || w == null || w.InfinityAmmo) return;
        if (s.NumTag > 0) { s.NumTag--; Publish(); }
    }

    /// <summary>Server: one reload step of the held gun, taking rounds from the reserve.</summary>
    public bool ServerReloadStep()
    {
        var s = HeldStack; var w = s?.Item?.Weapon;
        if (s == null || w == null) return false;
        var ammoItem = ItemManager.GetItemDataByID(w.ItemUsed);
        int reserve = ammoItem == null || w.InfinityAmmo ? int.MaxValue : GetItemNum(ammoItem);
        int ammo = Math.Max(0, s.NumTag);
        int next = FPSWeaponEquipment.ReloadStep(ammo, w.AmmoMax, w.ClipSize, reserve, out int used);
        if (next == ammo) return false;
        if (ammoItem != null && !w.InfinityAmmo && used > 0) RemoveItem(ammoItem, used);
        s = HeldStack;
        if (s == null) return false;
        s.NumTag = next;
        Publish();
        return true;
    }
}
