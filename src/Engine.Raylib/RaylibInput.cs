using System.Numerics;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace VyxShell.Engine.Raylib;

/// <summary>
/// Reads the window's mouse, keyboard and typed characters each frame. The mouse is reported as the
/// mouse (the engine's <see cref="Input"/> turns the left button into finger 0); real touch points are
/// not read on the desktop, where Raylib only mirrors the mouse as touch 0.
/// Raylib keeps only the buttons' state at its once-a-frame poll, which loses a click whose press and
/// release fall between two polls. On X11 the buttons therefore come from the window's own X input
/// events (<see cref="X11ButtonEvents"/>), every press and release in order with its position; Raylib's
/// state is the fallback elsewhere, and corrects the X state should the two disagree for a few frames.
/// Those events carry the wheel too (buttons 4 to 7), which then no longer reaches Raylib.
/// Keys come from Raylib's state plus its queue of presses, so a key tapped between two polls is seen too.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] Map = BuildMap();
    private static readonly Dictionary<KeyboardKey, KeyCode> ToCode = Map.ToDictionary(m => m.Key, m => m.Code);
    private static readonly RlMouse[] Buttons = [RlMouse.Left, RlMouse.Right, RlMouse.Middle];
    private const int DisagreeFrames = 3;

    private readonly X11ButtonEvents? _x11;
    private readonly List<X11ButtonEvents.Edge> _x11Edges = new(8);
    private readonly int[] _disagree = new int[3];
    private int _held;

    public RaylibInput()
    {
    }

    /// <summary>Reads the buttons from the X input events of the window when it can.</summary>
    public RaylibInput(bool x11Events)
    {
        if (!x11Events) return;
        _x11 = X11ButtonEvents.TryOpen(out var reason);
        ButtonSource = _x11 is null ? $"raylib state ({reason})" : "X input events";
    }

    /// <summary>Where the mouse buttons come from (for the log).</summary>
    public string ButtonSource { get; private set; } = "raylib state";

    public void Poll(InputFrame frame)
    {
        foreach (var (code, key) in Map) frame.SetKey(code, Raylib_cs.Raylib.IsKeyDown(key));
        // Raylib queues every key press of the poll: one that is up again was tapped quicker than a frame.
        // Enter and Backspace of the queue are typed after the characters (the key state misses a quick tap).
        bool enter = false;
        int backspaces = 0;
        for (int n = 0; n < 16; n++)
        {
            var pressed = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed();
            if (pressed == KeyboardKey.Null) break;
            if (ToCode.TryGetValue(pressed, out var code)) frame.TapKey(code);
            if (pressed is KeyboardKey.Enter or KeyboardKey.KpEnter) enter = true;
            else if (pressed == KeyboardKey.Backspace) backspaces++;
        }
        int height = Raylib_cs.Raylib.GetRenderHeight();
        var p = Raylib_cs.Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(p.X, height - p.Y);
        var wheel = Vector2.Zero;
        if (_x11 is null)
        {
            for (int b = 0; b < Buttons.Length; b++) frame.SetMouseButton((MouseButton)b, Raylib_cs.Raylib.IsMouseButtonDown(Buttons[b]));
        }
        else
        {
            wheel = PollX11(frame, height);
        }
        // The X Input 2 selection takes the window's button events, the wheel's with them, from Raylib.
        frame.ScrollDelta = wheel != Vector2.Zero ? wheel : Raylib_cs.Raylib.GetMouseWheelMoveV();
        for (int n = 0; n < 64; n++)
        {
            int ch = Raylib_cs.Raylib.GetCharPressed();
            if (ch == 0) break;
            if (ch <= 0xFFFF) frame.AddTyped((char)ch);
            else
            {
                var s = char.ConvertFromUtf32(ch);
                frame.AddTyped(s[0]);
                frame.AddTyped(s[1]);
            }
        }
        if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) backspaces++;
        for (int i = 0; i < backspaces; i++) frame.AddTyped('\b');
        if (enter) frame.AddTyped('\n');
    }

    // Applies the button edges of the X events and returns the wheel steps among them.
    private Vector2 PollX11(InputFrame frame, int height)
    {
        _x11Edges.Clear();
        _x11!.Drain(_x11Edges);
        int seen = 0;
        var wheel = Vector2.Zero;
        foreach (var e in _x11Edges)
        {
            // X numbers the buttons 1 left, 2 middle, 3 right; 4 and 5 are the wheel up and down, 6 and 7 left and right.
            if (e.Button is >= 4 and <= 7)
            {
                if (e.Down) wheel += e.Button switch { 4 => Vector2.UnitY, 5 => -Vector2.UnitY, 6 => Vector2.UnitX, _ => -Vector2.UnitX };
                continue;
            }
            MouseButton? button = e.Button switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
            if (button is not { } b) continue;
            int bit = 1 << (int)b;
            seen |= bit;
            _held = e.Down ? _held | bit : _held & ~bit;
            frame.AddButtonEdge(b, e.Down, new Vector2(e.Position.X, height - e.Position.Y));
        }
        for (int b = 0; b < Buttons.Length; b++)
        {
            int bit = 1 << b;
            bool raylib = Raylib_cs.Raylib.IsMouseButtonDown(Buttons[b]);
            if ((seen & bit) != 0 || raylib == ((_held & bit) != 0))
            {
                _disagree[b] = 0;
                continue;
            }
            // A release the X connection missed (a grab elsewhere): follow Raylib after a few frames.
            if (++_disagree[b] < DisagreeFrames) continue;
            _disagree[b] = 0;
            _held = raylib ? _held | bit : _held & ~bit;
            frame.AddButtonEdge((MouseButton)b, raylib, frame.MousePosition);
        }
        frame.MouseButtons = _held;
        return wheel;
    }

    public void Dispose() => _x11?.Dispose();

    private static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftSuper, KeyboardKey.LeftSuper), (KeyCode.RightSuper, KeyboardKey.RightSuper),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. list];
    }
}
