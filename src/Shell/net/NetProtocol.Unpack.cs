using VyxShell.Engine;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace Framework;

public sealed partial class NetProtocol
{
    /// <summary>Most tables one received packet may build; a packet that needs more is dropped with a log line.</summary>
    public static int maxTablesPerPackage = 1 << 18;

    /// <summary>Most script values (tables, numbers, strings, array elements) one received packet may build.</summary>
    public static int maxValuesPerPackage = 1 << 21;

    // Operations of the packet being unpacked: the body is parsed and checked first, then the values are
    // built and the script function called in protected mode, so that no allocation failure or other
    // Lua error can be raised across a managed frame.
    private readonly LuaValueBuilder _builder = new();
    private NetPackage? _unpacking;
    private int _tablesLeft;
    private int _valuesLeft;
    private string? _dropReason;

    /// <summary>
    /// Reads one received body (function id, then the arguments) and calls the script function of the
    /// same name with them. True when the script function was called. An unknown id or a missing name-space
    /// table is dropped silently, a missing script function is logged, a body that ends early or announces
    /// more than it holds abandons the packet silently; a packet that would build more than the per-packet
    /// bounds of tables and values, or that cannot be built (out of memory), is dropped with a log line.
    /// The stack top is restored in every case.
    /// </summary>
    public bool UnpackNetPackage(NetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        package.ReadBegin();
        if (!package.TryReadInt16(out short id) || !funcListById.TryGetValue(id, out var f))
            return false;
        var state = HostState;
        IntPtr L = StatePtr(state);
        if (state is null || L == IntPtr.Zero)
            return false;
        return Dispatch(state, L, package, f);
    }

    // Kept apart so that the Lua calls are compiled only once a state (and so the Lua library) exists.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private unsafe bool Dispatch(LuaState state, IntPtr L, NetPackage package, FunctionConfig f)
    {
        if (!EnsureNames(state))
            return false;
        if (DispatchCompiled(state, L, package, f) is bool done)
            return done;
        int nargs = Math.Max(0, f.argList.Count - 1);
        if (!ParseArguments(package, f, nargs))
        {
            if (_dropReason is not null)
                Log.Error($"Protocol {f.funcName}: packet dropped, {_dropReason}");
            return false;
        }
        int top = lua_gettop(L);
        try
        {
            if (CodecApi.lua_checkstack_quick(L, 4) == 0)
                return false;
            int st = _builder.Call(state, L, package.Pointer, nargs, _namesRef,
                GetNameSpace().Length == 0 ? 0 : _nameSpaceIndex, f.nameIndex, out int phase);
            if (st != 0)
            {
                if (phase >= LuaValueBuilder.PhaseBuilt)
                {
                    Log.Error($"Script error on {f.funcName}, {ErrorText(L, -1)}");
                    return true;
                }
                Log.Error($"Protocol {f.funcName}: packet dropped, {ErrorText(L, -1)}");
                return false;
            }
            if (phase == LuaValueBuilder.PhaseNoFunction)
                Log.Warning($"Protocol function not found:{f.funcName}");
            return phase == LuaValueBuilder.PhaseCalled;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Parses and checks the arguments, writing the operations that build them.</summary>
    private bool ParseArguments(NetPackage package, FunctionConfig f, int nargs)
    {
        _builder.Reset();
        _dropReason = null;
        _unpacking = package;
        // Every table is charged at least one byte of the body, so records without fields cannot make an
        // array cost nothing on the wire; the absolute bounds hold for the largest frames too.
        _tablesLeft = (int)Math.Min(maxTablesPerPackage, package.Remaining + 16L);
        _valuesLeft = maxValuesPerPackage;
        try
        {
            for (int i = 1; i <= nargs; i++)
            {
                var arg = f.argList[i];
                bool ok = arg.IsArray()
                    ? UnpackArray(package, arg.argType, arg.classIndex, 0, LuaValueBuilder.StoreNone, 0)
                    : UnpackArgument(package, arg);
                if (!ok)
                    return false;
            }
            return true;
        }
        finally
        {
            _unpacking = null;
        }
    }

    internal bool UnpackArgument(NetPackage package, FunctionConfig.ArgConfig arg) =>
        arg.argType == DataTypeClass
            ? UnpackClass(package, arg.classIndex, 1, LuaValueBuilder.StoreNone, 0)
            : UnpackBaseType(package, arg.argType, LuaValueBuilder.StoreNone, 0);

    internal bool UnpackField(NetPackage package, ClassConfig.Field field, int depth, byte store, int key) =>
        field.fieldType == DataTypeClass
            ? UnpackClass(package, field.classIndex, depth + 1, store, key)
            : UnpackBaseType(package, field.fieldType, store, key);

    private bool ChargeTables(int n)
    {
        if (n > _tablesLeft)
        {
            _dropReason = $"it would build more than {Math.Min(maxTablesPerPackage, _unpacking!.Length + 16L)} tables";
            return false;
        }
        _tablesLeft -= n;
        return ChargeValues(n);
    }

    private bool ChargeValues(int n)
    {
        if (n > _valuesLeft)
        {
            _dropReason = $"it would build more than {maxValuesPerPackage} values";
            return false;
        }
        _valuesLeft -= n;
        return true;
    }

    /// <summary>
    /// Reads a count and that many elements into a new sequence table. A count beyond the bytes left
    /// abandons the packet before anything is built; arrays of base types are one operation.
    /// </summary>
    private unsafe bool UnpackArray(NetPackage package, int type, int classIndex, int depth, byte store, int key)
    {
        int width = type == DataTypeClass ? MinRecordSize(classIndex) : MinWireSize(type);
        if (!package.TryReadInt32(out int count) || count < 0 || (long)count * width > package.Remaining)
            return false;
        if (width == 0 && type != DataTypeClass)
            return false; // a type without a wire form
        // Records without bytes of their own are limited by the table bound alone, charged before the
        // array is sized.
        if (!ChargeTables(1) || (type == DataTypeClass && count > _tablesLeft && !ChargeTables(count)))
            return false;
        int offset = package.GetSize();
        switch (type)
        {
            case DataTypeClass:
                if (_hasSequenceMaker && count >= 2 && count <= MaxMadeElements && _builder.CallSlots + count < MaxCallSlots)
                {
                    // The records are the arguments of the sequence maker.
                    _builder.BeginCall(SequenceMaker, count);
                    for (int j = 1; j <= count; j++)
                    {
                        if (!UnpackClass(package, classIndex, depth + 1, LuaValueBuilder.StoreNone, 0))
                            return false;
                    }
                    _builder.EndCall(count, store, key);
                    return true;
                }
                _builder.BeginTable(count, 0);
                for (int j = 1; j <= count; j++)
                {
                    if (!UnpackClass(package, classIndex, depth + 1, LuaValueBuilder.StoreItem, j))
                        return false;
                }
                _builder.EndTable(store, key);
                return true;
            case DataTypeString:
                for (int j = 0; j < count; j++)
                {
                    if (!package.TryReadBytes(out _, out _))
                        return false;
                }
                if (!ChargeValues(count))
                    return false;
                _builder.Bytes(LuaValueBuilder.OpArrayString, offset, count, store, key);
                return true;
            default:
                if (!package.TrySkip((long)count * width) || !ChargeValues(count))
                    return false;
                byte code = type switch
                {
                    DataTypeInt8 => LuaValueBuilder.OpArrayU8,
                    DataTypeInt16 => LuaValueBuilder.OpArrayI16,
                    DataTypeInt => LuaValueBuilder.OpArrayI32,
                    _ => LuaValueBuilder.OpArrayI64,
                };
                _builder.Bytes(code, offset, count, store, key);
                return true;
        }
    }

    /// <summary>Reads one record into a new table keyed by field name.</summary>
    internal bool UnpackClass(NetPackage package, int classIndex, int depth, byte store, int key)
    {
        if ((uint)classIndex >= (uint)classList.Count || depth > MaxDepth || !ChargeTables(1))
            return false;
        var fields = classList[classIndex].fieldList;
        int maker = MakerOf(classIndex, fields.Count);
        if (maker != 0 && _builder.CallSlots + fields.Count < MaxCallSlots)
        {
            // The field values are the arguments of the class's record maker.
            _builder.BeginCall(maker, fields.Count);
            for (int k = 0; k < fields.Count; k++)
            {
                var field = fields[k];
                bool ok = field.IsArray()
                    ? UnpackArray(package, field.fieldType, field.classIndex, depth, LuaValueBuilder.StoreNone, 0)
                    : UnpackField(package, field, depth, LuaValueBuilder.StoreNone, 0);
                if (!ok)
                    return false;
            }
            _builder.EndCall(fields.Count, store, key);
            return true;
        }
        _builder.BeginTable(0, fields.Count);
        for (int k = 0; k < fields.Count; k++)
        {
            var field = fields[k];
            bool ok = field.IsArray()
                ? UnpackArray(package, field.fieldType, field.classIndex, depth, LuaValueBuilder.StoreField, field.nameIndex)
                : UnpackField(package, field, depth, LuaValueBuilder.StoreField, field.nameIndex);
            if (!ok)
                return false;
        }
        _builder.EndTable(store, key);
        return true;
    }

    // Stack slots that the arguments of open record makers may hold; deeper records are built field by field.
    private const int MaxCallSlots = 256;

    /// <summary>Reads one value; false when the body ends or the code has no wire form.</summary>
    internal unsafe bool UnpackBaseType(NetPackage package, int dataType, byte store, int key)
    {
        double d;
        switch (dataType)
        {
            case DataTypeInt:
                if (!package.TryReadInt32(out int i32)) return false;
                d = i32;
                break;
            case DataTypeInt8:
                if (!package.TryReadInt8(out byte u8)) return false;
                d = u8;
                break;
            case DataTypeInt16:
                if (!package.TryReadInt16(out short i16)) return false;
                d = i16;
                break;
            case DataTypeInt64:
                if (!package.TryReadInt64(out long i64)) return false;
                d = i64;
                break;
            case DataTypeString:
                if (!package.TryReadBytes(out byte* p, out int n) || !ChargeValues(1)) return false;
                _builder.Bytes(LuaValueBuilder.OpString, (int)(p - package.Pointer), n, store, key);
                return true;
            default:
                return false;
        }
        if (!ChargeValues(1))
            return false;
        _builder.Number(d, store, key);
        return true;
    }

    private int[]? _minRecordSize;

    /// <summary>Fewest bytes a record of the class occupies on the wire (0 for records without fields).</summary>
    private int MinRecordSize(int classIndex)
    {
        if ((uint)classIndex >= (uint)classList.Count)
            return 1;
        if (_minRecordSize is null || _minRecordSize.Length != classList.Count)
        {
            var sizes = new int[classList.Count];
            Array.Fill(sizes, -1);
            for (int i = 0; i < sizes.Length; i++)
                ComputeMinRecordSize(i, sizes);
            _minRecordSize = sizes;
        }
        return _minRecordSize[classIndex];
    }

    // Depth first; a record met again on its own path (a recursive schema) counts nothing.
    private int ComputeMinRecordSize(int classIndex, int[] sizes)
    {
        if ((uint)classIndex >= (uint)sizes.Length)
            return 0;
        if (sizes[classIndex] >= 0)
            return sizes[classIndex];
        if (sizes[classIndex] == -2)
            return 0;
        sizes[classIndex] = -2;
        long total = 0;
        foreach (var field in classList[classIndex].fieldList)
        {
            total += field.IsArray() ? 4
                : field.fieldType == DataTypeClass ? ComputeMinRecordSize(field.classIndex, sizes)
                : MinWireSize(field.fieldType);
        }
        sizes[classIndex] = (int)Math.Min(total, int.MaxValue);
        return sizes[classIndex];
    }

    /// <summary>Fewest bytes one element of a base type occupies on the wire.</summary>
    private static int MinWireSize(int type) => type switch
    {
        DataTypeInt => 4,
        DataTypeString => 4,
        DataTypeInt8 => 1,
        DataTypeInt16 => 2,
        DataTypeInt64 => 8,
        DataTypeClass => 1,
        _ => 0,
    };
}
