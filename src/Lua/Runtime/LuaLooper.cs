using System.Collections;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// Per-frame looper of a state: raises the script event tables "UpdateBeat" (after every behaviour's
/// update of the frame: it runs in the routine phase), "LateUpdateBeat" (in the late updates) and
/// "FixedUpdateBeat" (each fixed step), and runs the state's script routines. Update and late beats get
/// (deltaTime, unscaledDeltaTime), the fixed beat gets fixedDeltaTime. Disabling it stops the beats;
/// script errors are logged and the looper goes on.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private readonly Dictionary<IntPtr, (Routine Routine, LuaRef Co)> waiting = [];
    private LuaState? state;
    private Routine? beat;
    private IntPtr scheduling;

    /// <summary>The state it drives; setting it makes this the state's looper.</summary>
    public LuaState? State
    {
        get => state;
        set
        {
            if (state is not null && state.Looper == this) state.Looper = null;
            state = value;
            if (value is not null) value.Looper = this;
        }
    }

    /// <summary>Adds a looper for the state to the object.</summary>
    public static LuaLooper Attach(SceneObject o, LuaState s)
    {
        var looper = o.AddComponent<LuaLooper>();
        looper.State = s;
        return looper;
    }

    protected override void OnEnable() => beat = StartRoutine(Beat());

    protected override void OnDisable()
    {
        StopRoutine(beat);
        beat = null;
        // deactivation stops every routine of the object: forget the script routines that died with them
        foreach (var (co, entry) in waiting.Where(kv => kv.Value.Routine is { IsDone: true }).ToList())
        {
            waiting.Remove(co);
            entry.Co.Dispose();
        }
    }

    private IEnumerator Beat()
    {
        while (true)
        {
            yield return null;
            if (state is { IsDisposed: false } s) s.SweepGone(256);
            Raise("UpdateBeat", 2);
        }
    }

    protected override void OnLateUpdate() => Raise("LateUpdateBeat", 2);

    protected override void OnFixedUpdate() => Raise("FixedUpdateBeat", 1);

    protected override void OnDestroy()
    {
        foreach ((Routine r, LuaRef co) in waiting.Values)
        {
            if (r is not null) StopRoutine(r);
            co.Dispose();
        }
        waiting.Clear();
        State = null;
    }

    private void Raise(string name, int args)
    {
        LuaState? s = state;
        if (s is null || s.IsDisposed) return;
        s.DrainReleases();
        IntPtr l = s.L;
        int top = lua_gettop(l);
        try
        {
            s.PushTraceback(l);
            lua_pushstring(l, name);
            lua_rawget(l, LUA_GLOBALSINDEX);
            if (lua_type(l, -1) <= LUA_TNIL) return;
            Time time = World.Time;
            if (args == 2)
            {
                lua_pushnumber(l, time.DeltaTime);
                lua_pushnumber(l, time.UnscaledDeltaTime);
            }
            else
            {
                lua_pushnumber(l, time.FixedDeltaTime);
            }
            s.PCallChecked(args, 0, top + 1);
        }
        catch (LuaException e)
        {
            LuaState.LogScriptError($"{name}: ", e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    internal void Schedule(IntPtr co, LuaRef coRef, object? wait, int frames)
    {
        Cancel(co);
        waiting[co] = (null!, coRef);
        scheduling = co;
        try
        {
            Routine r = StartRoutine(ResumeAfter(co, wait, frames));
            if (waiting.TryGetValue(co, out var entry) && entry.Co == coRef) waiting[co] = (r, coRef);
        }
        finally
        {
            scheduling = IntPtr.Zero;
        }
    }

    internal void Cancel(IntPtr co)
    {
        if (!waiting.Remove(co, out var entry)) return;
        if (entry.Routine is not null) StopRoutine(entry.Routine);
        entry.Co.Dispose();
    }

    private IEnumerator ResumeAfter(IntPtr co, object? wait, int frames)
    {
        if (wait is null)
        {
            for (int i = 0; i < frames; i++) yield return null;
        }
        else
        {
            yield return wait;
        }
        // a wait that is over at once must not resume the coroutine before it has yielded
        if (scheduling == co) yield return null;
        if (waiting.Remove(co, out var entry)) Resume(entry.Co);
    }

    private void Resume(LuaRef co)
    {
        LuaState? s = state;
        using (co)
        {
            if (s is null || s.IsDisposed || !co.IsAlive) return;
            IntPtr l = s.L;
            int top = lua_gettop(l);
            try
            {
                s.PushTraceback(l);
                s.PushPath(l, "routine.resume");
                if (lua_type(l, -1) != LUA_TFUNCTION) return;
                co.Push(l);
                s.PCallChecked(1, 0, top + 1);
            }
            catch (LuaException e)
            {
                LuaState.LogScriptError("routine: ", e);
            }
            finally
            {
                lua_settop(l, top);
            }
        }
    }
}
