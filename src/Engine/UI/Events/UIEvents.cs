namespace VyxShell.Engine;

/// <summary>
/// Sends UI events to the handler components of objects. <see cref="Execute{T}"/> calls every handler of
/// type T on one object (behaviours only while enabled); <see cref="ExecuteHierarchy{T}"/> goes up from an
/// object to the first one that handles it; <see cref="GetEventHandler{T}"/> only finds that object.
/// An exception in a handler is logged and the other handlers still run. Nothing here allocates.
/// </summary>
public static class UIEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler =
        static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, d) => h.OnSubmit(d);

    private static bool Receives(Component c) => !c.IsGone && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls <paramref name="function"/> on every live T handler of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(function);
        if (target is null || target.IsGone) return false;
        var comps = target.ComponentList;
        bool any = false;
        // handlers may add or remove components: index, and stop at the count seen now
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !Receives(c)) continue;
            any = true;
            try
            {
                function(handler, eventData);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return any;
    }

    /// <summary>Runs the event on the first object from <paramref name="root"/> upwards that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
        {
            if (o.IsGone) return null;
            if (Execute(o, eventData, function)) return o;
        }
        return null;
    }

    /// <summary>Whether the object has a live T handler.</summary>
    public static bool CanHandle<T>(SceneObject? o) where T : class, IEventSystemHandler
    {
        if (o is null || o.IsGone) return false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Receives(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with a live T handler, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }

    /// <summary>Hands a begin-drag up: to the nearest handler above <paramref name="current"/> (its parent first); that object, or null.</summary>
    public static SceneObject? PassBeginDrag(PointerEventData eventData, SceneObject? current) =>
        ExecuteHierarchy(current?.Parent, eventData, BeginDragHandler);

    /// <summary>Hands a drag up, as <see cref="PassBeginDrag"/>.</summary>
    public static SceneObject? PassDrag(PointerEventData eventData, SceneObject? current) =>
        ExecuteHierarchy(current?.Parent, eventData, DragHandler);

    /// <summary>Hands an end-drag up, as <see cref="PassBeginDrag"/>.</summary>
    public static SceneObject? PassEndDrag(PointerEventData eventData, SceneObject? current) =>
        ExecuteHierarchy(current?.Parent, eventData, EndDragHandler);
}
