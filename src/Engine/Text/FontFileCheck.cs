using System.Buffers.Binary;

namespace VyxShell.Engine;

/// <summary>
/// Structural checks of a TrueType/OpenType file before the rasterizer, which trusts every offset it
/// reads, sees it: the table directory, the tables the rasterizer uses lying inside the file, and the
/// glyph location table pointing inside the glyph table. A truncated or damaged file is refused with a
/// reason instead of being read out of bounds.
/// </summary>
internal static class FontFileCheck
{
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static bool Span(byte[] d, long offset, long length) => offset >= 0 && length >= 0 && offset + length <= d.Length;

    private static ushort U16(byte[] d, long at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)at, 2));
    private static uint U32(byte[] d, long at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)at, 4));

    /// <summary>Number of faces (1 for a plain file), or 0 with a reason.</summary>
    public static int Faces(byte[] data, out string? error)
    {
        error = null;
        if (data.Length < 12)
        {
            error = "too short";
            return 0;
        }
        if (U32(data, 0) != Tag("ttcf")) return 1;
        uint n = U32(data, 8);
        if (n == 0 || n > 256 || !Span(data, 12, n * 4L))
        {
            error = "bad collection header";
            return 0;
        }
        return (int)n;
    }

    /// <summary>The byte offset of face <paramref name="index"/>, or -1 with a reason.</summary>
    public static int FaceOffset(byte[] data, int index, out string? error)
    {
        int faces = Faces(data, out error);
        if (faces == 0) return -1;
        if (index < 0 || index >= faces)
        {
            error = $"no face {index} (the file has {faces})";
            return -1;
        }
        if (faces == 1 && U32(data, 0) != Tag("ttcf")) return 0;
        uint at = U32(data, 12 + index * 4);
        if (!Span(data, at, 12))
        {
            error = "face offset outside the file";
            return -1;
        }
        return (int)at;
    }

    /// <summary>Whether the face at <paramref name="offset"/> is safe to hand to the rasterizer; otherwise why not.</summary>
    public static bool Check(byte[] d, int offset, out string? error)
    {
        error = null;
        if (!Span(d, offset, 12)) return Fail(out error, "no table directory");
        uint version = U32(d, offset);
        if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true")) return Fail(out error, "not a TrueType/OpenType face");
        int tables = U16(d, offset + 4);
        if (tables == 0 || tables > 512 || !Span(d, offset + 12, tables * 16L)) return Fail(out error, "bad table directory");
        var found = new Tables(tables);
        for (int i = 0; i < tables; i++)
        {
            long rec = offset + 12 + i * 16L;
            uint tag = U32(d, rec), at = U32(d, rec + 8), len = U32(d, rec + 12);
            if (!Span(d, at, len)) return Fail(out error, $"table '{TagName(tag)}' lies outside the file");
            found.TryAdd(tag, new Table(at, len));
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!found.ContainsKey(Tag(need))) return Fail(out error, $"no '{need}' table");
        var head = found[Tag("head")];
        var hhea = found[Tag("hhea")];
        var maxp = found[Tag("maxp")];
        var hmtx = found[Tag("hmtx")];
        var cmap = found[Tag("cmap")];
        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6 || cmap.Length < 4) return Fail(out error, "a header table is too short");
        int glyphs = U16(d, maxp.Offset + 4);
        int hMetrics = U16(d, hhea.Offset + 34);
        if (hMetrics == 0 || hMetrics > glyphs || hmtx.Length < hMetrics * 4L) return Fail(out error, "bad horizontal metrics");
        // the character map's subtables
        int subtables = U16(d, cmap.Offset + 2);
        if (cmap.Length < 4 + subtables * 8L) return Fail(out error, "bad character map");
        for (int i = 0; i < subtables; i++)
        {
            uint sub = U32(d, cmap.Offset + 4 + i * 8L + 4);
            if (sub + 4 > cmap.Length) return Fail(out error, "character map subtable outside its table");
            int format = U16(d, cmap.Offset + sub);
            long subLength = format is 8 or 10 or 12 or 13 ? (cmap.Offset + sub + 8 <= d.Length ? U32(d, cmap.Offset + sub + 4) : uint.MaxValue)
                : U16(d, cmap.Offset + sub + 2);
            if (format != 14 && sub + subLength > cmap.Length) return Fail(out error, "character map subtable runs past its table");
        }
        if (found.TryGetValue(Tag("glyf"), out var glyf))
        {
            if (!found.TryGetValue(Tag("loca"), out var loca)) return Fail(out error, "glyph table without locations");
            bool longOffsets = U16(d, head.Offset + 50) != 0;
            long need = (glyphs + 1L) * (longOffsets ? 4 : 2);
            if (loca.Length < need) return Fail(out error, "glyph locations are cut short");
            for (int g = 0; g <= glyphs; g++)
            {
                long at = longOffsets ? U32(d, loca.Offset + g * 4L) : U16(d, loca.Offset + g * 2L) * 2L;
                if (at > glyf.Length) return Fail(out error, $"glyph {g} lies outside the glyph table");
            }
        }
        else if (!found.ContainsKey(Tag("CFF ")))
        {
            return Fail(out error, "no glyph outlines");
        }
        return true;
    }

    private readonly record struct Table(uint Offset, uint Length);

    // The table directory by tag, the first entry of a tag winning (a font has a few dozen tables, so a
    // search beats a hash table, and plain arrays need no code compiled at run time).
    private sealed class Tables(int capacity)
    {
        private readonly uint[] _tags = new uint[capacity];
        private readonly Table[] _tables = new Table[capacity];
        private int _count;

        public void TryAdd(uint tag, Table t)
        {
            if (ContainsKey(tag)) return;
            _tags[_count] = tag;
            _tables[_count++] = t;
        }

        public bool TryGetValue(uint tag, out Table t)
        {
            for (int i = 0; i < _count; i++)
            {
                if (_tags[i] != tag) continue;
                t = _tables[i];
                return true;
            }
            t = default;
            return false;
        }

        public bool ContainsKey(uint tag) => TryGetValue(tag, out _);

        public Table this[uint tag] => TryGetValue(tag, out var t) ? t : throw new KeyNotFoundException(TagName(tag));
    }

    private static bool Fail(out string? error, string why)
    {
        error = why;
        return false;
    }

    private static string TagName(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 255), (char)((tag >> 8) & 255), (char)(tag & 255)]);
}
