using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Combat;

/// <summary>Teams and respawns asked for the way a modified client asks: the match's rules decide.</summary>
public class SpawnRulesTests
{
    [Fact]
    public void The_server_decides_the_team_battle_royale_gives_0_and_a_deathmatch_only_its_two_teams()
    {
        using var f = new CombatFixture();
        var royale = f.Server();
        var a = f.Client(royale);
        var c = f.SpawnPlayer(royale, CombatFixture.ServerSideOf(royale, a), "a", 0, team: 7);
        Assert.Equal(0, c.Team);

        var deathmatch = f.Server(mode: LevelType.TeamDeathmatch);
        var b = f.Client(deathmatch);
        var conn = CombatFixture.ServerSideOf(deathmatch, b);
        var peer = f.PeerOf(deathmatch, conn);
        CombatFixture.Choose(peer, "b");
        var connector = f.Connector(deathmatch, conn);
        using (peer.World.Enter()) connector.RequestSpawnWithTeam(7, 0);
        f.Frames(30);
        Assert.Null(conn.PlayerObject?.GetComponent<PlayerCharacter>());
        using (peer.World.Enter()) connector.RequestSpawn(0); // no team is no team button either
        f.Frames(30);
        Assert.Null(conn.PlayerObject?.GetComponent<PlayerCharacter>());
        using (peer.World.Enter()) connector.RequestSpawnWithTeam(2, 1);
        Assert.True(f.RunUntil(() => conn.PlayerObject?.GetComponent<PlayerCharacter>() is { Team: 2 }));
    }

    [Theory]
    [InlineData(LevelType.BattleRoyale, false)]
    [InlineData(LevelType.TeamDeathmatch, true)]
    [InlineData(LevelType.Sandbox, true)]
    public void A_dead_player_comes_back_at_once_only_where_the_match_allows_it(LevelType mode, bool atOnce)
    {
        using var f = new CombatFixture();
        var host = f.Server(mode: mode);
        var a = f.Client(host);
        byte team = mode == LevelType.TeamDeathmatch ? (byte)1 : (byte)0;
        var c = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0, team);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, c) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, c)!;
        c.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        Assert.True(f.RunUntil(() => !mine.IsAlive));
        for (int i = 0; i < 10; i++) Forge.Command(mine, "CmdRespawn", (byte)7, 0); // a team the match does not give
        f.Frames(20);
        Assert.Equal(0, c.HP);
        mine.ReSpawn(team, 0);
        if (atOnce) Assert.True(f.RunUntil(() => c.HP == 100 && mine.IsAlive));
        else
        {
            f.Frames(60);
            Assert.Equal(0, c.HP);
        }
    }

    [Fact]
    public void With_automatic_respawn_a_request_before_the_delay_is_refused_and_one_after_it_honoured()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var registry = host.World.FindObjectOfType<PlayerManager>(true)!;
        registry.AutoRespawn = true;
        registry.AutoRespawnDelay = 2;
        var a = f.Client(host);
        var c = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, c) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, c)!;
        c.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        float died = host.World.Time.time;
        Assert.True(f.RunUntil(() => !mine.IsAlive));
        while (host.World.Time.time < died + 1.8f) { mine.ReSpawn(0); f.Frames(6); }
        Assert.Equal(0, c.HP);
        f.Frames(30);
        mine.ReSpawn(0);
        Assert.True(f.RunUntil(() => c.HP == 100));
        Assert.True(host.World.Time.time >= died + registry.AutoRespawnDelay);
    }
}
