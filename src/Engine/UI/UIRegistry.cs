using System.Runtime.CompilerServices;

namespace VyxShell.Engine;

/// <summary>
/// The UI parts of one world that are switched on: graphics, canvases, raycasters and event systems.
/// Before every draw (<see cref="RenderSystem.BeforeRender"/>) it advances cross-fades and rebuilds the
/// meshes of the graphics that changed (and nothing else); when a rebuild grew a font atlas, the
/// graphics that the growth made stale are rebuilt in the same pass. It also makes sure a world with a
/// canvas has an event system.
/// </summary>
internal sealed class UIRegistry
{
    private static readonly ConditionalWeakTable<World, UIRegistry> ByWorld = new();
    private static int _passStamp;

    public readonly List<Graphic> Graphics = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<GraphicRaycaster> Raycasters = new();
    public readonly List<EventSystem> EventSystems = new();

    static UIRegistry() => RenderSystem.BeforeRender += OnBeforeRender;

    /// <summary>Goes up before every draw pass; caches valid for one pass compare against it.</summary>
    public static int PassStamp => Volatile.Read(ref _passStamp);

    /// <summary>Graphics rebuilt by the last <see cref="Update"/>.</summary>
    public int LastRebuilt { get; private set; }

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
        Graphics.Add(g);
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
    }

    /// <summary>The current event system of the world: the last one enabled.</summary>
    public EventSystem? CurrentEventSystem => EventSystems.Count > 0 ? EventSystems[^1] : null;

    /// <summary>Fades and rebuilds; see the class comment.</summary>
    public void Update(World world)
    {
        if (Canvases.Count > 0 && EventSystems.Count == 0) EventSystem.Ensure(world);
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
                if (g.IsGone || !g.IsActiveAndEnabled) continue;
                if (g.RebuildIfNeeded()) rebuilt++;
            }
            // a rebuild that grew an atlas leaves the text built before it stale: one more round
            if (rebuilt == before || Font.AnyAtlasGeneration == generations) break;
        }
        LastRebuilt = rebuilt;
    }
}
