namespace Vandra.Engine.Desktop.Text;

/// <summary>The engine's text measure from the fonts the text is drawn with, so a field's caret lands between the drawn glyphs.</summary>
internal sealed class FontTextMeasure(IGlyphMetrics fonts) : ITextMeasure
{
    public float Advance(int codepoint, float pixelSize) => fonts.Advance(codepoint, pixelSize);
}
