using System.Numerics;
using System.Runtime.CompilerServices;

namespace VyxShell.Engine;

/// <summary>
/// Per-world input state for the current frame: mouse, keyboard (held, pressed this frame, released
/// this frame, typed text) and touches. Updated once per frame in the world's input phase from an
/// <see cref="IInputSource"/>. Mouse buttons also keep the order of what happened:
/// <see cref="ButtonEdges"/> lists this frame's presses and releases with their positions, so a click
/// whose press and release both fell within one frame is seen (pressed and released this frame).
/// Without real touches the left mouse button acts as finger 0; such a quick click touches for one
/// frame at the press position and ends in the next.
/// </summary>
public sealed class Input
{
    private static readonly ConditionalWeakTable<World, Input> ByWorld = new();

    private readonly InputFrame _frame = new();
    private readonly bool[] _prevKeys = new bool[(int)KeyCode.Count];
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    private readonly bool[] _tapped = new bool[(int)KeyCode.Count];
    private int _buttons;
    private int _pressed;
    private int _released;
    private readonly List<ButtonEdge> _edges = new(8);
    private readonly List<Touch> _touches = new(4);
    private readonly Dictionary<int, Vector2> _lastFingers = new();
    private readonly Dictionary<int, Vector2> _nowFingers = new();
    private char[] _typed = new char[16];
    private int _typedCount;
    private string _typedString = "";
    private bool _hadRealFingers;

    public IInputSource? Source { get; set; }

    /// <summary>Simulate finger 0 with the left mouse button when no real touches are reported.</summary>
    public bool MouseAsTouch { get; set; } = true;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The input of a world (created on first use).</summary>
    public static Input For(World world) => ByWorld.GetValue(world, static _ => new Input());

    /// <summary>The input of <see cref="World.Current"/>.</summary>
    public static Input Current => For(World.Current ?? throw new InvalidOperationException("no current world"));

    /// <summary>Polls the source (if any) and derives this frame's state. Called once per frame.</summary>
    public void Update()
    {
        _frame.BeginPoll();
        Source?.Poll(_frame);
        Apply(_frame);
    }

    private void Apply(InputFrame f)
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(f.Keys, _keys, _keys.Length);
        Array.Copy(f.Tapped, _tapped, _tapped.Length);
        int before = _buttons;
        _buttons = f.MouseButtons;
        MouseDelta = f.MousePosition - MousePosition;
        MousePosition = f.MousePosition;
        MouseScrollDelta = f.ScrollDelta;
        ApplyEdges(f, before);

        if (_typed.Length < f.Typed.Count) _typed = new char[Math.Max(f.Typed.Count, _typed.Length * 2)];
        f.Typed.CopyTo(_typed);
        bool typedChanged = _typedCount != 0 || f.Typed.Count != 0;
        _typedCount = f.Typed.Count;
        if (typedChanged) _typedString = _typedCount == 0 ? "" : new string(_typed, 0, _typedCount);

        _nowFingers.Clear();
        foreach (var (id, pos) in f.Fingers) _nowFingers[id] = pos;
        TouchesFromMouse = f.Fingers.Count == 0 && !_hadRealFingers;
        _hadRealFingers = f.Fingers.Count != 0;
        if (f.Fingers.Count == 0 && MouseAsTouch)
        {
            if ((_buttons & 1) != 0) _nowFingers[0] = MousePosition;
            else if (LeftPressAt(out var at)) _nowFingers[0] = at; // pressed and released within the frame
        }
        UpdateTouches();
    }

    /// <summary>This frame's presses and releases: the source's own, else the changes of the held state.</summary>
    private void ApplyEdges(InputFrame f, int before)
    {
        _edges.Clear();
        _pressed = 0;
        _released = 0;
        if (f.Edges.Count > 0)
        {
            foreach (var e in f.Edges)
            {
                _edges.Add(e);
                int bit = 1 << (int)e.Button;
                if (e.Down) _pressed |= bit;
                else _released |= bit;
            }
        }
        else
        {
            for (int b = 0; b < 3; b++)
            {
                int bit = 1 << b;
                if (((before ^ _buttons) & bit) == 0) continue;
                bool down = (_buttons & bit) != 0;
                _edges.Add(new ButtonEdge((MouseButton)b, down, MousePosition));
                if (down) _pressed |= bit;
                else _released |= bit;
            }
        }
    }

    private bool LeftPressAt(out Vector2 position)
    {
        for (int i = _edges.Count - 1; i >= 0; i--)
        {
            if (_edges[i].Button == MouseButton.Left && _edges[i].Down)
            {
                position = _edges[i].Position;
                return true;
            }
        }
        position = default;
        return false;
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        foreach (var (id, pos) in _nowFingers)
        {
            if (_lastFingers.TryGetValue(id, out var last))
                _touches.Add(new Touch(id, pos, pos - last, pos == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, pos) in _lastFingers)
        {
            if (!_nowFingers.ContainsKey(id))
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        }
        _lastFingers.Clear();
        foreach (var (id, pos) in _nowFingers) _lastFingers[id] = pos;
    }

    public bool GetKey(KeyCode key) => InRange(key) && _keys[(int)key];
    /// <summary>The key went down this frame (also a tap that was already released: see <see cref="InputFrame.TapKey"/>).</summary>
    public bool GetKeyDown(KeyCode key) => InRange(key) && ((_keys[(int)key] && !_prevKeys[(int)key]) || _tapped[(int)key]);

    public bool GetKeyUp(KeyCode key) => InRange(key) && ((!_keys[(int)key] && _prevKeys[(int)key]) || _tapped[(int)key]);

    public bool AnyKey
    {
        get
        {
            if (_buttons != 0) return true;
            foreach (var k in _keys) if (k) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            if (_pressed != 0) return true;
            for (int i = 0; i < _keys.Length; i++) if ((_keys[i] && !_prevKeys[i]) || _tapped[i]) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for enter).</summary>
    public string InputString => _typedString;

    public bool GetMouseButton(int button) => (uint)button < 3 && (_buttons & (1 << button)) != 0;
    /// <summary>The button went down this frame (it may be up again by now: see <see cref="ButtonEdges"/>).</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && (_pressed & (1 << button)) != 0;

    /// <summary>The button went up this frame.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && (_released & (1 << button)) != 0;

    /// <summary>This frame's button presses and releases in the order they happened, with their positions.</summary>
    public IReadOnlyList<ButtonEdge> ButtonEdges => _edges;

    public int TouchCount => _touches.Count;

    /// <summary>This frame's touches (if any) are finger 0 made from the left mouse button, not real fingers.</summary>
    public bool TouchesFromMouse { get; private set; } = true;

    public Touch GetTouch(int index) => _touches[index];

    private static bool InRange(KeyCode k) => k > KeyCode.None && k < KeyCode.Count;
}
