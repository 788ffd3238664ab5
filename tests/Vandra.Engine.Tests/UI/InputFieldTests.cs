namespace Vandra.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld Tw = new();
        public readonly Canvas Canvas;
        public readonly List<string> Events = new();
        public Rig() { Canvas = Tw.Canvas(); }

        public InputField Field(string name, float y)
        {
            var f = UIFactory.Input(Canvas.Transform, name, "type here", Color32.White);
            TestWorld.Place(f, 100, y, 400, 50);
            f.OnValueChanged.AddListener(v => Events.Add($"{name} changed {v}"));
            f.OnEndEdit.AddListener(v => Events.Add($"{name} end {v}"));
            return f;
        }

        public void Dispose() => Tw.Dispose();
    }

    [Fact]
    public void A_click_focuses_the_field_typing_fills_it_and_return_ends_the_edit()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var f = rig.Field("name", 100);
        tw.ClickOn(f);
        Assert.True(f.IsFocused);
        Assert.Same(f, tw.World.UI.Focused);
        Assert.True(tw.Input.TextFocus);

        tw.Type("Ada");
        Assert.Equal("Ada", f.text);
        Assert.Equal("Ada", f.TextComponent!.text);
        tw.TapKey(Key.Backspace);
        Assert.Equal("Ad", f.text);
        tw.TapKey(Key.Return);

        Assert.False(f.IsFocused);
        Assert.Null(tw.World.UI.Focused);
        Assert.False(tw.Input.TextFocus);
        Assert.Equal(["name changed A", "name changed Ad", "name changed Ada", "name changed Ad", "name end Ad"], rig.Events);
    }

    [Fact]
    public void Keys_do_not_reach_the_game_while_the_field_has_focus()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var f = rig.Field("chat", 100);
        tw.Input.DefineButton("Leap", Key.Space);
        int jumps = 0, forward = 0;
        tw.Record(tw.Object("player"), "P", on: (r, hook) =>
        {
            if (hook != "Update") return;
            if (r.World.Input.GetButtonDown("Leap")) jumps++;
            if (r.World.Input.GetKey(Key.W)) forward++;
        });
        tw.ClickOn(f);
        tw.Input.InjectKey(Key.W, true);
        tw.Input.InjectKey(Key.Space, true);
        tw.Input.InjectText("w ");
        tw.Tick(3);
        Assert.Equal("w ", f.text);
        Assert.Equal(0, jumps);
        Assert.Equal(0, forward);

        tw.Click(new Vector2(1000, 600));
        Assert.False(f.IsFocused);
        tw.Tick();
        Assert.True(forward > 0);
    }

    [Fact]
    public void The_character_limit_caps_typing_and_assignment()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var f = rig.Field("code", 100);
        f.CharacterLimit = 4;
        tw.ClickOn(f);
        tw.Type("abcdef");
        Assert.Equal("abcd", f.text);
        f.text = "123456";
        Assert.Equal("1234", f.text);
    }

    [Fact]
    public void A_password_field_shows_masks_but_keeps_the_text()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var f = rig.Field("pw", 100);
        f.ContentType = InputContentType.Password;
        tw.ClickOn(f);
        tw.Type("s3cret");
        Assert.Equal("s3cret", f.text);
        Assert.Equal("******", f.DisplayText);
        Assert.Equal("******", f.TextComponent!.text);
        Assert.DoesNotContain("s3cret", tw.World.UI.VisibleTexts());
    }

    [Fact]
    public void An_integer_field_takes_digits_and_a_leading_minus_only()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var f = rig.Field("n", 100);
        f.ContentType = InputContentType.IntegerNumber;
        tw.ClickOn(f);
        tw.Type("-1a2-3.5\t\n");
        Assert.Equal("-1235", f.text);
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_field_and_wraps()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var first = rig.Field("first", 100);
        var second = rig.Field("second", 200);
        var readOnly = rig.Field("ro", 300);
        readOnly.ReadOnly = true;
        tw.ClickOn(first);
        tw.Type("x");
        tw.TapKey(Key.Tab);
        Assert.True(second.IsFocused);
        Assert.False(first.IsFocused);
        Assert.Contains("first end x", rig.Events);
        tw.TapKey(Key.Tab);
        Assert.True(first.IsFocused);
        Assert.True(tw.Input.TextFocus);
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty_and_unfocused()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var f = rig.Field("p", 100);
        var ph = f.Placeholder!.GameObject;
        tw.Tick();
        Assert.True(ph.ActiveSelf);
        Assert.Contains("type here", tw.World.UI.VisibleTexts());
        tw.ClickOn(f);
        Assert.False(ph.ActiveSelf);
        tw.TapKey(Key.Escape);
        Assert.True(ph.ActiveSelf);
        f.text = "hi";
        Assert.False(ph.ActiveSelf);
    }

    [Fact]
    public void Backspace_removes_a_whole_surrogate_pair()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var f = rig.Field("e", 100);
        tw.ClickOn(f);
        tw.Type("好🐉");
        tw.TapKey(Key.Backspace);
        Assert.Equal("好", f.text);
    }

    [Fact]
    public void A_field_that_goes_away_releases_the_text_focus()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var f = rig.Field("gone", 100);
        tw.ClickOn(f);
        f.GameObject.SetActive(false);
        Assert.False(tw.Input.TextFocus);
        Assert.Contains("gone end ", rig.Events);

        var g = rig.Field("destroyed", 200);
        tw.ClickOn(g);
        tw.World.Destroy(g.GameObject);
        tw.Tick();
        Assert.False(tw.Input.TextFocus);
        Assert.Null(tw.World.UI.Focused);
    }

    [Fact]
    public void A_read_only_or_non_interactable_field_does_not_take_focus()
    {
        using var rig = new Rig();
        var tw = rig.Tw;
        var ro = rig.Field("ro", 100);
        ro.ReadOnly = true;
        var off = rig.Field("off", 200);
        off.Interactable = false;
        tw.ClickOn(ro);
        tw.ClickOn(off);
        Assert.False(tw.Input.TextFocus);
        Assert.Null(tw.World.UI.Focused);
    }
}
