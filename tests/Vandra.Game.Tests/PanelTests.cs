using Vandra.Engine;

namespace Vandra.Game.Tests;

public class PanelTests : GameTest
{
    private readonly PanelsManager _m;

    public PanelTests()
    {
        _m = new GameObject(World, "Panels").AddComponent<PanelsManager>();
        foreach (var name in new[] { "Home", "SelectLevel", "Plain" })
        {
            var go = new GameObject(World, name);
            go.SetActive(false);
            var p = go.AddComponent<PanelInstance>();
            if (name != "Plain") { p.runtimeAnim = go.AddComponent<PanelAnimator>(); p.hasAnimator = true; }
            _m.Pages.Add(p);
        }
    }

    private PanelInstance P(string n) => _m.FindPanel(n)!;

    [Fact]
    public void Opening_a_page_hides_the_others_and_links_the_back_chain()
    {
        _m.OpenPanelByName("Home");
        _m.OpenPanelByName("Home");
        Assert.Same(P("Home"), P("Home").PanelBefore);
        _m.OpenPanelByName("SelectLevel");
        TickSeconds(0.5f);
        Assert.False(P("Home").GameObject.ActiveSelf);
        Assert.True(_m.IsPanelOpened("SelectLevel"));
        _m.OpenPreviousPanel();
        TickSeconds(0.5f);
        Assert.True(_m.IsPanelOpened("Home"));
        Assert.False(P("SelectLevel").GameObject.ActiveSelf);
        _m.OpenPreviousPanel(); // Home's page before is Home itself
        Assert.True(_m.IsPanelOpened("Home"));
    }

    [Fact]
    public void Opening_a_page_hides_the_others_at_once_even_one_still_fading_out()
    {
        int Shown() => _m.Pages.Count(p => p.GameObject.ActiveSelf);
        _m.OpenPanelByName("Home");
        Tick(2);
        _m.ClosePanelByName("Home");
        Tick(2);
        Assert.True(P("Home").GameObject.ActiveSelf); // closed on its own: fading out
        foreach (var next in new[] { "SelectLevel", "Plain", "Home", "SelectLevel" })
        {
            _m.OpenPanelByName(next);
            Assert.Equal(1, Shown());
            Assert.True(P(next).IsShown);
            Tick(3);
            Assert.Equal(1, Shown());
        }
        _m.OpenPreviousPanel();
        Assert.Equal(1, Shown());
        Assert.True(P("Home").IsShown);
    }

    [Fact]
    public void Unknown_names_change_nothing()
    {
        _m.OpenPanelByName("Home");
        _m.OpenPanelByName("Nope");
        Assert.Same(P("Home"), _m.currentPanel);
        Assert.False(_m.TogglePanelByName("Nope"));
        Assert.False(_m.IsPanelOpened("Nope"));
    }

    [Fact]
    public void Toggle_opens_a_hidden_page_and_closes_a_shown_one()
    {
        Assert.True(_m.TogglePanelByName("Plain"));
        Assert.True(P("Plain").GameObject.ActiveSelf);
        Assert.False(_m.TogglePanelByName("Plain"));
        Assert.False(P("Plain").GameObject.ActiveSelf); // no animation: closes at once
        Assert.Null(_m.currentPanel);
        Assert.True(_m.TogglePanelByName("Home"));
        Assert.False(_m.TogglePanelByName("Home"));
        Assert.True(P("Home").GameObject.ActiveSelf); // fading out
        TickSeconds(0.5f);
        Assert.False(P("Home").GameObject.ActiveSelf);
    }

    [Fact]
    public void An_explicit_previous_page_wins_once()
    {
        _m.OpenPanelByName("Home");
        _m.OpenPanelByName("SelectLevel");
        _m.SetPreviousPanel(P("Plain"));
        _m.OpenPreviousPanel();
        Assert.Same(P("Plain"), _m.currentPanel);
        Assert.Null(_m.setPreviousPanel);
    }

    [Fact]
    public void A_page_reopened_before_its_close_ends_stays_open()
    {
        _m.OpenPanelByName("Home");
        Tick(2);
        _m.ClosePanelByName("Home");
        Tick(3); // Home is fading out
        Assert.True(P("Home").GameObject.ActiveSelf);
        _m.OpenPanelByName("Home");
        TickSeconds(1);
        Assert.True(_m.IsPanelOpened("Home"));
        Assert.Same(P("Home"), _m.currentPanel);
    }

    [Fact]
    public void Closing_a_page_that_is_already_hidden_leaves_nothing_waiting()
    {
        int before = World.Routines.Count;
        _m.ClosePanelByName("Home"); // never shown: no closing animation will ever play
        _m.OpenPanelByName("SelectLevel");
        P("SelectLevel").GameObject.SetActive(false); // hidden by its own code, then closed by the manager
        _m.ClosePanelByName("SelectLevel");
        Tick(3);
        Assert.Equal(before, World.Routines.Count);
        Assert.False(P("Home").GameObject.ActiveSelf);
        Assert.False(P("SelectLevel").GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_another_page_keeps_the_current_one()
    {
        _m.OpenPanelByName("Home");
        _m.ClosePanelByName("Plain");
        Assert.Same(P("Home"), _m.currentPanel);
        _m.ClosePanelByName("Home");
        Assert.Null(_m.currentPanel);
    }

    [Fact]
    public void A_closing_page_takes_no_clicks_and_its_texts_no_longer_count_as_shown()
    {
        var canvas = UIFactory.CreateCanvas(World, "c");
        var page = P("Home");
        page.GameObject.AddComponent<RectTransform>().Stretch();
        page.Transform.SetParent(canvas.Transform, false);
        int clicks = 0;
        UIFactory.Button(page.Transform, "B", "b", Color32.Gray).OnClick.AddListener(() => clicks++);
        UIFactory.Label(page.Transform, "Caption", "人数");
        _m.OpenPanelByName("Home");
        Tick();
        Assert.NotNull(World.UI.FindClickable("B"));
        Assert.True(Shows("人数"));
        _m.ClosePanel(page);
        Tick();
        Assert.Null(World.UI.FindClickable("B"));
        Assert.False(Shows("人数"));
        Assert.Contains(World.UI.DrawList, d => d.Graphic.GameObject.Name == "Caption" && d.Alpha > 0); // still fading out
        _m.OpenPanelByName("Home");
        Tick();
        Assert.True(Shows("人数"));
    }
}

public class PopupTests : GameTest
{
    private MessageBox MakeBox()
    {
        var go = new GameObject(World, "MessageBox");
        go.SetActive(false);
        var box = go.AddComponent<MessageBox>();
        box.Panel = new GameObject(World, "Panel", go.Transform);
        box.Content = box.Panel.AddComponent<Text>();
        go.SetActive(true);
        return box;
    }

    [Fact]
    public void Message_box_hides_after_its_duration_and_ignores_messages_meanwhile()
    {
        var box = MakeBox();
        Assert.False(box.Panel!.ActiveSelf);
        MessageBox.Show("金币不足!", 1.5f);
        MessageBox.Show("解锁成功!", 1.5f);
        Assert.Equal("金币不足!", box.Content!.text);
        TickSeconds(1.4f);
        Assert.True(box.Panel.ActiveSelf);
        TickSeconds(0.2f);
        Assert.False(box.Panel.ActiveSelf);
        MessageBox.Show("解锁成功!", 1.5f);
        Assert.Equal("解锁成功!", box.Content.text);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_duration_that_is_not_a_number_or_infinite_counts_as_the_default(float seconds)
    {
        var box = MakeBox();
        MessageBox.Show("x", seconds);
        Assert.True(box.Panel!.ActiveSelf);
        TickSeconds(MessageBox.DefaultDuration + 0.1f);
        Assert.False(box.Panel.ActiveSelf);
        MessageBox.Show("next", 1f);
        Assert.Equal("next", box.Content!.text);
    }

    [Fact]
    public void Message_box_timer_runs_while_the_game_is_paused()
    {
        var box = MakeBox();
        World.Time.timeScale = 0;
        MessageBox.Show("x", 1.5f);
        TickSeconds(1.6f);
        Assert.False(box.Panel!.ActiveSelf);
    }

    [Fact]
    public void Message_box_static_is_cleared_with_its_object()
    {
        var box = MakeBox();
        Assert.Same(box, MessageBox.Instance);
        World.Destroy(box.GameObject);
        Tick();
        Assert.Null(MessageBox.Instance);
        MessageBox.Show("nobody", 1); // no box: nothing happens
    }

    private Popup MakePopup()
    {
        var go = new GameObject(World, "Popup");
        go.SetActive(false);
        var pop = go.AddComponent<Popup>();
        var info = new GameObject(World, "Info", go.Transform);
        pop.PopupObject = info.AddComponent<PopUpInfo>();
        pop.PopupObject.popup = pop;
        pop.PopupObject.ContentText = info.AddComponent<Text>();
        var pass = new GameObject(World, "Pass", go.Transform);
        pop.PopupPasswordObject = pass.AddComponent<PopUpPassword>();
        pop.PopupPasswordObject.popup = pop;
        var field = new GameObject(World, "Field", go.Transform);
        field.AddComponent<RectTransform>();
        pop.PopupPasswordObject.ServerNameText = field.AddComponent<InputField>();
        go.SetActive(true);
        return pop;
    }

    [Fact]
    public void Asking_shows_the_header_and_a_choice_runs_one_callback_and_clears_both()
    {
        var pop = MakePopup();
        Assert.False(pop.PopupObject!.GameObject.ActiveSelf);
        var calls = new List<string>();
        pop.Asking("加入游戏?", () => calls.Add("ok"), () => calls.Add("cancel"));
        Assert.True(pop.PopupObject.GameObject.ActiveSelf);
        Assert.Equal("加入游戏?", pop.PopupObject.ContentText!.text);
        pop.PopupObject.Ok();
        Assert.Equal(new[] { "ok" }, calls);
        Assert.False(pop.PopupObject.GameObject.ActiveSelf);
        Assert.Null(pop.callBack1Tmp);
        Assert.Null(pop.callBack2Tmp);
        pop.Option2();
        Assert.Single(calls);
    }

    [Fact]
    public void A_callback_may_ask_again_and_its_new_callbacks_are_kept()
    {
        var pop = MakePopup();
        int second = 0;
        pop.Asking("first", () => pop.Asking("second", () => second++, null), null);
        pop.Option1();
        Assert.NotNull(pop.callBack1Tmp);
        Assert.True(pop.PopupObject!.GameObject.ActiveSelf);
        pop.Option1();
        Assert.Equal(1, second);
    }

    private PopProcess MakeBar(float speed, bool withSlider = true)
    {
        var go = new GameObject(World, "Bar");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var bar = go.AddComponent<PopProcess>();
        bar.speed = speed;
        if (withSlider) { bar.slider = go.AddComponent<Slider>(); bar.slider.MaxValue = 100; }
        go.SetActive(true);
        return bar;
    }

    [Fact]
    public void Progress_bar_at_150_fills_a_bar_of_100_in_about_two_thirds_of_a_second()
    {
        var bar = MakeBar(150);
        Assert.False(bar.Complete);
        TickSeconds(0.6f);
        Assert.False(bar.Complete);
        TickSeconds(0.1f);
        Assert.True(bar.Complete);
        bar.GameObject.SetActive(false);
        bar.GameObject.SetActive(true);
        Assert.False(bar.Complete);
        Assert.Equal(0, bar.slider!.Value);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-5f, true)]
    [InlineData(150f, false)]
    public void Progress_bar_with_no_speed_or_no_slider_completes_at_once(float speed, bool withSlider)
    {
        var bar = MakeBar(speed, withSlider);
        Assert.True(bar.Complete);
    }

    [Fact]
    public void Grade_up_panel_shows_the_grade_for_three_seconds_and_a_reopen_restarts_the_time()
    {
        CreateCoreManagers();
        var dm = Vandra.dataManager!;
        dm.playerInfo = new PlayerInfo(0, 4, 3500);
        var go = new GameObject(World, "GradeUp");
        go.SetActive(false);
        var panel = go.AddComponent<GradeUpPanel>();
        var label = panel.GradeLabel = go.AddComponent<Text>();
        go.SetActive(true);
        Assert.Equal("4", label.text);
        TickSeconds(2.9f);
        Assert.True(go.ActiveSelf);
        TickSeconds(0.2f);
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        TickSeconds(2);
        dm.playerInfo = new PlayerInfo(0, 5, 4100);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("5", label.text);
        TickSeconds(1.5f); // the first activation's hide would fall here
        Assert.True(go.ActiveSelf);
        TickSeconds(1.3f); // 2.8 s after the reopen
        Assert.True(go.ActiveSelf);
        TickSeconds(0.3f);
        Assert.False(go.ActiveSelf);
    }
}

/// <summary>The password prompt as the menu scene builds it, typed into through the pointer and keyboard.</summary>
public class PasswordPromptTests : MenuTest
{
    [Fact]
    public void Password_prompt_clears_on_show_and_never_logs_the_password()
    {
        Boot();
        var pop = Popup.Pop!;
        var prompt = pop.PopupPasswordObject!;
        string? got = null;
        // As the join path does: OK hides the prompt, then reads the password.
        void Ask() => pop.AskingPassword("need password ", () => { prompt.GameObject.SetActive(false); got = prompt.Password; }, null);

        Ask();
        Tick();
        Assert.True(Logged("Showpassword"));
        Click("PasswordInput");
        Type("s3cret");
        Assert.True(Shows("******"));
        Assert.False(Shows("s3cret"));
        Click("Button(PasswordOk)");
        Assert.Equal("s3cret", got);
        Assert.False(prompt.GameObject.ActiveSelf);

        Ask();
        Tick();
        Assert.False(Shows("******"));
        Assert.True(Shows("密码")); // the empty field's placeholder
        Click("Button(PasswordOk)");
        Assert.Equal("", got);
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Message.Contains("s3cret", StringComparison.Ordinal) || l.Stack.Contains("s3cret", StringComparison.Ordinal));
    }
}
