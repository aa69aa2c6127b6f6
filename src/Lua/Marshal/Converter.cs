/*
 * Supplies the two delegates that push a T onto the Lua stack and read one back. The first use of
 * Converter<T> runs its static constructor, which calls ConverterFactory.Create; there Pick
 * chooses a push and a check method from the shape of the type, and reflection closes and binds
 * them, so later conversions cost a delegate call and no lookup. Enums are converted here, while
 * nullables and collections hand their contents back to LuaMarshal, and structs, delegates and
 * other objects go to LuaState. Tests of the form lua_type <= LUA_TNIL take in both nil and a
 * missing argument.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// Conversion of T for the kinds <see cref="LuaMarshal.Push{T}"/> does not handle inline, chosen once
/// per type: enums (numbers, or names when reading), nullables, byte arrays (strings), arrays, lists
/// and string-keyed dictionaries (tables, copied), references, delegates, object (by runtime type),
/// and every other type as a handle.
/// </summary>
internal static class Converter<T>
{
    public delegate void PushFn(LuaState s, IntPtr L, T value);

    /// <summary>
    /// allowNil lets nil or a missing argument come back as null; the enum, nullable and struct
    /// readers do not consult it.
    /// </summary>
    public delegate T CheckFn(LuaState s, IntPtr L, int idx, bool allowNil);

    public static readonly PushFn Push;
    public static readonly CheckFn Check;

    /// <summary>
    /// The runtime runs this once per T, so the fields need no lock. If Create throws, each later
    /// use of the same Converter&lt;T&gt; fails with TypeInitializationException, without a second
    /// attempt.
    /// </summary>
    static Converter()
    {
        (Delegate push, Delegate check) = ConverterFactory.Create(typeof(T));
        Push = (PushFn)push;
        Check = (CheckFn)check;
    }
}

/// <summary>
/// The conversion methods are private and reached by name through reflection, so a search for
/// direct callers finds only the nameof expressions in Pick.
/// </summary>
internal static class ConverterFactory
{
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    public static (Delegate Push, Delegate Check) Create(Type t)
    {
        // A delegate nested in a generic class carries the outer type parameter, so closing it
        // over t gives exactly Converter<t>.PushFn, which the casts in the static constructor rely
        // on.
        Type pushType = typeof(Converter<>.PushFn).MakeGenericType(t);
        Type checkType = typeof(Converter<>.CheckFn).MakeGenericType(t);
        (string push, string check, Type[] args) = Pick(t);
        // GetMethod by bare name throws AmbiguousMatchException when the name is overloaded, so
        // each method named in Pick must stay the only one of its name in this class.
        MethodInfo p = typeof(ConverterFactory).GetMethod(push, Static)!;
        MethodInfo c = typeof(ConverterFactory).GetMethod(check, Static)!;
        if (p.IsGenericMethodDefinition) p = p.MakeGenericMethod(args);
        // Tested apart from the push method because a pair can be mixed: for LuaTable, PushRef is
        // generic and CheckTable is not.
        if (c.IsGenericMethodDefinition) c = c.MakeGenericMethod(args);
        return (p.CreateDelegate(pushType), c.CreateDelegate(checkType));
    }

    /// <summary>
    /// The order of the tests matters, as the first match wins. Enums and nullables are value types
    /// and must come before the IsValueType line, byte[] must precede the general array case to
    /// travel as a string, and the Lua references and delegates must be taken before the final
    /// fallback treats them as plain handles. Args holds the type arguments in the order the chosen
    /// generic methods declare them.
    /// </summary>
    private static (string Push, string Check, Type[] Args) Pick(Type t)
    {
        if (t.IsEnum) return (nameof(PushEnum), nameof(CheckEnum), [t]);
        if (Nullable.GetUnderlyingType(t) is { } u) return (nameof(PushNullable), nameof(CheckNullable), [u]);
        if (t == typeof(byte[])) return (nameof(PushBytes), nameof(CheckBytes), []);
        if (t == typeof(object)) return (nameof(PushObjectAny), nameof(CheckObjectAny), []);
        if (t == typeof(LuaTable)) return (nameof(PushRef), nameof(CheckTable), [t]);
        if (t == typeof(LuaFunction)) return (nameof(PushRef), nameof(CheckFunction), [t]);
        if (t == typeof(LuaRef)) return (nameof(PushRef), nameof(CheckAnyRef), [t]);
        if (typeof(Delegate).IsAssignableFrom(t)) return (nameof(PushDelegateT), nameof(CheckDelegate), [t]);
        // Only one-dimensional arrays are copied to tables; int[,] passes on to the handle case.
        if (t.IsArray && t.GetArrayRank() == 1) return (nameof(PushArray), nameof(CheckArray), [t.GetElementType()!]);
        if (t.IsGenericType)
        {
            Type g = t.GetGenericTypeDefinition();
            Type[] a = t.GetGenericArguments();
            // Compares exact generic definitions, so HashSet<int> or a class derived from
            // List<int> becomes a handle. CheckList builds a List<TE>, and each type listed here
            // must be able to hold one.
            if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(ICollection<>)
                || g == typeof(IReadOnlyCollection<>) || g == typeof(IEnumerable<>))
                return (nameof(PushEnumerable), nameof(CheckList), [t, a[0]]);
            if ((g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>)) && a[0] == typeof(string))
                return (nameof(PushDictionary), nameof(CheckDictionary), [t, a[1]]);
        }
        if (t.IsValueType) return (nameof(PushBoxed), nameof(CheckBoxed), [t]);
        return (nameof(PushHandle), nameof(CheckHandle), [t]);
    }

    // enums: the number of the underlying value; names accepted when reading
    private static void PushEnum<TE>(LuaState s, IntPtr L, TE v)
        where TE : struct, Enum => lua_pushnumber(L, EnumToDouble(v));

    /// <summary>
    /// Reinterprets the enum's bytes at its own width, with no boxing. Signedness has to be right:
    /// an sbyte-based value of -1 is stored as 0xFF and would read as 255 through byte. Above 2^53
    /// a double cannot hold every integer, so 9007199254740993 arrives as 9007199254740992.
    /// </summary>
    internal static double EnumToDouble<TE>(TE v)
        where TE : struct, Enum
    {
        return Unsafe.SizeOf<TE>() switch
        {
            1 => Signed<TE>() ? Unsafe.As<TE, sbyte>(ref v) : Unsafe.As<TE, byte>(ref v),
            2 => Signed<TE>() ? Unsafe.As<TE, short>(ref v) : Unsafe.As<TE, ushort>(ref v),
            4 => Signed<TE>() ? Unsafe.As<TE, int>(ref v) : Unsafe.As<TE, uint>(ref v),
            _ => Signed<TE>() ? Unsafe.As<TE, long>(ref v) : Unsafe.As<TE, ulong>(ref v),
        };
    }

    private static bool Signed<TE>() => EnumInfo<TE>.Signed;

    private static class EnumInfo<TE>
    {
        public static readonly bool Signed = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TE))) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
        /// <summary>
        /// Bounds are doubles that can be cast back without overflow. long.MaxValue would round up
        /// to 2^63, which no long can hold, so the upper bound is the next double below it, 2^63 -
        /// 1024; for ulong it is likewise 2^64 - 2048.
        /// </summary>
        public static readonly (double Min, double Max) Range = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TE))) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.Int64 => (-9.2233720368547758E18, 9.2233720368547748E18),
            _ => (0, 1.8446744073709550E19),
        };
    }

    private static TE CheckEnum<TE>(LuaState s, IntPtr L, int idx, bool allowNil)
        where TE : struct, Enum
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string name = lua_tostringvalue(L, idx)!;
            // Names are case-sensitive. Enum.TryParse also accepts numbers as text, so the first
            // character is tested to turn away "3" or "-1". An empty string fails the parse, so
            // name[0] is not reached for it.
            if (Enum.TryParse(name, false, out TE parsed) && !char.IsAsciiDigit(name[0]) && name[0] != '-') return parsed;
            throw new LuaArgumentException(idx, $"'{name}' is not a name of {s.Classes.LuaNameOf(typeof(TE))}");
        }
        (double min, double max) = EnumInfo<TE>.Range;
        double d = LuaMarshal.CheckIntegral(L, idx, min, max, s.Classes.LuaNameOf(typeof(TE)));
        TE result = default;
        // The casts depend on d lying within Range. A signed value goes through the signed type
        // first, since converting a negative double straight to an unsigned type has no defined
        // result: -1 becomes (sbyte)-1, then the byte 0xFF, which is the enum's stored form.
        switch (Unsafe.SizeOf<TE>())
        {
            case 1: Unsafe.As<TE, byte>(ref result) = Signed<TE>() ? (byte)(sbyte)d : (byte)d; break;
            case 2: Unsafe.As<TE, ushort>(ref result) = Signed<TE>() ? (ushort)(short)d : (ushort)d; break;
            case 4: Unsafe.As<TE, uint>(ref result) = Signed<TE>() ? (uint)(int)d : (uint)d; break;
            default: Unsafe.As<TE, ulong>(ref result) = Signed<TE>() ? (ulong)(long)d : (ulong)d; break;
        }
        return result;
    }

    private static void PushNullable<TU>(LuaState s, IntPtr L, TU? v)
        where TU : struct
    {
        if (v.HasValue) LuaMarshal.Push(s, L, v.GetValueOrDefault());
        else lua_pushnil(L);
    }

    /// <summary>
    /// Nil is a legal value of TU?, whatever allowNil says; once it is ruled out, the inner check
    /// runs with nil disallowed.
    /// </summary>
    private static TU? CheckNullable<TU>(LuaState s, IntPtr L, int idx, bool allowNil)
        where TU : struct => lua_type(L, idx) <= LUA_TNIL ? null : LuaMarshal.Check<TU>(s, L, idx, false);

    private static void PushBytes(LuaState s, IntPtr L, byte[]? v) => LuaMarshal.PushBytes(L, v);

    private static byte[]? CheckBytes(LuaState s, IntPtr L, int idx, bool allowNil) => LuaMarshal.CheckBytes(L, idx, allowNil);

    private static void PushObjectAny(LuaState s, IntPtr L, object? v) => LuaMarshal.PushAny(s, L, v);

    private static object? CheckObjectAny(LuaState s, IntPtr L, int idx, bool allowNil)
    {
        if (!allowNil && lua_type(L, idx) <= LUA_TNIL) throw LuaMarshal.TypeError(L, idx, "value");
        return LuaMarshal.ToAny(s, L, idx);
    }

    /// <summary>
    /// A reference is valid only in the state that created it, so one from another state is refused
    /// before anything is pushed.
    /// </summary>
    private static void PushRef<TR>(LuaState s, IntPtr L, TR? v)
        where TR : LuaRef
    {
        if (v is null) lua_pushnil(L);
        else if (v.State != s) throw new LuaScriptError("a Lua reference of another state cannot be passed");
        else v.Push(L);
    }

    private static LuaTable? CheckTable(LuaState s, IntPtr L, int idx, bool allowNil)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) return new LuaTable(s, LuaRef.RefAt(L, idx));
        if (t <= LUA_TNIL && allowNil) return null;
        throw LuaMarshal.TypeError(L, idx, "table");
    }

    private static LuaFunction? CheckFunction(LuaState s, IntPtr L, int idx, bool allowNil)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return new LuaFunction(s, LuaRef.RefAt(L, idx));
        if (t <= LUA_TNIL && allowNil) return null;
        throw LuaMarshal.TypeError(L, idx, "function");
    }

    /// <summary>
    /// Takes any non-nil value. Unlike ToAny it keeps numbers, strings and booleans as references
    /// too, and uses the derived wrapper for tables and functions so callers can test for it.
    /// </summary>
    private static LuaRef? CheckAnyRef(LuaState s, IntPtr L, int idx, bool allowNil)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) return new LuaTable(s, LuaRef.RefAt(L, idx));
        if (t == LUA_TFUNCTION) return new LuaFunction(s, LuaRef.RefAt(L, idx));
        if (t <= LUA_TNIL)
            return allowNil ? null : throw LuaMarshal.TypeError(L, idx, "value");
        return new LuaRef(s, LuaRef.RefAt(L, idx));
    }

    private static void PushDelegateT<TD>(LuaState s, IntPtr L, TD? v)
        where TD : Delegate => s.PushDelegate(L, v);

    private static TD? CheckDelegate<TD>(LuaState s, IntPtr L, int idx, bool allowNil)
        where TD : Delegate => (TD?)s.CheckDelegate(L, idx, typeof(TD), allowNil);

    private static void PushArray<TE>(LuaState s, IntPtr L, TE[]? v) => LuaMarshal.PushList<TE>(s, L, v);

    private static TE[]? CheckArray<TE>(LuaState s, IntPtr L, int idx, bool allowNil)
    {
        if (allowNil && lua_type(L, idx) <= LUA_TNIL) return null;
        return LuaMarshal.ReadArray<TE>(s, L, idx);
    }

    /// <summary>
    /// PushList needs a count and an index, so a sequence without IReadOnlyList is first copied to
    /// a list, which enumerates it to its end.
    /// </summary>
    private static void PushEnumerable<TC, TE>(LuaState s, IntPtr L, TC? v)
        where TC : IEnumerable<TE>
    {
        if (v is null) lua_pushnil(L);
        else if (v is IReadOnlyList<TE> list) LuaMarshal.PushList(s, L, list);
        else LuaMarshal.PushList<TE>(s, L, v.ToList());
    }

    private static TC? CheckList<TC, TE>(LuaState s, IntPtr L, int idx, bool allowNil)
        where TC : IEnumerable<TE>
    {
        if (allowNil && lua_type(L, idx) <= LUA_TNIL) return default;
        // The detour through object is needed because C# has no direct cast from List<TE> to an
        // unconstrained-enough TC; it succeeds for the types Pick admits.
        object list = new List<TE>(LuaMarshal.ReadArray<TE>(s, L, idx));
        return (TC)list;
    }

    private static void PushDictionary<TC, TV>(LuaState s, IntPtr L, TC? v)
        where TC : IEnumerable<KeyValuePair<string, TV>> => LuaMarshal.PushDictionary<TV>(s, L, v);

    private static TC? CheckDictionary<TC, TV>(LuaState s, IntPtr L, int idx, bool allowNil)
        where TC : IEnumerable<KeyValuePair<string, TV>>
    {
        if (allowNil && lua_type(L, idx) <= LUA_TNIL) return default;
        object dict = LuaMarshal.ReadDictionary<TV>(s, L, idx);
        return (TC)dict;
    }

    /// <summary>
    /// The struct is passed by value, so what Lua receives is a copy and later changes do not reach
    /// the caller's variable.
    /// </summary>
    private static void PushBoxed<TS>(LuaState s, IntPtr L, TS v)
        where TS : struct => s.PushObject(L, v);

    /// <summary>
    /// Passes false whatever allowNil says: a struct has no null, and unboxing one would throw
    /// NullReferenceException.
    /// </summary>
    private static TS CheckBoxed<TS>(LuaState s, IntPtr L, int idx, bool allowNil)
        where TS : struct => (TS)s.CheckObject(L, idx, typeof(TS), false)!;

    private static void PushHandle<TH>(LuaState s, IntPtr L, TH? v)
        where TH : class => s.PushObject(L, v);

    private static TH? CheckHandle<TH>(LuaState s, IntPtr L, int idx, bool allowNil)
        where TH : class => s.CheckObject<TH>(L, idx, allowNil);
}
