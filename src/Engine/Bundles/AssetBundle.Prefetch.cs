using VyxShell.Engine.Skeleton;

namespace VyxShell.Engine.Bundles;

public sealed partial class AssetBundle
{
    // Atlas entries read and their page images decoded ahead of their loads, by entry index.
    private Dictionary<int, AtlasPages>? _atlasPages;

    private sealed class AtlasPages
    {
        public readonly ManualResetEventSlim Done = new();
        public byte[]? Data;
        public (int Width, int Height, Color32[] Pixels)?[]? Pixels;
    }

    /// <summary>
    /// Starts, on one of two decoding threads, reading the skeleton entry at <paramref name="skeletonPath"/> and then
    /// reading and decoding the page images of each atlas of this bundle it names, so that the next figures
    /// decode while the first is being built; their loads then only make the textures and
    /// materials, on the caller's thread. Other entry types, atlases loaded or under way, and anything
    /// unreadable are left to the ordinary load.
    /// </summary>
    internal void PrefetchSkeletonAtlases(string skeletonPath)
    {
        if (_unloaded || !_entries.TryGetValue(BundleFormat.NormalizePath(skeletonPath), out var skeleton)) return;
        if (skeleton.TypeName != SkeletonAssetTypes.Skeleton) return;
        lock (_sync)
            if (_unloaded || _decoded[skeleton.Index] != null) return;
        lock (DecodeQueue)
        {
            DecodeQueue.Enqueue(() => DecodeAtlasPagesOf(skeleton));
            if (_decoders >= MaxDecoders) return;
            _decoders++;
        }
        try
        {
            new Thread(RunDecodeQueue) { IsBackground = true, Name = "atlas decode" }.Start();
        }
        catch (OutOfMemoryException)
        {
            lock (DecodeQueue) _decoders--; // no thread: the queued atlases load the ordinary way
        }
    }

    // Skeleton atlases are decoded on up to two threads, in the order they were asked for (the order their
    // figures are built in); a thread ends when the queue is empty.
    private const int MaxDecoders = 2;
    private static readonly Queue<Action> DecodeQueue = new();
    private static int _decoders;

    /// <summary>No atlas decode is queued or under way.</summary>
    internal static bool AtlasDecodesIdle
    {
        get
        {
            lock (DecodeQueue) return _decoders == 0;
        }
    }

    private static void RunDecodeQueue()
    {
        while (true)
        {
            Action next;
            lock (DecodeQueue)
            {
                if (!DecodeQueue.TryDequeue(out next!))
                {
                    _decoders--;
                    return;
                }
            }
            next();
        }
    }

    private void DecodeAtlasPagesOf(BundleEntry skeleton)
    {
        List<string> atlases;
        try
        {
            atlases = SkeletonJson.AtlasPaths(ReadEntry(skeleton));
        }
        catch (Exception)
        {
            return; // on a thread of its own nothing may escape: the ordinary load reads it and reports
        }
        foreach (string path in atlases)
        {
            if (!_entries.TryGetValue(BundleFormat.NormalizePath(path), out var atlas) || atlas.TypeName != SkeletonAssetTypes.Atlas) continue;
            var pages = new AtlasPages();
            lock (_sync)
            {
                if (_unloaded) return;
                if (_decoded[atlas.Index] != null) continue;
                _atlasPages ??= new Dictionary<int, AtlasPages>();
                if (!_atlasPages.TryAdd(atlas.Index, pages)) continue;
            }
            try
            {
                pages.Data = ReadEntry(atlas);
                pages.Pixels = SkeletonAtlas.DecodePagePixels(pages.Data);
            }
            catch (Exception)
            {
                // whatever failed (damaged data included), the ordinary load reads it again and reports the error
                pages.Data = null;
                pages.Pixels = null;
            }
            finally
            {
                pages.Done.Set();
            }
        }
    }

    // The atlas pages decoded ahead for an entry (waiting for them when still under way), or null.
    private AtlasPages? TakeAtlasPages(BundleEntry entry)
    {
        AtlasPages? pages;
        lock (_sync)
        {
            if (_atlasPages is null || !_atlasPages.Remove(entry.Index, out pages)) return null;
        }
        pages.Done.Wait();
        return pages;
    }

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
        catch (Exception)
        {
            return null; // whatever the worker met, the ordinary load meets again and reports
        }
        if (pixels is not var (w, h, px)) return null;
        return Texture2D.FromPixels(w, h, px, entry.Path);
    }
}
