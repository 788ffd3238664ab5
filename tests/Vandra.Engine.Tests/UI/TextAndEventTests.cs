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

    [Theory]
    [InlineData("<color=red>evil</color>")]
    [InlineData("<b>x</b><lt>")]
    [InlineData("a<<color=#fff>>b")]
    [InlineData("</color></b>")]
    [InlineData("<")]
    [InlineData("plain")]
    [InlineData("")]
    public void Escaped_text_shows_exactly_as_typed_and_opens_no_tag(string typed)
    {
        var escaped = RichText.Escape(typed);
        Assert.Equal(typed, RichText.Strip(escaped));
        // Inside a coloured line the escaped part keeps the line's colour and closes nothing.
        var runs = RichText.Parse("<color=yellow>" + escaped + "</color>!");
        Assert.Equal(typed + "!", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs.Where(r => r.Text != "!"), r => Assert.Equal(new Color32(255, 235, 4), r.Color));
        Assert.All(runs, r => Assert.False(r.Bold));
        Assert.True(escaped.Length <= 4 * typed.Length);
    }

    [Theory]
    [InlineData("<color='#F0C200FF'>x</color>", 240, 194, 0, 255)]
    [InlineData("<color=\"#00ff0080\">x</color>", 0, 255, 0, 128)]
    [InlineData("<color= 'red' >x</color>", 255, 0, 0, 255)]
    public void Colour_values_may_be_quoted(string text, int r, int g, int b, int a)
    {
        var runs = RichText.Parse(text);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), Assert.Single(runs).Color);
    }

    [Theory]
    [InlineData("<color='#F0C200FF\">x")]
    [InlineData("<color='>x")]
    public void A_colour_with_unmatched_quotes_stays_as_text(string text) => Assert.Equal(text, RichText.Strip(text));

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
