/*
 * Feeds damaged, cut, foreign and hand-forged files to the bundle reader and checks that each is
 * refused with a reason that fits. The layout behind the cases is a 16-byte preamble with magic,
 * version, flags, table length and table checksum, then the table with names and entries, then the
 * data section. Header faults must surface when the bundle is opened, data faults when the entry
 * is read. OpenDetached reports by throwing BundleException, while LoadFromFile and LoadAsset
 * return null and log an error.
 */
using System.Buffers.Binary;
using System.Text;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Tests.Bundles;

/// <summary>Truncated, corrupted, hostile and foreign files: always a BundleException (or a logged null), never a crash.</summary>
[Collection(BundleState.Name)]
public sealed class BundleDamageTests : IDisposable
{
    private readonly BundleTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Holds one compressed and one plain entry so both ways of reading are covered. B.bytes must
    /// stay last, since other tests damage or cut the end of the file to hit it.
    /// </summary>
    private static BundleWriter Small() => new BundleWriter("assets/test/small_ab") { Compress = true }
        .AddDependency("assets/test/dep_ab")
        .AddText("Assets/A.txt", string.Concat(Enumerable.Repeat("abcabcabc ", 30))) // compresses
        .AddBytes("Assets/B.bytes", [9, 8, 7, 6, 5, 4, 3, 2, 1]);                     // stored plain

    private string WriteBytes(byte[] bytes)
    {
        string path = _kit.File(Guid.NewGuid().ToString("N")[..8] + ".bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static BundleException OpenFails(string path, ulong offset = 0)
    {
        // Unload runs only if the open succeeds against expectation; it releases the file before
        // the assert fails.
        var e = Assert.Throws<BundleException>(() => AssetBundle.OpenDetached(path, offset).Unload(false));
        Assert.Equal(path, e.FilePath);
        Assert.Contains(path, e.Message);
        return e;
    }

    [Fact]
    public void Every_single_bit_flip_is_caught_where_it_lands()
    {
        // Flips one bit per byte, bit i % 8, so byte 10 gets 0x04. The outcome depends on the
        // place: in the header or table the open must fail, in the data only the entry that owns
        // the byte may fail.
        byte[] good = Small().ToArray();
        BundleHeader header;
        using (var ms = new MemoryStream(good)) header = BundleHeader.Read(ms, 0, "mem");
        Assert.True(header.Entries[0].Compressed);
        string cleanPath = WriteBytes(good);
        var clean = AssetBundle.OpenDetached(cleanPath);
        // Reference contents from the undamaged file, used to show that a flip in one entry leaves
        // the others readable.
        var expected = header.Entries.ToDictionary(e => e.Path, e => clean.ReadBytes(e.Path));
        clean.Unload(false);

        for (int i = 0; i < good.Length; i++)
        {
            byte[] bad = (byte[])good.Clone();
            bad[i] ^= (byte)(1 << (i % 8));
            string path = WriteBytes(bad);
            if (i < header.DataStart)
            {
                OpenFails(path);
                continue;
            }
            var b = AssetBundle.OpenDetached(path);
            long dataPos = i - header.DataStart;
            foreach (var e in header.Entries)
            {
                // Entry offsets count from DataStart, and the range uses StoredLength, the size on
                // disk, because the unpacked length of a compressed entry is larger. The end is
                // exclusive.
                bool hit = dataPos >= (long)e.Offset && dataPos < (long)e.Offset + e.StoredLength;
                if (hit)
                {
                    var x = Assert.Throws<BundleException>(() => b.ReadBytes(e.Path));
                    Assert.Contains("corrupted", x.Reason);
                }
                else
                {
                    Assert.Equal(expected[e.Path], b.ReadBytes(e.Path));
                }
            }
            // The bundle must let go of its file first, as Windows refuses to delete a file that
            // is open.
            b.Unload(false);
            File.Delete(path);
        }
    }

    [Fact]
    public void Every_truncation_is_refused_at_open()
    {
        byte[] good = Small().ToArray();
        for (int len = 0; len < good.Length; len++)
        {
            var e = OpenFails(WriteBytes(good[..len]));
            // The reason depends on where the cut falls, hence the alternatives; zero length has a
            // message of its own.
            Assert.Matches(len == 0 ? "empty" : "truncated|bad magic|checksum", e.Reason);
        }
    }

    /// <summary>
    /// Positions follow the layout: version at 4, flags at 7, table length at 8 to 11, its checksum
    /// at 12 to 15, and the table from 16. The table starts with an 8-byte data length and a 2-byte
    /// name length, so the name begins at 26.
    /// </summary>
    public static TheoryData<string, int, string> DamageCases() => new()
    {
        // case, position (negative: from the end), expected reason
        { "magic", 0, "not a bundle file" },
        { "version", 4, "unsupported format version" },
        { "flags", 7, "unknown header flags" },
        { "table length, low bit", 8, "checksum|truncated" },
        { "table length, high byte", 11, "exceeds the limit" },
        { "table checksum", 13, "checksum" },
        { "data length in the table", 16, "checksum" },
        { "bundle name", 26, "checksum" },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damaged_header_fields_are_named_in_the_error(string field, int pos, string reason)
    {
        byte[] bytes = Small().ToArray();
        // Position 11 is the high byte of the little-endian table length, so 0x80 there adds 2^31
        // and breaks the size limit. Elsewhere the lowest bit is enough.
        bytes[pos] ^= pos == 11 ? (byte)0x80 : (byte)0x01;
        var e = OpenFails(WriteBytes(bytes));
        // The expected reason is a pattern, since a table length that is off by one may be noticed
        // as a bad checksum or as a truncated file.
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(e.Reason, reason), $"{field}: {e.Reason}");
    }

    [Fact]
    public void Damaged_entry_gives_null_and_an_error_while_the_others_still_load()
    {
        byte[] bytes = Small().ToArray();
        bytes[^1] ^= 0x10; // last byte of B.bytes
        string path = WriteBytes(bytes);
        var b = AssetBundle.LoadFromFile(path)!;
        using var log = Log.Capture();
        Assert.Null(b.LoadAsset<TextAsset>("Assets/B.bytes"));
        Assert.True(log.Contains(LogLevel.Error, path));
        Assert.True(log.Contains(LogLevel.Error, "'assets/b.bytes' is corrupted"));
        Assert.StartsWith("abcabc", b.LoadAsset<TextAsset>("Assets/A.txt")!.Text);
    }

    [Fact]
    public void File_cut_after_opening_fails_the_read_not_the_process()
    {
        string path = _kit.Write(Small());
        var b = AssetBundle.LoadFromFile(path)!;
        // Shrinks the file while the bundle holds it open, which needs FileShare.ReadWrite. Losing
        // 4 bytes leaves 5 of the 9 in B.bytes, so the read itself comes up short.
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) fs.SetLength(fs.Length - 4);
        using var log = Log.Capture();
        Assert.Null(b.LoadAsset<TextAsset>("Assets/B.bytes"));
        Assert.True(log.Contains(LogLevel.Error, "ended early"));
    }

    /// <summary>
    /// Two cases are less plain. The three bytes "VYX" agree with the magic as far as they go and
    /// count as truncated, not foreign. The 16-byte preamble declares an empty table that passes
    /// the checksum, so it fails on the first table field.
    /// </summary>
    public static TheoryData<string, byte[], string> ForeignFiles() => new()
    {
        { "empty", [], "file is empty" },
        { "png image", BundleTestKit.Png(), "not a bundle file" },
        { "text", "hello, this is not a bundle"u8.ToArray(), "not a bundle file" },
        { "zip", [0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "not a bundle file" },
        { "zeros", new byte[64], "not a bundle file" },
        { "magic only", "VYX"u8.ToArray(), "truncated" },
        { "preamble only", [.. "VYXB"u8, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "table ends inside a record" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void Foreign_or_empty_files_are_refused(string kind, byte[] content, string reason)
    {
        string path = WriteBytes(content);
        var e = OpenFails(path);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(e.Reason, reason), $"{kind}: {e.Reason}");

        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(log.Contains(LogLevel.Error, path));
    }

    [Fact]
    public void Missing_files_directories_and_offsets_past_the_end_are_refused()
    {
        Assert.Contains("cannot open", OpenFails(_kit.File("nope.bundle")).Reason);
        Assert.Contains("cannot open", OpenFails(_kit.Dir).Reason);
        string path = _kit.Write(Small());
        Assert.Contains("outside the file", OpenFails(path, (ulong)new FileInfo(path).Length + 1).Reason);
        // An offset equal to the length is still inside the file but has nothing behind it, so it
        // gets another message than one byte further. ulong.MaxValue checks that a huge offset
        // does not turn into a valid one through conversion.
        Assert.Contains("file is empty after offset", OpenFails(path, (ulong)new FileInfo(path).Length).Reason);
        Assert.Contains("outside the file", OpenFails(path, ulong.MaxValue).Reason);
    }

    /// <summary>Hand-made tables with a valid checksum and hostile values.</summary>
    private sealed class RawTable
    {
        private readonly MemoryStream _ms = new();
        public RawTable U8(byte v) { _ms.WriteByte(v); return this; }
        public RawTable U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); _ms.Write(b); return this; }
        public RawTable U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); _ms.Write(b); return this; }
        public RawTable U64(ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, v); _ms.Write(b); return this; }
        public RawTable Raw(byte[] b) { _ms.Write(b); return this; }
        public RawTable Str(string s) { var b = Encoding.UTF8.GetBytes(s); U16((ushort)b.Length); return Raw(b); }
        /// <summary>
        /// The entry checksum is written as 0, so this suits headers that are refused before any
        /// data is read.
        /// </summary>
        public RawTable Entry(string path, byte flags, ulong offset, uint length, uint stored) =>
            Str(path).Str("text").U8(flags).U64(offset).U32(length).U32(stored).U32(0);

        /// <summary>
        /// The table checksum is computed from the real bytes, so the reader gets past it and has
        /// to judge the values. The zero-filled data section is capped at 1 MiB, and the version
        /// and table length can be overridden to contradict the content.
        /// </summary>
        public byte[] File(ulong dataLength, ushort version = 1, uint? tableLength = null)
        {
            byte[] table = _ms.ToArray();
            var f = new byte[16 + table.Length + (int)Math.Min(dataLength, 1 << 20)];
            "VYXB"u8.CopyTo(f);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), version);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), tableLength ?? (uint)table.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(12), Crc32C.Compute(table));
            table.CopyTo(f, 16);
            return f;
        }
    }

    /// <summary>
    /// Starts a table up to and including a dependency count of 0; the caller goes on with the
    /// entry count. This data length is only a claim and may differ from the one given to File.
    /// </summary>
    private static RawTable Head(ulong dataLength, string name = "x") => new RawTable().U64(dataLength).Str(name).U16(0);

    /// <summary>
    /// Values sit just past a rule. Offset 8 plus 4 ends at 12 in 10 bytes of data; ulong.MaxValue
    /// plus 4 would wrap to 3 and look valid if added carelessly; "A" and "a" clash because paths
    /// are compared in lower case. The entry cut short uses a long path so that its 35 bytes exceed
    /// the 25 of a smallest entry: the count check passes and the missing checksum field is what
    /// fails.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileHeaders() => new()
    {
        { "version 2", Head(0).U32(0).File(0, version: 2), "unsupported format version 2" },
        { "table length 4 GiB", Head(0).U32(0).File(0, tableLength: 0xFFFF_FFF0), "exceeds the limit" },
        { "4 billion entries", Head(0).U32(uint.MaxValue).File(0), "entry count" },
        { "65535 dependencies", new RawTable().U64(0).Str("x").U16(65535).U32(0).File(0), "dependency count" },
        { "name of 60000 bytes", new RawTable().U64(0).U16(60000).File(0), "string of 60000 bytes" },
        { "invalid UTF-8 name", new RawTable().U64(0).U16(2).Raw([0xC3, 0x28]).U16(0).U32(0).File(0), "invalid UTF-8" },
        { "entry past the data", Head(10).U32(1).Entry("a", 0, 8, 4, 4).File(10), "outside the data section" },
        { "entry length overflow", Head(10).U32(1).Entry("a", 0, ulong.MaxValue, 4, 4).File(10), "outside the data section" },
        { "stored 4 GiB", Head(10).U32(1).Entry("a", 1, 0, 10, uint.MaxValue).File(10), "exceeds the limit" },
        { "lz4 claims 2 GB from 10 bytes", Head(10).U32(1).Entry("a", 1, 0, 2_000_000_000, 10).File(10), "claims 2000000000 bytes" },
        { "plain entry lengths differ", Head(10).U32(1).Entry("a", 0, 0, 9, 10).File(10), "differs from length" },
        { "unknown entry flags", Head(10).U32(1).Entry("a", 6, 0, 1, 1).File(10), "unknown flags" },
        { "duplicate paths", Head(10).U32(2).Entry("A", 0, 0, 1, 1).Entry("a", 0, 1, 1, 1).File(10), "duplicate entry 'a'" },
        { "empty path", Head(10).U32(1).Entry("", 0, 0, 1, 1).File(10), "empty asset path" },
        { "entry count beyond the table", Head(10).U32(1).Str("a").U8(0).File(10), "entry count 1 does not fit" },
        { "table cut inside an entry", Head(10).U32(1).Str("aaaaaaaaaa").Str("text").U8(0).U64(0).U32(1).U32(1).File(10), "table ends inside a record" },
        { "bytes after the entries", Head(0).U32(0).U8(1).File(0), "unexpected bytes after the entries" },
        { "data length beyond the file", Head(1000).U32(0).File(10), "truncated: data section of 1000 bytes" },
        { "data length 2^64-1", Head(ulong.MaxValue).U32(0).File(10), "truncated: data section" },
    };

    [Theory]
    [MemberData(nameof(HostileHeaders))]
    public void Hostile_headers_are_refused_without_huge_allocations(string kind, byte[] content, string reason)
    {
        var e = OpenFails(WriteBytes(content));
        Assert.True(e.Reason.Contains(reason, StringComparison.Ordinal), $"{kind}: {e.Reason}");
    }

    [Fact]
    public void Corrupted_lz4_block_with_a_matching_checksum_is_caught_by_its_length()
    {
        // The block decodes to fewer bytes than the table claims: the checksum is right, the block is not.
        byte[] block = new byte[K4os.Compression.LZ4.LZ4Codec.MaximumOutputSize(8)];
        int n = K4os.Compression.LZ4.LZ4Codec.Encode("abcdabcd"u8, block);
        // Claims 20 unpacked bytes for a block that holds 8. The checksum covers the stored bytes
        // and is correct, so only comparing the decoded length with the table can reveal the
        // fault.
        var t = new RawTable().U64((ulong)n).Str("x").U16(0).U32(1).Str("a").Str("text").U8(1).U64(0).U32(20).U32((uint)n).U32(Crc32C.Compute(block.AsSpan(0, n)));
        byte[] file = t.File((ulong)n);
        // File left n zero bytes at the end as the data section; the block replaces them, and the
        // table checksum stays valid because it does not cover the data.
        block.AsSpan(0, n).CopyTo(file.AsSpan(file.Length - n));
        var b = AssetBundle.OpenDetached(WriteBytes(file));
        Assert.Contains("LZ4 block decodes to", Assert.Throws<BundleException>(() => b.ReadBytes("a")).Reason);
        b.Unload(false);
    }
}
