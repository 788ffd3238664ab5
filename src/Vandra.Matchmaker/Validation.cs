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

    /// <summary>Null when valid, else the reason.</summary>
    public static string? CheckName(string? name)
    {
        if (name == null) return "name is required";
        if (!TryCountRunes(name, out int n) || n < 1 || n > MaxNameLength)
            return "name must be 1..32 characters";
        bool visible = false;
        foreach (Rune r in name.EnumerateRunes())
        {
            if (IsForbiddenInName(r)) return "name must not contain control or direction-override characters";
            if (!Rune.IsWhiteSpace(r)) visible = true;
        }
        return visible ? null : "name must not be blank";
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
        return v is 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);
    }
}
