using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// One LuaJIT state with the binding layer on it: standard libraries, LPeg, optionally LuaSocket,
/// our "struct" and "pb" modules, a require hook reading through <see cref="LuaFileReader"/>, print to
/// the engine log, value types (vectors, colours, rects), handle userdata for C# objects and the class
/// tables registered through <see cref="Classes"/>. Main thread only; errors of protected calls surface as
/// <see cref="LuaException"/>.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    internal const string BootstrapName = "vyxlua/bootstrap.lua";

    private readonly int boxRef;
    private readonly int tracebackRef;
    private bool disposed;

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        NativeLibraries.EnsureLoaded();
        IntPtr lpeg = NativeLibraries.OpenModule("lpeg.so", "luaopen_lpeg", "lua-lpeg");
        IntPtr socket = IntPtr.Zero, mime = IntPtr.Zero;
        if (options.OpenSockets)
        {
            socket = NativeLibraries.OpenModule("socket/core.so", "luaopen_socket_core", "lua-socket");
            mime = NativeLibraries.OpenModule("mime/core.so", "luaopen_mime_core", "lua-socket");
        }

        Reader = options.FileReader ?? LuaFileReader.Instance;
        JitEnabled = options.Jit;
        OpenSockets = options.OpenSockets;
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaSetupException("luaL_newstate failed (out of memory).");
        // from the system's secure random source: a Guid draws from it without loading the crypto library
        // (milliseconds at start); its two halves folded together leave no fixed version or variant bits
        Guid random = Guid.NewGuid();
        var halves = new ReadOnlySpan<ulong>(&random, 2);
        Cookie = (halves[0] ^ halves[1]) | 1;
        Index = LuaCallbacks.AddState(this);
        Classes = new ClassRegistry(this);
        try
        {
            luaL_openlibs(L);

            lua_createtable(L, 0, 0);
            lua_createtable(L, 0, 1);
            lua_pushstring(L, "__mode");
            lua_pushstring(L, "v");
            lua_rawset(L, -3);
            lua_setmetatable(L, -2);
            boxRef = luaL_ref(L, LUA_REGISTRYINDEX);

            LuaNative.vyx_pushtraceback(L);
            tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);

            CreateValueTypeTables();
            Builtins.Install(this);

            Preload("lpeg", lpeg);
            if (socket != IntPtr.Zero)
            {
                Preload("socket.core", socket);
                Preload("mime.core", mime);
            }
            lua_settop(L, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main lua_State pointer.</summary>
    public IntPtr L { get; private set; }

    /// <summary>The file-reading utility every script read goes through.</summary>
    public LuaFileReader Reader { get; }

    public bool OpenSockets { get; }

    /// <summary>Whether the state was asked to use the trace compiler.</summary>
    public bool JitEnabled { get; }

    /// <summary>True once the state's guard has switched the trace compiler off (it could not keep compiled code).</summary>
    public bool JitSwitchedOff { get; internal set; }

    /// <summary>Whether the trace compiler is on now.</summary>
    public bool JitActive => !disposed && DoString<bool>("return jit ~= nil and (jit.status()) == true");

    /// <summary>The class bindings of this state.</summary>
    public ClassRegistry Classes { get; }

    public bool IsDisposed => disposed;

    internal int Index { get; }

    internal ulong Cookie { get; }

    internal int BoxRef => boxRef;

    internal ObjectTable Objects { get; } = new();

    /// <summary>Registry reference of the traceback message handler (message plus stack trace).</summary>
    public int TracebackRef => tracebackRef;

    /// <summary>Pushes the traceback message handler; use its index as lua_pcall's errfunc.</summary>
    public void PushTraceback(IntPtr l) => lua_rawgeti(l, LUA_REGISTRYINDEX, tracebackRef);

    /// <summary>Adds a script folder (or a pattern with '?') to the file reader.</summary>
    public void AddSearchPath(string path) => Reader.AddSearchPath(path);

    /// <summary>Runs the layer's bootstrap script (event tables, routines, value-type methods) through the file reader.</summary>
    public void Start() => DoFile(BootstrapName);

    /// <summary>Runs a chunk. Script errors throw <see cref="LuaException"/>.</summary>
    public void DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        Enter();
        try
        {
            PushTraceback(L);
            LoadBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), "=" + chunkName);
            PCallChecked(0, 0, top + 1);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>Runs a chunk and returns its first result as T.</summary>
    public T DoString<T>(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        Enter();
        try
        {
            PushTraceback(L);
            LoadBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), "=" + chunkName);
            PCallChecked(0, 1, top + 1);
            return ResultAs<T>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>Runs a script read through the file reader ("a/b" or "a/b.lua").</summary>
    public void DoFile(string fileName)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        Enter();
        try
        {
            PushTraceback(L);
            byte[] bytes = Reader.Read(fileName) ?? throw new LuaException($"cannot open {fileName}");
            LoadBuffer(bytes, "@" + LuaFileReader.ChunkName(fileName));
            PCallChecked(0, 0, top + 1);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>require(module) and its result.</summary>
    public T Require<T>(string module)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        Enter();
        try
        {
            PushTraceback(L);
            lua_pushstring(L, "require");
            lua_rawget(L, LUA_GLOBALSINDEX);
            lua_pushstring(L, module);
            PCallChecked(1, 1, top + 1);
            return ResultAs<T>(L, top + 2);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>A full collection cycle (also releases references dropped by finalizers).</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        DrainReleases();
        SweepGone();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by the state, in bytes.</summary>
    public long MemoryBytes => disposed ? 0 : lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);

    /// <summary>Whether the object has a live handle in this state (it has been handed to the scripts and not yet collected).</summary>
    public bool IsHandedToScripts(object o) => !disposed && Objects.Contains(o);

    /// <summary>
    /// Closes the state. Asked for while a call is in progress (a script destroying its own host), the
    /// state refuses new calls at once and closes when the outermost call has returned
    /// (<see cref="ClosePending"/> until then; <see cref="FinishPendingClose"/> closes it from a safe point).
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (callDepth > 0 || DispatchDepth > 0)
        {
            closePending = true;
            return;
        }
        Close();
    }

    /// <summary>Disposed while a call was in progress, and not closed yet.</summary>
    public bool ClosePending => closePending;

    /// <summary>Closes a state whose close was deferred, if no call is in progress any more; true when it is closed.</summary>
    public bool FinishPendingClose()
    {
        if (closePending && callDepth == 0 && DispatchDepth == 0) Close();
        return L == IntPtr.Zero;
    }

    private void Close()
    {
        closePending = false;
        if (L != IntPtr.Zero)
        {
            try
            {
                Disposing?.Invoke();
            }
            finally
            {
                lua_close(L);
                L = IntPtr.Zero;
                Objects.Clear();
                LuaCallbacks.RemoveState(Index);
            }
            return;
        }
        Objects.Clear();
        LuaCallbacks.RemoveState(Index);
    }

    // C#-to-Lua calls in progress (entry points that restore the stack through Leave), and bound
    // calls in progress (Lua-to-C#, counted by the dispatcher): while either is non-zero the state is running.
    private int callDepth;
    private bool closePending;
    internal int DispatchDepth;

    /// <summary>Counts a call that will end with <see cref="Leave"/>.</summary>
    internal void Enter() => callDepth++;

    /// <summary>Restores the stack top of the call and closes the state when it was disposed meanwhile and this was the outermost call.</summary>
    internal void Leave(int top)
    {
        if (L != IntPtr.Zero) lua_settop(L, top);
        if (--callDepth == 0 && closePending) FinishPendingClose();
    }

    /// <summary>Raised just before the Lua state closes.</summary>
    public event Action? Disposing;

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>Loads a chunk onto the stack; a syntax error throws <see cref="LuaException"/> (the stack keeps nothing).</summary>
    internal void LoadBuffer(ReadOnlySpan<byte> bytes, string chunkName)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int st;
        fixed (byte* p = bytes)
        fixed (byte* n = name)
            st = luaL_loadbuffer(L, p, (nuint)bytes.Length, n);
        if (st != 0) throw PopError(L);
    }

    /// <summary>lua_pcall; on error pops the error value and throws it as <see cref="LuaException"/>.</summary>
    internal void PCallChecked(int nargs, int nresults, int errfunc)
    {
        int st = lua_pcall(L, nargs, nresults, errfunc);
        if (st != 0) throw PopError(L);
    }

    /// <summary>Converts the error value on top into an exception and pops it.</summary>
    internal LuaException PopError(IntPtr l)
    {
        string text = ErrorText(l, -1);
        lua_pop(l, 1);
        return LuaException.FromHandlerText(text);
    }

    /// <summary>Text of an error value: strings and numbers as they are, other values through tostring (protected).</summary>
    internal static string ErrorText(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TSTRING) return lua_tostringvalue(l, idx) ?? "";
        if (t == LUA_TNUMBER) return lua_tonumber(l, idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        if (t == LUA_TNIL) return "nil";
        int abs = idx < 0 ? lua_gettop(l) + idx + 1 : idx;
        lua_pushstring(l, "tostring");
        lua_rawget(l, LUA_GLOBALSINDEX);
        lua_pushvalue(l, abs);
        string text = lua_pcall(l, 1, 1, 0) == 0 && lua_type(l, -1) == LUA_TSTRING
            ? lua_tostringvalue(l, -1) ?? ""
            : "(error object is a " + lua_typename(t) + " value)";
        lua_pop(l, 1);
        return text;
    }

    internal T ResultAs<T>(IntPtr l, int idx)
    {
        try
        {
            return LuaMarshal.Check<T>(this, l, idx);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaException($"result cannot be converted to {typeof(T).Name}: {e.Describe(this, l)}");
        }
    }

    private void Preload(string name, IntPtr luaopen)
    {
        lua_pushstring(L, "package");
        lua_rawget(L, LUA_GLOBALSINDEX);
        lua_pushstring(L, "preload");
        lua_rawget(L, -2);
        lua_pushstring(L, name);
        LuaNative.vyx_pushcfunction(L, luaopen);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    /// <summary>
    /// Receives the script errors the layer reports (per-frame beats, routines, scene loads, quit) in place
    /// of the engine log, e.g. to log a repeated error once with a count; null logs each one.
    /// </summary>
    public static Action<string, LuaException>? ErrorReporter { get; set; }

    /// <summary>Reports a script error (context, message and trace): to <see cref="ErrorReporter"/>, else the engine log.</summary>
    internal static void LogScriptError(string context, LuaException e)
    {
        if (ErrorReporter is { } report) report(context, e);
        else Log.Error(e.LuaTrace is null ? $"{context}{e.Message}" : $"{context}{e.Message}\n{e.LuaTrace}");
    }
}

public sealed partial class LuaState
{
    /// <summary>The looper that drives this state's per-frame events and script routines, if attached.</summary>
    public LuaLooper? Looper { get; internal set; }
}
