using System.Numerics;
using Vandra.Engine;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Items;

public class InventoryTests
{
    private static ItemData Item(string name) => ItemManager.GetItemDataByName(name)!;

    private static CharacterInventory NewInventory()
    {
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        return new GameObject(world, "Bag").AddComponent<CharacterInventory>();
    }

    [Fact]
    public void The_catalogue_numbers_its_entries_and_guns_name_their_ammunition()
    {
        Assert.Equal("VD0", ItemManager.ItemsList[0].ItemID);
        Assert.All(ItemManager.ItemsList.Select((it, i) => (it, i)), p => Assert.Equal(p.i, p.it.ItemIndex));
        Assert.Equal(Item(ItemCatalogue.Ammo556).ItemID, Item(ItemCatalogue.Rifle).Weapon!.ItemUsed);
        Assert.True(Item(ItemCatalogue.Sniper).Weapon!.HideWhenZoom);
        Assert.Equal(8, Item(ItemCatalogue.Shotgun).Weapon!.BulletNum);
        Assert.Null(ItemManager.GetItem(-1));
        Assert.Null(ItemManager.GetItem(ItemManager.itemCount));
        Assert.Null(ItemManager.GetItemDataByID("VD999"));
    }

    [Fact]
    public void Stack_arithmetic()
    {
        var inv = NewInventory();
        var ammo = Item(ItemCatalogue.Ammo9mm);
        inv.AddItemByItemData(ammo, 60, -1, -1);
        inv.AddItemByItemData(ammo, 30, -1, -1);
        Assert.Single(inv.Items);
        Assert.Equal(90, inv.GetItemNum(ammo));
        var rifle = inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 3, -1, -1)!;
        Assert.Equal(1, rifle.Num); // not stackable: one of it
        Assert.Null(inv.AddItemByItemData(ammo, 0, -1, -1));
        Assert.Null(inv.AddItemByItemData(null, 1, -1, -1));

        inv.AddItemByItemData(Item(ItemCatalogue.Pills), 3, -1, -1);
        Assert.True(inv.RemoveItem(Item(ItemCatalogue.Pills), 5)); // takes what there is and drops the stack
        Assert.Equal(0, inv.GetItemNum(Item(ItemCatalogue.Pills)));
        Assert.Equal(2, inv.Items.Count);
        Assert.False(inv.RemoveItem(Item(ItemCatalogue.Pills), 1));
        Assert.False(inv.RemoveItemByCollectorIndex(7, 1));
        Assert.True(inv.CheckItem(ammo, 90));
        Assert.False(inv.CheckItem(ammo, 91));
    }

    [Fact]
    public void A_full_inventory_refuses_new_stacks_but_takes_more_of_a_stack_and_a_backpack_adds_room()
    {
        var inv = NewInventory();
        inv.LimitedSlot = 2;
        inv.AddItemByItemData(Item(ItemCatalogue.Ammo9mm), 10, -1, -1);
        inv.AddItemByItemData(Item(ItemCatalogue.Food), 1, -1, -1);
        Assert.False(inv.AddItemTest(Item(ItemCatalogue.Water), 1));
        Assert.Null(inv.AddItemByItemData(Item(ItemCatalogue.Water), 1, -1, -1));
        Assert.True(inv.AddItemTest(Item(ItemCatalogue.Ammo9mm), 5));
        Assert.NotNull(inv.AddItemByItemDataNoLimit(Item(ItemCatalogue.Backpack), 1, -1, -1));
        inv.EquipItemByCollector(inv.Items[^1]);
        Assert.Equal(12, inv.Capacity);
        Assert.True(inv.AddItemTest(Item(ItemCatalogue.Water), 1));
    }

    [Fact]
    public void The_inventory_text_round_trips()
    {
        var inv = NewInventory();
        Assert.Equal("|||", inv.GetItemDataText());
        const string example = "VD3,VD7,|1,90,|30,-1,|0,-1,";
        inv.SetItemsFromText(example);
        Assert.Equal(example, inv.GetItemDataText());
        Assert.Equal(ItemCatalogue.Rifle, inv.Items[0].Item!.ItemName);
        Assert.Equal(30, inv.Items[0].NumTag);
        Assert.Equal(90, inv.Items[1].Num);
        inv.SetItemsFromText("");
        Assert.Empty(inv.Items);
    }

    [Theory]
    [InlineData("VD3,VD7,|1,90,|30,-1,", "")]                              // three sections: ignored
    [InlineData("VD3,VD999,nope,VD7,|1,5,5,x,|30,0,0,-1,|0,1,1,-1,", "VD3,|1,|30,|0,")] // unknown ids skipped; a count that is not a number reads 0, so no stack
    [InlineData(",,VD7,|,,4,|,,-1,|,,2,", "VD7,|4,|-1,|2,")]               // empty ids skipped
    [InlineData("VD7,VD8|4|", "")]
    public void Malformed_and_unknown_entries_are_skipped(string text, string expected)
    {
        var inv = NewInventory();
        inv.SetItemsFromText(text);
        if (expected.Length == 0) Assert.Empty(inv.Items);
        else Assert.Equal(expected, inv.GetItemDataText());
    }

    [Fact]
    public void Slot_text_shows_worn_items_and_a_second_helmet_replaces_the_first()
    {
        var inv = NewInventory();
        Assert.Equal("-1,-1,-1,-1,-1,-1,-1,", inv.GenStickerTextData());
        var helmet = Item(ItemCatalogue.Helmet);
        inv.AddItemByItemData(helmet, 1, -1, -1);
        inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 1, 30, -1);
        Assert.Equal($"{Item(ItemCatalogue.Rifle).ItemIndex},-1,-1,-1,{helmet.ItemIndex},-1,-1,", inv.GenStickerTextData());
        Assert.Equal(0.3f, inv.WornArmor(EquipType.Head), 3);

        var other = NewInventory();
        other.ApplySlotText(inv.GenStickerTextData());
        Assert.Equal(inv.GenStickerTextData(), other.GenStickerTextData());
        other.ApplySlotText("-1,-1,");
        Assert.Equal(-1, other.itemStickers[0].ItemIndex);
        other.ApplySlotText($"{helmet.ItemIndex},junk,");
        Assert.Equal(-1, other.itemStickers[0].ItemIndex); // a helmet does not fit a gun slot
    }

    [Fact]
    public void Shortcuts_swap_and_are_found_by_index()
    {
        var inv = NewInventory();
        inv.AddItemByItemData(Item(ItemCatalogue.Food), 1, -1, 0);
        inv.AddItemByItemData(Item(ItemCatalogue.Water), 1, -1, 1);
        inv.SwarpShortcut(0, 1);
        Assert.Equal(ItemCatalogue.Water, inv.GetItemCollectorByShortCutIndex(0)!.Item!.ItemName);
        inv.SwarpShortcut(0, 9); // out of range: nothing
        Assert.Equal(ItemCatalogue.Food, inv.GetItemCollectorByShortCutIndex(1)!.Item!.ItemName);
        Assert.Null(inv.GetItemCollectorByShortCutIndex(-1));
    }

    [Fact]
    public void An_item_put_on_a_slot_it_does_not_fit_leaves_the_slot_as_it_was()
    {
        var inv = NewInventory();
        var helmet = inv.AddItemByItemData(Item(ItemCatalogue.Helmet), 1, -1, -1)!;
        var rifle = inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 1, 30, -1)!;
        var head = inv.GetItemSticker(EquipType.Head)!;
        Assert.False(inv.EquipItemToStickerByCollector(rifle, head));
        Assert.Same(helmet, head.itemCollector);
        Assert.Equal(0, rifle.EquipIndex);
        // Non-unique items never push out what is worn.
        Assert.False(inv.DropItemBySameEquipType(Item(ItemCatalogue.Rifle)));
        Assert.Equal(2, inv.Items.Count);
    }

    [Fact]
    public void Picking_up_a_second_helmet_drops_the_worn_one_on_the_ground()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var c = f.SpawnPlayer(host, host.LocalConnection!, "a", 0);
        var inv = c.inventory!;
        var helmet = Item(ItemCatalogue.Helmet);
        var first = GroundItem.RequestSpawnItem(host, helmet, -1, 1, c.Transform.Position, Quaternion.Identity)!.GetComponent<GroundItem>()!;
        Assert.True(first.TryPickup(c));
        f.Frames(2);
        Assert.Empty(host.World.FindObjectsOfType<GroundItem>());
        var second = GroundItem.RequestSpawnItem(host, helmet, -1, 1, c.Transform.Position, Quaternion.Identity)!.GetComponent<GroundItem>()!;
        Assert.True(second.TryPickup(c));
        f.Frames(2);
        Assert.Single(inv.Items, s => s.Item == helmet);
        var dropped = Assert.Single(host.World.FindObjectsOfType<GroundItem>());
        Assert.Equal(helmet.ItemID, dropped.ItemID);
        Assert.Equal(helmet.ItemIndex, inv.GetItemSticker(EquipType.Head)!.ItemIndex);
    }

    [Fact]
    public void A_ground_item_picked_onto_a_chosen_slot_is_worn_there_and_worn_slots_swap()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<CharacterInventory>(client, server) is { Items.Count: > 0 }));
        var mine = CombatFixture.CopyOn<CharacterInventory>(client, server)!;
        var inv = server.inventory!;
        var rifle = Item(ItemCatalogue.Rifle);
        var g = GroundItem.RequestSpawnItem(host, rifle, 30, 1, server.Transform.Position, Quaternion.Identity)!.GetComponent<GroundItem>()!;
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<GroundItem>(client, g) is { ItemID: var id } && id == rifle.ItemID));

        // The client asks for the second gun slot: the server wears it there.
        mine.PickupToSticker(CombatFixture.CopyOn<GroundItem>(client, g)!.GameObject, mine.itemStickers[1]);
        Assert.True(f.RunUntil(() => inv.itemStickers[1].itemCollector?.Item == rifle));
        Assert.True(f.RunUntil(() => mine.itemStickers[1].ItemIndex == rifle.ItemIndex));
        Assert.Empty(host.World.FindObjectsOfType<GroundItem>());

        var first = inv.itemStickers[0].itemCollector;
        Assert.True(inv.SwapEquppedSticker(inv.itemStickers[0], inv.itemStickers[1]));
        Assert.Same(first, inv.itemStickers[1].itemCollector);
        Assert.Equal(rifle, inv.itemStickers[0].itemCollector?.Item);
        Assert.Same(inv.itemStickers[0], inv.GetStickerByItemCollector(inv.itemStickers[0].itemCollector!));
        // A gun does not go onto the head slot.
        var head = inv.itemStickers.First(s => s.equipType == EquipType.Head);
        Assert.False(inv.SwapEquppedSticker(inv.itemStickers[0], head));
        Assert.Equal(rifle, inv.itemStickers[0].itemCollector?.Item);

        // A request for an item out of reach is ignored.
        var far = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Helmet), -1, 1, server.Transform.Position + new Vector3(20, 0, 0), Quaternion.Identity)!;
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<GroundItem>(client, far.GetComponent<GroundItem>()!) != null));
        mine.PickupToSticker(CombatFixture.CopyOn<GroundItem>(client, far.GetComponent<GroundItem>()!)!.GameObject, mine.itemStickers[head.Index]);
        f.Frames(20);
        Assert.True(head.IsEmpty());
        Assert.Single(host.World.FindObjectsOfType<GroundItem>());
    }

    [Fact]
    public void A_ground_item_is_taken_once_and_a_full_inventory_leaves_it_lying()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var a = f.SpawnPlayer(host, host.LocalConnection!, "a", 0);
        var b = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "b", 1);
        var food = Item(ItemCatalogue.Food);
        var g = GroundItem.RequestSpawnItem(host, food, -1, 1, new Vector3(3, 0, 0), Quaternion.Identity)!.GetComponent<GroundItem>()!;
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<GroundItem>(client, g) is { ItemID: var id } && id == food.ItemID));
        // Both ask in the same frame: one item between them.
        g.GameObject.SendMessage("Pickup", a);
        g.GameObject.SendMessage("Pickup", b);
        Assert.Equal(1, a.inventory!.GetItemNum(food) + b.inventory!.GetItemNum(food));
        Assert.True(f.RunUntil(() => client.World.FindObjectsOfType<GroundItem>().Count == 0));

        b.inventory.LimitedSlot = b.inventory.Items.Count;
        var water = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Water), -1, 1, new Vector3(3, 0, 0), Quaternion.Identity)!.GetComponent<GroundItem>()!;
        Assert.False(water.TryPickup(b));
        f.Frames(3);
        Assert.True(water && !water.Taken);
    }

    [Fact]
    public void Drop_and_use_commands_are_checked_on_the_server()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<CharacterInventory>(client, server) is { Items.Count: 3 }));
        var mine = CombatFixture.CopyOn<CharacterInventory>(client, server)!;
        var ammo = Item(ItemCatalogue.Ammo9mm);
        Forge.Command(mine, "CmdDropitem", ammo.ItemID, -1, 31, server.Transform.Position, Quaternion.Identity);   // more than held
        Forge.Command(mine, "CmdDropitem", ammo.ItemID, -1, 5, server.Transform.Position + new Vector3(50, 0, 0), Quaternion.Identity); // far away
        Forge.Command(mine, "CmdDropitem", "VD999", -1, 1, server.Transform.Position, Quaternion.Identity);     // unknown
        Forge.Command(mine, "CmdUseItem", 0, ammo.ItemID);                                                     // index and id do not match
        f.Frames(20);
        Assert.Equal(30, server.inventory!.GetItemNum(ammo));
        Assert.Empty(host.World.FindObjectsOfType<GroundItem>());

        mine.Drop(mine.Items.FindIndex(s => s.Item == ammo), 10);
        Assert.True(f.RunUntil(() => server.inventory.GetItemNum(ammo) == 20 && mine.GetItemNum(ammo) == 20));
        var g = Assert.Single(host.World.FindObjectsOfType<GroundItem>());
        Assert.Equal(10, g.Quantity);

        // Use: pills through the inventory.
        server.inventory.AddItemByItemData(Item(ItemCatalogue.Pills), 2, -1, -1);
        Assert.True(f.RunUntil(() => mine.GetItemNum(Item(ItemCatalogue.Pills)) == 2));
        mine.UseItem(mine.Items.FindIndex(s => s.Item?.ItemName == ItemCatalogue.Pills));
        Assert.True(f.RunUntil(() => server.Pill == 40));
        Assert.Equal(1, server.inventory.GetItemNum(Item(ItemCatalogue.Pills)));
    }
}
