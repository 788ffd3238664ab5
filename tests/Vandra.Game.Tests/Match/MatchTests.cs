using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Match;

public class PlayersListTests
{
    private static PlayersManager NewList()
    {
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        return new GameObject(world, "Rules").AddComponent<PlayersManager>();
    }

    [Fact]
    public void The_text_of_two_players_reads_back_and_a_lone_team_keeps_its_comma()
    {
        var p = NewList();
        p.UpdatePlayerInfo(3, 0, 0, "A", "T", "", true);
        p.UpdatePlayerInfo(5, 0, 1, "B", "T", "", true);
        p.AddScore(3, 2, 0);
        p.AddScore(-1, 9, 9); // no record: nothing
        Assert.Equal("3,5,|T,T,|2,0,|0,1,|A,B,|T,", p.BuildText());
        var q = NewList();
        q.ReadText(p.BuildText());
        Assert.Equal(p.PlayerList, q.PlayerList);
        Assert.Equal(["T", ""], q.TeamsList);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("3,5,|T,T,|2,0,|0,1,|A,B,", 0)]        // five sections: empty list
    [InlineData("3,5,7,|T,|2,x,|0,|A,B,|T,", 3)]       // unequal sections and a bad number
    [InlineData("|||||", 0)]
    public void Malformed_texts_are_tolerated(string text, int players)
    {
        var p = NewList();
        p.ReadText(text);
        Assert.Equal(players, p.PlayerList.Count);
        if (players == 3)
        {
            Assert.Equal(new PlayerData(5, 0, "", 0, "B"), p.PlayerList[1]);
            Assert.Equal(new PlayerData(7, 0, "", 0, ""), p.PlayerList[2]);
        }
    }

    [Fact]
    public void Names_and_teams_are_sanitised_and_a_miss_is_a_pure_read()
    {
        var p = NewList();
        p.UpdatePlayerInfo(1, 0, 0, "a,b|c", "x|y", "", true);
        Assert.Equal("1,|xy,|0,|0,|abc,|xy,", p.BuildText());
        var miss = p.GetPlayerData(99);
        Assert.Equal(new PlayerData(0, 0, "", 0, ""), miss);
        Assert.Single(p.PlayerList);
    }
}

public class MatchFlowTests
{
    [Fact]
    public void Ranks_in_a_three_player_match_come_out_three_two_one_and_kills_are_credited_to_the_last_hitter()
    {
        using var f = new CombatFixture();
        var server = f.Server(host: false);
        var peers = new[] { f.Client(server), f.Client(server), f.Client(server) };
        var chars = peers.Select((p, i) => f.SpawnPlayer(server, CombatFixture.ServerSideOf(server, p), "P" + i, i)).ToArray();
        var players = CombatFixture.Match(server)!.playersManager!;

        chars[0].ApplyDamage(60, Vector3.UnitZ, chars[2].NetID, 0);
        chars[0].ApplyDamage(60, Vector3.UnitZ, chars[1].NetID, 0); // fatal: P1 gets the kill
        chars[1].ApplyDamage(255, Vector3.UnitZ, chars[1].NetID, 0); // by one's own hand: a death, no score
        Assert.True(f.RunUntil(() => CombatFixture.Match(peers[0])!.EndgameRanked == 3 && CombatFixture.Match(peers[1])!.EndgameRanked == 2));
        Assert.Equal(0, CombatFixture.Match(peers[2])!.EndgameRanked);
        Assert.Equal(1, players.GetPlayerData(chars[1].NetID).Score);
        Assert.Equal(1, players.GetPlayerData(chars[1].NetID).Dead);
        Assert.Equal(0, players.GetPlayerData(chars[2].NetID).Score);
        Assert.Equal(1, players.GetPlayerData(chars[0].NetID).Dead);
        // Every client reads the same list.
        Assert.True(f.RunUntil(() => CombatFixture.Match(peers[2])!.playersManager!.PlayersData == players.PlayersData));
    }

    /// <summary>The character stands at the point (it may have settled a little onto the ground since).</summary>
    private static void AssertAt(Vector3 point, CharacterSystem c) =>
        Assert.True(Vector3.Distance(point, c.Transform.Position) < 0.05f, $"at {c.Transform.Position}, expected {point}");

    private static uint PresetOf(GameObject character) => character.GetComponent<NetworkIdentity>()!.TemplateId;

    private static uint PresetTemplate(NetworkManager net, int preset) => net.World.Templates.Get(Presets.TemplateName(preset))!.Id;

    [Fact]
    public void A_connectors_request_builds_the_chosen_preset_for_its_own_connection_at_the_spawn_point_in_stable_order()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var conn = CombatFixture.ServerSideOf(host, client);
        var connector = f.Connector(host, conn);

        // Presets outside the list: no character, and the connector stays so the player may ask again.
        foreach (var bad in new[] { 99, -1, Presets.CharacterCount })
        {
            CombatFixture.Choose(client, "name,|x", bad);
            using (client.World.Enter()) connector.RequestSpawn(2);
            f.Frames(6);
            Assert.Null(conn.PlayerObject!.GetComponent<CharacterSystem>());
            Assert.True(connector);
        }

        // A user id holding the list separator is refused, not cleaned into another.
        CombatFixture.Choose(client, "name,|x", 2);
        using (client.World.Enter()) connector.RequestSpawn(2);
        f.Frames(6);
        Assert.Null(conn.PlayerObject!.GetComponent<CharacterSystem>());

        // The chosen preset, at spawn point 2 of the spawners' order, carries the sender's connection id.
        using (client.World.Enter()) Vandra.gameManager!.UserID = "user-name|x";
        using (client.World.Enter()) connector.RequestSpawn(2);
        CharacterSystem? c = null;
        Assert.True(f.RunUntil(() => (c = conn.PlayerObject?.GetComponent<CharacterSystem>()) != null));
        Assert.Equal(conn.Id, c!.NetID);
        Assert.Equal(PresetTemplate(host, 2), PresetOf(c.GameObject));
        Assert.Equal(CombatFixture.Spawns[2], SpawnPoints.Ordered(host.World)[2].Transform.Position);
        AssertAt(CombatFixture.Spawns[2], c);
        Assert.Equal(("namex", "user-namex", "key-namex"), (c.UserName, c.UserID, c.CharacterKey)); // separators stripped
        Assert.True(f.RunUntil(() => !connector && CombatFixture.CopyOn<PlayerCharacter>(client, c) is { IsMine: true, UserName: "namex" }));

        // Another connector of the same connection asking again is refused; the connector goes all the same.
        var again = f.Connector(host, conn);
        using (client.World.Enter()) again.RequestSpawn(1);
        Assert.True(f.RunUntil(() => !again));
        Assert.Single(CharacterSystem.All(host.World), x => x.NetID == conn.Id);
        Assert.Equal(CombatFixture.Spawns[1], PlayerManager.FindASpawnPoint(host.World, 1));
        Assert.Contains(PlayerManager.FindASpawnPoint(host.World, 17), CombatFixture.Spawns);
    }

    [Fact]
    public void A_burst_of_spawn_requests_in_one_frame_gives_one_character()
    {
        using var f = new CombatFixture();
        var host = f.Server(host: false);
        var client = f.Client(host);
        var conn = CombatFixture.ServerSideOf(host, client);
        CombatFixture.Choose(client, "burst", 1);
        var connector = f.Connector(host, conn);
        using (client.World.Enter())
        {
            for (int i = 0; i < 8; i++) connector.RequestSpawn(i % 4);
            connector.RequestSpawnWithTeam(3, 0);
        }
        Assert.True(f.RunUntil(() => conn.PlayerObject?.GetComponent<CharacterSystem>() != null));
        f.Frames(10);
        var mine = Assert.Single(CharacterSystem.All(host.World));
        Assert.Equal(conn.Id, mine.NetID);
        AssertAt(CombatFixture.Spawns[0], mine); // the first request's spawn point
    }

    [Fact]
    public void Only_this_machines_own_character_locks_its_pointer()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "remote", 1);
        using (host.World.Enter()) Assert.False(MouseLock.MouseLocked);
        var own = f.SpawnPlayer(host, host.LocalConnection!, "host", 0);
        f.Frames(1);
        using var inHost = host.World.Enter();
        Assert.True(own.IsMine);
        Assert.True(MouseLock.MouseLocked);
    }

    [Fact]
    public void Only_an_ownerless_character_is_reclaimed_by_its_user()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        var c = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0);
        var b = f.Client(host);
        var bConn = CombatFixture.ServerSideOf(host, b);
        var spawns = CharacterSpawns.Of(host.World);
        using (host.World.Enter())
        {
            Assert.Null(spawns.RequestAuthorizedCharacter("user-a", bConn)); // still owned
            host.AssignAuthority(c.GetComponent<NetworkIdentity>()!, null);
            Assert.Null(spawns.RequestAuthorizedCharacter("user-zz", bConn));
            Assert.Null(spawns.RequestAuthorizedCharacter("", bConn));
            Assert.Same(c.GameObject, spawns.RequestAuthorizedCharacter("user-a", bConn));
        }
        Assert.Equal(bConn.Id, c.NetID);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(b, c) is { IsMine: true }));
    }

    [Fact]
    public void Automatic_respawn_asks_once_per_death_after_the_delay()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var pm = PlayerManager.Of(host.World);
        pm.AutoRespawn = true;
        pm.AutoRespawnDelay = 1f;
        var c = f.SpawnPlayer(host, host.LocalConnection!, "h", 0);
        f.Frames(3);
        Assert.Same(c, pm.PlayingCharacter);
        c.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        f.Frames(30);
        Assert.False(c.IsAlive);
        f.Frames(40);
        Assert.True(c.IsAlive);
        Assert.Equal(100, c.HP);
        Assert.Equal(3, c.inventory!.Items.Count); // the starter kit again
    }
}
