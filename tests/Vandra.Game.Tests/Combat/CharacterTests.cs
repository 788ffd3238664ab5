using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Tests.Combat;

public class CharacterMovementTests
{
    private static (World world, PlayerCharacter c) Offline(string scene, Vector3 at)
    {
        Log.ToConsole = false;
        var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        CombatFixture.RegisterField(world);
        world.Scenes.LoadScene(scene);
        var go = world.Templates.Instantiate(world.Templates.Get(Presets.TemplateName(0))!, at, Quaternion.Identity);
        return (world, go.GetComponent<PlayerCharacter>()!);
    }

    [Fact]
    public void A_character_walks_over_the_island_terrain_and_stays_on_the_ground()
    {
        var layout = LevelScenes.Layout(LevelKind.Island);
        var start = layout.SpawnPoints[0] + new Vector3(0, 0.5f, 0);
        var (world, c) = Offline("island", start);
        using var _ = world;
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f); // settle
        Assert.True(c.Motor!.IsGrounded(), $"{start} {c.Transform.Position} {layout.Terrain.SampleHeight(start.X, start.Z)} {c.Motor.velocity} {world.FindObjectsOfType<TerrainCollider>().Count}");
        var from = c.Transform.Position;
        for (int i = 0; i < 180; i++) { c.MoveTo(Vector3.UnitX); world.Tick(1f / 60f); }
        var to = c.Transform.Position;
        float moved = new Vector2(to.X - from.X, to.Z - from.Z).Length();
        Assert.InRange(moved, 4f, 10f); // 3 m/s walk for 3 s, slopes may slow it
        Assert.InRange(to.Y - layout.Terrain.SampleHeight(to.X, to.Z), -0.3f, 0.3f);
        Assert.True(c.Motor.IsGrounded());
        Assert.True(c.animator!.GetFloat("Velocity") > 1f);
    }

    [Fact]
    public void Walking_accelerates_sprint_uses_the_maximum_and_jumping_leaves_the_ground_and_lands()
    {
        var (world, c) = Offline(CombatFixture.Field, new Vector3(0, 0.1f, 0));
        using var _ = world;
        for (int i = 0; i < 30; i++) world.Tick(1f / 60f);
        c.MoveTo(Vector3.UnitZ);
        world.Tick(1f / 60f); world.Tick(1f / 60f);
        Assert.InRange(c.Motor!.velocity.Length(), 0.1f, 1.2f); // acceleration-limited, not instant
        for (int i = 0; i < 60; i++) { c.MoveTo(Vector3.UnitZ); world.Tick(1f / 60f); }
        Assert.Equal(3f, c.Motor.velocity.Length(), 1);
        c.Sprint = true;
        for (int i = 0; i < 60; i++) { c.MoveTo(Vector3.UnitZ); world.Tick(1f / 60f); }
        Assert.Equal(5f, c.Motor.velocity.Length(), 1);
        c.Sprint = false;
        c.MoveTo(Vector3.Zero);
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);

        c.Jump();
        float top = 0;
        for (int i = 0; i < 30; i++) { world.Tick(1f / 60f); top = MathF.Max(top, c.Transform.Position.Y); }
        Assert.InRange(top, 0.6f, 1.3f); // one metre of jump height
        c.Motor.inputJump = false;
        for (int i = 0; i < 90; i++) world.Tick(1f / 60f);
        Assert.True(c.Motor.IsGrounded());
        Assert.InRange(c.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Walls_stop_the_walker()
    {
        var (world, c) = Offline(CombatFixture.Field, new Vector3(0, 0.1f, 0));
        using var _ = world;
        var wall = new GameObject(world, "Wall");
        wall.SetActive(false);
        wall.Transform.Position = new Vector3(0, 1, 2);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.5f);
        wall.SetActive(true);
        for (int i = 0; i < 180; i++) { c.MoveTo(Vector3.UnitZ); world.Tick(1f / 60f); }
        Assert.InRange(c.Transform.Position.Z, 1.2f, 1.5f); // stopped by the wall's face (1.75) less the radius
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 1.5f)]
    [InlineData(7, 3f)] // beyond the presets: the first one, and the index reads 0 afterwards
    public void Move_speed_follows_the_body_state_and_out_of_range_reads_zero(byte index, float speed)
    {
        var (world, c) = Offline(CombatFixture.Field, Vector3.Zero);
        using var _ = world;
        c.MovementIndex = index;
        Assert.Equal(speed, c.GetCurrentMoveSpeed());
        Assert.True(c.MovementIndex < c.MovementPreset.Length);
    }

    [Fact]
    public void Direction_limits_and_the_slope_curve()
    {
        Assert.Equal(1f, CharacterMotor.SlopeSpeedMultiplier(-30));
        Assert.Equal(1f, CharacterMotor.SlopeSpeedMultiplier(0));
        Assert.Equal(0.5f, CharacterMotor.SlopeSpeedMultiplier(45), 3);
        Assert.Equal(0f, CharacterMotor.SlopeSpeedMultiplier(90));
        var (world, c) = Offline(CombatFixture.Field, Vector3.Zero);
        using var _ = world;
        c.Motor!.maxForwardSpeed = 6; c.Motor.maxBackwardsSpeed = 2; c.Motor.maxSidewaysSpeed = 4;
        Assert.Equal(6f, c.Motor.MaxSpeedInDirection(Vector3.UnitZ), 3);
        Assert.Equal(2f, c.Motor.MaxSpeedInDirection(-Vector3.UnitZ), 3);
        Assert.Equal(4f, c.Motor.MaxSpeedInDirection(Vector3.UnitX), 3);
    }
}

public class CharacterNetworkTests
{
    [Fact]
    public void A_client_moves_its_character_and_the_server_and_the_other_client_converge_on_it()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        var b = f.Client(host);
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, server) is { IsMine: true } && CombatFixture.CopyOn<PlayerCharacter>(b, server) != null));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, server)!;
        var seen = CombatFixture.CopyOn<PlayerCharacter>(b, server)!;
        Assert.False(seen.IsMine);
        for (int i = 0; i < 120; i++) { mine.MoveTo(Vector3.UnitZ); f.Tick(); if (i % 4 == 0) Thread.Sleep(1); }
        mine.MoveTo(Vector3.Zero);
        Assert.True(mine.Transform.Position.Z > 3);
        var target = mine.Transform.Position;
        Assert.True(f.RunUntil(() => Vector3.Distance(server.Transform.Position, mine.Transform.Position) < 0.2f
            && Vector3.Distance(seen.Transform.Position, mine.Transform.Position) < 0.2f, 5));
        Assert.Equal(0, server.Corrections);
    }

    [Fact]
    public void The_server_refuses_teleports_and_forged_values_and_corrects_the_owner()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        var conn = CombatFixture.ServerSideOf(host, a);
        var server = f.SpawnPlayer(host, conn, "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, server) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, server)!;
        f.Frames(30);
        var start = server.positionSync;

        mine.Transform.Position = start + new Vector3(0, 0, 80);
        Assert.True(f.RunUntil(() => server.Corrections > 0 && Vector3.Distance(mine.Transform.Position, start) < 1));
        Assert.True(Vector3.Distance(server.positionSync, start) < 1);

        Forge.Command(mine, "CmdUpdateTransform", new Vector3(float.NaN, 0, 0), 0f);
        Forge.Command(mine, "CmdUpdateTransform", start, float.PositiveInfinity);
        Forge.Command(mine, "CmdChangeState", (byte)9);
        f.Frames(20);
        Assert.True(float.IsFinite(server.positionSync.X));
        Assert.Equal(0, server.MovementIndex);
        mine.Sit(2);
        Assert.True(f.RunUntil(() => mine.MovementIndex == 2 && server.MovementIndex == 2));

        // Another client can't move it at all.
        var b = f.Client(host);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(b, server) != null));
        var theirs = CombatFixture.CopyOn<PlayerCharacter>(b, server)!;
        var before = server.positionSync;
        Forge.Command(theirs, "CmdUpdateTransform", before + Vector3.UnitX, 0f);
        f.Frames(20);
        Assert.Equal(before, server.positionSync);
    }

    [Fact]
    public void Many_small_steps_sent_at_once_are_measured_together_not_each_with_its_own_slack()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, server) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, server)!;
        f.Frames(60);
        var start = server.positionSync;
        // Forty reports in one frame, each a step within the slack of one report: 56 units at once.
        for (int i = 1; i <= 40; i++) Forge.Command(mine, "CmdUpdateTransform", start + new Vector3(0, 0, 1.4f * i), 0f);
        f.Frames(10);
        Assert.True(server.Corrections > 0);
        // At most what a sprinter may bank on the server: the walk budget's cap.
        Assert.True(Vector3.Distance(server.positionSync, start) <= 5f * MoveCheck.Tolerance * MoveCheck.Window + MoveCheck.Slack,
            $"accepted {server.positionSync} from {start}");
    }

    [Fact]
    public void A_fighter_is_the_same_class_moved_by_the_server_and_its_death_scores_for_the_killer()
    {
        using var f = new CombatFixture();
        var server = f.Server(host: false);
        var a = f.Client(server);
        var player = f.SpawnPlayer(server, CombatFixture.ServerSideOf(server, a), "A", 0);
        var go = server.Instantiate(server.World.Templates.Get(Presets.TemplateName(3))!, new Vector3(0, 0, 10), Quaternion.Identity);
        var bot = go.GetComponent<PlayerCharacter>()!;
        bot.isServerControl = true;
        server.Spawn(go);
        Assert.Equal(-1, bot.NetID);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, bot) != null));
        var seen = CombatFixture.CopyOn<PlayerCharacter>(a, bot)!;
        Assert.False(seen.IsMine);
        for (int i = 0; i < 90; i++) { bot.MoveTo(Vector3.UnitX); f.Tick(); if (i % 4 == 0) Thread.Sleep(1); }
        bot.MoveTo(Vector3.Zero);
        Assert.True(bot.Transform.Position.X > 2);
        Assert.True(f.RunUntil(() => Vector3.Distance(seen.Transform.Position, bot.Transform.Position) < 0.2f));

        bot.ApplyDamage(255, Vector3.UnitZ, player.NetID, 0);
        var list = CombatFixture.Match(a)!.playersManager!;
        Assert.True(f.RunUntil(() => list.GetPlayerData(player.NetID).Score == 1));
        Assert.False(list.HasPlayer(-1));
    }

    [Fact]
    public void Pills_and_healing_are_capped_rate_limited_and_never_revive_the_dead()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var c = f.SpawnPlayer(host, host.LocalConnection!, "a", 0);
        c.NetworkPill = 50;
        c.ServerAddPill(60);
        Assert.Equal(100, c.Pill);
        c.NetworkHP = 90;
        c.ServerHeal(30);
        Assert.Equal(100, c.HP);

        c.NetworkPill = 2;
        c.pillUpdate(); c.pillUpdate();
        Assert.Equal(0, c.Pill);
        Assert.Equal(100, c.HP);

        c.NetworkHP = 50; c.NetworkPill = 3;
        c.pillUpdate();
        Assert.Equal(51, c.HP);

        c.UseHeal(10);
        c.UseHeal(10); // inside the rate limit
        Assert.Equal(61, c.HP);

        c.ApplyDamage(255, Vector3.UnitZ, 3, 0);
        c.ServerHeal(50);
        c.pillUpdate();
        Assert.Equal(0, c.HP);
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void A_remote_client_cannot_heal_or_take_pills_by_command()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        var server = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "a", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, server) is { IsMine: true }));
        var mine = CombatFixture.CopyOn<PlayerCharacter>(a, server)!;
        server.NetworkHP = 40;
        for (int i = 0; i < 3; i++) { mine.UseHeal(100); mine.UsePill(100); f.Frames(40); }
        Assert.Equal(40, server.HP);
        Assert.Equal(0, server.Pill);
    }
}

public class PlatformTests
{
    [Fact]
    public void A_moving_platform_carries_the_character_standing_on_it()
    {
        using var world = new World(new WorldOptions { Headless = true, Prefs = new PreferenceStore(null) });
        CombatFixture.RegisterField(world);
        world.Scenes.LoadScene(CombatFixture.Field);
        var deck = new GameObject(world, "Platform");
        deck.SetActive(false);
        deck.Transform.Position = new Vector3(0, 0.5f, 0);
        var box = deck.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 0.2f, 4);
        box.FollowTransform = true;
        deck.SetActive(true);
        var c = world.Templates.Instantiate(world.Templates.Get(Presets.TemplateName(0))!, new Vector3(0, 0.7f, 0), Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        for (int i = 0; i < 30; i++) world.Tick(1f / 60f);
        Assert.True(c.Motor!.IsGrounded());
        float x0 = c.Transform.Position.X;
        for (int i = 0; i < 60; i++) { deck.Transform.Position += new Vector3(1.5f / 60f, 0, 0); world.Tick(1f / 60f); }
        Assert.InRange(c.Transform.Position.X - x0, 1.2f, 1.6f); // carried about 1.5 m with the deck
        Assert.InRange(c.Transform.Position.Y, 0.55f, 0.7f);
    }
}
