namespace Vandra.Engine;

public enum InputContentType { Standard, Password, IntegerNumber }

/// <summary>
/// Where a field's text sits in its text box, in screen pixels: <see cref="Offset"/> is the x of the
/// text's start from the box's left edge (negative while scrolled); the other positions are
/// measured from the text's start.
/// </summary>
public readonly record struct FieldView(float Offset, float ContentWidth, float CaretX, float SelectionStartX, float SelectionEndX)
{
    public bool HasSelection => SelectionEndX > SelectionStartX;
}

/// <summary>
/// A one-line text field. While it has focus, typing goes in at the caret, replacing the selection;
/// Left/Right/Home/End move the caret (with Shift they extend the selection), Backspace and Delete
/// remove the selection or one character, Ctrl+A selects everything, Ctrl+C/Ctrl+X/Ctrl+V copy, cut
/// and paste through the platform's clipboard, and a click or a drag places the caret or selects.
/// Characters are counted as the reader sees them (grapheme clusters), also for
/// <see cref="CharacterLimit"/>. The text never wraps: it scrolls sideways to keep the caret in view.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDragHandler, ITextFocusable
{
    /// <summary>Most UTF-16 units one paste brings in.</summary>
    public const int MaxPasteLength = 4096;

    private string _text = "";
    private int _caret, _anchor;
    private int _pointerCaret = -1, _pointerFrame = -1;
    private float _scroll;
    private string? _displayFor;
    private InputContentType _displayType;
    private string _display = "";

    public Text? TextComponent;
    public Text? Placeholder;
    /// <summary>Most characters (grapheme clusters) the field holds; 0 for no limit.</summary>
    public int CharacterLimit;
    public InputContentType ContentType;
    public bool ReadOnly;
    public readonly UIEvent<string> OnValueChanged = new();
    public readonly UIEvent<string> OnEndEdit = new();

    public bool IsFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>The characters as drawn: one mask per character for passwords.</summary>
    public string DisplayText
    {
        get
        {
            if (!ReferenceEquals(_displayFor, _text) || _displayType != ContentType)
            {
                _display = ContentType == InputContentType.Password ? new string('*', Graphemes.Count(_text)) : _text;
                _displayFor = _text;
                _displayType = ContentType;
            }
            return _display;
        }
    }

    public bool CanFocus => IsInteractable() && !ReadOnly;

    // Caret and selection -------------------------------------------------------------------------

    /// <summary>The caret, a UTF-16 offset on a character boundary; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Graphemes.Snap(_text, value); CaretMoved(); }
    }

    /// <summary>The fixed end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor => _anchor;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Unscaled time of the last edit or caret move; the caret shows steadily for a moment after it.</summary>
    public float CaretMovedAt { get; private set; }

    /// <summary>Seconds of one caret blink: shown for the first half, hidden for the second.</summary>
    public const float BlinkPeriod = 1.06f;

    /// <summary>Whether the caret shows at <paramref name="now"/> (unscaled time): steadily after each edit or move, then blinking.</summary>
    public bool CaretShown(float now)
    {
        float since = now - CaretMovedAt;
        return since < 0 || since % BlinkPeriod < BlinkPeriod / 2;
    }

    public void Select(int anchor, int caret)
    {
        _anchor = Graphemes.Snap(_text, anchor);
        _caret = Graphemes.Snap(_text, caret);
        CaretMoved();
    }

    public void SelectAll() => Select(0, _text.Length);

    private void MoveCaret(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
        CaretMoved();
    }

    private void CaretMoved() => CaretMovedAt = World.Time.unscaledTime;

    // Editing ---------------------------------------------------------------------------------------

    private void SetText(string value, bool notify)
    {
        value = StripControls(value);
        if (CharacterLimit > 0) value = Graphemes.Take(value, CharacterLimit);
        if (_text == value) { Refresh(); return; }
        _text = value;
        _caret = _anchor = value.Length;
        CaretMoved();
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Puts <paramref name="typed"/> in place of the selection (at the caret), as much of it as the limit lets in.</summary>
    public void Insert(string typed)
    {
        if (ReadOnly) return;
        int start = SelectionStart, end = SelectionEnd;
        var ins = Filter(typed ?? "", start, end);
        if (ins.Length == 0) return;
        if (CharacterLimit > 0)
        {
            ins = Graphemes.Take(ins, CharacterLimit);
            string before = _text[..start], after = _text[end..];
            // Joined text may merge clusters (an accent onto its letter), so the count is taken on the result.
            int n = Graphemes.Count(ins);
            while (n > 0 && Graphemes.Count(before + ins + after) > CharacterLimit) ins = Graphemes.Take(ins, --n);
            if (ins.Length == 0) return;
        }
        Replace(start, end, ins);
    }

    private string Filter(string s, int start, int end)
    {
        if (ContentType != InputContentType.IntegerNumber) return StripControls(s);
        var sb = new System.Text.StringBuilder(s.Length);
        // A minus only as the first character of the result.
        bool minus = start == 0 && !(end < _text.Length && _text[end] == '-');
        foreach (var c in s)
        {
            if (char.IsAsciiDigit(c)) sb.Append(c);
            else if (c == '-' && minus && sb.Length == 0) { sb.Append(c); minus = false; }
        }
        return sb.ToString();
    }

    private static string StripControls(string s)
    {
        int i = 0;
        while (i < s.Length && !char.IsControl(s[i])) i++;
        if (i == s.Length) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    private void Replace(int start, int end, string ins)
    {
        _text = string.Concat(_text.AsSpan(0, start), ins, _text.AsSpan(end));
        _caret = _anchor = start + ins.Length;
        CaretMoved();
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void DeleteSelection()
    {
        if (HasSelection && !ReadOnly) Replace(SelectionStart, SelectionEnd, "");
    }

    /// <summary>Copies the selection to the clipboard; a password is never copied.</summary>
    private bool Copy()
    {
        if (!HasSelection || ContentType == InputContentType.Password) return false;
        World.Platform.Clipboard.SetText(SelectedText);
        return true;
    }

    private void Paste()
    {
        string clip;
        try { clip = World.Platform.Clipboard.GetText() ?? ""; }
        catch (Exception ex) { Log.Warning("Clipboard: " + ex.Message); return; }
        if (clip.Length > MaxPasteLength) clip = clip[..Graphemes.Snap(clip, MaxPasteLength)];
        Insert(clip);
    }

    // Focus and input -------------------------------------------------------------------------------

    protected internal override void OnEnable() { base.OnEnable(); Refresh(); }
    protected internal override void OnDisable() { if (IsFocused) World.UI.SetFocus(null); }

    public void OnPointerClick(PointerEventData e) { if (CanFocus) World.UI.SetFocus(this); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!CanFocus) return;
        int at = IndexAtScreenX(e.Position.X);
        if (IsFocused) MoveCaret(at, (World.Input.Modifiers & KeyModifiers.Shift) != 0);
        else { _pointerCaret = at; _pointerFrame = Time.frameCount; }
    }

    /// <summary>Dragging over a focused field selects from where the press was.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (IsFocused) MoveCaret(IndexAtScreenX(e.Position.X), true);
    }

    public void OnFocus()
    {
        IsFocused = true;
        int at = _pointerFrame == Time.frameCount && _pointerCaret >= 0 ? Math.Min(_pointerCaret, _text.Length) : _text.Length;
        _pointerCaret = -1;
        _caret = _anchor = at;
        CaretMoved();
        Refresh();
    }

    public void OnBlur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        _scroll = 0;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Typed text goes in one character at a time; a character made of several code points is let in whole or not at all.</summary>
    public void OnText(string typed)
    {
        for (int i = 0; i < typed.Length;)
        {
            int next = Graphemes.Next(typed, i);
            Insert(typed[i..next]);
            i = next;
        }
    }

    public void OnKey(Key k, KeyModifiers modifiers)
    {
        bool shift = (modifiers & KeyModifiers.Shift) != 0;
        // Control with Alt is AltGr on many layouts: a typed character, not a shortcut.
        bool control = (modifiers & KeyModifiers.Control) != 0 && (modifiers & KeyModifiers.Alt) == 0;
        switch (k)
        {
            case Key.Left:
                MoveCaret(HasSelection && !shift ? SelectionStart : Graphemes.Previous(_text, _caret), shift);
                break;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? SelectionEnd : Graphemes.Next(_text, _caret), shift);
                break;
            case Key.Home: MoveCaret(0, shift); break;
            case Key.End: MoveCaret(_text.Length, shift); break;
            case Key.Backspace:
                if (ReadOnly) return;
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Replace(Graphemes.Previous(_text, _caret), _caret, "");
                break;
            case Key.Delete:
                if (ReadOnly) return;
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, Graphemes.Next(_text, _caret), "");
                break;
            case Key.A when control: SelectAll(); break;
            case Key.C when control: Copy(); break;
            case Key.X when control: if (!ReadOnly && Copy()) DeleteSelection(); break;
            case Key.V when control: if (!ReadOnly) Paste(); break;
            case Key.Return or Key.Escape: World.UI.SetFocus(null); break;
        }
    }

    private void Refresh()
    {
        if (TextComponent != null && TextComponent) TextComponent.text = DisplayText;
        if (Placeholder != null && Placeholder) Placeholder.GameObject.SetActive(_text.Length == 0 && !IsFocused);
    }

    // Where things are drawn ----------------------------------------------------------------------------

    /// <summary>Width of the drawn caret at a text size in pixels.</summary>
    public static float CaretWidth(float pixelSize) => MathF.Max(1, MathF.Round(pixelSize / 14));

    /// <summary>
    /// The scroll (pixels the text is moved left) that keeps the caret inside a box of
    /// <paramref name="boxWidth"/>: it moves only as far as it must, and never leaves room after the
    /// text's end once the text is wider than the box.
    /// </summary>
    public static float ScrollToShow(float scroll, float caretX, float contentWidth, float boxWidth, float caretWidth)
    {
        float room = boxWidth - caretWidth;
        if (room <= 0) return Math.Max(0, caretX);
        if (contentWidth <= room) return 0;
        if (caretX < scroll) scroll = caretX;
        else if (caretX > scroll + room) scroll = caretX - room;
        return Math.Clamp(scroll, 0, contentWidth - room);
    }

    /// <summary>
    /// Lays the shown text out in a box <paramref name="boxWidth"/> pixels wide at
    /// <paramref name="pixelSize"/>: a text that fits keeps its alignment; a longer one scrolls with
    /// the caret while the field has focus and shows its start otherwise.
    /// </summary>
    public FieldView GetView(ITextMeasure measure, float pixelSize, float boxWidth, TextAnchor alignment)
    {
        pixelSize = !float.IsFinite(pixelSize) || pixelSize <= 0 ? 1 : Math.Min(pixelSize, 512);
        if (!float.IsFinite(boxWidth) || boxWidth < 0) boxWidth = 0;
        var d = DisplayText;
        int caret = DisplayIndex(_caret), selStart = DisplayIndex(SelectionStart), selEnd = DisplayIndex(SelectionEnd);
        float caretX = 0, startX = 0, endX = 0, x = 0;
        for (int i = 0; i <= d.Length; i++)
        {
            if (i == caret) caretX = x;
            if (i == selStart) startX = x;
            if (i == selEnd) endX = x;
            if (i == d.Length) break;
            int cp = d[i];
            if (char.IsHighSurrogate(d[i]) && i + 1 < d.Length && char.IsLowSurrogate(d[i + 1])) { cp = char.ConvertToUtf32(d[i], d[i + 1]); i++; }
            else if (char.IsSurrogate(d[i])) cp = 0xFFFD;
            x += measure.Advance(cp, pixelSize);
        }
        float width = x;
        float caretWidth = CaretWidth(pixelSize);
        _scroll = IsFocused ? ScrollToShow(_scroll, caretX, width, boxWidth, caretWidth) : 0;
        float offset = width + caretWidth <= boxWidth ? AlignOffset(alignment, boxWidth, width) : -_scroll;
        return new FieldView(offset, width, caretX, startX, endX);
    }

    private static float AlignOffset(TextAnchor a, float box, float width) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (box - width) / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box - width,
        _ => 0,
    };

    /// <summary>An offset in the text as an offset in the shown text (they differ for passwords).</summary>
    public int DisplayIndex(int textIndex) =>
        ContentType == InputContentType.Password ? Graphemes.CountBefore(_text, textIndex) : Math.Clamp(textIndex, 0, _text.Length);

    private int TextIndex(int displayIndex) =>
        ContentType == InputContentType.Password ? Graphemes.IndexOf(_text, displayIndex) : Math.Clamp(displayIndex, 0, _text.Length);

    /// <summary>The character boundary nearest a screen x, measured as the backend draws the text.</summary>
    public int IndexAtScreenX(float screenX)
    {
        var t = TextComponent;
        if (t == null || !t || t.RectTransform is not { } rt) return _text.Length;
        var box = rt.ScreenRect;
        var measure = World.UI.TextMeasure;
        float px = t.DrawnSize(World.UI.CanvasOf(t.GameObject)?.Scale ?? 1);
        var view = GetView(measure, px, box.Width, t.Alignment);
        float local = screenX - box.X - view.Offset;
        var d = DisplayText;
        float x = 0;
        int i = 0;
        while (i < d.Length)
        {
            int next = Graphemes.Next(d, i);
            float w = 0;
            for (int j = i; j < next; j++)
            {
                int cp = d[j];
                if (char.IsHighSurrogate(d[j]) && j + 1 < next && char.IsLowSurrogate(d[j + 1])) { cp = char.ConvertToUtf32(d[j], d[j + 1]); j++; }
                w += measure.Advance(cp, Math.Min(px, 512));
            }
            if (local < x + w / 2) break;
            x += w;
            i = next;
        }
        return TextIndex(i);
    }
}
