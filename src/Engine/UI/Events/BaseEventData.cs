namespace VyxShell.Engine;

/// <summary>Data of a UI event: the event system that sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The object selected in the event system, or null.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}
