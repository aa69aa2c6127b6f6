/*
 * Supplies the world, canvas and simulated pointer that UI tests run on. A test writes the
 * pointer's state, and the next frame polls it into the world's input, so nothing happens until a
 * frame is stepped. The gesture methods bundle those writes with the frames they need. A kit also
 * makes its world the static current one until it is disposed.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.UI;

/// <summary>Mouse and fingers the test sets, read by the next frame.</summary>
internal sealed class TestPointer : IInputSource
{
    public Vector2 Mouse;
    public int Buttons;
    public readonly List<(int Id, Vector2 Position)> Fingers = new();

    /// <summary>
    /// The state is copied on each poll and not cleared, so a button or finger stays down until the
    /// test changes it.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        frame.MousePosition = Mouse;
        frame.MouseButtons = Buttons;
        foreach (var (id, p) in Fingers) frame.AddFinger(id, p);
    }
}

/// <summary>
/// A world with a headless backend, a test pointer and an overlay canvas of 400×200 pixels, plus a script
/// state with the shell's bindings. Rects are placed in canvas pixels from the lower-left corner.
/// </summary>
internal sealed class UiKit : IDisposable
{
    public readonly World World;
    public readonly HeadlessBackend Backend;
    public readonly TestPointer Pointer = new();
    public readonly Canvas Canvas;
    private LuaState? _lua;

    public UiKit(int width = 400, int height = 200)
    {
        World = new World();
        World.Current = World;
        Backend = new HeadlessBackend(width, height);
        RenderSystem.Attach(World, Backend);
        InputPhase.Attach(World, Pointer);
        var o = new SceneObject("Canvas", null, rect: true) { Layer = Layers.UI };
        // The object is inactive while the canvas is added and configured, so that it becomes
        // active with its render mode already set.
        o.SetActive(false);
        Canvas = o.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        o.SetActive(true);
        Frame();
    }

    public LuaState Lua
    {
        get
        {
            // The script state is created and started on first use, so tests without scripts never
            // build one.
            if (_lua is null)
            {
                _lua = new LuaState();
                ShellBindings.Register(_lua);
                _lua.Start();
            }
            return _lua;
        }
    }

    public EventSystem Events => EventSystem.For(World)!;

    public SceneObject Root => Canvas.SceneObject;

    public static SceneObject Rect(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent, rect: true) { Layer = Layers.UI };
        var rt = (RectTransform)o.Transform;
        // With both anchors and the pivot at zero, the anchored position is the offset between the
        // lower-left corners of parent and child, and the size delta is the full size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public static Image Image(SceneObject parent, string name, float x, float y, float w, float h)
    {
        return Rect(parent, name, x, y, w, h).AddComponent<Image>();
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(1f / 60f);
    }

    public void MoveTo(float x, float y)
    {
        Pointer.Mouse = new Vector2(x, y);
        Frame();
    }

    public void Click(float x, float y)
    {
        Pointer.Mouse = new Vector2(x, y);
        // Press and release need a frame each: a poll sees only the latest button state, so
        // setting both before one frame would lose the press.
        Pointer.Buttons = 1;
        Frame();
        Pointer.Buttons = 0;
        Frame();
    }

    /// <summary>Press at the start, move in <paramref name="steps"/> frames to the end, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Pointer.Mouse = from;
        Pointer.Buttons = 1;
        Frame();
        // Counting starts at 1 because the press frame already covered the start. Five steps give
        // fractions 0.2 to 1, and seven frames in all with press and release.
        for (int i = 1; i <= steps; i++)
        {
            Pointer.Mouse = Vector2.Lerp(from, to, i / (float)steps);
            Frame();
        }
        Pointer.Buttons = 0;
        Frame();
    }

    public void Dispose()
    {
        _lua?.Dispose();
        RenderSystem.Detach(World);
        World.Dispose();
        // A kit created later may have replaced the current world, so it is cleared only if it is
        // still this one.
        if (World.Current == World) World.Current = null;
    }
}
