/*
 * Converts a bundle's table between its in-memory form and the bytes at the front of a bundle.
 * Encode writes the table first, then puts a preamble holding its length and checksum before it.
 * In the other direction, the Stream and SafeFileHandle overloads of Read wrap their source in a
 * ReadAt delegate and share one routine, which checks the preamble, loads and checksums the table,
 * has Parse decode it, and then compares the data length with the bytes present. Parse pulls
 * fields through Reader, which keeps the position and bounds each access, so Parse must take
 * fields in the order Encode writes them. Entry data is neither read nor checksummed here.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace VyxShell.Engine.Bundles;

/// <summary>
/// The table of a bundle (name, dependencies, entries) and its binary form (see <see cref="BundleFormat"/>).
/// Reading checks every count, length and offset against the bytes that are really there, so a bad
/// file gives a <see cref="BundleException"/> and never a huge allocation or an out-of-range access.
/// </summary>
public sealed class BundleHeader
{
    /// <summary>
    /// No byte order mark, and invalid text throws instead of becoming replacement characters.
    /// Encoding therefore fails on an unpaired surrogate, and decoding raises the exception that
    /// Reader.Str turns into a BundleException.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Keeps the lists it is given without copying them. A header built this way has a null Index
    /// and a DataStart of 0; only reading sets those two.
    /// </summary>
    public BundleHeader(string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleEntry> entries, ulong dataLength)
    {
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
        DataLength = dataLength;
    }

    public string Name { get; }
    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<BundleEntry> Entries { get; }
    public ulong DataLength { get; }

    /// <summary>Entries by path (filled when read from a file).</summary>
    internal Dictionary<string, BundleEntry>? Index { get; private set; }

    /// <summary>Bytes from the bundle's start to the start of its data section.</summary>
    public long DataStart { get; private set; }

    /// <summary>Preamble + table, ready to be written in front of the data.</summary>
    public byte[] Encode()
    {
        var table = new MemoryStream();
        var w = new BinaryWriter(table, StrictUtf8);
        w.Write(DataLength);
        WriteString(w, Name);
        if (Dependencies.Count > BundleFormat.MaxDependencies)
            throw new InvalidOperationException($"too many dependencies ({Dependencies.Count})");
        // The cast cannot wrap, because the check above caps the count at 4096.
        w.Write((ushort)Dependencies.Count);
        foreach (string d in Dependencies) WriteString(w, d);
        w.Write((uint)Entries.Count);
        foreach (BundleEntry e in Entries)
        {
            WriteString(w, e.Path);
            WriteString(w, e.TypeName);
            w.Write(e.Compressed ? BundleFormat.EntryFlagLz4 : (byte)0);
            w.Write(e.Offset);
            w.Write(e.Length);
            w.Write(e.StoredLength);
            w.Write(e.Crc);
        }
        // Pushes out whatever the writer still holds before the table's length and bytes are
        // taken.
        w.Flush();
        if (table.Length > BundleFormat.MaxTableLength)
            throw new InvalidOperationException($"bundle table too large ({table.Length} bytes)");
        byte[] tableBytes = table.ToArray();
        var result = new byte[BundleFormat.PreambleSize + tableBytes.Length];
        BundleFormat.Magic.CopyTo(result);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(4), BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(6), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)tableBytes.Length);
        // The checksum covers the table alone, not the preamble. The stored bytes of each entry
        // are covered by that entry's own Crc.
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), Crc32C.Compute(tableBytes));
        tableBytes.CopyTo(result, BundleFormat.PreambleSize);
        return result;
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        byte[] b = StrictUtf8.GetBytes(s);
        // The limit counts encoded bytes, not characters: 2049 two-byte letters make 4098 bytes
        // and are refused. It also keeps the length within the u16 prefix.
        if (b.Length > BundleFormat.MaxStringBytes)
            throw new InvalidOperationException($"name too long ({b.Length} bytes): {s[..Math.Min(s.Length, 80)]}...");
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    /// <summary>Reads <c>buffer.Length</c> bytes at an absolute position, or fewer at the end of the file.</summary>
    internal delegate int ReadAt(Span<byte> buffer, long position);

    /// <summary>Reads and validates the header of the bundle that starts at <paramref name="offset"/> in <paramref name="stream"/>.</summary>
    /// <param name="file">Name used in error messages.</param>
    public static BundleHeader Read(Stream stream, long offset, string file) =>
        Read((buffer, pos) =>
        {
            // Needs a seekable stream and leaves its position moved.
            stream.Position = pos;
            int total = 0;
            while (total < buffer.Length)
            {
                // A stream may return fewer bytes than asked before its end, so the loop goes on
                // until the buffer is full or a read gives nothing. The short total is how the
                // caller detects truncation.
                int n = stream.Read(buffer[total..]);
                if (n <= 0) break;
                total += n;
            }
            return total;
        }, stream.Length, offset, file);

    internal static BundleHeader Read(SafeFileHandle handle, long offset, string file) =>
        Read((buffer, pos) =>
        {
            int total = 0;
            while (total < buffer.Length)
            {
                // Each read names its own file position, so no shared position is moved; adding
                // total resumes after a partial read.
                int n = RandomAccess.Read(handle, buffer[total..], pos + total);
                if (n <= 0) break;
                total += n;
            }
            return total;
        }, RandomAccess.GetLength(handle), offset, file);

    /// <summary>
    /// The order of checks matters: each length is tested against its limit and the bytes available
    /// before anything is allocated or sliced with it.
    /// </summary>
    internal static BundleHeader Read(ReadAt readAt, long fileLength, long offset, string file)
    {
        if (offset < 0 || offset > fileLength)
            throw new BundleException(file, $"offset {offset} is outside the file ({fileLength} bytes)");
        long available = fileLength - offset;
        if (available == 0) throw new BundleException(file, "file is empty" + (offset > 0 ? $" after offset {offset}" : ""));
        Span<byte> pre = stackalloc byte[BundleFormat.PreambleSize];
        int got = readAt(pre, offset);
        // Compares only as much of the magic as was read, so a short file gets the fitting error:
        // one holding just "VY" is reported as truncated, one holding "PK" as not a bundle.
        int magicBytes = Math.Min(got, 4);
        if (!pre[..magicBytes].SequenceEqual(BundleFormat.Magic[..magicBytes]))
            throw new BundleException(file, "not a bundle file (bad magic)" + (offset > 0 ? $" at offset {offset}" : ""));
        if (got < BundleFormat.PreambleSize)
            throw new BundleException(file, $"truncated: {available} bytes, shorter than the {BundleFormat.PreambleSize}-byte preamble");

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(pre[4..]);
        if (version != BundleFormat.Version)
            throw new BundleException(file, $"unsupported format version {version} (expected {BundleFormat.Version})");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(pre[6..]);
        if (flags != 0) throw new BundleException(file, $"unknown header flags 0x{flags:x4}");
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(pre[8..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(pre[12..]);
        if (tableLength > BundleFormat.MaxTableLength)
            throw new BundleException(file, $"corrupted header: table length {tableLength} exceeds the limit");
        // Both sides are compared as long. With 100 bytes available, a table of 84 still fits and
        // 85 is refused.
        if (tableLength > available - BundleFormat.PreambleSize)
            throw new BundleException(file, $"truncated: table of {tableLength} bytes, but only {available - BundleFormat.PreambleSize} bytes follow the preamble");

        var table = new byte[tableLength];
        if (readAt(table, offset + BundleFormat.PreambleSize) != table.Length)
            throw new BundleException(file, "truncated while reading the table");
        // Checked before parsing, so random damage is reported as a checksum mismatch and not as
        // some odd field value. Parse still validates everything, since a matching checksum does
        // not prove the fields make sense.
        if (Crc32C.Compute(table) != tableCrc)
            throw new BundleException(file, "corrupted header: table checksum mismatch");

        var header = Parse(table, file);
        // Relative to the bundle's start: a 200-byte table gives 216, and the bundle's offset must
        // be added to get a file position.
        header.DataStart = BundleFormat.PreambleSize + (long)tableLength;
        // Cannot be negative, as the table was shown to fit above, so the casts to ulong below
        // keep its value.
        long dataAvailable = available - header.DataStart;
        if (header.DataLength > (ulong)dataAvailable)
            throw new BundleException(file, $"truncated: data section of {header.DataLength} bytes, but only {dataAvailable} bytes present");
        // A bundle runs to the end of its file; extra bytes mean a wrong offset or a damaged file.
        if (header.DataLength < (ulong)dataAvailable)
            throw new BundleException(file, $"{(ulong)dataAvailable - header.DataLength} unexpected bytes after the bundle's data"
                + (offset == 0 ? " (a protected file opened without its offset?)" : ""));
        return header;
    }

    private static BundleHeader Parse(byte[] table, string file)
    {
        var r = new Reader(table, file);
        ulong dataLength = r.U64();
        string name = r.Str();
        int depCount = r.U16();
        if (depCount > BundleFormat.MaxDependencies) throw r.Bad($"dependency count {depCount} exceeds the limit");
        var deps = new string[depCount];
        for (int i = 0; i < depCount; i++) deps[i] = r.Str();

        uint entryCount = r.U32();
        // Bounds the allocations below by the bytes present. An entry takes at least 25 bytes, so
        // 100 remaining bytes allow at most 4. Dividing avoids the overflow that multiplying the
        // count could cause.
        if (entryCount > (uint)(r.Remaining / BundleFormat.MinEntryBytes))
            throw r.Bad($"entry count {entryCount} does not fit in the table");
        var entries = new BundleEntry[entryCount];
        var index = new Dictionary<string, BundleEntry>((int)entryCount, StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++)
        {
            string path = r.Str();
            string type = r.TypeName();
            byte eflags = r.U8();
            ulong offset = r.U64();
            uint length = r.U32();
            uint stored = r.U32();
            uint crc = r.U32();
            if (path.Length == 0) throw r.Bad($"entry {i} has an empty asset path");
            if (type.Length == 0) throw r.Bad($"entry '{path}' has an empty type");
            if ((eflags & ~BundleFormat.EntryFlagLz4) != 0) throw r.Bad($"entry '{path}' has unknown flags 0x{eflags:x2}");
            bool lz4 = (eflags & BundleFormat.EntryFlagLz4) != 0;
            if (length > BundleFormat.MaxEntryLength || stored > BundleFormat.MaxEntryLength)
                throw r.Bad($"entry '{path}' length {length}/{stored} exceeds the limit");
            if (!lz4 && length != stored) throw r.Bad($"entry '{path}' stored length {stored} differs from length {length}");
            // The product is computed as long and cannot overflow. Ten stored bytes may claim up
            // to 10 * 256 + 64 = 2624; the added 64 leaves room for tiny blocks.
            if (lz4 && length > stored * BundleFormat.MaxLz4Ratio + 64)
                throw r.Bad($"entry '{path}' claims {length} bytes from {stored} compressed bytes");
            // Offset is tested first so the subtraction cannot wrap, whereas offset + stored
            // could. With 100 data bytes, an entry at offset 90 may store at most 10.
            if (offset > dataLength || stored > dataLength - offset)
                throw r.Bad($"entry '{path}' (offset {offset}, {stored} bytes) lies outside the data section of {dataLength} bytes");
            // Normalized before the duplicate test, so "UI/A" and "ui/a" collide. Index compares
            // ordinally, so a lookup must use a normalized path too.
            path = BundleFormat.NormalizePath(path);
            var entry = new BundleEntry
            {
                Path = path, TypeName = type, Compressed = lz4, Offset = offset,
                Length = length, StoredLength = stored, Crc = crc, Index = i,
            };
            if (!index.TryAdd(path, entry)) throw r.Bad($"duplicate entry '{path}'");
            entries[i] = entry;
        }
        // The entries must use up the table exactly; leftovers mean the counts and the contents
        // disagree.
        if (r.Remaining != 0) throw r.Bad($"{r.Remaining} unexpected bytes after the entries");
        return new BundleHeader(name, deps, entries, dataLength) { Index = index };
    }

    /// <summary>Bounded little-endian reader over the table bytes.</summary>
    private ref struct Reader
    {
        /// <summary>
        /// Use one local Reader throughout: a copy would advance its own _pos and leave the first
        /// one behind.
        /// </summary>
        private readonly ReadOnlySpan<byte> _data;
        private readonly string _file;
        private int _pos;

        public Reader(ReadOnlySpan<byte> data, string file) { _data = data; _file = file; _pos = 0; }

        public readonly int Remaining => _data.Length - _pos;

        public readonly BundleException Bad(string why) => new(_file, "corrupted header: " + why);

        private ReadOnlySpan<byte> Take(int n)
        {
            // Every read of a field passes through this check or an equal one, so _pos never
            // passes the end and Remaining never goes negative.
            if (n > Remaining) throw Bad("table ends inside a record");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        /// <summary>A type name; the built-in ones come back as shared strings.</summary>
        public string TypeName()
        {
            int save = _pos;
            int n = U16();
            // The longest built-in names, "material" and "template", have 8 bytes, so longer ones
            // skip the comparisons. Matching raw bytes avoids creating a new string for each
            // entry.
            if (n <= 8 && n <= Remaining)
            {
                var b = _data.Slice(_pos, n);
                string? known = b.SequenceEqual("text"u8) ? AssetTypes.Text
                    : b.SequenceEqual("texture"u8) ? AssetTypes.Texture
                    : b.SequenceEqual("sprite"u8) ? AssetTypes.Sprite
                    : b.SequenceEqual("material"u8) ? AssetTypes.Material
                    : b.SequenceEqual("template"u8) ? AssetTypes.Template
                    : null;
                if (known != null)
                {
                    _pos += n;
                    return known;
                }
            }
            // Steps back over the length prefix so that Str reads the whole string again and
            // applies its size, bounds and UTF-8 checks.
            _pos = save;
            return Str();
        }

        /// <summary>
        /// A zero length gives an empty string; Parse refuses that for asset paths and types, but
        /// accepts it for bundle and dependency names.
        /// </summary>
        public string Str()
        {
            int n = U16();
            if (n > BundleFormat.MaxStringBytes) throw Bad($"string of {n} bytes exceeds the limit");
            var bytes = Take(n);
            try { return StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException) { throw Bad("invalid UTF-8 in a name"); }
        }
    }
}
