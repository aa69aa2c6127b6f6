namespace VyxShell.Engine;

/// <summary>
/// The tween root: a persistent root object named <see cref="RootName"/> whose runner advances every
/// playing tween once per frame, in its late update. Made on the first tween of a world; the boot keeps
/// it over a reload by that name.
/// </summary>
public sealed class TweenRunner : Behaviour
{
    /// <summary>Name of the tween root object.</summary>
    public const string RootName = "TweenRoot";

    private readonly List<Tweener?> _tweens = new();
    private bool _running;

    /// <summary>Tweens playing now.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t is not null) n++;
            return n;
        }
    }

    /// <summary>The runner of <paramref name="world"/>, or null before the first tween.</summary>
    public static TweenRunner? Find(World world)
    {
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.Name == RootName && !r.IsDestroyed && r.GetComponent<TweenRunner>() is { } runner) return runner;
        }
        return null;
    }

    /// <summary>The runner of <paramref name="world"/>, made (on a new persistent root) when missing.</summary>
    public static TweenRunner Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Find(world) is { } found) return found;
        var prev = World.Current;
        World.Current = world;
        try
        {
            var root = new SceneObject(RootName);
            SceneObject.DontDestroyOnLoad(root);
            return root.AddComponent<TweenRunner>();
        }
        finally
        {
            World.Current = prev;
        }
    }

    internal void Add(Tweener t)
    {
        if (!_tweens.Contains(t)) _tweens.Add(t);
    }

    internal void Remove(Tweener t)
    {
        int i = _tweens.IndexOf(t);
        if (i < 0) return;
        if (_running) _tweens[i] = null;
        else _tweens.RemoveAt(i);
    }

    protected override void OnLateUpdate()
    {
        var time = World.Time;
        _running = true;
        try
        {
            // tweens started by a finished event join next frame
            int n = _tweens.Count;
            for (int i = 0; i < n && i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t is null) continue;
                if (t.IsGone || t.IsDestroyed)
                {
                    _tweens[i] = null;
                    continue;
                }
                try
                {
                    t.Advance(time);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            _running = false;
            _tweens.RemoveAll(static t => t is null);
        }
    }
}
