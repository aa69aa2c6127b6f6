using System.Runtime.CompilerServices;
using System.Reflection;
using System.Runtime.InteropServices;

namespace VyxShell.Lua;

/// <summary>
/// A managed function callable from Lua. Returns its result count, or pushes an error message and
/// returns <see cref="LuaNative.Error"/>; may also throw (the dispatcher turns exceptions into Lua errors).
/// </summary>
public delegate int LuaBoundFunction(LuaState state, IntPtr L);

/// <summary>
/// The single managed entry point of all bound functions. A bound closure's upvalue is an id made of
/// the state index and the function index; the process-wide tables below map it back. Functions are
/// registered once per process (compiled bindings are shared by every state); states take a slot while
/// they live. Exceptions never leave <see cref="Dispatch"/>.
/// </summary>
internal static unsafe class LuaCallbacks
{
    private const int FnBits = 24;
    private const int FnMask = (1 << FnBits) - 1;
    private static readonly object Gate = new();
    private static LuaBoundFunction[] functions = new LuaBoundFunction[1024];
    private static string[] names = new string[1024];
    private static int[] selfOffsets = new int[1024];
    private static int functionCount;

    // Native entry of each function (0: through Dispatch), read by the native side; old arrays stay
    // allocated, as a native call may still read one while it is replaced.
    private static nint* entries;
    private static int entryCapacity;
    private static LuaState?[] states = new LuaState?[16];

    internal static void Install()
    {
        if (LuaNative.vyx_args_size() != sizeof(VyxArgs))
            throw new LuaSetupException("libvyxlua.so does not match this build of the Lua layer; rebuild src/Lua.");
        LuaNative.vyx_set_dispatch(&Dispatch);
    }

    /// <summary>Registers a function for every state; returns its index.</summary>
    /// <param name="hasSelf">Methods called as obj:f(...): argument numbers in messages skip self, which is "self".</param>
    public static int Register(LuaBoundFunction fn, string name, bool hasSelf = false) => Register(fn, name, hasSelf, GeneratedBindings.EntryOf(fn));

    /// <summary>Registers a function with its native entry (0: through the dispatcher).</summary>
    public static int Register(LuaBoundFunction fn, string name, bool hasSelf, nint entry)
    {
        lock (Gate)
        {
            if (functionCount > FnMask) throw new InvalidOperationException("Too many bound Lua functions.");
            if (functionCount == functions.Length)
            {
                var f = functions;
                var n = names;
                var o = selfOffsets;
                Array.Resize(ref f, f.Length * 2);
                Array.Resize(ref n, n.Length * 2);
                Array.Resize(ref o, o.Length * 2);
                names = n;
                selfOffsets = o;
                functions = f;
            }
            names[functionCount] = name;
            selfOffsets[functionCount] = hasSelf ? 1 : 0;
            functions[functionCount] = fn;
            if (entry != 0 || entries != null) SetEntry(functionCount, entry);
            return functionCount++;
        }
    }

    public static string NameOf(int fn) => names[fn];

    internal static LuaBoundFunction FunctionOf(int fn) => functions[fn] ?? Materialize(fn);

    /// <summary>
    /// Registers wrapper i of a generated plan: its native entry at once, its delegate (used by the dispatcher
    /// only, the entry being called directly) when first needed.
    /// </summary>
    internal static int Register(GeneratedPlan plan, int wrapper, string name, bool hasSelf)
    {
        nint entry = plan.Entry(wrapper);
        lock (Gate)
        {
            int fn = Register(null!, name, hasSelf, entry);
            if (fn >= plannedBy.Length)
            {
                Array.Resize(ref plannedBy, Math.Max(fn + 1, plannedBy.Length * 2));
                Array.Resize(ref plannedWrapper, plannedBy.Length);
            }
            plannedBy[fn] = plan;
            plannedWrapper[fn] = wrapper;
            return fn;
        }
    }

    private static GeneratedPlan?[] plannedBy = new GeneratedPlan?[1024];
    private static int[] plannedWrapper = new int[1024];

    private static LuaBoundFunction Materialize(int fn)
    {
        lock (Gate)
        {
            if (functions[fn] is { } made) return made;
            GeneratedPlan plan = plannedBy[fn] ?? throw new InvalidOperationException($"bound function {fn} has no code");
            return functions[fn] = plan.Function(plannedWrapper[fn]);
        }
    }

    internal static bool HasSelf(int fn) => selfOffsets[fn] != 0;

    internal static nint EntryAt(int fn)
    {
        lock (Gate) return fn < entryCapacity && entries != null ? entries[fn] : 0;
    }

    // under Gate
    private static void SetEntry(int fn, nint entry)
    {
        if (fn >= entryCapacity)
        {
            int capacity = Math.Max(1024, entryCapacity * 2);
            while (capacity <= fn) capacity *= 2;
            var grown = (nint*)NativeMemory.AllocZeroed((nuint)capacity, (nuint)sizeof(nint));
            if (entries != null) new Span<nint>(entries, entryCapacity).CopyTo(new Span<nint>(grown, capacity));
            entries = grown;
            entryCapacity = capacity;
        }
        entries[fn] = entry;
        LuaNative.vyx_set_entries(entries, fn + 1);
    }

    /// <summary>State of a binding id, counted as running (a dispose now is deferred); null when it is gone. Never throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState? Enter(nint id)
    {
        LuaState?[] all = Volatile.Read(ref states);
        int i = (int)(id >> FnBits);
        LuaState? s = (uint)i < (uint)all.Length ? all[i] : null;
        if (s is not null) s.DispatchDepth++;
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Leave(LuaState s) => s.DispatchDepth--;

    internal static int Gone(IntPtr L) => PushError(L, "the Lua state is gone");

    internal static int Fail(LuaState? s, IntPtr L, nint id, Exception e) => PushException(s, L, (int)(id & FnMask), e);

    internal static int AddState(LuaState s)
    {
        lock (Gate)
        {
            for (int i = 0; i < states.Length; i++)
            {
                if (states[i] is null)
                {
                    states[i] = s;
                    return i;
                }
            }
            int idx = states.Length;
            var copy = states;
            Array.Resize(ref copy, copy.Length * 2);
            copy[idx] = s;
            states = copy;
            return idx;
        }
    }

    internal static void RemoveState(int index)
    {
        lock (Gate) states[index] = null;
    }

    public static nint Id(LuaState s, int fn) => ((nint)s.Index << FnBits) | (nint)fn;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L, nint id, VyxArgs* args)
    {
        int fn = (int)(id & FnMask);
        LuaState? s = null;
        IntPtr outer = IntPtr.Zero;
        bool counted = false;
        try
        {
            s = Volatile.Read(ref states)[(int)(id >> FnBits)];
            if (s is null) return PushError(L, "the Lua state is gone");
            outer = s.CallArgs;
            s.CallArgs = (IntPtr)args;
            s.DispatchDepth++; // the state is running: a dispose now is deferred
            counted = true;
            return (functions[fn] ?? Materialize(fn))(s, L);
        }
        catch (Exception e)
        {
            return PushException(s, L, fn, e);
        }
        finally
        {
            if (counted)
            {
                s!.DispatchDepth--;
                s.CallArgs = outer;
            }
        }
    }

    private static int PushException(LuaState? s, IntPtr L, int fn, Exception e)
    {
        try
        {
            switch (e)
            {
                case LuaArgumentException a:
                    string where = ShortName(names[fn]);
                    int arg = a.Index - (a.ArgumentOffset ?? selfOffsets[fn]);
                    return PushError(L, arg == 0
                        ? $"bad self to '{where}' ({a.Describe(s, L)})"
                        : $"bad argument #{arg} to '{where}' ({a.Describe(s, L)})");
                case LuaScriptError se:
                    return PushError(L, se.Message);
                case LuaException { LuaTrace: null } le:
                    return PushError(L, le.Message);
                case LuaException le:
                    // a script error from a nested call: already positioned, keep its trace
                    LuaApi.lua_pushstring(L, le.Message + "\n" + le.LuaTrace);
                    return LuaNative.ErrorRaw;
                case TargetInvocationException { InnerException: { } inner }:
                    return PushException(s, L, fn, inner);
                default:
                    return PushError(L, $"{ShortName(names[fn])}: {e.GetType().Name}: {e.Message}");
            }
        }
        catch
        {
            return LuaNative.ErrorRaw; // nothing sensible left: raise whatever is on top
        }
    }

    internal static int PushError(IntPtr L, string message)
    {
        LuaApi.lua_pushstring(L, message);
        return LuaNative.Error;
    }

    private static string ShortName(string full)
    {
        int i = full.LastIndexOf('.');
        return i < 0 ? full : full[(i + 1)..];
    }
}
