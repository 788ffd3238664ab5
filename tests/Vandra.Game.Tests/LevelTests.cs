using Vandra.Engine;

namespace Vandra.Game.Tests;

public class LevelTests : MenuTest
{
    private LevelSelectPanel Page => PageComponent<LevelSelectPanel>("SelectLevel");
    private LevelItem Item(int i) => Page.toggles[i].GetComponent<LevelItem>()!;

    private void OpenLevels()
    {
        BootAndCreateFirstCharacter();
        Click("Button(Level)");
        Settle();
        Assert.Equal("SelectLevel", CurrentPage);
    }

    [Fact]
    public void Fresh_install_has_only_the_island_unlocked_and_it_is_chosen()
    {
        OpenLevels();
        Assert.Equal(new[] { false, true, true, true }, Vandra.levelManager!.LevelIsLocked);
        Assert.True(Page.toggles[0].IsOn);
        Assert.True(CanClick("Button(Select)"));
        Assert.False(CanClick("Button(UnLock)"));
        Assert.True(Shows("海岛") && Shows("训练场") && Shows("竞技场") && Shows("沙漠"));
        Assert.Equal(("1-100", "1"), (Item(0).PlayerCount!.text, Item(1).PlayerCount!.text));
        Assert.False(Item(0).LockImg!.ActiveSelf);
        Assert.True(Item(2).LockImg!.ActiveSelf);
        Assert.True(Shows("600"));
    }

    [Fact]
    public void Choosing_a_locked_level_shows_only_unlock_and_too_few_coins_are_refused()
    {
        OpenLevels();
        GiveCoins(599);
        Click("Level 2");
        Assert.Equal(2, Page.selectLevelId);
        Assert.True(CanClick("Button(UnLock)"));
        Assert.False(CanClick("Button(Select)"));
        Click("Button(UnLock)");
        Assert.True(Shows("金币不足!"));
        Assert.Equal("599|1|0", Prefs.GetString("PlayerInfo"));
        Assert.True(Vandra.levelManager!.LevelIsLocked[2]);
    }

    [Fact]
    public void Unlocking_with_exactly_the_price_leaves_zero_and_swaps_the_button()
    {
        OpenLevels();
        GiveCoins(600);
        var order = new List<string>();
        var nc = NotificationCenter.GetInstance();
        nc.RegisterObserver("UnLockLevel", _ => order.Add("UnLockLevel"));
        nc.RegisterObserver("UpdateCoin", _ => order.Add("UpdateCoin"));
        Click("Level 2");
        Click("Button(UnLock)");
        Assert.Equal(new[] { "UnLockLevel", "UpdateCoin" }, order);
        Assert.Equal("1010", Prefs.GetString("LevelState"));
        Assert.Equal(0, Vandra.dataManager!.playerInfo.Coins);
        Assert.True(Shows("解锁成功!"));
        Assert.Equal("0", Page.CoinLabel!.text);
        Assert.False(Item(2).LockImg!.ActiveSelf);
        Assert.False(Item(2).CoinLabel!.GameObject.ActiveSelf);
        Assert.True(CanClick("Button(Select)"));
        Click("Button(UnLock)".Replace("UnLock", "Select"));
        Settle();
        Assert.Equal(2, Prefs.GetInt("StartScene"));
        Assert.Equal(2, Menu.SceneStart);
        Assert.Equal(BannerLocation.SelectMapBack, Vandra.gameManager!.Location);
        Assert.Equal("竞技场", PageComponent<HomePage>("Home").LevelNameLabel!.text);
    }

    [Fact]
    public void Buying_again_or_with_spare_coins_spends_only_once()
    {
        OpenLevels();
        GiveCoins(5000);
        Click("Level 1");
        Click("Button(UnLock)");
        Page.OnButtonClickedHandler("UnLock");
        Assert.Equal(4700, Vandra.dataManager!.playerInfo.Coins);
    }

    [Fact]
    public void A_locked_level_cannot_be_selected()
    {
        OpenLevels();
        Click("Level 3");
        Page.OnButtonClickedHandler("Select");
        Menu.LevelSelected(3);
        Menu.LevelSelected(-1);
        Menu.LevelSelected(4);
        Assert.Equal(0, Prefs.GetInt("StartScene"));
        Assert.Equal(0, Menu.SceneStart);
        Assert.Equal("SelectLevel", CurrentPage);
    }

    [Fact]
    public void Close_returns_home_without_changing_the_choice()
    {
        OpenLevels();
        Click("Level 1");
        Click("Close");
        Settle();
        Assert.Equal("Home", CurrentPage);
        Assert.False(Prefs.HasKey("StartScene"));
        Assert.Equal(BannerLocation.SelectMapBack, Vandra.gameManager!.Location);
    }

    [Fact]
    public void The_page_highlights_the_stored_level_and_the_menu_starts_there()
    {
        Prefs.SetString("LevelState", "1111");
        Prefs.SetInt("StartScene", 3);
        OpenLevels();
        Assert.True(Page.toggles[3].IsOn);
        Assert.Equal(3, Page.selectLevelId);
        Assert.Equal(3, Menu.SceneStart);
        Assert.True(Item(3).SelectTag!.ActiveSelf);
        Assert.False(Item(0).SelectTag!.ActiveSelf);
    }

    [Theory]
    [InlineData("11", new[] { false, false, true, true })]
    [InlineData("111111", new[] { false, false, false, false })]
    [InlineData("0111", new[] { true, false, false, false })]
    public void Stored_lock_strings_apply_up_to_the_list_length(string stored, bool[] expected)
    {
        Prefs.SetString("LevelState", stored);
        Boot();
        Assert.Equal(expected, Vandra.levelManager!.LevelIsLocked);
    }

    [Fact]
    public void Unlocks_survive_a_restart()
    {
        OpenLevels();
        GiveCoins(1000);
        Click("Level 3");
        Click("Button(UnLock)");
        Assert.Equal("1001", Prefs.GetString("LevelState"));
        using var again = new World(new WorldOptions { Prefs = Prefs });
        GameSetup.Install(again, new GameConfig { Headless = true });
        again.Scenes.LoadScene(GameSetup.BootScene);
        again.Tick(Frame);
        Assert.Equal(new[] { false, true, true, false }, Vandra.levelManager!.LevelIsLocked);
    }

    [Fact]
    public void Levels_know_their_scenes_and_the_current_one()
    {
        Boot();
        var lm = Vandra.levelManager!;
        Assert.Equal(new[] { "island", "training", "arena", "desert" }, lm.LevelPresets.Select(p => p.SceneName));
        Assert.Null(lm.GetLevel(4));
        Assert.Null(lm.GetLevel(-1));
        Assert.Equal("mainmenu", lm.currentLevel);
        Assert.Null(lm.GetCurrentLevel());
        Assert.True(lm.isSceneCurrentlyLoaded("mainmenu"));
    }
}
