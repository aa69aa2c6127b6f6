using System.Numerics;
using System.Runtime.CompilerServices;

namespace VyxShell.Engine;

/// <summary>
/// Per-world input state for the current frame: mouse, keyboard (held, pressed this frame, released
/// this frame, typed text) and touches. Updated once per frame in the world's input phase from an
/// <see cref="IInputSource"/>. Without real touches the left mouse button acts as finger 0.
/// </summary>
public sealed class Input
{
    private static readonly ConditionalWeakTable<World, Input> ByWorld = new();

    private readonly InputFrame _frame = new();
    private readonly bool[] _prevKeys = new bool[(int)KeyCode.Count];
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    private int _prevButtons;
    private int _buttons;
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
        _prevButtons = _buttons;
        _buttons = f.MouseButtons;
        MouseDelta = f.MousePosition - MousePosition;
        MousePosition = f.MousePosition;
        MouseScrollDelta = f.ScrollDelta;

        if (_typed.Length < f.Typed.Count) _typed = new char[Math.Max(f.Typed.Count, _typed.Length * 2)];
        f.Typed.CopyTo(_typed);
        bool typedChanged = _typedCount != 0 || f.Typed.Count != 0;
        _typedCount = f.Typed.Count;
        if (typedChanged) _typedString = _typedCount == 0 ? "" : new string(_typed, 0, _typedCount);

        _nowFingers.Clear();
        foreach (var (id, pos) in f.Fingers) _nowFingers[id] = pos;
        TouchesFromMouse = f.Fingers.Count == 0 && !_hadRealFingers;
        _hadRealFingers = f.Fingers.Count != 0;
        if (f.Fingers.Count == 0 && MouseAsTouch && (_buttons & 1) != 0) _nowFingers[0] = MousePosition;
        UpdateTouches();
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
    public bool GetKeyDown(KeyCode key) => InRange(key) && _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(KeyCode key) => InRange(key) && !_keys[(int)key] && _prevKeys[(int)key];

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
            if ((_buttons & ~_prevButtons) != 0) return true;
            for (int i = 0; i < _keys.Length; i++) if (_keys[i] && !_prevKeys[i]) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for enter).</summary>
    public string InputString => _typedString;

    public bool GetMouseButton(int button) => (uint)button < 3 && (_buttons & (1 << button)) != 0;
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && (_buttons & ~_prevButtons & (1 << button)) != 0;
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && (~_buttons & _prevButtons & (1 << button)) != 0;

    public int TouchCount => _touches.Count;

    /// <summary>This frame's touches (if any) are finger 0 made from the left mouse button, not real fingers.</summary>
    public bool TouchesFromMouse { get; private set; } = true;

    public Touch GetTouch(int index) => _touches[index];

    private static bool InRange(KeyCode k) => k > KeyCode.None && k < KeyCode.Count;
}
