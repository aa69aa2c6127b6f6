/*
 * Gives UI tests a world they can drive by hand and look into. A UiFixture attaches a headless
 * backend and a ScriptedInput to a new World; its pointer and key helpers change the input fields
 * and then step frames, during which Poll copies them into the engine's input frame. Static
 * helpers build rects, images and labels, while HitsAt and DrawnWith read back what lies under a
 * point or was drawn. The probe components record or count the pointer events that reach them.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>An input device the test drives: mouse, keys, typed text and fingers, read by the next frame.</summary>
internal sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// Indexed by the KeyCode value, so a key stays down across polls until SetKey clears it.
    /// </summary>
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    public Vector2 Mouse;
    public int Buttons;
    public Vector2 Scroll;
    public string Typed = "";
    public readonly List<(int Id, Vector2 Position)> Fingers = new();
    /// <summary>Button edges the device saw since the last poll (read once, like typed text).</summary>
    public readonly List<ButtonEdge> Edges = new();

    public void SetKey(KeyCode k, bool down) => _keys[(int)k] = down;

    /// <summary>
    /// Mouse position, buttons, keys and fingers are held state and are sent again on each poll
    /// until the test changes them. Edges, typed text and scroll are one-shot: they are cleared
    /// after being handed over, or the next frame would type or scroll a second time.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        frame.MousePosition = Mouse;
        frame.MouseButtons = Buttons;
        frame.ScrollDelta = Scroll;
        // Index 0 is skipped. Keys that are up are reported too, which is how the frame learns of
        // a release.
        for (int k = 1; k < _keys.Length; k++) frame.SetKey((KeyCode)k, _keys[k]);
        foreach (char c in Typed) frame.AddTyped(c);
        foreach (var (id, p) in Fingers) frame.AddFinger(id, p);
        foreach (var e in Edges) frame.AddButtonEdge(e.Button, e.Down, e.Position);
        Edges.Clear();
        Typed = "";
        Scroll = default;
    }
}

/// <summary>
/// A world with a headless backend and a scripted input device. UI helpers place rects in canvas units
/// from the canvas's lower-left corner (anchors and pivot at 0, 0), so with scale 1 they are screen pixels.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public readonly World World;
    public readonly HeadlessBackend Backend;
    public readonly ScriptedInput Input = new();

    public UiFixture(int width = 200, int height = 100, bool rasterize = false)
    {
        // The world comes first because the backend and input attach to it and the camera object
        // below is created in it.
        World = new World();
        Backend = new HeadlessBackend(width, height) { Rasterize = rasterize };
        RenderSystem.Attach(World, Backend);
        InputPhase.Attach(World, Input);
        // clears the screen to black every frame (overlay canvases only clear depth)
        var clear = new SceneObject("ScreenClear").AddComponent<Camera>();
        // An empty mask leaves this camera no objects to draw, and the low depth puts it ahead of
        // cameras with a higher one, so it does not wipe their output.
        clear.CullingMask = 0;
        clear.Depth = -100;
        clear.BackgroundColor = Color.Black;
    }

    public EventSystem Events => EventSystem.For(World)!;

    public Canvas Canvas(string name = "Canvas", int order = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay, Camera? camera = null)
    {
        var o = new SceneObject(name, null, rect: true) { Layer = Layers.UI };
        // The object is inactive while the canvas is added and set up, so the canvas becomes
        // active with its mode, camera and order already in place.
        o.SetActive(false);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.WorldCamera = camera;
        c.SortingOrder = order;
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// With both anchors on one point, SizeDelta is the full size, and with the pivot at (0, 0) the
    /// position is that of the lower-left corner. Coordinates are relative to the parent, so a
    /// child at (6, 6) sits 6 in from its parent's corner.
    /// </summary>
    public static SceneObject Rect(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent, rect: true) { Layer = Layers.UI };
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>
    /// A null colour leaves the component's own default untouched.
    /// </summary>
    public static Image Image(SceneObject parent, string name, float x, float y, float w, float h, Color32? color = null)
    {
        var img = Rect(parent, name, x, y, w, h).AddComponent<Image>();
        if (color is { } c) img.Color = c;
        return img;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float x, float y, float w, float h, int size = 16)
    {
        var l = Rect(parent, name, x, y, w, h).AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        return l;
    }

    /// <summary>
    /// Point filtering keeps samples from blending, so drawn pixels can be compared with the exact
    /// colour. Apply has to follow the fill for the new pixels to be taken up.
    /// </summary>
    public static Texture2D Solid(int w, int h, Color32 c, string name = "solid")
    {
        var t = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Point };
        t.Pixels.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The time step is fixed, so 60 frames are one second of world time however fast the test
    /// runs.
    /// </summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(1f / 60f);
    }

    /// <summary>
    /// Buttons are left as they are, so a move after Press acts as a drag.
    /// </summary>
    public void MoveTo(float x, float y)
    {
        Input.Mouse = new Vector2(x, y);
        Frame();
    }

    /// <summary>
    /// The button stays down over later frames until Release is called.
    /// </summary>
    public void Press(float x, float y)
    {
        Input.Mouse = new Vector2(x, y);
        Input.Buttons = 1;
        Frame();
    }

    public void Release(float x, float y)
    {
        Input.Mouse = new Vector2(x, y);
        Input.Buttons = 0;
        Frame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Press at the start, move in <paramref name="steps"/> frames to the end, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from.X, from.Y);
        // Counting from 1 avoids repeating the press position and makes the last step land exactly
        // on the end point.
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Input.Mouse = p;
            Frame();
        }
        if (release) Release(to.X, to.Y);
    }

    public void Type(string text)
    {
        Input.Typed = text;
        Frame();
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so the engine sees both changes.
    /// </summary>
    public void Key(KeyCode key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    /// <summary>Names of the objects under a screen point, front to back.</summary>
    public string[] HitsAt(float x, float y)
    {
        var data = new PointerEventData(Events) { Position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        Events.RaycastAll(data, results);
        return results.Select(r => r.GameObject!.Name).ToArray();
    }

    /// <summary>World-space vertices drawn for the last frame with a given texture.</summary>
    public List<RenderVertex> DrawnWith(Texture tex)
    {
        var list = new List<RenderVertex>();
        foreach (var d in Backend.Draws)
            if (ReferenceEquals(d.Texture, tex)) list.AddRange(Backend.VerticesOf(d).ToArray());
        return list;
    }

    public void Dispose()
    {
        // The render system lets go of the world while it still exists.
        RenderSystem.Detach(World);
        World.Dispose();
    }
}

/// <summary>Records every pointer event it gets as "object:event" in a shared log.</summary>
internal class AllProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Replaceable, so a test can give several probes one list and check the order of events across
    /// objects.
    /// </summary>
    public List<string> Log = new();

    private void Add(string e) => Log.Add($"{Name}:{e}");

    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end");
    public void OnDrop(PointerEventData d) => Add("drop");
    public void OnScroll(PointerEventData d) => Add("scroll");
}

/// <summary>Handles clicks only.</summary>
internal sealed class ClickProbe : Behaviour, IPointerClickHandler
{
    public List<string> Log = new();
    public void OnPointerClick(PointerEventData d) => Log.Add($"{Name}:click");
}

/// <summary>Handles drags itself, optionally handing them on to the nearest handler above.</summary>
internal sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Keep this unchanged during a drag: the handler above should get the begin, the moves and the
    /// end as one set.
    /// </summary>
    public bool PassUp;
    public int Drags;

    public void OnBeginDrag(PointerEventData d)
    {
        if (PassUp) UIEvents.PassBeginDrag(d, SceneObject);
    }

    public void OnDrag(PointerEventData d)
    {
        // Counted whether or not the drag is handed on.
        Drags++;
        if (PassUp) UIEvents.PassDrag(d, SceneObject);
    }

    public void OnEndDrag(PointerEventData d)
    {
        if (PassUp) UIEvents.PassEndDrag(d, SceneObject);
    }
}
