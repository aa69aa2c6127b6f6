/*
 * Pushes the script engine to its edges and checks that it ends in a LuaException or an orderly
 * close, with the Lua stack back at its old height and no objects left behind. Lua code calls back
 * into C# through static members of Host and Tool, so a test that uses Host.State sets it first
 * and clears it in a finally block. Scene objects go in two steps, Destroy and then World.Step,
 * and the tests on destroyed objects depend on that order. OpenAndClose and Settle serve the leak
 * test, while Count serves the two trace tests.
 */
using System.Runtime.CompilerServices;
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

/// <summary>The script boundary under abuse: closing the state from inside, recursion through C#, keys Lua refuses, cycles through handlers.</summary>
public class BoundaryTests
{
    [Fact]
    public void A_state_closed_from_inside_its_own_call_closes_after_the_outermost_call_returns()
    {
        var fx = new LuaFixture();
        LuaState s = fx.State;
        // Host.Close and Host.Again find the state through this static, so it must be set before
        // the script runs and cleared afterwards, or later tests would see a closed state.
        Host.State = s;
        try
        {
            // outer call -> Host.Again -> inner call that closes the state, then both go on running Lua
            s.DoString(@"
                function inner() Host.Close() local t = {} for i = 1, 100 do t[i] = i end return #t end
                function outer() local n = Host.Again('inner') return n + Tool.Add(1, 2) end");
            // inner still fills its table after Host.Close and returns 100, then outer adds
            // Tool.Add(1, 2), giving 103. A close that took effect at once would free the state
            // under both running functions.
            Assert.Equal(103, s.Invoke<int>("outer"));
            Assert.True(s.IsDisposed);
            // The request has been carried out by the time Invoke returns, so it is no longer
            // pending and the native pointer is zero.
            Assert.False(s.ClosePending);
            Assert.Equal(IntPtr.Zero, s.L);
            Assert.Throws<ObjectDisposedException>(() => s.Call("outer"));
        }
        finally
        {
            Host.State = null;
            // When the assertions pass the state is already closed, so this second Dispose must do
            // nothing. It does the closing only if the test failed earlier.
            s.Dispose();
        }
    }

    [Fact]
    public void A_call_into_a_state_closed_by_the_running_script_is_a_script_error()
    {
        using var fx = new LuaFixture();
        Host.State = fx.State;
        try
        {
            fx.State.DoString("function two() return 2 end");
            // Host.Close only asks for the close, so the chunk runs on to Host.Again, where a new
            // call into the state is refused. That refusal reaches C# as a LuaException, and the
            // close still happens although the outermost call ended in an error.
            var e = Assert.Throws<LuaException>(() => fx.State.DoString("Host.Close() Host.Again('two')"));
            Assert.Contains("Again", e.Message);
            Assert.True(fx.State.IsDisposed);
        }
        finally
        {
            Host.State = null;
        }
    }

    [Fact]
    public void Unbounded_recursion_through_CSharp_is_a_Lua_stack_overflow_with_one_trace()
    {
        // run on a thread with the small stack of a worker so the check, not the runtime, stops it
        string? message = null, trace = null;
        var t = new Thread(() =>
        {
            using var fx = new LuaFixture();
            // Every level passes through Lua, Tool.CallBack and Lua again, so the recursion uses
            // up the thread's own stack as well as Lua's. There is no end condition; only the
            // engine's check can stop it.
            fx.State.DoString("function down(n) return Tool.CallBack(down, n + 1) end");
            var e = Assert.Throws<LuaException>(() => fx.State.Invoke<int, int>("down", 0));
            message = e.Message;
            trace = e.LuaTrace;
            // The unwinding must pop what all the abandoned levels had pushed, and the next line
            // shows that calls still work after the overflow.
            Assert.Equal(0, fx.Top);
            Assert.Equal(3, fx.State.DoString<int>("return Tool.Add(1, 2)")); // the state still works
        }, 1024 * 1024);
        t.Start();
        t.Join();
        Assert.NotNull(message);
        Assert.Contains("stack overflow", message);
        string all = message + "\n" + trace;
        // The error passes through many protected calls on its way out. If each one added a trace,
        // the count would exceed one and the text would grow with the depth, which the length
        // limit catches.
        Assert.Equal(1, Count(all, "stack traceback:"));
        Assert.True(all.Length < 8192, $"error text of {all.Length} characters");
    }

    [Fact]
    public void An_error_deep_in_nested_calls_carries_one_trace()
    {
        using var fx = new LuaFixture();
        // With n = 200 the error is raised 200 callbacks down and must cross each of them to reach
        // C#, with its message intact.
        fx.State.DoString("function deep(n) if n == 0 then error('bottom') end return Tool.CallBack(deep, n - 1) end");
        var e = Assert.Throws<LuaException>(() => fx.State.Invoke<int, int>("deep", 200));
        Assert.Contains("bottom", e.Message);
        string all = e.ToString();
        Assert.Equal(1, Count(all, "stack traceback:"));
        Assert.True(all.Length < 8192, $"error text of {all.Length} characters");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dictionaries_with_keys_Lua_refuses_are_script_errors(bool nanKey)
    {
        using var world = new World();
        using var fx = new LuaFixture();
        object key = double.NaN;
        if (!nanKey)
        {
            var gone = new SceneObject("gone"); // a destroyed object pushes as nil
            SceneObject.Destroy(gone);
            // Destroy is only a request until the world steps. Without this step the object would
            // not yet be gone and would not push as nil.
            world.Step(0.016f);
            key = gone;
        }
        // The dictionary is built in C# without trouble; it fails only when the script reads
        // Tool.Box and the entries have to become a Lua table.
        Tool.Box = Tool.Keyed(key);
        string? err = fx.ErrorOf("return Tool.Box");
        Assert.NotNull(err);
        Assert.Contains(nanKey ? "dictionary key NaN cannot be a table key" : "dictionary key nil (SceneObject) cannot be a table key", err);
        Assert.Equal(0, fx.Top);
        Assert.Equal(3, fx.State.DoString<int>("return Tool.Add(1, 2)"));
    }

    [Fact]
    public void A_table_store_whose_value_cannot_be_pushed_leaves_the_stack_alone()
    {
        using var fx = new LuaFixture();
        using var other = new LuaState();
        // A table reference belongs to the state that made it, so storing this one in a table of
        // fx.State must fail.
        using var foreign = other.DoString<LuaTable>("return {}");
        using var t = fx.State.DoString<LuaTable>("return {}");
        // Taken after both tables exist, so any difference at the end comes from the three failed
        // stores, which cover a string key, an integer key and a value that fails during its own
        // conversion.
        int top = fx.Top;
        Assert.ThrowsAny<Exception>(() => t.Set("k", foreign));
        Assert.ThrowsAny<Exception>(() => t.Set(1, foreign));
        Assert.ThrowsAny<Exception>(() => t.Set("k", Tool.Keyed(double.NaN)));
        Assert.Equal(top, fx.Top);
    }

    [Fact]
    public void Destroyed_objects_answer_IsDestroyed_and_refuse_everything_else()
    {
        using var world = new World();
        using var fx = new LuaFixture();
        var o = new SceneObject("doomed");
        Probe p = o.AddComponent<Probe>();
        fx.State.DoString("function keep(o, p) obj, probe = o, p end");
        fx.State.Call("keep", o, p);
        Assert.False(fx.State.DoString<bool>("return obj.IsDestroyed or probe.IsDestroyed"));

        SceneObject.Destroy(o);
        Assert.True(fx.State.DoString<bool>("return obj.IsDestroyed and probe.IsDestroyed")); // requested, not gone yet
        world.Step(0.016f);
        Assert.True(fx.State.DoString<bool>("return obj.IsDestroyed and probe.IsDestroyed"));
        Assert.Contains("has been destroyed", fx.ErrorOf("return obj.Name"));

        // still true once the object is only held weakly and has been collected
        fx.State.Collect();
        // The locals are cleared so that they do not keep the objects alive through the
        // collection. The Lua globals obj and probe remain, and their handles must still answer
        // when the C# objects may be gone.
        o = null!;
        p = null!;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(fx.State.DoString<bool>("return obj.IsDestroyed and probe.IsDestroyed"));
        Assert.Contains("has been destroyed", fx.ErrorOf("probe:Hit()"));
        Assert.Equal(0, fx.Top);
    }

    [Fact]
    public void Screens_whose_handlers_capture_their_own_objects_are_collected_after_they_are_destroyed()
    {
        using var world = new World();
        using var fx = new LuaFixture();
        LuaState s = fx.State;
        // The handler captures b and is stored on b, so the button holds a Lua function whose
        // closure holds the button again. Neither collector sees the whole cycle, which is what
        // makes it a leak risk.
        s.DoString("function wire(b) b.OnClick = function() clicks = (clicks or 0) + 1 b.Enabled = b.Enabled end end");

        WeakReference first = OpenAndClose(world, s, 0);
        int afterWarmUp = 0;
        for (int i = 1; i <= 200; i++)
        {
            OpenAndClose(world, s, i);
            // The baseline is taken after 21 screens (0 to 20), so that slots filled by first use
            // do not count as growth.
            if (i == 20) afterWarmUp = Settle(s);
        }
        int atEnd = Settle(s);

        Assert.False(first.IsAlive, "the first screen is still alive");
        // The remaining 180 screens may add two slots at most; a leak of even one object per
        // screen would go far beyond that.
        Assert.True(atEnd <= afterWarmUp + 2, $"object slots grew from {afterWarmUp} to {atEnd}");
        Assert.True(s.Objects.Count <= 2, $"{s.Objects.Count} objects held strongly");
        // One click for screen 0 and 200 from the loop. This proves that the handlers really ran,
        // since unwired screens would pass the leak checks too.
        Assert.Equal(201, s.DoString<int>("return clicks"));
    }

    /// <summary>
    /// Inlining could leave screen and button alive in the caller's frame, and the weak reference
    /// would then never die. Only the weak reference leaves this method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OpenAndClose(World world, LuaState s, int i)
    {
        var screen = new SceneObject("screen" + i);
        for (int k = 0; k < 5; k++) new SceneObject("row" + k).Transform.SetParent(screen.Transform);
        var button = screen.AddComponent<Clicker>();
        s.Call("wire", button);
        button.Click();
        SceneObject.Destroy(screen);
        world.Step(0.016f);
        return new WeakReference(button);
    }

    /// <summary>
    /// Alternates the two collectors, because a Lua collection can let go of C# objects whose
    /// finalizers in turn let go of Lua references. Several rounds work through such chains, and
    /// the last Collect picks up what the final finalizers released before the slots are counted.
    /// </summary>
    private static int Settle(LuaState s)
    {
        for (int i = 0; i < 3; i++)
        {
            s.Collect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        s.Collect();
        return s.Objects.SlotsInUse;
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        // The search resumes one character after each hit, so overlapping matches count as well.
        // The part must not be empty.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
