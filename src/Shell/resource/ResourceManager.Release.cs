using System.Runtime.InteropServices;
using Framework.Resource;

namespace Framework;

public sealed partial class ResourceManager
{
    public const float DEFAULT_CHECK_INTERVAL = 30.0f;
    public const float DEFAULT_MAX_CACHE_TIME = 100.0f;
    public const float DEFAULT_MAX_RELEASE_COUNT = 40.0f;

    internal bool _stopRelease;
    internal float _checkInterval = DEFAULT_CHECK_INTERVAL;
    internal float _maxCacheTime = DEFAULT_MAX_CACHE_TIME;
    internal float _maxReleaseCount = DEFAULT_MAX_RELEASE_COUNT;
    internal float _lastCheckTime;

    // Reused by the checks so that a check allocates nothing.
    private readonly List<string> _chosen = new();

    public void SetStopRelease(bool stop) => _stopRelease = stop;

    [VyxShell.Lua.LuaHide]
    public bool GetStopRelease() => _stopRelease;

    public void SetCheckInterval(float interval) => _checkInterval = interval;

    public void SetMaxCacheTime(float time) => _maxCacheTime = time;

    /// <summary>Bound on releases per kind per check: a check releases while the number already chosen is not above it.</summary>
    public void SetMaxReleaseCount(float time) => _maxReleaseCount = time;

    /// <summary>
    /// The timed check, run every frame: every <c>_checkInterval</c> seconds, assets and then bundles held
    /// only by the cache and idle for more than <c>_maxCacheTime</c> are released (a bounded number per
    /// kind); entries held by anyone else get their last-use time renewed. The first call only records
    /// the time.
    /// </summary>
    public void CheckUnusedAssets()
    {
        if (_stopRelease)
            return;
        float now = Now;
        if (_lastCheckTime == 0)
        {
            _lastCheckTime = now;
            return;
        }
        if (now - _lastCheckTime < _checkInterval)
            return;
        _lastCheckTime = now;

        var chosen = _chosen;
        chosen.Clear();
        foreach (var (path, wrap) in _loadedAssets)
        {
            int count = wrap.GetRetainCount();
            if (count == 1)
            {
                if (now - LastUse(_assetsLastUseTime, path) > _maxCacheTime && chosen.Count <= _maxReleaseCount)
                {
                    chosen.Add(path);
                    wrap.Release();
                }
            }
            else if (count > 1)
            {
                SetLastUse(_assetsLastUseTime, path, now);
            }
        }
        foreach (var path in chosen)
            ForgetAsset(path);

        chosen.Clear();
        foreach (var (key, wrap) in _loadedAssetBundles)
        {
            int count = wrap.GetRetainCount();
            if (count == 1)
            {
                if (now - LastUse(_bundlesLastUseTime, key) > _maxCacheTime && chosen.Count <= _maxReleaseCount)
                {
                    chosen.Add(key);
                    wrap.Release();
                }
            }
            else if (count > 1)
            {
                SetLastUse(_bundlesLastUseTime, key, now);
            }
        }
        foreach (var key in chosen)
            ForgetBundle(key);
        chosen.Clear();
    }

    /// <summary>
    /// The low-memory sweep: every asset and then every bundle held only by the cache is released now
    /// (bundles with an asynchronous open in progress excepted), whatever their idle time.
    /// </summary>
    public void ReleaseUnuseAssets()
    {
        var chosen = _chosen;
        chosen.Clear();
        foreach (var (path, wrap) in _loadedAssets)
        {
            if (wrap.GetRetainCount() == 1)
            {
                chosen.Add(path);
                wrap.Release();
            }
        }
        foreach (var path in chosen)
            ForgetAsset(path);

        chosen.Clear();
        foreach (var (key, wrap) in _loadedAssetBundles)
        {
            if (wrap.GetRetainCount() == 1 && !IsAsyncBundleLock(key))
            {
                chosen.Add(key);
                wrap.Release();
            }
        }
        foreach (var key in chosen)
            ForgetBundle(key);
        chosen.Clear();
    }

    /// <summary>
    /// Releases every cached asset and bundle whatever holds it (counts forced to 0) and empties the
    /// caches; wraps still held elsewhere stay released. The configuration stays loaded.
    /// </summary>
    public void ForceClearAll()
    {
        foreach (var wrap in _loadedAssets.Values.ToArray())
            wrap.ForceRelease();
        _loadedAssets.Clear();
        _assetsLastUseTime.Clear();
        _assetPathNomalToLow.Clear();
        _assetPathLowToNomal.Clear();

        foreach (var wrap in _loadedAssetBundles.Values.ToArray())
            wrap.ForceRelease();
        _loadedAssetBundles.Clear();
        _bundlesLastUseTime.Clear();
    }

    private void ForgetAsset(string low)
    {
        _loadedAssets.Remove(low);
        _assetsLastUseTime.Remove(low);
        if (_assetPathLowToNomal.Remove(low, out var asRequested))
            _assetPathNomalToLow.Remove(asRequested);
    }

    private void ForgetBundle(string key)
    {
        _loadedAssetBundles.Remove(key);
        _bundlesLastUseTime.Remove(key);
    }

    private static float LastUse(Dictionary<string, float> times, string key) =>
        times.TryGetValue(key, out var t) ? t : 0f;

    private static void SetLastUse(Dictionary<string, float> times, string key, float now)
    {
        ref float t = ref CollectionsMarshal.GetValueRefOrAddDefault(times, key, out _);
        t = now;
    }
}
