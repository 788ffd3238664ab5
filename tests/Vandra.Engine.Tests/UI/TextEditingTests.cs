using System.Numerics;

namespace Vandra.Engine.Tests.UI;

/// <summary>Editing inside a focused field: caret, selection, clipboard, limits counted as the reader sees characters, scrolling.</summary>
public class TextEditingTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld Tw = new();
        public readonly InputField Field;
        public readonly List<string> Changes = new();

        public Rig(float width = 400)
        {
            var canvas = Tw.Canvas();
            Field = UIFactory.Input(canvas.Transform, "field", "hint", Color32.White, 20);
            TestWorld.Place(Field, 100, 100, width, 50);
            Field.OnValueChanged.AddListener(Changes.Add);
            Tw.ClickOn(Field);
        }

        public string Text => Field.text;
        public void Type(string s) => Tw.Type(s);
        public void Tap(Key k) => Tw.TapKey(k);

        /// <summary>Presses a key with modifiers held, as the keyboard sends a shortcut.</summary>
        public void Chord(Key k, params Key[] modifiers)
        {
            foreach (var m in modifiers) Tw.Input.InjectKey(m, true);
            Tw.TapKey(k);
            foreach (var m in modifiers) Tw.Input.InjectKey(m, false);
            Tw.Tick();
        }

        public void Ctrl(Key k) => Chord(k, Key.LeftControl);
        public void Shift(Key k) => Chord(k, Key.LeftShift);
        public void Dispose() => Tw.Dispose();
    }

    [Fact]
    public void The_caret_moves_with_arrows_home_and_end_and_typing_goes_in_at_the_caret()
    {
        using var r = new Rig();
        r.Type("abcd");
        Assert.Equal(4, r.Field.CaretPosition);
        r.Tap(Key.Left);
        r.Tap(Key.Left);
        r.Type("X");
        Assert.Equal("abXcd", r.Text);
        Assert.Equal(3, r.Field.CaretPosition);
        r.Tap(Key.Home);
        r.Tap(Key.Left); // already at the start
        r.Type("0");
        r.Tap(Key.End);
        r.Tap(Key.Right); // already at the end
        r.Type("9");
        Assert.Equal("0abXcd9", r.Text);
    }

    [Fact]
    public void Backspace_and_delete_remove_one_character_at_the_caret()
    {
        using var r = new Rig();
        r.Type("abcd");
        r.Tap(Key.Home);
        r.Tap(Key.Backspace); // nothing before the caret
        r.Tap(Key.Delete);
        Assert.Equal("bcd", r.Text);
        r.Tap(Key.Right);
        r.Tap(Key.Backspace);
        Assert.Equal("cd", r.Text);
        Assert.Equal(0, r.Field.CaretPosition);
        r.Tap(Key.End);
        r.Tap(Key.Delete); // nothing after the caret
        Assert.Equal("cd", r.Text);
        Assert.Equal(["a", "ab", "abc", "abcd", "bcd", "cd"], r.Changes);
    }

    [Fact]
    public void Select_all_then_typing_replaces_and_shift_extends_the_selection()
    {
        using var r = new Rig();
        r.Field.SetTextWithoutNotify("7777");
        r.Ctrl(Key.A);
        Assert.Equal("7777", r.Field.SelectedText);
        r.Type("46317");
        Assert.Equal("46317", r.Text);
        Assert.False(r.Field.HasSelection);

        r.Shift(Key.Left);
        r.Shift(Key.Left);
        Assert.Equal("17", r.Field.SelectedText);
        r.Tap(Key.Left); // collapses to the selection's start
        Assert.Equal((3, false), (r.Field.CaretPosition, r.Field.HasSelection));
        r.Chord(Key.End, Key.LeftShift);
        Assert.Equal("17", r.Field.SelectedText);
        r.Tap(Key.Backspace);
        Assert.Equal("463", r.Text);
        r.Chord(Key.Home, Key.RightShift);
        r.Tap(Key.Right); // collapses to the selection's end
        Assert.Equal((3, false), (r.Field.CaretPosition, r.Field.HasSelection));
        r.Ctrl(Key.A);
        r.Tap(Key.Delete);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_platform_clipboard()
    {
        using var r = new Rig();
        var clipboard = r.Tw.World.Platform.Clipboard;
        r.Type("hello world");
        r.Ctrl(Key.C); // nothing selected: the clipboard keeps what it had
        Assert.Equal("", clipboard.GetText());
        for (int i = 0; i < 5; i++) r.Shift(Key.Left);
        r.Ctrl(Key.C);
        Assert.Equal("world", clipboard.GetText());
        r.Ctrl(Key.X);
        Assert.Equal("hello ", r.Text);
        r.Tap(Key.Home);
        r.Ctrl(Key.V);
        Assert.Equal("worldhello ", r.Text);
        Assert.Equal(5, r.Field.CaretPosition);

        // A paste replaces the selection; line breaks and other control characters are dropped.
        clipboard.SetText("a\r\nb\tc\u0007");
        r.Ctrl(Key.A);
        r.Ctrl(Key.V);
        Assert.Equal("abc", r.Text);
    }

    [Fact]
    public void Shortcuts_need_control_alone_so_altgr_characters_still_type()
    {
        using var r = new Rig();
        r.Type("ab");
        r.Chord(Key.A, Key.LeftControl, Key.RightAlt);
        Assert.False(r.Field.HasSelection);
        r.Chord(Key.A, Key.LeftShift);
        Assert.False(r.Field.HasSelection);
    }

    [Fact]
    public void A_password_is_never_copied_or_cut_but_can_be_pasted()
    {
        using var r = new Rig();
        r.Field.ContentType = InputContentType.Password;
        var clipboard = r.Tw.World.Platform.Clipboard;
        clipboard.SetText("kept");
        r.Type("s3cret");
        r.Ctrl(Key.A);
        r.Ctrl(Key.C);
        r.Ctrl(Key.X);
        Assert.Equal(("kept", "s3cret"), (clipboard.GetText(), r.Text));
        r.Ctrl(Key.V);
        Assert.Equal("kept", r.Text);
        Assert.Equal("****", r.Field.DisplayText);
    }

    [Theory]
    // Each of these is one character on screen.
    [InlineData("e\u0301")]        // e with a combining acute accent
    [InlineData("🐉")]              // outside the basic plane: a surrogate pair
    [InlineData("👨‍👩‍👧")]          // a family joined by zero-width joiners
    [InlineData("👍🏽")]            // with a skin-tone modifier
    [InlineData("好")]
    public void The_limit_counts_characters_as_the_reader_sees_them(string one)
    {
        using var r = new Rig();
        r.Field.CharacterLimit = 4;
        for (int i = 0; i < 6; i++) r.Type(one);
        Assert.Equal(string.Concat(Enumerable.Repeat(one, 4)), r.Text);
        Assert.Equal(4, Graphemes.Count(r.Text));

        // The caret steps over, and Backspace and Delete remove, a whole character.
        r.Tap(Key.Left);
        Assert.Equal(one.Length * 3, r.Field.CaretPosition);
        r.Tap(Key.Delete);
        r.Tap(Key.Backspace);
        Assert.Equal(one + one, r.Text);

        // A paste brings in only what still fits.
        r.Tw.World.Platform.Clipboard.SetText(one + one + one);
        r.Ctrl(Key.V);
        Assert.Equal(string.Concat(Enumerable.Repeat(one, 4)), r.Text);

        // Assigning from code is capped the same way.
        r.Field.text = string.Concat(Enumerable.Repeat(one, 9));
        Assert.Equal(4, Graphemes.Count(r.Text));
    }

    [Fact]
    public void An_accent_typed_at_the_limit_joins_its_letter()
    {
        using var r = new Rig();
        r.Field.CharacterLimit = 3;
        r.Type("abe");
        r.Type("\u0301");
        Assert.Equal("abe\u0301", r.Text);
        r.Type("x");
        Assert.Equal("abe\u0301", r.Text);
    }

    [Fact]
    public void An_integer_field_takes_a_minus_only_in_front()
    {
        using var r = new Rig();
        r.Field.ContentType = InputContentType.IntegerNumber;
        r.Type("12");
        r.Tap(Key.Left);
        r.Type("-");
        r.Tap(Key.Home);
        r.Type("-");
        r.Type("-");
        Assert.Equal("-12", r.Text);
        r.Tw.World.Platform.Clipboard.SetText("3-4x5");
        r.Tap(Key.End);
        r.Ctrl(Key.V);
        Assert.Equal("-12345", r.Text);
    }

    [Fact]
    public void Text_set_from_code_loses_control_characters_and_puts_the_caret_at_its_end()
    {
        using var r = new Rig();
        r.Field.text = "line one\nline two";
        Assert.Equal("line oneline two", r.Text);
        Assert.Equal(r.Text.Length, r.Field.CaretPosition);
    }

    [Fact]
    public void Tab_selects_the_next_fields_text_and_shift_tab_goes_back()
    {
        using var tw = new TestWorld();
        var canvas = tw.Canvas();
        var a = UIFactory.Input(canvas.Transform, "a", "", Color32.White);
        TestWorld.Place(a, 100, 100, 300, 50);
        var b = UIFactory.Input(canvas.Transform, "b", "", Color32.White);
        TestWorld.Place(b, 100, 200, 300, 50);
        b.SetTextWithoutNotify("7777");
        tw.ClickOn(a);
        tw.TapKey(Key.Tab);
        Assert.True(b.IsFocused);
        Assert.Equal("7777", b.SelectedText);
        tw.Type("8080");
        Assert.Equal("8080", b.text);
        tw.Input.InjectKey(Key.LeftShift, true);
        tw.TapKey(Key.Tab);
        tw.Input.InjectKey(Key.LeftShift, false);
        Assert.True(a.IsFocused);
    }

    [Fact]
    public void Escape_ends_the_edit_and_does_not_act_in_the_game_on_that_frame()
    {
        using var r = new Rig();
        var tw = r.Tw;
        var seen = new List<int>();
        tw.Record(tw.Object("menu"), "M", on: (rec, hook) =>
        {
            if (hook == "Update" && rec.World.Input.GetKeyDown(Key.Escape)) seen.Add(rec.Time.frameCount);
        });
        r.Type("x");
        tw.TapKey(Key.Escape);
        Assert.False(r.Field.IsFocused);
        Assert.Empty(seen);
        tw.TapKey(Key.Escape);
        Assert.Single(seen);
    }

    // Pointer ------------------------------------------------------------------------------------

    [Fact]
    public void A_click_puts_the_caret_between_the_characters_nearest_the_pointer_and_a_drag_selects()
    {
        using var r = new Rig();
        var tw = r.Tw;
        r.Type("abcdefgh");
        tw.TapKey(Key.Return);
        var text = r.Field.TextComponent!.RectTransform!.ScreenRect;
        float w = EstimatedTextMeasure.Instance.Advance('a', 20);
        float y = text.Center.Y;

        // Focusing by a click lands where the click was, not at the end.
        tw.Click(new Vector2(text.X + 2.9f * w, y));
        Assert.True(r.Field.IsFocused);
        Assert.Equal(3, r.Field.CaretPosition);
        tw.Click(new Vector2(text.X + 0.2f * w, y));
        Assert.Equal(0, r.Field.CaretPosition);
        tw.Click(new Vector2(text.XMax - 2, y));
        Assert.Equal(8, r.Field.CaretPosition);

        tw.Drag(new Vector2(text.X + 1 * w, y), new Vector2(text.X + 5 * w, y));
        Assert.Equal("bcde", r.Field.SelectedText);

        tw.Click(new Vector2(text.X + 2 * w, y));
        tw.Input.InjectKey(Key.LeftShift, true);
        tw.Click(new Vector2(text.X + 6 * w, y));
        tw.Input.InjectKey(Key.LeftShift, false);
        Assert.Equal("cdef", r.Field.SelectedText);
    }

    // Scrolling ------------------------------------------------------------------------------------

    [Theory]
    // scroll, caret, content, box, caret width -> scroll
    [InlineData(0, 50, 80, 100, 2, 0)]       // the text fits: no scroll
    [InlineData(0, 150, 150, 100, 2, 52)]    // caret at the end of a long text: the end shows
    [InlineData(52, 120, 150, 100, 2, 52)]   // caret still in view: the view stays
    [InlineData(52, 30, 150, 100, 2, 30)]    // caret left of the view: scrolls just far enough
    [InlineData(90, 150, 150, 100, 2, 52)]   // text got shorter: no empty room after its end
    [InlineData(60, 10, 60, 100, 2, 0)]      // text fits again: back to the start
    [InlineData(0, 10, 50, 1, 2, 10)]        // a box narrower than the caret follows the caret
    public void The_scroll_keeps_the_caret_in_view_moving_as_little_as_it_can(float scroll, float caret, float content, float box, float caretWidth, float expected) =>
        Assert.Equal(expected, InputField.ScrollToShow(scroll, caret, content, box, caretWidth), 3);

    [Fact]
    public void A_long_text_scrolls_with_the_caret_and_shows_its_start_when_not_focused()
    {
        using var r = new Rig(width: 200);
        var measure = EstimatedTextMeasure.Instance;
        float px = 20, box = 176; // the field's text box: 200 less 12 on each side
        r.Type(new string('m', 40));
        var end = r.Field.GetView(measure, px, box, TextAnchor.MiddleLeft);
        float caretOnScreen = end.Offset + end.CaretX;
        Assert.True(end.Offset < 0);
        Assert.InRange(caretOnScreen, 0, box - InputField.CaretWidth(px));
        Assert.Equal(end.ContentWidth, end.CaretX, 3);

        r.Tap(Key.Home);
        var start = r.Field.GetView(measure, px, box, TextAnchor.MiddleLeft);
        Assert.Equal(0, start.Offset, 3);
        for (int i = 0; i < 20; i++) r.Tap(Key.Right);
        var middle = r.Field.GetView(measure, px, box, TextAnchor.MiddleLeft);
        Assert.InRange(middle.Offset + middle.CaretX, 0, box);

        r.Tap(Key.Return);
        Assert.Equal(0, r.Field.GetView(measure, px, box, TextAnchor.MiddleLeft).Offset, 3);
    }

    [Fact]
    public void The_view_places_the_selection_and_keeps_the_alignment_of_a_short_text()
    {
        using var r = new Rig();
        var measure = EstimatedTextMeasure.Instance;
        r.Type("abcd");
        r.Shift(Key.Left);
        r.Shift(Key.Left);
        var v = r.Field.GetView(measure, 20, 300, TextAnchor.MiddleCenter);
        float w = measure.Advance('a', 20);
        Assert.Equal((2 * w, 4 * w, 2 * w), (v.SelectionStartX, v.SelectionEndX, v.CaretX));
        Assert.Equal((300 - 4 * w) / 2, v.Offset, 3);

        // A password measures its masks, one per character.
        r.Field.ContentType = InputContentType.Password;
        r.Field.text = "好🐉";
        var p = r.Field.GetView(measure, 20, 300, TextAnchor.MiddleLeft);
        Assert.Equal(2 * measure.Advance('*', 20), p.CaretX, 3);
    }

    [Fact]
    public void A_field_text_is_clipped_to_its_box()
    {
        using var r = new Rig(width: 200);
        r.Type(new string('m', 40));
        r.Tw.World.UI.Layout();
        var item = r.Tw.World.UI.DrawList.First(d => ReferenceEquals(d.Graphic, r.Field.TextComponent));
        Assert.Equal(item.Screen, item.Clip);
        Assert.False(r.Field.TextComponent!.Wrap);
    }
}
