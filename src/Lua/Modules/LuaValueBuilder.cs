using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VyxShell.Lua;

/// <summary>
/// Builds Lua values from a list of operations in protected mode (native/vyxunpack.c): a decoder parses
/// and checks its input first, writing one <see cref="Op"/> per value, and the native side creates the
/// tables and strings under lua_cpcall, so that running out of memory (or a failing finalizer) becomes
/// an error status instead of an error raised across managed frames. Optionally the values are the
/// arguments of a named script function, called protected with a traceback handler.
/// The operation list is native memory owned by the builder, grown as needed and reused.
/// </summary>
public sealed unsafe partial class LuaValueBuilder : IDisposable
{
    public const byte OpNumber = 1;
    public const byte OpString = 2;
    public const byte OpTable = 3;
    public const byte OpEnd = 4;
    public const byte OpArrayU8 = 5;
    public const byte OpArrayI16 = 6;
    public const byte OpArrayI32 = 7;
    public const byte OpArrayI64 = 8;
    public const byte OpArrayString = 9;
    /// <summary>The function that runs requests; stored at [0] of the names table, it saves each call a closure.</summary>
    public const byte OpRunner = 10;
    public const byte OpGlobals = 11;
    public const byte OpGlobalTable = 12;
    public const byte OpClosure = 13;
    /// <summary>The converter of <see cref="ToStringProtected"/>.</summary>
    public const byte OpToString = 14;
    /// <summary>The lookup of <see cref="GetTableProtected"/>.</summary>
    public const byte OpGetter = 15;
    /// <summary>Pushes <c>names[key]</c>, a function making a table from its arguments (<see cref="BeginCall"/>).</summary>
    public const byte OpMaker = 16;
    /// <summary>Calls the function below its arguments and stores the result (<see cref="EndCall"/>).</summary>
    public const byte OpCall = 17;

    /// <summary>The value stays on the stack.</summary>
    public const byte StoreNone = 0;
    /// <summary>t[names[key]] = value.</summary>
    public const byte StoreField = 1;
    /// <summary>t[key] = value.</summary>
    public const byte StoreItem = 2;

    public const int PhaseNoTable = 1;
    public const int PhaseNoFunction = 2;
    public const int PhaseBuilt = 3;
    public const int PhaseCalled = 4;

    private const int InitialCapacity = 256;
    // A list grown past this by one large input is given back afterwards.
    private const int KeptCapacity = 1 << 16;

    [StructLayout(LayoutKind.Explicit, Size = 16)]
    public struct Op
    {
        [FieldOffset(0)] public byte Code;
        [FieldOffset(1)] public byte Store;
        [FieldOffset(2)] public ushort Count;
        [FieldOffset(4)] public int Key;
        [FieldOffset(8)] public double Number;
        [FieldOffset(8)] public int X;
        [FieldOffset(12)] public int Y;
        [FieldOffset(8)] public IntPtr Pointer;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Request
    {
        public Op* Ops;
        public byte* Base;
        public int OpCount;
        public int ValueCount;
        public int NamesRef;
        public int NameSpaceIndex;
        public int FunctionIndex;
        public int Stack;
        public int TracebackRef;
        public int Phase;
        public int Ref;
        public int Pad;
    }

    private Op* _ops;
    private int _capacity;
    private int _count;
    private int _open;
    private int _maxOpen;
    private int _callSlots;
    private int _maxCallSlots;

    /// <summary>Operations written since <see cref="Reset"/>.</summary>
    public int Count => _count;

    /// <summary>Deepest nesting of open tables since <see cref="Reset"/>.</summary>
    public int MaxOpen => _maxOpen;

    /// <summary>Stack slots held by the calls open now (<see cref="BeginCall"/>).</summary>
    public int CallSlots => _callSlots;

    public void Reset()
    {
        _count = 0;
        _open = 0;
        _maxOpen = 0;
        _callSlots = 0;
        _maxCallSlots = 0;
    }

    // Stack slots the operations need at most.
    private int StackNeeded => _maxOpen + _maxCallSlots + 4;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Op Next()
    {
        if (_count == _capacity)
            Grow();
        return ref _ops[_count++];
    }

    private void Grow()
    {
        int cap = _capacity == 0 ? InitialCapacity : checked(_capacity * 2);
        _ops = (Op*)NativeMemory.Realloc(_ops, (nuint)cap * (nuint)sizeof(Op));
        _capacity = cap;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Number(double d, byte store, int key)
    {
        ref Op o = ref Next();
        o.Code = OpNumber;
        o.Store = store;
        o.Key = key;
        o.Number = d;
    }

    /// <summary>A value whose bytes (<paramref name="offset"/>, <paramref name="count"/>) or elements lie in the input.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Bytes(byte code, int offset, int count, byte store, int key)
    {
        ref Op o = ref Next();
        o.Code = code;
        o.Store = store;
        o.Key = key;
        o.X = offset;
        o.Y = count;
    }

    /// <summary>Opens a table; the values up to the matching <see cref="EndTable"/> are stored into it.</summary>
    public void BeginTable(int arraySize, int hashSize)
    {
        ref Op o = ref Next();
        o.Code = OpTable;
        o.Store = StoreNone;
        o.Key = 0;
        o.X = arraySize;
        o.Y = hashSize;
        if (++_open > _maxOpen)
            _maxOpen = _open;
    }

    /// <summary>Opens the globals table (closed by <see cref="EndTable"/>).</summary>
    public void BeginGlobals() => Open(OpGlobals, 0);

    /// <summary>Opens the global table named <c>names[nameIndex]</c>, created when nil (closed by <see cref="EndTable"/>).</summary>
    public void BeginGlobalTable(int nameIndex) => Open(OpGlobalTable, nameIndex);

    private void Open(byte code, int key)
    {
        ref Op o = ref Next();
        o.Code = code;
        o.Store = StoreNone;
        o.Key = key;
        o.Pointer = IntPtr.Zero;
        if (++_open > _maxOpen)
            _maxOpen = _open;
    }

    /// <summary>A managed C function (see <see cref="LuaNative.vyx_pushcclosure"/>) over the <paramref name="upvalues"/> values written before it.</summary>
    public void Closure(delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues, byte store, int key)
    {
        ref Op o = ref Next();
        o.Code = OpClosure;
        o.Store = store;
        o.Count = (ushort)upvalues;
        o.Key = key;
        o.Pointer = (IntPtr)fn;
    }

    /// <summary>
    /// Pushes the function <c>names[key]</c>; the next <paramref name="argCount"/> values (written with
    /// <see cref="StoreNone"/>) are its arguments, up to the matching <see cref="EndCall"/>.
    /// </summary>
    public void BeginCall(int key, int argCount)
    {
        ref Op o = ref Next();
        o.Code = OpMaker;
        o.Store = StoreNone;
        o.Key = key;
        o.Pointer = IntPtr.Zero;
        _callSlots += argCount + 1;
        if (_callSlots > _maxCallSlots)
            _maxCallSlots = _callSlots;
    }

    /// <summary>Calls the function of the matching <see cref="BeginCall"/> with its arguments and stores its one result.</summary>
    public void EndCall(int argCount, byte store, int key)
    {
        ref Op o = ref Next();
        o.Code = OpCall;
        o.Store = store;
        o.Count = (ushort)argCount;
        o.Key = key;
        _callSlots -= argCount + 1;
    }

    public void EndTable(byte store, int key)
    {
        ref Op o = ref Next();
        o.Code = OpEnd;
        o.Store = store;
        o.Key = key;
        _open--;
    }

    /// <summary>
    /// Builds the values protected and calls <c>names[functionIndex]</c> (a global, or a field of the
    /// global table <c>names[nameSpaceIndex]</c>) with them, under the state's traceback message handler. Returns the lua_cpcall status; the phase says
    /// how far it got (an error at <see cref="PhaseBuilt"/> or later is the function's), and on an error
    /// the message is on top of the stack.
    /// </summary>
    public int Call(LuaState state, IntPtr L, byte* input, int valueCount, int namesRef, int nameSpaceIndex, int functionIndex, out int phase)
    {
        var r = new Request
        {
            Ops = _ops,
            Base = input,
            OpCount = _count,
            ValueCount = valueCount,
            NamesRef = namesRef,
            NameSpaceIndex = nameSpaceIndex,
            FunctionIndex = functionIndex,
            Stack = StackNeeded,
            TracebackRef = state.TracebackRef,
        };
        int st = vyx_punpack(L, &r);
        phase = r.Phase;
        Trim();
        return st;
    }

    /// <summary>Builds the one value protected and keeps it in the registry: the reference, or 0 with the message on top.</summary>
    public int BuildRef(IntPtr L, byte* input, out int status)
    {
        var r = new Request { Ops = _ops, Base = input, OpCount = _count, ValueCount = 1, Stack = StackNeeded };
        status = vyx_punpack(L, &r);
        Trim();
        return status == 0 ? r.Ref : 0;
    }

    /// <summary>Runs the operations protected for their stores only (into globals); the status, with the message on top on an error.</summary>
    public int Run(IntPtr L, byte* input, int namesRef)
    {
        var r = new Request { Ops = _ops, Base = input, OpCount = _count, NamesRef = namesRef, Stack = StackNeeded + 4 };
        int status = vyx_punpack(L, &r);
        Trim();
        return status;
    }

    private void Trim()
    {
        if (_capacity > KeptCapacity)
        {
            NativeMemory.Free(_ops);
            _ops = null;
            _capacity = 0;
        }
        Reset();
    }

    public void Dispose()
    {
        NativeMemory.Free(_ops);
        _ops = null;
        _capacity = 0;
        _count = 0;
        GC.SuppressFinalize(this);
    }

    ~LuaValueBuilder()
    {
        NativeMemory.Free(_ops);
    }

    [LibraryImport(LuaNative.Lib)]
    private static partial int vyx_punpack(IntPtr L, Request* request);

    [LibraryImport(LuaNative.Lib)]
    internal static partial int vyx_unpack_sizes();

    /// <summary>
    /// Converts the number or string on top to a string in place, protected (the conversion allocates).
    /// <paramref name="namesIdx"/> is the stack index of a table holding the converter at [-1]
    /// (<see cref="OpToString"/>). The status; on an error the message replaces the value, and -1 when
    /// the table has no converter.
    /// </summary>
    [LibraryImport(LuaNative.Lib, EntryPoint = "vyx_ptostring")]
    public static partial int ToStringProtected(IntPtr L, int namesIdx);

    /// <summary>
    /// t[k] with metamethods, protected, without allocating before the protection: table at
    /// <paramref name="idx"/>, key on top; pops the key and pushes the value or the message. The table at
    /// <paramref name="namesIdx"/> holds the lookup at [-2] (<see cref="OpGetter"/>). The status (-1 without the lookup).
    /// </summary>
    [LibraryImport(LuaNative.Lib, EntryPoint = "vyx_pgettable_with")]
    public static partial int GetTableProtected(IntPtr L, int idx, int namesIdx);

    /// <summary>
    /// Calls <c>names[index]</c> (names: the registry table <paramref name="namesRef"/>) with copies of the
    /// <paramref name="nargs"/> stack values from <paramref name="first"/> on, protected, under the message
    /// handler <paramref name="tracebackRef"/> (0: none). With <paramref name="phase"/>, values it returns
    /// are the function of <see cref="OpRunner"/>, a script function and its arguments, called the same
    /// way (the runner calls the script function from the same C frame as for an operation list); the phase is <see cref="PhaseBuilt"/> during that call and
    /// <see cref="PhaseCalled"/> after it, 0 when nothing was returned. The lua_pcall status with the
    /// message alone on top after an error; -1 when there is no such function, -2 when the stack cannot
    /// grow (the stack as it was in both).
    /// </summary>
    [LibraryImport(LuaNative.Lib, EntryPoint = "vyx_pcall_named")]
    public static partial int PCallNamed(IntPtr L, int namesRef, int index, int first, int nargs, int tracebackRef, int* phase);

    /// <summary>True when the native side was built with the same layouts.</summary>
    internal static bool LayoutMatches() => vyx_unpack_sizes() == sizeof(Op) * 1000 + sizeof(Request);
}
