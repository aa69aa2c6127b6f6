/*
 * Turns mouse and touch input into UI events: press, release, click, drag, drop, hover and scroll.
 * Each pointer has a PointerEventData in _pointers that lives across frames and carries the press
 * target, the drag target and the hovered objects from one step to the next. Position and raycast
 * are updated before handlers run, since the targets come from what lies under the pointer. Press
 * picks the targets, ProcessDrag and Release use them, and Release clears them. The mouse keeps
 * its record, while a finger's is removed once it lifts or vanishes.
 */
using System.Numerics;

namespace VyxShell.Engine;

public sealed partial class EventSystem
{
    /// <summary>
    /// The created flag tells the caller that the record holds no earlier position to measure a
    /// delta from.
    /// </summary>
    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var d);
        if (created)
        {
            d = new PointerEventData(this) { PointerId = id };
            _pointers[id] = d;
        }
        return d!;
    }

    private void CastCurrent(PointerEventData d)
    {
        RaycastAll(d, _buffer);
        // Takes the first hit, so the result depends on the order RaycastAll gives. The buffer is
        // shared between casts and emptied after each.
        d.PointerCurrentRaycast = _buffer.Count > 0 ? _buffer[0] : default;
        _buffer.Clear();
    }

    private void ProcessMouse(Input input)
    {
        var d = GetPointer(PointerEventData.MousePointerId, out bool created);
        d.Reset();
        // A new record starts at the mouse, so its first delta is not measured from the origin.
        if (created) d.Position = input.MousePosition;
        d.ScrollDelta = input.MouseScrollDelta;
        d.Button = PointerButton.Left;
        // Presses and releases in the order they happened, each where it happened, so a click that
        // began and ended within one frame is still a click.
        var edges = input.ButtonEdges;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e.Button != MouseButton.Left) continue;
            var at = MoveTo(d, e.Position);
            if (e.Down)
            {
                Press(d, at);
                continue;
            }
            Release(d, at);
            // Released over something other than the hovered object. The null call sends exits to
            // the whole old chain, shared ancestors included, before the new chain gets its
            // enters.
            if (at != d.PointerEnter)
            {
                HandlePointerExitAndEnter(d, null);
                HandlePointerExitAndEnter(d, at);
            }
        }
        // Comes after the edges, so hover, drag and scroll use the latest position. After an edge,
        // the delta covers just the movement since that edge.
        var over = MoveTo(d, input.MousePosition);
        HandlePointerExitAndEnter(d, over);
        ProcessDrag(d);
        if (d.IsScrolling() && over is not null) UIEvents.ExecuteHierarchy(over, d, UIEvents.ScrollHandler);
    }

    /// <summary>Moves the pointer to <paramref name="position"/> and returns what it is over there.</summary>
    private SceneObject? MoveTo(PointerEventData d, Vector2 position)
    {
        // Must be taken before Position is overwritten.
        d.Delta = position - d.Position;
        d.Position = position;
        CastCurrent(d);
        return d.PointerCurrentRaycast.GameObject;
    }

    private void ProcessTouches(Input input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var d = GetPointer(t.FingerId, out bool created);
            d.Reset();
            bool pressed = t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger that has just touched down did not travel from its old position, so it
            // reports no movement.
            d.Delta = created || pressed ? Vector2.Zero : t.Position - d.Position;
            d.Position = t.Position;
            d.ScrollDelta = Vector2.Zero;
            d.Button = PointerButton.Left;
            CastCurrent(d);
            var over = d.PointerCurrentRaycast.GameObject;
            if (pressed)
            {
                // A finger does not hover before it touches, so the enter is sent here, ahead of
                // the press.
                HandlePointerExitAndEnter(d, over);
                Press(d, over);
            }
            if (released)
            {
                Release(d, over);
                // A lifted finger is over nothing, so its exits follow the release.
                HandlePointerExitAndEnter(d, null);
                // Queued for removal; the entry also keeps the loop below from releasing this
                // finger a second time.
                _gone.Add(t.FingerId);
                continue;
            }
            HandlePointerExitAndEnter(d, over);
            ProcessDrag(d);
        }
        // fingers that vanished without an end phase
        foreach (var (id, d) in _pointers)
        {
            if (id == PointerEventData.MousePointerId || _gone.Contains(id)) continue;
            bool present = false;
            for (int i = 0; i < input.TouchCount && !present; i++) present = input.GetTouch(i).FingerId == id;
            if (present) continue;
            // Even with no object below, this sends pointer up to the pressed object and ends a
            // running drag, so neither stays held.
            Release(d, null);
            HandlePointerExitAndEnter(d, null);
            _gone.Add(id);
        }
        // Removed once the walk over _pointers is finished; the list is then emptied for the next
        // call.
        foreach (var id in _gone) _pointers.Remove(id);
        _gone.Clear();
    }

    private void Press(PointerEventData d, SceneObject? over)
    {
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        // Set afresh for each press; the drag target may clear it in the initialize call at the
        // end of this method, as Slider does.
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;

        // a press on something that cannot take the selection clears it
        var selectable = UIEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(null, d);

        // The object that handles pointer down takes the press. Without one, a click handler is
        // looked up, so that objects with just a click handler work too.
        var pressed = UIEvents.ExecuteHierarchy(over, d, UIEvents.PointerDownHandler) ?? UIEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = World.Time.UnscaledTimeSinceStart;
        // Time is measured from press to press. Three quick presses on one object count 1, 2, 3;
        // another object or a longer pause starts again at 1.
        if (pressed is not null && pressed == d.LastPress && now - d.ClickTime < DoubleClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = over;
        // Looked up apart from the press target, so a press on a button inside a scroll view can
        // still become a scroll.
        d.PointerDrag = UIEvents.GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag is not null) UIEvents.Execute(d.PointerDrag, d, UIEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData d, SceneObject? over)
    {
        UIEvents.Execute(d.PointerPress, d, UIEvents.PointerUpHandler);
        var clickTarget = UIEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to find the same object that took the press, with no drag in
        // between. Otherwise a running drag ends as a drop on what lies below.
        if (d.PointerPress is not null && d.PointerPress == clickTarget && d.EligibleForClick)
            UIEvents.Execute(d.PointerPress, d, UIEvents.PointerClickHandler);
        else if (d.PointerDrag is not null && d.Dragging)
            UIEvents.ExecuteHierarchy(over, d, UIEvents.DropHandler);
        d.EligibleForClick = false;
        // Saved before the press target is cleared, for the click count of the next press. If a
        // drag took the press away, this is null and the next count starts at 1.
        d.LastPress = d.PointerPress;
        d.PointerPress = null;
        d.RawPointerPress = null;
        // Comes after the drop, so drop handlers still find the drag target and the Dragging flag
        // in the data.
        if (d.PointerDrag is not null && d.Dragging) UIEvents.Execute(d.PointerDrag, d, UIEvents.EndDragHandler);
        d.Dragging = false;
        d.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag is null || !d.IsPointerMoving()) return;
        if (!d.Dragging && ShouldStartDrag(d))
        {
            UIEvents.Execute(d.PointerDrag, d, UIEvents.BeginDragHandler);
            d.Dragging = true;
            d.EligibleForClick = false; // a drag is never also a click
        }
        if (!d.Dragging) return;
        // The drag belongs to another object than the press, so the pressed one is released and
        // loses its click: dragging a scroll view by a button lets the button go. A slider takes
        // both press and drag, and so stays pressed.
        if (d.PointerPress != d.PointerDrag)
        {
            UIEvents.Execute(d.PointerPress, d, UIEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        UIEvents.Execute(d.PointerDrag, d, UIEvents.DragHandler);
    }

    private bool ShouldStartDrag(PointerEventData d)
    {
        if (!d.UseDragThreshold) return true;
        float t = PixelDragThreshold;
        // Compares squares to avoid a square root: with a threshold of 10, a move of (6, 8) gives
        // 100 >= 100 and starts the drag.
        return (d.PressPosition - d.Position).LengthSquared() >= t * t;
    }

    /// <summary>Sends exits to what the pointer left and enters to what it entered, up to their common ancestor.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData d, SceneObject? enter)
    {
        // With nothing on one side there is no common ancestor to stop at, so everything still
        // listed as hovered gets its exit.
        if (enter is null || d.PointerEnter is null)
        {
            var hovered = d.Hovered;
            for (int i = 0; i < hovered.Count; i++) UIEvents.Execute(hovered[i], d, UIEvents.PointerExitHandler);
            hovered.Clear();
            if (enter is null)
            {
                d.PointerEnter = null;
                return;
            }
        }
        if (d.PointerEnter == enter) return;
        // Shared ancestors get neither exit nor enter. Between two buttons of one panel, one
        // button exits and the other enters; from a child to its parent, the child exits and
        // nothing enters.
        var common = CommonRoot(d.PointerEnter, enter);
        for (var t = d.PointerEnter; t is not null && t != common; t = t.Parent)
        {
            UIEvents.Execute(t, d, UIEvents.PointerExitHandler);
            d.Hovered.Remove(t);
        }
        // Changed between the two walks, so exit handlers see the old object and enter handlers
        // the new one.
        d.PointerEnter = enter;
        for (var t = enter; t is not null && t != common; t = t.Parent)
        {
            UIEvents.Execute(t, d, UIEvents.PointerEnterHandler);
            d.Hovered.Add(t);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        // Both walks start at the objects themselves and go upwards, so the first match is the
        // nearest shared object, possibly a or b itself. Without a match the result is null, and
        // the caller's walks run up to the root.
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (x == y) return x;
        return null;
    }
}
