namespace Vandra.Engine;

/// <summary>Advance widths of characters at a pixel size, as the backend draws them.</summary>
public interface ITextMeasure
{
    float Advance(int codepoint, float pixelSize);
}

/// <summary>
/// Widths without a font (headless runs): wide (CJK, full-width) characters one em, spaces a
/// third, anything else a little over half. Close enough to place a caret and scroll a field.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static readonly EstimatedTextMeasure Instance = new();

    public float Advance(int codepoint, float pixelSize)
    {
        if (codepoint is ' ' or 0xA0) return pixelSize * 0.3f;
        if (codepoint == '\t') return pixelSize * 1.2f;
        if (codepoint is >= 0x0300 and <= 0x036F) return 0; // combining accents sit on their letter
        return IsWide(codepoint) ? pixelSize : pixelSize * 0.55f;
    }

    private static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x1F300 && cp <= 0x1FAFF) || (cp >= 0x20000 && cp <= 0x3FFFD);
}
