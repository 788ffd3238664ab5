using Raylib_cs;
using Vandra.Engine.Desktop.Input;
using Vandra.Engine.Desktop.Text;

namespace Vandra.Engine.Desktop.Tests;

public class DesktopInputTests
{
    [Theory]
    [InlineData(0x4E2D, "中")]
    [InlineData('a', "a")]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0x0A, "")]       // control
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]     // lone surrogate
    [InlineData(0x110000, "")]   // out of range
    [InlineData(-5, "")]
    public void Typed_codepoints_become_UTF16(int cp, string expected)
    {
        var list = new List<char>();
        DesktopInput.AppendCodepoint(list, cp);
        Assert.Equal(expected, new string(list.ToArray()));
    }

    [Fact]
    public void Every_key_has_a_distinct_Raylib_key()
    {
        var map = DesktopInput.KeyMap;
        for (var k = Key.None + 1; k < Key.Count; k++)
            Assert.NotEqual(KeyboardKey.Null, DesktopInput.ToRaylib(k));
        var raylibKeys = map.Select(m => m.Raylib).ToList();
        Assert.Equal(raylibKeys.Count, raylibKeys.Distinct().Count());
        Assert.Equal(KeyboardKey.Enter, DesktopInput.ToRaylib(Key.Return));
        Assert.Equal(KeyboardKey.Seven, DesktopInput.ToRaylib(Key.Alpha7));
        Assert.Equal(KeyboardKey.Q, DesktopInput.ToRaylib(Key.Q));
    }
}

public class FontSetTests
{
    [Fact]
    public void Characters_the_primary_face_lacks_come_from_the_fallback()
    {
        var primary = FontFile.Parse("p", FakeFont.Build())!;   // A..C and 一丁
        var fallback = FontFile.Parse("f", FakeFont.Build(withFormat12: true))!;
        var set = new FontSet(primary, fallback, hasCjk: false);
        Assert.Equal(1, set.FaceOf('A'));
        Assert.Equal(2, set.FaceOf(0x1F600));
        Assert.Equal(0, set.FaceOf('Z'));
        Assert.Equal(primary.Advance('B', 20), set.Advance('B', 20));
        Assert.True(set.Advance('Z', 20) > 0, "unknown characters keep some room");
        Assert.Equal(4 * set.Advance(' ', 20), set.Advance('\t', 20));
    }

    [Fact]
    public void Without_a_CJK_font_the_notice_is_given_once()
    {
        var notices = new List<string>();
        var set = FontSet.Locate("/nonexistent/font.ttc", notices.Add);
        if (set.HasCjk) Assert.Empty(notices);
        else Assert.Equal([FontSet.NoCjkMessage], notices);
    }
}
