using System.Runtime.InteropServices;
using Framework.Resource;
using VyxShell.Engine;

namespace Framework;

public sealed partial class ResourceManager
{
    public const string AssetNullErrorPrefix = "#Asset Null Error Path = ";

    /// <summary><see cref="LoadAssetFromAB"/>, logging an error with the path when it gives none.</summary>
    public AssetWrap? LoadAssetByPath(string path, Type type)
    {
        var wrap = LoadAssetFromAB(path, type);
        if (wrap is null)
            Log.Error(AssetNullErrorPrefix + path);
        return wrap;
    }

    /// <summary>
    /// The cached wrap of the asset (renewing its and its bundle's last-use time; the caller gets no count
    /// of its own), else loads it from its bundle and caches it. None when the configuration has no
    /// bundle for the path, the bundle cannot be opened or lacks the asset.
    /// </summary>
    public AssetWrap? LoadAssetFromAB(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (!_assetPathNomalToLow.TryGetValue(path, out var low))
            low = path.ToLowerInvariant();
        if (!_assetToBundle.TryGetValue(low, out var bundleKey))
            return null;

        float now = Now;
        if (_loadedAssets.TryGetValue(low, out var cached))
        {
            _assetsLastUseTime[low] = now;
            TouchBundle(cached._bundle, now);
            return cached;
        }

        var bundle = LoadAssetBundle(bundleKey);
        if (bundle is null)
            return null;
        var asset = bundle.LoadAsset(low, type);
        if (asset is null)
            return null;
        var wrap = new AssetWrap(asset, bundle, low, type);
        _loadedAssets[low] = wrap;
        _assetPathNomalToLow[path] = low;
        _assetPathLowToNomal[low] = path;
        _assetsLastUseTime[low] = now;
        wrap.Retain();
        return wrap;
    }

    /// <summary>Renews the last-use time of a bundle that is still in the cache.</summary>
    private void TouchBundle(BundleWrap? bundle, float now)
    {
        if (bundle is null)
            return;
        ref float t = ref CollectionsMarshal.GetValueRefOrNullRef(_bundlesLastUseTime, bundle._name);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref t))
            t = now;
    }

    /// <summary>
    /// The cached bundle, else opens it (downloaded copy first, packaged copy otherwise) with the handler
    /// its folder's "BundleType" selects, caches it and opens its dependencies. None with a warning when
    /// it cannot be opened; unsafe keys are refused with an error.
    /// </summary>
    internal BundleWrap? LoadAssetBundle(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_loadedAssetBundles.TryGetValue(key, out var cached))
        {
            _bundlesLastUseTime[key] = Now;
            return cached;
        }
        if (!CheckKey(key))
            return null;
        var file = Util.GetRealAssetsPathByFile(key);
        var bundle = AssetBundleIOHandler.LoadAssetBundle(file, this);
        if (bundle is null)
        {
            Log.Warning(string.Format("AssetBundle LoadFromFile Failed:{0}", key));
            return null;
        }
        var wrap = new BundleWrap(bundle, key);
        _loadedAssetBundles[key] = wrap;
        _bundlesLastUseTime[key] = Now;
        wrap.Retain();
        LoadDependAssetBundles(wrap);
        return wrap;
    }

    /// <summary>Opens the configured dependencies in order; each one opened is held by <paramref name="wrap"/>.
    /// A dependency that cannot be opened is skipped.</summary>
    internal void LoadDependAssetBundles(BundleWrap wrap)
    {
        if (!_dependBundlesMap.TryGetValue(wrap._name, out var deps))
            return;
        foreach (var key in deps.ToArray())
        {
            var dep = LoadAssetBundle(key);
            if (dep is not null)
                wrap.AddDepend(dep);
        }
    }

    private static bool CheckKey(string key)
    {
        var problem = BundleKeyCheck.Problem(key);
        if (problem is null)
            return true;
        Log.Error($"AssetBundle key refused:{key} ({problem})");
        return false;
    }
}
