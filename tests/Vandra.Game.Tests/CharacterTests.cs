using Vandra.Engine;

namespace Vandra.Game.Tests;

public class CharacterTests : MenuTest
{
    private ChangeCharacterPanel Page => PageComponent<ChangeCharacterPanel>("ChangeCharacter");
    private CharacterManager Cm => Vandra.characterManager!;

    private void OpenCharacters()
    {
        Click("Button(ChangeCharacter)");
        Settle();
        Assert.Equal("ChangeCharacter", CurrentPage);
    }

    [Fact]
    public void Unlocking_spends_the_coins_first_then_unlocks_and_offers_creation()
    {
        BootAndCreateFirstCharacter();
        OpenCharacters();
        Assert.Equal("选择角色", Page.TitleLabel!.text);
        GiveCoins(800);
        var order = new List<string>();
        var nc = NotificationCenter.GetInstance();
        nc.RegisterObserver("UnLockCharacter", _ => order.Add("UnLockCharacter"));
        nc.RegisterObserver("UpdateCoin", _ => order.Add("UpdateCoin"));
        Click("Character 2");
        Assert.True(CanClick("Button(UnLock)"));
        Assert.True(Shows("800"));
        Assert.False(Page.NameInputField!.GameObject.ActiveSelf);
        Click("Button(UnLock)");
        Assert.Equal(new[] { "UpdateCoin", "UnLockCharacter" }, order);
        Assert.Equal("101000", Prefs.GetString("CharacterState"));
        Assert.Equal(0, Vandra.dataManager!.playerInfo.Coins);
        Assert.True(Shows("角色解锁成功!"));
        Assert.True(CanClick("Button(Create)"));
        Assert.True(CanClick("ShaiZi"));
        Assert.Matches("^Player_[0-9]{3,4}$", Page.NameInputField.text);
        Assert.False(Page.CharacterItems[2].GetComponent<CharacterItem>()!.LockImg!.ActiveSelf);
    }

    [Fact]
    public void Unlocking_with_one_coin_too_few_is_refused()
    {
        BootAndCreateFirstCharacter();
        OpenCharacters();
        GiveCoins(499);
        Click("Character 1");
        Click("Button(UnLock)");
        Assert.True(Shows("金币不足!"));
        Assert.True(Cm.CharacterIsLocked[1]);
        Assert.False(Prefs.HasKey("CharacterState"));
    }

    [Fact]
    public void A_created_character_becomes_the_selected_one()
    {
        BootAndCreateFirstCharacter("Ann");
        OpenCharacters();
        GiveCoins(500);
        Click("Character 1");
        Click("Button(UnLock)");
        Page.NameInputField!.text = "  Ben  ";
        Click("Button(Create)");
        Settle();
        Assert.Equal("Home", CurrentPage);
        Assert.Equal(("Ben", 1), (Cm.SelectedCharacter.PlayerName, Cm.SelectedCharacter.CharacterIndex));
        Assert.Equal("Ben", Vandra.gameManager!.UserName);
        Assert.Equal(Cm.SelectedCharacter.CharacterKey, Vandra.gameManager.CharacterKey);
        Assert.Equal(1, Prefs.GetInt("INDEX_CRE_CHAR"));
        Assert.Equal("Ben", PageComponent<HomePage>("Home").NameLabel!.text);
        Assert.Equal("侦察兵", PageComponent<HomePage>("Home").TypeLabel!.text);
        Assert.Equal(BannerLocation.SelectCharacterBack, Vandra.gameManager.Location);
        Assert.Equal(2, Vandra.playerSave!.LoadAllCharacters().Length);
    }

    [Theory]
    [InlineData("", "名字不能为空!")]
    [InlineData("   ", "名字不能为空!")]
    [InlineData("a^b", "名字不能包含特殊字符!")]
    [InlineData("a,b", "名字不能包含特殊字符!")]
    [InlineData("a|b", "名字不能包含特殊字符!")]
    [InlineData("<b>x", "名字不能包含特殊字符!")]
    [InlineData("x>", "名字不能包含特殊字符!")]
    public void Bad_names_are_refused_with_a_message(string name, string message)
    {
        Boot();
        Click("Button(EnterHome)");
        Settle();
        Click("Button(NewCharacter)");
        Settle();
        Page.NameInputField!.SetTextWithoutNotify(name);
        Click("Button(Create)");
        Assert.True(Shows(message));
        Assert.Equal("ChangeCharacter", CurrentPage);
        Assert.Empty(Vandra.playerSave!.LoadAllCharacters());
        Assert.False(Cm.CreateCharacter(name));
    }

    [Fact]
    public void The_name_field_stops_at_sixteen_characters_and_takes_no_control_characters()
    {
        Boot();
        Click("Button(EnterHome)");
        Settle();
        Click("Button(NewCharacter)");
        Settle();
        var field = Page.NameInputField!;
        Click("NameInput");
        Press(Key.A, Key.LeftControl);
        Type("玩家一号玩家一号玩家一号玩家一号多");
        Type("👍🏽");
        Assert.Equal("玩家一号玩家一号玩家一号玩家一号", field.text);
        Press(Key.Backspace);
        Type("👍🏽");
        Assert.Equal("玩家一号玩家一号玩家一号玩家一👍🏽", field.text);
        field.text = "tab\tname";
        Assert.Equal("tabname", field.text);

        // Names that reach the rules some other way (a command-line name) are still refused.
        Assert.Equal(PlayerNames.MsgTooLong, PlayerNames.Validate("seventeen_chars_x", out _));
        Assert.Equal(PlayerNames.MsgBadChars, PlayerNames.Validate("tab\tname", out _));
        Assert.False(Cm.CreateCharacter("seventeen_chars_x"));
    }

    [Theory]
    [InlineData("Ann", true)]
    [InlineData("sixteen_chars_ok", true)]
    [InlineData("玩家一号", true)]
    public void Good_names_are_accepted(string name, bool ok)
    {
        Assert.Equal(ok, PlayerNames.Validate(name, out var trimmed) == null);
        Assert.Equal(name, trimmed);
    }

    private void StoreCharacters(params (string key, string name, int preset)[] chars)
    {
        Prefs.SetInt("FirstGame", 1);
        Prefs.SetString("PlayerInfo", "0|1|0");
        Prefs.SetString("CharacterState", "111111");
        Prefs.SetString("CHARACTERS", string.Concat(chars.Select(c => "," + c.key)));
        foreach (var c in chars)
        {
            Prefs.SetString("CHARACTER_" + c.key, c.name);
            Prefs.SetInt("CharacterIndex_" + c.key, c.preset);
        }
    }

    [Theory]
    [InlineData(2, "C")]  // the most recent of preset 2
    [InlineData(0, "A")]
    [InlineData(5, "C")]  // no character of preset 5: position 5 clamped to the last
    [InlineData(1, "B")]  // no character of preset 1: position 1
    public void The_remembered_preset_picks_its_most_recent_character(int remembered, string expectedKey)
    {
        StoreCharacters(("A", "Ann", 0), ("B", "Ben", 2), ("C", "Cid", 2));
        Prefs.SetInt("INDEX_CRE_CHAR", remembered);
        Boot();
        Assert.Equal(expectedKey, Cm.SelectedCharacter.CharacterKey);
        Assert.Equal(Cm.SelectedCharacter.PlayerName, Vandra.gameManager!.UserName);
    }

    [Fact]
    public void Select_view_marks_the_selected_character_and_selecting_another_stores_it()
    {
        StoreCharacters(("A", "Ann", 0), ("B", "Ben", 3));
        Boot();
        Click("Button(EnterHome)");
        Settle();
        OpenCharacters();
        Assert.Equal("Ann", Page.NameInputField!.text);
        Assert.True(Page.CharacterItems[0].IsOn);
        Assert.False(CanClick("ShaiZi"));
        Page.OnButtonClickedHandler("ShaiZi");
        Assert.Equal("Ann", Page.NameInputField.text);
        Click("Character 3");
        Assert.Equal("Ben", Page.NameInputField.text);
        Click("Button(Select)");
        Settle();
        Assert.Equal("Home", CurrentPage);
        Assert.Equal("B", Cm.SelectedCharacter.CharacterKey);
        Assert.Equal(3, Prefs.GetInt("INDEX_CRE_CHAR"));
        Assert.True(Logged("select "));
    }

    [Fact]
    public void An_entry_without_a_character_offers_creation_with_a_fresh_random_name()
    {
        StoreCharacters(("A", "Ann", 0));
        Boot();
        Click("Button(EnterHome)");
        Settle();
        OpenCharacters();
        Click("Character 4");
        Assert.True(CanClick("Button(Create)"));
        Assert.Matches("^Player_[0-9]{3,4}$", Page.NameInputField!.text);
        var before = Page.NameInputField.text;
        var seen = new HashSet<string> { before };
        for (int i = 0; i < 5; i++) { Click("ShaiZi"); seen.Add(Page.NameInputField.text); }
        Assert.True(seen.Count > 1);
        Page.OnButtonClickedHandler("Select"); // no character for this entry: nothing happens
        Assert.Equal("ChangeCharacter", CurrentPage);
    }

    [Fact]
    public void Switching_to_a_locked_or_invalid_preset_is_refused()
    {
        BootAndCreateFirstCharacter("Ann");
        var canvas = World.FindObjectOfType<CharacterCreatorCanvas>()!;
        canvas.ChangeCharacter(3);
        canvas.ChangeCharacter(17);
        Assert.Equal(0, Vandra.playerSave!.LoadAllCharacters()[0].CharacterIndex);
        Prefs.SetString("CharacterState", "100100");
        Cm.CharacterIsLocked[3] = false;
        canvas.ChangeCharacter(3);
        Assert.Equal(3, Vandra.playerSave.LoadAllCharacters()[0].CharacterIndex);
        Assert.Equal(3, Cm.CharacterIndex);
    }

    [Fact]
    public void Removing_the_selected_or_last_character_clears_the_selection_and_the_record()
    {
        StoreCharacters(("A", "Ann", 0), ("B", "Ben", 1));
        Prefs.SetInt("INDEX_CRE_CHAR", 1);
        Boot();
        var canvas = World.FindObjectOfType<CharacterCreatorCanvas>()!;
        Assert.Equal("B", Cm.SelectedCharacter.CharacterKey);
        canvas.RemoveCharacter(1);
        Assert.Equal("A", Cm.SelectedCharacter.CharacterKey); // reloaded: the remaining one
        canvas.RemoveCharacter(0);
        Assert.Equal("", Cm.SelectedCharacter.CharacterKey);
        Assert.Equal(("", ""), (Vandra.gameManager!.UserName, Vandra.gameManager.CharacterKey));
        Assert.Null(World.Find("PreviewCharacter"));
        Assert.Equal("", Prefs.GetString("CHARACTERS"));
    }

    [Fact]
    public void The_preview_is_a_figure_of_the_selected_preset_at_the_preview_spot()
    {
        BootAndCreateFirstCharacter();
        var preview = World.Find("PreviewCharacter")!;
        var spot = World.Find("PreviewSpot")!;
        Assert.True(System.Numerics.Vector3.Distance(spot.Transform.Position, preview.Transform.Position) < 1e-3f);
        Assert.True(preview.GetComponentsInChildren<MeshRenderer>().Length >= 10);
        Assert.NotNull(preview.GetComponent<FigurePose>());
        Assert.DoesNotContain(preview.GetComponentsInChildren<ICharacterGameplayPart>(), p => ((Component)p).Enabled);
    }

    [Fact]
    public void Presets_have_prices_pictures_and_templates()
    {
        Boot();
        Assert.Equal(new[] { 0, 500, 800, 1200, 1500, 2000 }, Cm.CharacterPresets.Select(p => p.Price));
        Assert.All(Cm.CharacterPresets, p =>
        {
            Assert.NotNull(p.CharacterTemplate);
            Assert.True(p.Icon!.Width > p.Avatar!.Width);
            Assert.Contains(p.Icon.Pixels, c => c != p.Icon.Pixels[0]);
        });
        Assert.Equal(6, Cm.CharacterIsLocked.Length);
        Assert.Equal(new[] { false, true, true, true, true, true }, Cm.CharacterIsLocked);
    }
}
