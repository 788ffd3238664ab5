using Vandra.Engine;

namespace Vandra.Game.Tests.Match;

/// <summary>A whole match from Home and back, through the real menu, level and end screen.</summary>
public sealed class EndMatchPathTests : MenuTest
{
    [Fact]
    public void Start_plays_the_island_to_its_end_and_quit_lands_on_Home_with_the_score_added_to_the_coins()
    {
        BootAndCreateFirstCharacter("单人");
        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.Net.Settings.BindAddress = "127.0.0.1";
        gn.NetworkPort = 0;
        GiveCoins(40);
        var coins = new CoinWatch(World);
        Click("Button(Start)");
        TickSeconds(3.2f);
        Assert.Equal("island", World.Scenes.ActiveSceneName);

        // Alone on the island (no fighters yet): the winner at the battle start, rank 1 with no kills: 10 + 60.
        for (int i = 0; i < 60 * 30 && !Shows("第1名"); i++) Tick();
        Assert.True(Shows("第1名"), "the end screen did not show the rank");
        Assert.True(Shows(EndMatchHUD.WinText));
        Assert.Equal("单人", World.Services.Get<MatchScreens>()!.FindPanel(MatchPanels.GameOverPanel)!.GetComponent<EndMatchHUD>()!.NikeName!.text);
        Assert.Equal([110], coins.Balances);
        Assert.Equal("110|1|70", World.Prefs.GetString(Common.ST_PlayerInfo));
        Assert.False(World.Input.CursorLocked);

        Settle();
        int adverts = AdvertCalls();
        Click("退出");
        Settle();
        Assert.Equal(GameSetup.MainMenuScene, World.Scenes.ActiveSceneName);
        Assert.Equal("Home", CurrentPage);
        Assert.Equal("110", PageComponent<HomePage>("Home").CoinLabel!.text);
        Assert.Equal([110], coins.Balances);
        Assert.Equal(adverts + 2, AdvertCalls());
    }

    private int AdvertCalls() { lock (Logs) return Logs.Count(l => l.Message is "ShowYS" or "ShowBanner"); }
}
