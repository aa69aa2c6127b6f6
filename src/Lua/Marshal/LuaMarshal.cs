/*
 * Moves values across the C#/Lua boundary in both directions, with one generic entry point each
 * way. Push and Check test T against a fixed list of types and hand anything else to the converter
 * for T, so the two lists must stay in step for a type to make the round trip. On the reading
 * side, the scalar checks build on CheckNumber, which settles what counts as a number. The struct
 * checks build on ReadValue, which has native code fill a stack buffer of floats and turns its
 * result code into an exception. A failed check throws before any value is returned.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using VyxShell.Engine;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// Value conversion between C# and the Lua stack. Primitives, strings and the value types (vectors,
/// quaternions, colours, rects as FFI structs; tables with their fields are read too) are handled inline per T,
/// without managed garbage; everything else goes through a per-type converter chosen once
/// (<see cref="Converter{T}"/>). Check* throws <see cref="LuaArgumentException"/> with the stack index;
/// the binding boundary turns it into a script error.
/// Numbers: integers are truncated toward zero and range-checked; NaN is refused wherever a number is
/// needed; 64-bit integers travel as doubles (exact up to 2^53).
/// </summary>
public static unsafe partial class LuaMarshal
{
    /// <summary>
    /// The typeof tests are constants to the JIT when T is a value type, so each such instantiation
    /// keeps a single branch. Unsafe.As only relabels the reference, which is valid because the
    /// test has just proved that T is that very type; pairing a test with a different type would
    /// read the wrong bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        // Every numeric type widens to double here. A long or ulong beyond 2^53 is rounded:
        // 9007199254740993 arrives in Lua as 9007199254740992. A char goes over as its code, so
        // 'A' is pushed as 65, not as a string.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(char)) lua_pushnumber(L, Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(Vector2)) s.PushVector2(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) s.PushVector3(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) s.PushVector4(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) s.PushQuaternion(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) s.PushColor(L, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(Color32)) s.PushColor32(L, Unsafe.As<T, Color32>(ref value));
        else if (typeof(T) == typeof(RectF)) s.PushRect(L, Unsafe.As<T, RectF>(ref value));
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string?>(ref value));
        else Converter<T>.Push(s, L, value);
    }

    /// <summary>
    /// Null becomes nil, so one value is pushed either way and callers can count stack slots
    /// without looking at v.
    /// </summary>
    public static void PushString(IntPtr L, string? v)
    {
        if (v is null) lua_pushnil(L);
        else lua_pushstring(L, v);
    }

    public static void PushBytes(IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L);
        else lua_pushbytes(L, v);
    }

    /// <summary>
    /// The value at idx as T, or <see cref="LuaArgumentException"/>. allowNil lets nil stand for null
    /// (reference types and nullables; value types never accept nil).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check<T>(LuaState s, IntPtr L, int idx, bool allowNil = true)
    {
        // Each branch reads into a local of the exact type and reinterprets that local as T, which
        // avoids the boxing that a cast through object would need.
        if (typeof(T) == typeof(double))
        {
            double d = CheckNumber(L, idx);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(float))
        {
            float f = CheckFloat(L, idx);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(int))
        {
            // The cast cannot overflow because the range was checked first, and a double holds
            // every Int32 exactly. -2.9 gives -2; 2147483648 throws.
            int i = (int)CheckIntegral(L, idx, int.MinValue, int.MaxValue, "Int32");
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = CheckBoolean(L, idx);
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(long))
        {
            // CheckIntegral does not fit here: long.MaxValue turned into a double rounds up to
            // 2^63, so an inclusive upper bound would let 2^63 through.
            long v = CheckInt64(L, idx);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(uint))
        {
            uint v = (uint)CheckIntegral(L, idx, 0, uint.MaxValue, "UInt32");
            return Unsafe.As<uint, T>(ref v);
        }
        if (typeof(T) == typeof(ulong))
        {
            ulong v = CheckUInt64(L, idx);
            return Unsafe.As<ulong, T>(ref v);
        }
        if (typeof(T) == typeof(short))
        {
            short v = (short)CheckIntegral(L, idx, short.MinValue, short.MaxValue, "Int16");
            return Unsafe.As<short, T>(ref v);
        }
        if (typeof(T) == typeof(ushort))
        {
            ushort v = (ushort)CheckIntegral(L, idx, 0, ushort.MaxValue, "UInt16");
            return Unsafe.As<ushort, T>(ref v);
        }
        if (typeof(T) == typeof(byte))
        {
            byte v = (byte)CheckIntegral(L, idx, 0, byte.MaxValue, "Byte");
            return Unsafe.As<byte, T>(ref v);
        }
        if (typeof(T) == typeof(sbyte))
        {
            sbyte v = (sbyte)CheckIntegral(L, idx, sbyte.MinValue, sbyte.MaxValue, "SByte");
            return Unsafe.As<sbyte, T>(ref v);
        }
        if (typeof(T) == typeof(char))
        {
            // Takes a character code from 0 to 65535, matching what Push writes; the string "A" is
            // refused.
            char v = (char)CheckIntegral(L, idx, 0, char.MaxValue, "Char");
            return Unsafe.As<char, T>(ref v);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Vector2 v = CheckVector2(s, L, idx);
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 v = CheckVector3(s, L, idx);
            return Unsafe.As<Vector3, T>(ref v);
        }
        if (typeof(T) == typeof(Vector4))
        {
            Vector4 v = CheckVector4(s, L, idx);
            return Unsafe.As<Vector4, T>(ref v);
        }
        if (typeof(T) == typeof(Quaternion))
        {
            Quaternion v = CheckQuaternion(s, L, idx);
            return Unsafe.As<Quaternion, T>(ref v);
        }
        if (typeof(T) == typeof(Color))
        {
            Color v = CheckColor(s, L, idx);
            return Unsafe.As<Color, T>(ref v);
        }
        if (typeof(T) == typeof(Color32))
        {
            Color32 v = CheckColor32(s, L, idx);
            return Unsafe.As<Color32, T>(ref v);
        }
        if (typeof(T) == typeof(RectF))
        {
            RectF v = CheckRect(s, L, idx);
            return Unsafe.As<RectF, T>(ref v);
        }
        if (typeof(T) == typeof(string))
        {
            // With allowNil the result may be null even when T is declared as a non-nullable
            // string.
            string? v = CheckString(L, idx, allowNil);
            return Unsafe.As<string?, T>(ref v);
        }
        return Converter<T>.Check(s, L, idx, allowNil);
    }

    // ---- scalars ----

    /// <summary>A number (or a string convertible to one, as luaL_checknumber takes); NaN is refused.</summary>
    public static double CheckNumber(IntPtr L, int idx)
    {
        double d;
        // The native call returns 1 for a usable number and 0 for a value that is not of number
        // type; any other result is reported as NaN.
        int r = LuaNative.vyx_tonumber(L, idx, &d);
        if (r == 1) return d;
        // Only strings get the second attempt, so "12" reads as 12. A string that converts to NaN
        // drops through with r still 0 and is reported as a type mismatch rather than as NaN.
        if (r == 0 && lua_type(L, idx) == LUA_TSTRING && lua_isnumber(L, idx) != 0)
        {
            d = lua_tonumber(L, idx);
            if (!double.IsNaN(d)) return d;
        }
        throw r == 0 ? TypeError(L, idx, "number") : new LuaArgumentException(idx, "number expected, got NaN");
    }

    public static float CheckFloat(IntPtr L, int idx)
    {
        double d = CheckNumber(L, idx);
        // Without this test a finite 1e39 would silently turn into infinity in the cast.
        // Infinities that the script passes itself are let through, and excess precision is
        // rounded away.
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue)
            throw new LuaArgumentException(idx, $"number {d:R} out of range for Single");
        return (float)d;
    }

    /// <summary>A number truncated toward zero and checked against [min, max].</summary>
    public static double CheckIntegral(IntPtr L, int idx, double min, double max, string typeName)
    {
        // Truncating before the comparison decides the edges: for a byte, 255.9 passes as 255 and
        // -0.5 passes as 0, while 256 throws. Infinities fail the comparison. The message reads
        // the number again to show it untruncated.
        double d = Math.Truncate(CheckNumber(L, idx));
        if (!(d >= min && d <= max))
            throw new LuaArgumentException(idx, $"number {lua_tonumber(L, idx):R} out of range for {typeName}");
        return d;
    }

    public static long CheckInt64(IntPtr L, int idx)
    {
        double d = Math.Truncate(CheckNumber(L, idx));
        // The bounds are -2^63, which is included, and 2^63, which is not, since it is one more
        // than long.MaxValue. The largest double accepted is 9223372036854774784.
        if (!(d >= -9.2233720368547758E18 && d < 9.2233720368547758E18))
            throw new LuaArgumentException(idx, $"number {lua_tonumber(L, idx):R} out of range for Int64");
        return (long)d;
    }

    public static ulong CheckUInt64(IntPtr L, int idx)
    {
        double d = Math.Truncate(CheckNumber(L, idx));
        // The upper bound is 2^64 and is excluded, because casting it would overflow. -0.5 has
        // already been truncated to zero and passes; -1 throws.
        if (!(d >= 0 && d < 1.8446744073709552E19))
            throw new LuaArgumentException(idx, $"number {lua_tonumber(L, idx):R} out of range for UInt64");
        return (ulong)d;
    }

    public static bool CheckBoolean(IntPtr L, int idx)
    {
        // Lua truthiness is not applied: lua_toboolean alone would accept any value, reading nil
        // as false and 0 as true.
        if (lua_type(L, idx) != LUA_TBOOLEAN) throw TypeError(L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    public static string? CheckString(IntPtr L, int idx, bool allowNil)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return lua_tostringvalue(L, idx);
        // LUA_TNONE lies below LUA_TNIL, so this covers a missing argument as well as an explicit
        // nil. Numbers are refused, not converted.
        if (t <= LUA_TNIL && allowNil) return null;
        throw TypeError(L, idx, "string");
    }

    public static byte[]? CheckBytes(IntPtr L, int idx, bool allowNil)
    {
        int t = lua_type(L, idx);
        // ToArray copies the bytes, so the result stays valid after Lua collects the string.
        if (t == LUA_TSTRING) return lua_tobytes(L, idx).ToArray();
        if (t <= LUA_TNIL && allowNil) return null;
        throw TypeError(L, idx, "string");
    }

    // ---- value types ----

    private static void ReadValue(LuaState s, IntPtr L, int idx, int type, int kind, int n, float* f, string name)
    {
        // The type picks the reader function of the state, the kind picks the field names, and f
        // must have room for n floats. A negative result encodes the offending field as -(index +
        // 1): -3 with kind 0 gives index 2, reported as 'z'.
        int r = LuaNative.vyx_tovalue(L, idx, kind, n, f, s.ValueReader(type));
        if (r == 1) return;
        if (r == 0) throw TypeError(L, idx, name);
        throw new LuaArgumentException(idx, $"{name} expected, field '{FieldName(kind, -r - 1)}' is not a number");
    }

    private static string FieldName(int kind, int i) => kind switch
    {
        0 => "xyzw"[i].ToString(),
        1 => "rgba"[i].ToString(),
        _ => i switch { 0 => "x", 1 => "y", 2 => "width", _ => "height" },
    };

    public static Vector2 CheckVector2(LuaState s, IntPtr L, int idx)
    {
        // The buffer length and the n passed on must agree, since native code writes through the
        // pointer.
        float* f = stackalloc float[2];
        ReadValue(s, L, idx, 0, 0, 2, f, "Vector2");
        return new Vector2(f[0], f[1]);
    }

    public static Vector3 CheckVector3(LuaState s, IntPtr L, int idx)
    {
        float* f = stackalloc float[3];
        ReadValue(s, L, idx, 1, 0, 3, f, "Vector3");
        return new Vector3(f[0], f[1], f[2]);
    }

    public static Vector4 CheckVector4(LuaState s, IntPtr L, int idx)
    {
        float* f = stackalloc float[4];
        ReadValue(s, L, idx, 2, 0, 4, f, "Vector4");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static Quaternion CheckQuaternion(LuaState s, IntPtr L, int idx)
    {
        float* f = stackalloc float[4];
        // Differs from Vector4 only in the type number and name; the components are taken as
        // given, without normalizing.
        ReadValue(s, L, idx, 3, 0, 4, f, "Quaternion");
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static Color CheckColor(LuaState s, IntPtr L, int idx)
    {
        float* f = stackalloc float[4];
        int reader = s.ValueReader(4);
        int r = LuaNative.vyx_tovalue(L, idx, 1, 4, f, reader);
        // -4 decodes to index 3, the alpha field. For { r = 1, g = 0.5, b = 0 } the first read
        // gives -4, the second reads three fields and succeeds, and alpha becomes 1.
        if (r == -4)
        {
            // alpha may be left out
            r = LuaNative.vyx_tovalue(L, idx, 1, 3, f, reader);
            f[3] = 1f;
        }
        // Reached with a failed read; ReadValue repeats it to throw the matching exception.
        if (r != 1) ReadValue(s, L, idx, 4, 1, 4, f, "Color");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public static Color32 CheckColor32(LuaState s, IntPtr L, int idx)
    {
        float* f = stackalloc float[4];
        ReadValue(s, L, idx, 5, 1, 4, f, "Color32");
        for (int i = 0; i < 4; i++)
        {
            // Checked before the fraction is dropped, unlike the integer types: 127.9 becomes 127,
            // but 255.5 and -0.5 throw. The negated form also refuses NaN. Alpha is required here.
            if (!(f[i] >= 0 && f[i] <= 255))
                throw new LuaArgumentException(idx, $"Color32 field '{FieldName(1, i)}' out of range 0..255");
        }
        return new Color32((byte)f[0], (byte)f[1], (byte)f[2], (byte)f[3]);
    }

    public static RectF CheckRect(LuaState s, IntPtr L, int idx)
    {
        float* f = stackalloc float[4];
        ReadValue(s, L, idx, 6, 2, 4, f, "Rect");
        return new RectF(f[0], f[1], f[2], f[3]);
    }

    // ---- errors ----

    public static LuaArgumentException TypeError(IntPtr L, int idx, string expected) => LuaArgumentException.Mismatch(idx, expected);

    /// <summary>Script-facing type name of the value at idx (class name for handles).</summary>
    public static string TypeNameAt(LuaState? s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Userdata that is not a handle falls through to the plain Lua type name, as does
        // everything when s is null.
        if (t == LUA_TUSERDATA && s is not null && s.TryGetHandle(L, idx, out object? o))
            return o is null ? "destroyed object" : s.Classes.LuaNameOf(o.GetType());
        if ((t == LUA_TTABLE || t == LUA_TCDATA) && s is not null && s.ValueTypeNameAt(L, idx) is { } vt)
            return vt;
        return lua_typename(t);
    }
}
