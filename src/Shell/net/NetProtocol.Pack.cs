using System.Globalization;
using System.Runtime.CompilerServices;
using VyxShell.Engine;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace Framework;

public sealed partial class NetProtocol
{
    private bool _packing;
    // The error value to raise is on top of the stack (see ScriptError).
    private bool _rawErrorOnTop;

    /// <summary>
    /// Builds the packet of function <paramref name="ptoId"/> from the values on the stack of
    /// <see cref="GetLuaStatePtr"/> (all of them are the call's arguments) into the connection's sending
    /// package; null, with the stack as it was, when the function is unknown, the argument count is wrong
    /// (logged) or a value cannot be packed. A packet larger than the sending package is built in a
    /// package of its own, up to <see cref="NetSocket.maxPackageSize"/>.
    /// </summary>
    public NetPackage? PackNetPackage(short ptoId)
    {
        if (!funcListById.TryGetValue(ptoId, out var f))
            return null;
        var state = HostState;
        IntPtr L = StatePtr(state);
        if (L == IntPtr.Zero || state is null)
            return null;
        int top = lua_gettop(L);
        int expect = Math.Max(0, f.argList.Count - 1);
        if (top != expect)
        {
            Log.Error($"count of argument do not match, expect:{expect}, current:{top}");
            return null;
        }
        if (_packing)
        {
            _pendingError = $"'{f.funcName}' called while another protocol call is being packed";
            return null;
        }
        _packing = true;
        _currentFunction = f;
        int savedNames = _namesIdx;
        try
        {
            // A C function gets LUA_MINSTACK free slots; other callers and deep records ask for more.
            if (_luaStatePtr == IntPtr.Zero && CodecApi.lua_checkstack_quick(L, 16) == 0)
                return null;
            if (!EnsureNames(state))
                return null;
            if (PackCompiled(state, L, f, top) is { } compiled)
                return compiled;
            if (!PushNames(state, L))
                return null;
            _namesIdx = top + 1;
            var shared = _socket.NewSendingPackage(0);
            int size = 0;
            while (true)
            {
                var package = _socket.NewSendingPackage(size);
                var result = PackArguments(L, package, f, top);
                if (_rawErrorOnTop)
                {
                    if (package != shared)
                        package.Dispose();
                    return null;
                }
                lua_settop(L, top + 1);
                if (result == PackResult.Ok)
                {
                    package.PackEnd();
                    return package;
                }
                if (package != shared)
                    package.Dispose();
                if (result != PackResult.Overflow || package.capacity >= NetSocket.maxPackageSize + 4)
                {
                    if (result == PackResult.Overflow)
                        Log.Error($"Protocol {f.funcName}: packet larger than {NetSocket.maxPackageSize} bytes, not sent");
                    return null;
                }
                size = (int)Math.Min((long)Math.Max(package.capacity, 1) * 4, NetSocket.maxPackageSize + 4L);
            }
        }
        finally
        {
            _namesIdx = savedNames;
            _packing = false;
            _currentFunction = null;
            if (_rawErrorOnTop)
            {
                lua_replace(L, top + 1);
                lua_settop(L, top + 1);
            }
            else
            {
                lua_settop(L, top);
            }
        }
    }

    private enum PackResult
    {
        Ok,
        Fail,
        Overflow,
    }

    private PackResult PackArguments(IntPtr L, NetPackage package, FunctionConfig f, int top)
    {
        package.PackBegin();
        if (!package.TryPackInt16(f.funcId))
            return PackResult.Overflow;
        _overflow = false;
        for (int i = 1; i <= top; i++)
        {
            var arg = f.argList[i];
            bool ok;
            if (arg.IsArray())
            {
                if (lua_type(L, i) != LUA_TTABLE)
                    return PackResult.Fail;
                ok = PackArray(L, package, i, arg.argType, arg.classIndex, i, 0);
            }
            else
            {
                lua_pushvalue(L, i);
                ok = PackArgument(L, package, arg, i);
            }
            if (!ok)
                return _overflow ? PackResult.Overflow : PackResult.Fail;
        }
        return PackResult.Ok;
    }

    private bool _overflow;

    internal bool PackArgument(IntPtr L, NetPackage package, FunctionConfig.ArgConfig arg, int argNo) =>
        arg.argType == DataTypeClass
            ? PackClass(L, package, arg.classIndex, argNo, 1)
            : PackBaseType(L, package, arg.argType, argNo);

    internal bool PackField(IntPtr L, NetPackage package, ClassConfig.Field field, int argNo, int depth) =>
        field.fieldType == DataTypeClass
            ? PackClass(L, package, field.classIndex, argNo, depth + 1)
            : PackBaseType(L, package, field.fieldType, argNo);

    // Values read onto the stack at a time from a plain table, so that one settop clears a run of them;
    // one slot more is asked for, where a number is turned into a string.
    private const int Batch = 8;

    /// <summary>Packs the elements 1..#t of the table at <paramref name="tableIdx"/> with a leading count.</summary>
    private bool PackArray(IntPtr L, NetPackage package, int tableIdx, int type, int classIndex, int argNo, int depth)
    {
        int count = (int)Math.Min((ulong)lua_objlen(L, tableIdx), int.MaxValue);
        if (!package.TryPackInt32(count))
            return Overflowed();
        bool raw = lua_getmetatable(L, tableIdx) == 0;
        if (!raw)
            lua_pop(L, 1);
        if (raw && type != DataTypeClass && count > 1 && CodecApi.lua_checkstack_quick(L, Batch + 1) != 0)
        {
            int top = lua_gettop(L);
            for (int j = 1; j <= count; j += Batch)
            {
                int n = Math.Min(Batch, count - j + 1);
                for (int k = 0; k < n; k++)
                    lua_rawgeti(L, tableIdx, j + k);
                for (int k = 1; k <= n; k++)
                {
                    if (!PackBaseTypeAt(L, package, type, argNo, top + k))
                        return false;
                }
                lua_settop(L, top);
            }
            return true;
        }
        for (int j = 1; j <= count; j++)
        {
            if (raw)
            {
                lua_rawgeti(L, tableIdx, j);
            }
            else
            {
                lua_pushnumber(L, j);
                if (VyxShell.Lua.LuaValueBuilder.GetTableProtected(L, tableIdx, _namesIdx) is int st and not 0)
                    return ScriptError(L, argNo, st);
            }
            bool ok = type == DataTypeClass
                ? PackClass(L, package, classIndex, argNo, depth + 1)
                : PackBaseType(L, package, type, argNo);
            if (!ok)
                return false;
        }
        return true;
    }

    /// <summary>Packs the record table on top of the stack field by field and pops it.</summary>
    internal bool PackClass(IntPtr L, NetPackage package, int classIndex, int argNo, int depth)
    {
        if ((uint)classIndex >= (uint)classList.Count || lua_type(L, -1) != LUA_TTABLE || depth > MaxDepth)
            return false;
        if (depth > 3 && CodecApi.lua_checkstack_quick(L, 8) == 0)
            return false;
        int rec = lua_gettop(L);
        bool raw = lua_getmetatable(L, rec) == 0;
        if (!raw)
            lua_pop(L, 1);
        var fields = classList[classIndex].fieldList;
        // A plain record has its runs of plain fields read a batch at a time.
        bool batch = raw && fields.Count > 1 && CodecApi.lua_checkstack_quick(L, Batch + 1) != 0;
        for (int k = 0; k < fields.Count; k++)
        {
            var field = fields[k];
            if (batch && !field.IsArray() && field.fieldType != DataTypeClass)
            {
                int n = 0;
                do
                {
                    lua_rawgeti(L, _namesIdx, fields[k + n].nameIndex);
                    lua_rawget(L, rec);
                    n++;
                }
                while (n < Batch && k + n < fields.Count && !fields[k + n].IsArray() && fields[k + n].fieldType != DataTypeClass);
                for (int i = 0; i < n; i++)
                {
                    if (!PackBaseTypeAt(L, package, fields[k + i].fieldType, argNo, rec + 1 + i))
                        return false;
                }
                lua_settop(L, rec);
                k += n - 1;
                continue;
            }
            lua_rawgeti(L, _namesIdx, field.nameIndex);
            if (raw)
                lua_rawget(L, rec);
            else if (VyxShell.Lua.LuaValueBuilder.GetTableProtected(L, rec, _namesIdx) is int st and not 0)
                return ScriptError(L, argNo, st);
            if (field.IsArray())
            {
                if (lua_type(L, -1) != LUA_TTABLE || !PackArray(L, package, rec + 1, field.fieldType, field.classIndex, argNo, depth))
                    return false;
                lua_settop(L, rec);
            }
            else if (!PackField(L, package, field, argNo, depth))
            {
                return false;
            }
        }
        lua_settop(L, rec - 1);
        return true;
    }

    /// <summary>Packs the value on top of the stack and pops it.</summary>
    internal bool PackBaseType(IntPtr L, NetPackage package, int dataType, int argNo)
    {
        if (!PackBaseTypeAt(L, package, dataType, argNo, -1))
            return false;
        lua_pop(L, 1);
        return true;
    }

    /// <summary>Packs the value at stack index <paramref name="idx"/> (absolute, or -1), leaving the stack as it is.</summary>
    private unsafe bool PackBaseTypeAt(IntPtr L, NetPackage package, int dataType, int argNo, int idx)
    {
        bool ok;
        switch (dataType)
        {
            case DataTypeString:
            {
                int t = lua_type(L, idx);
                if (t == LUA_TSTRING)
                {
                    byte* p = CodecApi.lua_tolstring_quick(L, idx, out nuint len);
                    ok = len <= int.MaxValue && package.TryPackBytes(p, (int)len);
                }
                else if (t == LUA_TNUMBER)
                {
                    // A number becomes its text in Lua, which allocates: a copy is converted protected, on top.
                    lua_pushvalue(L, idx);
                    if (VyxShell.Lua.LuaValueBuilder.ToStringProtected(L, _namesIdx) is int st and not 0)
                        return ScriptError(L, argNo, st);
                    byte* p = lua_tolstring(L, -1, out nuint len);
                    ok = len <= int.MaxValue && package.TryPackBytes(p, (int)len);
                    lua_pop(L, 1);
                }
                else
                {
                    return KindError(L, argNo, "string", idx);
                }
                break;
            }
            case DataTypeInt:
            case DataTypeInt8:
            case DataTypeInt16:
            case DataTypeInt64:
            {
                if (!TryNumber(L, idx, out double d))
                    return KindError(L, argNo, "number", idx);
                long v = (long)d;
                ok = dataType switch
                {
                    DataTypeInt => package.TryPackInt32((int)v),
                    DataTypeInt8 => package.TryPackInt8((byte)v),
                    DataTypeInt16 => package.TryPackInt16((short)v),
                    _ => package.TryPackInt64(v),
                };
                break;
            }
            default:
                return false;
        }
        return ok || Overflowed();
    }

    // luaL_checknumber's rule (numbers and numeric strings), without raising; NaN and infinities are refused.
    // lua_tonumber gives 0 for anything it cannot convert, so only a 0 needs a second look.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryNumber(IntPtr L, int idx, out double d)
    {
        d = lua_tonumber(L, idx);
        if (d == 0)
        {
            int t = lua_type(L, idx);
            return t == LUA_TNUMBER || (t == LUA_TSTRING && lua_isnumber(L, idx) != 0);
        }
        return double.IsFinite(d);
    }

    private bool Overflowed()
    {
        _overflow = true;
        return false;
    }

    private bool KindError(IntPtr L, int argNo, string expected, int idx)
    {
        int t = lua_type(L, idx);
        string got = t == LUA_TNUMBER ? NumberText(lua_tonumber(L, idx)) : lua_typename(t);
        _pendingError = $"bad argument #{argNo} to '{CurrentFunctionName}' ({expected} expected, got {got})";
        return false;
    }

    private static string NumberText(double d) =>
        double.IsNaN(d) ? "nan" : double.IsInfinity(d) ? (d > 0 ? "inf" : "-inf") : d.ToString("R", CultureInfo.InvariantCulture);

    private bool ScriptError(IntPtr L, int argNo, int status)
    {
        // Out of memory: the error value on top is raised as it is, since a new message cannot be made.
        if (status == LUA_ERRMEM && _luaStatePtr != IntPtr.Zero)
        {
            _rawErrorOnTop = true;
            return false;
        }
        _pendingError = $"bad argument #{argNo} to '{CurrentFunctionName}' ({ErrorText(L, -1)})";
        return false;
    }

    private string CurrentFunctionName => _currentFunction?.funcName ?? "?";

    private FunctionConfig? _currentFunction;
}
