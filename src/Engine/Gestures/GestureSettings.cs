namespace VyxShell.Engine;

/// <summary>
/// Thresholds of the gesture recognizer, in screen pixels and seconds. The defaults suit a finger on a
/// phone and a mouse alike: a tap is short and nearly still, a long press rests for 0.6 s, a swipe is a
/// quick flick of at least 60 px.
/// </summary>
public sealed class GestureSettings
{
    /// <summary>Movement from the touch point up to which a finger still counts as still (tap, long press).</summary>
    public float TapMoveTolerance { get; set; } = 12f;

    public float TapMaxDuration { get; set; } = 0.35f;

    public float LongPressDuration { get; set; } = 0.6f;

    /// <summary>Movement from the touch point after which a one-finger drag starts (0: any movement).</summary>
    public float DragMoveTolerance { get; set; } = 0f;

    /// <summary>A drag only while exactly one finger is down.</summary>
    public bool DragExclusive { get; set; } = true;

    /// <summary>A tap only when no other finger touched meanwhile.</summary>
    public bool TapExclusive { get; set; } = true;

    public float SwipeMinDistance { get; set; } = 60f;

    public float SwipeMaxDuration { get; set; } = 0.5f;

    public float SwipeMinVelocity { get; set; } = 300f;

    /// <summary>Change of the two fingers' distance after which a pinch starts.</summary>
    public float PinchMinDistance { get; set; }

    /// <summary>Rotation of the two fingers, in degrees, after which a twist starts.</summary>
    public float TwistMinAngle { get; set; } = 5f;

    /// <summary>Change of distance of one wheel step with ctrl held.</summary>
    public float PinchPerWheelStep { get; set; } = 24f;

    /// <summary>Degrees of one wheel step with shift held.</summary>
    public float TwistPerWheelStep { get; set; } = 15f;
}
