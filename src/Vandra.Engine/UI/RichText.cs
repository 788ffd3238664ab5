using System.Text;

namespace Vandra.Engine;

/// <summary>Colour and bold tags in label text.</summary>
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
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color32.TryParse(tag[6..].Trim('"').ToString(), out var c))
                    { Flush(); colors.Push(c); }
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

    public static string Strip(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var r in Parse(s)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Makes text safe to show inside tagged text (player names, chat).</summary>
    public static string Escape(string s) => s.Replace("<", "\u2039").Replace(">", "\u203A");
}
