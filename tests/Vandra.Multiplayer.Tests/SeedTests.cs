using System.Globalization;

namespace Vandra.Multiplayer.Tests;

/// <summary>
/// The executable, headless, from a fresh profile through the character page into a single-player match,
/// firing twice: two runs with one seed write the same world, a run with another seed does not.
/// </summary>
public sealed class SeedTests : IDisposable
{
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(120);
    private static readonly string[] States = ["menu", "landing", "level"];
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vandra-seed");
    private readonly List<GameProcess> _running = new();

    public void Dispose()
    {
        foreach (var p in _running) p.Dispose();
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private (GameProcess game, string dir) Start(string run, int seed)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir.FullName, run)).FullName;
        var script = Path.Combine(dir, "seed.vs");
        File.WriteAllText(script, $"""
            click Button(EnterHome)
            click Button(NewCharacter)
            expect 创建角色
            state {Path.Combine(dir, "menu.txt")}
            click Button(Create)
            click Button(Start)
            fire
            # just spawned: the character is still coming down onto its spawn point
            state {Path.Combine(dir, "landing.txt")}
            frames 30
            fire
            state {Path.Combine(dir, "level.txt")}
            """);
        var p = GameProcess.Start("--headless", "--prefs", Path.Combine(dir, "prefs.json"),
            "--port", GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--script", script);
        _running.Add(p);
        return (p, dir);
    }

    private static Dictionary<string, string> Finish((GameProcess game, string dir) run)
    {
        Assert.True(run.game.WaitExit(ProcessLimit) == 0, run.game.Output);
        Assert.Contains("scenario seed.vs: 11 steps passed", run.game.Output);
        return States.ToDictionary(s => s, s => File.ReadAllText(Path.Combine(run.dir, s + ".txt")));
    }

    private static string[] Lines(string text, string kind) =>
        text.Split('\n').Where(l => l.StartsWith(kind + " ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Two_runs_with_one_seed_write_the_same_world_and_another_seed_another()
    {
        // Apart in time, so a seed taken from a clock could not make them agree; the others side by side.
        var a = Finish(Start("a", 20261224));
        var runs = new[] { Start("b", 20261224), Start("c", 7) };
        var b = Finish(runs[0]);
        var c = Finish(runs[1]);

        foreach (var s in States) Assert.Equal(a[s], b[s]);
        Assert.Contains(", seed 20261224", runs[0].game.Output);
        var proposed = Assert.Single(Lines(a["menu"], "proposed"));
        Assert.Contains("user " + proposed["proposed ".Length..] + "\n", a["level"]);
        Assert.Single(Lines(a["level"], "character"));
        Assert.NotEqual(Lines(a["landing"], "character"), Lines(a["level"], "character")); // it moved, the same way in both runs
        Assert.True(Lines(a["level"], "item").Length > 100, a["level"]);
        Assert.Equal(2, Lines(a["level"], "shot").Length);

        Assert.NotEqual(proposed, Assert.Single(Lines(c["menu"], "proposed")));
        Assert.NotEqual(Lines(a["level"], "item"), Lines(c["level"], "item"));
        Assert.NotEqual(Lines(a["level"], "shot"), Lines(c["level"], "shot"));
    }
}
