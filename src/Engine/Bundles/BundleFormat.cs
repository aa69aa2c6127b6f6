namespace VyxShell.Engine.Bundles;

/// <summary>
/// Layout of a bundle file (all integers little-endian):
/// <code>
/// preamble (16 bytes)
///   0  4  magic "VYXB"
///   4  2  format version (1)
///   6  2  flags (0; readers reject unknown bits)
///   8  4  table length T
///  12  4  CRC-32C of the table
/// table (T bytes)
///   u64 data length D
///   str bundle name
///   u16 dependency count, str per dependency (bundle names)
///   u32 entry count, then per entry:
///     str asset path (lower case, '/' separators)
///     str asset type name ("text", "texture", "sprite", "material", "template", or a registered one)
///     u8  flags (bit 0: LZ4 block)
///     u64 offset of the stored bytes from the start of the data
///     u32 length (decoded), u32 stored length, u32 CRC-32C of the stored bytes
/// data (D bytes)
/// </code>
/// str = u16 byte count + UTF-8. The bundle may start at a byte offset inside its file (protected
/// files carry a prefix); every offset is relative to the bundle's own start, and the bundle runs
/// to the end of the file.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "VYXB"u8;
    public const ushort Version = 1;
    public const int PreambleSize = 16;

    public const byte EntryFlagLz4 = 1;

    /// <summary>Upper bound of the table (protects against huge allocations from a bad length).</summary>
    public const int MaxTableLength = 64 << 20;
    public const int MaxStringBytes = 4096;
    public const int MaxDependencies = 4096;

    /// <summary>Smallest encoded entry: two empty strings and the fixed fields.</summary>
    internal const int MinEntryBytes = 2 + 2 + 1 + 8 + 4 + 4 + 4;

    /// <summary>Largest decoded/stored entry: one managed byte array.</summary>
    public static int MaxEntryLength => Array.MaxLength;

    /// <summary>LZ4 cannot expand data by more than about 255:1; a larger claim is corruption.</summary>
    internal const long MaxLz4Ratio = 256;

    /// <summary>Asset paths are compared in lower case with '/' separators.</summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        bool clean = true;
        foreach (char c in path)
        {
            if (c == '\\' || char.IsUpper(c)) { clean = false; break; }
        }
        return clean ? path : path.Replace('\\', '/').ToLowerInvariant();
    }
}
