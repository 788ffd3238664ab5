namespace Vandra.Multiplayer.Tests;

/// <summary>The executable's autoplay: the fighter brain plays the player's own character through a whole match.</summary>
public sealed class AutoplayRunTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly TempProfile _profile = new("vandra-autoplay");

    public void Dispose() => _profile.Dispose();

    private string Prefs => _profile.Prefs;

    private static string Port() => TempProfile.Port();

    private void CreateCharacter() => _profile.CreateCharacter();

    private static string[] Results(string output) =>
        output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("eliminated: ", StringComparison.Ordinal) || l.StartsWith("match over", StringComparison.Ordinal)).ToArray();

    private string Run()
    {
        using var p = GameProcess.Start("--headless", "--single", "--fast", "--autoplay", "--bots", "9", "--seed", "11", "--prefs", Prefs, "--port", Port());
        Assert.True(p.WaitExit(Limit) == 0, p.Output);
        return p.Output;
    }

    [Fact]
    public void An_autoplayed_single_match_plays_to_its_end_and_the_same_seed_plays_it_again()
    {
        CreateCharacter();
        var first = Results(Run());
        Assert.Matches(@"^match over: (winner \S+|no winner), 10 participants, \d+:\d\d game time$", first[^1]);
        Assert.InRange(first.Length - 1, 9, 10);
        Assert.Contains("Autoplay drives ", File.ReadAllText(Path.Combine(_profile.Dir.FullName, "vandra.log")));
        Assert.Equal(first, Results(Run()));
    }
}
