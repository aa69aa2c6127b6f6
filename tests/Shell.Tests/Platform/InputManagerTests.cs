/*
 * Boots a shell, replaces the scripts' gesture functions with recorders and checks which calls the
 * input manager makes. Touches enter in two ways: through the fingers this class supplies when it
 * is polled, which exercises the full recognition, or by calling the manager's listener methods
 * directly, which tests its filtering alone. The recorded calls are read back as lines of text.
 * Stepping the kit is what moves on to a new frame, and with it the per-frame rules start afresh.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.Platform;

/// <summary>The input manager of a booted shell calling the scripts' gesture functions.</summary>
[Collection("AppInfo")]
public sealed class InputManagerTests : IDisposable, IInputSource
{
    private readonly BootKit _kit = new BootKit().Scene();
    /// <summary>
    /// The fingers now on the screen; they stay down over further steps until Touch changes them.
    /// </summary>
    private readonly List<(int Id, Vector2 At)> _fingers = new();
    private InputManager _input = null!;

    public InputManagerTests()
    {
        _kit.Boot();
        // Comes after the boot, which creates the world and the input manager.
        InputPhase.Attach(_kit.World, this);
        _input = MachineGame.Instance!.inputManager!;
        // A recorder joins its name and arguments with spaces: numbers in short form, nil as "-",
        // objects by name. It uses select('#') because the object argument may be nil in the
        // middle, where a plain length could stop early. A tap on nothing at (1, 2) gives "OnTap 1
        // 2 -".
        Game.Instance!.luaEngine!.LuaState!.DoString("""
            calls = {}
            local function rec(name) return function(...)
              local parts = { name }
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) == 'number' and string.format('%g', v) or (v == nil and '-' or v.Name)
              end
              calls[#calls + 1] = table.concat(parts, ' ')
            end end
            for _, n in ipairs({ 'OnFingerDown', 'OnFingerHover', 'OnFingerUp', 'OnFirstFingerDrag', 'OnLongPress', 'OnTap', 'OnSwipe', 'OnPinch', 'OnTwist' }) do
              _G[n] = rec(n)
            end
            """);
    }

    public void Dispose() => _kit.Dispose();

    void IInputSource.Poll(InputFrame frame)
    {
        foreach (var (id, at) in _fingers) frame.AddFinger(id, at);
    }

    /// <summary>
    /// An empty table gives an empty string, which the split option turns into an empty list.
    /// </summary>
    private List<string> Calls() => _kit.Lua<string>("table.concat(calls, '\\n')").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Replaces the whole set of fingers and runs one frame, so calling it without arguments lifts
    /// them all.
    /// </summary>
    private void Touch(params (int, float, float)[] fingers)
    {
        _fingers.Clear();
        foreach (var (id, x, y) in fingers) _fingers.Add((id, new Vector2(x, y)));
        _kit.Step();
    }

    [Fact]
    public void A_tap_on_a_collider_reaches_the_scripts_with_its_object()
    {
        var cam = new SceneObject("World").AddComponent<Camera>();
        var hero = new SceneObject("Hero");
        hero.AddComponent<GestureCollider>().Size = new Vector2(2, 2);
        cam.Depth = -5;
        var root = new SceneObject("Arena");
        // The camera is put under the root and renamed before binding, since binding is given only
        // the root and has to find the camera beneath it.
        cam.SceneObject.SetParent(root);
        cam.SceneObject.Name = "MainCamera";
        Tool.BindMainCamera(root);
        Assert.Same(cam, Assert.Single(_input.Raycaster!.Cameras));

        // Two frames with the finger in one place and a third without it make a tap, which is
        // reported after the finger-up.
        Touch((0, 667, 375));
        Touch((0, 667, 375));
        Touch();
        Assert.Equal(["OnFingerDown 667 375 Hero", "OnFingerHover 667 375 Hero 1", "OnFingerHover 667 375 Hero 2", "OnFingerUp 667 375 Hero", "OnTap 667 375 Hero"], Calls());
    }

    [Fact]
    public void One_tap_per_frame_and_none_after_a_handled_click()
    {
        IGestureListener l = _input;
        _kit.Step(); // no touches: the mark of the boot frames is cleared
        l.OnTap(new Vector2(1, 2), null);
        // Falls in the same frame as the tap before it, so it is dropped.
        l.OnTap(new Vector2(3, 4), null);
        Assert.Equal(["OnTap 1 2 -"], Calls());
        _kit.Step();
        // A click that was already handled, by the interface for example, blocks taps until a step
        // clears the mark.
        _input.MarkDealClickEvent();
        Assert.True(_input.HasDealClickEvent());
        l.OnTap(new Vector2(5, 6), null);
        Assert.Single(Calls());
        _kit.Step();
        Assert.False(_input.HasDealClickEvent());
        l.OnTap(new Vector2(7, 8), null);
        Assert.Equal("OnTap 7 8 -", Calls()[^1]);
    }

    [Fact]
    public void Only_the_finger_that_started_the_drag_reports_it_and_phases_are_capped()
    {
        _input.OnDrag(0, new Vector2(10, 10), null, new Vector2(2, 0), GesturePhase.Started);
        // Finger 0 owns the drag, so this update from finger 1 leaves no call.
        _input.OnDrag(1, new Vector2(50, 50), null, new Vector2(9, 9), GesturePhase.Updated);
        // Phase 7 is capped to 3, which ends the drag and frees the finger index.
        _input.OnDrag(0, new Vector2(12, 10), null, new Vector2(2, 0), (GesturePhase)7);
        Assert.Equal(-1, _input.dragFingerIndex); // 7 is read as "ended"
        Assert.Equal(["OnFirstFingerDrag 10 10 - 2 0 1", "OnFirstFingerDrag 12 10 - 2 0 3"], Calls());

        IGestureListener l = _input;
        l.OnPinch(new Vector2(5, 5), null, 4, 104, GesturePhase.Updated);
        l.OnTwist(new Vector2(5, 5), null, 10, 30, GesturePhase.Updated);
        l.OnFingerHover(0, new Vector2(1, 1), null, (FingerHoverPhase)9);
        _input.OnSwipeMethod(new Vector2(1, 1), null, null, 900, new Vector2(200, 0));
        // Skips the two drag calls from above. The hover phase 9 is capped to 2, and the twist
        // passes no phase on to the script.
        Assert.Equal(["OnPinch 5 5 - 4 104 2", "OnTwist 5 5 - 10 30", "OnFingerHover 1 1 - 2", "OnSwipe 1 1 - - 900 200 0"], Calls().Skip(2));
    }

    [Fact]
    public void Without_a_script_host_nothing_is_called_and_nothing_fails()
    {
        var lone = new SceneObject("Lone").AddComponent<InputManager>();
        // A host function that returns null stands for scripts that are not running.
        lone.Host = () => null;
        IGestureListener l = lone;
        l.OnTap(Vector2.Zero, null);
        l.OnFingerDown(0, Vector2.Zero, null);
        lone.OnDrag(0, Vector2.Zero, null, Vector2.One, GesturePhase.Started);
        lone.OnSwipeMethod(Vector2.Zero, null, null, 1, Vector2.One);
        // Without a host, a started drag is not even remembered.
        Assert.Equal(-1, lone.dragFingerIndex);
        Assert.Empty(Calls());
    }
}
