/*
 * Turns short text descriptions of input into gestures, and the gestures back into text, so a test
 * can state both as strings. The kit stores a frame's description, lets the real input state poll
 * it back through the source interface, then passes that state and its own clock to the
 * recognizer. The recognizer reports to the recording listener, which adds a line per event. The
 * kit replaces the global application info while it lives, so it must be disposed.
 */
using System.Globalization;
using System.Numerics;

namespace VyxShell.Engine.Tests.Gestures;

/// <summary>Writes each recognised event as a line of text ("tap 100,100 Box").</summary>
public sealed class RecordingListener : IGestureListener
{
    /// <summary>
    /// Grows until a test clears it, which tests do between two sequences on one kit.
    /// </summary>
    public readonly List<string> Events = new();

    /// <summary>
    /// Rounds to whole pixels, so 47.5 is written as 48; the invariant culture keeps the text the
    /// same on every machine.
    /// </summary>
    private static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0},{p.Y:0}");
    /// <summary>
    /// A dash stands for no object under the finger.
    /// </summary>
    private static string N(SceneObject? o) => o?.Name ?? "-";
    private static string F(float f) => f.ToString("0", CultureInfo.InvariantCulture);

    public void OnFingerDown(int finger, Vector2 position, SceneObject? selection) => Events.Add($"down {finger} {P(position)} {N(selection)}");
    public void OnFingerHover(int finger, Vector2 position, SceneObject? selection, FingerHoverPhase phase) => Events.Add($"hover {finger} {N(selection)} {phase}");
    public void OnFingerMove(int finger, Vector2 position, SceneObject? selection, GesturePhase phase) => Events.Add($"move {finger} {phase}");
    public void OnFingerStationary(int finger, Vector2 position, SceneObject? selection, GesturePhase phase) => Events.Add($"rest {finger} {phase}");
    public void OnFingerUp(int finger, Vector2 position, SceneObject? selection) => Events.Add($"up {finger} {P(position)} {N(selection)}");
    /// <summary>
    /// Writes the step since the last report, not the position, which is why an ending drag reads
    /// 0,0.
    /// </summary>
    public void OnDrag(int finger, Vector2 position, SceneObject? selection, Vector2 delta, GesturePhase phase) => Events.Add($"drag {finger} {P(delta)} {phase}");
    public void OnLongPress(Vector2 position, SceneObject? selection) => Events.Add($"longpress {P(position)} {N(selection)}");
    public void OnTap(Vector2 position, SceneObject? selection) => Events.Add($"tap {P(position)} {N(selection)}");
    /// <summary>
    /// The speed is reduced to a yes or no at 300, so expected lines need no exact velocity.
    /// </summary>
    public void OnSwipe(Vector2 position, SceneObject? selection, SceneObject? startSelection, float velocity, Vector2 move) =>
        Events.Add($"swipe {P(move)} from {N(startSelection)} fast={velocity >= 300}");
    public void OnPinch(Vector2 position, SceneObject? selection, float delta, float gap, GesturePhase phase) => Events.Add($"pinch {F(delta)} {F(gap)} {phase}");
    public void OnTwist(Vector2 position, SceneObject? selection, float delta, float total, GesturePhase phase) => Events.Add($"twist {F(delta)} {F(total)} {phase}");

    /// <summary>The events without the per-frame finger motion lines.</summary>
    public List<string> Gestures => Events.Where(e => !e.StartsWith("move", StringComparison.Ordinal) && !e.StartsWith("rest", StringComparison.Ordinal)).ToList();
}

/// <summary>
/// Drives a recognizer through the real <see cref="Input"/>: each frame is a list of fingers
/// ("0:100,100 1:200,100"), or "mouse:x,y" with the left button held, optional "wheel:n" and "ctrl" or "shift".
/// </summary>
public sealed class GestureKit : IInputSource, IDisposable
{
    private readonly World _world = new();
    private readonly Input _input = new();
    /// <summary>
    /// The only link between Frame, which sets it, and Poll, which parses it.
    /// </summary>
    private string _frame = "";
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// kit sets its own.
    /// </summary>
    private readonly AppInfo _previous = AppInfo.Current;

    public GestureKit()
    {
        // Fixes the screen size that pixel positions in the tests rely on: its centre is 667,375.
        AppInfo.Current = new AppInfo { ScreenWidth = 1334, ScreenHeight = 750 };
        _input.Source = this;
        Camera = new SceneObject("cam").AddComponent<Camera>();
        Raycaster = new ScreenRaycaster(_world);
        Recognizer = new GestureRecognizer(Raycaster, Listener);
    }

    public Camera Camera { get; }
    public ScreenRaycaster Raycaster { get; }
    public GestureRecognizer Recognizer { get; }
    public RecordingListener Listener { get; } = new();
    public float Time { get; private set; }
    public float FrameSeconds { get; set; } = 1f / 60;

    /// <summary>
    /// Position and size are in world units, with x and y as the centre. At 75 pixels per unit the
    /// default size covers 150 x 150 pixels.
    /// </summary>
    public SceneObject Box(string name, float x, float y, float size = 2f)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<GestureCollider>().Size = new Vector2(size, size);
        return go;
    }

    /// <summary>
    /// The input has to be updated before the recognizer reads it. The clock moves on last, so the
    /// first frame is at time 0 and frame n at (n - 1) / 60 by default.
    /// </summary>
    public void Frame(string fingers)
    {
        _frame = fingers;
        _input.Update();
        Recognizer.Update(_input, Time);
        Time += FrameSeconds;
    }

    public void Frames(params string[] frames)
    {
        foreach (var f in frames) Frame(f);
    }

    /// <summary>
    /// Buttons and modifier keys are cleared first, so they are held only in frames that name them.
    /// "at:400,300 ctrl wheel:1" gives a mouse position, the control key and a scroll of (0, 1),
    /// with no button down.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        frame.MouseButtons = 0;
        frame.SetKey(KeyCode.LeftControl, false);
        frame.SetKey(KeyCode.LeftShift, false);
        foreach (var part in _frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            switch (kv[0])
            {
                case "ctrl": frame.SetKey(KeyCode.LeftControl, true); break;
                case "shift": frame.SetKey(KeyCode.LeftShift, true); break;
                case "wheel": frame.ScrollDelta = new Vector2(0, float.Parse(kv[1], CultureInfo.InvariantCulture)); break;
                case "mouse":
                    frame.MousePosition = Vec(kv[1]);
                    frame.SetMouseButton(MouseButton.Left, true);
                    break;
                // Moves the mouse with no button, which also serves as the release after a "mouse"
                // frame.
                case "at": frame.MousePosition = Vec(kv[1]); break;
                // Other words are read as a finger number, so a misspelt one throws instead of
                // being skipped.
                default: frame.AddFinger(int.Parse(kv[0], CultureInfo.InvariantCulture), Vec(kv[1])); break;
            }
        }
    }

    private static Vector2 Vec(string s)
    {
        var xy = s.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        _world.Dispose();
        AppInfo.Current = _previous;
    }
}
