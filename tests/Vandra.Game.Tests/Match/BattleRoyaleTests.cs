using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;
using static Vandra.Game.Tests.Match.ZoneFixture;

namespace Vandra.Game.Tests.Match;

/// <summary>The battle-royale timeline on the server's clock, driven frame by frame by the test.</summary>
public class TimelineTests
{
    [Fact]
    public void The_countdown_shows_twenty_to_one_then_nothing_and_the_battle_starts_after_it()
    {
        using var f = new ZoneFixture(20, new DeadArea(90, 10, 100, 1));
        var host = f.Server();
        var br = Rules(host)!;
        On(host, () => new GameObject(host.World, "Plane").AddComponent<RecordingPlane>());
        var plane = host.World.FindObjectOfType<RecordingPlane>()!;
        var shown = new List<string>();
        float emptySince = float.NaN;
        // From the first frame of the rules on.
        while (!br.IsBattleStart)
        {
            Assert.True(br.Time.timeSinceLevelLoad < 21, "the battle did not start");
            if (shown.Count == 0 || shown[^1] != br.CountdownText) shown.Add(br.CountdownText);
            if (br.CountdownText.Length == 0 && float.IsNaN(emptySince)) emptySince = br.Time.timeSinceLevelLoad;
            Assert.Equal(BattleRoyaleGamePlay.BattleSoonText, br.BroadcastText);
            Assert.True(br.BroadcastUntil > br.Time.time);
            Assert.False(br.MinimapShown);
            host.World.Tick(1 / 60f);
        }
        Assert.Equal(Enumerable.Range(1, 20).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(""), shown);
        float start = br.Time.timeSinceLevelLoad;
        Assert.InRange(start - br.timeTmp, 20f, 20f + 1 / 60f + 1e-3f);
        Assert.InRange(start - emptySince, 0f, 1f + 1e-3f);
        Assert.True(br.MinimapShown);
        // The battle starts with the plane towards the battle centre; without a passenger plane nobody boards.
        Assert.Equal([(false, Vector3.Zero)], plane.Flights.Select(x => (x.Drop, x.PassingTo)));
        Assert.False(br.GetOutButtonDue);
        Advance(host, 2.05f, 1 / 60f);
        Assert.True(br.GetOutButtonDue);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.25f)]
    public void Zone_warnings_start_sixty_seconds_before_the_closing_and_repeat_every_ten_seconds(float frame)
    {
        using var f = new ZoneFixture(1, new DeadArea(90, 5, 100, 1), new DeadArea(90, 5, 50, 1));
        var host = f.Server();
        var br = Rules(host)!;
        Assert.True(AdvanceUntil(host, () => br.IsBattleStart, 3, frame));
        float battle = br.Time.time;
        var warnings = new List<(string Text, float At)>();
        while (br.Time.time < battle + 95)
        {
            host.World.Tick(frame);
            if (br.BroadcastText.StartsWith("安全区在", StringComparison.Ordinal) && (warnings.Count == 0 || warnings[^1].Text != br.BroadcastText))
                warnings.Add((br.BroadcastText, br.Time.time - battle));
        }
        Assert.Equal(["安全区在 60 秒后开始缩小", "安全区在 50 秒后开始缩小", "安全区在 40 秒后开始缩小",
            "安全区在 30 秒后开始缩小", "安全区在 20 秒后开始缩小", "安全区在 10 秒后开始缩小"], warnings.Select(w => w.Text));
        Assert.InRange(warnings[0].At, 30f, 30f + frame + 1e-3f);
        for (int i = 1; i < warnings.Count; i++) Assert.InRange(warnings[i].At - warnings[i - 1].At, 10f - 1e-3f, 10f + frame + 1e-3f);
        Assert.True(br.BroadcastUntil - br.Time.time < 3.01f); // shown for three seconds
    }

    [Fact]
    public void Every_stage_waits_closes_and_draws_the_next_circle_inside_its_own_and_the_last_ring_stays()
    {
        using var f = new ZoneFixture(1,
            new DeadArea(1, 1, 100, 1),
            new DeadArea(1, 2, 60, 2, AirDrop: true),
            new DeadArea(1, 0, 30, 3),
            new DeadArea(1, 2, 10, 4, AirDrop: true));
        var host = f.Server(host: false); // a dedicated server: no client side runs the calls back to it
        On(host, () => new GameObject(host.World, "Plane").AddComponent<RecordingPlane>());
        var plane = host.World.FindObjectOfType<RecordingPlane>()!;
        var br = Rules(host)!;
        var circles = new List<(Vector3 Centre, float Radius, float Start)>();
        float lastLerp = 0;
        Assert.True(AdvanceUntil(host, () =>
        {
            Assert.InRange(br.LerpValue, 0, 1);
            if (!br.IsBattleStart) return false;
            if (circles.Count == 0 || circles[^1].Radius != br.Radius)
            {
                if (circles.Count > 0)
                {
                    // The ring takes over the last circle where its closing ended: no jump.
                    Assert.Equal(circles[^1].Centre, br.RingCentre);
                    Assert.Equal(circles[^1].Radius, br.RingRadius, 3);
                    // A closing of some seconds was seen at its end; a closing of none happens within the frame.
                    if (circles.Count > 1 && br.DeadAreas[circles.Count - 1].EscapeTime > 0) Assert.InRange(lastLerp, 0.99f, 1f);
                }
                circles.Add((br.CentreArea, br.Radius, br.Time.time));
            }
            if (br.currentArea == 0) Assert.Equal(0, br.LerpValue); // no ring in the first stage
            else Assert.True(br.RingActive);
            lastLerp = br.LerpValue;
            return br.currentArea == 3 && br.LerpValue == 1;
        }, 20));
        Assert.Equal([100f, 60f, 30f, 10f], circles.Select(c => c.Radius));
        for (int i = 1; i < circles.Count; i++)
            Assert.True(Vector3.Distance(circles[i].Centre, circles[i - 1].Centre) <= circles[i - 1].Radius - circles[i].Radius + 1e-3f, $"circle {i} leaves circle {i - 1}");
        // Stage 0 waits 1 s and closes in 1 s; stage 1 waits 1 and closes in 2; stage 2 closes at once.
        Assert.InRange(circles[2].Start - circles[1].Start, 3f, 3.05f);
        Assert.InRange(circles[3].Start - circles[2].Start, 1f, 1.05f);
        Assert.Equal([(false, Vector3.Zero), (true, circles[1].Centre), (true, circles[3].Centre)], plane.Flights.Select(x => (x.Drop, x.PassingTo)));

        // After the last stage the ring stays on the last circle.
        Advance(host, 5, 1 / 60f);
        Assert.Equal(3, br.currentArea);
        Assert.Equal(circles[3].Centre, br.RingCentre);
        Assert.Equal(10, br.RingRadius, 3);
        Assert.Equal(0, br.GetTimeToNextArea);
    }
}

/// <summary>Zone damage and the end of the match, on the server.</summary>
public class ZoneDamageTests
{
    // The first stage ends at the battle start; the second waits long enough on its ring of scale 50 at the origin.
    private static ZoneFixture RingOfScale50() => new(1, new DeadArea(0, 0, 25, 1), new DeadArea(1000, 10, 25, 5));

    private static void Platform(NetworkManager host, Vector3 top)
    {
        On(host, () =>
        {
            var go = new GameObject(host.World, "Platform") { Tag = CombatLayers.SceneTag };
            go.SetActive(false);
            go.Transform.Position = top - new Vector3(0, 0.5f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            go.SetActive(true);
        });
    }

    [Fact]
    public void Outside_the_ring_hurts_whatever_the_height_inside_does_not_and_nobody_is_moved()
    {
        using var f = RingOfScale50();
        var places = new[] { new Vector3(30, 0, 0), new Vector3(0, 0, 20), new Vector3(20, 40, 0), new Vector3(0, 40, -30) };
        bool[] hurt = [true, false, false, true];
        var host = f.Server(bots: places.Length);
        Platform(host, places[2]);
        Platform(host, places[3]);
        StandingFighters fighters = null!;
        On(host, () => fighters = new GameObject(host.World, "Fighters").AddComponent<StandingFighters>());
        fighters.Places = places;
        var br = Rules(host)!;
        Assert.True(AdvanceUntil(host, () => br.RingActive, 5));
        Assert.Equal(50, br.RingScale.X, 3);
        Advance(host, 3.5f, 1 / 60f);
        for (int i = 0; i < places.Length; i++)
        {
            var c = fighters.Made[i];
            Assert.True(hurt[i] == c.HP < 100, $"fighter at {places[i]}: HP {c.HP}");
            var p = c.Transform.Position;
            Assert.Equal(places[i].X, p.X, 2);
            Assert.Equal(places[i].Z, p.Z, 2);
        }
        Assert.Equal(4, br.PlayersAlive);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 20f)]
    [InlineData(1 / 240f)]
    public void The_ring_hurts_once_a_second_whatever_the_frame_rate(float frame)
    {
        using var f = RingOfScale50();
        var host = f.Server(bots: 2);
        StandingFighters fighters = null!;
        On(host, () => fighters = new GameObject(host.World, "Fighters").AddComponent<StandingFighters>());
        fighters.Places = [new Vector3(40, 0, 0), Vector3.Zero]; // one inside keeps the match going
        var br = Rules(host)!;
        Assert.True(AdvanceUntil(host, () => br.RingActive, 5, frame));
        var c = fighters.Made[0];
        Advance(host, 0.5f, frame);
        int before = c.HP;
        Advance(host, 10, frame);
        Assert.Equal(50, before - c.HP); // ten ticks of 5
    }

    [Fact]
    public void The_last_player_standing_wins_and_every_other_player_is_told_its_rank()
    {
        using var f = new ZoneFixture(10);
        var host = f.Server();
        var a = f.Client(host);
        var b = f.Client(host);
        var h = f.Peers.SpawnPlayer(host, host.LocalConnection!, "H", 0);
        var ca = f.Peers.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "A", 1);
        var cb = f.Peers.SpawnPlayer(host, CombatFixture.ServerSideOf(host, b), "B", 2);
        var br = Rules(host)!;
        Assert.True(f.Peers.RunUntil(() => br.IsBattleStart, 20));
        Assert.Equal(3, br.PlayersAliveMax);
        On(host, () => ca.ApplyDamage(255, Vector3.UnitZ, h.NetID, 0));
        f.Peers.Frames(2);
        On(host, () => cb.ApplyDamage(255, Vector3.UnitZ, h.NetID, 0));
        Assert.True(f.Peers.RunUntil(() => Rules(a)!.EndgameRanked == 3 && Rules(b)!.EndgameRanked == 2 && br.EndgameRanked == 1));
        Assert.Equal([true], host.World.FindObjectOfType<GameOverProbe>()!.Shown);
        Assert.Equal([false], a.World.FindObjectOfType<GameOverProbe>()!.Shown);
        var result = MatchResult.Of(host.World);
        Assert.True(result.IsOver);
        Assert.Equal(("H", h.NetID), (result.Winner, result.WinnerNetID));
        Assert.Equal([("A", 3), ("B", 2)], result.Eliminations.Select(e => (e.Name, e.Rank)));
        // The server's closing line, and each client's copy of it: the same winner, count and time.
        Assert.True(f.Peers.RunUntil(() => f.Lines("match over").Count == 3), string.Join("\n", f.Lines("match over")));
        var over = Assert.Single(f.Lines("match over").Distinct());
        Assert.Matches(@"^match over: winner H, 3 participants, 0:1\d game time$", over);
        Assert.Equal(2, f.Lines("eliminated: ").Count);
        Assert.True(br.IsBattleEnded);
        f.Peers.Frames(30);
        Assert.Equal(3, f.Lines("match over").Count);
    }

    [Fact]
    public void A_fighter_can_be_the_last_one_alive_and_then_no_player_is_called_the_winner()
    {
        using var f = new ZoneFixture(1);
        var host = f.Server(bots: 2);
        On(host, () => new GameObject(host.World, "Fighters").AddComponent<StandingFighters>());
        var fighters = host.World.FindObjectOfType<StandingFighters>()!;
        var h = f.Peers.SpawnPlayer(host, host.LocalConnection!, "H", 0);
        var br = Rules(host)!;
        Assert.True(f.Peers.RunUntil(() => br.IsBattleStart, 10));
        f.Peers.Frames(2);
        Assert.Equal(3, br.PlayersAlive);
        On(host, () => h.ApplyDamage(255, Vector3.UnitZ, -1, 0));
        f.Peers.Frames(2);
        Assert.Equal(3, br.EndgameRanked);
        On(host, () => fighters.Made[0].ApplyDamage(255, Vector3.UnitZ, -1, 0));
        f.Peers.Frames(2);
        var result = MatchResult.Of(host.World);
        Assert.True(result.IsOver);
        Assert.Equal(("Bot 1", -1), (result.Winner, result.WinnerNetID));
        Assert.Equal([false], host.World.FindObjectOfType<GameOverProbe>()!.Shown); // no winning screen
        Assert.Equal("match over: winner Bot 1, 3 participants, 0:01 game time", Assert.Single(f.Lines("match over")));
    }

    [Fact]
    public void When_the_last_two_die_in_one_frame_each_gets_the_rank_counted_at_its_death_and_nobody_wins()
    {
        using var f = new ZoneFixture(5);
        var host = f.Server();
        var client = f.Client(host);
        var h = f.Peers.SpawnPlayer(host, host.LocalConnection!, "H", 0);
        var c = f.Peers.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "C", 1);
        var br = Rules(host)!;
        Assert.True(f.Peers.RunUntil(() => br.IsBattleStart, 20));
        f.Peers.Frames(2);
        On(host, () =>
        {
            h.ApplyDamage(255, Vector3.UnitZ, -1, 0);
            c.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        });
        Assert.True(f.Peers.RunUntil(() => Rules(client)!.EndgameRanked != 0 && br.IsBattleEnded));
        f.Peers.Frames(10);
        Assert.Equal((2, 1), (br.EndgameRanked, Rules(client)!.EndgameRanked));
        Assert.Equal([false], host.World.FindObjectOfType<GameOverProbe>()!.Shown);
        Assert.Equal([false], client.World.FindObjectOfType<GameOverProbe>()!.Shown);
        var result = MatchResult.Of(host.World);
        Assert.Null(result.Winner);
        // The server's line and the client's copy.
        Assert.Equal(2, f.Lines("match over").Count);
        Assert.Matches(@"^match over: no winner, 2 participants, 0:0\d game time$", Assert.Single(f.Lines("match over").Distinct()));
    }
}

/// <summary>What every machine sees of the zone, a late joiner included.</summary>
public class ZoneSyncTests
{
    [Fact]
    public void Stages_close_in_order_with_the_progress_within_bounds_on_the_host_and_on_a_client()
    {
        using var f = new ZoneFixture(1,
            new DeadArea(0.5f, 0.5f, 120, 1), new DeadArea(0.5f, 1.5f, 80, 2), new DeadArea(0.5f, 0, 40, 3), new DeadArea(0.5f, 1, 15, 4));
        var host = f.Server();
        var client = f.Client(host);
        var hb = Rules(host)!;
        var cb = Rules(client)!;
        var seen = new[] { new List<int>(), new List<int>() };
        Assert.True(f.Peers.RunUntil(() =>
        {
            int i = 0;
            foreach (var br in new[] { hb, cb })
            {
                Assert.InRange(br.LerpValue, 0, 1);
                Assert.InRange(br.RingRadius, 0, 120);
                if (seen[i].Count == 0 || seen[i][^1] != br.currentArea) seen[i].Add(br.currentArea);
                i++;
            }
            return cb.currentArea == 3 && cb.LerpValue == 1;
        }, 30));
        Assert.Equal([0, 1, 2, 3], seen[0]);
        Assert.Equal([0, 1, 2, 3], seen[1]);
        f.Peers.Frames(10);
        Assert.Equal(hb.CentreArea, cb.CentreArea);
        Assert.Equal(hb.RingCentre, cb.RingCentre);
        Assert.Equal(hb.RingScale, cb.RingScale);
    }

    [Fact]
    public void The_battle_start_reaches_every_machine_its_game_record_and_its_own_character()
    {
        using var f = new ZoneFixture(3);
        var host = f.Server();
        var client = f.Client(host);
        var mine = f.Peers.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "C", 1);
        f.Peers.SpawnPlayer(host, host.LocalConnection!, "H", 0);
        var gm = client.World.FindObjectOfType<GameManager>()!;
        Assert.True(f.Peers.RunUntil(() => PlayerManager.Of(client.World).PlayingCharacter != null));
        var own = PlayerManager.Of(client.World).PlayingCharacter!;
        Assert.Equal(mine.GetComponent<NetworkIdentity>()!.NetId, own.GetComponent<NetworkIdentity>()!.NetId);
        var probe = own.GameObject.AddComponent<AuthorizedProbe>();
        var cb = Rules(client)!;
        Assert.False(gm.IsBattleStart);
        Assert.True(f.Peers.RunUntil(() => cb.IsBattleStart, 10));
        Assert.True(gm.IsBattleStart);
        Assert.Equal(1, probe.Count);
        Assert.True(cb.MinimapShown);
        Assert.True(f.Peers.RunUntil(() => cb.GetOutButtonDue));
        Assert.InRange(cb.Time.time - cb.BattleStartedAt, 2, 2.2f);
        Assert.Equal(2, cb.PlayersAliveMax);
    }

    [Fact]
    public void A_scaled_zone_runs_its_stages_faster_and_a_client_reads_the_server_s_stage_times()
    {
        using var f = new ZoneFixture(1, new DeadArea(2, 0, 150, 1), new DeadArea(4, 6, 90, 2), new DeadArea(60, 10, 40, 3)) { ServerTimeScale = 0.5f };
        var host = f.Server();
        var client = f.Client(host);
        var hb = Rules(host)!;
        var cb = Rules(client)!;
        Assert.True(f.Peers.RunUntil(() => hb.IsBattleStart, 10));
        float start = hb.Time.time;
        Assert.True(f.Peers.RunUntil(() => hb.currentArea == 2, 30));
        // Half of each: stage 0 waits 1 s, stage 1 waits 2 s and closes in 3 s.
        Assert.InRange(hb.Time.time - start, 6f, 6.1f);
        f.Peers.Frames(60);
        Assert.Equal(0.5f, cb.ZoneTimeScale);
        Assert.Equal([1f, 2f, 30f], cb.DeadAreas.Select(s => s.Time));
        Assert.Equal([0f, 3f, 5f], cb.DeadAreas.Select(s => s.EscapeTime));
        Assert.Equal([150f, 90f, 40f], cb.DeadAreas.Select(s => s.Radius));
        Assert.InRange(hb.GetTimeToNextArea, 28.5f, 29.1f);
        Assert.InRange(cb.GetTimeToNextArea - hb.GetTimeToNextArea, -0.25f, 0.25f);
    }

    [Fact]
    public void A_late_joiner_sees_the_current_circle_ring_stage_and_its_clock()
    {
        using var f = new ZoneFixture(1, new DeadArea(0, 0, 150, 1), new DeadArea(1, 4, 90, 2), new DeadArea(60, 10, 40, 3));
        var host = f.Server();
        var hb = Rules(host)!;
        Assert.True(f.Peers.RunUntil(() => hb.currentArea == 2, 30));
        f.Peers.Frames(120); // two seconds into the wait of stage 2
        var client = f.Client(host);
        var cb = Rules(client)!;
        Assert.True(f.Peers.RunUntil(() => cb.IsBattleStart && cb.currentArea == 2 && cb.GetTimeToNextArea > 0));
        f.Peers.Frames(5);
        Assert.Equal(hb.CentreArea, cb.CentreArea);
        Assert.Equal(hb.Radius, cb.Radius);
        Assert.Equal(hb.RingCentre, cb.RingCentre);
        Assert.Equal(hb.RingScale, cb.RingScale);
        Assert.True(cb.RingActive);
        Assert.InRange(hb.GetTimeToNextArea, 50, 58.5f);
        Assert.InRange(cb.GetTimeToNextArea - hb.GetTimeToNextArea, -0.25f, 0.25f);
        Assert.Equal(hb.CountdownText, cb.CountdownText);
    }
}
