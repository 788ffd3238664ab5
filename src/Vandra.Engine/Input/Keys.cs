namespace Vandra.Engine;

/// <summary>Keys the game knows. Letters and digits are contiguous.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Return, Tab, Backspace, Space, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Modifier keys held with a key press.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>A direction of pointer movement, in screen pixels (x to the right, y downwards).</summary>
public enum PointerAxis { X, Y }

public static class KeyNames
{
    /// <summary>Parses a key with modifiers in front: "A", "Ctrl+A", "Shift+Left", "Ctrl+Shift+Home".</summary>
    public static bool TryParseChord(string text, out Key key, out KeyModifiers modifiers)
    {
        key = Key.None;
        modifiers = KeyModifiers.None;
        if (string.IsNullOrEmpty(text)) return false;
        int plus = text.LastIndexOf('+');
        // A lone "+" or a name ending in "+" has no key after its modifiers.
        if (plus == text.Length - 1) return false;
        if (plus > 0)
        {
            foreach (var m in text[..plus].Split('+'))
            {
                if (m.Equals("Ctrl", StringComparison.OrdinalIgnoreCase) || m.Equals("Control", StringComparison.OrdinalIgnoreCase)) modifiers |= KeyModifiers.Control;
                else if (m.Equals("Shift", StringComparison.OrdinalIgnoreCase)) modifiers |= KeyModifiers.Shift;
                else if (m.Equals("Alt", StringComparison.OrdinalIgnoreCase)) modifiers |= KeyModifiers.Alt;
                else { modifiers = KeyModifiers.None; return false; }
            }
        }
        else if (plus == 0) return false;
        if (TryParse(text[(plus + 1)..], out key)) return true;
        modifiers = KeyModifiers.None;
        return false;
    }

    /// <summary>Parses names such as "Escape", "Return", "Tab", "a", "F1", "1".</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            if (c is >= 'A' and <= 'Z') { key = Key.A + (c - 'A'); return true; }
            if (c is >= '0' and <= '9') { key = Key.Alpha0 + (c - '0'); return true; }
            if (c == ' ') { key = Key.Space; return true; }
        }
        if (string.Equals(name, "Enter", StringComparison.OrdinalIgnoreCase)) { key = Key.Return; return true; }
        if (string.Equals(name, "Esc", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        // Names only: Enum.TryParse would also take numbers ("5000") and lists ("A,B").
        if (!char.IsAsciiLetter(name[0])) return false;
        foreach (char ch in name) if (!char.IsAsciiLetterOrDigit(ch)) return false;
        if (!Enum.TryParse(name, true, out key) || !Enum.IsDefined(key) || key is Key.None or Key.Count) { key = Key.None; return false; }
        return true;
    }
}
