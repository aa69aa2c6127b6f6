using System.Numerics;

namespace VyxShell.Engine;

/// <summary>A mouse button going down or up, where the pointer was at that moment (screen pixels, (0, 0) bottom-left).</summary>
public readonly record struct ButtonEdge(MouseButton Button, bool Down, Vector2 Position);

/// <summary>
/// The raw device state an <see cref="IInputSource"/> reports for one frame: what is held down now
/// (keys and buttons keep their state between polls until the source changes them), the characters
/// typed since the last poll, the fingers touching (reported anew each poll), and, from sources that
/// see them as they happen, the mouse button edges since the last poll in order. <see cref="Input"/>
/// derives pressed/released edges and touch phases from these and from consecutive frames.
/// </summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[(int)KeyCode.Count];
    internal readonly bool[] Tapped = new bool[(int)KeyCode.Count];
    internal readonly List<char> Typed = new(16);
    internal readonly List<(int Id, Vector2 Position)> Fingers = new(4);
    internal readonly List<ButtonEdge> Edges = new(8);

    /// <summary>Mouse position in screen pixels, (0, 0) bottom-left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Buttons held (bit 0 left, 1 right, 2 middle).</summary>
    public int MouseButtons { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public void SetKey(KeyCode key, bool down)
    {
        if (key > KeyCode.None && key < KeyCode.Count) Keys[(int)key] = down;
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        int bit = 1 << (int)button;
        MouseButtons = down ? MouseButtons | bit : MouseButtons & ~bit;
    }

    /// <summary>
    /// Reports a key that went down and up again since the last poll (it is not held now): the frame
    /// sees it pressed and released. A key held now is reported with <see cref="SetKey"/> alone.
    /// </summary>
    public void TapKey(KeyCode key)
    {
        if (key > KeyCode.None && key < KeyCode.Count && !Keys[(int)key]) Tapped[(int)key] = true;
    }

    /// <summary>
    /// Reports a button press or release as it happened (in order). A source that reports edges also sets
    /// <see cref="MouseButtons"/> to the state after the last one; a press and release between two polls
    /// then still reach the frame.
    /// </summary>
    public void AddButtonEdge(MouseButton button, bool down, Vector2 position)
    {
        if ((uint)button < 3) Edges.Add(new ButtonEdge(button, down, position));
    }

    public void AddTyped(char c)
    {
        if (!char.IsControl(c) || c == '\n' || c == '\b') Typed.Add(c);
    }

    /// <summary>Reports a real touch point (the mouse is reported through the mouse fields).</summary>
    public void AddFinger(int id, Vector2 position) => Fingers.Add((id, position));

    /// <summary>Clears the per-poll parts (typed characters, fingers, button edges, scroll); held keys stay.</summary>
    public void BeginPoll()
    {
        Typed.Clear();
        Fingers.Clear();
        Edges.Clear();
        Array.Clear(Tapped);
        ScrollDelta = default;
    }
}

/// <summary>A device that reports input once per frame (the window backend, or a test script).</summary>
public interface IInputSource
{
    /// <summary>Writes the current device state into <paramref name="frame"/> (after <see cref="InputFrame.BeginPoll"/>).</summary>
    void Poll(InputFrame frame);
}
