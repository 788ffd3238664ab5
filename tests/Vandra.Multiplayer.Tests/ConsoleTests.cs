namespace Vandra.Multiplayer.Tests;

/// <summary>What the terminal shows at start, and where the rest of the log goes.</summary>
public sealed class ConsoleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_shows_what_an_operator_needs_and_the_log_file_has_everything(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("vandra-console-").FullName;
        var prefs = Path.Combine(dir, "prefs.json");
        string[] args = verbose ? ["--headless", "--frames", "20", "--prefs", prefs, "--verbose"] : ["--headless", "--frames", "20", "--prefs", prefs];
        using var game = GameProcess.Start(args);
        Assert.Equal(0, game.WaitExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("Vandra ", game.Output);
        Assert.Contains("profile " + prefs, game.Output);
        // A debug line of the first start: on the terminal only when asked for, in the log file always.
        Assert.Equal(verbose, Lines(game.Output).Contains("首次进入游戏！"));
        var log = File.ReadAllText(Path.Combine(dir, "vandra.log"));
        Assert.Contains("首次进入游戏！", Lines(log));
        Assert.Contains("profile " + prefs, log);

        // The next run keeps the previous log as vandra.log.1.
        using var again = GameProcess.Start("--headless", "--frames", "5", "--prefs", prefs);
        Assert.Equal(0, again.WaitExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("首次进入游戏！", Lines(File.ReadAllText(Path.Combine(dir, "vandra.log.1"))));
        Assert.Contains("非首次进入游戏！", Lines(File.ReadAllText(Path.Combine(dir, "vandra.log"))));
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.TrimEntries);
}
