using System.Text;

namespace Vandra.Game.Items;

/// <summary>The inventory's worn slots: wearing, swapping and clearing, armour, making room for unique items, and the slot text.</summary>
public sealed partial class CharacterInventory
{
    /// <summary>Slot text: each slot's shown catalogue index or -1, each followed by ",".</summary>
    public string GenStickerTextData()
    {
        var sb = new StringBuilder();
        AppendSlotText(sb);
        return sb.ToString();
    }

    private void AppendSlotText(StringBuilder sb)
    {
        foreach (var s in itemStickers) sb.Append(CultureInfo.InvariantCulture, $"{(s.ItemIndex >= 0 && s.IsVisible ? s.ItemIndex : -1)}").Append(',');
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
}
