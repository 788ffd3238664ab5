using System.Globalization;
using Vandra.Engine;

namespace Vandra.Game.Tests.Match;

/// <summary>A whole match from Home and back, through the real menu, level, HUD and end screen.</summary>
public sealed class EndMatchPathTests : MenuTest
{
    public EndMatchPathTests() : base(seed: 11) { }

    [Fact]
    public void Start_plays_the_island_to_its_end_and_quit_lands_on_Home_with_the_score_added_to_the_coins()
    {
        BootAndCreateFirstCharacter("单人");
        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.Net.Settings.BindAddress = "127.0.0.1";
        gn.NetworkPort = 0;
        GiveCoins(40);
        var coins = new CoinWatch(World);
        Assert.Equal(1, Vandra.gameManager!.BotNumber); // the game record's one fighter
        Click("Button(Start)");
        TickSeconds(3.2f);
        Assert.Equal("island", World.Scenes.ActiveSceneName);

        // The plane, the jump, the fighter; the zone closes until one of the two is left.
        var hud = (PanelsManager)Vandra.Hud!;
        for (int i = 0; i < 60 * 60 * 17 && !hud.IsPanelOpened(MatchPanels.GameOverPanel); i++) Tick();
        Assert.True(hud.IsPanelOpened(MatchPanels.GameOverPanel), "the match did not end for the player");
        var match = (NetworkGameplayManager)Vandra.NetworkGameplay!;
        int rank = match.EndgameRanked, kills = match.playersManager!.GetPlayerData(Vandra.gameManager!.PlayerNetID).Score;
        Assert.InRange(rank, 1, 2);
        int score = 10 + (rank == 1 ? 60 : 40) + kills * (5 + kills);
        Settle();
        Assert.True(Shows("第" + rank.ToString(CultureInfo.InvariantCulture) + "名"));
        Assert.True(Shows(rank == 1 ? EndMatchHUD.WinText : EndMatchHUD.LoseText));
        var end = hud.FindPanel(MatchPanels.GameOverPanel)!.GetComponent<EndMatchHUD>()!;
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), end.ScoreLabel!.text);
        Assert.Equal("单人", end.NikeName!.text);
        Assert.Equal([40 + score], coins.Balances);
        Assert.Equal($"{40 + score}|1|{score}", World.Prefs.GetString(Common.ST_PlayerInfo));
        Assert.False(World.Input.CursorLocked);

        // Escape over the end screen is the in-match menu's; going on leaves the end screen as it was.
        Press(Key.Escape);
        Settle();
        Assert.True(Shows("继续游戏"));
        Assert.True(hud.IsPanelOpened(MatchPanels.GameOverPanel));
        Click("继续游戏");
        Settle();
        Assert.False(Shows("继续游戏"));
        Assert.True(hud.IsPanelOpened(MatchPanels.GameOverPanel));
        // The scoreboard switches it away while it is open; the end screen comes back, credited once.
        Press(Key.N);
        Settle();
        Assert.True(hud.IsPanelOpened("Scoreboard"));
        Assert.False(hud.IsPanelOpened(MatchPanels.GameOverPanel));
        Press(Key.N);
        Settle();
        Assert.True(hud.IsPanelOpened(MatchPanels.GameOverPanel));
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), end.ScoreLabel.text);
        Assert.False(World.Input.CursorLocked);

        int adverts = AdvertCalls();
        Click("退出");
        Settle();
        Assert.Equal(GameSetup.MainMenuScene, World.Scenes.ActiveSceneName);
        Assert.Equal("Home", CurrentPage);
        Assert.Equal((40 + score).ToString(CultureInfo.InvariantCulture), PageComponent<HomePage>("Home").CoinLabel!.text);
        Assert.Equal([40 + score], coins.Balances);
        Assert.Equal(adverts + 2, AdvertCalls());
    }

    private int AdvertCalls() { lock (Logs) return Logs.Count(l => l.Message is "ShowYS" or "ShowBanner"); }
}
