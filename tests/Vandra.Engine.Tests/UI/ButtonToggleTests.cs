namespace Vandra.Engine.Tests.UI;

public class ButtonToggleTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld Tw = new();
        public readonly Canvas Canvas;
        public Rig() { Canvas = Tw.Canvas(); }

        public Button Button(string name, float x, float y, List<string> clicks)
        {
            var b = UIFactory.Button(Canvas.Transform, name, name, new Color32(40, 80, 160));
            TestWorld.Place(b, x, y, 200, 60);
            b.OnClick.AddListener(() => clicks.Add(name));
            return b;
        }

        public void Dispose() => Tw.Dispose();
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        using var rig = new Rig();
        var clicks = new List<string>();
        var a = rig.Button("A", 0, 0, clicks);
        var b = rig.Button("B", 300, 0, clicks);
        var tw = rig.Tw;

        tw.ClickOn(a);
        Assert.Equal(["A"], clicks);

        tw.Press(tw.CenterOf(a));
        Assert.Equal(["A"], clicks); // nothing until the release
        tw.Release(tw.CenterOf(b));
        tw.Press(tw.CenterOf(b));
        tw.Release(tw.CenterOf(a));
        tw.Press(new Vector2(700, 500));
        tw.Release(tw.CenterOf(a));
        Assert.Equal(["A"], clicks);

        // Holding over several frames still clicks.
        tw.Press(tw.CenterOf(b));
        tw.Tick(5);
        tw.Release(tw.CenterOf(b));
        Assert.Equal(["A", "B"], clicks);
    }

    [Fact]
    public void A_press_on_the_label_clicks_the_button()
    {
        using var rig = new Rig();
        var clicks = new List<string>();
        var a = rig.Button("A", 0, 0, clicks);
        var labelCenter = rig.Tw.CenterOf(a.GameObject.FindChild("Text")!.GetComponent<Text>()!);
        rig.Tw.Click(labelCenter);
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks()
    {
        using var rig = new Rig();
        var clicks = new List<string>();
        var a = rig.Button("A", 0, 0, clicks);
        var group = UIFactory.Rect(rig.Canvas.Transform, "group").Stretch();
        var cg = group.GameObject.AddComponent<CanvasGroup>();
        var b = rig.Button("B", 300, 0, clicks);
        b.Transform.SetParent(group.Transform);
        var tw = rig.Tw;

        a.Interactable = false;
        cg.Interactable = false;
        tw.ClickOn(a);
        tw.ClickOn(b);
        a.Press();
        b.Press();
        Assert.Empty(clicks);
        Assert.Equal(a.DisabledColor, a.TargetGraphic!.Color);

        a.Interactable = true;
        cg.Interactable = true;
        tw.ClickOn(a);
        tw.ClickOn(b);
        b.Press();
        Assert.Equal(["A", "B", "B"], clicks);
    }

    [Fact]
    public void Tints_follow_hover_and_press()
    {
        using var rig = new Rig();
        var a = rig.Button("A", 0, 0, new List<string>());
        var tw = rig.Tw;
        var img = (Image)a.TargetGraphic!;
        tw.Input.InjectMouseMove(tw.CenterOf(a));
        tw.Tick();
        Assert.Equal(a.HighlightedColor, img.Color);
        tw.Press(tw.CenterOf(a));
        Assert.Equal(a.PressedColor, img.Color);
        tw.Release(new Vector2(900, 600));
        Assert.Equal(a.NormalColor, img.Color);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_and_reports_only_changes()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var events = new List<string>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var t = UIFactory.Toggle(canvas.Transform, "T" + i, Color32.Gray, group);
            TestWorld.Place(t, i * 100, 0, 80, 80);
            int index = i;
            t.OnValueChanged.AddListener(on => events.Add($"T{index}:{on}"));
            toggles.Add(t);
        }
        toggles[0].IsOn = true;
        Assert.Equal(["T0:True"], events);

        tw.ClickOn(toggles[1]);
        Assert.True(toggles[1].IsOn);
        Assert.False(toggles[0].IsOn);
        Assert.Equal(["T0:True", "T0:False", "T1:True"], events);

        // Clicking the one that is on keeps it on and says nothing.
        tw.ClickOn(toggles[1]);
        toggles[1].IsOn = true;
        Assert.True(toggles[1].IsOn);
        Assert.Equal(3, events.Count);
        Assert.Single(toggles, t => t.IsOn);

        group.AllowSwitchOff = true;
        tw.ClickOn(toggles[1]);
        Assert.DoesNotContain(toggles, t => t.IsOn);
        Assert.Equal("T1:False", events[^1]);
    }

    [Fact]
    public void A_toggle_shows_its_checkmark_and_set_without_notify_is_silent()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var t = UIFactory.Toggle(canvas.Transform, "T", Color32.Gray);
        var check = UIFactory.Panel(t.Transform, "Check", Color32.White);
        t.Checkmark = check.GameObject;
        check.GameObject.SetActive(false);
        int events = 0;
        t.OnValueChanged.AddListener(_ => events++);

        tw.ClickOn(t);
        Assert.True(t.IsOn);
        Assert.True(check.GameObject.ActiveSelf);
        tw.ClickOn(t);
        Assert.False(t.IsOn);
        Assert.False(check.GameObject.ActiveSelf);
        t.SetIsOnWithoutNotify(true);
        Assert.True(check.GameObject.ActiveSelf);
        Assert.Equal(2, events);
    }
}
