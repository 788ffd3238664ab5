using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Combat;

/// <summary>Pick-ups and interaction rays forged the way a modified client sends them.</summary>
public class InteractionTrustTests
{
    private static ItemData Item(string n) => ItemManager.GetItemDataByName(n)!;

    private static (CombatFixture f, NetworkManager host, NetworkManager client, PlayerCharacter server, PlayerCharacter mine) Player(bool wall)
    {
        var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        if (wall)
            foreach (var w in new[] { host.World, client.World })
                using (w.Enter())
                {
                    // 0.3 m thick, 1 m in front of the player, taller than it.
                    var go = new GameObject(w, "Wall") { Tag = CombatLayers.SceneTag };
                    go.SetActive(false);
                    go.Transform.Position = new Vector3(0, 1.5f, 1.0f);
                    go.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.3f);
                    go.SetActive(true);
                }
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, server) is { IsMine: true }));
        f.Frames(20);
        return (f, host, client, server, CombatFixture.CopyOn<PlayerCharacter>(client, server)!);
    }

    [Fact]
    public void An_item_behind_a_wall_is_reached_neither_by_ray_nor_by_object_nor_onto_a_slot_nor_by_the_local_rays()
    {
        var (f, host, client, server, mine) = Player(wall: true);
        using var _f = f;
        // 1.6 m away, well within reach, with the wall between.
        var behind = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Helmet), -1, 1, new Vector3(0, 0, 1.6f), Quaternion.Identity)!;
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<GroundItem>(client, behind.GetComponent<GroundItem>()!) != null));
        var copy = CombatFixture.CopyOn<GroundItem>(client, behind.GetComponent<GroundItem>()!)!.GameObject;
        int localPickups = 0, infos = 0;
        copy.AddComponent<Probe>().Seen = m => { if (m == "PickupLocal") localPickups++; else if (m == "GetInfo") infos++; };

        var eye = mine.EyePosition;
        var at = behind.Transform.Position + new Vector3(0, 0.2f, 0);
        using (client.World.Enter())
        {
            mine.Interactive(eye, Vector3.Normalize(at - eye));
            mine.Checking(eye, Vector3.Normalize(at - eye));
            mine.Interactive(copy);
            mine.inventory!.PickupToSticker(copy, mine.inventory.itemStickers.First(s => s.equipType == EquipType.Head));
        }
        f.Frames(30);
        Assert.True(behind);
        Assert.Equal(0, server.inventory!.GetItemNum(Item(ItemCatalogue.Helmet)));
        Assert.Equal(0, localPickups);
        Assert.Equal(0, infos);

        // The same item beside the wall, in the open and as near, is seen and picked up.
        var open = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Helmet), -1, 1, new Vector3(2.5f, 0, 0.2f), Quaternion.Identity)!;
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<GroundItem>(client, open.GetComponent<GroundItem>()!) != null));
        var openCopy = CombatFixture.CopyOn<GroundItem>(client, open.GetComponent<GroundItem>()!)!.GameObject;
        openCopy.AddComponent<Probe>().Seen = m => { if (m == "GetInfo") infos++; };
        at = open.Transform.Position + new Vector3(0, 0.2f, 0);
        using (client.World.Enter())
        {
            mine.Checking(eye, Vector3.Normalize(at - eye));
            mine.inventory!.PickupToSticker(openCopy, mine.inventory.itemStickers.First(s => s.equipType == EquipType.Head));
        }
        Assert.True(f.RunUntil(() => !open && server.inventory.GetItemNum(Item(ItemCatalogue.Helmet)) == 1));
        Assert.Equal(1, infos);
        Assert.True(behind);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e20f, 0f, 0f)]      // its length overflows: normalising naively gives zero
    [InlineData(1e-30f, 0f, 1e-30f)] // its length underflows
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void A_direction_that_is_no_direction_is_refused_before_any_ray(float x, float y, float z)
    {
        var (f, host, _, server, mine) = Player(wall: false);
        using var _f = f;
        var item = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Water), -1, 1, new Vector3(0, 0, 1.2f), Quaternion.Identity)!;
        f.Frames(20);
        for (int i = 0; i < 20; i++) Forge.Command(mine, "CmdInteractive", mine.EyePosition, new Vector3(x, y, z));
        f.Frames(30);
        Assert.Empty(f.Errors());
        Assert.True(item);
        // A long, non-unit direction is a direction: made unit, it reaches the item.
        var eye = mine.EyePosition;
        Forge.Command(mine, "CmdInteractive", eye, (item.Transform.Position + new Vector3(0, 0.2f, 0) - eye) * 1e6f);
        Assert.True(f.RunUntil(() => !item && server.inventory!.GetItemNum(Item(ItemCatalogue.Water)) == 1));
        Assert.Empty(f.Errors());
    }

    /// <summary>Reports the interaction messages its object receives.</summary>
    private sealed class Probe : Component
    {
        public Action<string>? Seen;
        private void PickupLocal(object? _) => Seen?.Invoke("PickupLocal");
        private void GetInfo(object? _) => Seen?.Invoke("GetInfo");
    }
}
