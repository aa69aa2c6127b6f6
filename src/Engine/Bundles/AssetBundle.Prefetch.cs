namespace VyxShell.Engine.Bundles;

public sealed partial class AssetBundle
{
    // Pixels of textures being decoded ahead of a load known to come, by entry index (null until the first).
    private Task<(int Width, int Height, Color32[] Pixels)?>?[]? _prefetch;

    /// <summary>
    /// Starts reading and decoding a texture entry on a worker thread, so a later <see cref="LoadAsset(string, Type)"/>
    /// of it finds the pixels ready. Only the pixels are made there; the texture object is created by the load,
    /// on the caller's thread. Other entry types, and entries already loaded or under way, are left alone.
    /// </summary>
    internal void PrefetchTexture(string path)
    {
        if (_unloaded || !_entries.TryGetValue(BundleFormat.NormalizePath(path), out var entry)) return;
        if (entry.TypeName != AssetTypes.Texture || AssetTypes.Find(entry.TypeName)?.AssetType != typeof(Texture2D)) return;
        lock (_sync)
        {
            if (_unloaded || _decoded[entry.Index] != null) return;
            _prefetch ??= new Task<(int, int, Color32[])?>?[_decoded.Length];
            if (_prefetch[entry.Index] != null) return;
            _prefetch[entry.Index] = Task.Run(() => Texture2D.DecodePixels(ReadEntry(entry)));
        }
    }

    /// <summary>The prefetched texture of an entry, or null when none was started or it failed (the
    /// ordinary load then reads it again and reports the error).</summary>
    private Texture2D? TakePrefetched(BundleEntry entry)
    {
        Task<(int, int, Color32[])?>? task;
        lock (_sync)
        {
            task = _prefetch?[entry.Index];
            if (task is null) return null;
            _prefetch![entry.Index] = null;
        }
        (int, int, Color32[])? pixels;
        try
        {
            pixels = task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is BundleException or IOException or ObjectDisposedException)
        {
            return null;
        }
        if (pixels is not var (w, h, px)) return null;
        return Texture2D.FromPixels(w, h, px, entry.Path);
    }
}
