using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Items;

public class TradeTests
{
    private static ItemData Item(string name) => ItemManager.GetItemDataByName(name)!;
    private static readonly ItemData Ammo = Item(ItemCatalogue.Ammo9mm);
    private static readonly ItemData Rifle = Item(ItemCatalogue.Rifle);
    private static readonly ItemData Food = Item(ItemCatalogue.Food);

    /// <summary>A host and a client whose character stands at the origin beside a box of 50 rounds, a rifle and a can.</summary>
    private sealed class Trade : IDisposable
    {
        public readonly CombatFixture F = new();
        public readonly NetworkManager Host, Client;
        public readonly PlayerCharacter Server;
        public readonly CharacterInventory Mine;
        public readonly StorageBox Box;

        public Trade()
        {
            Host = F.Server();
            Client = F.Client(Host);
            StorageBox.RegisterTemplate(Host.World);
            StorageBox.RegisterTemplate(Client.World);
            Server = F.SpawnPlayer(Host, CombatFixture.ServerSideOf(Host, Client), "a", 0);
            var text = CharacterInventory.BuildText([
                new ItemCollector { Item = Ammo, Num = 50 }, new ItemCollector { Item = Rifle, Num = 1, NumTag = 12 }, new ItemCollector { Item = Food, Num = 1 }]);
            Box = StorageBox.RequestSpawn(Host, new Vector3(1.5f, 0, 0), text)!;
            Assert.True(F.RunUntil(() => CombatFixture.CopyOn<CharacterInventory>(Client, Server) is { Items.Count: 3 }
                && CombatFixture.CopyOn<CharacterInventory>(Client, Box) is { Items.Count: 3 }
                && CombatFixture.CopyOn<PlayerCharacter>(Client, Server) is { IsMine: true }));
            Mine = CombatFixture.CopyOn<CharacterInventory>(Client, Server)!;
        }

        public CharacterInventory Stock => Box.Stock!;
        public CharacterInventory Inv => Server.inventory!;

        public void Open()
        {
            CombatFixture.CopyOn<PlayerCharacter>(Client, Server)!.Interactive(CombatFixture.CopyOn<StorageBox>(Client, Box)!.GameObject);
            Assert.True(F.RunUntil(() => Mine.PeerTrade != null && Inv.PeerTrade == Stock));
        }

        public string Both => Inv.GetItemDataText() + " / " + Stock.GetItemDataText();

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Items_move_both_ways_between_a_character_and_an_opened_box_and_the_owner_sees_both_sides()
    {
        using var t = new Trade();
        t.Open();
        Assert.Same(CombatFixture.CopyOn<CharacterInventory>(t.Client, t.Box), t.Mine.PeerTrade);

        // Take 20 rounds and the rifle out of the box.
        t.Mine.RemoveItemByCollectorSync(t.Mine.PeerTrade!.Items[0], 20);
        Assert.True(t.F.RunUntil(() => t.Inv.GetItemNum(Ammo) == 50 && t.Stock.GetItemNum(Ammo) == 30));
        Assert.True(t.F.RunUntil(() => t.Mine.PeerTrade.GetItemNum(Ammo) == 30 && t.Mine.GetItemNum(Ammo) == 50));
        t.Mine.RemoveItemByCollectorSync(t.Mine.PeerTrade.Items.Find(s => s.Item == Rifle)!, 1);
        Assert.True(t.F.RunUntil(() => t.Stock.GetItemNum(Rifle) == 0));
        var rifle = Assert.Single(t.Inv.Items, s => s.Item == Rifle);
        Assert.Equal(12, rifle.NumTag); // the rounds in its magazine came with it

        // Put 5 back as a new entry, then 15 onto the box's own stack of rounds.
        t.Mine.AddItemByCollectorSync(t.Mine.Items.Find(s => s.Item == Ammo)!, 5, -1);
        Assert.True(t.F.RunUntil(() => t.Inv.GetItemNum(Ammo) == 45 && t.Stock.GetItemNum(Ammo) == 35));
        var mineAmmo = t.Mine.Items.Find(s => s.Item == Ammo)!;
        mineAmmo.Num = 15; // the owner's copy says how many to move; the server checks it against its own count
        t.Mine.PutCollectorSync(mineAmmo, t.Mine.PeerTrade.Items.FindIndex(s => s.Item == Ammo));
        Assert.True(t.F.RunUntil(() => t.Inv.GetItemNum(Ammo) == 30 && t.Stock.GetItemNum(Ammo) == 50));
        Assert.Single(t.Stock.Items, s => s.Item == Ammo);

        // A gun into a new entry at the end of the stock.
        t.Mine.PutCollectorSync(t.Mine.Items.Find(s => s.Item == Rifle)!, t.Mine.PeerTrade.Items.Count);
        Assert.True(t.F.RunUntil(() => t.Stock.GetItemNum(Rifle) == 1 && t.Inv.GetItemNum(Rifle) == 0));
        Assert.Equal(12, t.Stock.Items[^1].NumTag);

        t.Mine.CloseTrade();
        Assert.True(t.F.RunUntil(() => t.Inv.PeerTrade == null));
    }

    public static IEnumerable<object[]> Forgeries()
    {
        // CmdRemoveItemSync(index, num, itemid): take from the box (ammo at 0, rifle at 1, food at 2)
        yield return ["CmdRemoveItemSync", new object[] { 3, 1, Ammo.ItemID }];     // index past the end
        yield return ["CmdRemoveItemSync", new object[] { -1, 1, Ammo.ItemID }];
        yield return ["CmdRemoveItemSync", new object[] { 0, 5, Rifle.ItemID }];    // id does not match the entry
        yield return ["CmdRemoveItemSync", new object[] { 0, 51, Ammo.ItemID }];    // more than the box holds
        yield return ["CmdRemoveItemSync", new object[] { 0, 0, Ammo.ItemID }];
        yield return ["CmdRemoveItemSync", new object[] { 0, -20, Ammo.ItemID }];
        // CmdAddItemSync(itemid, num, numtag, shortcut): put into the box (the character holds 30 rounds, a pistol, a machete)
        yield return ["CmdAddItemSync", new object[] { Ammo.ItemID, 31, -1, -1 }];
        yield return ["CmdAddItemSync", new object[] { Ammo.ItemID, -5, -1, -1 }];
        yield return ["CmdAddItemSync", new object[] { Rifle.ItemID, 1, 30, -1 }];  // not carried
        yield return ["CmdAddItemSync", new object[] { "VD999", 1, -1, -1 }];
        // CmdPutCollector(itemid, invid, num, numtag)
        yield return ["CmdPutCollector", new object[] { Ammo.ItemID, 1, 10, -1 }];   // onto the rifle's entry
        yield return ["CmdPutCollector", new object[] { Ammo.ItemID, 4, 10, -1 }];   // past the end
        yield return ["CmdPutCollector", new object[] { Ammo.ItemID, 0, 31, -1 }];   // more than carried
        yield return ["CmdPutCollector", new object[] { Rifle.ItemID, 3, 1, 30 }];   // not carried
        yield return ["CmdPutCollector", new object[] { Ammo.ItemID, -1, 5, -1 }];
    }

    [Fact]
    public void Forged_indices_ids_and_counts_are_refused_and_neither_side_changes()
    {
        using var t = new Trade();
        t.Open();
        var before = t.Both;
        foreach (var f in Forgeries())
        {
            Forge.Command(t.Mine, (string)f[0], (object[])f[1]);
            t.F.Frames(8);
            Assert.True(before == t.Both, $"{f[0]}({string.Join(", ", (object[])f[1])}) changed {before} to {t.Both}");
        }
        // The same channel still works for an honest request.
        Forge.Command(t.Mine, "CmdRemoveItemSync", 2, 1, Food.ItemID);
        Assert.True(t.F.RunUntil(() => t.Inv.GetItemNum(Food) == 1 && t.Stock.GetItemNum(Food) == 0));
    }

    [Fact]
    public void A_box_that_is_far_away_or_was_never_opened_trades_nothing()
    {
        using var t = new Trade();
        var before = t.Both;
        // Never opened: the server has no trade partner for this character.
        Forge.Command(t.Mine, "CmdRemoveItemSync", 0, 10, Ammo.ItemID);
        Forge.Command(t.Mine, "CmdAddItemSync", Ammo.ItemID, 10, -1, -1);
        t.F.Frames(12);
        Assert.Equal(before, t.Both);

        // Out of reach it does not open.
        t.Box.Transform.Position = new Vector3(StorageBox.Reach + 1.5f, 0, 0);
        t.F.Frames(2);
        Assert.False(t.Inv.ServerOpenTrade(t.Box));
        Assert.Null(t.Inv.PeerTrade);

        // Opened, then the box is out of reach: every move is refused.
        t.Box.Transform.Position = new Vector3(1.5f, 0, 0);
        t.F.Frames(2);
        t.Open();
        t.Box.Transform.Position = new Vector3(20, 0, 0);
        t.Mine.RemoveItemByCollectorSync(t.Mine.PeerTrade!.Items[0], 10);
        t.Mine.AddItemByCollectorSync(t.Mine.Items.Find(s => s.Item == Ammo)!, 10, -1);
        t.Mine.PutCollectorSync(t.Mine.Items.Find(s => s.Item == Ammo)!, 0);
        t.F.Frames(12);
        Assert.Equal(before, t.Both);

        // A dead character trades nothing either.
        t.Box.Transform.Position = new Vector3(1.5f, 0, 0);
        t.Server.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        Forge.Command(t.Mine, "CmdRemoveItemSync", 0, 10, Ammo.ItemID);
        t.F.Frames(12);
        Assert.Equal(50, t.Stock.GetItemNum(Ammo));
    }

    [Fact]
    public void A_full_inventory_takes_nothing_out_of_the_box()
    {
        using var t = new Trade();
        t.Open();
        t.Inv.LimitedSlot = t.Inv.Items.Count;
        var before = t.Both;
        t.Mine.RemoveItemByCollectorSync(t.Mine.PeerTrade!.Items[2], 1); // a can needs a new stack
        t.F.Frames(12);
        Assert.Equal(before, t.Both);
        t.Mine.RemoveItemByCollectorSync(t.Mine.PeerTrade.Items[0], 10); // more rounds go onto the carried stack
        Assert.True(t.F.RunUntil(() => t.Inv.GetItemNum(Ammo) == 40 && t.Stock.GetItemNum(Ammo) == 40));
    }
}
