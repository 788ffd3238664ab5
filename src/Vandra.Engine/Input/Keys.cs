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

/// <summary>A direction of pointer movement, in screen pixels (x to the right, y downwards).</summary>
public enum PointerAxis { X, Y }

public static class KeyNames
{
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
