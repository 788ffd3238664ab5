using System.Numerics;
using Raylib_cs;

namespace Vandra.Engine.Desktop.Text;

/// <summary>A text prepared for drawing: its runs and layout, kept until the text or its size changes.</summary>
internal sealed class TextSlot
{
    internal string? Source;
    internal bool Rich;
    internal bool ForceBold;
    internal float Size = -1;
    internal float MaxWidth = -1;
    internal bool Wrap;
    internal readonly List<RichText.Run> Runs = new();
    internal readonly TextLayout Layout = new();
    internal GlyphAtlas? Atlas;
    internal int AtlasGeneration = -1;
    // Shrink-to-fit: the size chosen for this text, base size and width.
    internal string? FitSource;
    internal float FitBase = -1, FitWidth = -1, FitSize;
}

/// <summary>
/// Draws text with the font set. Glyphs come from atlases at fixed pixel sizes; a text uses the
/// smallest atlas at least as large as its size and is drawn scaled down by at most a few per
/// cent, so it stays sharp. Texts are laid out in <see cref="Prepare"/> (which asks the atlases
/// for new characters), the atlases are filled once per frame in <see cref="FlushAtlases"/>,
/// then <see cref="Draw"/> puts the glyphs on screen.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    internal static readonly int[] AtlasSizes = [12, 14, 16, 18, 20, 22, 24, 26, 28, 32, 36, 40, 44, 48, 56, 64, 72, 84, 96];

    // ASCII and common punctuation are loaded up front at the usual sizes.
    private const string Preload = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~，。！？、：；（）《》“”‘’…—·￥";

    private readonly GlyphAtlas?[] _atlases = new GlyphAtlas?[AtlasSizes.Length];
    private readonly Font _fallbackFont;
    private readonly bool _haveFonts;

    public TextRenderer(FontSet fonts)
    {
        Fonts = fonts;
        _haveFonts = fonts.Primary != null;
        _fallbackFont = Raylib.GetFontDefault();
        if (_haveFonts)
        {
            foreach (var size in (ReadOnlySpan<int>)[16, 20, 24, 32])
            {
                var atlas = AtlasFor(size);
                foreach (var ch in Preload) if (!TextLayout.IsSpace(ch)) atlas.Request(ch);
            }
        }
    }

    public FontSet Fonts { get; }

    public GlyphAtlas AtlasFor(float size)
    {
        int i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < size - 0.05f) i++;
        return _atlases[i] ??= new GlyphAtlas(AtlasSizes[i]);
    }

    /// <summary>Lays out the text if it changed and asks the atlas for the characters it needs.</summary>
    public TextLayout Prepare(TextSlot slot, string text, bool rich, bool bold, float size, float maxWidth, bool wrap)
    {
        if (!float.IsFinite(size) || size <= 0) size = 1;
        size = Math.Min(size, 512);
        if (!float.IsFinite(maxWidth)) maxWidth = 0;
        bool relayout = false;
        if (!string.Equals(slot.Source, text, StringComparison.Ordinal) || slot.Rich != rich || slot.ForceBold != bold)
        {
            slot.Source = text;
            slot.Rich = rich;
            slot.ForceBold = bold;
            if (rich && text.IndexOf('<') >= 0) RichText.Parse(text, slot.Runs);
            else { slot.Runs.Clear(); if (text.Length > 0) slot.Runs.Add(new RichText.Run(text, null, false)); }
            if (bold)
                for (int i = 0; i < slot.Runs.Count; i++) slot.Runs[i] = slot.Runs[i] with { Bold = true };
            relayout = true;
        }
        if (relayout || slot.Size != size || slot.Wrap != wrap || (wrap && MathF.Abs(slot.MaxWidth - maxWidth) > 0.01f))
        {
            slot.Layout.Build(slot.Runs, size, maxWidth, wrap, Fonts);
            slot.Size = size; slot.Wrap = wrap; slot.MaxWidth = maxWidth;
            relayout = true;
        }
        if (_haveFonts)
        {
            var atlas = AtlasFor(size);
            if (relayout || slot.Atlas != atlas || slot.AtlasGeneration != atlas.Generation)
            {
                var glyphs = slot.Layout.Glyphs;
                for (int i = 0; i < glyphs.Count; i++)
                {
                    int cp = glyphs[i].Codepoint;
                    if (!TextLayout.IsSpace(cp)) atlas.Request(cp);
                }
                slot.Atlas = atlas;
                slot.AtlasGeneration = atlas.Generation;
            }
        }
        return slot.Layout;
    }

    /// <summary>Rasterises what the texts prepared this frame asked for.</summary>
    public void FlushAtlases()
    {
        foreach (var a in _atlases) if (a != null && a.HasPending) a.Flush(Fonts);
    }

    /// <summary>Draws a prepared text in a box; returns where a caret after its last character goes.</summary>
    public Vector2 Draw(TextSlot slot, Rect box, TextAnchor align, Color32 color, float alpha, bool shadow)
    {
        var layout = slot.Layout;
        float size = layout.Size;
        float y0 = MathF.Round(box.Y + TextLayout.AlignY(align, box.Height, layout.Height));
        if (shadow)
        {
            float d = MathF.Max(1, MathF.Round(size / 16));
            DrawPass(slot, box, align, y0, new Color32(0, 0, 0, 170), alpha, new Vector2(d, d), true);
        }
        DrawPass(slot, box, align, y0, color, alpha, Vector2.Zero, false);
        int last = layout.Lines.Count - 1;
        if (last < 0) return new Vector2(box.X + TextLayout.AlignX(align, box.Width, 0), y0);
        var line = layout.Lines[last];
        float lx = MathF.Round(box.X + TextLayout.AlignX(align, box.Width, line.Width));
        return new Vector2(lx + layout.EndX, y0 + last * layout.LineHeight);
    }

    private void DrawPass(TextSlot slot, Rect box, TextAnchor align, float y0, Color32 baseColor, float alpha, Vector2 offset, bool shadow)
    {
        var layout = slot.Layout;
        var glyphs = layout.Glyphs;
        var atlas = slot.Atlas;
        float k = atlas != null ? layout.Size / atlas.PixelSize : 1;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float lx = MathF.Round(box.X + TextLayout.AlignX(align, box.Width, line.Width)) + offset.X;
            float top = y0 + li * layout.LineHeight + offset.Y;
            for (int gi = line.First; gi < line.First + line.Count; gi++)
            {
                var g = glyphs[gi];
                if (TextLayout.IsSpace(g.Codepoint)) continue;
                Color32 c = shadow ? baseColor : g.Color is { } rc ? rc with { A = (byte)(rc.A * baseColor.A / 255) } : baseColor;
                byte a = (byte)Math.Clamp(c.A * alpha, 0, 255);
                if (a == 0) continue;
                var tint = new Color(c.R, c.G, c.B, a);
                float px = MathF.Round(lx + g.X);
                if (atlas == null)
                {
                    Raylib.DrawTextCodepoint(_fallbackFont, g.Codepoint, new Vector2(px, top), layout.Size, tint);
                    continue;
                }
                if (!atlas.TryGet(g.Codepoint, out var ag) || !ag.Visible) continue;
                var dst = new Rectangle(px + ag.OffsetX * k, top + ag.OffsetY * k, ag.Source.Width * k, ag.Source.Height * k);
                Raylib.DrawTexturePro(atlas.Texture, ag.Source, dst, Vector2.Zero, 0, tint);
                if (g.Bold)
                {
                    dst.X += 1;
                    Raylib.DrawTexturePro(atlas.Texture, ag.Source, dst, Vector2.Zero, 0, tint);
                }
            }
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            _atlases[i]?.Dispose();
            _atlases[i] = null;
        }
    }
}
