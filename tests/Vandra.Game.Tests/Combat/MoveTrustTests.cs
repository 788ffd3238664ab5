using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Combat;

/// <summary>Position reports forged the way a modified client sends them, against the server's movement rules.</summary>
public class MoveTrustTests
{
    /// <summary>Metres a standing sprinter may bank on the server: the walk budget's cap.</summary>
    private static readonly float SprintCap = 5f * MoveCheck.Tolerance * MoveCheck.Window + MoveCheck.Slack;

    /// <summary>A client's character on the test field whose own reports are silenced: only forged ones reach the server.</summary>
    private static (CombatFixture f, NetworkManager host, NetworkManager a, PlayerCharacter server, PlayerCharacter mine) Cheat(Action<World>? build = null)
    {
        var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        if (build != null) { using (host.World.Enter()) build(host.World); using (a.World.Enter()) build(a.World); }
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, server) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, server)!;
        f.Frames(30);
        mine.SendRate = 1e-4f; // the cheat reports nothing of its own
        f.Frames(40);
        return (f, host, a, server, mine);
    }

    private static void Report(PlayerCharacter mine, Vector3 p) => Forge.Command(mine, "CmdUpdateTransform", p, 0f);

    private static void Box(World w, string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(w, name) { Tag = CombatLayers.SceneTag };
        go.SetActive(false);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        go.SetActive(true);
    }

    [Fact]
    public void A_burst_of_reports_in_one_frame_moves_no_further_than_the_banked_budget()
    {
        var (f, _, _, server, mine) = Cheat();
        using var _f = f;
        var start = server.positionSync;
        for (int i = 1; i <= 100; i++) Report(mine, start + new Vector3(1.4f * i, 0, 0));
        f.Frames(30);
        Assert.InRange(server.positionSync.X - start.X, 1.3f, SprintCap);
        Assert.True(server.Corrections > 90);
        // The owner was put back where the server holds it.
        Assert.True(f.RunUntil(() => Vector3.Distance(mine.Transform.Position, server.positionSync) < 0.3f));
    }

    [Fact]
    public void Silence_banks_at_most_the_window_a_jump_just_inside_it_passes_and_one_just_past_it_does_not()
    {
        var (f, _, _, server, mine) = Cheat();
        using var _f = f;
        var start = server.positionSync;
        f.Frames(300); // five seconds without a report
        Report(mine, start + new Vector3(55, 0, 0));
        f.Frames(20);
        Assert.Equal(start, server.positionSync);
        Assert.Equal(1, server.Corrections);

        f.Frames(300);
        var near = start + new Vector3(SprintCap - 0.2f, 0, 0);
        Report(mine, near);
        Assert.True(f.RunUntil(() => server.positionSync == near), server.MoveJudge.LastRefusal);

        f.Frames(300);
        Report(mine, near + new Vector3(0, 0, SprintCap + 0.3f));
        f.Frames(20);
        Assert.Equal(near, server.positionSync);
        Assert.Equal(2, server.Corrections);
    }

    [Theory]
    [InlineData(0, 5.0f, false)]  // sprinting: at the limit, always accepted
    [InlineData(0, 12f, true)]    // more than twice the sprint
    [InlineData(2, 1.0f, false)]  // prone crawl at its limit
    [InlineData(2, 3.0f, true)]   // prone at a walking pace
    public void Sustained_speed_is_held_to_the_body_states_maximum(byte state, float speed, bool refused)
    {
        var (f, _, _, server, mine) = Cheat();
        using var _f = f;
        if (state != 0)
        {
            mine.Sit(state);
            Assert.True(f.RunUntil(() => server.MovementIndex == state));
            f.Frames(60);
        }
        var start = server.positionSync;
        var at = start;
        for (int i = 0; i < 15; i++) // three seconds, a report every 0.2 s (of the server's clock: each arrives before the next is timed)
        {
            at += new Vector3(speed * 0.2f, 0, 0);
            int ticks = 0, corrections = server.Corrections;
            var target = at;
            Report(mine, at);
            Assert.True(f.RunUntil(() => { ticks++; return server.positionSync == target || server.Corrections != corrections; }));
            if (ticks < 12) f.Frames(12 - ticks);
        }
        f.Frames(20);
        float moved = server.positionSync.X - start.X;
        float limit = server.MovementPreset[state].MoveSpeedMax;
        if (refused)
        {
            Assert.True(server.Corrections > 0);
            Assert.InRange(moved, 0, limit * MoveCheck.Tolerance * 3.2f + MoveCheck.Window * limit * MoveCheck.Tolerance + MoveCheck.Slack);
        }
        else
        {
            Assert.True(0 == server.Corrections, server.MoveJudge.LastRefusal);
            Assert.Equal(at, server.positionSync);
        }
    }

    [Fact]
    public void Rising_is_a_jump_at_most_and_a_character_off_the_ground_must_fall()
    {
        var (f, _, _, server, mine) = Cheat();
        using var _f = f;
        var start = server.positionSync;
        Report(mine, start + new Vector3(0, 4, 0)); // rising at 20 m/s
        f.Frames(20);
        Assert.Equal(start, server.positionSync);
        Assert.Equal(1, server.Corrections);

        // A jump's height is accepted, then hanging there is not: gravity pulls it down within a second or so.
        Report(mine, start); // on the ground, where a jump may start
        f.Frames(12);
        var hover = start + new Vector3(0, 0.9f, 0);
        int accepted = 0;
        for (int i = 0; i < 12; i++)
        {
            int before = server.Corrections;
            Report(mine, hover);
            f.Frames(12);
            if (server.Corrections == before) accepted++;
        }
        Assert.InRange(accepted, 2, 8);
        Assert.True(server.Corrections > 1);
        // Coming down is fine.
        Report(mine, start + new Vector3(0.5f, 0, 0));
        Assert.True(f.RunUntil(() => server.positionSync.X > start.X + 0.4f));
    }

    [Fact]
    public void Reports_through_a_wall_or_a_floor_or_inside_a_wall_are_refused()
    {
        var (f, host, a, server, mine) = Cheat(w =>
        {
            Box(w, "Wall", new Vector3(0, 1.5f, 1.15f), new Vector3(4, 3, 0.3f));   // 0.3 m thick, from z 1.0 to 1.3
            Box(w, "Floor", new Vector3(20, 2.9f, 0), new Vector3(6, 0.2f, 6));    // a storey at 3 m
        });
        using var _f = f;
        var start = server.positionSync;
        Assert.InRange(start.Z, -0.1f, 0.5f);
        f.Frames(60);
        Report(mine, new Vector3(start.X, start.Y, 1.8f)); // just past the wall
        f.Frames(20);
        Assert.Equal(start, server.positionSync);
        f.Frames(60);
        Report(mine, new Vector3(start.X, start.Y, 1.15f)); // inside it
        f.Frames(20);
        Assert.Equal(start, server.positionSync);
        Assert.Equal(2, server.Corrections);

        // On the storey, a report below it is through its floor.
        var upstairs = new Vector3(20, 3, 0);
        using (host.World.Enter()) server.PlaceAt(upstairs);
        Assert.True(f.RunUntil(() => Vector3.Distance(mine.Transform.Position, upstairs) < 0.1f));
        f.Frames(60);
        Report(mine, upstairs + new Vector3(0.3f, -1.5f, 0));
        f.Frames(20);
        Assert.Equal(upstairs, server.positionSync);
        // Walking along it is not.
        Report(mine, upstairs + new Vector3(1, 0, 0));
        Assert.True(f.RunUntil(() => server.positionSync == upstairs + new Vector3(1, 0, 0)));
    }

    [Fact]
    public void An_honest_owner_walking_sprinting_jumping_and_into_a_wall_is_never_corrected()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        foreach (var w in new[] { host.World, a.World }) using (w.Enter()) Box(w, "Wall", new Vector3(0, 1.5f, 4f), new Vector3(6, 3, 0.3f));
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, server) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, server)!;
        f.Frames(30);
        mine.Sprint = true;
        for (int i = 0; i < 180; i++) { mine.MoveTo(Vector3.UnitZ); if (i % 40 == 0) mine.Jump(); f.Tick(); if (i % 4 == 0) Thread.Sleep(1); }
        mine.MoveTo(Vector3.Zero);
        Assert.InRange(mine.Transform.Position.Z, 3.2f, 3.6f); // stopped at the wall
        Assert.True(f.RunUntil(() => Vector3.Distance(server.positionSync, mine.Transform.Position) < 0.2f));
        Assert.True(0 == server.Corrections, server.MoveJudge.LastRefusal);
    }

    [Fact]
    public void An_honest_owner_on_the_island_over_hills_and_up_a_houses_stairs_is_never_corrected()
    {
        using var f = new CombatFixture();
        var host = f.NewPeer();
        Assert.True(host.StartHost(0, 8, "island"));
        Assert.True(f.RunUntil(() => CombatFixture.Match(host) != null, 10));
        var a = f.Client(host);
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, server) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, server)!;
        // The test walks the motor itself: the keyboard controller (no key held) stands down.
        if (mine.GetComponent<FPSController>() is { } keys) keys.Enabled = false;
        foreach (var input in a.World.FindObjectsOfType<PlayerInputController>()) input.Enabled = false;
        f.Frames(60);
        var from = mine.Transform.Position;
        mine.Sprint = true;
        for (int i = 0; i < 300; i++) { mine.MoveTo(Vector3.Normalize(new Vector3(1, 0, 0.3f))); if (i % 70 == 0) mine.Jump(); f.Tick(); if (i % 4 == 0) Thread.Sleep(1); }
        mine.MoveTo(Vector3.Zero);
        mine.Motor!.inputJump = false;
        Assert.True(Vector3.Distance(from, mine.Transform.Position) > 10);

        // Up the stairs of a two-storey house, as the level test walks them.
        static bool IsStep(BoxSpec x) => x.Size.X < 1 && x.Size.Y < 0.3f;
        var house = LevelScenes.Layout(LevelKind.Island).Buildings.First(b => b.Count(IsStep) >= 12);
        var steps = house.Where(IsStep).OrderBy(x => x.Center.Y).ToList();
        var first = steps[0]; var last = steps[^1];
        float floor = first.Center.Y - first.Size.Y / 2, upper = last.Center.Y + last.Size.Y / 2;
        var foot = new Vector3(first.Center.X - first.Size.X / 2 - 0.4f, floor, first.Center.Z);
        using (host.World.Enter()) server.PlaceAt(foot + new Vector3(0, 0.05f, -1.6f));
        Assert.True(f.RunUntil(() => Vector3.Distance(mine.Transform.Position, server.positionSync) < 0.1f));
        mine.Sprint = false;
        Walk(foot, 3);
        Walk(new Vector3(last.Center.X + last.Size.X / 2 + 0.8f, upper, first.Center.Z), 6);
        Assert.InRange(mine.Transform.Position.Y - upper, -0.05f, 0.1f);
        Assert.True(f.RunUntil(() => Vector3.Distance(server.positionSync, mine.Transform.Position) < 0.2f));
        Assert.True(server.Corrections == 0, server.MoveJudge.LastRefusal);

        void Walk(Vector3 to, float seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                var d = to - mine.Transform.Position;
                d.Y = 0;
                if (d.Length() < 0.1f) break;
                mine.MoveTo(Vector3.Normalize(d));
                f.Tick();
                if (i % 4 == 0) Thread.Sleep(1);
            }
            mine.MoveTo(Vector3.Zero);
            f.Frames(10);
        }
    }

    [Fact]
    public void The_spawn_confirmation_is_taken_once_per_spawn_never_from_the_dead_and_judged_like_a_report()
    {
        var (f, host, _, server, mine) = Cheat();
        using var _f = f;
        var start = server.positionSync;
        for (int i = 1; i <= 50; i++) Forge.Command(mine, "CmdOnSpawned", start + new Vector3(1.0f * i, 0, 0));
        f.Frames(20);
        Assert.Equal(start + new Vector3(1, 0, 0), server.positionSync); // the first, the rest refused

        using (host.World.Enter()) { server.ApplyDamage(255, Vector3.UnitZ, -1, 0); server.ServerRespawn(0, 0); }
        Assert.True(f.RunUntil(() => mine.IsAlive && Vector3.Distance(mine.Transform.Position, CombatFixture.Spawns[0]) < 0.1f));
        f.Frames(10);
        var spawn = server.positionSync;
        Forge.Command(mine, "CmdOnSpawned", spawn + new Vector3(0, 0, 40)); // a new life, but a teleport
        f.Frames(20);
        Assert.Equal(spawn, server.positionSync);
        Forge.Command(mine, "CmdOnSpawned", spawn + new Vector3(0, 0, 1)); // already used up
        f.Frames(20);
        Assert.Equal(spawn, server.positionSync);

        using (host.World.Enter()) server.ApplyDamage(255, Vector3.UnitZ, -1, 0);
        Assert.True(f.RunUntil(() => !mine.IsAlive));
        Forge.Command(mine, "CmdOnSpawned", spawn + new Vector3(0, 0, 1));
        Report(mine, spawn + new Vector3(0, 0, 1));
        f.Frames(20);
        Assert.Equal(spawn, server.positionSync);
    }
}
