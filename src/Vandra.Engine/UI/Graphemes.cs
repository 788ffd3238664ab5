using System.Globalization;

namespace Vandra.Engine;

/// <summary>
/// User-perceived characters (extended grapheme clusters) of a string: a letter with its accents,
/// an emoji with its modifiers. Text fields count, step and cut by them. Indices are UTF-16 offsets
/// on cluster boundaries.
/// </summary>
public static class Graphemes
{
    public static int Count(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>The boundary after the cluster that starts at <paramref name="index"/> (the end stays the end).</summary>
    public static int Next(string s, int index)
    {
        if (index >= s.Length) return s.Length;
        if (index < 0) return 0;
        return index + StringInfo.GetNextTextElementLength(s, index);
    }

    /// <summary>The boundary before <paramref name="index"/> (0 stays 0).</summary>
    public static int Previous(string s, int index)
    {
        int prev = 0;
        for (int i = 0; i < index && i < s.Length; i += StringInfo.GetNextTextElementLength(s, i)) prev = i;
        return prev;
    }

    /// <summary>The nearest boundary at or before <paramref name="index"/>.</summary>
    public static int Snap(string s, int index)
    {
        if (index <= 0) return 0;
        if (index >= s.Length) return s.Length;
        int i = 0;
        while (true)
        {
            int next = i + StringInfo.GetNextTextElementLength(s, i);
            if (next > index) return i;
            i = next;
        }
    }

    /// <summary>How many clusters lie before the boundary <paramref name="index"/>.</summary>
    public static int CountBefore(string s, int index)
    {
        int n = 0;
        for (int i = 0; i < index && i < s.Length; i += StringInfo.GetNextTextElementLength(s, i)) n++;
        return n;
    }

    /// <summary>The boundary after the first <paramref name="count"/> clusters.</summary>
    public static int IndexOf(string s, int count)
    {
        int i = 0;
        for (int n = 0; n < count && i < s.Length; n++) i += StringInfo.GetNextTextElementLength(s, i);
        return i;
    }

    /// <summary>The first <paramref name="count"/> clusters of <paramref name="s"/>.</summary>
    public static string Take(string s, int count) => count <= 0 ? "" : s[..IndexOf(s, count)];
}
