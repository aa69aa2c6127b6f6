using K4os.Compression.LZ4;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace VyxShell.ContentBuilder.Bundles;

/// <summary>
/// Writes a bundle file (<see cref="BundleFormat"/>) from entries added in memory. Asset paths are
/// stored in lower case with '/' separators; with compression on, an entry is stored as an LZ4
/// block when that makes it smaller. <see cref="Write"/> replaces the target atomically.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Path, string Type, byte[] Data, bool? Compress)> _entries = new();
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    private readonly List<string> _dependencies = new();

    public BundleWriter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The bundle's name (its key, e.g. "assets/patchresource/ui_ab").</summary>
    public string Name { get; }

    /// <summary>Default for entries added without an explicit choice.</summary>
    public bool Compress { get; set; }

    public IReadOnlyList<string> Dependencies => _dependencies;

    public int Count => _entries.Count;

    public IEnumerable<string> AssetPaths => _entries.Select(e => e.Path);

    public BundleWriter AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (!_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
        return this;
    }

    /// <summary>Adds an entry of a registered type (see <see cref="AssetTypes"/>); throws on a duplicate path.</summary>
    public BundleWriter Add(string assetPath, string typeName, byte[] data, bool? compress = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(data);
        string path = BundleFormat.NormalizePath(assetPath);
        if (!_paths.Add(path)) throw new ArgumentException($"asset '{path}' is already in bundle '{Name}'", nameof(assetPath));
        _entries.Add((path, typeName, data, compress));
        return this;
    }

    public BundleWriter AddText(string assetPath, string text) =>
        Add(assetPath, AssetTypes.Text, System.Text.Encoding.UTF8.GetBytes(text));

    public BundleWriter AddBytes(string assetPath, byte[] bytes) => Add(assetPath, AssetTypes.Text, bytes);

    /// <summary>PNG or JPEG bytes, checked to decode.</summary>
    public BundleWriter AddTexture(string assetPath, byte[] image)
    {
        if (Texture2D.Decode(image) == null) throw new InvalidDataException($"'{assetPath}' is not a readable PNG or JPEG image");
        return Add(assetPath, AssetTypes.Texture, image);
    }

    /// <summary>A sprite with its own image, or (image null) cut from the texture asset <see cref="SpriteAssetData.Texture"/>.</summary>
    public BundleWriter AddSprite(string assetPath, byte[]? image, SpriteAssetData meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        if (image != null && Texture2D.Decode(image) == null) throw new InvalidDataException($"'{assetPath}' is not a readable PNG or JPEG image");
        if (image == null && string.IsNullOrEmpty(meta.Texture)) throw new ArgumentException($"sprite '{assetPath}' needs an image or a texture path");
        return Add(assetPath, AssetTypes.Sprite, meta.Encode(image ?? []));
    }

    public BundleWriter AddMaterial(string assetPath, MaterialAssetData material) =>
        Add(assetPath, AssetTypes.Material, material.Encode());

    /// <summary>Template JSON, checked to parse.</summary>
    public BundleWriter AddTemplate(string assetPath, string json)
    {
        ObjectTemplate.Parse(json, assetPath); // throws TemplateException with the reason
        return Add(assetPath, AssetTypes.Template, System.Text.Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Adds a source file; the type comes from <paramref name="typeName"/> or <see cref="AssetTypeRules"/>.</summary>
    public BundleWriter AddFile(string assetPath, string sourceFile, string? typeName = null)
    {
        var (type, data) = AssetTypeRules.Read(assetPath, sourceFile, typeName);
        return Add(assetPath, type, data);
    }

    /// <summary>The complete bundle file.</summary>
    public byte[] ToArray()
    {
        var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    public void WriteTo(Stream output)
    {
        var entries = new List<BundleEntry>(_entries.Count);
        var stored = new List<byte[]>(_entries.Count);
        ulong offset = 0;
        foreach (var (path, type, data, compress) in _entries)
        {
            byte[] bytes = data;
            bool lz4 = false;
            if ((compress ?? Compress) && data.Length > 0)
            {
                var target = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
                int n = LZ4Codec.Encode(data, target, LZ4Level.L09_HC);
                if (n > 0 && n < data.Length)
                {
                    bytes = target.AsSpan(0, n).ToArray();
                    lz4 = true;
                }
            }
            entries.Add(new BundleEntry
            {
                Path = path, TypeName = type, Compressed = lz4, Offset = offset,
                Length = (uint)data.Length, StoredLength = (uint)bytes.Length, Crc = Crc32C.Compute(bytes),
            });
            stored.Add(bytes);
            offset += (ulong)bytes.Length;
        }
        var header = new BundleHeader(Name, _dependencies.ToArray(), entries, offset);
        output.Write(header.Encode());
        foreach (var b in stored) output.Write(b);
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, flushed to disk and renamed over the target.</summary>
    public void Write(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                WriteTo(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
