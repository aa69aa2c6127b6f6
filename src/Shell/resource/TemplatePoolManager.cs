using System.Numerics;
using System.Runtime.CompilerServices;
using Framework.Resource;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Pools of inactive copies of object templates, keyed by template. <see cref="Spawn"/> reuses the last
/// pooled copy (reset to the template's local position and scale) or clones a new one;
/// <see cref="Despawn"/> deactivates a spawned copy and keeps it under this object, up to
/// <c>_maxObjectCacheCount</c> per template. A timed check halves pools idle for
/// <c>_halfCacheTime</c> and drops those idle for <c>_maxCacheTime</c>. Main thread only.
/// </summary>
public sealed class TemplatePoolManager : Behaviour
{
    public const float DEFAULT_CHECK_INTERVAL = 20.0f;
    public const float DEFAULT_HALF_CACHE_TIME = 20.0f;
    public const float DEFAULT_MAX_CACHE_TIME = 100.0f;
    public const int DEFAULT_MAX_OBJECT_CACHE_COUNT = 512;

    private const int PoolCapacity = 16;

    internal readonly Dictionary<int, List<SceneObject>> _assetGoPool = new();
    internal readonly Dictionary<int, float> _assetLastUseTime = new();
    internal readonly Dictionary<int, int> _go2asset = new();
    internal float _checkInterval = DEFAULT_CHECK_INTERVAL;
    internal float _halfCacheTime = DEFAULT_HALF_CACHE_TIME;
    internal float _maxCacheTime = DEFAULT_MAX_CACHE_TIME;
    internal int _maxObjectCacheCount = DEFAULT_MAX_OBJECT_CACHE_COUNT;
    internal float _lastCheckTime;

    // The local position and scale a fresh clone of each template has.
    private readonly Dictionary<int, (Vector3 Position, Vector3 Scale)> _templatePose = new();
    private readonly List<int> _dropped = new();

    // Templates are assets, which carry no engine object id: each gets one here, for as long as it lives.
    private static readonly ConditionalWeakTable<ObjectTemplate, StrongBox<int>> TemplateIds = new();
    private static int _nextTemplateId;

    /// <summary>The pool manager of the running boot pass, or null.</summary>
    public static TemplatePoolManager? Current { get; private set; }

    private float Now => World.Time.RealtimeSinceStartup;

    protected override void OnCreate() => Current = this;

    protected override void OnUpdate() => CheckUnusedGo();

    protected override void OnDestroy()
    {
        Reset();
        if (Current == this)
            Current = null;
    }

    public void SetCheckInterval(float interval) => _checkInterval = interval;

    public void SetMaxCacheTime(float maxCacheTime) => _maxCacheTime = maxCacheTime;

    public void SetHalfCacheTime(float halfCacheTime) => _halfCacheTime = halfCacheTime;

    public void SetMaxObjectCacheCount(int maxObjectCacheCount) => _maxObjectCacheCount = maxObjectCacheCount;

    /// <summary>The id pools use for <paramref name="template"/>.</summary>
    internal static int TemplateId(ObjectTemplate template) =>
        TemplateIds.GetValue(template, static _ => new StrongBox<int>(Interlocked.Increment(ref _nextTemplateId))).Value;

    /// <summary>An active copy of the template in <paramref name="asset"/>: the last pooled one, else a new clone
    /// bound to the wrap. None (with an error) when the asset is not a live object template.</summary>
    public SceneObject? Spawn(AssetWrap asset)
    {
        if (asset?.ToAsset<ObjectTemplate>() is not { IsDestroyed: false } template)
        {
            Log.Error($"TemplatePoolManager.Spawn: {(asset is null ? "no asset" : asset.GetStringId() + " is not an object template")}.");
            return null;
        }
        int key = TemplateId(template);
        if (!_assetGoPool.TryGetValue(key, out var pool))
            _assetGoPool[key] = pool = new List<SceneObject>(PoolCapacity);

        SceneObject? copy = null;
        while (pool.Count > 0)
        {
            var last = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (!last.IsDestroyed)
            {
                copy = last;
                break;
            }
        }
        if (copy is null)
        {
            copy = asset.Instantiate();
            if (copy is null)
                return null;
            _templatePose[key] = (copy.Transform.LocalPosition, copy.Transform.LocalScale);
        }
        else if (_templatePose.TryGetValue(key, out var pose))
        {
            copy.Transform.LocalPosition = pose.Position;
            copy.Transform.LocalScale = pose.Scale;
        }
        copy.SetActive(true);
        _go2asset[copy.InstanceId] = key;
        _assetLastUseTime[key] = Now;
        return copy;
    }

    /// <summary><see cref="Spawn"/> of the template at <paramref name="path"/>; none when it cannot be loaded.</summary>
    public SceneObject? SpawnSceneObject(string path)
    {
        var mgr = ResourceManager.Current;
        if (mgr is null)
        {
            Log.Error("SpawnSceneObject: no resource manager is running; " + path + " is not loaded.");
            return null;
        }
        var wrap = mgr.LoadAssetByPath(path, typeof(ObjectTemplate));
        return wrap is null ? null : Spawn(wrap);
    }

    /// <summary>
    /// Gives a spawned copy back: deactivated and pooled under this object while its pool has room,
    /// destroyed otherwise. False when the object did not come from <see cref="Spawn"/>.
    /// </summary>
    public bool Despawn(SceneObject? go)
    {
        if (go is null || !_go2asset.TryGetValue(go.InstanceId, out int key))
            return false;
        _go2asset.Remove(go.InstanceId);
        if (go.IsDestroyed)
            return true; // destroyed by someone else meanwhile: nothing to keep
        go.SetActive(false);
        if (_assetGoPool.TryGetValue(key, out var pool) && pool.Count < _maxObjectCacheCount && !IsDestroyed)
        {
            go.SetParent(SceneObject);
            pool.Add(go);
        }
        else
        {
            DestroyCopy(go);
        }
        return true;
    }

    /// <summary><see cref="Despawn"/>; an object that did not come from the pool is deactivated and destroyed.</summary>
    public void DeSpawnSceneObject(SceneObject? go)
    {
        if (go is null)
        {
            Log.Warning("DeSpawnSceneObject null sceneobject");
            return;
        }
        if (!Despawn(go))
        {
            go.SetActive(false);
            SceneObject.Destroy(go);
        }
    }

    /// <summary>The timed check, run every frame; the first call only records the time.</summary>
    public void CheckUnusedGo()
    {
        float now = Now;
        if (_lastCheckTime == 0)
        {
            _lastCheckTime = now;
            return;
        }
        if (now - _lastCheckTime < _checkInterval)
            return;
        _lastCheckTime = now;

        _dropped.Clear();
        foreach (var (key, pool) in _assetGoPool)
        {
            float idle = now - (_assetLastUseTime.TryGetValue(key, out var t) ? t : 0f);
            if (idle > _maxCacheTime)
            {
                _dropped.Add(key);
            }
            else if (idle > _halfCacheTime && pool.Count >= 2)
            {
                int remove = pool.Count / 2;
                for (int i = 0; i < remove; i++)
                {
                    var copy = pool[^1];
                    pool.RemoveAt(pool.Count - 1);
                    DestroyCopy(copy);
                }
            }
        }
        foreach (var key in _dropped)
        {
            foreach (var copy in _assetGoPool[key])
                DestroyCopy(copy);
            _assetGoPool.Remove(key);
            _assetLastUseTime.Remove(key);
        }
        _dropped.Clear();
    }

    /// <summary>Destroys every pooled copy; the pools stay, empty.</summary>
    public void ClearCache()
    {
        foreach (var pool in _assetGoPool.Values)
        {
            foreach (var copy in pool)
                DestroyCopy(copy);
            pool.Clear();
        }
    }

    /// <summary><see cref="ClearCache"/>, then forgets every pool and every spawned copy.</summary>
    public void Reset()
    {
        ClearCache();
        _go2asset.Clear();
        _assetGoPool.Clear();
        _assetLastUseTime.Clear();
        _templatePose.Clear();
    }

    /// <summary>A copy's owned outside objects go first, then its own asset bindings, then the copy.</summary>
    private static void DestroyCopy(SceneObject copy)
    {
        if (copy.IsDestroyed)
            return;
        foreach (var owner in copy.GetComponents<IDestroyOtherGo>())
        {
            try
            {
                owner.DestroyOtherGo();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        AssetBindings.DestroySceneObject(copy, includeDescendants: false);
    }
}
