using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Vandra.Engine.Desktop.Text;

/// <summary>Where a glyph's picture is in its atlas and where it goes relative to the pen and the line top.</summary>
internal struct AtlasGlyph
{
    public Rectangle Source;
    public float OffsetX;
    public float OffsetY;
    public bool Visible;
}

/// <summary>
/// The glyphs of one pixel size in one texture that grows as text needs new characters:
/// requested characters are rasterised in a batch (<see cref="Flush"/>), packed on shelves and
/// uploaded row band by row band. The texture doubles in height when full; at the size limit it
/// starts over with only the characters in current use (<see cref="Generation"/> changes).
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Gutter = 2;
    private const int MaxHeight = 4096;

    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly HashSet<int> _pendingSet = new();
    private readonly List<int> _pending = new();
    private readonly List<int> _scratch = new();
    private byte[] _pixels;
    private readonly int _width;
    private int _height;
    private int _shelfX = Gutter, _shelfY = Gutter, _shelfH;
    private RlTexture _texture;
    private bool _hasTexture, _resized;
    private int _dirtyMin = int.MaxValue, _dirtyMax = -1;

    public GlyphAtlas(int pixelSize)
    {
        PixelSize = pixelSize;
        _width = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixelSize * 16)), 256, 2048);
        _height = Math.Max(64, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixelSize * 4)));
        _pixels = NewPixels(_width * _height);
    }

    // Every texel is white; only alpha varies, so filtering at glyph edges never darkens them.
    private static byte[] NewPixels(int texels)
    {
        var p = new byte[texels * 2];
        for (int i = 0; i < p.Length; i += 2) p[i] = 255;
        return p;
    }

    public int PixelSize { get; }
    public int Generation { get; private set; }
    public bool HasPending => _pending.Count > 0;
    public RlTexture Texture => _texture;
    public int GlyphCount => _glyphs.Count;

    public bool TryGet(int cp, out AtlasGlyph g) => _glyphs.TryGetValue(cp, out g);

    public void Request(int cp)
    {
        if (_glyphs.ContainsKey(cp) || !_pendingSet.Add(cp)) return;
        _pending.Add(cp);
    }

    /// <summary>Rasterises and uploads every requested character. Needs the window (GPU).</summary>
    public void Flush(FontSet fonts)
    {
        if (_pending.Count == 0) return;
        for (byte face = 1; face <= 2; face++)
        {
            var file = fonts.Face(face);
            _scratch.Clear();
            foreach (var cp in _pending)
            {
                if (fonts.FaceOf(cp) == face) _scratch.Add(cp);
            }
            if (_scratch.Count == 0 || file == null) continue;
            int baselineShift = 0;
            if (face == 2 && fonts.Primary != null) baselineShift = fonts.Primary.BaselinePixels(PixelSize) - file.BaselinePixels(PixelSize);
            Rasterise(file, _scratch, baselineShift);
        }
        // Characters no font has are remembered as blank.
        foreach (var cp in _pending) if (fonts.FaceOf(cp) == 0) _glyphs.TryAdd(cp, default);
        _pending.Clear();
        _pendingSet.Clear();
        Upload();
    }

    private void Rasterise(FontFile file, List<int> cps, int baselineShift)
    {
        var codepoints = CollectionsMarshal.AsSpan(cps);
        GlyphInfo* infos;
        fixed (byte* data = file.Data)
        fixed (int* cp = codepoints)
            infos = Raylib.LoadFontData(data, file.Data.Length, PixelSize, cp, codepoints.Length, FontType.Default);
        if (infos == null) return;
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref var gi = ref infos[i];
                var img = gi.Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || gi.Value != codepoints[i])
                {
                    _glyphs[codepoints[i]] = default;
                    continue;
                }
                if (!Place(img.Width, img.Height, out int x, out int y))
                {
                    Restart();
                    if (!Place(img.Width, img.Height, out x, out y)) { _glyphs[codepoints[i]] = default; continue; }
                }
                var src = (byte*)img.Data;
                for (int row = 0; row < img.Height; row++)
                {
                    int o = ((y + row) * _width + x) * 2;
                    for (int col = 0; col < img.Width; col++)
                    {
                        _pixels[o++] = 255;
                        _pixels[o++] = src[row * img.Width + col];
                    }
                }
                _dirtyMin = Math.Min(_dirtyMin, y - 1);
                _dirtyMax = Math.Max(_dirtyMax, y + img.Height + 1);
                // One pixel of empty margin is part of the quad so scaled glyphs fade out at the edge.
                _glyphs[codepoints[i]] = new AtlasGlyph
                {
                    Source = new Rectangle(x - 1, y - 1, img.Width + 2, img.Height + 2),
                    OffsetX = gi.OffsetX - 1,
                    OffsetY = gi.OffsetY + baselineShift - 1,
                    Visible = true,
                };
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Gutter > _width) return false;
        if (_shelfX + w + Gutter > _width)
        {
            _shelfY += _shelfH + Gutter;
            _shelfX = Gutter;
            _shelfH = 0;
        }
        while (_shelfY + h + Gutter > _height)
        {
            if (_height >= MaxHeight) return false;
            Grow();
        }
        x = _shelfX; y = _shelfY;
        _shelfX += w + Gutter;
        _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    private void Grow()
    {
        var bigger = NewPixels(_width * _height * 2);
        _pixels.CopyTo(bigger, 0);
        _pixels = bigger;
        _height *= 2;
        _resized = true;
    }

    /// <summary>Full at the size limit: forget every glyph; texts request theirs again.</summary>
    private void Restart()
    {
        _glyphs.Clear();
        _pixels = NewPixels(_width * _height);
        _shelfX = Gutter; _shelfY = Gutter; _shelfH = 0;
        _resized = true;
        Generation++;
    }

    private void Upload()
    {
        if (!_hasTexture || _resized)
        {
            if (_hasTexture)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(_texture);
            }
            fixed (byte* p = _pixels)
            {
                var image = new RlImage { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _hasTexture = true;
            _resized = false;
        }
        else if (_dirtyMax > _dirtyMin)
        {
            int y0 = Math.Max(0, _dirtyMin), y1 = Math.Min(_height, _dirtyMax);
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = &_pixels[y0 * _width * 2])
                Raylib.UpdateTextureRec(_texture, new Rectangle(0, y0, _width, y1 - y0), p);
        }
        _dirtyMin = int.MaxValue; _dirtyMax = -1;
    }

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
        _glyphs.Clear();
    }
}
