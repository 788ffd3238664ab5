using System.Globalization;
using System.Text;

namespace Vandra.Matchmaker;

/// <summary>Input rules. Lengths count Unicode scalar values, not UTF-16 units.</summary>
internal static class Validation
{
    public const int MaxNameLength = 32;
    public const int MinMaxSize = 2;
    public const int MaxMaxSize = 100;
    public const int MaxPasswordLength = 64;
    public const int MaxPageSize = 50;
    public const int DefaultPageSize = 20;
    /// <summary>Combining marks kept on one character (Vietnamese stacks two, Thai three).</summary>
    public const int MaxMarksPerCharacter = 4;

    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>
    /// Checks a match name and gives the form to store: format characters (zero-width spaces, byte
    /// order marks, tags) are removed, except a zero-width joiner or non-joiner between two
    /// characters; combining marks without a base or beyond <see cref="MaxMarksPerCharacter"/> on one
    /// character are removed; the rest must show at least one visible character. Null when valid,
    /// else the reason.
    /// </summary>
    public static string? CheckName(string? name, out string normalized)
    {
        normalized = "";
        if (name == null) return "name is required";
        if (!TryCountRunes(name, out int n) || n < 1 || n > MaxNameLength)
            return "name must be 1..32 characters";
        var kept = new List<Rune>(n);
        foreach (Rune r in name.EnumerateRunes())
        {
            if (IsForbiddenInName(r)) return "name must not contain control or direction-override characters";
            if (IsJoiner(r) || !IsStripped(r)) kept.Add(r);
        }

        var sb = new StringBuilder(name.Length);
        int marks = 0;
        bool hasBase = false, visible = false;
        for (int i = 0; i < kept.Count; i++)
        {
            Rune r = kept[i];
            if (IsJoiner(r))
            {
                // A joiner means something only between two characters.
                bool next = i + 1 < kept.Count && !IsJoiner(kept[i + 1]) && !Rune.IsWhiteSpace(kept[i + 1]);
                if (hasBase && next) { sb.Append(r.ToString()); hasBase = false; marks = 0; }
                continue;
            }
            if (IsMark(r))
            {
                if (!hasBase || marks >= MaxMarksPerCharacter) continue;
                marks++;
                sb.Append(r.ToString());
                continue;
            }
            marks = 0;
            hasBase = !Rune.IsWhiteSpace(r);
            visible |= IsVisible(r);
            sb.Append(r.ToString());
        }
        if (!visible) return "name must show at least one visible character";
        normalized = sb.ToString();
        return null;
    }

    public static string? CheckPassword(string? password)
    {
        if (password == null) return null;
        if (!TryCountRunes(password, out int n) || n > MaxPasswordLength) return "password must be 0..64 characters";
        return null;
    }

    public static string? CheckMaxSize(int? maxSize) =>
        maxSize == null ? "maxSize is required"
        : maxSize < MinMaxSize || maxSize > MaxMaxSize ? "maxSize must be 2..100" : null;

    public static string? CheckPort(int? port) =>
        port == null ? "port is required"
        : port < 1 || port > 65535 ? "port must be 1..65535" : null;

    /// <summary>False for text with unpaired surrogates.</summary>
    public static bool TryCountRunes(string s, out int count)
    {
        count = 0;
        for (int i = 0; i < s.Length; count++)
        {
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out _, out int used) != System.Buffers.OperationStatus.Done) return false;
            i += used;
        }
        return true;
    }

    private static bool IsForbiddenInName(Rune r)
    {
        UnicodeCategory c = Rune.GetUnicodeCategory(r);
        if (c is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return true;
        int v = r.Value;
        return v is 0x200E or 0x200F or 0x061C or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);
    }

    private static bool IsJoiner(Rune r) => r.Value is ZeroWidthJoiner or ZeroWidthNonJoiner;

    /// <summary>Characters that draw nothing and are dropped: format characters and the Hangul fillers.</summary>
    private static bool IsStripped(Rune r) =>
        Rune.GetUnicodeCategory(r) == UnicodeCategory.Format || r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0;

    private static bool IsMark(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>Letters, digits, punctuation and symbols, less the blank ones.</summary>
    private static bool IsVisible(Rune r)
    {
        if (r.Value is 0x2800) return false; // braille pattern blank
        return Rune.GetUnicodeCategory(r) switch
        {
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => false,
            _ => true,
        };
    }
}
