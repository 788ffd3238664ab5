using Vandra.Engine.Networking;
using Vandra.Game.Player;

namespace Vandra.Game.Items;

/// <summary>
/// A character's stacks and worn slots. The server holds the list and changes it (pick-ups, drops, use,
/// reloads, respawn kit); the owner asks for changes by commands that the server checks, and every
/// machine follows through the synchronised inventory and slot texts. This part holds the fields, the
/// synchronised state, the starting package and the publishing of changes; stacks and their text, worn
/// slots, the held item, owner commands, trading, the shop and the first-person view each have their own file.
/// </summary>
public sealed partial class CharacterInventory : NetworkBehaviour, ICharacterInventory, ICharacterGameplayPart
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

    protected override void Awake()
    {
        character ??= GetComponent<CharacterSystem>();
        // A character's counts change with every round: others get them at the rate they see it. A box's
        // stock goes to everyone at once, since whoever trades with it acts on what it holds.
        StateByInterest = character != null;
    }

    protected override void Start() { if (character != null) ItemShop.Ensure(World); }

    protected override void Update()
    {
        if (Authoritative) UpdateReload(Time.time);
        UpdateViewModel();
    }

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
        NetworkItemTextData = PublishedText(ItemTextData, slots: false);
        NetworkStickerTextData = PublishedText(StickerTextData, slots: true);
        NetworkUpdateCount = UpdateCount;
    }
}
