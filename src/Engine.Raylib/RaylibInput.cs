using System.Numerics;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace VyxShell.Engine.Raylib;

/// <summary>
/// Reads the window's mouse, keyboard and typed characters each frame. The mouse is reported as the
/// mouse (the engine's <see cref="Input"/> turns the left button into finger 0); real touch points are
/// not read on the desktop, where Raylib only mirrors the mouse as touch 0.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] Map = BuildMap();

    public void Poll(InputFrame frame)
    {
        foreach (var (code, key) in Map) frame.SetKey(code, Raylib_cs.Raylib.IsKeyDown(key));
        var p = Raylib_cs.Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(p.X, Raylib_cs.Raylib.GetRenderHeight() - p.Y);
        frame.SetMouseButton(MouseButton.Left, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Left));
        frame.SetMouseButton(MouseButton.Right, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Right));
        frame.SetMouseButton(MouseButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Middle));
        frame.ScrollDelta = Raylib_cs.Raylib.GetMouseWheelMoveV();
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
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.AddTyped('\b');
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter)) frame.AddTyped('\n');
    }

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
