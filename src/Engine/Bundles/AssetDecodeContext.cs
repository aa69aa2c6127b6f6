namespace VyxShell.Engine.Bundles;

/// <summary>What a decoder gets: the entry, its verified decoded bytes and a way to reach other assets.</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(AssetBundle bundle, BundleEntry entry, byte[] data)
    {
        Bundle = bundle;
        Entry = entry;
        Data = data;
    }

    public AssetBundle Bundle { get; }
    public BundleEntry Entry { get; }
    /// <summary>Lower-case asset path; decoders use it as the asset's name.</summary>
    public string Path => Entry.Path;
    /// <summary>The decoded bytes; the decoder may keep the array.</summary>
    public byte[] Data { get; }

    /// <summary>What a decode ahead of the load made from the data (an atlas's page pixels), or null.</summary>
    internal object? Prefetched { get; init; }

    /// <summary>Another asset by project path: this bundle first, then the current <see cref="AssetResolver"/>.
    /// Only decoders registered with decodeOnWorker = false may call it.</summary>
    public Asset? Resolve(string assetPath, Type type) => AssetResolver.Resolve(assetPath, type, Bundle);

    public T? Resolve<T>(string assetPath) where T : Asset => Resolve(assetPath, typeof(T)) as T;
}
