using System.Numerics;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

/// <summary>
/// A world with a headless backend, a test mouse and one overlay canvas of 200 × 100 units (scale 1, so
/// canvas units are screen pixels). Rects are placed from their parent's lower-left corner. Frames step
/// by a fixed time. The widget types are known to templates.
/// </summary>
internal sealed class WidgetKit : IDisposable
{
    public readonly World World;
    public readonly HeadlessBackend Backend;
    public readonly TestPointer Mouse = new();
    public readonly SceneObject Canvas;

    public WidgetKit(int width = 200, int height = 100)
    {
        ComponentTypes.RegisterAssembly(typeof(UITimer).Assembly);
        World = new World();
        Backend = new HeadlessBackend(width, height);
        RenderSystem.Attach(World, Backend);
        InputPhase.Attach(World, Mouse);
        Canvas = new SceneObject("Canvas", null, rect: true) { Layer = Layers.UI };
        Canvas.SetActive(false);
        Canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        Canvas.SetActive(true);
    }

    public static SceneObject Rect(SceneObject parent, string name, float x, float y, float w, float h) =>
        UiKit.Rect(parent, name, x, y, w, h);

    public void Frame(float dt = 1f / 60f, int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    public void Press(float x, float y)
    {
        Mouse.Mouse = new Vector2(x, y);
        Mouse.Buttons = 1;
        Frame();
    }

    public void Release(float x, float y)
    {
        Mouse.Mouse = new Vector2(x, y);
        Mouse.Buttons = 0;
        Frame();
    }

    /// <summary>Press at the start, move there in <paramref name="steps"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            Mouse.Mouse = Vector2.Lerp(from, to, i / (float)steps);
            Frame();
        }
        Release(to.X, to.Y);
    }

    public void Dispose()
    {
        RenderSystem.Detach(World);
        World.Dispose();
    }
}
