using Vandra.Engine;

namespace Vandra.Game.Tests.Network;

/// <summary>
/// A seed decides a world: the real start path (boot, the character page, the menu's start button, the
/// single-player match) run twice with one seed writes the same facts; another seed writes others.
/// </summary>
public sealed class SeedTests
{
    private sealed class Run : MenuTest
    {
        public Run(int seed) : base(seed: seed) { }

        /// <summary>The state written on the character page and in the match, after two shots.</summary>
        public (string menu, string level) Play()
        {
            Boot();
            var dir = Directory.CreateTempSubdirectory("vandra-seed");
            try
            {
                string menu = Path.Combine(dir.FullName, "menu.txt"), level = Path.Combine(dir.FullName, "level.txt");
                var steps = ScenarioScript.Parse($"""
                    click Button(EnterHome)
                    click Button(NewCharacter)
                    state {menu}
                    click Button(Create)
                    click Button(Start)
                    fire
                    frames 20
                    fire
                    state {level}
                    """, out var errors, ScenarioSteps.Of(World));
                Assert.Empty(errors);
                Assert.Null(new ScenarioRunner(World, () => World.Tick(Frame)).Run(steps, "seed.vs"));
                return (File.ReadAllText(menu), File.ReadAllText(level));
            }
            finally { dir.Delete(true); }
        }
    }

    private static (string menu, string level) Play(int seed)
    {
        using var run = new Run(seed);
        return run.Play();
    }

    private static string[] Lines(string text, string kind) =>
        text.Split('\n').Where(l => l.StartsWith(kind + " ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_same_seed_gives_the_same_name_loot_spawn_and_spread_and_another_seed_does_not()
    {
        var a = Play(41);
        var b = Play(41);
        Assert.Equal(a.menu, b.menu);
        Assert.Equal(a.level, b.level);

        var proposed = Assert.Single(Lines(a.menu, "proposed"))["proposed ".Length..];
        Assert.Matches("^Player_[0-9]{3,4}$", proposed);
        Assert.Contains("scene island\n", a.level);
        Assert.Contains("user " + proposed + "\n", a.level);
        var character = Assert.Single(Lines(a.level, "character"));
        Assert.EndsWith(" " + proposed, character);
        Assert.True(Lines(a.level, "item").Length > 100, a.level);
        var shots = Lines(a.level, "shot");
        Assert.Equal(2, shots.Length);
        Assert.All(shots, s => Assert.StartsWith("shot 1 手枪: (", s));
        Assert.NotEqual(shots[0], shots[1]); // each shot draws its own seed

        var c = Play(42);
        Assert.NotEqual(Lines(a.menu, "proposed"), Lines(c.menu, "proposed"));
        Assert.NotEqual(Lines(a.level, "item"), Lines(c.level, "item"));
        Assert.NotEqual(shots, Lines(c.level, "shot"));
    }
}
