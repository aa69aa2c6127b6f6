using System.Numerics;

namespace VyxShell.Engine;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// The state of one pointer (the mouse, id <see cref="MousePointerId"/>, or a finger, id = its finger id)
/// as the event system tracks it from press to release: where it is and was pressed, what it entered,
/// pressed and drags, and the raycast results behind them. Positions are screen pixels, bottom-left origin.
/// </summary>
public class PointerEventData : BaseEventData
{
    public const int MousePointerId = -1;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public int PointerId { get; set; } = MousePointerId;
    public PointerButton Button { get; set; } = PointerButton.Left;

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Presses in quick succession on the same object (1 for a single click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Time (unscaled seconds) of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>A release now would be a click (no drag started since the press).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>A drag is in progress (begin-drag was sent).</summary>
    public bool Dragging { get; set; }

    /// <summary>Movement must pass the event system's threshold before a drag begins.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the first raycast hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a down handler, else a click handler up the tree).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object actually under the pointer at the press.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The drag handler the press found up the tree; it gets the drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside (the entered object and its ancestors that got an enter).</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The object pressed before the current press (for click counting).</summary>
    internal SceneObject? LastPress;

    /// <summary>The camera of the current hit, or null.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera of the hit at the press, or null.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at ({Position.X:0.#}, {Position.Y:0.#}) press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}{(Dragging ? " dragging" : "")}";
}
