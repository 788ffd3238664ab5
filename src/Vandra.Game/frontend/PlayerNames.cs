namespace Vandra.Game.Frontend;

/// <summary>
/// Player-name rules, the same on every machine and at every entry (menu, lobby, spawn, players list,
/// chat sender): trimmed, at most <see cref="MaxLength"/> characters as the reader sees them (grapheme
/// clusters) and <see cref="MaxUnits"/> UTF-16 units, no separators or tags, and no control,
/// bidirectional or zero-width format characters (they would let a name look like another or reorder
/// the text around it).
/// </summary>
public static class PlayerNames
{
    /// <summary>Characters (grapheme clusters) in a name.</summary>
    public const int MaxLength = 16;
    /// <summary>UTF-16 units in a name: the cap of every synchronised name field, four per character.</summary>
    public const int MaxUnits = MaxLength * 4;
    /// <summary>UTF-16 units a name may have when it arrives, before it is cleaned.</summary>
    public const int MaxInputUnits = 256;
    public const string MsgEmpty = "名字不能为空!";
    public const string MsgTooLong = "名字不能超过16个字符!";
    public const string MsgBadChars = "名字不能包含特殊字符!";

    /// <summary>Characters a name may not contain: the list separators and the markup brackets.</summary>
    public static bool IsForbidden(char c) => c is '^' or ',' or '|' or '<' or '>';

    /// <summary>Characters dropped from a name without a word: controls, format characters (bidirectional marks and overrides, zero-width ones), line and paragraph separators.</summary>
    public static bool IsInvisible(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>Null when the name is acceptable (cleaned of invisible characters and trimmed into <paramref name="name"/>), else the message to show.</summary>
    public static string? Validate(string? raw, out string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in raw ?? "") if (char.IsControl(c) || !IsInvisible(c)) sb.Append(c);
        name = sb.ToString().Trim();
        if (name.Length == 0) return MsgEmpty;
        foreach (var c in name)
            if (IsForbidden(c) || char.IsControl(c)) return MsgBadChars;
        if (new StringInfo(name).LengthInTextElements > MaxLength || name.Length > MaxUnits) return MsgTooLong;
        return null;
    }

    /// <summary>
    /// A name as it is kept everywhere: invisible and forbidden characters removed, trimmed, then cut
    /// to <see cref="MaxLength"/> characters and <see cref="MaxUnits"/> units on a character boundary;
    /// empty if nothing is left. Cleaning a clean name changes nothing.
    /// </summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(raw.Length, MaxInputUnits));
        foreach (var c in raw) if (!IsForbidden(c) && !IsInvisible(c)) sb.Append(c);
        var s = sb.ToString().Trim();
        var e = StringInfo.GetTextElementEnumerator(s);
        int count = 0, end = 0;
        while (e.MoveNext() && count < MaxLength)
        {
            int next = e.ElementIndex + ((string)e.Current).Length;
            if (next > MaxUnits) break;
            end = next;
            count++;
        }
        return s[..end].TrimEnd();
    }

    /// <summary>A proposed name, drawn from the world's generator.</summary>
    public static string RandomName(SeededRandom random) =>
        "Player_" + random.Next(100, 10000).ToString(CultureInfo.InvariantCulture);
}
