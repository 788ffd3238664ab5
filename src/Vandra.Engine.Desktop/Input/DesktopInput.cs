using Raylib_cs;

namespace Vandra.Engine.Desktop.Input;

/// <summary>
/// Reads Raylib's keyboard, mouse and typed characters into the engine's input frame, and
/// applies the game's pointer lock and cursor visibility when they change.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    private readonly InputSystem _input;
    private bool? _appliedLock, _appliedVisible;
    // Editing keys that repeat while held in a text field, and whether each was just reported up.
    private static readonly (Key Key, KeyboardKey Raylib)[] Repeating =
        [(Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right)];
    private readonly bool[] _repeatGap = new bool[Repeating.Length];
    // What a poll before the host's wait between frames brought, carried into the next frame's reading.
    private readonly InputFrame _carry = new();
    private readonly bool[] _carriedRepeat = new bool[Repeating.Length];
    private bool _carried;

    public DesktopInput(InputSystem input) { _input = input; }

    public static KeyboardKey ToRaylib(Key k)
    {
        foreach (var (key, rl) in Map) if (key == k) return rl;
        return KeyboardKey.Null;
    }

    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => Map;

    /// <summary>
    /// Keeps what the last poll brought before the host polls again after its wait between frames; the next
    /// <see cref="Read"/> adds it in (see <see cref="Merge"/>).
    /// </summary>
    public void Carry()
    {
        Reset(_carry);
        ReadState(_carry);
        for (int i = 0; i < Repeating.Length; i++) _carriedRepeat[i] = Raylib.IsKeyPressedRepeat(Repeating[i].Raylib);
        _carried = true;
    }

    /// <summary>The input device: fills one frame from Raylib's state (polled at the end of the last frame) and what was carried.</summary>
    public void Read(InputFrame f)
    {
        ReadState(f);
        if (_carried) Merge(f, _carry);

        // Holding an editing key in a text field repeats: report one frame up at each repeat so the field sees a new press.
        for (int i = 0; i < Repeating.Length; i++)
        {
            var (key, rl) = Repeating[i];
            if (_input.TextFocus && f.KeysDown.Contains(key))
            {
                if (_repeatGap[i]) _repeatGap[i] = false;
                else if (Raylib.IsKeyPressedRepeat(rl) || (_carried && _carriedRepeat[i])) { f.KeysDown.Remove(key); _repeatGap[i] = true; }
            }
            else _repeatGap[i] = false;
        }
        _carried = false;
    }

    /// <summary>
    /// Adds an earlier poll's input to a frame read later: motion and wheel add up, its text comes first, and
    /// a key or button down at either poll is down, so a tap that ended in between is still seen.
    /// </summary>
    internal static void Merge(InputFrame into, InputFrame earlier)
    {
        into.KeysDown.UnionWith(earlier.KeysDown);
        for (int i = 0; i < into.MouseButtons.Length; i++) into.MouseButtons[i] |= earlier.MouseButtons[i];
        into.MouseDelta += earlier.MouseDelta;
        into.Scroll += earlier.Scroll;
        into.Text.InsertRange(0, earlier.Text);
        into.HasMouse |= earlier.HasMouse;
    }

    private static void Reset(InputFrame f)
    {
        f.KeysDown.Clear();
        Array.Clear(f.MouseButtons);
        f.MouseDelta = default;
        f.Scroll = 0;
        f.Text.Clear();
        f.HasMouse = false;
    }

    /// <summary>Raylib's state since its last poll: keys and buttons down, the pointer, its motion, the wheel and typed text.</summary>
    private void ReadState(InputFrame f)
    {
        foreach (var (key, rl) in Map)
            if (Raylib.IsKeyDown(rl)) f.KeysDown.Add(key);
        bool locked = _input.CursorLocked;
        f.HasMouse = locked || Raylib.IsCursorOnScreen();
        f.MousePosition = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        f.MouseDelta = float.IsFinite(delta.X) && float.IsFinite(delta.Y) ? delta : default;
        float wheel = Raylib.GetMouseWheelMove();
        f.Scroll = float.IsFinite(wheel) ? wheel : 0;
        f.MouseButtons[(int)MouseButton.Left] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        f.MouseButtons[(int)MouseButton.Right] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        f.MouseButtons[(int)MouseButton.Middle] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);

        for (int guard = 0; guard < 256; guard++)
        {
            int cp = Raylib.GetCharPressed();
            if (cp == 0) break;
            AppendCodepoint(f.Text, cp);
        }
    }

    /// <summary>Adds a typed codepoint as UTF-16 (a surrogate pair above the BMP); invalid ones are dropped.</summary>
    internal static void AppendCodepoint(List<char> text, int cp)
    {
        if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) return;
        if (cp < 0x10000) { text.Add((char)cp); return; }
        cp -= 0x10000;
        text.Add((char)(0xD800 + (cp >> 10)));
        text.Add((char)(0xDC00 + (cp & 0x3FF)));
    }

    /// <summary>Applies pointer lock and cursor visibility, calling Raylib only when they change.</summary>
    public void ApplyCursor()
    {
        bool locked = _input.CursorLocked, visible = _input.CursorVisible;
        if (_appliedLock != locked)
        {
            if (locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _appliedLock = locked;
            _appliedVisible = !locked;
        }
        if (!locked && _appliedVisible != visible)
        {
            if (visible) Raylib.ShowCursor();
            else Raylib.HideCursor();
            _appliedVisible = visible;
        }
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var m = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) m.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) m.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) m.Add((Key.F1 + i, KeyboardKey.F1 + i));
        m.AddRange(
        [
            (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Space, KeyboardKey.Space), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        // The keypad Enter also submits.
        m.Add((Key.Return, KeyboardKey.KpEnter));
        return m.ToArray();
    }
}
