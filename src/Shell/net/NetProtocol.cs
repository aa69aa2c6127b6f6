using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VyxShell.Engine;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace Framework;

/// <summary>
/// The schema-driven codec of one connection. After each schema load it publishes every function whose
/// name contains "rpc_server" as a script function that packs its arguments from the Lua stack into the
/// connection's sending package and sends it; each received body is unpacked onto the Lua stack and
/// handed to the script function of the same name (a global for "SocketDefault", a field of the global
/// table named after the connection otherwise) in protected mode.
/// Packing reads the Lua stack directly through the raw API: table reads are raw unless a table has a
/// metatable (then protected), strings go into the package without managed strings, and wrong argument
/// kinds become a script error raised by the trampoline after the codec has returned. Everything that
/// allocates in Lua (received values, the names table, published closures) is built by native code in
/// protected mode from an operation list the codec writes (<see cref="LuaValueBuilder"/>): a received
/// body is parsed and checked first, then built and dispatched in one protected call, so that no Lua
/// error (out of memory included) is ever raised across a managed frame. Each received packet may build
/// at most <see cref="maxTablesPerPackage"/> tables (and no more than its size in bytes, so records
/// without fields cost at least a byte) and <see cref="maxValuesPerPackage"/> values; larger ones are
/// dropped with a log line. Records nest at most <see cref="MaxDepth"/> levels. Received records of up to
/// <see cref="MaxMadeFields"/> fields, and short arrays, are made by Lua table constructors written from
/// the schema (kept in the names table), so that their keys are not looked up and inserted one by one.
/// Codes 8 (float) and 9 (double) have no wire form: entries of those codes fail their packets.
/// </summary>
public sealed partial class NetProtocol : NetProtocolConfig
{
    /// <summary>Deepest nesting of records (and arrays of records) packed or unpacked.</summary>
    public const int MaxDepth = 64;

    private readonly NetSocket _socket;
    private IntPtr _luaStatePtr;
    private string? _nameSpace;

    // Names of every field and function as Lua strings in one registry table, so the codec pushes keys
    // with a raw index read instead of hashing strings per packet.
    private LuaState? _namesState;
    private int _namesRef = LUA_NOREF;
    private int _nameSpaceIndex;
    private string? _pendingError;

    // The script host of each world, so that whichever thread steps a world finds its state; the
    // thread's own slot serves code running outside any world.
    private static readonly ConditionalWeakTable<World, LuaState> worldStates = new();
    [ThreadStatic] private static LuaState? threadState;

    public NetProtocol(NetSocket socket) => _socket = socket;

    /// <summary>
    /// The script host's main state, used to publish functions, dispatch packets and call the connection
    /// handlers. The script host sets it when its state starts; it clears itself when that state is disposed.
    /// Kept per world (the calling thread's current world), like everything else a world owns: the App
    /// has one, parallel test worlds each their own, and a world stepped from another thread keeps it.
    /// Without a current world the calling thread has a slot of its own.
    /// </summary>
    public static LuaState? ScriptState
    {
        get => StateOf(World.Current);
        set
        {
            var world = World.Current;
            if (world is null)
            {
                if (ReferenceEquals(threadState, value))
                    return;
                threadState = value;
            }
            else
            {
                if (worldStates.TryGetValue(world, out var held) && ReferenceEquals(held, value))
                    return;
                if (value is null)
                    worldStates.Remove(world);
                else
                    worldStates.AddOrUpdate(world, value);
            }
            Interlocked.Increment(ref stateVersion);
            if (value is not null)
                ClearOnDispose(value, world is null ? null : new WeakReference<World>(world));
        }
    }

    /// <summary>The script host of a world (null: the calling thread's slot); null when none or disposed.</summary>
    internal static LuaState? StateOf(World? world)
    {
        var s = world is null ? threadState : worldStates.TryGetValue(world, out var w) ? w : null;
        return s is { IsDisposed: false } ? s : null;
    }

    /// <summary>The script host of the world the connection lives in, whichever thread steps it.</summary>
    internal LuaState? HostState
    {
        get
        {
            var world = _socket.World;
            if (world is null)
                return StateOf(null); // the calling thread's own slot
            int version = Volatile.Read(ref stateVersion);
            if (version != _hostVersion || !ReferenceEquals(world, _hostWorld))
            {
                _hostState = StateOf(world);
                _hostWorld = world;
                _hostVersion = version;
            }
            return _hostState is { IsDisposed: false } s ? s : null;
        }
    }

    // HostState of the last lookup for the connection's world, valid while no script host was set or
    // cleared since: the lookup of a world's state is a weak-table search.
    private static int stateVersion;
    private int _hostVersion = -1;
    private World? _hostWorld;
    private LuaState? _hostState;

    private static void ClearOnDispose(LuaState state, WeakReference<World>? world) => state.Disposing += () =>
    {
        Interlocked.Increment(ref stateVersion);
        if (world is null)
        {
            if (ReferenceEquals(threadState, state))
                threadState = null;
        }
        else if (world.TryGetTarget(out var w) && worldStates.TryGetValue(w, out var held) && ReferenceEquals(held, state))
        {
            worldStates.Remove(w);
        }
    };

    /// <summary>The borrowed state of an outgoing call when set, else the script host's main state (zero without one).</summary>
    public IntPtr GetLuaStatePtr() => _luaStatePtr != IntPtr.Zero ? _luaStatePtr : HostState?.L ?? IntPtr.Zero;

    /// <summary><see cref="GetLuaStatePtr"/> when the host state is already at hand.</summary>
    private IntPtr StatePtr(LuaState? host) => _luaStatePtr != IntPtr.Zero ? _luaStatePtr : host?.L ?? IntPtr.Zero;

    /// <summary>The connection's script name space: empty for "SocketDefault", else the connection's object name.</summary>
    public string GetNameSpace() =>
        _nameSpace ??= _socket.Name == NetworkManager.DefaultSocketName ? "" : _socket.Name;

    /// <summary>Publishes the client-to-server functions into the script host's state.</summary>
    public override void OnConfigLoaded()
    {
        _minRecordSize = null;
        var state = HostState;
        if (state is not null)
            Publish(state);
    }

    // Kept apart so that the Lua calls are compiled only once a state (and so the Lua library) exists.
    // The closures and the name-space table are created protected, like everything the codec allocates.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private unsafe void Publish(LuaState state)
    {
        IntPtr L = state.L;
        int top = lua_gettop(L);
        try
        {
            if (!BuildNames(state))
                return;
            var published = funcListById.Values.Where(f => f.funcName.Contains("rpc_server", StringComparison.Ordinal)).ToList();
            if (published.Count == 0)
                return;
            string ns = GetNameSpace();
            if (ns.Length > 0)
            {
                PushName(L, _nameSpaceIndex);
                lua_rawget(L, LUA_GLOBALSINDEX);
                int t = lua_type(L, -1);
                lua_settop(L, top);
                if (t != LUA_TNIL && t != LUA_TTABLE)
                {
                    foreach (var f in published)
                        Log.Error($"Cannot publish {f.funcName}: the global {ns} is not a table");
                    return;
                }
            }
            _builder.Reset();
            if (ns.Length == 0)
                _builder.BeginGlobals();
            else
                _builder.BeginGlobalTable(_nameSpaceIndex);
            foreach (var f in published)
            {
                _builder.Number(_socket.id, LuaValueBuilder.StoreNone, 0);
                _builder.Number(f.funcId, LuaValueBuilder.StoreNone, 0);
                _builder.Closure(&OnProtocolCall, 2, LuaValueBuilder.StoreField, f.nameIndex);
            }
            _builder.EndTable(LuaValueBuilder.StoreNone, 0);
            if (lua_checkstack(L, 4) == 0 || _builder.Run(L, null, _namesRef) != 0)
                Log.Error($"Protocol functions of Socket[{_socket.Name}] cannot be published: {(lua_gettop(L) > top ? ErrorText(L, -1) : "stack overflow")}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The native function behind every published function: upvalues are the connection id and the function id.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int OnProtocolCall(IntPtr L)
    {
        try
        {
            int socketId = (int)lua_tonumber(L, lua_upvalueindex(1));
            short funcId = (short)lua_tonumber(L, lua_upvalueindex(2));
            var socket = NetSocket.GetSocket(socketId);
            if (socket is null)
                return 0;
            var codec = socket.netProtocol;
            NetPackage? package;
            string? error;
            codec._luaStatePtr = L;
            try
            {
                package = codec.PackNetPackage(funcId);
            }
            finally
            {
                codec._luaStatePtr = IntPtr.Zero;
                error = codec._pendingError;
                codec._pendingError = null;
            }
            if (codec._rawErrorOnTop)
            {
                codec._rawErrorOnTop = false;
                return LuaNative.ErrorRaw;
            }
            if (error is not null)
            {
                lua_pushstring(L, error);
                return LuaNative.Error;
            }
            if (package is not null)
            {
                socket.SendPackage(package);
                if (package != socket.NewSendingPackage(0))
                    package.Dispose();
            }
            return 0;
        }
        catch (Exception e)
        {
            try
            {
                lua_pushstring(L, $"{e.GetType().Name}: {e.Message}");
                return LuaNative.Error;
            }
            catch
            {
                return LuaNative.ErrorRaw;
            }
        }
    }

    // ---- names table ----

    // Built protected: a failure (out of memory) leaves the codec without names, and so without packets.
    private unsafe bool BuildNames(LuaState state)
    {
        IntPtr L = state.L;
        ReleaseNames();
        var names = new List<byte[]> { System.Text.Encoding.UTF8.GetBytes(GetNameSpace()) };
        _nameSpaceIndex = names.Count;
        foreach (var c in classList)
        {
            foreach (var field in c.fieldList)
            {
                names.Add(field.nameUtf8);
                field.nameIndex = names.Count;
            }
        }
        foreach (var f in funcListByName.Values.Concat(funcListById.Values).Distinct())
        {
            names.Add(f.nameUtf8);
            f.nameIndex = names.Count;
        }
        var all = new byte[Math.Max(1, names.Sum(n => n.Length))];
        _builder.Reset();
        _builder.BeginTable(names.Count, 3);
        _builder.Bytes(LuaValueBuilder.OpRunner, 0, 0, LuaValueBuilder.StoreItem, 0);
        _builder.Bytes(LuaValueBuilder.OpToString, 0, 0, LuaValueBuilder.StoreItem, -1);
        _builder.Bytes(LuaValueBuilder.OpGetter, 0, 0, LuaValueBuilder.StoreItem, -2);
        int offset = 0;
        for (int i = 0; i < names.Count; i++)
        {
            names[i].CopyTo(all, offset);
            _builder.Bytes(LuaValueBuilder.OpString, offset, names[i].Length, LuaValueBuilder.StoreItem, i + 1);
            offset += names[i].Length;
        }
        _builder.EndTable(LuaValueBuilder.StoreNone, 0);
        int reference;
        int status;
        fixed (byte* p = all)
            reference = _builder.BuildRef(L, p, out status);
        if (status != 0)
        {
            Log.Error($"Protocol names of Socket[{_socket.Name}] cannot be built: {ErrorText(L, -1)}");
            lua_pop(L, 1);
            return false;
        }
        _namesRef = reference;
        _namesState = state;
        BuildRecordMakers(L, names.Count + 1);
        ResetCompiled(names.Count + 1 + classList.Count);
        return true;
    }

    /// <summary>Records with more fields are built field by field.</summary>
    internal const int MaxMadeFields = 32;

    // Names index of each class's record maker (0 for none) and the number of fields it takes.
    private int[] _makerIndex = [];
    private int[] _makerFields = [];

    /// <summary>Names index of the maker of short sequences, <c>function(...) return { ... } end</c>.</summary>
    internal const int SequenceMaker = -3;

    /// <summary>Longest array made by one call of the sequence maker (as in vyxunpack.c).</summary>
    internal const int MaxMadeElements = 64;

    // True when the names table holds the sequence maker.
    private bool _hasSequenceMaker;

    // A record maker is a Lua function taking a record's field values in schema order and returning
    // the table, written as a table constructor: its keys come with the function, so filling a record
    // is one call instead of a key lookup and an insertion per field. They are stored in the names table
    // (at names.Count + 1 + class index), beside the maker of short number arrays, by a chunk run
    // protected; if that fails, records and arrays are built value by value.
    private unsafe void BuildRecordMakers(IntPtr L, int makerBase)
    {
        var makers = new int[classList.Count];
        var counts = new int[classList.Count];
        _hasSequenceMaker = false;
        var src = new System.Text.StringBuilder($"local t = ...\nt[{SequenceMaker}] = function(...) return {{ ... }} end\n");
        for (int c = 0; c < classList.Count; c++)
        {
            var fields = classList[c].fieldList;
            if (fields.Count == 0 || fields.Count > MaxMadeFields)
                continue;
            src.Append("t[").Append(makerBase + c).Append("] = function(");
            for (int i = 0; i < fields.Count; i++)
                src.Append(i == 0 ? "a" : ", a").Append(i);
            src.Append(") return { ");
            for (int i = 0; i < fields.Count; i++)
            {
                // Every byte of the name as a decimal escape: any name is a plain string constant.
                src.Append("[\"");
                foreach (byte b in fields[i].nameUtf8)
                    src.Append('\\').Append(b.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
                src.Append("\"] = a").Append(i).Append(", ");
            }
            src.Append("} end\n");
            makers[c] = makerBase + c;
            counts[c] = fields.Count;
        }
        _makerIndex = makers;
        _makerFields = counts;
        byte[] chunk = System.Text.Encoding.ASCII.GetBytes(src.ToString());
        int top = lua_gettop(L);
        int status;
        fixed (byte* p = chunk)
        fixed (byte* name = "=protocol records\0"u8)
        {
            status = luaL_loadbuffer(L, p, (nuint)chunk.Length, name);
            if (status == 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
                status = lua_pcall(L, 1, 0, 0);
            }
        }
        if (status != 0)
        {
            Log.Error($"Protocol records of Socket[{_socket.Name}] are built field by field: {ErrorText(L, -1)}");
            _makerIndex = new int[classList.Count];
        }
        _hasSequenceMaker = status == 0;
        lua_settop(L, top);
    }

    /// <summary>Names index of the record maker of a class with <paramref name="fieldCount"/> fields, 0 when it has none.</summary>
    private int MakerOf(int classIndex, int fieldCount) =>
        (uint)classIndex < (uint)_makerIndex.Length && _makerFields[classIndex] == fieldCount ? _makerIndex[classIndex] : 0;

    /// <summary>Builds the names table for <paramref name="state"/> when the schema or the state changed.</summary>
    private bool EnsureNames(LuaState state) =>
        (ReferenceEquals(_namesState, state) && _namesRef != LUA_NOREF) || BuildNames(state);

    /// <summary>Gives back the codec's reference in the script state (when the connection is destroyed).</summary>
    internal void Release()
    {
        ReleaseNames();
        _builder.Dispose();
    }

    private void ReleaseNames()
    {
        if (_namesState is { IsDisposed: false } old && _namesRef != LUA_NOREF)
            Unref(old, _namesRef);
        _namesRef = LUA_NOREF;
        _namesState = null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Unref(LuaState state, int reference) => luaL_unref(state.L, LUA_REGISTRYINDEX, reference);

    /// <summary>Pushes the names table of the current schema for <paramref name="state"/>, building it when the state changed.</summary>
    internal bool PushNames(LuaState state, IntPtr L)
    {
        if (!EnsureNames(state))
            return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
        return true;
    }

    // The names table sits at a known stack index while the codec runs; this pushes one name.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushName(IntPtr L, int index)
    {
        if (_namesIdx != 0)
        {
            lua_rawgeti(L, _namesIdx, index);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
        lua_rawgeti(L, -1, index);
        lua_remove(L, -2);
    }

    private int _namesIdx;

    private static unsafe void PushUtf8(IntPtr L, byte[] bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Text of an error value on the stack (strings and numbers as they are).</summary>
    internal static string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
            return lua_tostringvalue(L, idx) ?? "";
        if (t == LUA_TNUMBER)
            return lua_tonumber(L, idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return $"(error object is a {lua_typename(t)} value)";
    }
}
