using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace Framework;

public sealed partial class NetProtocol
{
    /// <summary>
    /// Reads one received body (function id, then the arguments) and calls the script function of the
    /// same name with them. True when the script function was called. An unknown id or a missing name-space
    /// table is dropped silently, a missing script function is logged, a body that ends early or announces
    /// more than it holds abandons the packet silently; the stack top is restored in every case.
    /// </summary>
    public bool UnpackNetPackage(NetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        package.ReadBegin();
        if (!package.TryReadInt16(out short id) || !funcListById.TryGetValue(id, out var f))
            return false;
        var state = HostState;
        IntPtr L = GetLuaStatePtr();
        if (state is null || L == IntPtr.Zero)
            return false;
        return Dispatch(state, L, package, f);
    }

    // Kept apart so that the Lua calls are compiled only once a state (and so the Lua library) exists.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool Dispatch(VyxShell.Lua.LuaState state, IntPtr L, NetPackage package, FunctionConfig f)
    {
        int top = lua_gettop(L);
        int savedNames = _namesIdx;
        try
        {
            if (lua_checkstack(L, 24) == 0)
                return false;
            state.PushTraceback(L);
            PushNames(state, L);
            _namesIdx = top + 2;

            string ns = GetNameSpace();
            if (ns.Length == 0)
            {
                lua_rawgeti(L, _namesIdx, f.nameIndex);
                lua_rawget(L, LUA_GLOBALSINDEX);
            }
            else
            {
                lua_rawgeti(L, _namesIdx, _nameSpaceIndex);
                lua_rawget(L, LUA_GLOBALSINDEX);
                if (lua_type(L, -1) != LUA_TTABLE)
                    return false;
                lua_rawgeti(L, _namesIdx, f.nameIndex);
                if (lua_getmetatable(L, -2) == 0)
                {
                    lua_rawget(L, -2);
                }
                else
                {
                    lua_pop(L, 1);
                    if (VyxShell.Lua.LuaNative.vyx_pgettable(L, -2) != 0)
                        return false;
                }
                lua_remove(L, -2);
            }
            if (lua_type(L, -1) != LUA_TFUNCTION)
            {
                Log.Warning($"Protocol function not found:{f.funcName}");
                return false;
            }

            int nargs = Math.Max(0, f.argList.Count - 1);
            if (nargs > 12 && lua_checkstack(L, nargs + 8) == 0)
                return false;
            for (int i = 1; i <= nargs; i++)
            {
                var arg = f.argList[i];
                bool ok = arg.IsArray()
                    ? UnpackArray(L, package, arg.argType, arg.classIndex, 0)
                    : UnpackArgument(L, package, arg);
                if (!ok)
                    return false;
            }
            if (lua_pcall(L, nargs, 0, top + 1) != 0)
                Log.Error($"Script error on {f.funcName}, {ErrorText(L, -1)}");
            return true;
        }
        finally
        {
            _namesIdx = savedNames;
            lua_settop(L, top);
        }
    }

    internal bool UnpackArgument(IntPtr L, NetPackage package, FunctionConfig.ArgConfig arg) =>
        arg.argType == DataTypeClass
            ? UnpackClass(L, package, arg.classIndex, 1)
            : UnpackBaseType(L, package, arg.argType);

    internal bool UnpackField(IntPtr L, NetPackage package, ClassConfig.Field field, int depth) =>
        field.fieldType == DataTypeClass
            ? UnpackClass(L, package, field.classIndex, depth + 1)
            : UnpackBaseType(L, package, field.fieldType);

    /// <summary>Reads a count and that many elements into a new sequence table. A count beyond the bytes left abandons the packet before anything is allocated.</summary>
    private bool UnpackArray(IntPtr L, NetPackage package, int type, int classIndex, int depth)
    {
        if (!package.TryReadInt32(out int count) || count < 0 || (long)count * MinWireSize(type) > package.Remaining)
            return false;
        if (type != DataTypeClass && MinWireSize(type) == 0)
            return false; // a type without a wire form
        lua_createtable(L, count, 0);
        int t = lua_gettop(L);
        for (int j = 1; j <= count; j++)
        {
            bool ok = type == DataTypeClass
                ? UnpackClass(L, package, classIndex, depth + 1)
                : UnpackBaseType(L, package, type);
            if (!ok)
                return false;
            lua_rawseti(L, t, j);
        }
        return true;
    }

    /// <summary>Reads one record and pushes it as a new table keyed by field name.</summary>
    internal bool UnpackClass(IntPtr L, NetPackage package, int classIndex, int depth)
    {
        if ((uint)classIndex >= (uint)classList.Count || depth > MaxDepth)
            return false;
        if (depth > 3 && lua_checkstack(L, 8) == 0)
            return false;
        var fields = classList[classIndex].fieldList;
        lua_createtable(L, 0, fields.Count);
        int rec = lua_gettop(L);
        for (int k = 0; k < fields.Count; k++)
        {
            var field = fields[k];
            lua_rawgeti(L, _namesIdx, field.nameIndex);
            bool ok = field.IsArray()
                ? UnpackArray(L, package, field.fieldType, field.classIndex, depth)
                : UnpackField(L, package, field, depth);
            if (!ok)
                return false;
            lua_rawset(L, rec);
        }
        return true;
    }

    /// <summary>Reads one value and pushes it; false, pushing nothing, when the body ends or the code has no wire form.</summary>
    internal unsafe bool UnpackBaseType(IntPtr L, NetPackage package, int dataType)
    {
        switch (dataType)
        {
            case DataTypeInt:
                if (!package.TryReadInt32(out int i32)) return false;
                lua_pushnumber(L, i32);
                return true;
            case DataTypeInt8:
                if (!package.TryReadInt8(out byte u8)) return false;
                lua_pushnumber(L, u8);
                return true;
            case DataTypeInt16:
                if (!package.TryReadInt16(out short i16)) return false;
                lua_pushnumber(L, i16);
                return true;
            case DataTypeInt64:
                if (!package.TryReadInt64(out long i64)) return false;
                lua_pushnumber(L, i64);
                return true;
            case DataTypeString:
                if (!package.TryReadBytes(out byte* p, out int n)) return false;
                lua_pushlstring(L, p, (nuint)n);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Fewest bytes one element of a type occupies on the wire (records: 1, so counts stay bounded by the body).</summary>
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
