namespace Vandra.Engine.Tests.UI;

public class ValueWidgetTests
{
    private static Slider NewSlider(TestWorld tw, float max, List<float> changes)
    {
        var canvas = tw.Canvas();
        var s = UIFactory.Slider(canvas.Transform, "Volume", Color32.Gray, Color32.White, max);
        TestWorld.Place(s, 100, 100, 400, 40);
        s.OnValueChanged.AddListener(changes.Add);
        return s;
    }

    [Fact]
    public void Clicking_a_slider_sets_the_value_at_the_pointer()
    {
        using var tw = new TestWorld();
        var changes = new List<float>();
        var s = NewSlider(tw, 100, changes);
        tw.Click(new Vector2(200, 120));
        Assert.Equal(25f, s.Value, 3);
        Assert.Equal(0.25f, s.NormalizedValue, 3);
        Assert.Equal(new Vector2(0.25f, 1), s.FillRect!.AnchorMax);
        tw.Click(new Vector2(200, 120));
        Assert.Single(changes);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_clamps_at_the_ends()
    {
        using var tw = new TestWorld();
        var changes = new List<float>();
        var s = NewSlider(tw, 100, changes);
        tw.Drag(new Vector2(200, 120), new Vector2(400, 120));
        Assert.Equal(75f, s.Value, 3);
        Assert.True(changes.Count >= 2);
        tw.Drag(new Vector2(400, 120), new Vector2(900, 130));
        Assert.Equal(100f, s.Value);
    }

    [Theory]
    [InlineData(226f, 3f)]   // 0.315 of 10
    [InlineData(110f, 0f)]
    [InlineData(495f, 10f)]
    public void Whole_numbers_round_the_value(float x, float expected)
    {
        using var tw = new TestWorld();
        var s = NewSlider(tw, 10, new List<float>());
        s.WholeNumbers = true;
        tw.Click(new Vector2(x, 120));
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Values_set_from_code_are_clamped_and_bad_numbers_ignored()
    {
        using var tw = new TestWorld();
        var changes = new List<float>();
        var s = NewSlider(tw, 100, changes);
        s.Value = 500;
        Assert.Equal(100f, s.Value);
        s.Value = float.NaN;
        s.Value = float.NegativeInfinity;
        Assert.Equal(100f, s.Value);
        s.Value = -3;
        Assert.Equal(0f, s.Value);
        s.SetValueWithoutNotify(50);
        Assert.Equal([100f, 0f], changes);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        using var tw = new TestWorld();
        var s = NewSlider(tw, 100, new List<float>());
        s.Interactable = false;
        tw.Click(new Vector2(300, 120));
        tw.Drag(new Vector2(200, 120), new Vector2(400, 120));
        Assert.Equal(0f, s.Value);
    }

    private static Dropdown NewDropdown(TestWorld tw, Canvas canvas, List<int> changes)
    {
        var d = UIFactory.Dropdown(canvas.Transform, "Quality", ["Low", "Medium", "High"], Color32.Gray);
        TestWorld.Place(d, 100, 100, 300, 40);
        d.OnValueChanged.AddListener(changes.Add);
        return d;
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_picking_an_option_sets_the_value()
    {
        using var tw = new TestWorld();
        var changes = new List<int>();
        var d = NewDropdown(tw, tw.Canvas(), changes);
        tw.Tick();
        Assert.Equal("Low", d.CaptionText!.text);
        Assert.Equal(Color32.Gray, d.GetComponent<Image>()!.Color); // its own background, not the default tint
        Assert.DoesNotContain("High", tw.World.UI.VisibleTexts());

        tw.ClickOn(d);
        Assert.True(d.IsExpanded);
        Assert.Contains("High", tw.World.UI.VisibleTexts());
        foreach (var img in tw.World.FindObjectsOfType<Image>())
            if (img.GameObject.Name.StartsWith("Item ", StringComparison.Ordinal) || img.GameObject.Name == "Dropdown Blocker")
                Assert.NotEqual(Color32.White, img.Color);

        tw.ClickLabel("High");
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("High", d.CaptionText.text);
        Assert.Equal([2], changes);
        Assert.DoesNotContain("Medium", tw.World.UI.VisibleTexts());

        // Picking the current option again changes nothing.
        tw.ClickOn(d);
        tw.ClickLabel("Medium");
        tw.ClickOn(d);
        tw.ClickLabel("Medium");
        Assert.Equal([2, 1], changes);
    }

    [Fact]
    public void The_open_list_is_above_widgets_placed_after_the_dropdown()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var changes = new List<int>();
        var d = NewDropdown(tw, canvas, changes);
        var below = UIFactory.Button(canvas.Transform, "Apply", "Apply", Color32.Black);
        TestWorld.Place(below, 100, 150, 300, 200);
        int applies = 0;
        below.OnClick.AddListener(() => applies++);

        tw.ClickOn(d);
        tw.ClickLabel("Medium");
        Assert.Equal([1], changes);
        Assert.Equal(0, applies);

        // A click beside the open list closes it and reaches nothing under it.
        tw.ClickOn(d);
        Assert.True(d.IsExpanded);
        tw.Click(new Vector2(700, 400));
        Assert.False(d.IsExpanded);
        Assert.DoesNotContain("High", tw.World.UI.VisibleTexts());
        tw.ClickOn(d);
        tw.ClickOn(below);
        Assert.False(d.IsExpanded);
        Assert.Equal(0, applies);
        tw.ClickOn(below);
        Assert.Equal(1, applies);
        Assert.Equal([1], changes);
    }

    [Fact]
    public void A_dropdown_closes_when_disabled_and_clamps_values_from_code()
    {
        using var tw = new TestWorld();
        var changes = new List<int>();
        var d = NewDropdown(tw, tw.Canvas(), changes);
        tw.ClickOn(d);
        Assert.True(d.IsExpanded);
        d.GameObject.SetActive(false);
        Assert.False(d.IsExpanded);
        tw.Tick();
        Assert.DoesNotContain("Medium", tw.World.UI.VisibleTexts());

        d.Value = 99;
        Assert.Equal(2, d.Value);
        d.Value = -4;
        Assert.Equal(0, d.Value);
        Assert.Equal([2, 0], changes);
    }

    private static (ScrollRect view, List<Text> items) NewList(TestWorld tw, int count)
    {
        var canvas = tw.Canvas();
        var view = UIFactory.Scroll(canvas.Transform, "List", Color32.Gray);
        TestWorld.Place(view, 100, 100, 300, 200);
        var group = view.Content!.GameObject.AddComponent<LayoutGroup>();
        group.Spacing = 0;
        group.FitContent = true;
        var items = new List<Text>();
        for (int i = 0; i < count; i++)
        {
            var t = UIFactory.Label(view.Content.Transform, "Row" + i, "Row " + i);
            t.RectTransform!.SetSize(0, 50);
            items.Add(t);
        }
        tw.Tick();
        return (view, items);
    }

    [Fact]
    public void The_wheel_scrolls_a_list_within_its_content()
    {
        using var tw = new TestWorld();
        var (view, items) = NewList(tw, 10);
        var inside = new Vector2(250, 200);
        Assert.Equal(500f, view.Content!.SizeDelta.Y);

        tw.Scroll(inside, -3);
        Assert.Equal(120f, view.Offset.Y);
        Assert.Equal(100f - 120f, items[0].RectTransform!.ScreenRect.Y, 2);

        tw.Scroll(inside, -100);
        Assert.Equal(300f, view.Offset.Y);
        Assert.Equal(300f, items[9].RectTransform!.ScreenRect.YMax, 2); // the last row sits on the bottom edge

        tw.Scroll(inside, 100);
        Assert.Equal(0f, view.Offset.Y);

        // The wheel outside the list does nothing.
        tw.Scroll(new Vector2(800, 600), -3);
        Assert.Equal(0f, view.Offset.Y);
    }

    [Fact]
    public void A_short_list_does_not_scroll()
    {
        using var tw = new TestWorld();
        var (view, _) = NewList(tw, 2);
        tw.Scroll(new Vector2(250, 200), -5);
        Assert.Equal(0f, view.Offset.Y);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it()
    {
        using var tw = new TestWorld();
        var (view, _) = NewList(tw, 10);
        tw.Drag(new Vector2(250, 280), new Vector2(250, 180));
        Assert.InRange(view.Offset.Y, 90f, 100f);
    }
}
