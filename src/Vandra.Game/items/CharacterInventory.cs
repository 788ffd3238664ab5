using System.Text;
using Vandra.Engine.Networking;
using Vandra.Game.Match;
using Vandra.Game.Player;

namespace Vandra.Game.Items;

/// <summary>
/// A character's stacks and worn slots. The server holds the list and changes it (pick-ups, drops, use,
/// reloads, respawn kit); the owner asks for changes by commands that the server checks, and every
/// machine follows through the synchronised inventory and slot texts.
/// </summary>
public sealed class CharacterInventory : NetworkBehaviour, ICharacterInventory, ICharacterGameplayPart
{
    public const int MaxTextLength = 2048;
    public const int MaxStacks = 64;
    public CharacterSystem? character;
    public readonly List<ItemCollector> Items = new();
    public ItemSticker[] itemStickers = DefaultStickers();
    public ItemDataPackage[] StarterItems = [];
    public bool Limited = true;
    public int LimitedSlot = 12;
    public bool IsReady;
    public bool EquipStarter = true;
    public string StickerTextData = "";
    public int UpdateCount;
    public string ItemTextData = "";
    /// <summary>List position of the stack held in the hands; -1 for bare hands.</summary>
    public int HeldIndex = -1;
    public FPSItemEquipment? FPSEquipment;
    /// <summary>Server: the slot chosen for the pick-up being handed over (a ground item dropped onto a slot).</summary>
    public ItemSticker? stickerTarget;
    /// <summary>The last stack taken in hand whose item remembers it.</summary>
    public ItemCollector? previousPrimaryItem;
    private int _fpsBuiltFor = -2;
    private string _fpsBuiltItem = "";

    public string NetworkStickerTextData { get => StickerTextData; set => SetSyncVar(ref StickerTextData, value, 0); }
    public int NetworkUpdateCount { get => UpdateCount; set => SetSyncVar(ref UpdateCount, value, 1); }
    public string NetworkItemTextData { get => ItemTextData; set => SetSyncVar(ref ItemTextData, value, 2); }
    public int NetworkHeldIndex { get => HeldIndex; set => SetSyncVar(ref HeldIndex, value, 3); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (CharacterInventory i) => ref i.StickerTextData, static (i, o, n) => i.OnInventoryChanged(n), maxLength: MaxTextLength);
        vars.Add(1, static (CharacterInventory i) => ref i.UpdateCount);
        vars.Add(2, static (CharacterInventory i) => ref i.ItemTextData, static (i, o, n) => i.OnItemTextChanged(n), maxLength: MaxTextLength);
        vars.Add(3, static (CharacterInventory i) => ref i.HeldIndex);
    }

    public static ItemSticker[] DefaultStickers() =>
    [
        new() { Index = 0, equipType = EquipType.PrimaryGun, Tag = "1" },
        new() { Index = 1, equipType = EquipType.PrimaryGun, Tag = "2" },
        new() { Index = 2, equipType = EquipType.SecondaryGun },
        new() { Index = 3, equipType = EquipType.MeleeWeapon },
        new() { Index = 4, equipType = EquipType.Head },
        new() { Index = 5, equipType = EquipType.Armor },
        new() { Index = 6, equipType = EquipType.BackPack },
    ];

    protected override void Awake() => character ??= GetComponent<CharacterSystem>();

    protected override void Start() { if (character != null) ItemShop.Ensure(World); }

    public override void OnStartServer()
    {
        if (EquipStarter) ApplyStarterItem();
        IsReady = true;
    }

    /// <summary>True where the list is authoritative: the server, or an object that is not networked.</summary>
    private bool Authoritative => Identity is not { IsSpawned: true } id || id.IsServer;

    // ICharacterInventory
    public string ItemText => GetItemDataText();
    public string EquipText => GenStickerTextData();
    public int FPSItemIndex => HeldIndex;
    public int ItemCount => Items.Count;
    public void ApplyStarterItems() => ApplyStarterItem();
    public void SetEquipFromText(string text) => ApplySlotText(text);
    public void EquipItem(int index) { if (Authoritative) ServerToggleUse(index); else SendCommand(nameof(CmdEquip), index, index >= 0 && index < Items.Count ? Items[index].Item?.ItemID ?? "" : ""); }

    public ItemCollector? HeldStack => HeldIndex >= 0 && HeldIndex < Items.Count ? Items[HeldIndex] : null;
    public ItemData? HeldItem => HeldStack?.Item;

    /// <summary>Capacity: the base number of stacks plus what worn equipment adds.</summary>
    public int Capacity
    {
        get
        {
            int plus = 0;
            foreach (var c in Items) if (c.EquipIndex >= 0 && c.Item != null) plus += c.Item.InventoryPlus;
            return LimitedSlot + plus;
        }
    }

    // Stacks ----------------------------------------------------------------------------------

    public ItemCollector? AddItemByItemData(ItemData? item, int num, int numtag, int shortcut) => Add(item, num, numtag, shortcut, true);
    public ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut) => Add(item, num, numtag, shortcut, false);

    private ItemCollector? Add(ItemData? item, int num, int numtag, int shortcut, bool limited)
    {
        UpdateCount++;
        var t = ItemManager.CloneItemData(item);
        if (t == null || num <= 0) return null;
        if (t.Stack)
        {
            var existing = Items.Find(c => c.Item?.ItemID == t.ItemID);
            if (existing != null) { existing.Num = (int)Math.Min((long)existing.Num + num, int.MaxValue); Publish(); return existing; }
        }
        if ((limited && Limited && Items.Count >= Capacity) || Items.Count >= MaxStacks) return null;
        var stack = new ItemCollector { Item = t, ItemIndex = t.ItemIndex, NumTag = numtag, Shortcut = shortcut, Num = t.Stack ? num : 1 };
        if (t.Weapon != null && stack.NumTag < 0) stack.NumTag = 0;
        Items.Add(stack);
        if (limited && t.AutoEquip && t.EquipType != EquipType.None) EquipItemByCollector(stack);
        Publish();
        return stack;
    }

    public bool AddItemTest(ItemData? item, int num)
    {
        var t = ItemManager.CloneItemData(item);
        if (t == null || num <= 0) return false;
        if (t.Stack && Items.Exists(c => c.Item?.ItemID == t.ItemID)) return true;
        return !(Limited && Items.Count >= Capacity) && Items.Count < MaxStacks;
    }

    public bool RemoveItem(ItemData? item, int num) => RemoveAt(item == null ? -1 : Items.FindIndex(c => c.Item?.ItemID == item.ItemID), num);
    public bool RemoveItemByCollector(ItemCollector collector, int num) => RemoveAt(Items.IndexOf(collector), num);
    public bool RemoveItemByCollectorIndex(int index, int num) => RemoveAt(index, num);

    private bool RemoveAt(int index, int num)
    {
        UpdateCount++;
        if (num < 1 || index < 0 || index >= Items.Count) return false;
        var c = Items[index];
        if (c.Num < 1) return false;
        c.Num -= Math.Min(num, c.Num);
        if (c.Num == 0)
        {
            UnEquipSlots(c);
            var held = HeldStack;
            Items.RemoveAt(index);
            HeldIndexSet(held == null || held == c ? -1 : Items.IndexOf(held));
        }
        Publish();
        return true;
    }

    public void RemoveAllItem()
    {
        foreach (var c in Items) { c.Num = 0; UnEquipSlots(c); }
        Items.Clear();
        HeldIndexSet(-1);
        Publish();
    }

    public int GetItemNum(ItemData? item) => StackOf(item)?.Num ?? 0;
    public bool CheckItem(ItemData? item, int num) => item != null && Items.Exists(c => c.Item?.ItemID == item.ItemID && c.Num >= num);

    // The first stack of an item; a plain loop, as weapons ask for their ammunition every frame.
    private ItemCollector? StackOf(ItemData? item)
    {
        if (item == null) return null;
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].Item?.ItemID == item.ItemID) return Items[i];
        return null;
    }

    // Text ---------------------------------------------------------------------------------------

    /// <summary>Inventory text: ids, counts, tags and shortcuts, each value followed by ",".</summary>
    public string GetItemDataText() => BuildText(Items);

    public static string BuildText(IEnumerable<ItemCollector> stacks)
    {
        var ids = new StringBuilder(); var nums = new StringBuilder(); var tags = new StringBuilder(); var cuts = new StringBuilder();
        foreach (var c in stacks)
        {
            if (c.Item == null) continue;
            ids.Append(c.Item.ItemID).Append(',');
            nums.Append(c.Num.ToString(CultureInfo.InvariantCulture)).Append(',');
            tags.Append(c.NumTag.ToString(CultureInfo.InvariantCulture)).Append(',');
            cuts.Append(c.Shortcut.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        return ids + "|" + nums + "|" + tags + "|" + cuts;
    }

    /// <summary>Parses an inventory text into (item, count, tag, shortcut); unknown ids and empty entries are skipped, bad numbers read 0.</summary>
    public static List<(ItemData Item, int Num, int NumTag, int Shortcut)> ParseText(string? text)
    {
        var list = new List<(ItemData, int, int, int)>();
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength * 4) return list;
        var s = text.Split('|');
        if (s.Length < 4) return list;
        var ids = s[0].Split(','); var nums = s[1].Split(','); var tags = s[2].Split(','); var cuts = s[3].Split(',');
        for (int i = 0; i < ids.Length && list.Count < MaxStacks; i++)
        {
            if (ids[i].Length == 0) continue;
            var item = ItemManager.GetItemDataByID(ids[i]);
            if (item == null) continue;
            list.Add((item, Num(nums, i), Num(tags, i), Num(cuts, i)));
        }
        return list;
    }

    private static int Num(string[] a, int i) => i < a.Length ? PlayersManager.ParseInt(a[i]) : 0;

    public void AddItemFromText(string text)
    {
        UpdateCount++;
        foreach (var (item, num, tag, cut) in ParseText(text)) AddItemByItemDataNoLimit(item, num, tag, cut);
    }

    public void SetItemsFromText(string text)
    {
        RemoveAllItem();
        AddItemFromText(text);
    }

    // Slots --------------------------------------------------------------------------------------

    /// <summary>Slot text: each slot's shown catalogue index or -1, each followed by ",".</summary>
    public string GenStickerTextData()
    {
        var sb = new StringBuilder();
        foreach (var s in itemStickers) sb.Append((s.ItemIndex >= 0 && s.IsVisible ? s.ItemIndex : -1).ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>Shows the slots of a slot text on a machine that does not hold the list.</summary>
    public void ApplySlotText(string text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return;
        var parts = text.Split(',');
        for (int i = 0; i < parts.Length && i < itemStickers.Length; i++)
        {
            if (parts[i].Length == 0 || !int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) continue;
            itemStickers[i].ItemIndex = v >= 0 && ItemManager.GetItem(v) is { } item && item.EquipType == itemStickers[i].equipType ? v : -1;
        }
    }

    private void OnInventoryChanged(string text) { if (!IsServer) ApplySlotText(text); }

    private void OnItemTextChanged(string text)
    {
        if (IsServer) return;
        Items.Clear();
        foreach (var (item, num, tag, cut) in ParseText(text))
            Items.Add(new ItemCollector { Item = item, ItemIndex = item.ItemIndex, Num = item.Stack ? Math.Max(1, num) : 1, NumTag = tag, Shortcut = cut });
    }

    public ItemSticker? GetItemSticker(EquipType type, string tag = "") => Array.Find(itemStickers, s => s.equipType == type && (tag.Length == 0 || s.Tag == tag));

    /// <summary>Armour fraction of the item worn on the first slot of that type.</summary>
    public float WornArmor(EquipType slot)
    {
        foreach (var s in itemStickers)
            if (s.equipType == slot && s.itemCollector?.Item is { } item && s.itemCollector.EquipIndex == s.Index) return Math.Clamp(item.Armor, 0, 1);
        if (!Authoritative)
            foreach (var s in itemStickers)
                if (s.equipType == slot && ItemManager.GetItem(s.ItemIndex) is { } shown) return Math.Clamp(shown.Armor, 0, 1);
        return 0;
    }

    public bool EquipItemByCollector(ItemCollector stack)
    {
        var item = stack.Item;
        if (item == null || stack.Num < 1 || item.EquipType == EquipType.None) return false;
        ItemSticker? target = null;
        foreach (var s in itemStickers) if (s.equipType == item.EquipType && s.itemCollector == null) { target = s; break; }
        if (target == null) target = Array.FindLast(itemStickers, s => s.equipType == item.EquipType);
        return target != null && EquipItemToStickerByCollector(stack, target);
    }

    public bool EquipItemToStickerByCollector(ItemCollector stack, ItemSticker slot)
    {
        if (stack.Item == null || slot.equipType != stack.Item.EquipType) return false;
        UpdateCount++;
        foreach (var c in Items) if (c.EquipIndex == slot.Index) c.EquipIndex = -1;
        if (stack.EquipIndex >= 0 && stack.EquipIndex < itemStickers.Length) ClearSlot(itemStickers[stack.EquipIndex]);
        Wear(stack, slot);
        HeldIndexSet(HeldIndex);
        Publish();
        return true;
    }

    /// <summary>Wears the stack on the first slot with that tag and the item's type.</summary>
    public bool EquipItemToStickerByCollector(ItemCollector stack, string tag)
    {
        var slot = stack.Item == null ? null : Array.Find(itemStickers, s => s.Tag == tag && s.equipType == stack.Item.EquipType);
        return slot != null && EquipItemToStickerByCollector(stack, slot);
    }

    public ItemSticker? GetStickerByItemCollector(ItemCollector stack) =>
        stack.EquipIndex < 0 ? null : Array.Find(itemStickers, s => s.Index == stack.EquipIndex);

    /// <summary>The stacks worn on two slots change places when each fits the other slot.</summary>
    public bool SwapEquppedSticker(ItemSticker sticker1, ItemSticker sticker2)
    {
        if (!Authoritative || sticker1 == sticker2) return false;
        var a = Items.Find(c => c.EquipIndex == sticker1.Index);
        var b = Items.Find(c => c.EquipIndex == sticker2.Index);
        if (a == null && b == null) return false;
        if ((a != null && a.Item?.EquipType != sticker2.equipType) || (b != null && b.Item?.EquipType != sticker1.equipType)) return false;
        UpdateCount++;
        if (a != null) UnEquipSlots(a);
        if (b != null) UnEquipSlots(b);
        if (a != null) Wear(a, sticker2);
        if (b != null) Wear(b, sticker1);
        HeldIndexSet(HeldIndex);
        Publish();
        return true;
    }

    private static void Wear(ItemCollector stack, ItemSticker slot)
    {
        stack.EquipIndex = slot.Index;
        slot.ItemIndex = stack.ItemIndex;
        slot.itemCollector = stack;
    }

    /// <summary>Picks a ground item within reach up onto a chosen slot (checked on the server).</summary>
    public void PickupToSticker(GameObject target, ItemSticker slot)
    {
        int index = Array.IndexOf(itemStickers, slot);
        var id = target.GetComponent<NetworkIdentity>();
        if (index < 0 || id == null) return;
        if (Authoritative) ServerPickupToSticker(id.NetId, index);
        else SendCommand(nameof(CmdPickupToSticker), id.NetId, index);
    }

    [Command]
    private void CmdPickupToSticker(uint netId, int slot) => ServerPickupToSticker(netId, slot);

    private void ServerPickupToSticker(uint netId, int slot)
    {
        if (character is not { IsAlive: true } c || slot < 0 || slot >= itemStickers.Length || Net?.FindIdentity(netId)?.GameObject.GetComponent<GroundItem>() is not { } g) return;
        if (Vector3.Distance(g.Transform.Position, c.Transform.Position) > 3f) return;
        stickerTarget = itemStickers[slot];
        try { g.TryPickup(c); }
        finally { stickerTarget = null; }
    }

    public void UnEquipItem(ItemCollector stack) { UnEquipSlots(stack); Publish(); }

    private void UnEquipSlots(ItemCollector stack)
    {
        foreach (var s in itemStickers) if (s.itemCollector == stack) ClearSlot(s);
        stack.EquipIndex = -1;
    }

    private static void ClearSlot(ItemSticker s) { s.itemCollector = null; s.ItemIndex = -1; }

    /// <summary>Drops the whole stack worn on the slot; false when the slot is empty.</summary>
    public bool DropItemBySticker(ItemSticker slot)
    {
        var c = Items.Find(x => x.EquipIndex == slot.Index);
        if (c == null) return false;
        DropItemByCollector(c, c.Num);
        return true;
    }

    /// <summary>Makes room for a unique item: drops an unworn one of its type, else the worn one once every slot of the type is taken.</summary>
    public bool DropItemBySameEquipType(ItemData item)
    {
        if (!item.UniqueItem || item.EquipType == EquipType.None) return false;
        int n = 0;
        foreach (var s in itemStickers) if (s.equipType == item.EquipType) n++;
        foreach (var c in Items)
            if (c.Item is { UniqueItem: true } ci && ci.EquipType == item.EquipType && c.EquipIndex == -1) { DropItemByCollector(c, c.Num); return true; }
        int count = 0;
        foreach (var c in Items.ToArray())
        {
            if (c.Item is not { UniqueItem: true } ci || ci.EquipType != item.EquipType) continue;
            count++;
            if (count >= n && c.EquipIndex >= 0) { DropItemByCollector(c, c.Num); return true; }
        }
        return false;
    }

    /// <summary>Server: takes <paramref name="num"/> off a stack and lays it on the ground at the character.</summary>
    public GameObject? DropItemByCollector(ItemCollector stack, int num)
    {
        if (!Authoritative || stack.Item == null) return null;
        var item = stack.Item; int tag = stack.NumTag;
        num = Math.Min(num, stack.Num);
        if (!RemoveItemByCollector(stack, num)) return null;
        var net = Net;
        return net == null ? null : GroundItem.RequestSpawnItem(net, item, tag, num, Transform.Position + new Vector3(0, 0.2f, 0), Quaternion.Identity);
    }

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

    public void SetupStarterItem()
    {
        if (!Authoritative) return;
        RemoveAllItem();
        int k = 0;
        foreach (var p in StarterItems)
        {
            var item = ItemManager.GetItemDataByName(p.ItemName);
            if (item == null) continue;
            var stack = AddItemByItemData(item, p.Num, item.Weapon != null ? item.Weapon.AmmoMax : -1, k++);
            if (stack != null && item.Weapon != null && string.IsNullOrEmpty(item.Weapon.ItemUsed)) stack.NumTag = item.Weapon.AmmoMax;
        }
        for (int i = 0; i < Items.Count; i++)
        {
            var t = Items[i].Item?.EquipType;
            if (t is not (EquipType.PrimaryGun or EquipType.SecondaryGun or EquipType.MeleeWeapon)) continue;
            if (Items[i].Item is { } it && (it.AutoEquip || it.AutoToggle)) ServerToggleUse(i);
            break;
        }
        Publish();
    }

    public void ApplyStarterItem()
    {
        UpdateCount++;
        IsReady = true;
        SetupStarterItem();
    }

    /// <summary>Server: sends the list, the slot text and the change count to every machine.</summary>
    private void Publish()
    {
        if (Identity is not { IsSpawned: true, IsServer: true }) return;
        for (int i = 0; i < Items.Count; i++) Items[i].InventoryIndex = i;
        NetworkItemTextData = GetItemDataText();
        NetworkStickerTextData = GenStickerTextData();
        NetworkUpdateCount = UpdateCount;
    }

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

    // Around and shortcuts -----------------------------------------------------------------------

    /// <summary>Ground items within <paramref name="radius"/>, as temporary stacks for the ground pane.</summary>
    public List<ItemCollector> GetAllItemAround(float radius)
    {
        var list = new List<ItemCollector>();
        float r2 = radius * radius;
        foreach (var g in World.FindObjectsOfType<GroundItem>())
        {
            if (Vector3.DistanceSquared(g.Transform.Position, Transform.Position) > r2 || g.Item is not { } item) continue;
            list.Add(new ItemCollector { Item = item, ItemIndex = item.ItemIndex, Num = g.Quantity, NumTag = g.NumTag });
        }
        return list;
    }

    public ItemCollector? GetItemCollectorByShortCutIndex(int index) => index < 0 ? null : Items.Find(c => c.Shortcut == index);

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

    // Commands from the owner ---------------------------------------------------------------------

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

    public void RequestReload()
    {
        if (Authoritative) ServerReloadStep();
        else if (HeldStack?.Item is { } item) SendCommand(nameof(CmdReload), HeldIndex, item.ItemID);
    }

    private float _lastReloadStep = float.NegativeInfinity;

    [Command]
    private void CmdReload(int index, [NetMaxLength(16)] string itemid)
    {
        var s = index == HeldIndex ? CheckStack(index, itemid) : null;
        var w = s?.Item?.Weapon;
        if (w == null) return;
        // One step per reload time at most (shell by shell steps are shorter), with some slack for latency.
        float step = w.ReloadTime * Math.Min(1f, Math.Max(1, w.ClipSize) / (float)Math.Max(1, w.AmmoMax) * 2f);
        if (Time.time - _lastReloadStep < step * 0.5f) return;
        _lastReloadStep = Time.time;
        ServerReloadStep();
    }

    // Trading with a container -------------------------------------------------------------------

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

    // The shop ---------------------------------------------------------------------------------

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

    // The first-person item of the holder --------------------------------------------------------

    protected override void Update()
    {
        bool holder = character != null && character.IsController;
        var stack = HeldStack;
        string id = stack?.Item?.ItemID ?? "";
        if (!holder) { if (FPSEquipment != null) DestroyFps(); return; }
        if (_fpsBuiltFor == HeldIndex && _fpsBuiltItem == id) return;
        DestroyFps();
        _fpsBuiltFor = HeldIndex; _fpsBuiltItem = id;
        if (stack?.Item == null || character == null) return;
        var view = new GameObject(World, "FPSItemView", Transform);
        view.Transform.LocalPosition = new Vector3(0, character.EyeHeight, 0);
        if (stack.Item.Weapon != null)
        {
            var gun = view.AddComponent<FPSWeaponEquipment>();
            gun.Setup(character, this, stack.Item, stack.NumTag);
            FPSEquipment = gun;
        }
        else if (stack.Item.Throw != null)
        {
            var t = view.AddComponent<FPSItemThrow>();
            t.Setup(character, this, stack.Item);
            FPSEquipment = t;
        }
        else if (stack.Item.Use != null)
        {
            var u = view.AddComponent<FPSItemUsing>();
            u.Setup(character, this, stack.Item);
            FPSEquipment = u;
        }
    }

    private void DestroyFps()
    {
        if (FPSEquipment != null && FPSEquipment) World.Lifecycle.DestroyImmediate(FPSEquipment.GameObject);
        FPSEquipment = null;
        _fpsBuiltFor = -2; _fpsBuiltItem = "";
    }
}
