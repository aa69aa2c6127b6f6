using System.Numerics;

namespace VyxShell.Engine;

/// <summary>Listeners of a button press, called in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>
/// A pressable rect: a left-button (or first finger) press that starts and ends inside the object's rect,
/// as seen through its canvas's camera, invokes <see cref="OnClick"/>. <see cref="Press"/> does the same
/// from code (keyboard shortcuts, tests). Not supported: navigation, colour transitions, occlusion by
/// other UI (every button under the pointer reacts).
/// </summary>
public sealed class Button : Behaviour
{
    private bool _pressedInside;

    [TemplateIgnore]
    public ButtonClickedEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over the button this frame.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Runs the click listeners when the button is interactable, active and enabled.</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    protected override void OnDisable()
    {
        _pressedInside = false;
        IsHovered = false;
    }

    protected override void OnUpdate()
    {
        var input = Input.For(World);
        IsHovered = Contains(input.MousePosition);
        if (!Interactable)
        {
            _pressedInside = false;
            return;
        }
        if (input.GetMouseButtonDown(0)) _pressedInside = IsHovered;
        if (input.GetMouseButtonUp(0))
        {
            bool click = _pressedInside && IsHovered;
            _pressedInside = false;
            if (click) OnClick.Invoke();
        }
    }

    /// <summary>Whether a screen point (pixels, bottom-left origin) falls inside the button's rect.</summary>
    public bool Contains(Vector2 screen)
    {
        if (Transform is not RectTransform rt) return false;
        var cam = SceneObject.GetComponentInParent<Canvas>()?.RenderCamera;
        if (cam is null || !cam.IsActiveAndEnabled) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = cam.WorldToScreenPoint(c[i]);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return screen.X >= x0 && screen.X <= x1 && screen.Y >= y0 && screen.Y <= y1;
    }
}
