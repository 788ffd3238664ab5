using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Combat;

public class DamageTests
{
    [Theory]
    [InlineData(100, 30, 70, false)]
    [InlineData(70, 70, 0, true)]
    [InlineData(10, 255, 0, true)]
    [InlineData(100, 99, 1, false)]
    public void Damage_table_applies_on_the_server_and_only_the_fatal_hit_records_the_attacker(int hp, int damage, int expected, bool dies)
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var victim = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "v", 0);
        victim.NetworkHP = (byte)hp;
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, victim) is { HP: var h } && h == hp));
        var copy = CombatFixture.CopyOn<PlayerCharacter>(client, victim)!;

        copy.ApplyDamage((byte)damage, Vector3.UnitZ, 42, 0); // a client's hit changes nothing
        f.Frames(5);
        Assert.Equal(hp, victim.HP);

        victim.ApplyDamage((byte)damage, Vector3.UnitZ, 42, 0);
        Assert.Equal(expected, victim.HP);
        Assert.Equal(dies ? 42 : -1, victim.LastHitByID);
        Assert.Equal(!dies, victim.IsAlive);
        Assert.True(f.RunUntil(() => copy.HP == expected && copy.IsAlive == !dies));
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, true)]
    [InlineData(3, 4, true)]
    [InlineData(0, 5, true)]
    public void Team_mates_with_a_team_are_spared_and_team_zero_hurts_everyone(byte attackerTeam, byte victimTeam, bool hurt)
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var victim = f.SpawnPlayer(host, host.LocalConnection!, "v", 0);
        victim.NetworkTeam = victimTeam; // the team rules' choice
        victim.ApplyDamage(10, Vector3.UnitZ, 7, attackerTeam);
        Assert.Equal(hurt ? 90 : 100, victim.HP);
    }

    [Fact]
    public void No_damage_before_the_battle_starts()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        CombatFixture.Match(host)!.NetworkIsBattleStart = false;
        var victim = f.SpawnPlayer(host, host.LocalConnection!, "v", 0);
        victim.ApplyDamage(50, Vector3.UnitZ, 7, 0);
        Assert.Equal(100, victim.HP);
    }

    [Theory]
    [InlineData(40, 2.0f, 0.25f, 60)]
    [InlineData(100, 3.0f, 0f, 255)]   // saturates instead of wrapping to 44
    [InlineData(100, 0.75f, 0f, 75)]
    [InlineData(50, 1f, 1.5f, 0)]      // armour above 1 is clamped to full protection
    [InlineData(50, 1f, -2f, 50)]      // and below 0 to none
    [InlineData(255, 2f, 0.5f, 255)]
    public void Hit_box_scaling_saturates_and_clamps_armour(int damage, float mult, float armor, int expected) =>
        Assert.Equal(expected, HitMark.Scale((byte)damage, mult, armor));

    [Fact]
    public void A_worn_helmet_protects_the_head_box_and_a_vest_the_body()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var victim = f.SpawnPlayer(host, host.LocalConnection!, "v", 0);
        var inv = victim.inventory!;
        inv.AddItemByItemData(ItemManager.GetItemDataByName(ItemCatalogue.Helmet), 1, -1, -1);
        f.Frames(2);
        var head = victim.GameObject.FindChild("HitHead")!;
        head.SendMessage("OnHit", new DamagePackage(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 40, 9, 0));
        Assert.Equal(100 - 56, victim.HP); // 40 × 2.0 × (1 − 0.3)
        var body = victim.GameObject.FindChild("HitBody")!;
        body.SendMessage("OnHit", new DamagePackage(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 40, 9, 0));
        Assert.Equal(44 - 40, victim.HP); // no vest: full damage
    }

    [Fact]
    public void One_body_per_life_the_dead_are_disabled_everywhere_and_respawn_restores_them()
    {
        using var f = new CombatFixture();
        var host = f.Server(mode: LevelType.TeamDeathmatch);
        var client = f.Client(host);
        var conn = CombatFixture.ServerSideOf(host, client);
        var victim = f.SpawnPlayer(host, conn, "v", 0, team: 1);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, victim) != null));
        var copy = CombatFixture.CopyOn<PlayerCharacter>(client, victim)!;

        victim.ApplyDamage(200, Vector3.UnitZ, 5, 0);
        victim.ApplyDamage(200, Vector3.UnitZ, 6, 0); // already dead: ignored
        Assert.True(f.RunUntil(() => !copy.IsAlive && copy.DeadBodiesSpawned == 1));
        Assert.Equal(1, victim.DeadBodiesSpawned);
        Assert.Equal(5, victim.LastHitByID);
        Assert.False(victim.GameObject.FindChild("HitHead")!.ActiveSelf);
        f.Frames(10);
        Assert.Equal(1, copy.DeadBodiesSpawned);

        // A late joiner sees the dead disabled.
        var late = f.Client(host);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(late, victim) is { IsAlive: false }));

        // Only the owner may ask, only while dead, only for an allowed team.
        copy.ReSpawn(9, -1);
        f.Frames(20);
        Assert.Equal(0, victim.HP);
        copy.ReSpawn(1);
        Assert.True(f.RunUntil(() => victim.HP == 100 && copy.HP == 100 && copy.IsAlive));
        Assert.True(victim.IsAlive);
        Assert.True(victim.GameObject.FindChild("HitHead")!.ActiveSelf);
        Assert.Contains(victim.Transform.Position, CombatFixture.Spawns.Select(p => p));
        Assert.False(victim.alreadyDead);

        victim.ApplyDamage(200, Vector3.UnitZ, 5, 0); // a second life gets a second body
        Assert.True(f.RunUntil(() => copy.DeadBodiesSpawned == 2));
    }

    [Fact]
    public void A_dedicated_server_announces_deaths_and_scores_itself()
    {
        using var f = new CombatFixture();
        var server = f.Server(host: false);
        var a = f.Client(server);
        var b = f.Client(server);
        var killer = f.SpawnPlayer(server, CombatFixture.ServerSideOf(server, a), "A", 0);
        var victim = f.SpawnPlayer(server, CombatFixture.ServerSideOf(server, b), "B", 1);
        victim.ApplyDamage(255, Vector3.UnitZ, killer.NetID, 0);
        Assert.False(victim.IsAlive);
        var players = CombatFixture.Match(server)!.playersManager!;
        Assert.Equal(1, players.GetPlayerData(killer.NetID).Score);
        Assert.Equal(1, players.GetPlayerData(victim.NetID).Dead);
        var feed = CombatFixture.Match(a)!.scoreManager!;
        Assert.True(f.RunUntil(() => feed.KillFeed.Count == 1));
        Assert.Equal(("A(1)", "B", "Kill"), feed.KillFeed[0]);
        Assert.True(f.RunUntil(() => CombatFixture.Match(b)!.EndgameRanked == 2));
    }

    [Fact]
    public void An_explosion_does_full_damage_at_the_edge_of_its_radius()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var victim = f.SpawnPlayer(host, host.LocalConnection!, "v", 0);
        victim.NetworkHP = 100;
        f.Frames(3);
        var world = host.World;
        var template = world.Templates.Get(ItemCatalogue.GrenadeExplosion)!;
        // The body box is 0.24 m deep: a blast 6.2 m away with a 6 m radius just touches it.
        var blast = world.Templates.Instantiate(template, victim.Transform.Position + new Vector3(0, 1.27f, -6.1f), Quaternion.Identity);
        blast.GetComponent<Explosion>()!.OwnerID = 77;
        f.Frames(2);
        Assert.Equal(0, victim.HP);
        Assert.Equal(77, victim.LastHitByID);
    }

    [Fact]
    public void Death_drops_every_stack_or_one_backpack_and_empty_drop_lists_drop_nothing()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var split = f.SpawnPlayer(host, host.LocalConnection!, "a", 0);
        Assert.Equal(3, split.inventory!.Items.Count); // pistol, 9 mm rounds, machete
        split.ApplyDamage(255, Vector3.UnitZ, 1, 0);
        var grounds = host.World.FindObjectsOfType<GroundItem>();
        Assert.Equal(3, grounds.Count);
        Assert.All(grounds, g => Assert.True(Vector3.Distance(g.Transform.Position, split.Transform.Position) < 1));
        Assert.Empty(split.inventory.Items);

        var dropper = new GameObject(host.World, "Animal").AddComponent<ItemDropAfterDead>();
        Assert.Null(dropper.DropItem());
        dropper.Item = [ItemManager.GetItemDataByName(ItemCatalogue.Food)!];
        dropper.DropRate = 0;
        for (int i = 0; i < 20; i++) Assert.Null(dropper.DropItem());
        dropper.DropRate = 1;
        Assert.NotNull(dropper.DropItem());
    }

    [Fact]
    public void Without_split_the_inventory_leaves_as_one_backpack_that_gives_it_all_back()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var dead = f.SpawnPlayer(host, host.LocalConnection!, "a", 0);
        dead.GetComponent<CharacterItemDroper>()!.DropSplit = false;
        var text = dead.inventory!.GetItemDataText();
        dead.ApplyDamage(255, Vector3.UnitZ, 1, 0);
        var pack = Assert.Single(host.World.FindObjectsOfType<GroundItem>());
        Assert.True(pack.IsBackpack);
        var other = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "b", 1);
        other.inventory!.RemoveAllItem();
        other.PlaceAt(pack.Transform.Position);
        Assert.True(pack.TryPickup(other));
        Assert.Equal(text, other.inventory.GetItemDataText());
    }
}
