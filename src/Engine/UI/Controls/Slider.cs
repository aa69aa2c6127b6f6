/*
 * Holds a number between two bounds and maps it both ways to a position along one axis of a
 * rectangle. Input from code and from the pointer goes through Set, which clamps, stores, moves
 * the visuals and then raises the event if the value changed. UpdateDrag turns a pointer position
 * into a 0..1 fraction and assigns it to NormalizedValue, which scales it to the bounds. A press
 * comes first and fixes the grab offset that later drags subtract. Reversed directions mirror the
 * fraction as 1 - n, both when drawing and when reading the pointer.
 */
using System.Numerics;

namespace VyxShell.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default) set by pressing or
/// dragging along the handle's parent rect (or the fill's parent without a handle). The fill rect's
/// anchors (or the fill amount of a filled image there) and the handle's anchors follow the value.
/// A press on the handle keeps the grab offset; a press elsewhere jumps there. Dragging starts at once
/// (no threshold) and, being a drag handler, keeps the drag from a scroll view around the slider.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _min, _max = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect, _handleRect;
    /// <summary>
    /// Grab point in the handle's local space, renewed by each accepted press. Zero when the press
    /// missed the handle, so the value follows the pointer itself.
    /// </summary>
    private Vector2 _offset;

    [TemplateIgnore]
    public SliderEvent OnValueChanged { get; } = new();

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // Fits the stored value to the new bound and raises the event if that changes it: 0.2
            // becomes 0.5 when the minimum rises to 0.5.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // Turning this on rounds the stored value, so turning it off again does not bring the
            // fraction back.
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value mapped to 0..1 between the bounds.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Swapped bounds work too: 8 between 10
        // and 0 gives (8 - 10) / (0 - 10) = 0.2.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float ClampValue(float v)
    {
        // NaN would pass through Math.Clamp and never equal the stored value, so each such call
        // would count as a change.
        if (!float.IsFinite(v)) v = _min;
        // Math.Clamp throws when its minimum exceeds its maximum, and the bounds can cross while
        // they are set one by one. From 0..1 with value 0, a minimum of 5 gives 1; a maximum of 10
        // then gives 5.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        if (_value == v)
        {
            // The same value may still need redrawing because a bound moved: 5 sits at 0.5 in
            // 0..10 but at 0.25 in 0..20.
            UpdateVisuals();
            return;
        }
        // Stored and drawn before the event, so listeners read the new value and may set another.
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect is { IsGone: false } fill)
        {
            if (fill.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } img)
            {
                // A filled image crops itself by its fill amount, so its rect is stretched over
                // the whole parent.
                img.FillAmount = n;
                fill.AnchorMin = Vector2.Zero;
                fill.AnchorMax = Vector2.One;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                // With n = 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed.
                if (Reversed) Set(ref min, Axis, 1 - n);
                else Set(ref max, Axis, n);
                fill.AnchorMin = min;
                fill.AnchorMax = max;
            }
        }
        if (_handleRect is { IsGone: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref min, Axis, at);
            Set(ref max, Axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Fits the value to the bounds without an event, so enabling does not look like a user's
        // change.
        Set(_value, false);
        UpdateVisuals();
    }

    private bool MayDrag(PointerEventData d) => IsActiveAndEnabled && IsInteractable() && d.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Returns before the base call, so a slider that is not interactable does not record the
        // press.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        if (_handleRect is { IsGone: false } h && RectTransformUtility.RectangleContainsScreenPoint(h, eventData.Position, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.Position, cam, out var local))
            _offset = local;
        else
            UpdateDrag(eventData, cam);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Checked again for each drag, as the slider may be disabled or lose interactability while
        // held.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    /// <summary>
    /// Needed on every press, because the event system sets the threshold flag again each time
    /// before it calls this.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData d, Camera? cam)
    {
        var area = _handleRect?.SceneObject.Parent?.Transform as RectTransform ?? _fillRect?.SceneObject.Parent?.Transform as RectTransform;
        if (area is null) return;
        var r = area.Rect;
        float size = Get(r.Size, Axis);
        // Written as a negation so that NaN is rejected along with zero and negative sizes.
        if (!(size > 0)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, d.Position, cam, out var local)) return;
        // Measures from the rect's minimum corner. On a track 200 wide, a pointer at 60 with a
        // grab offset of 10 gives 50 / 200 = 0.25, or 0.75 when reversed.
        local -= r.Min;
        float v = Math.Clamp((Get(local - _offset, Axis)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - v : v;
    }
}
