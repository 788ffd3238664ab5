using System.Text;

namespace Vandra.Game.Items;

/// <summary>The inventory's stacks: adding within the capacity, removing, counting, dropping, and the inventory text.</summary>
public sealed partial class CharacterInventory
{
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
        var sb = new StringBuilder();
        AppendText(sb, stacks as IReadOnlyList<ItemCollector> ?? stacks.ToList());
        return sb.ToString();
    }

    private static void AppendText(StringBuilder sb, IReadOnlyList<ItemCollector> stacks)
    {
        var inv = CultureInfo.InvariantCulture;
        for (int part = 0; part < 4; part++)
        {
            if (part > 0) sb.Append('|');
            for (int i = 0; i < stacks.Count; i++)
            {
                var c = stacks[i];
                if (c.Item == null) continue;
                switch (part)
                {
                    case 0: sb.Append(c.Item.ItemID); break;
                    case 1: sb.Append(inv, $"{c.Num}"); break;
                    case 2: sb.Append(inv, $"{c.NumTag}"); break;
                    default: sb.Append(inv, $"{c.Shortcut}"); break;
                }
                sb.Append(',');
            }
        }
    }

    // The server publishes after every change (a round fired is one): the texts are built in one kept
    // builder, and a string is made only when the text differs from the one published.
    private readonly StringBuilder _published = new();

    private string PublishedText(string current, bool slots)
    {
        _published.Clear();
        if (slots) AppendSlotText(_published);
        else AppendText(_published, Items);
        return _published.Equals(current.AsSpan()) ? current : _published.ToString();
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

    private static int Num(string[] a, int i) => i < a.Length ? TextNumbers.ParseInt(a[i]) : 0;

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

    private void OnItemTextChanged(string text)
    {
        if (IsServer) return;
        Items.Clear();
        foreach (var (item, num, tag, cut) in ParseText(text))
            Items.Add(new ItemCollector { Item = item, ItemIndex = item.ItemIndex, Num = item.Stack ? Math.Max(1, num) : 1, NumTag = tag, Shortcut = cut });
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
}
