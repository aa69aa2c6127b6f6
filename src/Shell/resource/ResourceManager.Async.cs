using System.Collections;
using Framework.Resource;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace Framework;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Loads an asset through routines of the manager. A cached asset is handed out as it is; otherwise
    /// the wrap is new, not cached and counts no use of its own: the caller owns it (normally by binding
    /// it to a scene object). The request is done with none when anything fails, and also when the
    /// manager stops (destroyed or deactivated) before the load finished.
    /// </summary>
    public AssetWrapCreateRequest LoadAssetByPathAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var req = new AssetWrapCreateRequest(this);
        if (CanRunRoutines(path))
            StartRoutine(LoadAssetRoutine(path, type, req));
        else
            req.isDone = true;
        return req;
    }

    private IEnumerator LoadAssetRoutine(string path, Type type, AssetWrapCreateRequest req)
    {
        try
        {
            string low = path.ToLowerInvariant();
            if (!_assetToBundle.TryGetValue(low, out var key))
                yield break;
            if (_loadedAssets.TryGetValue(low, out var cached))
            {
                float now = Now;
                req.assetWrap = cached;
                _assetsLastUseTime[low] = now;
                TouchBundle(cached._bundle, now);
                yield break;
            }
            var open = LoadAssetBundleAsync(key);
            if (!open.isDone)
                yield return open;
            var bundle = open.bundleWrap;
            var load = bundle?.LoadAssetAsync(low, type);
            if (load is null)
                yield break;
            yield return load;
            // The bundle may have been cleared meanwhile; its assets are gone with it then.
            if (load.Asset is { IsDestroyed: false } asset && bundle!._bundle is not null)
                req.assetWrap = new AssetWrap(asset, bundle, low, type);
        }
        finally
        {
            req.isDone = true;
        }
    }

    /// <summary>Opens a bundle and its dependencies through routines; see <see cref="LoadAssetBundle"/>.</summary>
    internal BundleWrapCreateRequest LoadAssetBundleAsync(string key) => LoadAssetBundleAsync(key, null);

    /// <param name="opening">Keys the requests above this one are opening (a dependency chain).</param>
    private BundleWrapCreateRequest LoadAssetBundleAsync(string key, HashSet<string>? opening)
    {
        ArgumentNullException.ThrowIfNull(key);
        var req = new BundleWrapCreateRequest(this);
        if (CanRunRoutines(key))
            StartRoutine(LoadBundleRoutine(key, req, opening));
        else
            req.isDone = true;
        return req;
    }

    private IEnumerator LoadBundleRoutine(string key, BundleWrapCreateRequest req, HashSet<string>? opening)
    {
        bool locked = false;
        AssetBundleCreateRequest? open = null;
        bool openTaken = false;
        try
        {
            // A second open of a bundle waits until the first has cached it and finished its dependencies.
            // A dependency chain leading back to a bundle it is opening takes the cached entry instead,
            // as the synchronous open does (waiting would wait for itself).
            while (IsAsyncBundleLock(key) && !(opening is not null && opening.Contains(key) && _loadedAssetBundles.ContainsKey(key)))
                yield return null;
            if (_loadedAssetBundles.TryGetValue(key, out var cached))
            {
                req.bundleWrap = cached;
                _bundlesLastUseTime[key] = Now;
                yield break;
            }
            if (!CheckKey(key))
                yield break;

            LockAsyncLoadBundle(key);
            locked = true;
            open = AssetBundleIOHandler.LoadAssetBundleAsync(Util.GetRealAssetsPathByFile(key), this);
            yield return open;
            openTaken = true;
            var bundle = open.AssetBundle;
            if (bundle is null)
            {
                // A synchronous open of the same bundle while this one ran wins; use its entry.
                if (_loadedAssetBundles.TryGetValue(key, out cached))
                {
                    req.bundleWrap = cached;
                    _bundlesLastUseTime[key] = Now;
                }
                else
                {
                    Log.Warning(string.Format("AssetBundle LoadFromFileAsync Failed:{0}", key));
                }
                yield break;
            }

            var wrap = new BundleWrap(bundle, key);
            req.bundleWrap = wrap;
            _loadedAssetBundles[key] = wrap;
            _bundlesLastUseTime[key] = Now;
            wrap.Retain();

            if (_dependBundlesMap.TryGetValue(key, out var deps) && deps.Count > 0)
            {
                var chain = opening is null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(opening, StringComparer.Ordinal);
                chain.Add(key);
                var requests = new BundleWrapCreateRequest[deps.Count];
                for (int i = 0; i < requests.Length; i++)
                    requests[i] = LoadAssetBundleAsync(deps[i], chain);
                foreach (var r in requests)
                {
                    if (!r.isDone)
                        yield return r;
                }
                foreach (var r in requests)
                {
                    if (r.bundleWrap is not null)
                        wrap.AddDepend(r.bundleWrap);
                }
            }
        }
        finally
        {
            if (locked)
                UnLockAsyncLoadBundle(key);
            if (open is not null && !openTaken)
                UnloadWhenOpened(open);
            req.isDone = true;
        }
    }

    /// <summary>Opens whose routine was stopped and whose bundle is still to be closed when it arrives.</summary>
    internal static int LateOpensInFlight { get; private set; }

    /// <summary>The routine of an open stopped while the open ran: the bundle nobody takes is closed when it
    /// arrives, so that it does not stay registered under its name.</summary>
    private void UnloadWhenOpened(AssetBundleCreateRequest open)
    {
        var world = World;
        if (world.IsDisposed)
            return;
        LateOpensInFlight++;
        world.StartRoutine(UnloadWhenOpenedRoutine(open));
    }

    private static IEnumerator UnloadWhenOpenedRoutine(AssetBundleCreateRequest open)
    {
        try
        {
            yield return open;
            open.AssetBundle?.Unload(true);
        }
        finally
        {
            LateOpensInFlight--;
        }
    }

    private bool CanRunRoutines(string what)
    {
        if (!IsDestroyed && SceneObject.ActiveInHierarchy)
            return true;
        Log.Error($"ResourceManager on '{Name}' is inactive or destroyed: '{what}' is not loaded.");
        return false;
    }

    internal void LockAsyncLoadBundle(string key) =>
        _asyncBundleLoadLock[key] = _asyncBundleLoadLock.TryGetValue(key, out int n) ? n + 1 : 1;

    internal void UnLockAsyncLoadBundle(string key)
    {
        if (!_asyncBundleLoadLock.TryGetValue(key, out int n))
            return;
        if (n <= 1)
            _asyncBundleLoadLock.Remove(key);
        else
            _asyncBundleLoadLock[key] = n - 1;
    }

    internal bool IsAsyncBundleLock(string key) => _asyncBundleLoadLock.ContainsKey(key);
}
