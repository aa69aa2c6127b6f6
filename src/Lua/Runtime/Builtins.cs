using System.Collections.Concurrent;
using System.Reflection;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// Functions every state gets: handle metamethods (__gc, __tostring, __eq, delegate __call/__add/__sub),
/// print to the engine log, the require searcher and loadfile/dofile through the file reader, and the
/// openers of our own modules.
/// </summary>
internal static class Builtins
{
    public static readonly int GcFn = LuaCallbacks.Register(Gc, "__gc");
    public static readonly int ToStringFn = LuaCallbacks.Register(ToStringMeta, "__tostring");
    public static readonly int EqFn = LuaCallbacks.Register(Eq, "__eq");
    public static readonly int DelegateCallFn = LuaCallbacks.Register(DelegateCall, "delegate call");
    public static readonly int DelegateAddFn = LuaCallbacks.Register((s, l) => DelegateCombine(s, l, true), "delegate +");
    public static readonly int DelegateSubFn = LuaCallbacks.Register((s, l) => DelegateCombine(s, l, false), "delegate -");
    private static readonly int PrintFn = LuaCallbacks.Register(Print, "print");
    private static readonly int SearcherFn = LuaCallbacks.Register(Searcher, "require");
    private static readonly int LoadFileFn = LuaCallbacks.Register(LoadFile, "loadfile");
    private static readonly ConcurrentDictionary<Type, Func<LuaState, IntPtr, int, object?>> Readers = new();

    // The trace compiler stays on. Its code cache flushes (and starts over) when the cache is full or
    // when no machine-code memory can be had within +-1 GB of the library, where a .NET process keeps
    // the GC's reservation and every thread's malloc arena; either way it goes on compiling. A small
    // cache (older builds default to 1000 traces in 512 KB) fills in a long game session, so it is
    // sized for one; each flush is logged (the first, then every tenth) with the memory in use.
    // When the memory cannot be had at all, every trace attempt ends in a flush and the state runs
    // a hundred times slower than the interpreter alone: after 20 flushes within a second of processor
    // time the compiler is switched off for the state.
    // LuaJIT names each trace event by a string it interns when it announces the event to a handler;
    // short of memory, making that string fails inside the trace compiler and crashes or hangs the
    // process. The guard holds the names (it returns them, a value nothing reads), so they are never made anew.
    private const string JitGuardChunk = @"
local warn = ...
if not jit or not jit.attach then return end
pcall(jit.opt.start, 'maxtrace=8000', 'maxmcode=40960')
local clock, off = os.clock, jit.off
local flushes, burst, burstStart = 0, 0, -1
local held = { 'start', 'stop', 'abort' }
local function guard(what)
  if what ~= 'flush' then return held end
  flushes = flushes + 1
  local now = clock()
  if now - burstStart > 1 then burst, burstStart = 0, now end
  burst = burst + 1
  if burst == 20 then
    off()
    warn(string.format('LuaJIT cannot keep compiled code (%d flushes within a second): the trace compiler is off for this state', burst), true)
  elseif flushes % 10 == 1 then
    warn(string.format('LuaJIT flushed its compiled code (%d times): code cache full or no machine-code memory near its library; compiling goes on', flushes))
  end
end
jit.attach(guard, 'trace')";

    private static readonly int WarnFn = LuaCallbacks.Register(Warn, "vyx.warn");

    private const string DoFileChunk = @"
local loadfile = ...
function dofile(name)
  local f, e = loadfile(name)
  if not f then error(e, 2) end
  return f()
end";

    public static void Install(LuaState s)
    {
        IntPtr l = s.L;
        SetGlobal(s, "print", PrintFn);
        SetGlobal(s, "loadfile", LoadFileFn);

        // package.loaders: our searcher right after preload; no disk or C searchers of the system paths
        lua_pushstring(l, "package");
        lua_rawget(l, LUA_GLOBALSINDEX);
        lua_pushstring(l, "path");
        lua_pushstring(l, "");
        lua_rawset(l, -3);
        lua_pushstring(l, "cpath");
        lua_pushstring(l, "");
        lua_rawset(l, -3);
        lua_pushstring(l, "loaders");
        lua_rawget(l, -2);
        lua_rawgeti(l, -1, 1); // preload searcher
        lua_createtable(l, 2, 0);
        lua_insert(l, -2);
        lua_rawseti(l, -2, 1);
        LuaNative.vyx_pushbound(l, LuaCallbacks.Id(s, SearcherFn));
        lua_rawseti(l, -2, 2);
        lua_pushstring(l, "loaders");
        lua_insert(l, -2);
        lua_rawset(l, -4);
        lua_pop(l, 2);

        if (!s.JitEnabled)
        {
            s.LoadBuffer("if jit then jit.off() end"u8, "=jit");
            s.PCallChecked(0, 0, 0);
        }
        else
        {
            s.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(JitGuardChunk), "=jit");
            LuaNative.vyx_pushbound(l, LuaCallbacks.Id(s, WarnFn));
            s.PCallChecked(1, 0, 0);
        }

        s.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(DoFileChunk), "=dofile");
        LuaNative.vyx_pushbound(l, LuaCallbacks.Id(s, LoadFileFn));
        s.PCallChecked(1, 0, 0);

        foreach ((Type type, string name, bool members) in BuiltinTypes.All) s.Classes.Register(type, name, members);

        StructModule.Preload(s);
        PbModule.Preload(s);
        LuaRoutines.Install(s);
    }

    private static void SetGlobal(LuaState s, string name, int fn)
    {
        lua_pushstring(s.L, name);
        LuaNative.vyx_pushbound(s.L, LuaCallbacks.Id(s, fn));
        lua_rawset(s.L, LUA_GLOBALSINDEX);
    }

    /// <summary>Sets package.preload[name] to a bound opener.</summary>
    public static void Preload(LuaState s, string name, int fn)
    {
        IntPtr l = s.L;
        lua_pushstring(l, "package");
        lua_rawget(l, LUA_GLOBALSINDEX);
        lua_pushstring(l, "preload");
        lua_rawget(l, -2);
        lua_pushstring(l, name);
        LuaNative.vyx_pushbound(l, LuaCallbacks.Id(s, fn));
        lua_rawset(l, -3);
        lua_pop(l, 2);
    }

    /// <summary>Builds a module table of bound functions and leaves it on top.</summary>
    public static void PushModule(LuaState s, IntPtr l, (string Name, int Fn)[] functions)
    {
        lua_createtable(l, 0, functions.Length);
        foreach ((string name, int fn) in functions)
        {
            lua_pushstring(l, name);
            LuaNative.vyx_pushbound(l, LuaCallbacks.Id(s, fn));
            lua_rawset(l, -3);
        }
    }

    // Second argument true: the guard has switched the trace compiler off.
    private static int Warn(LuaState s, IntPtr l)
    {
        if (lua_toboolean(l, 2) != 0)
            s.JitSwitchedOff = true;
        Log.Warning(LuaState.ErrorText(l, 1));
        return 0;
    }

    private static int Gc(LuaState s, IntPtr l)
    {
        s.ReleaseHandle(l, 1);
        return 0;
    }

    private static int ToStringMeta(LuaState s, IntPtr l)
    {
        if (!s.TryGetHandle(l, 1, out object? o)) lua_pushstring(l, "userdata");
        else if (o is null) lua_pushstring(l, "released object");
        else if (LuaLiveness.IsDead(o)) lua_pushstring(l, $"destroyed {s.Classes.LuaNameOf(o.GetType())}");
        else lua_pushstring(l, o.ToString() ?? o.GetType().Name);
        return 1;
    }

    private static int Eq(LuaState s, IntPtr l)
    {
        bool eq = s.TryGetHandle(l, 1, out object? a) && s.TryGetHandle(l, 2, out object? b) && a is not null && a.Equals(b);
        lua_pushboolean(l, eq ? 1 : 0);
        return 1;
    }

    /// <summary>Reads the value at idx as any type (slow path: dynamic invocation, readers cached per type).</summary>
    public static object? ReadAs(LuaState s, IntPtr l, int idx, Type t, bool allowNil = true) =>
        Readers.GetOrAdd(t, static type => typeof(BoxedReader<>).MakeGenericType(type).GetMethod(nameof(BoxedReader<int>.Read))!
            .CreateDelegate<Func<LuaState, IntPtr, int, object?>>())(s, l, idx);

    private static class BoxedReader<T>
    {
        public static object? Read(LuaState s, IntPtr l, int idx) => LuaMarshal.Check<T>(s, l, idx, true);
    }

    private static int DelegateCall(LuaState s, IntPtr l)
    {
        if (!s.TryGetHandle(l, 1, out object? o) || o is not Delegate d) throw LuaArgumentException.Mismatch(1, "function");
        ParameterInfo[] ps = d.GetType().GetMethod("Invoke")!.GetParameters();
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++) args[i] = ReadAs(s, l, i + 2, ps[i].ParameterType);
        object? r;
        try
        {
            r = d.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
        if (d.GetType().GetMethod("Invoke")!.ReturnType == typeof(void)) return 0;
        LuaMarshal.PushAny(s, l, r);
        return 1;
    }

    private static int DelegateCombine(LuaState s, IntPtr l, bool add)
    {
        // the handle may be either operand; the other may be a function
        int handleIdx = s.TryGetHandle(l, 1, out object? o) && o is Delegate ? 1 : 2;
        if (!s.TryGetHandle(l, handleIdx, out o) || o is not Delegate d) throw LuaArgumentException.Mismatch(1, "function");
        var other = (Delegate?)s.CheckDelegate(l, 3 - handleIdx, d.GetType(), true);
        Delegate? result = add ? Delegate.Combine(d, other) : Delegate.Remove(d, other);
        s.PushDelegate(l, result);
        return 1;
    }

    private static int Print(LuaState s, IntPtr l)
    {
        int n = lua_gettop(l);
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i <= n; i++)
        {
            if (i > 1) sb.Append('\t');
            int t = lua_type(l, i);
            if (t == LUA_TBOOLEAN) sb.Append(lua_toboolean(l, i) != 0 ? "true" : "false");
            else sb.Append(LuaState.ErrorText(l, i));
        }
        Log.Info(sb.ToString());
        return 0;
    }

    private static unsafe int Searcher(LuaState s, IntPtr l)
    {
        string? name = lua_tostringvalue(l, 1);
        if (name is null) return 0;
        string file = name.Replace('.', '/');
        byte[]? bytes = s.Reader.Read(file);
        if (bytes is null)
        {
            lua_pushstring(l, $"\n\tno file '{file}' through the file reader");
            return 1;
        }
        return Load(l, bytes, LuaFileReader.ChunkName(file), $"error loading module '{name}' through the file reader:\n\t");
    }

    private static int LoadFile(LuaState s, IntPtr l)
    {
        string? name = lua_tostringvalue(l, 1) ?? throw LuaArgumentException.Mismatch(1, "string");
        byte[]? bytes = s.Reader.Read(name);
        if (bytes is null)
        {
            lua_pushnil(l);
            lua_pushstring(l, $"cannot open {name}");
            return 2;
        }
        int top = lua_gettop(l);
        int r = Load(l, bytes, LuaFileReader.ChunkName(name), null);
        if (r == 1) return 1;
        // syntax error: nil, message
        lua_pushnil(l);
        lua_insert(l, top + 1);
        return 2;
    }

    private static unsafe int Load(IntPtr l, byte[] bytes, string chunkName, string? errorPrefix)
    {
        byte[] cn = System.Text.Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        int st;
        fixed (byte* p = bytes)
        fixed (byte* n = cn)
            st = luaL_loadbuffer(l, p, (nuint)bytes.Length, n);
        if (st == 0) return 1;
        if (errorPrefix is null) return -1;
        string msg = LuaState.ErrorText(l, -1);
        lua_pop(l, 1);
        lua_pushstring(l, errorPrefix + msg);
        return LuaNative.ErrorRaw;
    }
}
