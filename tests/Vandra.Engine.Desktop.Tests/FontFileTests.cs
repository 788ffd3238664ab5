using System.Buffers.Binary;
using Vandra.Engine.Desktop.Text;

namespace Vandra.Engine.Desktop.Tests;

/// <summary>Builds small sfnt images: cmap (format 4 and optionally 12), hhea and hmtx.</summary>
internal static class FakeFont
{
    // Glyphs: A..C -> 1..3 (delta), U+4E00..U+4E01 -> 10, 11 (through the glyph id array), U+1F600 -> 12 (format 12 only).
    public static byte[] Build(short ascent = 800, short descent = -200, bool withFormat12 = false, bool cff = false)
    {
        var cmap = Cmap(withFormat12);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descent);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 13);
        var hmtx = new byte[13 * 4];
        for (int g = 0; g < 13; g++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)(100 * g));
        return Sfnt(cff ? 0x4F54544Fu : 0x00010000u, [("cmap", cmap), ("hhea", hhea), ("hmtx", hmtx)]);
    }

    public static byte[] Sfnt(uint version, (string Tag, byte[] Data)[] tables)
    {
        int n = tables.Length;
        int pos = 12 + 16 * n;
        var offsets = new int[n];
        for (int i = 0; i < n; i++) { offsets[i] = pos; pos += (tables[i].Data.Length + 3) & ~3; }
        var o = new byte[pos];
        BinaryPrimitives.WriteUInt32BigEndian(o, version);
        BinaryPrimitives.WriteUInt16BigEndian(o.AsSpan(4), (ushort)n);
        for (int i = 0; i < n; i++)
        {
            int r = 12 + 16 * i;
            for (int k = 0; k < 4; k++) o[r + k] = (byte)tables[i].Tag[k];
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(r + 8), (uint)offsets[i]);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(r + 12), (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(o, offsets[i]);
        }
        return o;
    }

    /// <summary>A collection of the given standalone faces (their table offsets moved to the collection).</summary>
    public static byte[] Collection(params byte[][] faces)
    {
        int header = 12 + 4 * faces.Length;
        var starts = new int[faces.Length];
        int pos = header;
        for (int i = 0; i < faces.Length; i++) { starts[i] = pos; pos += (faces[i].Length + 3) & ~3; }
        var o = new byte[pos];
        "ttcf"u8.CopyTo(o);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + 4 * i), (uint)starts[i]);
            faces[i].CopyTo(o, starts[i]);
            int nt = BinaryPrimitives.ReadUInt16BigEndian(faces[i].AsSpan(4));
            for (int t = 0; t < nt; t++)
            {
                var rec = o.AsSpan(starts[i] + 12 + 16 * t + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(rec, BinaryPrimitives.ReadUInt32BigEndian(rec) + (uint)starts[i]);
            }
        }
        return o;
    }

    private static byte[] Cmap(bool withFormat12)
    {
        // Format 4: segments [A..C] delta, [4E00..4E01] range offset, [FFFF] end.
        ushort[] end = [0x43, 0x4E01, 0xFFFF], start = [0x41, 0x4E00, 0xFFFF];
        short[] delta = [unchecked((short)(1 - 0x41)), 0, 1];
        int seg = 3;
        var f4 = new List<byte>();
        void U16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
        U16(f4, 4); U16(f4, 0); U16(f4, 0); U16(f4, seg * 2); U16(f4, 4); U16(f4, 1); U16(f4, 2);
        foreach (var e in end) U16(f4, e);
        U16(f4, 0);
        foreach (var s in start) U16(f4, s);
        foreach (var d in delta) U16(f4, d);
        // idRangeOffset: segment 1 points at the glyph id array right after the offsets (2 entries away).
        U16(f4, 0); U16(f4, 4); U16(f4, 0);
        U16(f4, 10); U16(f4, 11);
        var f4a = f4.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(f4a.AsSpan(2), (ushort)f4a.Length);

        var f12 = new List<byte>();
        if (withFormat12)
        {
            void U32(List<byte> l, uint v) { l.Add((byte)(v >> 24)); l.Add((byte)(v >> 16)); l.Add((byte)(v >> 8)); l.Add((byte)v); }
            (uint s, uint e, uint g)[] groups = [(0x41, 0x43, 1), (0x4E00, 0x4E01, 10), (0x1F600, 0x1F600, 12)];
            U16(f12, 12); U16(f12, 0); U32(f12, (uint)(16 + 12 * groups.Length)); U32(f12, 0); U32(f12, (uint)groups.Length);
            foreach (var g in groups) { U32(f12, g.s); U32(f12, g.e); U32(f12, g.g); }
        }
        int nSub = withFormat12 ? 2 : 1;
        var cm = new List<byte>();
        U16(cm, 0); U16(cm, nSub);
        int off = 4 + 8 * nSub;
        U16(cm, 3); U16(cm, 1); cm.AddRange(BitConverter.IsLittleEndian ? BitConverter.GetBytes((uint)off).Reverse() : BitConverter.GetBytes((uint)off));
        if (withFormat12) { U16(cm, 3); U16(cm, 10); var o12 = (uint)(off + f4a.Length); cm.AddRange(BitConverter.GetBytes(o12).Reverse()); }
        cm.AddRange(f4a);
        cm.AddRange(f12);
        return cm.ToArray();
    }
}

public class FontFileTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Character_map_resolves_delta_range_offset_and_full_range_tables(bool format12)
    {
        var f = FontFile.Parse("fake", FakeFont.Build(withFormat12: format12))!;
        Assert.NotNull(f);
        Assert.Equal(1, f.GlyphIndex('A'));
        Assert.Equal(3, f.GlyphIndex('C'));
        Assert.Equal(0, f.GlyphIndex('D'));
        Assert.Equal(10, f.GlyphIndex(0x4E00));
        Assert.Equal(11, f.GlyphIndex(0x4E01));
        Assert.Equal(0, f.GlyphIndex(0x4E02));
        Assert.Equal(format12 ? 12 : 0, f.GlyphIndex(0x1F600));
        Assert.Equal(0, f.GlyphIndex(-1));
        Assert.Equal(0, f.GlyphIndex(0x110000));
    }

    [Fact]
    public void Advances_scale_so_ascent_to_descent_is_the_pixel_size()
    {
        var f = FontFile.Parse("fake", FakeFont.Build(ascent: 800, descent: -200))!;
        // Glyph 10 advances 1000 units; 1000 units = 20 px at 20 px.
        Assert.Equal(20f, f.Advance(0x4E00, 20), 3);
        Assert.Equal(2f, f.Advance('A', 20), 3);
        Assert.Equal(0f, f.Advance('Z', 20));
        Assert.Equal(16, f.BaselinePixels(20));
        Assert.Equal(".ttf", f.FileType);
        Assert.Equal(".otf", FontFile.Parse("fake", FakeFont.Build(cff: true))!.FileType);
    }

    [Fact]
    public void A_face_extracted_from_a_collection_is_a_standalone_font_with_its_own_tables()
    {
        var face0 = FakeFont.Build(ascent: 800);
        var face1 = FakeFont.Build(ascent: 900, withFormat12: true);
        var ttc = FakeFont.Collection(face0, face1);
        Assert.True(FontFile.IsCollection(ttc));

        var one = FontFile.ExtractFace(ttc, 1);
        Assert.False(FontFile.IsCollection(one));
        // Tables start on 4-byte boundaries inside the new file and hold the same bytes as the face's own.
        int n = BinaryPrimitives.ReadUInt16BigEndian(one.AsSpan(4));
        for (int t = 0; t < n; t++)
        {
            int rec = 12 + 16 * t;
            uint off = BinaryPrimitives.ReadUInt32BigEndian(one.AsSpan(rec + 8));
            uint len = BinaryPrimitives.ReadUInt32BigEndian(one.AsSpan(rec + 12));
            Assert.Equal(0u, off % 4);
            Assert.True(off + len <= one.Length);
            uint srcOff = BinaryPrimitives.ReadUInt32BigEndian(face1.AsSpan(rec + 8));
            Assert.True(one.AsSpan((int)off, (int)len).SequenceEqual(face1.AsSpan((int)srcOff, (int)len)));
        }
        var parsed = FontFile.Parse("ttc", ttc)!; // a collection parses as its face 0
        Assert.Equal(800, parsed.Ascent);
        Assert.Equal(900, FontFile.Parse("one", one)!.Ascent);
        Assert.Equal(12, FontFile.Parse("one", one)!.GlyphIndex(0x1F600));
        Assert.Throws<FormatException>(() => FontFile.ExtractFace(ttc, 2));
        Assert.Throws<FormatException>(() => FontFile.ExtractFace(face0, 0));
    }

    public static IEnumerable<object[]> Corruptions()
    {
        var good = FakeFont.Build(withFormat12: true);
        yield return [Array.Empty<byte>()];
        yield return [good[..11]];
        yield return [good[..40]];
        yield return [good[..(good.Length - 10)]];
        var badVersion = (byte[])good.Clone(); badVersion[0] = 0x7F; yield return [badVersion];
        var hugeTables = (byte[])good.Clone(); BinaryPrimitives.WriteUInt16BigEndian(hugeTables.AsSpan(4), 0xFFFF); yield return [hugeTables];
        var badOffset = (byte[])good.Clone(); BinaryPrimitives.WriteUInt32BigEndian(badOffset.AsSpan(12 + 8), 0xFFFFFFF0); yield return [badOffset];
        var badLength = (byte[])good.Clone(); BinaryPrimitives.WriteUInt32BigEndian(badLength.AsSpan(12 + 12), 0x7FFFFFFF); yield return [badLength];
        var flatMetrics = FakeFont.Build(ascent: 0, descent: 0); yield return [flatMetrics];
        var ttc = FakeFont.Collection(good);
        var ttcBadFace = (byte[])ttc.Clone(); BinaryPrimitives.WriteUInt32BigEndian(ttcBadFace.AsSpan(12), 0xFFFFFF00); yield return [ttcBadFace];
        var ttcManyFaces = (byte[])ttc.Clone(); BinaryPrimitives.WriteUInt32BigEndian(ttcManyFaces.AsSpan(8), 100000); yield return [ttcManyFaces];
        var rnd = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            var noisy = (byte[])good.Clone();
            for (int k = 0; k < 8; k++) noisy[rnd.Next(noisy.Length)] = (byte)rnd.Next(256);
            yield return [noisy];
        }
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Malformed_files_are_refused_or_read_within_bounds(byte[] data)
    {
        var f = FontFile.Parse("bad", data);
        if (f == null) return;
        // Whatever survives must answer lookups without reading outside the file.
        for (int cp = 0; cp < 0x200; cp++) f.Advance(cp, 16);
        f.GlyphIndex(0x4E00); f.GlyphIndex(0x1F600); f.GlyphIndex(0xFFFF);
    }

    [Fact]
    public void The_installed_CJK_font_reads_from_its_collection()
    {
        var path = FontSet.KnownCjkPaths.FirstOrDefault(File.Exists);
        if (path == null) return; // no CJK font on this machine
        var f = FontFile.Load(path)!;
        Assert.NotNull(f);
        Assert.True(FontSet.CoversCjk(f));
        foreach (var ch in "欢迎来到海岛金币不足角色解锁成功Coins1200!") Assert.True(f.Has(ch), $"missing {ch}");
        Assert.True(f.Advance('中', 48) > 40);
    }

    [Fact]
    public void Missing_or_unreadable_files_give_null()
    {
        Assert.Null(FontFile.Load("/nonexistent/font.ttf"));
        var tmp = Path.GetTempFileName();
        try
        {
            File.WriteAllText(tmp, "not a font at all, just some text that is long enough");
            Assert.Null(FontFile.Load(tmp));
        }
        finally { File.Delete(tmp); }
    }
}
