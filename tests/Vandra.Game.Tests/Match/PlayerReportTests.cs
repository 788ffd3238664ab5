using Vandra.Engine;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Match;

public sealed class PlayerReportTests
{
    [Fact]
    public void A_clients_report_names_it_but_keeps_the_team_kills_and_deaths_the_server_counted()
    {
        using var f = new CombatFixture();
        var host = f.Server(mode: LevelType.TeamDeathmatch); // a match with teams to give
        var a = f.Client(host);
        var conn = CombatFixture.ServerSideOf(host, a);
        using (host.World.Enter())
        {
            var match = CombatFixture.Match(host)!;
            var list = match.playersManager!;
            IMatchPlayerList report = match;
            // A report before the character exists names the player and gives it no team yet.
            report.UpdatePlayerInfo(conn.Id, 0, false, "Ann", "7", "v1");
            Assert.Equal(("Ann", ""), (list.GetPlayerData(conn.Id).Name, list.GetPlayerData(conn.Id).Team));
            f.SpawnPlayer(host, conn, "Ann", 1, team: 2);
            list.AddScore(conn.Id, 3, 1);
            // A later report (a reconnection, or a modified client) claims another team and a clean record.
            report.UpdatePlayerInfo(conn.Id, 0, false, "Ann2", "7", "v1");
            var p = list.GetPlayerData(conn.Id);
            Assert.Equal((conn.Id, 3, "2", 1, "Ann2"), (p.ID, p.Score, p.Team, p.Dead, p.Name));
            Assert.DoesNotContain("7", list.TeamsList);
        }
        var onClient = CombatFixture.Match(a)!.playersManager!;
        Assert.True(f.RunUntil(() => onClient.GetPlayerData(conn.Id) is { Score: 3, Team: "2", Name: "Ann2" }));
    }
}
