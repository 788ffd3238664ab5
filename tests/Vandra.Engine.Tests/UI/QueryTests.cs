namespace Vandra.Engine.Tests.UI;

public class QueryTests
{
    [Fact]
    public void Find_clickable_matches_the_object_name_or_the_shown_text()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var play = UIFactory.Button(canvas.Transform, "PlayButton", "<color=#ffcc00>开始</color> <b>Play</b>", Color32.Gray);
        TestWorld.Place(play, 100, 100, 300, 80);
        int clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        tw.Tick();

        var byName = tw.World.UI.FindClickable("PlayButton");
        var byText = tw.World.UI.FindClickable("开始 Play");
        Assert.NotNull(byName);
        Assert.NotNull(byText);
        Assert.Same(play.GameObject, byName.Value.target);
        Assert.Same(play.GameObject, byText.Value.target);
        Assert.True(play.GetComponent<RectTransform>()!.ScreenRect.Contains(byText.Value.point));
        Assert.Null(tw.World.UI.FindClickable("<b>Play</b>"));
        Assert.Null(tw.World.UI.FindClickable("Nothing"));

        tw.Click(byText.Value.point);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Find_clickable_skips_hidden_non_interactable_and_covered_widgets()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        Button Make(string name, float x)
        {
            var b = UIFactory.Button(canvas.Transform, name, "Go", Color32.Gray);
            TestWorld.Place(b, x, 100, 100, 50);
            return b;
        }
        var inactive = Make("inactive", 0);
        var disabled = Make("disabled", 150);
        var faded = Make("faded", 300);
        var covered = Make("covered", 450);
        var visible = Make("visible", 600);
        inactive.GameObject.SetActive(false);
        disabled.Interactable = false;
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var cover = UIFactory.Panel(canvas.Transform, "cover", Color32.Black);
        TestWorld.Place(cover, 440, 90, 120, 70);
        tw.Tick();

        var found = tw.World.UI.FindClickable("Go");
        Assert.NotNull(found);
        Assert.Same(visible.GameObject, found.Value.target);
        foreach (var name in new[] { "inactive", "disabled", "faded", "covered" }) Assert.Null(tw.World.UI.FindClickable(name));

        cover.RaycastTarget = false;
        Assert.Same(covered.GameObject, tw.World.UI.FindClickable("covered")!.Value.target);
    }

    [Fact]
    public void Find_clickable_clicks_the_visible_part_of_a_partly_clipped_widget()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var view = UIFactory.Scroll(canvas.Transform, "view", Color32.Gray);
        TestWorld.Place(view, 0, 0, 300, 100);
        var b = UIFactory.Button(view.Content!.Transform, "Half", "Half", Color32.White);
        TestWorld.Place(b, 0, 60, 300, 80); // rows 60..140, the view ends at 100
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        tw.Tick();
        var found = tw.World.UI.FindClickable("Half");
        Assert.NotNull(found);
        Assert.InRange(found.Value.point.Y, 60f, 100f);
        tw.Click(found.Value.point);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Visible_texts_are_the_shown_texts_in_drawing_order()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        UIFactory.Label(canvas.Transform, "title", "<color=red>Vandra</color>");
        var hidden = UIFactory.Label(canvas.Transform, "hidden", "secret");
        hidden.GameObject.SetActive(false);
        var raw = UIFactory.Label(canvas.Transform, "raw", "<b>as is</b>");
        raw.RichText = false;
        var b = UIFactory.Button(canvas.Transform, "ok", "OK", Color32.Gray);
        TestWorld.Place(b, 0, 0, 100, 50);
        tw.Tick();
        Assert.Equal(["Vandra", "<b>as is</b>", "OK"], tw.World.UI.VisibleTexts());
    }

    [Fact]
    public void Visible_texts_leave_out_a_group_on_its_way_out_while_it_is_still_drawn()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var page = UIFactory.Rect(canvas.Transform, "page");
        page.Stretch();
        UIFactory.Label(page.Transform, "caption", "人数");
        UIFactory.Label(canvas.Transform, "other", "金币");
        var group = page.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        group.Leaving = true;
        tw.Tick();
        Assert.Equal(["金币"], tw.World.UI.VisibleTexts());
        Assert.Contains(tw.World.UI.DrawList, d => d.Graphic.GameObject.Name == "caption" && d.Leaving);
        var dump = ScenarioRunner.DumpUi(tw.World).Split('\n');
        Assert.Contains(dump, l => l.StartsWith("Canvas/page/caption\tcaption\t人数\t", StringComparison.Ordinal) && l.EndsWith("\tleaving", StringComparison.Ordinal));
        Assert.Contains(dump, l => l.StartsWith("Canvas/other\t", StringComparison.Ordinal) && !l.EndsWith("\tleaving", StringComparison.Ordinal));

        group.Leaving = false;
        tw.Tick();
        Assert.Equal(["人数", "金币"], tw.World.UI.VisibleTexts());
    }

    [Fact]
    public void Visible_texts_leave_out_rows_scrolled_out_of_a_list()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var view = UIFactory.Scroll(canvas.Transform, "view", Color32.Gray);
        TestWorld.Place(view, 100, 100, 300, 200);
        var group = view.Content!.GameObject.AddComponent<LayoutGroup>();
        group.Spacing = 0;
        group.FitContent = true;
        for (int i = 0; i < 10; i++) UIFactory.Label(view.Content.Transform, "Row" + i, "Row " + i).RectTransform!.SetSize(0, 50);
        tw.Tick();
        Assert.Equal(["Row 0", "Row 1", "Row 2", "Row 3"], tw.World.UI.VisibleTexts());

        view.SetOffset(new Vector2(0, 300));
        tw.Tick();
        Assert.Equal(["Row 6", "Row 7", "Row 8", "Row 9"], tw.World.UI.VisibleTexts());
        Assert.Null(tw.World.UI.FindClickable("Row 0"));
    }
}
