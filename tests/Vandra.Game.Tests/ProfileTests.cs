using Vandra.Engine;

namespace Vandra.Game.Tests;

public class ProfileTests : GameTest
{
    [Fact]
    public void First_run_writes_the_marker_and_a_fresh_profile_but_not_the_sound_switch()
    {
        int coinPosts = 0;
        NotificationCenter.GetInstance().RegisterObserver("UpdateCoin", _ => coinPosts++);
        CreateCoreManagers();
        Assert.Equal(1, Prefs.GetInt("FirstGame"));
        Assert.Equal("0|1|0", Prefs.GetString("PlayerInfo"));
        Assert.False(Prefs.HasKey("AudioOn"));
        Assert.True(Vandra.dataManager!.AudioOn);
        Assert.Equal(1, coinPosts);
        Assert.True(Logged("首次进入游戏！"));
    }

    [Fact]
    public void Profile_is_stored_as_coins_grade_experience()
    {
        CreateCoreManagers();
        Vandra.dataManager!.playerInfo = new PlayerInfo(250, 3, 40);
        Assert.Equal("250|3|40", Prefs.GetString("PlayerInfo"));
        Assert.True(Logged("PlayerInfo: 250|3|40"));
    }

    [Fact]
    public void A_later_run_reads_the_stored_profile_without_writing_it()
    {
        Prefs.SetInt("FirstGame", 1);
        Prefs.SetString("PlayerInfo", "0250|3|40"); // read as 250 coins; written back it would read "250|3|40"
        int posts = 0;
        NotificationCenter.GetInstance().RegisterObserver(NotifyType.NT_UpdateCoin, _ => posts++);
        CreateCoreManagers();
        Assert.Equal(new PlayerInfo(250, 3, 40), Vandra.dataManager!.playerInfo);
        Assert.True(Logged("非首次进入游戏！"));
        Assert.Equal("0250|3|40", Prefs.GetString("PlayerInfo"));
        Assert.Equal(0, posts);
        Assert.False(LoggedContaining("PlayerInfo: "));
    }

    [Theory]
    [InlineData(null, "0|1|0")]
    [InlineData("", "0|1|0")]
    [InlineData("abc", "0|1|0")]
    [InlineData("5|x", "5|1|0")]
    [InlineData("1|2", "1|2|0")]
    [InlineData("7|0|3", "7|1|3")]
    [InlineData("-4|2|9", "0|2|9")]
    [InlineData("1|2|3|4", "1|2|3")]
    public void A_malformed_profile_is_repaired_part_by_part_logged_and_written_back(string? stored, string expected)
    {
        Prefs.SetInt("FirstGame", 1);
        if (stored != null) Prefs.SetString("PlayerInfo", stored);
        CreateCoreManagers();
        Assert.Equal(expected, Vandra.dataManager!.playerInfo.ToString());
        Assert.Equal(expected, Prefs.GetString("PlayerInfo"));
        Assert.True(LoggedContaining("repaired to " + expected));
    }

    [Fact]
    public void Turning_the_sound_off_mutes_present_sources_and_stores_zero_once()
    {
        CreateCoreManagers();
        var a = new GameObject(World, "a").AddComponent<AudioSource>();
        var b = new GameObject(World, "b").AddComponent<AudioSource>();
        var dm = Vandra.dataManager!;
        dm.AudioOn = false;
        Assert.True(a.Mute && b.Mute);
        Assert.Equal(0, Prefs.GetInt("AudioOn", 1));
        a.Mute = false;
        dm.AudioOn = false; // same value: no pass over the sources
        Assert.False(a.Mute);
        dm.AudioOn = true;
        Assert.False(b.Mute);
        Assert.Equal(1, Prefs.GetInt("AudioOn"));
    }

    [Fact]
    public void Stored_sound_off_is_applied_at_start()
    {
        Prefs.SetInt("FirstGame", 1);
        Prefs.SetString("PlayerInfo", "0|1|0");
        Prefs.SetInt("AudioOn", 0);
        var src = new GameObject(World, "music").AddComponent<AudioSource>();
        CreateCoreManagers();
        Assert.False(Vandra.dataManager!.AudioOn);
        Assert.True(src.Mute);
    }

    [Theory]
    [InlineData(0, 1, 0, 2500, 1000, 3, true)]     // crosses two thresholds
    [InlineData(0, 1, 0, 999, 1000, 1, false)]
    [InlineData(0, 1, 0, 1000, 1000, 2, true)]
    [InlineData(0, 1, 0, 10, 0, 11, true)]         // a step below 1 counts as 1
    [InlineData(0, 5, 0, 25, 10, 5, false)]        // a grade above what the experience gives is kept
    [InlineData(0, 1, 0, int.MaxValue, 1, int.MaxValue, true)] // the smallest step and the largest score: computed, not counted up
    public void Score_raises_the_grade_per_threshold(int coins, int grade, int exp, int score, int step, int expectedGrade, bool up)
    {
        var r = new PlayerInfo(coins, grade, exp).AddScore(score, step, out bool gradeUp);
        Assert.Equal(expectedGrade, r.Grade);
        Assert.Equal(up, gradeUp);
        Assert.Equal(score, r.Coins);
        Assert.Equal(score, r.Exp);
    }

    [Fact]
    public void Score_saturates_coins_and_experience()
    {
        var r = new PlayerInfo(int.MaxValue - 5, 1, int.MaxValue - 5).AddScore(100, 1_000_000_000, out _);
        Assert.Equal(int.MaxValue, r.Coins);
        Assert.Equal(int.MaxValue, r.Exp);
        Assert.Equal(3, r.Grade);
    }
}
