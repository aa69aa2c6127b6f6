using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VyxShell.Lua;

/// <summary>Call block of a bound call (see native/vyxlua.c): argument count, the leading number arguments, a number/boolean result.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct VyxArgs
{
    public const int Numbers = 4;

    public int Top;

    /// <summary>Bit i set: argument i+1 is a number (or a numeric string), read into <see cref="Num"/>[i].</summary>
    public int Nums;
    public double Ret;
    public fixed double Num[Numbers];

    /// <summary>A value-type result: its fields in <see cref="Num"/>, the pool (registry ref) and slot of the value to fill.</summary>
    public int ValuePool;
    public int ValueCount;
    public int ValueSlot;
    private readonly int pad;
}

/// <summary>
/// Argument reads and results of compiled bindings with as few API calls as possible (each costs a few
/// nanoseconds): the argument count comes with the call block, a number takes one lua_tonumber (the type
/// is only looked at when that gives 0 or NaN), a number or boolean result is pushed by the native side.
/// Like luaL_checknumber, strings convertible to numbers are accepted as numbers.
/// </summary>
public static unsafe class LuaArgs
{
    public const int ReturnNumberCode = -3;
    public const int ReturnBooleanCode = -4;
    public const int ReturnValueCode = -5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr args, IntPtr L) => args != IntPtr.Zero ? ((VyxArgs*)args)->Top : LuaApi.lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(IntPtr args, IntPtr L, int idx)
    {
        if (args != IntPtr.Zero && (uint)(idx - 1) < VyxArgs.Numbers && (((VyxArgs*)args)->Nums & (1 << (idx - 1))) != 0)
        {
            double n = ((VyxArgs*)args)->Num[idx - 1];
            if (!double.IsNaN(n)) return n;
        }
        double d = LuaApi.lua_tonumber(L, idx);
        if (d != 0 && !double.IsNaN(d)) return d;
        return LuaMarshal.CheckNumber(L, idx); // zero, NaN or not a number: the precise check
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Boolean(IntPtr args, IntPtr L, int idx) => LuaMarshal.CheckBoolean(L, idx);

    public static float Float(IntPtr args, IntPtr L, int idx)
    {
        double d = Number(args, L, idx);
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue)
            throw new LuaArgumentException(idx, $"number {d:R} out of range for Single");
        return (float)d;
    }

    public static double Integral(IntPtr args, IntPtr L, int idx, double min, double max, string typeName)
    {
        double n = Number(args, L, idx);
        double d = Math.Truncate(n);
        if (!(d >= min && d <= max))
            throw new LuaArgumentException(idx, $"number {n:R} out of range for {typeName}");
        return d;
    }

    /// <summary>Number result: stored for the native side to push; returns the code the binding returns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReturnNumber(IntPtr args, IntPtr L, double v)
    {
        if (args == IntPtr.Zero)
        {
            LuaApi.lua_pushnumber(L, v);
            return 1;
        }
        ((VyxArgs*)args)->Ret = v;
        return ReturnNumberCode;
    }

    /// <summary>
    /// A vector, quaternion, colour or rect result: its fields stored for the native side, which makes the
    /// value once the managed frame is gone; returns the code the binding returns. Other types are pushed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReturnValue<T>(LuaState s, IntPtr args, IntPtr L, T v)
    {
        if (args == IntPtr.Zero || !LuaState.IsValueType<T>() || !s.ValuePoolsWork)
        {
            LuaMarshal.Push(s, L, v);
            return 1;
        }
        var a = (VyxArgs*)args;
        int kind = LuaState.ValueFields(v, a->Num, out a->ValueCount);
        (a->ValuePool, a->ValueSlot) = s.TakePooled(L, kind);
        return ReturnValueCode;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReturnBoolean(IntPtr args, IntPtr L, bool v)
    {
        if (args == IntPtr.Zero)
        {
            LuaApi.lua_pushboolean(L, v ? 1 : 0);
            return 1;
        }
        ((VyxArgs*)args)->Ret = v ? 1 : 0;
        return ReturnBooleanCode;
    }
}
