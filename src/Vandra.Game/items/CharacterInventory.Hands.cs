namespace Vandra.Game.Items;

/// <summary>
/// The inventory's held item: taking a stack in hand, the last one remembered, and the rounds of a held
/// gun (server): a reload runs on the server's clock, a step of the weapon's clip at a time, and no
/// shot goes while it runs.
/// </summary>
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
        if (index != _reloadHeld) CancelReload();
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

    // Reloading (server) ---------------------------------------------------------------------------

    /// <summary>Seconds of network jitter forgiven when a shot arrives just before the reload step it waits for ends.</summary>
    public const float ReloadLeeway = 0.1f;
    private float _reloadEnds = float.NaN;
    private int _reloadHeld = -1;

    /// <summary>Server: a reload of the held gun is running.</summary>
    public bool ServerReloading => !float.IsNaN(_reloadEnds);

    /// <summary>Server: the held gun could take a reload step now (room in the magazine, rounds in reserve).</summary>
    private bool CanReloadStep()
    {
        var s = HeldStack; var w = s?.Item?.Weapon;
        if (s == null || w == null || Math.Max(0, s.NumTag) >= w.AmmoMax) return false;
        var ammoItem = ItemManager.GetItemDataByID(w.ItemUsed);
        return ammoItem == null || w.InfinityAmmo || GetItemNum(ammoItem) >= 1;
    }

    /// <summary>Server: starts reloading the held gun; its first step completes after the weapon's step time on the server's clock.</summary>
    public bool ServerStartReload()
    {
        if (ServerReloading || !CanReloadStep()) return false;
        _reloadHeld = HeldIndex;
        _reloadEnds = Time.time + HeldStack!.Item!.Weapon!.ReloadStepTime;
        return true;
    }

    private void CancelReload() { _reloadEnds = float.NaN; _reloadHeld = -1; }

    /// <summary>Server, every frame: completes the reload steps that are due, one step time apart, until the magazine is full or the reserve empty.</summary>
    private void UpdateReload(float now)
    {
        while (ServerReloading && now >= _reloadEnds)
        {
            if (HeldIndex != _reloadHeld || !ServerReloadStep() || !CanReloadStep()) { CancelReload(); return; }
            _reloadEnds += HeldStack!.Item!.Weapon!.ReloadStepTime;
        }
    }

    /// <summary>
    /// Server: whether the held gun may fire now: no reload running, or only the last step of one
    /// left, ending within <see cref="ReloadLeeway"/> (it completes now).
    /// </summary>
    public bool ServerReadyToFire(float now)
    {
        if (!ServerReloading) return true;
        if (now + ReloadLeeway >= _reloadEnds) UpdateReload(_reloadEnds);
        return !ServerReloading;
    }
}
