using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// Turns the pointer events of a UI element into one script call: "OnUIEvent" of the script class of the
/// handler object (<see cref="Get"/>; by default this component), called with (handler, event name, pointer
/// data). Without a running script host, or when that class has no such function, an event is dropped
/// silently. The element takes its drags itself, so a scroll view around it does not scroll; a script that
/// wants the scroll view to move passes them on with <c>Tool.PassEventDrag</c> and friends.
/// </summary>
[LuaExport("Framework.UI.UIEventHandler")]
public sealed class UIEventHandler : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static string UIEventPointerClick = "UIEventPointerClick";
    public static string UIEventPointerEnter = "UIEventPointerEnter";
    public static string UIEventPointerExit = "UIEventPointerExit";
    public static string UIEventPointerDown = "UIEventPointerDown";
    public static string UIEventPointerUp = "UIEventPointerUp";
    public static string UIEventBeginDrag = "UIEventBeginDrag";
    public static string UIEventEndDrag = "UIEventEndDrag";
    public static string UIEventDrag = "UIEventDrag";

    /// <summary>Declared for the scripts; no event sends it.</summary>
    public static string UIEventSubmit = "UIEventSubmit";

    private static readonly string _scriptHandleFuncName = "OnUIEvent";

    private object? _scriptHandler;

    /// <summary>The object whose script class receives the events while it lives; null for this component.</summary>
    public object? ScriptHandler => _scriptHandler is { } h && IsAlive(h) ? h : null;

    /// <summary>
    /// The handler on <paramref name="sceneObject"/>, added when missing. A live <paramref name="scriptHandler"/>
    /// becomes the receiver of its events; without one the earlier receiver stays.
    /// </summary>
    public static UIEventHandler Get(SceneObject sceneObject, object? scriptHandler = null)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var handler = sceneObject.GetComponent<UIEventHandler>() ?? sceneObject.AddComponent<UIEventHandler>();
        if (scriptHandler is not null && IsAlive(scriptHandler)) handler._scriptHandler = scriptHandler;
        return handler;
    }

    public void OnPointerClick(PointerEventData eventData) => OnUIEvent(UIEventPointerClick, eventData);

    public void OnPointerEnter(PointerEventData eventData) => OnUIEvent(UIEventPointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => OnUIEvent(UIEventPointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => OnUIEvent(UIEventPointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => OnUIEvent(UIEventPointerUp, eventData);

    public void OnBeginDrag(PointerEventData eventData) => OnUIEvent(UIEventBeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => OnUIEvent(UIEventDrag, eventData);

    public void OnEndDrag(PointerEventData eventData) => OnUIEvent(UIEventEndDrag, eventData);

    /// <summary>Calls "OnUIEvent" of the receiver's script class with (receiver, name, data); nothing when there is none.</summary>
    public void OnUIEvent(string eventName, PointerEventData? pointerEventData)
    {
        object target = ScriptHandler ?? this;
        if (!IsAlive(target)) return;
        if (Game.Instance is not { IsGone: false } game || game.luaEngine is not { IsRunning: true } host) return;
        using var fn = host.GetObjectFunction(target, _scriptHandleFuncName);
        fn?.Call(target, eventName, pointerEventData);
    }

    private static bool IsAlive(object o) => o switch
    {
        SceneObject so => !so.IsDestroyed && !so.IsGone,
        Component c => !c.IsDestroyed && !c.IsGone,
        Asset a => !a.IsDestroyed,
        _ => true,
    };
}
