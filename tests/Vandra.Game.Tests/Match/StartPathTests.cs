using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Match;

/// <summary>The battle flag as the real game sets it: the island through the menu's start, a sandbox level at once.</summary>
public sealed class StartPathTests : MenuTest
{
    [Fact]
    public void The_menu_start_reaches_the_island_where_nobody_is_hurt_before_the_countdown_ends()
    {
        BootAndCreateFirstCharacter("单人");
        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.Net.Settings.BindAddress = "127.0.0.1";
        gn.NetworkPort = 0;
        var gm = Vandra.gameManager!;
        Click("Button(Start)");
        TickSeconds(3.2f);
        Assert.Equal("island", World.Scenes.ActiveSceneName);
        var br = World.FindObjectOfType<BattleRoyaleGamePlay>()!;
        var pm = (PlayerManager)Vandra.playerManager!;
        TickSeconds(2);
        var me = pm.PlayingCharacter!;
        Assert.NotNull(me);
        var probe = me.GameObject.AddComponent<AuthorizedProbe>();

        me.ApplyDamage(30, Vector3.UnitZ, -1, 0);
        Assert.Equal(100, me.HP);
        while (!br.IsBattleStart)
        {
            Assert.False(gm.IsBattleStart);
            Assert.True(br.Time.timeSinceLevelLoad < 21, "the battle did not start");
            Tick();
        }
        Assert.InRange(br.Time.timeSinceLevelLoad - br.timeTmp, 20, 20.05f);
        Assert.True(gm.IsBattleStart);
        Assert.Equal(1, probe.Count);
        me.ApplyDamage(30, Vector3.UnitZ, -1, 0);
        Assert.Equal(70, me.HP);

        // The island's plane takes the player and the game record's fighters aboard; nobody has won yet.
        Assert.False(LoggedContaining("This level has no fighter spawner"));
        Assert.True(Logged("Spawn plane"));
        Assert.Equal(gm.BotNumber, br.AIs.Length);
        var plane = World.FindObjectOfType<Airplane>()!;
        Assert.Same(plane, me.GetComponent<CharacterSkyDriving>()!.Ride);
        Assert.All(br.AIs, x => Assert.NotNull(plane.SeatOf(x.GetComponent<CharacterSystem>()!)));
        Tick(2);
        var result = MatchResult.Of(World);
        Assert.Equal(1 + gm.BotNumber, result.Participants);
        Assert.Equal(0, br.EndgameRanked);
    }
}

public sealed class SandboxTests
{
    [Theory]
    [InlineData("training")]
    [InlineData("arena")]
    public void A_sandbox_level_has_its_battle_on_from_the_first_frame_while_the_synchronised_flag_stays_off(string scene)
    {
        using var f = new CombatFixture();
        var host = f.NewPeer();
        var gm = host.World.FindObjectOfType<GameManager>()!;
        Assert.True(host.StartHost(0, 8, scene));
        Assert.True(f.RunUntil(() => CombatFixture.Match(host) != null));
        var match = CombatFixture.Match(host)!;
        Assert.IsType<SandboxGamePlay>(match);
        Assert.True(gm.IsBattleStart);
        var c = f.SpawnPlayer(host, host.LocalConnection!, "h", 0);
        using (host.World.Enter()) c.ApplyDamage(30, Vector3.UnitZ, -1, 0);
        Assert.Equal(70, c.HP);
        f.Frames(10);
        Assert.False(match.IsBattleStart);
        Assert.True(gm.IsBattleStart);
    }
}

/// <summary>Long simulations that keep a core busy for seconds: run on their own, after the tests that wait on the wall clock.</summary>
[CollectionDefinition(nameof(LongSimulations), DisableParallelization = true)]
public sealed class LongSimulations;

/// <summary>A whole island match of 50 participants: the player and 49 fighters standing where they were put, until the zone leaves one.</summary>
[Collection(nameof(LongSimulations))]
public sealed class IslandMatchTests : MenuTest
{
    public IslandMatchTests() : base(seed: 2024) { }

    [Fact]
    public void Fifty_participants_standing_still_are_worn_down_by_the_zone_to_one_within_the_timeline()
    {
        BootAndCreateFirstCharacter("岛主");
        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.Net.Settings.BindAddress = "127.0.0.1";
        gn.NetworkPort = 0;
        Vandra.gameManager!.BotNumber = 49;
        Click("Button(Start)");
        TickSeconds(3.2f);
        Assert.Equal("island", World.Scenes.ActiveSceneName);
        var layout = LevelScenes.Layout(LevelKind.Island);
        var taken = layout.SpawnPoints.ToList();
        var places = new List<Vector3>();
        var rng = new SeededRandom(7);
        // Far enough apart that the last circle (10 units) holds at most one of them.
        while (places.Count < 49)
        {
            var c = new Vector2(rng.Range(-380f, 380f), rng.Range(-380f, 380f));
            float h = layout.Terrain.SampleHeight(c.X, c.Y);
            if (h < 2 || taken.Any(t => Vector2.Distance(new Vector2(t.X, t.Z), c) < 25)) continue;
            var p = new Vector3(c.X, h + 0.2f, c.Y);
            taken.Add(p);
            places.Add(p);
        }
        // The level's own fighters fight; this match's are the test's, who only stand.
        World.FindObjectOfType<EnemySpawner>()!.GameObject.SetActive(false);
        var standing = new GameObject(World, "Fighters").AddComponent<StandingFighters>();
        standing.Places = [.. places];
        var result = MatchResult.Of(World);
        while (!result.IsOver && World.Time.timeSinceLevelLoad < 25 * 60) World.Tick(0.25f);
        Assert.True(result.IsOver);
        Assert.Equal(49, standing.Made.Count);
        Assert.Equal(50, result.Participants);
        Assert.InRange(result.GameTime, 12 * 60, 20 * 60);
        // One line for each elimination, one for the end; every rank from 50 down was given once.
        lock (Logs)
        {
            Assert.Equal(result.Eliminations.Count, Logs.Count(l => l.Message.StartsWith("eliminated: ", StringComparison.Ordinal)));
            Assert.Single(Logs, l => l.Message == result.Summary());
        }
        Assert.InRange(result.Eliminations.Count, 49, 50);
        Assert.Equal(Enumerable.Range(51 - result.Eliminations.Count, result.Eliminations.Count).Reverse(), result.Eliminations.Select(e => e.Rank));
        Assert.Equal("岛主", result.Eliminations.Single(e => e.NetID != -1).Name);
    }
}

/// <summary>The fighters a run asks for on the command line.</summary>
public sealed class CommandLineStartTests : MenuTest
{
    [Theory]
    [InlineData(false, null, null, 1)]      // a hosted game keeps the record's count
    [InlineData(true, null, null, 49)]      // a single-player start: 50 participants
    [InlineData(true, 7, null, 7)]
    [InlineData(false, 500, null, 99)]      // the game's limit
    [InlineData(true, null, 3, 39)]         // the desert takes 40 participants
    [InlineData(false, 0, null, 0)]
    public void The_fighter_count_of_a_run_is_clamped_to_what_the_level_takes(bool single, int? bots, int? level, int expected)
    {
        Boot();
        if (level is { } l) Vandra.levelManager!.LevelIsLocked[l] = false;
        Vandra.gameManager!.BotNumber = 1;
        var config = new GameConfig { Headless = true, Single = single, Bots = bots, Level = level };
        Assert.True(CommandLineStart.Prepare(Menu, config));
        Assert.Equal(expected, Vandra.gameManager.BotNumber);
        Assert.Equal(level ?? 0, Menu.SceneStart);
        Assert.Null(config.ExitStatus);
    }
}
