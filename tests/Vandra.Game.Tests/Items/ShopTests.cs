using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Items;

public class ShopTests
{
    private static readonly ItemData Food = ItemManager.GetItemDataByName(ItemCatalogue.Food)!;

    private static NetworkManager Host(CombatFixture f, string scene)
    {
        var host = f.NewPeer();
        Assert.True(host.StartHost(0, 4, scene));
        Assert.True(f.RunUntil(() => CombatFixture.Match(host) != null, 10), "the level did not load");
        return host;
    }

    private static void Click(CombatFixture f, World world, Vector2 at)
    {
        world.Input.InjectMouseMove(at);
        world.Input.InjectMouseButton(MouseButton.Left, true);
        f.Frames(2);
        world.Input.InjectMouseButton(MouseButton.Left, false);
        f.Frames(2);
    }

    [Fact]
    public void In_the_sandbox_level_the_shop_lists_rows_and_gives_one_item_per_click_on_host_and_client()
    {
        Assert.True(ItemShop.IsSandbox("training"));
        Assert.False(ItemShop.IsSandbox("island"));
        if (!ItemShop.IsDebugBuild) return; // a release build has no shop anywhere (checked by the next test)
        using var f = new CombatFixture();
        var host = Host(f, "training");
        var own = f.SpawnPlayer(host, host.LocalConnection!, "a", 0);
        f.Frames(3);
        var shop = Assert.Single(host.World.FindObjectsOfType<ItemShop>());
        int row = ItemManager.ItemsList.ToList().FindIndex(i => i.ItemID == Food.ItemID);
        float y = ItemShop.RowHeight * row;
        var cmds = host.World.Gui.Commands;
        Assert.Contains(cmds, c => c.Kind == GuiCommandKind.Box && c.Rect == new Rect(10, y, 50, 50) && c.Color == Food.Color);
        Assert.Contains(cmds, c => c.Kind == GuiCommandKind.Label && c.Rect == new Rect(80, y, 200, 50) && c.Text == Food.ItemName);
        Assert.Contains(cmds, c => c.Kind == GuiCommandKind.Button && c.Rect == new Rect(400, y, 100, 50) && c.Text == "Buy");
        Assert.Equal(ItemManager.itemCount, cmds.Count(c => c.Text == "Buy"));

        Click(f, host.World, new Vector2(450, y + 25));
        Assert.Equal(1, own.inventory!.GetItemNum(Food));

        // A client's click goes through the server.
        var client = f.Client(host);
        var other = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "b", 1);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, other) is { IsMine: true } && client.World.FindObjectsOfType<ItemShop>().Count == 1));
        Click(f, client.World, new Vector2(450, y + 25));
        Assert.True(f.RunUntil(() => other.inventory!.GetItemNum(Food) == 1 && CombatFixture.CopyOn<CharacterInventory>(client, other)!.GetItemNum(Food) == 1));
        Assert.Equal(1, own.inventory.GetItemNum(Food));
        // Unknown ids are refused.
        Forge.Command(CombatFixture.CopyOn<CharacterInventory>(client, other)!, "CmdBuyItem", "VD999");
        f.Frames(10);
        Assert.Equal(3 + 1, other.inventory!.Items.Count);
    }

    [Fact]
    public void Outside_the_sandbox_level_there_is_no_shop_and_the_server_gives_nothing()
    {
        using var f = new CombatFixture();
        var host = f.Server(); // the flat test field
        var client = f.Client(host);
        var c = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, c) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<CharacterInventory>(client, c)!;
        f.Frames(3);
        Assert.Empty(host.World.FindObjectsOfType<ItemShop>());
        Assert.Empty(client.World.FindObjectsOfType<ItemShop>());
        Assert.False(ItemShop.WorksIn(host.World));

        // A shop object placed by hand draws nothing and a forged purchase is refused.
        var shop = client.World.CreateObject("ItemShop").AddComponent<ItemShop>();
        f.Frames(2);
        Assert.DoesNotContain(client.World.Gui.Commands, g => g.Text == "Buy");
        shop.Buy(Food);
        Forge.Command(mine, "CmdBuyItem", Food.ItemID);
        f.Frames(12);
        Assert.Equal(0, c.inventory!.GetItemNum(Food));
    }
}
