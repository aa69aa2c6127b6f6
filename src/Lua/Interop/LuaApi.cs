using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VyxShell.Lua;

/// <summary>
/// The Lua 5.1 C API as LuaJIT offers it (libluajit-5.1.so.2), declared by hand.
/// Calls marked "raises" may throw a Lua error (metamethods, argument checks, memory): LuaJIT unwinds
/// with a C unwinder that cannot cross managed frames, so managed code only makes them when a
/// protected C frame sits between it and the raise (see <see cref="LuaNative"/>'s protected helpers),
/// never directly from a managed C function. Cheap, non-allocating calls skip the GC transition.
/// </summary>
public static unsafe partial class LuaApi
{
    internal const string Lib = "vyx-luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;
    public const int LUA_MINSTACK = 20;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    /// <summary>LuaJIT's FFI values (lua_type of a cdata).</summary>
    public const int LUA_TCDATA = 10;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // state
    [LibraryImport(Lib)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data);

    // stack
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    /// <summary>Grows the stack; false when it cannot (never raises).</summary>
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int extra);
    [LibraryImport(Lib)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    // reads
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tointeger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>Converts a number in place to a string (allocates); strings are returned as they are.</summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);

    // pushes
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, nint n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>Raw C closure. Managed functions go through <see cref="LuaNative.vyx_pushcclosure"/> instead.</summary>
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pushthread(IntPtr L);

    // tables (raw access never raises)
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint size);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    /// <summary>Next key/value of the table at idx after the key on top. Raises only on a key not in the table.</summary>
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    /// <summary>Raises (metamethods).</summary>
    [LibraryImport(Lib)] public static partial void lua_gettable(IntPtr L, int idx);
    /// <summary>Raises (metamethods).</summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_getfield(IntPtr L, int idx, string k);
    /// <summary>Raises (metamethods).</summary>
    [LibraryImport(Lib)] public static partial void lua_settable(IntPtr L, int idx);
    /// <summary>Raises (metamethods).</summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_setfield(IntPtr L, int idx, string k);

    // calls
    [LibraryImport(Lib)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>Raises.</summary>
    [LibraryImport(Lib)] public static partial void lua_call(IntPtr L, int nargs, int nresults);
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint size, byte* name);
    [LibraryImport(Lib)] public static partial int lua_resume(IntPtr L, int narg);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_status(IntPtr L);
    /// <summary>Raises, always.</summary>
    [LibraryImport(Lib)] public static partial int lua_error(IntPtr L);
    /// <summary>Raises (metamethods).</summary>
    [LibraryImport(Lib)] public static partial void lua_concat(IntPtr L, int n);

    // references and checks
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int reference);
    /// <summary>Raises on a wrong argument.</summary>
    [LibraryImport(Lib)] public static partial double luaL_checknumber(IntPtr L, int narg);
    /// <summary>Raises on a wrong argument.</summary>
    [LibraryImport(Lib)] public static partial byte* luaL_checklstring(IntPtr L, int narg, out nuint len);

    // conveniences over the macros of the C API
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    /// <summary>Pushes a string as UTF-8 (embedded zeros kept), without managed garbage for short strings.</summary>
    [SkipLocalsInit]
    public static void lua_pushstring(IntPtr L, ReadOnlySpan<char> s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (strings only, numbers are not converted), or null.</summary>
    public static string? lua_tostringvalue(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        byte* p = lua_tolstring(L, idx, out nuint len);
        return System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The bytes of the string at idx (no copy; valid while the string is on the stack).</summary>
    public static ReadOnlySpan<byte> lua_tobytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return default;
        byte* p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string lua_typename(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        LUA_TCDATA => "cdata",
        _ => "?",
    };
}
