using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// A registry reference to a Lua value. Dispose releases it at once; a reference that is only
/// garbage-collected is released later on the main thread (the finalizer only queues it).
/// </summary>
public class LuaRef : IDisposable
{
    private int reference;

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    ~LuaRef()
    {
        if (reference > 0 && !State.IsDisposed) State.QueueUnref(reference);
    }

    public LuaState State { get; }

    /// <summary>The registry reference; LUA_NOREF once released.</summary>
    public int Reference => reference;

    public bool IsAlive => reference > 0 && !State.IsDisposed;

    /// <summary>Pushes the referenced value (nil when released).</summary>
    public void Push(IntPtr l)
    {
        if (IsAlive) lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        else lua_pushnil(l);
    }

    public void Dispose()
    {
        if (reference > 0 && !State.IsDisposed) luaL_unref(State.L, LUA_REGISTRYINDEX, reference);
        reference = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    /// <summary>Makes a reference of the value at idx (the value stays on the stack).</summary>
    internal static int RefAt(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    internal void ThrowIfReleased()
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "The Lua reference has been released or its state closed.");
    }
}
