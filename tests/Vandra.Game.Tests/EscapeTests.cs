using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>Escape on the menu: the top pop-up first, else one page back as the page's own back button, nothing on Home.</summary>
public class EscapeTests : MenuTest
{
    private Popup Pop => Popup.Pop!;
    private GameObject InfoPopup => Pop.PopupObject!.GameObject;

    private void Escape()
    {
        Press(Key.Escape);
        Settle();
    }

    [Theory]
    [InlineData("SelectLevel", "Home")]
    [InlineData("ChangeCharacter", "Home")]
    [InlineData("Multiplayer", "Home")]
    public void Escape_goes_back_one_page_as_the_pages_back_button_does(string page, string back)
    {
        BootAndCreateFirstCharacter();
        Menu.OpenPanelByName(page);
        Settle();
        Escape();
        Assert.Equal(back, CurrentPage);
        if (page == "ChangeCharacter") Assert.Equal(BannerLocation.SelectCharacterBack, Vandra.gameManager!.Location);
    }

    [Fact]
    public void On_the_online_list_escape_first_closes_the_services_error_then_goes_back()
    {
        BootAndCreateFirstCharacter();
        var gn = (GameNetwork)Vandra.gameNetwork!;
        gn.MatchMakerUrl = "http://127.0.0.1:1";
        Menu.OpenPanelByName("Multiplayer");
        Settle();
        Click("Button(FindGame)");
        for (int i = 0; i < 600 && !InfoPopup.ActiveSelf; i++) { Thread.Sleep(5); Tick(); }
        Assert.True(InfoPopup.ActiveSelf);
        Assert.Equal(NetTexts.MatchMakerDown, gn.LastMessage);
        Escape();
        Assert.False(InfoPopup.ActiveSelf);
        Assert.Equal("FindGame", CurrentPage);
        Escape();
        Assert.Equal("Multiplayer", CurrentPage);
    }

    [Fact]
    public void Escape_does_nothing_on_home_or_the_welcome_page()
    {
        Boot();
        Escape();
        Assert.Equal("Welcome", CurrentPage);
        Click("Button(EnterHome)");
        Settle();
        Escape();
        Escape();
        Assert.Equal("Home", CurrentPage);
        Assert.False(World.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_pop_up_before_it_leaves_the_page()
    {
        BootAndCreateFirstCharacter();
        Menu.OpenPanelByName("Multiplayer");
        Settle();
        ((GameNetwork)Vandra.gameNetwork!).ShowMessage(NetTexts.ConnectFailed);
        Tick();
        Assert.True(InfoPopup.ActiveSelf);
        Escape();
        Assert.False(InfoPopup.ActiveSelf);
        Assert.Equal("Multiplayer", CurrentPage);
        Escape();
        Assert.Equal("Home", CurrentPage);
    }

    [Fact]
    public void A_message_shows_one_button_and_a_question_two()
    {
        BootAndCreateFirstCharacter();
        var info = Pop.PopupObject!;
        ((GameNetwork)Vandra.gameNetwork!).ShowMessage(NetTexts.ConnectFailed);
        Tick();
        Assert.True(CanClick("确定"));
        Assert.False(CanClick("取消"));
        var ok = info.OkButton!.GetComponent<RectTransform>()!;
        var card = ok.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(card.ScreenRect.Center.X, ok.ScreenRect.Center.X, 1);
        Click("确定");
        Assert.False(InfoPopup.ActiveSelf);

        var calls = new List<string>();
        Pop.Asking("加入游戏?", () => calls.Add("ok"), () => calls.Add("cancel"));
        Tick();
        Assert.True(CanClick("确定"));
        Assert.True(CanClick("取消"));
        Assert.True(ok.ScreenRect.Center.X < card.ScreenRect.Center.X);
        // Escape answers as the cancel button.
        Escape();
        Assert.Equal(["cancel"], calls);
        Assert.False(InfoPopup.ActiveSelf);
    }

    [Fact]
    public void Escape_on_the_password_prompt_cancels_it()
    {
        BootAndCreateFirstCharacter();
        int cancelled = 0;
        Pop.AskingPassword("need password ", null, () => { cancelled++; Pop.PopupPasswordObject!.GameObject.SetActive(false); });
        Tick();
        Click("PasswordInput");
        Type("pw");
        // The first Escape ends the edit only; the second closes the prompt.
        Escape();
        Assert.True(Pop.PopupPasswordObject!.GameObject.ActiveSelf);
        Assert.Equal(0, cancelled);
        Escape();
        Assert.Equal(1, cancelled);
        Assert.False(Pop.PopupPasswordObject.GameObject.ActiveSelf);
        Assert.Equal("Home", CurrentPage);
    }

    [Fact]
    public void The_escape_that_ends_an_edit_does_not_also_leave_the_page()
    {
        BootAndCreateFirstCharacter();
        Menu.OpenPanelByName("Multiplayer");
        Settle();
        Click("ServerIP");
        Assert.NotNull(World.UI.Focused);
        Escape();
        Assert.Null(World.UI.Focused);
        Assert.Equal("Multiplayer", CurrentPage);
        Escape();
        Assert.Equal("Home", CurrentPage);
    }
}
