using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// The UI event system of a world: every frame it reads the world's <see cref="Input"/> (the mouse, or the
/// real touches when there are some), casts each pointer into the UI through every enabled
/// <see cref="GraphicRaycaster"/> and sends enter, exit, down, up, click, initialize-potential-drag, begin
/// drag, drag, end drag, drop and scroll events to the nearest handler up the tree from the element hit
/// (<see cref="UIEvents"/>); it also keeps the selected object (a press elsewhere deselects it) and sends
/// it an update every frame. A drag goes to the first drag handler above the pressed element, so an
/// element with a drag handler of its own keeps its drags from a scroll view around it; such a handler
/// can pass them up with <see cref="UIEvents.PassBeginDrag"/> and friends. Once a drag has begun the release is
/// not a click, not even on an object that handles both. Mouse presses and releases are handled in the
/// order and at the positions they happened (<see cref="Input.ButtonEdges"/>), so a click quicker than a frame counts.
/// <para>One system works per world: the last one enabled (<see cref="Current"/>); a canvas makes one when
/// the world has none (<see cref="Ensure"/>). Left mouse button only; a drag starts after the pointer moved
/// <see cref="PixelDragThreshold"/> pixels from the press. Keyboard navigation between controls is not supported.</para>
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    public const string DefaultObjectName = "EventSystem";

    /// <summary>Presses closer together than this (seconds, unscaled) on one object count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public const float DoubleClickTime = 0.3f;

    private static readonly Comparison<RaycastResult> ResultOrder = CompareResults;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _buffer = new();
    private readonly List<int> _gone = new();
    private BaseEventData? _baseEventData;
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The event system of the current world, or null.</summary>
    public static EventSystem? Current => World.Current is { } w ? UIRegistry.Peek(w)?.CurrentEventSystem : null;

    /// <summary>The event system of <paramref name="world"/>, or null.</summary>
    public static EventSystem? For(World world) => UIRegistry.Peek(world)?.CurrentEventSystem;

    public SceneObject? CurrentSelectedGameObject => _selected is { IsGone: false } s ? s : null;

    /// <summary>True while a selection change sends its select and deselect events.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>Makes sure <paramref name="world"/> has an event system: on its root "EventSystem" if there is one, else on a new persistent root of that name.</summary>
    public static EventSystem Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (For(world) is { } es) return es;
        var prev = World.Current;
        World.Current = world;
        try
        {
            SceneObject? host = null;
            var roots = world.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (r.Name == DefaultObjectName && r.ActiveSelf && !r.IsDestroyed)
                {
                    host = r;
                    break;
                }
            }
            if (host is null)
            {
                host = new SceneObject(DefaultObjectName);
                SceneObject.DontDestroyOnLoad(host);
            }
            return host.GetComponent<EventSystem>() ?? host.AddComponent<EventSystem>();
        }
        finally
        {
            World.Current = prev;
        }
    }

    protected override void OnEnable()
    {
        var list = UIRegistry.For(World).EventSystems;
        list.Remove(this);
        list.Add(this);
    }

    protected override void OnDisable()
    {
        UIRegistry.Peek(World)?.EventSystems.Remove(this);
        foreach (var p in _pointers.Values)
        {
            HandlePointerExitAndEnter(p, null);
            if (p.PointerDrag is not null && p.Dragging) UIEvents.Execute(p.PointerDrag, p, UIEvents.EndDragHandler);
        }
        _pointers.Clear();
    }

    /// <summary>Whether the mouse pointer is over a UI element (as of this frame's processing).</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEventData.MousePointerId);

    /// <summary>Whether the pointer (mouse id -1, or a finger id) is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is { IsGone: false };

    /// <summary>The tracked state of a pointer, or null when it is not down or known.</summary>
    public PointerEventData? GetPointerEventData(int pointerId) => _pointers.TryGetValue(pointerId, out var d) ? d : null;

    /// <summary>Casts <see cref="PointerEventData.Position"/> through every enabled raycaster; <paramref name="results"/> is cleared and filled front to back.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!IsAttached || UIRegistry.Peek(World) is not { } registry) return;
        var casters = registry.Raycasters;
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            if (r.IsActiveAndEnabled) r.Raycast(eventData, results);
        }
        results.Sort(ResultOrder);
    }

    private static int CompareResults(RaycastResult a, RaycastResult b)
    {
        int c;
        if (!ReferenceEquals(a.Module, b.Module))
        {
            c = b.CameraDepth.CompareTo(a.CameraDepth);
            if (c != 0) return c;
            c = b.RootSortingOrder.CompareTo(a.RootSortingOrder);
            if (c != 0) return c;
        }
        c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0) return c;
        if (ReferenceEquals(a.Module, b.Module))
        {
            c = b.Depth.CompareTo(a.Depth);
            if (c != 0) return c;
        }
        else
        {
            c = a.Distance.CompareTo(b.Distance);
            if (c != 0) return c;
        }
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Selects an object (null clears): the old one gets a deselect, the new one a select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Log.Error($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        if (selected == CurrentSelectedGameObject) return;
        eventData ??= BaseData();
        _selecting = true;
        try
        {
            UIEvents.Execute(CurrentSelectedGameObject, eventData, UIEvents.DeselectHandler);
            _selected = selected;
            UIEvents.Execute(selected, eventData, UIEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    private BaseEventData BaseData()
    {
        _baseEventData ??= new BaseEventData(this);
        _baseEventData.Reset();
        return _baseEventData;
    }

    protected override void OnUpdate()
    {
        if (For(World) != this) return;
        var input = Input.For(World);
        if (CurrentSelectedGameObject is { } sel) UIEvents.Execute(sel, BaseData(), UIEvents.UpdateSelectedHandler);
        if (input.TouchCount > 0 && !input.TouchesFromMouse) ProcessTouches(input);
        else ProcessMouse(input);
    }
}
