using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace VyxShell.Engine;

/// <summary>
/// The UI parts of one world that are switched on: graphics, canvases, raycasters and event systems.
/// Before every draw (<see cref="RenderSystem.BeforeRender"/>) it advances cross-fades and rebuilds the
/// meshes of the graphics that changed (and nothing else); when a rebuild grew a font atlas, the
/// graphics that the growth made stale are rebuilt in the same pass. It also makes sure a world with a
/// canvas has an event system.
/// <para>While the world lists its content changes (a renderer pass is attached) only the graphics that may
/// have changed are looked at: those marked dirty, those fading, those on or below a transform that
/// changed, and those of types with their own reasons to rebuild. Anything that can make every text stale
/// (an atlas that grew, a new canvas scale, a list that overflowed) looks at them all.</para>
/// </summary>
internal sealed class UIRegistry
{
    private static readonly ConditionalWeakTable<World, UIRegistry> ByWorld = new();
    private static readonly ConcurrentDictionary<Type, bool> PollingTypes = new();
    private static int _passStamp;

    public readonly List<Graphic> Graphics = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<GraphicRaycaster> Raycasters = new();
    public readonly List<EventSystem> EventSystems = new();

    private readonly List<Graphic> _queued = new();
    private readonly List<Graphic> _fading = new();
    private readonly List<Graphic> _polled = new();
    private int _seenGeneration = -1;
    private bool _scanAll = true;

    static UIRegistry() => RenderSystem.BeforeRender += OnBeforeRender;

    /// <summary>Goes up before every draw pass; caches valid for one pass compare against it.</summary>
    public static int PassStamp => Volatile.Read(ref _passStamp);

    /// <summary>Graphics rebuilt by the last <see cref="Update"/>.</summary>
    public int LastRebuilt { get; private set; }

    /// <summary>Graphics the last <see cref="Update"/> looked at (for tests and figures).</summary>
    internal int LastLookedAt { get; private set; }

    public static UIRegistry For(World world) => ByWorld.GetValue(world, static _ => new UIRegistry());

    public static UIRegistry? Peek(World world) => ByWorld.TryGetValue(world, out var r) ? r : null;

    private static void OnBeforeRender(World world)
    {
        Interlocked.Increment(ref _passStamp);
        Peek(world)?.Update(world);
    }

    public void AddGraphic(Graphic g)
    {
        if (g.RegistryIndex >= 0) return;
        g.RegistryIndex = Graphics.Count;
        g.Registry = this;
        Graphics.Add(g);
        Queue(g);
        if (g.IsFading) AddFading(g);
        if (PollsOwnStaleness(g.GetType())) _polled.Add(g);
    }

    public void RemoveGraphic(Graphic g)
    {
        int i = g.RegistryIndex;
        if (i < 0 || i >= Graphics.Count || Graphics[i] != g) return;
        int last = Graphics.Count - 1;
        if (i != last)
        {
            Graphics[i] = Graphics[last];
            Graphics[i].RegistryIndex = i;
        }
        Graphics.RemoveAt(last);
        g.RegistryIndex = -1;
        g.Registry = null;
        if (g.InFadeList)
        {
            _fading.Remove(g);
            g.InFadeList = false;
        }
        if (g.Queued)
        {
            _queued.Remove(g);
            g.Queued = false;
        }
        if (_polled.Count > 0) _polled.Remove(g);
    }

    /// <summary>The graphic is looked at in the next <see cref="Update"/>.</summary>
    public void Queue(Graphic g)
    {
        if (g.Queued) return;
        g.Queued = true;
        _queued.Add(g);
    }

    public void AddFading(Graphic g)
    {
        if (g.InFadeList) return;
        g.InFadeList = true;
        _fading.Add(g);
    }

    /// <summary>The next <see cref="Update"/> looks at every graphic (a canvas's scale changed).</summary>
    public void ScanAllNext() => _scanAll = true;

    /// <summary>
    /// Types that override the stale-mesh check have reasons to rebuild no change reports; they are looked at
    /// every time. Text is the exception: its reasons (atlas, canvas scale, font) make every graphic be looked at.
    /// </summary>
    private static bool PollsOwnStaleness(Type t) => PollingTypes.GetOrAdd(t, static type =>
    {
        if (type == typeof(TextLabel)) return false;
        var m = type.GetMethod("MeshIsStale", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Graphic);
    });

    /// <summary>The current event system of the world: the last one enabled.</summary>
    public EventSystem? CurrentEventSystem => EventSystems.Count > 0 ? EventSystems[^1] : null;

    /// <summary>Fades and rebuilds; see the class comment.</summary>
    public void Update(World world)
    {
        if (Canvases.Count > 0 && EventSystems.Count == 0) EventSystem.Ensure(world);
        var changes = world.ContentChanges;
        int generation = Font.AnyAtlasGeneration;
        bool all = _scanAll || !changes.Tracking || changes.Overflowed || generation != _seenGeneration;
        _scanAll = false;
        _looked = 0;
        int rebuilt = all ? UpdateAll(world) : UpdateChanged(world);
        _seenGeneration = Font.AnyAtlasGeneration;
        LastRebuilt = rebuilt;
        LastLookedAt = _looked;
    }

    private int _looked;

    private int UpdateAll(World world)
    {
        var time = world.Time;
        int rebuilt = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            int generations = Font.AnyAtlasGeneration;
            int before = rebuilt;
            for (int i = 0; i < Graphics.Count; i++)
            {
                var g = Graphics[i];
                if (pass == 0) g.AdvanceFade(time);
                if (Look(g)) rebuilt++;
            }
            // a rebuild that grew an atlas leaves the text built before it stale: one more round
            if (rebuilt == before || Font.AnyAtlasGeneration == generations) break;
        }
        foreach (var g in _queued) g.Queued = false;
        _queued.Clear();
        PruneFading();
        return rebuilt;
    }

    private int UpdateChanged(World world)
    {
        var time = world.Time;
        int generations = Font.AnyAtlasGeneration;
        int rebuilt = 0;
        for (int i = 0; i < _fading.Count; i++) _fading[i].AdvanceFade(time);
        PruneFading();
        // rebuilds queue and list more graphics while these loops run; they are looked at too
        for (int i = 0; i < _queued.Count; i++)
            if (Look(_queued[i])) rebuilt++;
        foreach (var g in _queued) g.Queued = false;
        _queued.Clear();
        var changes = world.ContentChanges;
        for (int i = 0; i < changes.Count; i++)
        {
            var t = changes[i];
            if (t.IsGone || !t.IsAttached || t.SceneObject.IsGone) continue;
            rebuilt += t.ContentSubtree ? LookBelow(t.SceneObject) : LookAt(t.SceneObject);
        }
        for (int i = 0; i < _polled.Count; i++)
            if (Look(_polled[i])) rebuilt++;
        // a rebuild that grew an atlas leaves the text built before it stale
        if (Font.AnyAtlasGeneration != generations) rebuilt += UpdateAll(world);
        return rebuilt;
    }

    private void PruneFading()
    {
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (g.IsFading) continue;
            g.InFadeList = false;
            _fading.RemoveAt(i);
        }
    }

    private bool Look(Graphic g)
    {
        if (g.IsGone || !g.IsActiveAndEnabled) return false;
        _looked++;
        return g.RebuildIfNeeded();
    }

    private int LookAt(SceneObject o)
    {
        int rebuilt = 0;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && Look(g)) rebuilt++;
        return rebuilt;
    }

    private int LookBelow(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsGone) return 0;
        int rebuilt = LookAt(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) rebuilt += LookBelow(children[i]);
        return rebuilt;
    }
}
