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
        mine.Interactive(other.Transform.Position + new Vector3(0, 3.5f, 0), -Vector3.UnitY);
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
        int answers = 0;
        mine.GameObject.AddComponent<SaveAnswers>().Seen = () => answers++;
        // The owner's registry asks for the save as soon as its character appears; there is none yet.
        mine.LoadCharacterData(true);
        Assert.True(f.RunUntil(() => c.SaveRequested));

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

        // Asking again does not give back what the save holds: it is applied once per spawned character.
        c.inventory.RemoveAllItem();
        c.NetworkHP = 40;
        f.Frames(70);
        mine.LoadCharacterData(true);
        f.Frames(30);
        Assert.Equal(40, c.HP);
        Assert.Empty(c.inventory.Items);
        Assert.Equal(0, answers);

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

    /// <summary>Counts the server's answers to save requests on the owner's machine.</summary>
    private sealed class SaveAnswers : Component
    {
        public Action? Seen;
        private void OnSaveDataLoaded(object? _) => Seen?.Invoke();
    }

    [Fact]
    public void A_save_is_applied_once_at_the_first_request_and_asking_again_refills_nothing()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var save = new GameObject(host.World, "Saves").AddComponent<PlayerSave>();
        var client = f.Client(host);
        // A save from an earlier session: full health and the starter kit.
        var before = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "Ann", 0);
        Assert.True(before.ServerSaveCharacterData());
        var stored = save.ReadData(save.SaveSuffix(before.UserID, before.CharacterKey, before.UserName));
        Assert.Equal(100, stored.Health);
        host.Destroy(before.GameObject);
        f.Frames(10);

        var c = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "Ann", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, c) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(client, c)!;
        int answers = 0;
        mine.GameObject.AddComponent<SaveAnswers>().Seen = () => answers++;
        c.inventory!.RemoveAllItem();
        c.NetworkHP = 80;
        mine.LoadCharacterData(true);
        Assert.True(f.RunUntil(() => answers == 1 && c.HP == 100 && c.inventory.GetItemDataText() == stored.ItemData));

        // Hurt, the rounds dropped, the save asked for again (many times), the rounds picked up.
        var rounds = Item(ItemCatalogue.Ammo9mm);
        int had = c.inventory.GetItemNum(rounds);
        Assert.True(had > 0);
        Assert.True(f.RunUntil(() => mine.inventory!.GetItemNum(rounds) == had)); // the owner's copy of the list
        c.NetworkHP = 30;
        using (client.World.Enter()) mine.inventory!.Drop(mine.inventory.Items.FindIndex(s => s.Item == rounds), had);
        Assert.True(f.RunUntil(() => c.inventory.GetItemNum(rounds) == 0 && client.World.FindObjectsOfType<GroundItem>().Count == 1));
        f.Frames(70);
        for (int i = 0; i < 5; i++) Forge.Command(mine, "CmdGetSaveData");
        f.Frames(30);
        Assert.Equal(30, c.HP);
        Assert.Equal(0, c.inventory.GetItemNum(rounds));
        Assert.Equal(1, answers);
        using (client.World.Enter()) mine.Interactive(client.World.FindObjectsOfType<GroundItem>()[0].GameObject);
        Assert.True(f.RunUntil(() => c.inventory.GetItemNum(rounds) == had));
        f.Frames(10);
        Assert.Equal(had, c.inventory.GetItemNum(rounds));
    }
}
