using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework;

/// <summary>
/// The touch-input manager of a boot pass ("InputManager"): runs the gesture recognizer on its object
/// every frame (touches, the mouse as finger 0, ctrl + wheel pinches, shift + wheel twists) and turns
/// each finger event and gesture into a call of a script function of fixed name with the screen
/// position as two floats and the object under the finger ("OnFingerDown", "OnTap", "OnPinch", ...).
/// At most one "OnTap" reaches the scripts per frame, none after <see cref="MarkDealClickEvent"/>; only
/// the finger that started a drag reports it. Without a script host the events are dropped.
/// </summary>
[LuaExport("InputManager")]
public sealed class InputManager : Behaviour, IGestureListener
{
    public const string MainCameraChild = "MainCamera";

    public int dragFingerIndex = -1;
    private bool _hasDealClickEvent;
    private ScreenRaycaster? _raycaster;
    private GestureRecognizer? _recognizer;

    internal GestureRecognizer? Recognizer => _recognizer;

    internal ScreenRaycaster? Raycaster => _raycaster;

    /// <summary>Where the calls go; the running script host by default (tests replace it).</summary>
    internal Func<LuaEngine?> Host { get; set; } = static () => Tool.Host;

    protected override void OnCreate()
    {
        _raycaster = new ScreenRaycaster(World) { IgnoreLayerMask = 1 << Layers.NameToLayer("Ignore Raycast") };
        _recognizer = new GestureRecognizer(_raycaster, this)
        {
            Settings = new GestureSettings { DragExclusive = true, DragMoveTolerance = 0f, TapExclusive = true, PinchMinDistance = 0f },
        };
    }

    protected override void OnLateUpdate()
    {
        _recognizer?.Update(Input.For(World), World.Time.RealtimeSinceStartup);
        _hasDealClickEvent = false;
    }

    /// <summary>A tap was handled this frame: no "OnTap" follows in it.</summary>
    public void MarkDealClickEvent() => _hasDealClickEvent = true;

    public bool HasDealClickEvent() => _hasDealClickEvent;

    /// <summary>Makes the camera of the child "MainCamera" of <paramref name="go"/> the only camera of the raycaster.</summary>
    public void BindMainCamera(SceneObject go)
    {
        if (_raycaster is null || go is null) return;
        var cam = go.Transform.Find(MainCameraChild)?.SceneObject.GetComponent<Camera>();
        if (cam is null)
        {
            Log.Warning("BindMainCamera: '" + go.Name + "' has no child \"MainCamera\" with a camera");
            return;
        }
        _raycaster.Cameras = [cam];
    }

    public void OnSwipeMethod(Vector2 vec2, SceneObject? go, SceneObject? startGO, float velocity, Vector2 move)
    {
        Send("OnSwipe", vec2.X, vec2.Y, go, startGO, velocity, move.X, move.Y);
    }

    // A script function that is not defined is skipped quietly; a script error is logged and input goes on.
    private LuaFunction? Script(string name) =>
        Host() is { LuaState: { IsDisposed: false } state } ? state.GetFunction(name, logMiss: false) : null;

    private static void Failed(string name, LuaException e) => Log.Error(name + ": " + e.Message);

    private void Send<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        using var fn = Script(name);
        try { fn?.Call(a1, a2, a3); } catch (LuaException e) { Failed(name, e); }
    }

    private void Send<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var fn = Script(name);
        try { fn?.Call(a1, a2, a3, a4); } catch (LuaException e) { Failed(name, e); }
    }

    private void Send<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        using var fn = Script(name);
        try { fn?.Call(a1, a2, a3, a4, a5); } catch (LuaException e) { Failed(name, e); }
    }

    private void Send<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        using var fn = Script(name);
        try { fn?.Call(a1, a2, a3, a4, a5, a6); } catch (LuaException e) { Failed(name, e); }
    }

    private void Send<T1, T2, T3, T4, T5, T6, T7>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        using var fn = Script(name);
        try { fn?.Call(a1, a2, a3, a4, a5, a6, a7); } catch (LuaException e) { Failed(name, e); }
    }

    private static int Clamp(GesturePhase p) => Math.Min((int)p, (int)GesturePhase.Ended);

    private static int Clamp(FingerHoverPhase p) => Math.Min((int)p, (int)FingerHoverPhase.Exit);

    void IGestureListener.OnFingerDown(int finger, Vector2 position, SceneObject? selection) =>
        Send("OnFingerDown", position.X, position.Y, selection);

    void IGestureListener.OnFingerHover(int finger, Vector2 position, SceneObject? selection, FingerHoverPhase phase) =>
        Send("OnFingerHover", position.X, position.Y, selection, Clamp(phase));

    void IGestureListener.OnFingerMove(int finger, Vector2 position, SceneObject? selection, GesturePhase phase) =>
        Send("OnFingerMove", position.X, position.Y, selection, Clamp(phase));

    void IGestureListener.OnFingerStationary(int finger, Vector2 position, SceneObject? selection, GesturePhase phase) =>
        Send("OnFingerStationary", position.X, position.Y, selection, Clamp(phase));

    void IGestureListener.OnFingerUp(int finger, Vector2 position, SceneObject? selection) =>
        Send("OnFingerUp", position.X, position.Y, selection);

    /// <summary>A drag of <paramref name="finger"/>: only the finger that started the running drag reaches the scripts.</summary>
    internal void OnDrag(int finger, Vector2 position, SceneObject? selection, Vector2 delta, GesturePhase phase)
    {
        if (Host() is null) return;
        var p = (GesturePhase)Clamp(phase);
        if (p == GesturePhase.Started) dragFingerIndex = finger;
        if (finger != dragFingerIndex) return;
        Send("OnFirstFingerDrag", position.X, position.Y, selection, delta.X, delta.Y, (int)p);
        if (p is GesturePhase.Ended or GesturePhase.None) dragFingerIndex = -1;
    }

    void IGestureListener.OnDrag(int finger, Vector2 position, SceneObject? selection, Vector2 delta, GesturePhase phase) =>
        OnDrag(finger, position, selection, delta, phase);

    void IGestureListener.OnLongPress(Vector2 position, SceneObject? selection) =>
        Send("OnLongPress", position.X, position.Y, selection);

    void IGestureListener.OnTap(Vector2 position, SceneObject? selection)
    {
        if (Host() is null || _hasDealClickEvent) return;
        _hasDealClickEvent = true;
        Send("OnTap", position.X, position.Y, selection);
    }

    void IGestureListener.OnSwipe(Vector2 position, SceneObject? selection, SceneObject? startSelection, float velocity, Vector2 move) =>
        OnSwipeMethod(position, selection, startSelection, velocity, move);

    void IGestureListener.OnPinch(Vector2 position, SceneObject? selection, float delta, float gap, GesturePhase phase) =>
        Send("OnPinch", position.X, position.Y, selection, delta, gap, Clamp(phase));

    void IGestureListener.OnTwist(Vector2 position, SceneObject? selection, float delta, float total, GesturePhase phase) =>
        Send("OnTwist", position.X, position.Y, selection, delta, total);
}
