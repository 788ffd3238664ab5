namespace Vandra.Engine.Tests.UI;

public class TextAndEventTests
{
    [Fact]
    public void Rich_text_splits_colour_and_bold_runs()
    {
        var runs = RichText.Parse("a<color=#ff0000>b<b>c</b></color>d");
        Assert.Equal(
        [
            new RichText.Run("a", null, false),
            new RichText.Run("b", new Color32(255, 0, 0), false),
            new RichText.Run("c", new Color32(255, 0, 0), true),
            new RichText.Run("d", null, false),
        ], runs);
    }

    [Fact]
    public void Nested_colours_restore_the_outer_colour()
    {
        var runs = RichText.Parse("<color=blue>x<color=\"#00ff00\">y</color>z</color>");
        Assert.Equal(["x", "y", "z"], runs.Select(r => r.Text));
        Assert.Equal(new Color32(0, 0, 255), runs[0].Color);
        Assert.Equal(new Color32(0, 255, 0), runs[1].Color);
        Assert.Equal(new Color32(0, 0, 255), runs[2].Color);
    }

    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("5 <> 6", "5 <> 6")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x</color>")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<color=#fff>open", "open")]
    [InlineData("<b>bold", "bold")]
    [InlineData("<i>kept</i>", "<i>kept</i>")]
    [InlineData("<color=#ff0000", "<color=#ff0000")]
    [InlineData("", "")]
    [InlineData("<COLOR=RED>x</COLOR>", "x")]
    public void Broken_and_unknown_tags_stay_as_text(string input, string shown)
    {
        Assert.Equal(shown, RichText.Strip(input));
        Assert.Equal(shown, string.Concat(RichText.Parse(input).Select(r => r.Text)));
    }

    [Fact]
    public void Escaped_text_cannot_open_tags()
    {
        var name = RichText.Escape("<color=red>evil</color>");
        Assert.Single(RichText.Parse(name));
        Assert.Null(RichText.Parse(name)[0].Color);
    }

    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Gray", 128, 128, 128, 255)]
    public void Colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color32.TryParse(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ff8000")]
    [InlineData("#ff80")]
    [InlineData("#ff80000")]
    [InlineData("#gg0000")]
    [InlineData("# ff800")]
    [InlineData("#ff800 ")]
    [InlineData("#ff 800")]
    [InlineData("# f8")]
    [InlineData("#0x0")]
    [InlineData("purple-ish")]
    public void Bad_colours_are_refused(string text)
    {
        Assert.False(Color32.TryParse(text, out _));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var marker = LogCapture.NewMarker("listener");
        using var log = new LogCapture(marker);
        var calls = new List<string>();
        var plain = new UIEvent();
        plain.AddListener(() => calls.Add("first"));
        plain.AddListener(() => throw new InvalidOperationException(marker));
        plain.AddListener(() => calls.Add("third"));
        plain.Invoke();

        var typed = new UIEvent<int>();
        typed.AddListener(v => throw new InvalidOperationException(marker + v));
        typed.AddListener(v => calls.Add("typed " + v));
        typed.Invoke(7);

        Assert.Equal(["first", "third", "typed 7"], calls);
        Assert.Equal(2, log.Of(LogKind.Exception).Count);
    }

    [Fact]
    public void A_listener_may_remove_itself_while_the_event_runs()
    {
        var e = new UIEvent();
        int calls = 0;
        Action? once = null;
        once = () => { calls++; e.RemoveListener(once!); };
        e.AddListener(once);
        e.AddListener(() => calls += 10);
        e.Invoke();
        e.Invoke();
        Assert.Equal(21, calls);
        Assert.Equal(1, e.ListenerCount);
    }

    [Fact]
    public void A_click_listener_that_throws_does_not_break_the_ui()
    {
        var marker = LogCapture.NewMarker("click");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var b = UIFactory.Button(canvas.Transform, "B", "B", Color32.Gray);
        int clicks = 0;
        b.OnClick.AddListener(() => throw new InvalidOperationException(marker));
        b.OnClick.AddListener(() => clicks++);
        tw.ClickOn(b);
        tw.ClickOn(b);
        Assert.Equal(2, clicks);
        Assert.Equal(2, log.Lines.Count);
    }
}
