using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// A pressable control: a left click that the event system reports on it (press and release on the
/// button, no drag in between) invokes <see cref="OnClick"/> while it is interactable. The pointer may
/// hit the button's own graphic or any raycast target below it. <see cref="Press"/> does the same from
/// code (keyboard shortcuts, tests).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [TemplateIgnore]
    public ButtonClickedEvent OnClick { get; } = new();

    /// <summary>The pointer is over the button.</summary>
    public bool IsHovered => IsPointerInside;

    /// <summary>Runs the click listeners when the button is interactable, active and enabled.</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Press();
    }

    public void OnSubmit(BaseEventData eventData) => Press();

    /// <summary>Whether a screen point (pixels, bottom-left origin) falls inside the button's rect, seen through its canvas's camera.</summary>
    public bool Contains(Vector2 screen) =>
        Transform is RectTransform rt && RectTransformUtility.CameraFor(rt) is { } cam && cam.IsActiveAndEnabled
        && RectTransformUtility.RectangleContainsScreenPoint(rt, screen, cam);
}
