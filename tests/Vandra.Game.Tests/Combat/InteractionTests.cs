using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Combat;

public class InteractionTests
{
    private static ItemData Item(string n) => ItemManager.GetItemDataByName(n)!;

    [Fact]
    public void A_client_picks_up_what_lies_within_reach_by_ray_or_by_object_and_nothing_further()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var c = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "a", 0);
        var near = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Water), -1, 1, new Vector3(0, 0, 1.5f), Quaternion.Identity)!;
        var far = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Food), -1, 1, new Vector3(0, 0, 8), Quaternion.Identity)!;
        Assert.True(f.RunUntil(() => client.World.FindObjectsOfType<GroundItem>().Count == 2 && CombatFixture.CopyOn<PlayerCharacter>(client, c) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(client, c)!;
        mine.Interactive(CombatFixture.CopyOn<GroundItem>(client, far.GetComponent<GroundItem>()!)!.GameObject);
        f.Frames(20);
        Assert.True(far);
        // Looking down at the near one from the eyes.
        var eye = mine.EyePosition;
        mine.Interactive(eye, Vector3.Normalize(near.Transform.Position + new Vector3(0, 0.2f, 0) - eye));
        Assert.True(f.RunUntil(() => !near && mine.inventory!.GetItemNum(Item(ItemCatalogue.Water)) == 1));
        // A ray that does not start at the eyes is refused.
        var other = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Pills), -1, 1, new Vector3(0, 0, 1.5f), Quaternion.Identity)!;
        f.Frames(10);
        mine.Interactive(other.Transform.Position + new Vector3(0, 2, 0), -Vector3.UnitY);
        f.Frames(20);
        Assert.True(other);
    }

    [Fact]
    public void Saves_are_written_from_the_servers_own_state_under_the_characters_own_key()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var save = new GameObject(host.World, "Saves").AddComponent<PlayerSave>();
        var client = f.Client(host);
        var c = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "Ann", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, c) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(client, c)!;
        var suffix = save.SaveSuffix(c.UserID, c.CharacterKey, c.UserName);

        Forge.Command(mine, "CmdSaveCharacterData", "not^a^save");
        f.Frames(20);
        Assert.Equal("", save.ReadData(suffix).UID);

        var forged = PlayerSave.PlayerSaveDataText(new PlayerSaveData { UID = "someone-else", PlayerName = "X", ItemData = "VD4,|1,|5,|0,", Health = 255, CharacterKey = "k" });
        Forge.Command(mine, "CmdSaveCharacterData", forged);
        Assert.True(f.RunUntil(() => save.ReadData(suffix).UID == c.UserID));
        var stored = save.ReadData(suffix);
        Assert.Equal(c.inventory!.GetItemDataText(), stored.ItemData);
        Assert.Equal(100, stored.Health);
        Assert.Equal("", save.ReadData(save.SaveSuffix("someone-else", "k", "X")).UID);

        c.inventory.RemoveAllItem();
        c.NetworkHP = 40;
        f.Frames(70);
        mine.LoadCharacterData(true);
        Assert.True(f.RunUntil(() => c.inventory.GetItemDataText() == stored.ItemData && c.HP == 100));

        c.ApplyDamage(255, Vector3.UnitZ, -1, 0); // death ends the save
        Assert.Equal("", save.ReadData(suffix).ItemData);
    }

    [Fact]
    public void The_server_lays_one_item_on_every_loot_point_of_a_level_once()
    {
        using var f = new CombatFixture();
        var host = f.NewPeer();
        Assert.True(host.StartHost(0, 4, "arena"));
        var points = LevelScenes.Layout(LevelKind.Arena).LootPoints.Count;
        Assert.True(points > 0);
        Assert.True(f.RunUntil(() => host.World.FindObjectsOfType<GroundItem>().Count == points, 10));
        var client = f.Client(host);
        Assert.True(f.RunUntil(() => client.World.FindObjectsOfType<GroundItem>().Count == points, 10));
        f.Frames(30);
        Assert.Equal(points, host.World.FindObjectsOfType<GroundItem>().Count);
        Assert.All(client.World.FindObjectsOfType<GroundItem>(), g => Assert.NotNull(g.Item));
    }
}
