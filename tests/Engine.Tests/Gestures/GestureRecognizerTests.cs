/*
 * Plays frame descriptions through the kit and compares the text of the recognised events with
 * what is expected. An empty frame lifts the fingers, and several gestures are decided only then.
 * Time advances by a sixtieth of a second per frame, so the number of repeated frames sets how
 * long a touch lasts. The second class measures memory instead: it swaps in a listener that does
 * nothing and counts the bytes allocated while the recognizer runs.
 */
namespace VyxShell.Engine.Tests.Gestures;

/// <summary>Input sequences through the real input state into the recognizer, and what it recognised.</summary>
public sealed class GestureRecognizerTests : IDisposable
{
    private readonly GestureKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Repeats one frame so that time passes with the fingers still.
    /// </summary>
    private static string[] Hold(string fingers, int frames) => Enumerable.Repeat(fingers, frames).ToArray();

    /// <summary>
    /// Each row is a name, the frames and the expected lines in order. In "swipe right" the finger
    /// goes from 100,100 to 260,102: drags of 80,0 and 80,2, then on lifting a swipe over the whole
    /// 160,2. The "drag" row covers 30 pixels and rests before lifting, and gives no swipe.
    /// </summary>
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        // a short still touch is a tap, with the finger events around it
        { "tap", ["0:100,100", "0:100,100", ""], ["down 0 100,100 -", "up 0 100,100 -", "tap 100,100 -"] },
        // a little jitter is still a tap (and the drag of tolerance 0 starts and ends)
        { "jitter", ["0:100,100", "0:104,102", ""], ["down 0 100,100 -", "drag 0 4,2 Started", "drag 0 0,0 Ended", "up 0 104,102 -", "tap 104,102 -"] },
        // a slow drag: no tap, no swipe
        { "drag", ["0:100,100", "0:110,100", "0:130,100", "0:130,100", ""],
            ["down 0 100,100 -", "drag 0 10,0 Started", "drag 0 20,0 Updated", "drag 0 0,0 Ended", "up 0 130,100 -"] },
        // a quick flick to the right, and one down
        { "swipe right", ["0:100,100", "0:180,100", "0:260,102", ""],
            ["down 0 100,100 -", "drag 0 80,0 Started", "drag 0 80,2 Updated", "drag 0 0,0 Ended", "up 0 260,102 -", "swipe 160,2 from - fast=True"] },
        { "swipe down", ["0:300,400", "0:300,300", "0:300,200", ""],
            ["down 0 300,400 -", "drag 0 0,-100 Started", "drag 0 0,-100 Updated", "drag 0 0,0 Ended", "up 0 300,200 -", "swipe 0,-200 from - fast=True"] },
        // two fingers tapping together: no tap (exclusive), no drag
        { "two taps", ["0:100,100 1:300,100", ""], ["down 0 100,100 -", "down 1 300,100 -", "up 0 100,100 -", "up 1 300,100 -"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Sequences_give_their_gestures(string name, string[] frames, string[] expected)
    {
        _kit.Frames(frames);
        // Compared by hand so that a failure prints the row's name and the full list of events
        // received.
        Assert.True(expected.SequenceEqual(_kit.Listener.Gestures), name + ":\n" + string.Join("\n", _kit.Listener.Gestures));
    }

    [Fact]
    public void Resting_past_the_long_press_time_is_a_long_press_and_no_tap()
    {
        _kit.Box("Hero", 0, 0);
        // The thirtieth frame is at 29/60, about 0.48 s, still short of a long press.
        _kit.Frames(Hold("0:667,375", 30)); // 0.5 s
        Assert.DoesNotContain(_kit.Listener.Events, e => e.StartsWith("longpress", StringComparison.Ordinal));
        // Ten more frames reach 39/60, 0.65 s, so the long press must come in between, while the
        // finger is still down.
        _kit.Frames(Hold("0:667,375", 10));
        _kit.Frame("");
        Assert.Equal(["down 0 667,375 Hero", "hover 0 Hero Enter", "longpress 667,375 Hero", "hover 0 Hero Exit", "up 0 667,375 Hero"], _kit.Listener.Gestures);
    }

    [Fact]
    public void A_still_touch_held_too_long_for_a_tap_but_short_of_a_long_press_is_neither()
    {
        // The last touching frame is at 26/60 and the lift at 27/60, which falls between the two
        // time limits.
        _kit.Frames(Hold("0:100,100", 27)); // 0.45 s
        _kit.Frame("");
        Assert.DoesNotContain(_kit.Listener.Events, e => e.StartsWith("tap", StringComparison.Ordinal) || e.StartsWith("longpress", StringComparison.Ordinal));
    }

    [Fact]
    public void Finger_motion_phases_start_update_and_end()
    {
        // Two moves give Started and Updated. The first still frame ends the motion and starts the
        // rest, the second updates it, the step to 125 swaps them back, and the lift ends the
        // motion.
        _kit.Frames("0:100,100", "0:110,100", "0:120,100", "0:120,100", "0:120,100", "0:125,100", "");
        // Reads Events, because Gestures leaves these lines out.
        var motion = _kit.Listener.Events.Where(e => e.StartsWith("move", StringComparison.Ordinal) || e.StartsWith("rest", StringComparison.Ordinal));
        Assert.Equal(["move 0 Started", "move 0 Updated", "move 0 Ended", "rest 0 Started", "rest 0 Updated", "rest 0 Ended", "move 0 Started", "move 0 Ended"], motion);
    }

    [Fact]
    public void Hover_enters_and_leaves_the_objects_under_the_finger_and_taps_hit_the_nearest()
    {
        _kit.Box("Left", -2, 0);
        _kit.Box("Right", 2, 0);
        // 75 px per unit: Left spans 442..592, Right 742..892 on x
        _kit.Frames("0:517,375", "0:667,375", "0:817,375", "");
        // The middle point, 667, lies in the gap between the boxes, so Left is left before Right
        // is entered. The swipe names the object where the touch began, while the up line names
        // the one where it ended.
        Assert.Equal(["down 0 517,375 Left", "hover 0 Left Enter", "hover 0 Left Exit", "drag 0 150,0 Started", "hover 0 Right Enter", "hover 0 Right Exit",
            "up 0 817,375 Right", "swipe 300,0 from Left fast=True"],
            _kit.Listener.Gestures.Where(e => !e.StartsWith("drag 0 0", StringComparison.Ordinal) && !e.Contains("Updated", StringComparison.Ordinal)).ToList());

        var front = _kit.Box("Front", 2, 0);
        // Same x and y as Right, so only the depth decides which box is hit.
        front.Transform.Position = new System.Numerics.Vector3(2, 0, -1); // nearer the camera
        _kit.Listener.Events.Clear();
        _kit.Frames("0:817,375", "");
        Assert.Contains("tap 817,375 Front", _kit.Listener.Events);
        front.SetActive(false);
        _kit.Raycaster.IgnoreLayerMask = 0;
        Assert.Equal("Right", _kit.Raycaster.Raycast(new(817, 375))?.Name);
        // Bit 0 stands for layer 0, where the boxes are, so the ray now finds nothing.
        _kit.Raycaster.IgnoreLayerMask = 1 << 0;
        Assert.Null(_kit.Raycaster.Raycast(new(817, 375)));
    }

    [Fact]
    public void Two_fingers_spreading_pinch_with_the_change_and_the_distance()
    {
        _kit.Frames("0:500,300 1:600,300", "0:480,300 1:620,300", "0:460,300 1:640,300", "0:460,300 1:640,300", "");
        var pinch = _kit.Listener.Events.Where(e => e.StartsWith("pinch", StringComparison.Ordinal));
        // The gaps are 100, 140, 180 and 180: each line gives the change since the previous report
        // and then the gap itself.
        Assert.Equal(["pinch 40 140 Started", "pinch 40 180 Updated", "pinch 0 180 Ended"], pinch);
        // Both fingers move along the line that joins them, so the angle stays the same and no
        // twist may start.
        Assert.DoesNotContain(_kit.Listener.Events, e => e.StartsWith("drag", StringComparison.Ordinal) || e.StartsWith("twist", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_fingers_turning_twist_after_a_few_degrees_with_the_total_angle()
    {
        // finger 1 goes round finger 0 at 100 px: 3, 30, 90 degrees
        _kit.Frames("0:500,300 1:600,300", "0:500,300 1:599.86,305.23", "0:500,300 1:586.6,350", "0:500,300 1:500,400", "");
        var twist = _kit.Listener.Events.Where(e => e.StartsWith("twist", StringComparison.Ordinal)).ToList();
        // The 3 degree step is too small to start a twist but is not lost: the first report covers
        // the full 30 degrees from the beginning, the next adds 60.
        Assert.Equal(["twist 30 30 Started", "twist 60 90 Updated", "twist 0 90 Ended"], twist);
        Assert.Contains(_kit.Listener.Events, e => e.StartsWith("pinch", StringComparison.Ordinal) && e.EndsWith("Ended", StringComparison.Ordinal)); // the gap wobbles a little
    }

    [Fact]
    public void The_mouse_is_finger_zero_and_the_wheel_pinches_with_ctrl_and_twists_with_shift()
    {
        _kit.Frames("mouse:50,60", "mouse:50,60", "at:50,60");
        Assert.Equal(["down 0 50,60 -", "up 0 50,60 -", "tap 50,60 -"], _kit.Listener.Gestures);
        _kit.Listener.Events.Clear();
        // One wheel notch with ctrl changes the gap by 24 from a start of 200, giving 224, and two
        // notches give 272. With shift a notch turns by 15 degrees. A frame without scrolling ends
        // the gesture, and the wheel with neither key gives nothing.
        _kit.Frames("at:400,300 ctrl wheel:1", "at:400,300 ctrl wheel:2", "at:400,300 ctrl", "at:400,300 wheel:1",
            "at:400,300 shift wheel:-1", "at:400,300 shift wheel:-1", "at:400,300");
        // Compares Events and not Gestures, so a stray move or rest line would fail the test too.
        Assert.Equal(["pinch 24 224 Started", "pinch 48 272 Updated", "pinch 0 272 Ended", "twist -15 -15 Started", "twist -15 -30 Updated", "twist 0 -30 Ended"],
            _kit.Listener.Events);
    }

    [Fact]
    public void A_second_finger_ends_the_exclusive_drag()
    {
        _kit.Frames("0:100,100", "0:120,100", "0:120,100 1:300,300", "0:130,100 1:300,300", "1:300,300", "1:340,300", "");
        var drags = _kit.Listener.Events.Where(e => e.StartsWith("drag", StringComparison.Ordinal));
        // The second touch ends finger 0's drag, and its step to 130 is not reported. Once finger
        // 0 is up, finger 1 is alone and its 40 pixels start a new drag.
        Assert.Equal(["drag 0 20,0 Started", "drag 0 0,0 Ended", "drag 1 40,0 Started", "drag 1 0,0 Ended"], drags);
    }
}

/// <summary>
/// Checks that the recognizer allocates no managed memory per update, both idle and with two
/// fingers resting on boxes.
/// </summary>
public sealed class GestureAllocationTests : IDisposable
{
    private readonly GestureKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// At 75 pixels per unit box A spans 517 to 667 and box B 667 to 817 on x, so each finger is
    /// over its own box.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0:600,375 1:740,375")]
    public void Recognising_a_frame_allocates_nothing(string fingers)
    {
        _kit.Box("A", -1, 0);
        _kit.Box("B", 1, 0);
        // Runs one second of frames, past the long press time, so one-off events and first-use
        // allocations fall outside the measurement.
        for (int i = 0; i < 60; i++) _kit.Frame(fingers); // settle
        _kit.Listener.Events.Clear();
        // The recording listener builds strings, which would be counted as the recognizer's.
        _kit.Recognizer.Listener = new NullListener();
        var input = new Input { Source = _kit };
        // Polled once, before the count starts, because parsing the frame text allocates; the loop
        // reuses this state.
        input.Update();
        // Counts this thread only, so tests running on others do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The times go on from 1 s, where the kit's clock stands after 60 frames, so time does not
        // run backwards for the recognizer.
        for (int i = 0; i < 200; i++) _kit.Recognizer.Update(input, i / 60f + 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Its empty bodies allocate nothing, so bytes counted in the loop come from the recognizer and
    /// what it calls.
    /// </summary>
    private sealed class NullListener : IGestureListener
    {
        public void OnFingerDown(int finger, System.Numerics.Vector2 position, SceneObject? selection) { }
        public void OnFingerHover(int finger, System.Numerics.Vector2 position, SceneObject? selection, FingerHoverPhase phase) { }
        public void OnFingerMove(int finger, System.Numerics.Vector2 position, SceneObject? selection, GesturePhase phase) { }
        public void OnFingerStationary(int finger, System.Numerics.Vector2 position, SceneObject? selection, GesturePhase phase) { }
        public void OnFingerUp(int finger, System.Numerics.Vector2 position, SceneObject? selection) { }
        public void OnDrag(int finger, System.Numerics.Vector2 position, SceneObject? selection, System.Numerics.Vector2 delta, GesturePhase phase) { }
        public void OnLongPress(System.Numerics.Vector2 position, SceneObject? selection) { }
        public void OnTap(System.Numerics.Vector2 position, SceneObject? selection) { }
        public void OnSwipe(System.Numerics.Vector2 position, SceneObject? selection, SceneObject? startSelection, float velocity, System.Numerics.Vector2 move) { }
        public void OnPinch(System.Numerics.Vector2 position, SceneObject? selection, float delta, float gap, GesturePhase phase) { }
        public void OnTwist(System.Numerics.Vector2 position, SceneObject? selection, float delta, float total, GesturePhase phase) { }
    }
}
