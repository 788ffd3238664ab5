namespace Vandra.Engine.Desktop.Text;

/// <summary>Advance widths of characters at a pixel size.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint, float size);
}

/// <summary>One character placed on a line: x from the line start, with its run's colour and weight.</summary>
internal struct PlacedGlyph
{
    public int Codepoint;
    public float X;
    public float Advance;
    public Color32? Color;
    public bool Bold;
}

internal struct LineInfo
{
    public int First;
    public int Count;
    public float Width;
}

/// <summary>
/// Lines of a text at one size: breaks at explicit newlines and, when wrapping, at spaces between
/// Latin words and between any two CJK characters (a closing mark never starts a line, an
/// opening one never ends it). A word longer than the line is broken between characters.
/// Buffers are reused from layout to layout.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<LineInfo> Lines = new();
    public float Size { get; private set; }
    public float LineHeight { get; private set; }
    public float Width { get; private set; }
    /// <summary>From the top of the first line to the bottom of the last one's em box.</summary>
    public float Height => Lines.Count == 0 ? 0 : (Lines.Count - 1) * LineHeight + Size;

    public const float LineSpacing = 1.25f;

    public void Build(IReadOnlyList<RichText.Run> runs, float size, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        Glyphs.Clear();
        Lines.Clear();
        Size = size;
        LineHeight = MathF.Round(size * LineSpacing);
        bool wraps = wrap && maxWidth > 0 && float.IsFinite(maxWidth);
        int lineStart = 0;
        int lastBreak = -1;
        float x = 0;
        int prev = -1;
        bool wrappedLine = false;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(s[i], s[i + 1]);
                    i++;
                }
                else if (char.IsSurrogate(s[i])) cp = 0xFFFD;

                if (cp == '\n')
                {
                    EndLine(lineStart, Glyphs.Count);
                    lineStart = Glyphs.Count; lastBreak = -1; x = 0; prev = -1; wrappedLine = false;
                    continue;
                }
                if (cp == '\r' || (cp < 0x20 && cp != '\t')) continue;
                // Leading spaces of a wrapped line are dropped.
                if (wrappedLine && Glyphs.Count == lineStart && IsSpace(cp)) continue;

                float adv = metrics.Advance(cp, size);
                if (wraps && CanBreakBefore(prev, cp)) lastBreak = Glyphs.Count;
                while (wraps && Glyphs.Count > lineStart && !IsSpace(cp) && x + adv > maxWidth)
                {
                    int at = lastBreak > lineStart ? lastBreak : Glyphs.Count;
                    EndLine(lineStart, at);
                    // Move the glyphs after the break to the new line, dropping its leading spaces.
                    int keep = at;
                    while (keep < Glyphs.Count && IsSpace(Glyphs[keep].Codepoint)) keep++;
                    if (keep > at) Glyphs.RemoveRange(at, keep - at);
                    float shift = at < Glyphs.Count ? Glyphs[at].X : 0;
                    for (int k = at; k < Glyphs.Count; k++)
                    {
                        var g = Glyphs[k]; g.X -= shift; Glyphs[k] = g;
                    }
                    x -= shift;
                    if (at == Glyphs.Count) x = 0;
                    lineStart = at; lastBreak = -1; wrappedLine = true;
                }
                Glyphs.Add(new PlacedGlyph { Codepoint = cp, X = x, Advance = adv, Color = run.Color, Bold = run.Bold });
                x += adv;
                prev = cp;
            }
        }
        EndLine(lineStart, Glyphs.Count);

        float w = 0;
        foreach (var l in Lines) w = Math.Max(w, l.Width);
        Width = w;
        EndX = x;
    }

    /// <summary>Pen position after the last character on the last line (where a caret goes).</summary>
    public float EndX { get; private set; }

    private void EndLine(int first, int end)
    {
        float width = 0;
        for (int k = end - 1; k >= first; k--)
        {
            var g = Glyphs[k];
            if (IsSpace(g.Codepoint)) continue;
            width = g.X + g.Advance;
            break;
        }
        Lines.Add(new LineInfo { First = first, Count = end - first, Width = width });
    }

    /// <summary>Horizontal offset of a line inside a box of the given width for an alignment.</summary>
    public static float AlignX(TextAnchor a, float boxWidth, float lineWidth) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (boxWidth - lineWidth) / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxWidth - lineWidth,
        _ => 0,
    };

    public static float AlignY(TextAnchor a, float boxHeight, float blockHeight) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (boxHeight - blockHeight) / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxHeight - blockHeight,
        _ => 0,
    };

    // Character classes ------------------------------------------------------------------

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;

    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) ||   // radicals, punctuation, kana, ideographs
        (cp >= 0xAC00 && cp <= 0xD7AF) ||   // Hangul
        (cp >= 0xF900 && cp <= 0xFAFF) ||   // compatibility ideographs
        (cp >= 0xFE30 && cp <= 0xFE4F) ||   // vertical forms
        (cp >= 0xFF00 && cp <= 0xFFEF) ||   // full-width forms
        (cp >= 0x20000 && cp <= 0x3FFFF);   // extension planes

    /// <summary>Marks that may not begin a line.</summary>
    public static bool IsNoStart(int cp) => cp switch
    {
        '，' or '。' or '！' or '？' or '、' or '；' or '：' or '）' or '」' or '』' or '】' or '》' or '〉' or '…' or '—'
            or '·' or '～' or '％' or 0x201D or 0x2019 or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    /// <summary>Marks that may not end a line.</summary>
    public static bool IsNoEnd(int cp) => cp switch
    {
        '（' or '「' or '『' or '【' or '《' or '〈' or '(' or '[' or '{' or 0x201C or 0x2018 or '￥' or '$' => true,
        _ => false,
    };

    public static bool CanBreakBefore(int prev, int cp)
    {
        if (prev < 0) return false;
        if (IsSpace(prev) && !IsSpace(cp)) return true;
        if (IsNoStart(cp) || IsNoEnd(prev)) return false;
        return IsCjk(cp) || IsCjk(prev);
    }
}
