using System.Numerics;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

// Value types travel as tables with script metatables (Vector2, Vector3, Vector4, Quaternion, Color,
// Color32, Rect); their methods live in the bootstrap script. Pushing one costs a table, no managed garbage.
public sealed unsafe partial class LuaState
{
    internal static readonly string[] ValueTypeNames = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Color32", "Rect"];
    private readonly int[] valueRefs = new int[ValueTypeNames.Length];

    private void CreateValueTypeTables()
    {
        for (int i = 0; i < ValueTypeNames.Length; i++)
        {
            lua_createtable(L, 0, 4);
            lua_pushstring(L, "__index");
            lua_pushvalue(L, -2);
            lua_rawset(L, -3);
            lua_pushstring(L, "__name");
            lua_pushstring(L, ValueTypeNames[i]);
            lua_rawset(L, -3);
            lua_pushstring(L, ValueTypeNames[i]);
            lua_pushvalue(L, -2);
            lua_rawset(L, LUA_GLOBALSINDEX);
            valueRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    public void PushVector2(IntPtr l, Vector2 v)
    {
        float* f = stackalloc float[2] { v.X, v.Y };
        LuaNative.vyx_pushvalue(l, 0, 2, f, valueRefs[0]);
    }

    public void PushVector3(IntPtr l, Vector3 v)
    {
        float* f = stackalloc float[3] { v.X, v.Y, v.Z };
        LuaNative.vyx_pushvalue(l, 0, 3, f, valueRefs[1]);
    }

    public void PushVector4(IntPtr l, Vector4 v)
    {
        float* f = stackalloc float[4] { v.X, v.Y, v.Z, v.W };
        LuaNative.vyx_pushvalue(l, 0, 4, f, valueRefs[2]);
    }

    public void PushQuaternion(IntPtr l, Quaternion q)
    {
        float* f = stackalloc float[4] { q.X, q.Y, q.Z, q.W };
        LuaNative.vyx_pushvalue(l, 0, 4, f, valueRefs[3]);
    }

    public void PushColor(IntPtr l, Color c)
    {
        float* f = stackalloc float[4] { c.R, c.G, c.B, c.A };
        LuaNative.vyx_pushvalue(l, 1, 4, f, valueRefs[4]);
    }

    public void PushColor32(IntPtr l, Color32 c)
    {
        float* f = stackalloc float[4] { c.R, c.G, c.B, c.A };
        LuaNative.vyx_pushvalue(l, 1, 4, f, valueRefs[5]);
    }

    public void PushRect(IntPtr l, RectF r)
    {
        float* f = stackalloc float[4] { r.X, r.Y, r.Width, r.Height };
        LuaNative.vyx_pushvalue(l, 2, 4, f, valueRefs[6]);
    }

    /// <summary>Index into <see cref="ValueTypeNames"/> of the table at idx by its metatable, or -1.</summary>
    internal int ValueTypeAt(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TTABLE || lua_getmetatable(l, idx) == 0) return -1;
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

    /// <summary>A value-type table at idx as a boxed struct (object-typed parameters), or null.</summary>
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
