using System.Collections;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// Script routines: Lua coroutines resumed on the main thread by engine routines that run on the
/// state's <see cref="LuaLooper"/>. The script side (routine.start/wait/step/fixed/endofframe/waitfor/
/// stop/wrap) lives in the bootstrap; it calls the primitives here, vyx.schedule(co, kind, arg) and
/// vyx.cancel(co), and the resume goes back through the bootstrap's routine.resume(co).
/// </summary>
internal static class LuaRoutines
{
    private static readonly int ScheduleFn = LuaCallbacks.Register(Schedule, "vyx.schedule");
    private static readonly int CancelFn = LuaCallbacks.Register(Cancel, "vyx.cancel");
    private static readonly int LogErrorFn = LuaCallbacks.Register(LogError, "vyx.logerror");
    private static readonly int WrapFn = LuaCallbacks.Register(Wrap, "vyx.wrap");

    public static void Install(LuaState s)
    {
        IntPtr l = s.L;
        lua_pushstring(l, "vyx");
        Builtins.PushModule(s, l, [("schedule", ScheduleFn), ("cancel", CancelFn), ("logerror", LogErrorFn), ("wrap", WrapFn)]);
        lua_rawset(l, LUA_GLOBALSINDEX);
    }

    // vyx.schedule(co, kind, arg): kind "frames" (arg count), "seconds", "realtime", "fixed", "endofframe", "object"
    private static int Schedule(LuaState s, IntPtr l)
    {
        if (lua_type(l, 1) != LUA_TTHREAD) throw LuaArgumentException.Mismatch(1, "thread");
        string kind = LuaMarshal.CheckString(l, 2, false)!;
        LuaLooper looper = s.Looper is { IsGone: false } lp ? lp : throw new LuaScriptError("script routines need a LuaLooper attached to the state");
        IntPtr co = lua_topointer(l, 1);
        object? wait = kind switch
        {
            "frames" => null,
            "seconds" => new WaitSeconds(LuaMarshal.CheckFloat(l, 3)),
            "realtime" => new WaitSecondsRealtime(LuaMarshal.CheckFloat(l, 3)),
            "fixed" => WaitFixedStep.Instance,
            "endofframe" => WaitEndOfFrame.Instance,
            "object" => LuaMarshal.ToAny(s, l, 3) is var o && o is IWaitObject or Routine or IEnumerator or WaitSeconds or WaitSecondsRealtime or WaitFixedStep or WaitEndOfFrame
                ? o
                : throw new LuaArgumentException(3, "wait object, routine or enumerator expected"),
            _ => throw new LuaArgumentException(2, $"unknown wait kind '{kind}'"),
        };
        int frames = kind == "frames" ? (int)LuaMarshal.CheckIntegral(l, 3, 1, int.MaxValue, "frame count") : 1;
        looper.Schedule(co, new LuaRef(s, LuaRef.RefAt(l, 1)), wait, frames);
        return 0;
    }

    private static int Cancel(LuaState s, IntPtr l)
    {
        if (lua_type(l, 1) != LUA_TTHREAD) throw LuaArgumentException.Mismatch(1, "thread");
        s.Looper?.Cancel(lua_topointer(l, 1));
        return 0;
    }

    private static int LogError(LuaState s, IntPtr l)
    {
        LuaState.LogScriptError("", LuaException.FromHandlerText(LuaState.ErrorText(l, 1)));
        return 0;
    }

    // vyx.wrap(co): an IEnumerator over a script routine for C# (each resume is a MoveNext)
    private static int Wrap(LuaState s, IntPtr l)
    {
        if (lua_type(l, 1) != LUA_TTHREAD) throw LuaArgumentException.Mismatch(1, "thread");
        s.PushObject(l, new LuaRoutineEnumerator(new LuaRef(s, LuaRef.RefAt(l, 1))));
        return 1;
    }
}

/// <summary>
/// A script routine as an <see cref="IEnumerator"/> for engine routines: MoveNext resumes it; what it
/// yields becomes Current (nil: next frame, a number: that many seconds, a wait object or routine as it is).
/// </summary>
public sealed class LuaRoutineEnumerator : IEnumerator, IDisposable
{
    private readonly LuaRef co;

    internal LuaRoutineEnumerator(LuaRef co) => this.co = co;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (!co.IsAlive) return false;
        LuaState s = co.State;
        IntPtr l = s.L;
        int top = lua_gettop(l);
        try
        {
            s.PushTraceback(l);
            s.PushPath(l, "routine.step_wrapped");
            if (lua_type(l, -1) != LUA_TFUNCTION) throw new LuaException("routine.step_wrapped is missing (bootstrap not started)");
            co.Push(l);
            s.PCallChecked(1, 2, top + 1);
            if (lua_toboolean(l, top + 2) == 0)
            {
                co.Dispose();
                return false;
            }
            object? y = LuaMarshal.ToAny(s, l, top + 3);
            Current = y is double d ? new WaitSeconds((float)d) : y;
            return true;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => co.Dispose();
}
