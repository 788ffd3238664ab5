namespace Vandra.Multiplayer.Tests;

/// <summary>The executable started straight into a single-player match: refused without a character, else run to its end.</summary>
public sealed class SingleRunTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly TempProfile _profile = new("vandra-single");

    public void Dispose() => _profile.Dispose();

    private string Prefs => _profile.Prefs;

    private static string Port() => TempProfile.Port();

    private void CreateCharacter() => _profile.CreateCharacter();

    private static string[] Lines(string output, string start) =>
        output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Without_a_playable_character_the_start_is_refused_with_a_message()
    {
        using var p = GameProcess.Start("--headless", "--single", "--fast", "--prefs", Prefs, "--port", Port());
        Assert.Equal(1, p.WaitExit(Limit));
        Assert.Contains("--single: this profile has no playable character", p.Output);
        Assert.Empty(Lines(p.Output, "match over"));
    }

    [Fact]
    public void A_single_run_plays_the_island_to_its_end_prints_the_result_once_and_exits_with_zero()
    {
        CreateCharacter();
        using var p = GameProcess.Start("--headless", "--single", "--fast", "--level", "0", "--bots", "99", "--prefs", Prefs, "--port", Port());
        Assert.True(p.WaitExit(Limit) == 0, p.Output);
        // The plane takes the player and the 99 fighters; they fight and the zone closes until one is left.
        Assert.DoesNotContain("the match starts without fighters", p.Output);
        var over = Assert.Single(Lines(p.Output, "match over"));
        Assert.Matches(@"^match over: (winner \S+|no winner), 100 participants, \d+:\d\d game time$", over);
        Assert.InRange(Lines(p.Output, "eliminated: ").Length, 99, 100);

        // --frames still ends a run first.
        using var cut = GameProcess.Start("--headless", "--single", "--fast", "--frames", "300", "--prefs", Prefs, "--port", Port());
        Assert.True(cut.WaitExit(Limit) == 0, cut.Output);
        Assert.Empty(Lines(cut.Output, "match over"));
    }

    [Theory]
    [InlineData(2, "--fast needs --headless", "--fast")]
    [InlineData(2, "can't be used with --host, --join or --server", "--headless", "--single", "--host")]
    [InlineData(2, "can't be used with --host, --join or --server", "--headless", "--single", "--server")]
    [InlineData(2, "--bots: '100' is not a whole number from 0 to 99", "--headless", "--single", "--bots", "100")]
    [InlineData(2, "--bots: '-1' is not a whole number", "--headless", "--bots", "-1")]
    [InlineData(2, "--zone-time-scale: '0' is not a number from 0.01 to 10", "--headless", "--single", "--zone-time-scale", "0")]
    [InlineData(2, "--zone-time-scale: '10.5' is not a number from 0.01 to 10", "--headless", "--server", "--zone-time-scale", "10.5")]
    [InlineData(2, "--zone-time-scale: 'NaN' is not a number", "--headless", "--single", "--zone-time-scale", "NaN")]
    [InlineData(2, "--zone-time-scale: '0,5' is not a number", "--headless", "--single", "--zone-time-scale", "0,5")]
    [InlineData(2, "--level, --bots and --zone-time-scale choose the host's match", "--headless", "--join", "127.0.0.1", "--zone-time-scale", "0.5")]
    [InlineData(1, "--level: there is no level 9", "--headless", "--single", "--level", "9")]
    [InlineData(1, "--level: level 3 (沙漠) is locked in this profile", "--headless", "--single", "--level", "3")]
    public void Bad_choices_are_refused_with_their_reason(int status, string reason, params string[] args)
    {
        using var p = GameProcess.Start([.. args, "--prefs", Prefs, "--port", Port()]);
        Assert.Equal(status, p.WaitExit(Limit));
        Assert.Contains(reason, p.Output);
    }
}
