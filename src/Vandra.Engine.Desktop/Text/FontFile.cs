using System.Buffers.Binary;

namespace Vandra.Engine.Desktop.Text;

/// <summary>
/// One face of a TrueType or OpenType font, held as a standalone sfnt image (collections are
/// unpacked to face 0), with the metrics the layout needs: character map, advances and the
/// vertical metrics the rasteriser scales by. Every offset read from the file is bounds-checked.
/// </summary>
internal sealed class FontFile
{
    private const uint TagTtcf = 0x74746366; // "ttcf"
    private const uint TagOtto = 0x4F54544F; // "OTTO"
    private const uint TagTrue = 0x74727565; // "true"
    private const int MaxTables = 256;

    private readonly byte[] _data;
    private readonly ushort[] _advances;
    // Format 12 groups, or format 4 segments (glyph ids resolved through the file data).
    private readonly uint[] _groupStart, _groupEnd, _groupGlyph;
    private readonly int _cmap4Offset = -1, _segCount;

    private FontFile(string path, byte[] data, bool cff, int ascent, int descent, int lineGap, ushort[] advances,
        uint[] gs, uint[] ge, uint[] gg, int cmap4Offset, int segCount)
    {
        Path = path; _data = data; IsCff = cff;
        Ascent = ascent; Descent = descent; LineGap = lineGap;
        _advances = advances;
        _groupStart = gs; _groupEnd = ge; _groupGlyph = gg;
        _cmap4Offset = cmap4Offset; _segCount = segCount;
    }

    public string Path { get; }
    /// <summary>The standalone font image (what the rasteriser loads).</summary>
    public byte[] Data => _data;
    /// <summary>Outlines are CFF (OpenType "OTTO"); the image is then an .otf.</summary>
    public bool IsCff { get; }
    public string FileType => IsCff ? ".otf" : ".ttf";
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Pixels per font unit at a pixel height, as the rasteriser scales (ascent to descent = size).</summary>
    public float Scale(float pixelSize) => pixelSize / Math.Max(1, Ascent - Descent);

    /// <summary>Baseline below the top of the line box, in whole pixels as the rasteriser rounds it.</summary>
    public int BaselinePixels(int pixelSize) => (int)(Ascent * Scale(pixelSize));

    public bool Has(int codepoint) => GlyphIndex(codepoint) > 0;

    public float Advance(int codepoint, float pixelSize)
    {
        int g = GlyphIndex(codepoint);
        if (g <= 0 || _advances.Length == 0) return 0;
        return _advances[Math.Min(g, _advances.Length - 1)] * Scale(pixelSize);
    }

    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) return 0;
        uint c = (uint)codepoint;
        if (_groupStart.Length > 0)
        {
            int lo = 0, hi = _groupStart.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (c < _groupStart[mid]) hi = mid - 1;
                else if (c > _groupEnd[mid]) lo = mid + 1;
                else return (int)(_groupGlyph[mid] + (c - _groupStart[mid]));
            }
            return 0;
        }
        if (_cmap4Offset < 0 || c > 0xFFFF) return 0;
        return Format4Lookup(c);
    }

    private int Format4Lookup(uint c)
    {
        var d = _data.AsSpan();
        int seg = _segCount, endBase = _cmap4Offset + 14, startBase = endBase + seg * 2 + 2;
        int deltaBase = startBase + seg * 2, rangeBase = deltaBase + seg * 2;
        int lo = 0, hi = seg - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(d, endBase + mid * 2) < c) lo = mid + 1; else hi = mid;
        }
        uint end = U16(d, endBase + lo * 2), start = U16(d, startBase + lo * 2);
        if (c > end || c < start) return 0;
        int delta = (short)U16(d, deltaBase + lo * 2);
        int rangePos = rangeBase + lo * 2;
        uint rangeOffset = U16(d, rangePos);
        if (rangeOffset == 0) return (int)((c + delta) & 0xFFFF);
        long at = rangePos + rangeOffset + 2L * (c - start);
        if (at < 0 || at + 2 > d.Length) return 0;
        uint g = U16(d, (int)at);
        return g == 0 ? 0 : (int)((g + delta) & 0xFFFF);
    }

    // Loading -------------------------------------------------------------------------------

    /// <summary>Reads a font file (face 0 of a collection); null when it is missing or malformed.</summary>
    public static FontFile? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < 12 || info.Length > 256L * 1024 * 1024) return null;
            return Parse(path, File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Parses a font image (a collection is reduced to face 0); null when malformed.</summary>
    public static FontFile? Parse(string path, byte[] file)
    {
        try
        {
            var sfnt = IsCollection(file) ? ExtractFace(file, 0) : file;
            return ParseSfnt(path, sfnt);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    public static bool IsCollection(ReadOnlySpan<byte> file) => file.Length >= 12 && U32(file, 0) == TagTtcf;

    /// <summary>
    /// Copies one face of a collection into a standalone font: the same header, its tables
    /// laid out after a new table directory, each on a 4-byte boundary.
    /// </summary>
    public static byte[] ExtractFace(byte[] ttc, int index)
    {
        var d = ttc.AsSpan();
        if (!IsCollection(d)) throw new FormatException("not a font collection");
        uint numFonts = U32(d, 8);
        if (numFonts == 0 || numFonts > 1024 || index < 0 || index >= numFonts) throw new FormatException("bad face index");
        Need(d, 12, 4 * (int)numFonts);
        int face = Offset(d, U32(d, 12 + 4 * index));
        Need(d, face, 12);
        int numTables = U16(d, face + 4);
        if (numTables == 0 || numTables > MaxTables) throw new FormatException("bad table count");
        Need(d, face + 12, 16 * numTables);

        int headerSize = 12 + 16 * numTables;
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = face + 12 + 16 * i;
            int off = Offset(d, U32(d, rec + 8));
            int len = (int)Math.Min(U32(d, rec + 12), int.MaxValue);
            Need(d, off, len);
            total += (len + 3) & ~3;
        }
        if (total > int.MaxValue) throw new FormatException("face too large");

        var o = new byte[total];
        d.Slice(face, 12).CopyTo(o);
        int pos = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = face + 12 + 16 * i;
            int off = (int)U32(d, rec + 8);
            int len = (int)U32(d, rec + 12);
            int outRec = 12 + 16 * i;
            d.Slice(rec, 8).CopyTo(o.AsSpan(outRec)); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(outRec + 8), (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(outRec + 12), (uint)len);
            d.Slice(off, len).CopyTo(o.AsSpan(pos));
            pos += (len + 3) & ~3;
        }
        return o;
    }

    private static FontFile ParseSfnt(string path, byte[] data)
    {
        var d = data.AsSpan();
        Need(d, 0, 12);
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != TagOtto && version != TagTrue) throw new FormatException("not a font");
        int numTables = U16(d, 4);
        if (numTables == 0 || numTables > MaxTables) throw new FormatException("bad table count");
        Need(d, 12, 16 * numTables);
        int cmap = -1, hhea = -1, hmtx = -1, cmapLen = 0, hheaLen = 0, hmtxLen = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(d, rec);
            int off = Offset(d, U32(d, rec + 8));
            int len = (int)Math.Min(U32(d, rec + 12), int.MaxValue);
            Need(d, off, len);
            switch (tag)
            {
                case 0x636D6170: cmap = off; cmapLen = len; break; // cmap
                case 0x68686561: hhea = off; hheaLen = len; break; // hhea
                case 0x686D7478: hmtx = off; hmtxLen = len; break; // hmtx
            }
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0 || hheaLen < 36) throw new FormatException("missing tables");

        int ascent = (short)U16(d, hhea + 4), descent = (short)U16(d, hhea + 6), lineGap = (short)U16(d, hhea + 8);
        if (ascent - descent <= 0) throw new FormatException("bad vertical metrics");
        int numH = U16(d, hhea + 34);
        numH = Math.Min(numH, hmtxLen / 4);
        var adv = new ushort[numH];
        for (int i = 0; i < numH; i++) adv[i] = U16(d, hmtx + 4 * i);

        // Character map: a full-range table (format 12) if there is one, else the BMP table (format 4).
        Need(d, cmap, 4);
        int nSub = U16(d, cmap + 2);
        Need(d, cmap + 4, 8 * nSub);
        int best12 = -1, best4 = -1;
        for (int i = 0; i < nSub; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            long sub = cmap + (long)U32(d, rec + 4);
            if (sub + 4 > cmap + cmapLen) continue;
            int format = U16(d, (int)sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && best12 < 0) best12 = (int)sub;
            else if (format == 4 && best4 < 0) best4 = (int)sub;
        }

        uint[] gs = [], ge = [], gg = [];
        int cmap4 = -1, segCount = 0;
        if (best12 >= 0)
        {
            Need(d, best12, 16);
            uint n = U32(d, best12 + 12);
            if (n > 1_000_000) throw new FormatException("bad cmap");
            Need(d, best12 + 16, (int)n * 12);
            gs = new uint[n]; ge = new uint[n]; gg = new uint[n];
            for (int i = 0; i < n; i++)
            {
                int g = best12 + 16 + 12 * i;
                gs[i] = U32(d, g); ge[i] = U32(d, g + 4); gg[i] = U32(d, g + 8);
                if (ge[i] < gs[i] || (i > 0 && gs[i] <= ge[i - 1])) throw new FormatException("bad cmap groups");
            }
        }
        else if (best4 >= 0)
        {
            Need(d, best4, 14);
            segCount = U16(d, best4 + 6) / 2;
            if (segCount == 0) throw new FormatException("bad cmap");
            int len = U16(d, best4 + 2);
            Need(d, best4, Math.Max(len, 16 + segCount * 8));
            cmap4 = best4;
        }
        else throw new FormatException("no unicode cmap");

        return new FontFile(path, data, version == TagOtto, ascent, descent, lineGap, adv, gs, ge, gg, cmap4, segCount);
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    private static int Offset(ReadOnlySpan<byte> d, uint off)
    {
        if (off > (uint)d.Length) throw new FormatException("offset out of range");
        return (int)off;
    }

    private static void Need(ReadOnlySpan<byte> d, int at, int len)
    {
        if (at < 0 || len < 0 || (long)at + len > d.Length) throw new FormatException("truncated font");
    }
}
