using System.Text;

namespace Vandra.Engine;

/// <summary>
/// Colour and bold tags in label text: &lt;color=NAME&gt; or &lt;color=#RRGGBB[AA]&gt; (the value may be
/// quoted with " or '), &lt;b&gt;, their closing tags, and &lt;lt&gt; for a literal "&lt;".
/// </summary>
public static class RichText
{
    public readonly record struct Run(string Text, Color32? Color, bool Bold);

    /// <summary>Splits tagged text into runs; unknown or broken tags are kept as text.</summary>
    public static List<Run> Parse(string s, List<Run>? into = null)
    {
        var runs = into ?? new List<Run>();
        runs.Clear();
        var colors = new Stack<Color32>();
        int bold = 0;
        var sb = new StringBuilder();
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = s.AsSpan(i + 1, close - i - 1);
                    bool handled = true;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color32.TryParse(ColorValue(tag[6..]), out var c))
                    { Flush(); colors.Push(c); }
                    else if (tag.Equals("lt", StringComparison.OrdinalIgnoreCase)) sb.Append('<');
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0) { Flush(); colors.Pop(); }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); bold++; }
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && bold > 0) { Flush(); bold--; }
                    else handled = false;
                    if (handled) { i = close + 1; continue; }
                }
            }
            sb.Append(s[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            sb.Clear();
        }
    }

    /// <summary>A colour value without the quotes around it, if it has a matching pair.</summary>
    private static string ColorValue(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] is '"' or '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.ToString();
    }

    public static string Strip(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var r in Parse(s)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Text that shows exactly as given inside tagged text (player names, chat): every "&lt;" becomes
    /// &lt;lt&gt;, so nothing in it can open or close a tag. At most four times as long as <paramref name="s"/>.
    /// </summary>
    public static string Escape(string s) => string.IsNullOrEmpty(s) || s.IndexOf('<') < 0 ? s ?? "" : s.Replace("<", "<lt>");
}
