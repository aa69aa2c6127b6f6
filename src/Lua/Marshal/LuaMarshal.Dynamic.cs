/*
 * Moves object-typed values and collections between .NET and Lua tables. PushAny and ToAny choose
 * by runtime type and by Lua type, while the generic methods convert elements through Push<T> and
 * Check<T>, so nested collections recurse. Tables are built and read raw, without metamethods, and
 * hold copies rather than views. Each container reserves stack space before it touches the stack,
 * because every level of nesting keeps its table there while its contents are converted.
 */
using System.Collections;
using System.Numerics;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

// Conversion by runtime type (object-typed values) and the collection conversions.
public static unsafe partial class LuaMarshal
{
    /// <summary>
    /// Shared boxes, so that ToAny does not allocate for each boolean.
    /// </summary>
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    /// <summary>Pushes a value by its runtime type.</summary>
    public static void PushAny(LuaState s, IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string v: lua_pushstring(L, v); return;
            case bool v: lua_pushboolean(L, v ? 1 : 0); return;
            case double v: lua_pushnumber(L, v); return;
            case float v: lua_pushnumber(L, v); return;
            case int v: lua_pushnumber(L, v); return;
            // A double holds integers exactly only up to 2^53, so larger long and ulong values are
            // rounded.
            case long v: lua_pushnumber(L, v); return;
            case uint v: lua_pushnumber(L, v); return;
            case ulong v: lua_pushnumber(L, v); return;
            case short v: lua_pushnumber(L, v); return;
            case ushort v: lua_pushnumber(L, v); return;
            case byte v: lua_pushnumber(L, v); return;
            case sbyte v: lua_pushnumber(L, v); return;
            // A char goes over as its code, not as text: 'A' becomes 65.
            case char v: lua_pushnumber(L, v); return;
            case decimal v: lua_pushnumber(L, (double)v); return;
            // A boxed enum does not match the integer cases above, even when its underlying type
            // is int, so it needs its own case.
            case Enum v: lua_pushnumber(L, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v: s.PushVector2(L, v); return;
            case Vector3 v: s.PushVector3(L, v); return;
            case Vector4 v: s.PushVector4(L, v); return;
            case Quaternion v: s.PushQuaternion(L, v); return;
            case Color v: s.PushColor(L, v); return;
            case Color32 v: s.PushColor32(L, v); return;
            case RectF v: s.PushRect(L, v); return;
            case byte[] v: lua_pushbytes(L, v); return;
            case LuaRef r: r.Push(L); return;
            case Delegate d: s.PushDelegate(L, d); return;
        }
        Type t = o.GetType();
        // Registration wins over copying: a collection whose class is registered goes to
        // PushObject, while an unregistered one, such as int[], is copied into a table.
        if (!s.Classes.IsRegistered(t))
        {
            switch (o)
            {
                case IDictionary dict:
                    PushDictionaryAny(s, L, dict);
                    return;
                case IList list:
                    PushListAny(s, L, list);
                    return;
            }
        }
        s.PushObject(L, o);
    }

    /// <summary>The value at idx by its Lua type: nil null, boolean bool, number double, string, value types as their
    /// structs, other tables LuaTable, functions LuaFunction, handles their object, anything else a LuaRef.</summary>
    public static object? ToAny(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? BoxedTrue : BoxedFalse;
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return lua_tostringvalue(L, idx);
            case LUA_TTABLE:
                // Value types may be represented as tables, so that reading is tried first and
                // only other tables are wrapped.
                return s.ValueTypeObjectAt(L, idx) ?? new LuaTable(s, LuaRef.RefAt(L, idx));
            case LUA_TCDATA when s.ValueTypeObjectAt(L, idx) is { } value:
                return value;
            case LUA_TFUNCTION:
                return new LuaFunction(s, LuaRef.RefAt(L, idx));
            // When the guard fails, userdata that is not one of our handles falls to the default
            // case and becomes a LuaRef. A handle to a destroyed object throws rather than giving
            // the dead object out.
            case LUA_TUSERDATA when s.TryGetHandle(L, idx, out object? o):
                if (o is not null && LuaLiveness.IsDead(o)) throw new LuaArgumentException(idx, $"{s.Classes.LuaNameOf(o.GetType())} has been destroyed");
                return o;
            case LUA_TLIGHTUSERDATA:
                // Light userdata has no object behind it, so the address itself is returned.
                return lua_touserdata(L, idx);
            default:
                return new LuaRef(s, LuaRef.RefAt(L, idx));
        }
    }

    // a size hint beyond the table limits would make lua_createtable raise; past a million the table just grows
    private static int SizeHint(int n) => Math.Min(n, 1 << 20);

    /// <summary>
    /// Writing past the reserved slots would corrupt the Lua stack, so a refusal becomes an
    /// exception. The idx argument only tells the error which argument to name.
    /// </summary>
    private static void EnsureStack(IntPtr L, int idx)
    {
        if (lua_checkstack(L, 6) == 0) throw new LuaArgumentException(idx, "value nested too deeply");
    }

    private static void PushListAny(LuaState s, IntPtr L, IList list)
    {
        EnsureStack(L, -1);
        lua_createtable(L, SizeHint(list.Count), 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(s, L, list[i]);
            // Lua counts from 1, and lua_rawseti pops the value. Null elements are stored as nil:
            // { 1, 2, null } gives a table of length 2.
            lua_rawseti(L, -2, i + 1);
        }
    }

    private static void PushDictionaryAny(LuaState s, IntPtr L, IDictionary dict)
    {
        EnsureStack(L, -1);
        lua_createtable(L, 0, SizeHint(dict.Count));
        // Enumerating through IDictionary yields DictionaryEntry; the same object seen as
        // IEnumerable could yield KeyValuePair and break this cast.
        foreach (DictionaryEntry e in dict)
        {
            // Keys are converted by runtime type, so different .NET keys can meet in one Lua key:
            // int 2 and double 2.0 are both the number 2, and the later entry wins.
            PushAny(s, L, e.Key);
            // a nil or NaN key would make lua_rawset raise, which cannot unwind through this frame
            int kt = lua_type(L, -1);
            if (kt == LUA_TNIL || kt == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, -1)))
            {
                // Removes the key and the unfinished table, which brings the stack back to its
                // height on entry.
                lua_pop(L, 2);
                throw new LuaScriptError($"dictionary key {(kt == LUA_TNIL ? "nil (" + (e.Key?.GetType().Name ?? "null") + ")" : "NaN")} cannot be a table key");
            }
            PushAny(s, L, e.Value);
            // With the value on top, the table is at -3; the call pops key and value. A nil value
            // leaves no entry.
            lua_rawset(L, -3);
        }
    }

    public static void PushList<T>(LuaState s, IntPtr L, IReadOnlyList<T>? list)
    {
        if (list is null)
        {
            lua_pushnil(L);
            return;
        }
        EnsureStack(L, -1);
        lua_createtable(L, SizeHint(list.Count), 0);
        for (int i = 0; i < list.Count; i++)
        {
            Push(s, L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushDictionary<T>(LuaState s, IntPtr L, IEnumerable<KeyValuePair<string, T>>? dict)
    {
        if (dict is null)
        {
            lua_pushnil(L);
            return;
        }
        EnsureStack(L, -1);
        // A plain sequence has no count to offer, so the table starts empty and grows. If a key
        // repeats, the last value stays.
        lua_createtable(L, 0, 0);
        foreach (var (k, v) in dict)
        {
            lua_pushstring(L, k);
            Push(s, L, v);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Elements 1..#t of the table at idx (raw reads).</summary>
    public static T[] ReadArray<T>(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw TypeError(L, idx, "table");
        // Pushes below would shift a relative index, so it is made absolute: with 5 values on the
        // stack, -1 becomes 5. It must name a real stack slot, not a pseudo-index.
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        EnsureStack(L, idx);
        // The raw length ignores __len. In a table with holes Lua may report any border, so
        // elements after a nil can be left out.
        int n = (int)lua_objlen(L, idx);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            result[i] = Element<T>(s, L, idx, i + 1);
            lua_pop(L, 1);
        }
        return result;
    }

    /// <summary>String-keyed entries of the table at idx (other keys are skipped).</summary>
    public static Dictionary<string, T> ReadDictionary<T>(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw TypeError(L, idx, "table");
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        EnsureStack(L, idx);
        var result = new Dictionary<string, T>();
        // The nil key asks lua_next for the first entry.
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // The type is tested before the key is read as text, since Lua's own string conversion
            // changes a number key in place and would confuse lua_next.
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                string key = lua_tostringvalue(L, -2)!;
                result[key] = Element<T>(s, L, idx, key);
            }
            // Drops only the value; the key stays on top for lua_next to continue from.
            lua_pop(L, 1);
        }
        return result;
    }

    /// <summary>
    /// Expects the element on top of the stack. Its own index, -1, would mean nothing in an error,
    /// so a failure is thrown again against the table's index with the key in front: [3] for a
    /// position, ['name'] for a string key. Nested collections add one such prefix per level.
    /// </summary>
    private static T Element<T>(LuaState s, IntPtr L, int tableIdx, object key)
    {
        try
        {
            return Check<T>(s, L, -1);
        }
        catch (LuaArgumentException e)
        {
            string k = key is string str ? $"'{str}'" : key.ToString()!;
            throw new LuaArgumentException(tableIdx, $"element [{k}]: {e.Describe(s, L)}");
        }
    }
}
