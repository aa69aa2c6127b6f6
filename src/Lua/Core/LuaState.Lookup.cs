using System.Runtime.CompilerServices;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

// Functions by global path. Plain names are raw reads of the globals (never raise); dotted paths are
// walked with metamethods inside a protected call.
public sealed unsafe partial class LuaState
{
    /// <summary>The function at the global path ("f", "A.b.f"), or null; a miss is logged as "Lua function {0} not exists" when asked.</summary>
    public LuaFunction? GetFunction(string path, bool logMiss = true)
    {
        ThrowIfDisposed();
        DrainReleases();
        if (!PushFunction(L, path, logMiss)) return null;
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The table at the global path, or null.</summary>
    public LuaTable? GetTable(string path)
    {
        ThrowIfDisposed();
        PushPath(L, path);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            return null;
        }
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes the function at path and returns true, or pushes nothing and returns false.</summary>
    [SkipLocalsInit]
    public bool PushFunction(IntPtr l, string path, bool logMiss)
    {
        PushPath(l, path);
        if (lua_type(l, -1) == LUA_TFUNCTION) return true;
        lua_pop(l, 1);
        if (logMiss) Log.Warning($"Lua function {path} not exists");
        return false;
    }

    /// <summary>Pushes the value at the global path (nil when absent; a lookup error is logged and gives nil).</summary>
    [SkipLocalsInit]
    public void PushPath(IntPtr l, string path)
    {
        int max = path.Length * 3;
        byte* buf = stackalloc byte[max <= 256 ? max : 0];
        byte[]? big = max <= 256 ? null : new byte[max];
        fixed (byte* pb = big)
        {
            byte* p = big is null ? buf : pb;
            int n = System.Text.Encoding.UTF8.GetBytes(path, new Span<byte>(p, max));
            if (path.IndexOf('.') < 0)
            {
                lua_pushlstring(l, p, (nuint)n);
                lua_rawget(l, LUA_GLOBALSINDEX);
                return;
            }
            if (LuaNative.vyx_pgetpath(l, p, (nuint)n) != 0)
            {
                Log.Warning($"Lua path {path}: {ErrorText(l, -1)}");
                lua_pop(l, 1);
                lua_pushnil(l);
            }
        }
    }

    private static LuaException Missing(string name) => new($"Lua function {name} not exists");

    /// <summary>Common start of a call by name: traceback, then the function. Returns false (stack restored) when missing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool BeginCall(string name, out int top)
    {
        ThrowIfDisposed();
        top = lua_gettop(L);
        if (lua_checkstack(L, LUA_MINSTACK) == 0) throw new LuaException("Lua stack overflow");
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        if (PushFunction(L, name, true))
        {
            Enter();
            return true;
        }
        lua_settop(L, top);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndCall(int nargs, int nresults, int top)
    {
        int st = lua_pcall(L, nargs, nresults, top + 1);
        if (st != 0) throw PopError(L);
    }
}
