using K4os.Compression.LZ4;
using Microsoft.Win32.SafeHandles;

namespace VyxShell.Engine.Bundles;

/// <summary>
/// An open bundle file (format: <see cref="BundleFormat"/>). Opening reads and checks the table only;
/// assets are read on demand with positional reads, verified by their checksum, decoded by the
/// registered <see cref="AssetTypes"/> and cached until <see cref="Unload"/>.
/// Open bundles are kept in a process-wide registry by name, which asset references resolve against.
/// </summary>
public sealed partial class AssetBundle
{
    private readonly BundleFileReader _reader;
    private readonly BundleHeader _header;
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly object _sync = new();
    private readonly Asset?[] _decoded; // by entry index
    private readonly Dictionary<(string Path, Type Type), Asset> _converted = new();
    private volatile bool _unloaded;

    private AssetBundle(string filePath, ulong offset, SafeFileHandle handle, BundleHeader header)
    {
        FilePath = filePath;
        Offset = offset;
        _header = header;
        _reader = new BundleFileReader(handle, (long)offset + header.DataStart, (long)header.DataLength, filePath);
        Name = header.Name.Length > 0 ? header.Name : System.IO.Path.GetFileName(filePath).ToLowerInvariant();
        _entries = header.Index ?? header.Entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
        _decoded = new Asset?[header.Entries.Count];
    }

    /// <summary>The bundle's name (its key, e.g. "assets/patchresource/ui_ab"), or the file name when the table has none.</summary>
    public string Name { get; }
    public string FilePath { get; }
    /// <summary>Byte offset of the bundle inside its file.</summary>
    public ulong Offset { get; }
    /// <summary>Names of the bundles this one declares it depends on.</summary>
    public IReadOnlyList<string> Dependencies => _header.Dependencies;
    public IReadOnlyList<BundleEntry> Entries => _header.Entries;
    public bool IsUnloaded => _unloaded;

    // ---- opening ----

    /// <summary>Opens a bundle, or logs an error naming the file and the reason and returns null.</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0)
    {
        try
        {
            return Open(path, offset);
        }
        catch (BundleException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle and registers it; throws <see cref="BundleException"/> on any failure.</summary>
    public static AssetBundle Open(string path, ulong offset = 0)
    {
        var bundle = OpenUnregistered(path, offset);
        Register(bundle);
        return bundle;
    }

    /// <summary>Starts opening a bundle on a worker thread; poll or yield the request on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new AssetBundleCreateRequest(Task.Run(() => OpenUnregistered(path, offset)), path);
    }

    /// <summary>Opens a bundle without entering it in the registry of open bundles (for tools that only
    /// read it); throws <see cref="BundleException"/>. Unload it when done.</summary>
    public static AssetBundle OpenDetached(string path, ulong offset = 0) => OpenUnregistered(path, offset);

    /// <summary>Reads and checks the header; the bundle is not yet in the registry.</summary>
    internal static AssetBundle OpenUnregistered(string path, ulong offset)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (offset > long.MaxValue) throw new BundleException(path, $"offset {offset} is outside the file");
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException(path, "cannot open: " + e.Message, e);
        }
        try
        {
            var header = BundleHeader.Read(handle, (long)offset, path);
            return new AssetBundle(path, offset, handle, header);
        }
        catch (Exception e)
        {
            handle.Dispose();
            if (e is BundleException) throw;
            if (e is IOException or UnauthorizedAccessException) throw new BundleException(path, "read failed: " + e.Message, e);
            throw;
        }
    }

    // ---- contents ----

    public string[] GetAllAssetNames()
    {
        var names = new string[_header.Entries.Count];
        for (int i = 0; i < names.Length; i++) names[i] = _header.Entries[i].Path;
        return names;
    }

    /// <summary>True when the bundle has an asset of that path (compared in lower case).</summary>
    public bool Contains(string name) => name != null && _entries.ContainsKey(BundleFormat.NormalizePath(name));

    public BundleEntry? GetEntry(string name) =>
        name != null && _entries.TryGetValue(BundleFormat.NormalizePath(name), out var e) ? e : null;

    /// <summary>The decoded, verified bytes of an entry; throws <see cref="BundleException"/> when the entry is damaged.</summary>
    public byte[] ReadBytes(string name)
    {
        var entry = GetEntry(name) ?? throw new BundleException(FilePath, $"no asset '{name}'");
        return ReadEntry(entry);
    }

    internal byte[] ReadEntry(BundleEntry entry)
    {
        if (_unloaded) throw new BundleException(FilePath, $"bundle '{Name}' is unloaded");
        byte[] stored;
        try
        {
            stored = _reader.Read((long)entry.Offset, (int)entry.StoredLength, $"asset '{entry.Path}'");
        }
        catch (ObjectDisposedException)
        {
            throw new BundleException(FilePath, $"bundle '{Name}' was unloaded during a read");
        }
        catch (IOException e)
        {
            throw new BundleException(FilePath, $"asset '{entry.Path}': read failed: {e.Message}", e);
        }
        if (Crc32C.Compute(stored) != entry.Crc)
            throw new BundleException(FilePath, $"asset '{entry.Path}' is corrupted (checksum mismatch)");
        if (!entry.Compressed) return stored;

        var data = new byte[entry.Length];
        int decoded = LZ4Codec.Decode(stored, data);
        if (decoded != data.Length)
            throw new BundleException(FilePath, $"asset '{entry.Path}' is corrupted (LZ4 block decodes to {decoded} bytes, expected {entry.Length})");
        return data;
    }

    /// <summary>Decodes an entry with its registered decoder; throws <see cref="BundleException"/> on failure.</summary>
    internal Asset DecodeEntry(BundleEntry entry, AssetTypeInfo info, byte[] data, object? prefetched = null)
    {
        Asset? asset;
        try
        {
            asset = info.Decode(new AssetDecodeContext(this, entry, data) { Prefetched = prefetched });
        }
        catch (Exception e) when (e is not BundleException)
        {
            throw new BundleException(FilePath, $"asset '{entry.Path}' ({entry.TypeName}) cannot be decoded: {e.Message}", e);
        }
        if (asset == null) throw new BundleException(FilePath, $"asset '{entry.Path}' ({entry.TypeName}) cannot be decoded");
        asset.Name = entry.Path;
        return asset;
    }

    public override string ToString() => $"AssetBundle {Name} ({FilePath}{(Offset > 0 ? $" @{Offset}" : "")})";
}
