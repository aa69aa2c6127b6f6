/*
 * Keeps one state slot per finger from frame to frame and turns the changes of that state into
 * listener calls. Update copies the touches, decides whether the wheel means pinch or twist, and
 * passes both to Process, which is one frame of work. Process begins new fingers, updates held
 * ones, then runs the drag and the two-finger pair, and frees lifted fingers last, so a drag or
 * pinch ends before its finger is reported up. These steps share the slots; the wheel gestures
 * keep separate state and take no slot. A finger that began must later be reported ended or
 * cancelled, or its slot stays taken.
 */
using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Turns the fingers of each frame into finger events (down, hover, move, stationary, up) and gestures
/// (one-finger drag, long press, tap, swipe, two-finger pinch and twist) for an
/// <see cref="IGestureListener"/>, each with the object the <see cref="ScreenRaycaster"/> finds under the
/// finger. Fed by <see cref="Input"/>: its touches (the left mouse button is finger 0 when there are no
/// real ones), and the mouse wheel with ctrl held as a pinch and with shift held as a twist at the mouse
/// position. Thresholds are in <see cref="Settings"/>. After the first frames nothing is allocated.
/// </summary>
public sealed class GestureRecognizer
{
    public const int MaxFingers = 10;

    /// <summary>
    /// A slot is in use only while Active is set. Begin overwrites the whole struct and Lift resets
    /// it to default, so nothing carries over from one touch to the next.
    /// </summary>
    private struct FingerState
    {
        public bool Active;
        public int Id;
        public Vector2 Position;
        public Vector2 Start;
        public Vector2 DragOrigin;       // where a drag is measured from: the touch point, or where the finger was last not alone
        public float StartTime;
        /// <summary>
        /// Sticky: once the finger has been further from Start than the tap tolerance it stays set,
        /// so coming back to the start gives neither a tap nor a long press.
        /// </summary>
        public bool LeftTolerance;
        public bool LongPressed;
        public bool Others;              // another finger touched while this one was down
        public GesturePhase Moving;      // None, or Started/Updated while moving
        public GesturePhase Resting;     // None, or Started/Updated while resting
        /// <summary>
        /// The object that last got an Enter without an Exit; null when the finger is over nothing.
        /// </summary>
        public SceneObject? Hover;
        public SceneObject? StartSelection;
    }

    private readonly FingerState[] _fingers = new FingerState[MaxFingers];
    /// <summary>
    /// Twice the number of slots, because one frame can list fingers still down together with
    /// fingers that just ended.
    /// </summary>
    private readonly Touch[] _touches = new Touch[MaxFingers * 2];
    /// <summary>
    /// Number of active slots; only Begin raises it and only Lift lowers it.
    /// </summary>
    private int _active;

    /// <summary>
    /// Id, not slot index, of the one finger that drags; -1 when there is no drag.
    /// </summary>
    private int _dragFinger = -1;
    private Vector2 _dragLast;

    /// <summary>
    /// True while the same two fingers are followed, which starts before either the pinch or the
    /// twist has passed its threshold.
    /// </summary>
    private bool _pairTracked;
    private int _pairA = -1, _pairB = -1;
    /// <summary>
    /// The start gap stays fixed for the pair and is what the pinch threshold is measured from; the
    /// last gap gives the change per event. The twist total adds up signed turns since the pair
    /// began.
    /// </summary>
    private float _startGap, _lastGap, _lastAngle, _twistTotal;
    private bool _pinching, _twisting;

    private bool _wheelPinching, _wheelTwisting;
    private float _wheelGap, _wheelTwistTotal;
    /// <summary>
    /// Where the wheel gesture began. It stays put while the gesture runs, so moving the mouse does
    /// not change the selection point.
    /// </summary>
    private Vector2 _wheelAt;

    public GestureRecognizer(ScreenRaycaster raycaster, IGestureListener listener)
    {
        Raycaster = raycaster ?? throw new ArgumentNullException(nameof(raycaster));
        Listener = listener ?? throw new ArgumentNullException(nameof(listener));
    }

    public GestureSettings Settings { get; set; } = new();

    public ScreenRaycaster Raycaster { get; }

    /// <summary>
    /// Can be swapped at any time; a listener set in the middle of a gesture gets its later phases
    /// without having seen Started.
    /// </summary>
    public IGestureListener Listener { get; set; }

    /// <summary>Wheel steps to a pinch scale: the distance two virtual fingers start at.</summary>
    public const float WheelPinchGap = 200f;

    /// <summary>Fingers down now.</summary>
    public int FingerCount => _active;

    /// <summary>Reads this frame's touches and wheel from <paramref name="input"/>.</summary>
    public void Update(Input input, float time)
    {
        int n = Math.Min(input.TouchCount, _touches.Length);
        for (int i = 0; i < n; i++) _touches[i] = input.GetTouch(i);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        float wheel = input.MouseScrollDelta.Y;
        // Ctrl wins when both keys are held, so one wheel step is never both pinch and twist.
        // Letting go of the key passes 0, which ends the running wheel gesture.
        Process(_touches.AsSpan(0, n), time, ctrl ? wheel : 0f, shift && !ctrl ? wheel : 0f, input.MousePosition);
    }

    /// <summary>One frame: the touches as <see cref="Input"/> reports them, and wheel steps meant as pinch or twist at <paramref name="mouse"/>.</summary>
    public void Process(ReadOnlySpan<Touch> touches, float time, float pinchWheel, float twistWheel, Vector2 mouse)
    {
        // Read once, so settings replaced by a listener during the frame apply from the next one.
        var s = Settings;
        // New touches go first so that the checks below already count them: if a second finger
        // lands in the very frame the first reaches the long-press time, no long press is
        // reported.
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began) Begin(t, time);
        }
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            int slot = Find(t.FingerId);
            if (slot < 0) continue;
            ref var f = ref _fingers[slot];
            if (t.Phase is TouchPhase.Moved or TouchPhase.Stationary) Hold(ref f, t, time, s);
        }
        Drag(touches, s);
        Pair(touches, s);
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) Lift(t, time, s);
        }
        Wheel(pinchWheel, twistWheel, mouse, s);
    }

    private int Find(int id)
    {
        for (int i = 0; i < _fingers.Length; i++)
            if (_fingers[i].Active && _fingers[i].Id == id) return i;
        return -1;
    }

    private void Begin(Touch t, float time)
    {
        if (Find(t.FingerId) >= 0) return;
        int slot = -1;
        for (int i = 0; i < _fingers.Length; i++)
            if (!_fingers[i].Active) { slot = i; break; }
        if (slot < 0) return; // more fingers than tracked
        // Marks the fingers already down; the new one gets its own mark from _active, which is
        // read before it is raised. The mark outlasts the other finger, so an exclusive tap stays
        // ruled out after that finger lifts.
        for (int i = 0; i < _fingers.Length; i++)
            if (_fingers[i].Active) _fingers[i].Others = true;
        var sel = Raycaster.Raycast(t.Position);
        _fingers[slot] = new FingerState
        {
            Active = true,
            Id = t.FingerId,
            Position = t.Position,
            Start = t.Position,
            DragOrigin = t.Position,
            StartTime = time,
            Others = _active > 0,
            StartSelection = sel,
        };
        _active++;
        Listener.OnFingerDown(t.FingerId, t.Position, sel);
        HoverTo(ref _fingers[slot], sel);
    }

    /// <summary>
    /// Exit of the old object comes before Enter of the new one, and a null side raises no event.
    /// An unchanged object returns at once, so this can be called each frame.
    /// </summary>
    private void HoverTo(ref FingerState f, SceneObject? sel)
    {
        if (ReferenceEquals(f.Hover, sel)) return;
        if (f.Hover is { } old) Listener.OnFingerHover(f.Id, f.Position, old, FingerHoverPhase.Exit);
        f.Hover = sel;
        if (sel is not null) Listener.OnFingerHover(f.Id, f.Position, sel, FingerHoverPhase.Enter);
    }

    private void Hold(ref FingerState f, Touch t, float time, GestureSettings s)
    {
        // Compared before the stored position is overwritten; the position decides between moving
        // and resting, not the phase in the touch.
        bool moved = t.Position != f.Position;
        f.Position = t.Position;
        var sel = Raycaster.Raycast(t.Position);
        HoverTo(ref f, sel);
        if (moved)
        {
            // The opposite state is closed with Ended before the new one starts, so a finger is
            // never moving and resting at once.
            if (f.Resting != GesturePhase.None)
            {
                Listener.OnFingerStationary(f.Id, f.Position, sel, GesturePhase.Ended);
                f.Resting = GesturePhase.None;
            }
            f.Moving = f.Moving == GesturePhase.None ? GesturePhase.Started : GesturePhase.Updated;
            Listener.OnFingerMove(f.Id, f.Position, sel, f.Moving);
        }
        else
        {
            if (f.Moving != GesturePhase.None)
            {
                Listener.OnFingerMove(f.Id, f.Position, sel, GesturePhase.Ended);
                f.Moving = GesturePhase.None;
            }
            f.Resting = f.Resting == GesturePhase.None ? GesturePhase.Started : GesturePhase.Updated;
            Listener.OnFingerStationary(f.Id, f.Position, sel, f.Resting);
        }
        if (Vector2.Distance(f.Position, f.Start) > s.TapMoveTolerance) f.LeftTolerance = true;
        // Checked on moving frames too, so slight trembling within the tolerance still gives a
        // long press. LongPressed limits it to one per touch, and the object reported is the one
        // first touched.
        if (!f.LeftTolerance && !f.LongPressed && !f.Others && _active == 1 && time - f.StartTime >= s.LongPressDuration)
        {
            f.LongPressed = true;
            Listener.OnLongPress(f.Position, f.StartSelection);
        }
    }

    private void Lift(Touch t, float time, GestureSettings s)
    {
        int slot = Find(t.FingerId);
        if (slot < 0) return;
        ref var f = ref _fingers[slot];
        f.Position = t.Position;
        var sel = Raycaster.Raycast(t.Position);
        if (f.Moving != GesturePhase.None) Listener.OnFingerMove(f.Id, f.Position, sel, GesturePhase.Ended);
        if (f.Resting != GesturePhase.None) Listener.OnFingerStationary(f.Id, f.Position, sel, GesturePhase.Ended);
        if (f.Hover is { } old) Listener.OnFingerHover(f.Id, f.Position, old, FingerHoverPhase.Exit);
        f.Hover = null;
        Listener.OnFingerUp(f.Id, f.Position, sel);

        float held = time - f.StartTime;
        if (Vector2.Distance(f.Position, f.Start) > s.TapMoveTolerance) f.LeftTolerance = true;
        // With the defaults a still finger lifted after 0.2 s is a tap, while one lifted after
        // 0.45 s is neither a tap nor a long press, which needs 0.6 s.
        if (!f.LeftTolerance && !f.LongPressed && held <= s.TapMaxDuration && !(s.TapExclusive && f.Others))
            Listener.OnTap(f.Position, sel);
        var move = f.Position - f.Start;
        float distance = move.Length();
        // The floor of 1/120 s avoids dividing by zero when touch and lift carry the same time.
        // With the defaults, 90 px in 0.2 s is 450 px/s and a swipe; 100 px in 0.4 s is 250 px/s
        // and is not.
        float velocity = distance / MathF.Max(held, 1f / 120);
        if (distance >= s.SwipeMinDistance && held <= s.SwipeMaxDuration && velocity >= s.SwipeMinVelocity)
            Listener.OnSwipe(f.Position, sel, f.StartSelection, velocity, move);

        f = default;
        _active--;
    }

    private void Drag(ReadOnlySpan<Touch> touches, GestureSettings s)
    {
        int down = 0, only = -1;
        for (int i = 0; i < _fingers.Length; i++)
            if (_fingers[i].Active) { down++; only = i; }
        // lifts of this frame still count as down here; a lifted drag finger ends its drag
        if (_dragFinger >= 0)
        {
            int slot = Find(_dragFinger);
            bool lifted = slot < 0 || IsLifted(touches, _dragFinger);
            // In exclusive mode a second finger ends the drag at once, even though the dragging
            // finger is still down.
            if (lifted || (s.DragExclusive && down != 1))
            {
                var at = slot >= 0 ? _fingers[slot].Position : _dragLast;
                int finger = _dragFinger;
                _dragFinger = -1;
                Listener.OnDrag(finger, at, Raycaster.Raycast(at), Vector2.Zero, GesturePhase.Ended);
                return;
            }
            ref var f = ref _fingers[slot];
            if (f.Position != _dragLast)
            {
                var delta = f.Position - _dragLast;
                _dragLast = f.Position;
                Listener.OnDrag(f.Id, f.Position, Raycaster.Raycast(f.Position), delta, GesturePhase.Updated);
            }
            return;
        }
        if (down != 1 && s.DragExclusive)
        {
            // The origins follow the fingers while several are down, so the finger left over
            // starts its next drag from there instead of jumping by the distance it covered during
            // the pinch.
            for (int i = 0; i < _fingers.Length; i++)
                if (_fingers[i].Active) _fingers[i].DragOrigin = _fingers[i].Position;
            return;
        }
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (!_fingers[i].Active || (s.DragExclusive && i != only)) continue;
            ref var f = ref _fingers[i];
            if (IsLifted(touches, f.Id)) continue;
            float moved = Vector2.Distance(f.Position, f.DragOrigin);
            // The zero test keeps a resting finger from starting a drag even if the tolerance is
            // set below 0.
            if (moved <= s.DragMoveTolerance || moved == 0f) continue;
            _dragFinger = f.Id;
            _dragLast = f.Position;
            // The first delta covers the whole way from the origin, so the deltas add up to the
            // full movement. With a tolerance of 10 and positions 0, 6, 14, 20 along one axis, the
            // events carry 14 and then 6.
            Listener.OnDrag(f.Id, f.Position, f.StartSelection, f.Position - f.DragOrigin, GesturePhase.Started);
            return;
        }
    }

    private static bool IsLifted(ReadOnlySpan<Touch> touches, int id)
    {
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].FingerId == id && touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
        return false;
    }

    private void Pair(ReadOnlySpan<Touch> touches, GestureSettings s)
    {
        int a = -1, b = -1, down = 0;
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (!_fingers[i].Active || IsLifted(touches, _fingers[i].Id)) continue;
            down++;
            if (a < 0) a = i;
            else if (b < 0) b = i;
        }
        // The count is tested before the slots are indexed, because a or b is -1 when fewer than
        // two fingers remain. A third finger also breaks the pair.
        bool same = _pairTracked && down == 2 && _fingers[a].Id == _pairA && _fingers[b].Id == _pairB;
        if (_pairTracked && !same) EndPair();
        if (down != 2) return;
        var pa = _fingers[a].Position;
        var pb = _fingers[b].Position;
        var mid = (pa + pb) * 0.5f;
        float gap = Vector2.Distance(pa, pb);
        float angle = MathF.Atan2(pb.Y - pa.Y, pb.X - pa.X) * (180f / MathF.PI);
        if (!_pairTracked)
        {
            _pairTracked = true;
            _pairA = _fingers[a].Id;
            _pairB = _fingers[b].Id;
            _startGap = _lastGap = gap;
            _lastAngle = angle;
            _twistTotal = 0f;
            _pinchAt = mid;
            return;
        }
        _pinchAt = mid;
        // The angle jumps at 180 degrees, so the difference is brought back to the short way
        // round: from 170 to -175 gives -345, which becomes a turn of 15.
        float turn = angle - _lastAngle;
        if (turn > 180f) turn -= 360f;
        else if (turn < -180f) turn += 360f;
        _lastAngle = angle;
        _twistTotal += turn;

        if (!_pinching)
        {
            if (MathF.Abs(gap - _startGap) > s.PinchMinDistance)
            {
                _pinching = true;
                // Started carries the change since the pair began, Updated only the change since
                // the last event, so the deltas sum to the total change.
                Listener.OnPinch(mid, Raycaster.Raycast(mid), gap - _startGap, gap, GesturePhase.Started);
                _lastGap = gap;
            }
        }
        else if (gap != _lastGap)
        {
            Listener.OnPinch(mid, Raycaster.Raycast(mid), gap - _lastGap, gap, GesturePhase.Updated);
            _lastGap = gap;
        }

        if (!_twisting)
        {
            // Three turns of 2 degrees reach 6 and pass the default of 5: Started then reports 6
            // as both delta and total, and a further turn of 1 reports 1 and 7.
            if (MathF.Abs(_twistTotal) >= s.TwistMinAngle)
            {
                _twisting = true;
                Listener.OnTwist(mid, Raycaster.Raycast(mid), _twistTotal, _twistTotal, GesturePhase.Started);
            }
        }
        else if (turn != 0f)
        {
            Listener.OnTwist(mid, Raycaster.Raycast(mid), turn, _twistTotal, GesturePhase.Updated);
        }
    }

    /// <summary>
    /// Last midpoint of the pair, kept because EndPair runs when one of its fingers may already be
    /// gone.
    /// </summary>
    private Vector2 _pinchAt;

    private void EndPair()
    {
        _pairTracked = false;
        var sel = Raycaster.Raycast(_pinchAt);
        if (_pinching) Listener.OnPinch(_pinchAt, sel, 0f, _lastGap, GesturePhase.Ended);
        if (_twisting) Listener.OnTwist(_pinchAt, sel, 0f, _twistTotal, GesturePhase.Ended);
        _pinching = _twisting = false;
    }

    private void Wheel(float pinchWheel, float twistWheel, Vector2 mouse, GestureSettings s)
    {
        if (pinchWheel != 0f)
        {
            // A frame without wheel steps ends the gesture, so the next step begins again from the
            // starting gap at the current mouse position.
            bool first = !_wheelPinching;
            if (first)
            {
                _wheelPinching = true;
                _wheelGap = WheelPinchGap;
                _wheelAt = mouse;
            }
            float delta = pinchWheel * s.PinchPerWheelStep;
            // Starting at 200 with 24 per step, one step out gives 224; nine steps in would give
            // -16, which the floor holds at 1 so the gap stays positive.
            _wheelGap = MathF.Max(1f, _wheelGap + delta);
            Listener.OnPinch(_wheelAt, Raycaster.Raycast(_wheelAt), delta, _wheelGap, first ? GesturePhase.Started : GesturePhase.Updated);
        }
        else if (_wheelPinching)
        {
            _wheelPinching = false;
            Listener.OnPinch(_wheelAt, Raycaster.Raycast(_wheelAt), 0f, _wheelGap, GesturePhase.Ended);
        }

        if (twistWheel != 0f)
        {
            bool first = !_wheelTwisting;
            if (first)
            {
                _wheelTwisting = true;
                _wheelTwistTotal = 0f;
                _wheelAt = mouse;
            }
            float delta = twistWheel * s.TwistPerWheelStep;
            _wheelTwistTotal += delta;
            Listener.OnTwist(_wheelAt, Raycaster.Raycast(_wheelAt), delta, _wheelTwistTotal, first ? GesturePhase.Started : GesturePhase.Updated);
        }
        else if (_wheelTwisting)
        {
            _wheelTwisting = false;
            Listener.OnTwist(_wheelAt, Raycaster.Raycast(_wheelAt), 0f, _wheelTwistTotal, GesturePhase.Ended);
        }
    }
}
