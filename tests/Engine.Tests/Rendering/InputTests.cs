/*
 * Drives the input phase with a scripted source and checks what a game would read each frame. Each
 * test attaches the source to a new world, and each world step polls it once. Most tests use a
 * local Step helper that sets the script, steps the world and records the visible state as text,
 * so a whole sequence is compared in one assertion. Together they cover keys, typed text, mouse
 * buttons, and touches both real and derived from the mouse.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.Rendering;

public class InputTests
{
    /// <summary>
    /// Runs Next on each poll. The action stays in place until it is replaced, and null reports
    /// nothing.
    /// </summary>
    private sealed class Script : IInputSource
    {
        public Action<InputFrame>? Next;
        public void Poll(InputFrame frame) => Next?.Invoke(frame);
    }

    [Fact]
    public void Keys_and_buttons_report_held_pressed_and_released_per_frame()
    {
        using var world = new World();
        var src = new Script();
        var input = InputPhase.Attach(world, src);
        var seen = new List<string>();
        void Step(Action<InputFrame> f)
        {
            src.Next = f;
            world.Step(0.016f);
            // Records held, pressed and released in that order, for key A and then for mouse
            // button 1, the right one.
            seen.Add($"{input.GetKey(KeyCode.A)}/{input.GetKeyDown(KeyCode.A)}/{input.GetKeyUp(KeyCode.A)}" +
                     $" {input.GetMouseButton(1)}/{input.GetMouseButtonDown(1)}/{input.GetMouseButtonUp(1)}");
        }
        Step(f => { f.SetKey(KeyCode.A, true); f.SetMouseButton(MouseButton.Right, true); });
        // The script sets nothing here, yet the key stays held: state carries over until a poll
        // changes it.
        Step(_ => { });
        Step(f => { f.SetKey(KeyCode.A, false); f.SetMouseButton(MouseButton.Right, false); });
        Step(_ => { });
        // The key is never seen as held, but both the press and the release are reported in the
        // same frame.
        Step(f => f.TapKey(KeyCode.A)); // down and up again between two polls
        Step(_ => { });
        Assert.Equal([
            "True/True/False True/True/False",
            "True/False/False True/False/False",
            "False/False/True False/False/True",
            "False/False/False False/False/False",
            "False/True/True False/False/False",
            "False/False/False False/False/False",
        ], seen);
    }

    [Fact]
    public void Typed_characters_last_one_frame()
    {
        using var world = new World();
        var src = new Script();
        var input = InputPhase.Attach(world, src);
        // Of the two control characters, the bell is dropped and the backspace is kept, so a
        // reader of InputString can act on it.
        src.Next = f => { f.AddTyped('h'); f.AddTyped('i'); f.AddTyped('\u0007'); f.AddTyped('\b'); };
        world.Step(0.016f);
        Assert.Equal("hi\b", input.InputString);
        src.Next = null;
        world.Step(0.016f);
        Assert.Equal("", input.InputString);
    }

    [Fact]
    public void The_left_mouse_button_is_finger_zero_until_real_touches_arrive()
    {
        using var world = new World();
        var src = new Script();
        var input = InputPhase.Attach(world, src);
        var phases = new List<string>();
        void Step(Action<InputFrame> f)
        {
            src.Next = f;
            world.Step(0.016f);
            phases.Add(string.Join(",", Enumerable.Range(0, input.TouchCount).Select(i => input.GetTouch(i)).Select(t => $"{t.FingerId}:{t.Phase}")));
        }
        Step(f => { f.MousePosition = new Vector2(10, 10); f.SetMouseButton(MouseButton.Left, true); });
        Step(f => { f.MousePosition = new Vector2(10, 10); f.SetMouseButton(MouseButton.Left, true); });
        // Moving from x 10 to 15 while held turns the phase from Stationary into Moved.
        Step(f => { f.MousePosition = new Vector2(15, 10); f.SetMouseButton(MouseButton.Left, true); });
        Step(f => { f.MousePosition = new Vector2(15, 10); f.SetMouseButton(MouseButton.Left, false); });
        Step(_ => { });
        // The left button is down as well, but once real fingers are present the mouse no longer
        // appears as finger 0.
        Step(f => { f.SetMouseButton(MouseButton.Left, true); f.AddFinger(3, new Vector2(1, 2)); f.AddFinger(4, new Vector2(5, 6)); });
        // Fingers must be added again on each poll. Finger 3 is missing, so it ends, and it is
        // listed after the finger still down.
        Step(f => { f.AddFinger(4, new Vector2(5, 7)); });
        Assert.Equal(["0:Began", "0:Stationary", "0:Moved", "0:Ended", "", "3:Began,4:Began", "4:Moved,3:Ended"], phases);
        // Finger 4 went from (5, 6) to (5, 7), and it is at index 0 because ended touches come
        // last.
        Assert.Equal(new Vector2(0, 1), input.GetTouch(0).DeltaPosition);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_are_both_seen()
    {
        using var world = new World();
        var src = new Script();
        var input = InputPhase.Attach(world, src);
        var seen = new List<string>();
        void Step(Action<InputFrame> f)
        {
            src.Next = f;
            world.Step(0.016f);
            var touches = string.Join(",", Enumerable.Range(0, input.TouchCount).Select(i => input.GetTouch(i)).Select(t => $"{t.Phase}@{t.Position.X}"));
            var edges = string.Join(",", input.ButtonEdges.Select(e => $"{e.Button}{(e.Down ? "+" : "-")}@{e.Position.X}"));
            // The button state comes first, then the edges in brackets with their own positions,
            // then the touches.
            seen.Add($"{input.GetMouseButton(0)}/{input.GetMouseButtonDown(0)}/{input.GetMouseButtonUp(0)} [{edges}] {touches}");
        }
        // the device saw the left button go down at x=10 and up at x=12, and the pointer is at 20 by now
        Step(f =>
        {
            f.MousePosition = new Vector2(20, 5);
            f.AddButtonEdge(MouseButton.Left, true, new Vector2(10, 5));
            f.AddButtonEdge(MouseButton.Left, false, new Vector2(12, 5));
        });
        // The touch that began in the last frame ends only now, so both phases are visible. It
        // stays at x 10, where the press happened, although the pointer is at 20.
        Step(f => f.MousePosition = new Vector2(20, 5));
        // a source without edges: the changes of the held state become edges at the pointer
        Step(f => { f.MousePosition = new Vector2(30, 5); f.SetMouseButton(MouseButton.Left, true); });
        // The held state is the same as before, so no edge is made.
        Step(f => { f.MousePosition = new Vector2(30, 5); f.SetMouseButton(MouseButton.Left, true); });
        Assert.Equal([
            "False/True/True [Left+@10,Left-@12] Began@10",
            "False/False/False [] Ended@10",
            "True/True/False [Left+@30] Began@30",
            "True/False/False [] Stationary@30",
        ], seen);
        // A held mouse button is enough; no keyboard key was set.
        Assert.True(input.AnyKey);
    }

    [Fact]
    public void Without_a_source_nothing_is_pressed()
    {
        using var world = new World();
        var input = InputPhase.Attach(world, null);
        world.Step(0.016f);
        Assert.False(input.AnyKey);
        Assert.Equal(0, input.TouchCount);
        // Attaching also registers the input for its world, even with a null source.
        Assert.Same(input, Input.For(world));
    }
}
