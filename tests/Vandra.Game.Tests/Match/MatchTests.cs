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

    [Fact]
    public void Spawning_gives_one_character_per_connection_with_its_own_id_at_spawn_points_in_stable_order()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var conn = CombatFixture.ServerSideOf(host, client);
        Assert.Null(PlayerManager.RequestSpawnPlayer(host, conn, "u", "n", 99, "k", 0, 0));
        Assert.Null(PlayerManager.RequestSpawnPlayer(host, conn, "u", "n", -1, "k", 0, 0));
        var c = PlayerManager.RequestSpawnPlayer(host, conn, "u", "name,|x", 2, "k", 1, 2)!;
        Assert.NotNull(c);
        Assert.Equal(conn.Id, c.NetID);
        Assert.Equal(CombatFixture.Spawns[2], c.Transform.Position);
        Assert.Equal("namex", c.UserName);
        Assert.Null(PlayerManager.RequestSpawnPlayer(host, conn, "u", "n", 0, "k", 0, 0)); // one per connection
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(client, c) is { IsMine: true, UserName: "namex", Team: 1 }));
        Assert.Equal(CombatFixture.Spawns[1], PlayerManager.FindASpawnPoint(host.World, 1));
        Assert.Contains(PlayerManager.FindASpawnPoint(host.World, 17), CombatFixture.Spawns);
        using var inHost = host.World.Enter();
        Assert.False(MouseLock.MouseLocked); // a remote player's character does not lock this machine's pointer
        var own = f.SpawnPlayer(host, host.LocalConnection!, "host", 0);
        f.Frames(1);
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
        Assert.Null(PlayerManager.RequestAuthorizedCharacter(host, bConn, "user-a")); // still owned
        host.AssignAuthority(c.GetComponent<NetworkIdentity>()!, null);
        Assert.Null(PlayerManager.RequestAuthorizedCharacter(host, bConn, "user-zz"));
        Assert.Same(c, PlayerManager.RequestAuthorizedCharacter(host, bConn, "user-a"));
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
