using System.Numerics;
using System.Runtime.CompilerServices;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

// Value types (Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect) travel as FFI structs of
// doubles with a metatype (Scripts/values.lua): a push hands out one small cdata, no table and no managed
// garbage. The values are made in batches by a Lua loop and filled in place, each handed out once. The
// global tables of the same names hold their methods. Tables with the fields (x, y, z ...) are read as well.
public sealed unsafe partial class LuaState
{
    internal static readonly string[] ValueTypeNames = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Color32", "Rect"];
    private readonly int[] valueRefs = new int[ValueTypeNames.Length];
    private readonly int[] ctorRefs = new int[ValueTypeNames.Length];
    private readonly int[] readerRefs = new int[ValueTypeNames.Length];
    private readonly int[] poolRefs = new int[ValueTypeNames.Length];
    private readonly int[] poolLeft = new int[ValueTypeNames.Length];
    private int kindRef;
    private int refillRef;
    private const int PoolBatch = 64;

    /// <summary>Whether pushes fill pooled values in place (off if this LuaJIT does not give cdata payloads).</summary>
    internal bool ValuePoolsWork { get; private set; }

    private void CreateValueTypeTables()
    {
        int top = lua_gettop(L);
        PushTraceback(L);
        byte[] chunk = LuaFileReader.ReadEmbedded("vyxlua/values.lua") ?? throw new LuaSetupException("values.lua is not embedded.");
        LoadBuffer(chunk, "=vyxlua/values.lua");
        for (int i = 0; i < ValueTypeNames.Length; i++)
        {
            lua_createtable(L, 0, 4);
            lua_pushstring(L, "__name");
            lua_pushstring(L, ValueTypeNames[i]);
            lua_rawset(L, -3);
            lua_pushstring(L, ValueTypeNames[i]);
            lua_pushvalue(L, -2);
            lua_rawset(L, LUA_GLOBALSINDEX);
            lua_pushvalue(L, -1);
            valueRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        PCallChecked(ValueTypeNames.Length, 5, top + 1);
        for (int k = 0; k < 3; k++)
        {
            int[] refs = k == 0 ? poolRefs : k == 1 ? readerRefs : ctorRefs; // pools on top, then ... readers, constructors
            if (k == 1)
            {
                refillRef = luaL_ref(L, LUA_REGISTRYINDEX);
                kindRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            int t = lua_gettop(L);
            for (int i = 0; i < refs.Length; i++)
            {
                lua_rawgeti(L, t, i + 1);
                refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        ValuePoolsWork = CheckValuePools();
    }

    // A pooled value filled in place must read back as what was written.
    private bool CheckValuePools()
    {
        int top = lua_gettop(L);
        ValuePoolsWork = true;
        try
        {
            PushValue(L, new Vector3(1.5f, -2, 3));
            float* f = stackalloc float[3];
            return LuaNative.vyx_tovalue(L, -1, 0, 3, f, readerRefs[1]) == 1 && f[0] == 1.5f && f[1] == -2 && f[2] == 3;
        }
        catch (LuaException)
        {
            return false;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The pool (registry ref) and slot of the next fresh value of kind, refilling the pool when it is empty.</summary>
    internal (int Pool, int Slot) TakePooled(IntPtr l, int kind)
    {
        if (poolLeft[kind] == 0)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, refillRef);
            lua_pushnumber(l, kind + 1);
            lua_pushnumber(l, PoolBatch);
            if (lua_pcall(l, 2, 0, 0) != 0)
            {
                string message = lua_tostringvalue(l, -1) ?? "error making values";
                lua_pop(l, 1);
                throw new LuaException(message);
            }
            poolLeft[kind] = PoolBatch;
        }
        return (poolRefs[kind], poolLeft[kind]--);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsValueType<T>() =>
        typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion)
        || typeof(T) == typeof(Color) || typeof(T) == typeof(Color32) || typeof(T) == typeof(RectF);

    /// <summary>Fields of a value type into f; returns its index in <see cref="ValueTypeNames"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ValueFields<T>(T value, double* f, out int count)
    {
        if (typeof(T) == typeof(Vector2))
        {
            var v = Unsafe.As<T, Vector2>(ref value);
            f[0] = v.X; f[1] = v.Y;
            count = 2;
            return 0;
        }
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            f[0] = v.X; f[1] = v.Y; f[2] = v.Z;
            count = 3;
            return 1;
        }
        if (typeof(T) == typeof(Vector4))
        {
            var v = Unsafe.As<T, Vector4>(ref value);
            f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W;
            count = 4;
            return 2;
        }
        if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref value);
            f[0] = q.X; f[1] = q.Y; f[2] = q.Z; f[3] = q.W;
            count = 4;
            return 3;
        }
        if (typeof(T) == typeof(Color))
        {
            var c = Unsafe.As<T, Color>(ref value);
            f[0] = c.R; f[1] = c.G; f[2] = c.B; f[3] = c.A;
            count = 4;
            return 4;
        }
        if (typeof(T) == typeof(Color32))
        {
            var c = Unsafe.As<T, Color32>(ref value);
            f[0] = c.R; f[1] = c.G; f[2] = c.B; f[3] = c.A;
            count = 4;
            return 5;
        }
        if (typeof(T) == typeof(RectF))
        {
            var r = Unsafe.As<T, RectF>(ref value);
            f[0] = r.X; f[1] = r.Y; f[2] = r.Width; f[3] = r.Height;
            count = 4;
            return 6;
        }
        throw new NotSupportedException(typeof(T).Name);
    }

    private void PushValue<T>(IntPtr l, T value)
    {
        double* f = stackalloc double[4];
        int kind = ValueFields(value, f, out int n);
        if (ValuePoolsWork)
        {
            (int pool, int slot) = TakePooled(l, kind);
            if (LuaNative.vyx_pushpooled(l, pool, slot, n, f) != 0) return;
            throw new LuaException("value pool damaged");
        }
        if (LuaNative.vyx_pushvalue(l, ctorRefs[kind], n, f) != 0)
        {
            string message = lua_tostringvalue(l, -1) ?? "error making a value";
            lua_pop(l, 1);
            throw new LuaException(message);
        }
    }

    public void PushVector2(IntPtr l, Vector2 v) => PushValue(l, v);

    public void PushVector3(IntPtr l, Vector3 v) => PushValue(l, v);

    public void PushVector4(IntPtr l, Vector4 v) => PushValue(l, v);

    public void PushQuaternion(IntPtr l, Quaternion q) => PushValue(l, q);

    public void PushColor(IntPtr l, Color c) => PushValue(l, c);

    public void PushColor32(IntPtr l, Color32 c) => PushValue(l, c);

    public void PushRect(IntPtr l, RectF r) => PushValue(l, r);

    /// <summary>Registry ref of the field reader of value type i (<see cref="ValueTypeNames"/> order).</summary>
    internal int ValueReader(int i) => readerRefs[i];

    /// <summary>
    /// Index into <see cref="ValueTypeNames"/> of the value at idx: a value-type cdata by its type, a table
    /// by its metatable; -1 otherwise.
    /// </summary>
    internal int ValueTypeAt(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TCDATA) return LuaNative.vyx_valuekind(l, idx, kindRef);
        if (t != LUA_TTABLE || lua_getmetatable(l, idx) == 0) return -1;
        int found = -1;
        for (int i = 0; i < valueRefs.Length && found < 0; i++)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, valueRefs[i]);
            if (lua_rawequal(l, -1, -2) != 0) found = i;
            lua_pop(l, 1);
        }
        lua_pop(l, 1);
        return found;
    }

    internal string? ValueTypeNameAt(IntPtr l, int idx) => ValueTypeAt(l, idx) is int i and >= 0 ? ValueTypeNames[i] : null;

    /// <summary>A value-type table or cdata at idx as a boxed struct (object-typed parameters), or null.</summary>
    internal object? ValueTypeObjectAt(IntPtr l, int idx) => ValueTypeAt(l, idx) switch
    {
        0 => LuaMarshal.CheckVector2(this, l, idx),
        1 => LuaMarshal.CheckVector3(this, l, idx),
        2 => LuaMarshal.CheckVector4(this, l, idx),
        3 => LuaMarshal.CheckQuaternion(this, l, idx),
        4 => LuaMarshal.CheckColor(this, l, idx),
        5 => LuaMarshal.CheckColor32(this, l, idx),
        6 => LuaMarshal.CheckRect(this, l, idx),
        _ => null,
    };
}
