using Vandra.Engine.Desktop.Text;

namespace Vandra.Engine.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Latin 10 px, CJK 20 px, at any size (so widths are easy to read).</summary>
    private sealed class Fixed : IGlyphMetrics
    {
        public float Advance(int cp, float size) => TextLayout.IsCjk(cp) ? 20 : 10;
    }

    private static List<string> Lines(string text, float width, bool wrap = true)
    {
        var l = new TextLayout();
        l.Build([new RichText.Run(text, null, false)], 20, width, wrap, new Fixed());
        return Shown(l);
    }

    private static List<string> Shown(TextLayout l)
    {
        var result = new List<string>();
        foreach (var line in l.Lines)
        {
            var sb = new System.Text.StringBuilder();
            for (int i = line.First; i < line.First + line.Count; i++) sb.Append(char.ConvertFromUtf32(l.Glyphs[i].Codepoint));
            result.Add(sb.ToString());
        }
        return result;
    }

    [Theory]
    [InlineData("aaa bbb ccc", 75, new[] { "aaa bbb ", "ccc" })]
    [InlineData("aaa bbb ccc", 1000, new[] { "aaa bbb ccc" })]
    [InlineData("一二三四五", 50, new[] { "一二", "三四", "五" })]
    [InlineData("一二。三", 40, new[] { "一", "二。", "三" })]              // a closing mark never starts a line
    [InlineData("一（二三", 40, new[] { "一", "（二", "三" })]              // an opening mark never ends one
    [InlineData("abcdefghij", 35, new[] { "abc", "def", "ghi", "j" })]     // a word longer than the line
    [InlineData("金币 Coins 1200", 80, new[] { "金币 ", "Coins ", "1200" })]
    [InlineData("ab\ncd", 1000, new[] { "ab", "cd" })]
    [InlineData("ab\n\ncd", 1000, new[] { "ab", "", "cd" })]
    [InlineData("aaaa    bbbb", 50, new[] { "aaaa    ", "bbbb" })]       // spaces may hang past the edge
    [InlineData("aaa bbb", 30, new[] { "aaa ", "bbb" })]
    [InlineData("", 100, new[] { "" })]
    public void Wraps_at_spaces_and_between_CJK_characters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        Assert.Equal(["aaa bbb ccc ddd", "e"], Lines("aaa bbb ccc ddd\ne", 20, wrap: false));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_and_wrapped_lines_start_at_zero()
    {
        var l = new TextLayout();
        l.Build([new RichText.Run("aaa bbb ccc", null, false)], 20, 75, true, new Fixed());
        Assert.Equal(2, l.Lines.Count);
        Assert.Equal(70, l.Lines[0].Width);
        Assert.Equal(30, l.Lines[1].Width);
        Assert.Equal(0, l.Glyphs[l.Lines[1].First].X);
        Assert.Equal(70, l.Width);
        Assert.Equal(l.LineHeight + 20, l.Height);
    }

    [Fact]
    public void The_caret_goes_after_trailing_spaces()
    {
        var l = new TextLayout();
        l.Build([new RichText.Run("ab  ", null, false)], 20, 0, false, new Fixed());
        Assert.Equal(40, l.EndX);
        Assert.Equal(20, l.Lines[0].Width);
        l.Build([], 20, 0, false, new Fixed());
        Assert.Single(l.Lines);
        Assert.Equal(0, l.EndX);
    }

    [Fact]
    public void Runs_keep_their_colour_and_weight_across_lines()
    {
        var runs = RichText.Parse("<color=#ff4040>红色红色</color> <b>bold</b>");
        var l = new TextLayout();
        l.Build(runs, 20, 50, true, new Fixed());
        Assert.Equal(["红色", "红色 ", "bold"], Shown(l));
        Assert.All(l.Glyphs.Where(g => TextLayout.IsCjk(g.Codepoint)), g => Assert.Equal(new Color32(255, 64, 64), g.Color));
        Assert.All(l.Glyphs.Where(g => g.Codepoint is 'b' or 'o' or 'l' or 'd'), g => Assert.True(g.Bold));
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_are_one_glyph_and_lone_surrogates_a_replacement()
    {
        var l = new TextLayout();
        l.Build([new RichText.Run("a\U0001F600b\uD800c", null, false)], 20, 0, false, new Fixed());
        Assert.Equal(['a', 0x1F600, 'b', 0xFFFD, 'c'], l.Glyphs.Select(g => g.Codepoint));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 30)]
    [InlineData(TextAnchor.LowerRight, 80, 60)]
    public void Alignment_places_the_block_in_its_box(TextAnchor a, float x, float y)
    {
        Assert.Equal(x, TextLayout.AlignX(a, 100, 20));
        Assert.Equal(y, TextLayout.AlignY(a, 80, 20));
    }
}
