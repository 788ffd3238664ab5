using Vandra.Engine;

namespace Vandra.Game.Tests;

public class HomeTests : MenuTest
{
    private HomePage Home => PageComponent<HomePage>("Home");

    [Fact]
    public void No_role_home_shows_zero_coins_whatever_is_stored()
    {
        Prefs.SetInt("FirstGame", 1);
        Prefs.SetString("PlayerInfo", "750|2|0");
        Boot();
        Click("Button(EnterHome)");
        Settle();
        Assert.Equal("0", Home.CoinLabel!.text);
        Assert.True(Shows("0"));
        Assert.False(Home.ButtonGroup!.ActiveSelf);
        Assert.False(Home.AvatarInfo!.ActiveSelf);
        Assert.True(Home.NoRolePanel!.ActiveSelf);
    }

    [Fact]
    public void Home_shows_the_character_profile_and_level_and_ignores_coin_updates_while_open()
    {
        BootAndCreateFirstCharacter("Ann");
        GiveCoins(0);
        Menu.OpenPanelByName("Home");
        Settle();
        Assert.Equal(("Ann", "0", "1", "新兵", "海岛"), (Home.NameLabel!.text, Home.CoinLabel!.text, Home.GradeLabel!.text, Home.TypeLabel!.text, Home.LevelNameLabel!.text));
        Assert.Same(Vandra.characterManager!.CharacterPresets[0].Avatar, Home.CharacterShortcut!.Sprite);
        GiveCoins(900);
        Assert.Equal("0", Home.CoinLabel.text);
        Menu.OpenPanelByName("SelectLevel");
        Menu.OpenPanelByName("Home");
        Assert.Equal("900", Home.CoinLabel.text);
    }

    [Fact]
    public void An_invalid_stored_level_is_repaired_once_and_home_and_the_start_use_the_same_level()
    {
        BootAndCreateFirstCharacter();
        Prefs.SetInt("StartScene", 9);
        Menu.OpenPanelByName("SelectLevel");
        Menu.OpenPanelByName("Home");
        Menu.OpenPanelByName("Home");
        Assert.Equal(Vandra.levelManager!.GetLevel(0)!.LevelName, Home.LevelNameLabel!.text);
        Assert.Equal(0, Prefs.GetInt("StartScene"));
        Assert.Equal(0, Menu.SceneStart);
        Assert.Single(Logs, l => l.Message == "StartScene 9 names no level");
    }

    [Fact]
    public void Two_coin_rewards_add_400_and_each_step_is_stored()
    {
        BootAndCreateFirstCharacter();
        var stored = new List<string>();
        NotificationCenter.GetInstance().RegisterObserver("UpdateCoin", _ => stored.Add(Prefs.GetString("PlayerInfo")));
        Click("Button(AddMoney)");
        Assert.True(Logged("GoldAD激励调用成功"));
        Assert.Equal("0", Home.CoinLabel!.text); // no host: no reward arrives
        Assert.True(World.Host.Deliver("Home", "GiftGold"));
        Assert.True(World.Host.Deliver("Home", "GiftGold"));
        Assert.Equal(new[] { "200|1|0", "400|1|0" }, stored);
        Assert.Equal("400", Home.CoinLabel.text);
        Assert.True(Logged("400"));
    }

    [Fact]
    public void Pages_that_cover_the_middle_hide_the_3D_character_and_home_shows_it_again()
    {
        BootAndCreateFirstCharacter();
        var creator = World.FindObjectOfType<CharacterCreatorCanvas>()!;
        Tick();
        Assert.True(creator.characterPreviewer!.ActiveSelf);
        foreach (var page in new[] { "SelectLevel", "Multiplayer", "Lobby", "FindGame" })
        {
            Menu.OpenPanelByName(page);
            Tick();
            Assert.False(creator.characterPreviewer!.ActiveSelf, page);
            Menu.OpenPanelByName("Home");
            Tick();
            Assert.True(creator.characterPreviewer!.ActiveSelf, "Home after " + page);
        }
    }

    [Fact]
    public void A_reward_for_home_while_it_is_closed_is_stored_and_shown_when_home_opens()
    {
        BootAndCreateFirstCharacter();
        Menu.OpenPanelByName("SelectLevel");
        Settle();
        Assert.False(PageShown("Home"));
        Assert.True(World.Host.Deliver("Home", "GiftGold"));
        Assert.Equal(200, Vandra.dataManager!.playerInfo.Coins);
        Assert.Equal("200|1|0", Prefs.GetString("PlayerInfo"));
        Menu.OpenPanelByName("Home");
        Settle();
        Assert.Equal("200", Home.CoinLabel!.text);
    }

    [Fact]
    public void Reward_through_the_boot_object_updates_the_home_label_and_saturates()
    {
        BootAndCreateFirstCharacter();
        GiveCoins(int.MaxValue - 50);
        Assert.True(World.Host.Deliver("GameManager", "GiftGold"));
        Assert.Equal(int.MaxValue, Vandra.dataManager!.playerInfo.Coins);
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), Home.CoinLabel!.text);
    }

    [Fact]
    public void Host_widgets_are_hidden_without_a_host()
    {
        BootAndCreateFirstCharacter();
        Assert.Contains("SetEmail", World.Host.CallLog);
        Assert.Contains("SetMoreGame", World.Host.CallLog);
        Assert.Contains("SetPolicy", World.Host.CallLog);
        Assert.True(Logged("隐藏EmailLabel"));
        Assert.False(CanClick("更多游戏"));
        Assert.False(CanClick("隐私政策"));
        Assert.Null(World.Find("EmailLabel"));
    }

    [Theory]
    [InlineData("https://example.com/help", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenWebsite_accepts_only_http_and_https(string url, bool opened)
    {
        Boot();
        Assert.Equal(opened, Menu.OpenWebsite(url));
        Assert.Equal(opened ? 1 : 0, World.Platform.OpenedUrls.Count);
    }

    [Fact]
    public void Exit_disconnects_and_closes_the_window()
    {
        BootAndCreateFirstCharacter();
        var net = World.Find("GameManager")!.AddComponent<FakeNetwork>();
        Vandra.gameNetwork = net;
        Click("Button(Exit)");
        Assert.True(Logged("退出游戏"));
        Assert.Equal(1, net.Disconnects);
        Assert.True(World.QuitRequested);
    }

    [Fact]
    public void Returning_to_the_menu_opens_home_and_the_menu_static_follows_the_scene()
    {
        BootAndCreateFirstCharacter("Ann");
        var first = Menu;
        World.Scenes.Register("elsewhere", _ => new GameObject(World, "Level"));
        World.Scenes.LoadScene("elsewhere");
        Assert.Null(MainMenuManager.menu);
        Assert.NotNull(Vandra.gameManager);
        Vandra.gameManager!.IsPlaying = true;
        World.Scenes.LoadScene(GameSetup.MainMenuScene);
        Tick(2);
        Assert.NotSame(first, MainMenuManager.menu);
        Assert.Equal("Home", CurrentPage);
        Assert.False(Vandra.gameManager.IsPlaying);
        Assert.Equal("Ann", Home.NameLabel!.text);
        Assert.NotNull(World.Find("PreviewCharacter"));
    }

    [Fact]
    public void The_start_button_hosts_a_single_player_game()
    {
        BootAndCreateFirstCharacter();
        var gn = (GameNetwork)Vandra.gameNetwork!;
        Assert.False(gn.Net.IsActive);
        Click("Button(Start)");
        Assert.True(Logged("Menu select > Single Game"));
        Assert.Equal(new[] { "ShowYS", "ShowBanner", "ShowIcon" }, World.Host.CallLog.TakeLast(3));
        Assert.Equal(VandraGameType.Single, Menu.StartType);
        // A host of its own, closed to other machines, with the player alone in its lobby, counting down to the level.
        Assert.True(gn.Net.IsHost);
        Assert.True(gn.Net.IsLocalOnly);
        Assert.False(gn.isMatchMaking);
        Assert.Equal(1, gn.GetLobbyPlayerCount());
        Assert.True(gn.startingServer);
        Assert.Equal("Home", CurrentPage);
    }

    [Fact]
    public void Single_player_hosts_the_chosen_level_and_starts_only_when_hosting_worked()
    {
        BootAndCreateFirstCharacter();
        var net = World.Find("GameManager")!.AddComponent<FakeNetwork>();
        Vandra.gameNetwork = net;
        Click("Button(Start)");
        Assert.Equal((1, 0, 1), (net.SingleHosts, net.Hosts, net.Starts));
        net.HostResult = false;
        Click("Button(Start)");
        Assert.Equal((2, 0, 1), (net.SingleHosts, net.Hosts, net.Starts));
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("no preset")]
    [InlineData("no save")]
    public void A_locked_or_missing_character_opens_the_character_page_on_every_start_path(string fault)
    {
        BootAndCreateFirstCharacter();
        var net = World.Find("GameManager")!.AddComponent<FakeNetwork>();
        Vandra.gameNetwork = net;
        var cm = Vandra.characterManager!;
        Assert.True(cm.IsLocked(4));
        cm.SelectedCharacter = fault switch
        {
            "locked" => cm.SelectedCharacter with { CharacterIndex = 4 },
            "no preset" => cm.SelectedCharacter with { CharacterIndex = 99 },
            _ => new CharacterSaveData("", "", 0),
        };
        var paths = new (string Name, Action Start)[]
        {
            ("single", Menu.StartSinglePlayer), ("host", Menu.HostGame), ("host online", Menu.HostGameOnline),
            ("join", Menu.ConnectIP), ("enter", () => Menu.EnterGame(VandraGameType.Single)),
        };
        foreach (var (name, start) in paths)
        {
            Menu.OpenPanelByName("Home");
            Settle();
            start();
            Assert.True(CurrentPage == "ChangeCharacter", $"{fault}, {name}: on {CurrentPage}");
        }
        Assert.Equal((0, 0, 0, 0), (net.Hosts, net.SingleHosts, net.Starts, net.Joins));
    }
}
