namespace VyxShell.Engine.Bundles;

/// <summary>One asset's record in a bundle's table.</summary>
public sealed class BundleEntry
{
    public required string Path { get; init; }
    public required string TypeName { get; init; }
    public bool Compressed { get; init; }
    /// <summary>Offset of the stored bytes from the start of the bundle's data section.</summary>
    public ulong Offset { get; init; }
    /// <summary>Decoded length in bytes.</summary>
    public uint Length { get; init; }
    /// <summary>Bytes as stored (equal to <see cref="Length"/> unless compressed).</summary>
    public uint StoredLength { get; init; }
    /// <summary>CRC-32C of the stored bytes.</summary>
    public uint Crc { get; init; }

    /// <summary>Position in the table.</summary>
    public int Index { get; init; }

    public override string ToString() =>
        $"{Path} [{TypeName}] {Length} B{(Compressed ? $" (lz4 {StoredLength} B)" : "")}";
}
