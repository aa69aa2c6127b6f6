/*
 * Moves a content rect inside a viewport from drags, wheel steps and leftover velocity. The
 * pointer handlers set the content's anchored position at once, while the late update adds spring
 * or inertia motion, measures the drag velocity and raises the change event. They share the bounds
 * that UpdateBounds measures in the viewport's local space, so these must be refreshed after the
 * content moves and before an offset or normalized position is computed. CalculateOffset turns
 * them into the shift that would close a gap at an edge, and the movement type decides how much of
 * it is applied.
 */
using System.Numerics;

namespace VyxShell.Engine;

public enum ScrollMovementType
{
    /// <summary>Content moves freely.</summary>
    Unrestricted,

    /// <summary>Content may be pulled past the edges and springs back.</summary>
    Elastic,

    /// <summary>Content stays inside the viewport's bounds.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging inside <see cref="Viewport"/> (this object's rect by default) moves
/// <see cref="Content"/> horizontally and/or vertically; after the drag the content keeps moving with
/// <see cref="Inertia"/> (slowed by <see cref="DecelerationRate"/> per second) and, with
/// <see cref="ScrollMovementType.Elastic"/>, springs back inside over about <see cref="Elasticity"/> seconds.
/// The mouse wheel scrolls by <see cref="ScrollSensitivity"/> units per step. <see cref="NormalizedPosition"/>
/// is (0, 0) at the left/bottom end and (1, 1) at the right/top end; every change raises
/// <see cref="OnValueChanged"/> in the late update. Content smaller than the viewport counts as
/// viewport-sized (aligned by its pivot). Time is unscaled. Not supported: scroll bars.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content, _viewport;
    /// <summary>
    /// Both are captured when a drag begins: the pointer in viewport space, the content as an
    /// anchored position. OnDrag works from them rather than from the last frame, so rounding
    /// doesn't build up.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    /// <summary>
    /// _scrolling is set by a wheel step and cleared at the end of the late update; meanwhile the
    /// elastic spring is three times slower.
    /// </summary>
    private bool _dragging, _scrolling;
    private RectF _viewBounds, _contentBounds, _prevView, _prevContent;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first late update that has content; that pass only records the state and
    /// raises no event.
    /// </summary>
    private bool _hasPrev;

    [TemplateIgnore]
    public ScrollRectEvent OnValueChanged { get; } = new();

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible area; null means this object's rect.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Content speed in its parent's units per second.</summary>
    [TemplateIgnore]
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Null when detached or when the transform is not a RectTransform; UpdateBounds then zeroes
    /// the bounds and the drag handlers return.
    /// </summary>
    private RectTransform? ViewRect => _viewport ?? (IsAttached ? Transform as RectTransform : null);

    /// <summary>Stops the inertia.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    [TemplateIgnore]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are set one after the other, and the second call measures the bounds again
        // after the first has moved the content.
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    [TemplateIgnore]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    [TemplateIgnore]
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private static float Axis(Vector2 v, int a) => a == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int a, float value)
    {
        if (a == 0) v.X = value;
        else v.Y = value;
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float content = Axis(_contentBounds.Size, axis), view = Axis(_viewBounds.Size, axis);
        float vMin = Axis(_viewBounds.Min, axis), cMin = Axis(_contentBounds.Min, axis);
        // With nothing to scroll, the division below would be by about zero, so the result is only
        // 1 or 0, depending on whether the content starts before the view.
        if (content <= view + 1e-4f) return vMin > cMin + 1e-3f ? 1 : 0;
        // With a view from 0 to 100 and content from -50 to 250, this gives 50 / 200 = 0.25.
        return (vMin - cMin) / (content - view);
    }

    /// <summary>
    /// Inverse of GetNormalized: finds where the content's minimum edge must lie and shifts the
    /// content by the difference. The value isn't clamped, so 1.2 places content past the end; NaN
    /// and infinity are ignored.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (_content is not { IsGone: false } content || !float.IsFinite(value)) return;
        UpdateBounds();
        float hidden = Axis(_contentBounds.Size, axis) - Axis(_viewBounds.Size, axis);
        // For value 0.25, 200 hidden units and a view starting at 0, the content must start at
        // -50.
        float boundsMin = Axis(_viewBounds.Min, axis) - value * hidden;
        var lp = content.LocalPosition;
        float now = axis == 0 ? lp.X : lp.Y;
        float target = now + boundsMin - Axis(_contentBounds.Min, axis);
        if (MathF.Abs(now - target) > 0.01f)
        {
            if (axis == 0) lp.X = target;
            else lp.Y = target;
            content.LocalPosition = lp;
            // Only the axis being set loses its velocity, so inertia can't carry the content away
            // from the new position while the other axis keeps moving.
            var v = Velocity;
            SetAxis(ref v, axis, 0);
            Velocity = v;
            UpdateBounds();
        }
    }

    /// <summary>The viewport's rect and the content's bounds, both in the viewport's local space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view is null || _content is not { IsGone: false } content)
        {
            _viewBounds = _contentBounds = default;
            return;
        }
        _viewBounds = view.Rect;
        Span<Vector3> c = stackalloc Vector3[4];
        // Going through all four world corners gives an axis-aligned box in viewport space even
        // when the content is scaled or rotated relative to the view.
        content.GetWorldCorners(c);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], toView);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        var b = RectF.MinMax(x0, y0, x1, y1);
        // content smaller than the view counts as view-sized, placed by its pivot
        var pivot = content.Pivot;
        // Content 60 high in a view 100 high gets 40 more. A pivot Y of 1 puts all of it below, so
        // the content rests against the top; a pivot of 0.5 centres it.
        float ex = _viewBounds.Width - b.Width, ey = _viewBounds.Height - b.Height;
        if (ex > 0) b = new RectF(b.X - ex * pivot.X, b.Y, b.Width + ex, b.Height);
        if (ey > 0) b = new RectF(b.X, b.Y - ey * pivot.Y, b.Width, b.Height + ey);
        _contentBounds = b;
    }

    /// <summary>How far the content must move back to lie within the view after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // View 0 to 100 with content 10 to 210 leaves a gap on the left: minOffset is -10 and
            // becomes the offset. The 0.001 tolerance keeps rounding noise from starting the
            // spring. The padding in UpdateBounds rules out a real gap on both sides at once.
            float maxOffset = _viewBounds.XMax - max.X, minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.YMax - max.Y, minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Resistance curve for elastic drags: the visible stretch grows ever more slowly and stays
    /// below the view size. An overshoot of 100 in a view of 100 shows as (1 - 1 / 1.55) * 100,
    /// about 35.5, with the sign of the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is not { IsGone: false } content) return;
        var now = content.AnchoredPosition;
        // An axis that is switched off keeps its current value, so callers may pass a position
        // with both axes changed.
        if (!Horizontal) position.X = now.X;
        if (!Vertical) position.Y = now.Y;
        if (position == now) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// Also guarantees a live content, which the handlers rely on when they use it without a null
    /// check.
    /// </summary>
    private bool Usable(PointerEventData d) => d.Button == PointerButton.Left && IsActiveAndEnabled && _content is { IsGone: false };

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Done apart from OnBeginDrag, so content still gliding stops even if no drag follows.
        if (eventData.Button == PointerButton.Left) Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!Usable(eventData) || ViewRect is not { } view) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out _pointerStart);
        _contentStart = _content!.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !Usable(eventData) || ViewRect is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The bounds still describe the current position, so the proposed move is passed as a
        // delta to test it before applying it.
        var offset = CalculateOffset(position - _content!.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            // The position is already pulled back to the edge here, so this lets part of the
            // overshoot out again. Dragged 100 past the left edge of a 100-wide view, offset is
            // -100 and the content ends about 35.5 past it.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Velocity is left as it is, so the late update carries on with the speed measured during
        // the drag.
        _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is not { IsGone: false } content) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y; // wheel up shows what is above
        if (Vertical && !Horizontal)
        {
            // On a one-axis view the larger wheel component drives that axis, so a sideways wheel
            // also scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling()) _scrolling = true;
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here; Elastic may overshoot and is pulled back by the late
        // update.
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnDisable()
    {
        // Clearing this makes OnDrag ignore the rest of an interrupted drag until a new one
        // begins.
        _dragging = false;
        _scrolling = false;
        Velocity = Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (_content is not { IsGone: false } content) return;
        // Measured again each frame because the view or content may have been resized or moved
        // from elsewhere.
        UpdateBounds();
        float dt = World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            var velocity = Velocity;
            if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = Axis(offset, axis);
                    float v = Axis(velocity, axis);
                    float p = Axis(position, axis);
                    if (MovementType == ScrollMovementType.Elastic && o != 0)
                    {
                        float smooth = _scrolling ? Elasticity * 3 : Elasticity;
                        // The spring aims at p + o, the nearest position without a gap. The lower
                        // limit on the time keeps SmoothDamp from dividing by zero when Elasticity
                        // is 0.
                        p = SmoothDamp(p, p + o, ref v, MathF.Max(smooth, 1e-4f), dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to dt makes the slowdown independent of frame rate: at
                        // 0.135, a speed of 1000 falls to 135 after one second however many frames
                        // that takes. Below 1 unit per second it stops.
                        v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else
                    {
                        v = 0;
                    }
                    SetAxis(ref position, axis, p);
                    SetAxis(ref velocity, axis, v);
                }
                Velocity = velocity;
                if (MovementType == ScrollMovementType.Clamped)
                {
                    offset = CalculateOffset(position - content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && Inertia)
            {
                var moved = (content.AnchoredPosition - _prevPosition) / dt;
                // Smooths the drag speed over several frames, so one jerky frame doesn't decide
                // the glide. At dt 0.02 the new sample weighs 20%; from 0.1 up it replaces the old
                // value.
                Velocity = Vector2.Lerp(Velocity, moved, Math.Clamp(dt * 10, 0f, 1f));
            }
        }
        var now = content.AnchoredPosition;
        if (!_hasPrev || _viewBounds != _prevView || _contentBounds != _prevContent || now != _prevPosition)
        {
            // Runs before the previous state is stored, while the position was read earlier, so a
            // listener that moves the content causes another event on the next late update.
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _hasPrev = true;
            _prevView = _viewBounds;
            _prevContent = _contentBounds;
            _prevPosition = now;
        }
        _scrolling = false;
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> (the usual game smoothing step).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Needs smoothTime and dt above zero; velocity is read and updated for the next step.
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x without an exponential call: x = 1 gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step has reached or passed the target from either side; it then lands
        // exactly there with zero velocity, so the spring can't oscillate.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
