/*
 * Steps a UITimer through fixed frame times in a WidgetKit world and checks when its callback
 * fires, what it receives, and how it ends. Each test adds the component to a new scene object,
 * sets its fields directly, then runs frames. xUnit builds a new instance of the class for each
 * test, so no timer or world carries over.
 */
using Framework;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.UI;

public sealed class UITimerTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_callback_runs_every_frame_from_the_time_on_until_reset()
    {
        var timer = new SceneObject("Timer").AddComponent<UITimer>();
        timer.time = 2f;
        var calls = new List<int>();
        int frame = 0;
        timer.onTimer = args =>
        {
            Assert.Empty(args);
            calls.Add(frame);
        };
        // quarter seconds add up exactly: frame 8 is the first at 2 s
        for (frame = 1; frame <= 10; frame++) _kit.Frame(0.25f);
        Assert.Equal([8, 9, 10], calls);

        // The count starts again from zero: frames 11 to 17 add up to 1.75 s and stay silent, and
        // frame 18 reaches 2 s.
        timer.ResetTimer();
        calls.Clear();
        for (frame = 11; frame <= 19; frame++) _kit.Frame(0.25f);
        Assert.Equal([18, 19], calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_timer_goes_on()
    {
        using var logs = Log.Capture();
        var timer = new SceneObject("Timer").AddComponent<UITimer>();
        int calls = 0;
        timer.onTimer = _ =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        };
        // The time is not set here, so three calls in three frames also show that by default the
        // callback runs from the first frame.
        _kit.Frame(0.1f, 3);
        Assert.Equal(3, calls);
        Assert.Contains(logs.Entries, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void A_destroyed_timer_drops_its_callback()
    {
        var timer = new SceneObject("Timer").AddComponent<UITimer>();
        timer.onTimer = _ => { };
        SceneObject.Destroy(timer.SceneObject);
        _kit.Frame();
        Assert.Null(timer.onTimer);
    }

    [Fact]
    public void A_script_function_set_as_the_callback_is_called_with_no_arguments()
    {
        using var lua = new LuaState();
        ShellBindings.Register(lua);
        var timer = new SceneObject("Timer").AddComponent<UITimer>();
        lua.DoString("""
            calls, argc = 0, -1
            function setup(timer)
              timer.time = 0.5
              timer.onTimer = function(...) calls = calls + 1; argc = select('#', ...) end
            end
            """);
        // Three frames reach 0.25, 0.5 and 0.75 s, so with a time of 0.5 the function runs twice.
        // Starting argc at -1 tells a call without arguments from no call.
        lua.Call("setup", timer);
        _kit.Frame(0.25f, 3);
        Assert.Equal(2, lua.DoString<int>("return calls"));
        Assert.Equal(0, lua.DoString<int>("return argc"));
    }
}
