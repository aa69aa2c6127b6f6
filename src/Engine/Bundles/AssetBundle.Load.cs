namespace VyxShell.Engine.Bundles;

public sealed partial class AssetBundle
{
    /// <summary>
    /// Loads the asset of that path (lower-cased) as <paramref name="type"/>. Null when the bundle has
    /// no such asset; null with a warning when it is of another type; null with an error naming the
    /// file when its bytes are damaged. The same object is returned until the bundle is unloaded.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        var plan = Plan(name, type, "LoadAsset");
        if (plan is not { } p) return null;
        if (TryCached(p.Entry, type, out var cached)) return cached;
        if (TakePrefetched(p.Entry) is { } prefetched) return Complete(p.Entry, p.Info, type, prefetched);
        try
        {
            if (TakeAtlasPages(p.Entry) is { Data: { } read } pages)
                return Complete(p.Entry, p.Info, type, DecodeEntry(p.Entry, p.Info, read, pages.Pixels));
            byte[] data = ReadEntry(p.Entry);
            return Complete(p.Entry, p.Info, type, DecodeEntry(p.Entry, p.Info, data));
        }
        catch (BundleException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads on a worker thread (reading, checking and, for pure decoders, decoding); poll or yield the request on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var plan = Plan(name, type, "LoadAssetAsync");
        if (plan is not { } p) return AssetBundleRequest.Completed(null);
        if (TryCached(p.Entry, type, out var cached)) return AssetBundleRequest.Completed(cached);
        var work = Task.Run(() =>
        {
            byte[] data = ReadEntry(p.Entry);
            return p.Info.DecodeOnWorker ? (object)DecodeEntry(p.Entry, p.Info, data) : data;
        });
        return new AssetBundleRequest(work, result =>
        {
            if (_unloaded) return null;
            var asset = result as Asset ?? DecodeEntry(p.Entry, p.Info, (byte[])result);
            return Complete(p.Entry, p.Info, type, asset);
        });
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    private (BundleEntry Entry, AssetTypeInfo Info)? Plan(string name, Type type, string op)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (_unloaded)
        {
            Log.Error($"Bundle '{Name}': {op}('{name}') after the bundle was unloaded");
            return null;
        }
        if (!_entries.TryGetValue(BundleFormat.NormalizePath(name), out var entry)) return null;
        var info = AssetTypes.Find(entry.TypeName);
        if (info == null)
        {
            Log.Error($"Bundle '{FilePath}': asset '{entry.Path}' has the unregistered type '{entry.TypeName}'");
            return null;
        }
        if (!AssetTypes.CanSatisfy(info.AssetType, type))
        {
            Log.Warning($"Bundle '{Name}': asset '{entry.Path}' is a {info.AssetType.Name}, not a {type.Name}");
            return null;
        }
        return (entry, info);
    }

    private bool TryCached(BundleEntry entry, Type type, out Asset? asset)
    {
        lock (_sync)
        {
            var a = _decoded[entry.Index];
            if (a != null && type.IsInstanceOfType(a)) { asset = a; return true; }
            if (a != null && _converted.TryGetValue((entry.Path, type), out a)) { asset = a; return true; }
        }
        asset = null;
        return false;
    }

    /// <summary>Caches a freshly decoded asset (keeping the first one when two loads raced) and adapts it to the requested type.</summary>
    private Asset? Complete(BundleEntry entry, AssetTypeInfo info, Type type, Asset decoded)
    {
        Asset asset;
        lock (_sync)
        {
            if (_unloaded) return null;
            asset = _decoded[entry.Index] ??= decoded;
            if (_prefetch != null) _prefetch[entry.Index] = null; // loaded another way first
            _atlasPages?.Remove(entry.Index);
            if (type.IsInstanceOfType(asset)) return asset;
            if (_converted.TryGetValue((entry.Path, type), out var conv)) return conv;
        }
        var convert = AssetTypes.FindConversion(asset.GetType(), type);
        Asset? converted;
        try
        {
            converted = convert?.Invoke(asset);
        }
        catch (Exception e)
        {
            Log.Warning($"Bundle '{Name}': converting '{entry.Path}' to {type.Name} failed: {e.Message}");
            return null;
        }
        if (converted == null)
        {
            Log.Warning($"Bundle '{Name}': asset '{entry.Path}' ({info.TypeName}) cannot be loaded as a {type.Name}");
            return null;
        }
        if (converted.Name.Length == 0) converted.Name = entry.Path;
        lock (_sync)
        {
            if (_unloaded) return null;
            if (_converted.TryGetValue((entry.Path, type), out var first)) return first;
            _converted[(entry.Path, type)] = converted;
        }
        return converted;
    }

    /// <summary>
    /// Closes the file and removes the bundle from the registry. With <paramref name="unloadAllLoadedObjects"/>
    /// every asset loaded from it is destroyed too; otherwise they stay usable. Pending async loads yield null.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<Asset>? toDestroy = null;
        lock (_sync)
        {
            if (_unloaded) return;
            _unloaded = true;
            if (unloadAllLoadedObjects)
            {
                toDestroy = new List<Asset>();
                foreach (var a in _decoded) if (a != null) toDestroy.Add(a);
                toDestroy.AddRange(_converted.Values);
            }
            Array.Clear(_decoded);
            _converted.Clear();
            _prefetch = null;
            _atlasPages = null;
        }
        _reader.Dispose();
        Unregister(this);
        if (toDestroy != null)
            foreach (var a in toDestroy) a.Destroy();
    }
}
