/*
 * Decides, for each call from Lua, which of several bound functions sharing one name runs. The
 * constructors turn members read by reflection, or entries of a generated plan, into Candidate
 * objects and sort them once; Invoke then walks that fixed order and calls the first candidate
 * whose count range and type tests both pass. argBase is the stack index where counting starts: 1
 * for methods and New, 2 for a call on the class table, which itself sits at index 1. Instance
 * candidates count self among the values, so it is part of Min and Max but not of Params.
 */
using System.Reflection;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua;

/// <summary>
/// Overloads of one bound name, chosen per call by argument count and Lua types: the first candidate
/// (fewest parameters, then most specific types) whose parameters all accept the given values.
/// </summary>
internal sealed class OverloadSet
{
    private readonly Candidate[] candidates;
    private readonly int argBase;
    private readonly string name;

    public OverloadSet(string name, IEnumerable<(MethodBase Method, LuaBoundFunction Fn)> members, int argBase)
        : this(name, members.Select(m => new Candidate(m.Method, m.Fn)), argBase)
    {
    }

    /// <summary>Overloads described by the binding generator: candidates[i] is bound by fns[i].</summary>
    public OverloadSet(string name, List<PlanCandidate> candidates, List<LuaBoundFunction> fns, int argBase)
        : this(name, Planned(candidates, fns), argBase)
    {
    }

    private static List<Candidate> Planned(List<PlanCandidate> candidates, List<LuaBoundFunction> fns)
    {
        var list = new List<Candidate>(candidates.Count);
        for (int i = 0; i < candidates.Count; i++) list.Add(new Candidate(candidates[i], fns[i]));
        return list;
    }

    private OverloadSet(string name, IEnumerable<Candidate> members, int argBase)
    {
        this.name = name;
        this.argBase = argBase;
        // fewest parameters first, then most specific; equal ones keep their order (an insertion sort: stable,
        // and no generic sorting code to compile at start)
        var sorted = new List<Candidate>();
        foreach (Candidate c in members)
        {
            int at = sorted.Count;
            while (at > 0 && Before(c, sorted[at - 1])) at--;
            sorted.Insert(at, c);
        }
        candidates = sorted.ToArray();
    }

    /// <summary>
    /// Strict comparisons put equal candidates in neither order, which keeps the sort stable.
    /// Foo(string) has specificity 3 and Foo(object) 0, so a string argument reaches Foo(string)
    /// first even if Foo(object) was listed first. Self is not in Params, so an instance Foo(int)
    /// is tried before a static Foo(T, int).
    /// </summary>
    private static bool Before(Candidate a, Candidate b) =>
        a.Params.Length < b.Params.Length || a.Params.Length == b.Params.Length && a.Specificity > b.Specificity;

    /// <summary>The candidates in the order they are tried (for comparing two ways of binding).</summary>
    internal IEnumerable<string> Describe() =>
        candidates.Select(c => $"{c.Min}-{c.Max} s{c.Specificity} self={c.SelfType} ({string.Join(",", c.Params.Select(p => p.Type + (p.AllowNil ? "?" : "")))}) fn={c.Fn.Method.DeclaringType}.{c.Fn.Method.Name}#{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Fn)}");

    public int Invoke(LuaState s, IntPtr L)
    {
        int n = lua_gettop(L) - argBase + 1;
        foreach (Candidate c in candidates)
        {
            if (n < c.Min || n > c.Max) continue;
            if (!c.Accepts(s, L, argBase, n)) continue;
            try
            {
                // The first match is final: an exception from it leaves Invoke, and later
                // candidates are not tried.
                return c.Fn(s, L);
            }
            catch (LuaArgumentException e)
            {
                // argument numbers in the message count from the first argument after self (or the class table)
                e.ArgumentOffset ??= argBase - 1 + (c.HasSelf ? 1 : 0);
                throw;
            }
        }
        var got = new List<string>();
        for (int i = argBase; i < argBase + n; i++) got.Add(LuaMarshal.TypeNameAt(s, L, i));
        throw new LuaScriptError($"no overload of '{name}' takes ({string.Join(", ", got)})");
    }

    private sealed class Candidate
    {
        public readonly (Type Type, bool AllowNil)[] Params;
        public readonly LuaBoundFunction Fn;
        public readonly int Min;
        public readonly int Max;
        public readonly int Specificity;
        private readonly bool hasSelf;

        public bool HasSelf => hasSelf;
        private readonly Type? selfType;

        public Type? SelfType => selfType;

        public Candidate(PlanCandidate c, LuaBoundFunction fn)
        {
            Fn = fn;
            hasSelf = c.Self is not null;
            selfType = c.Self;
            Params = new (Type, bool)[c.Parameters.Length];
            for (int i = 0; i < Params.Length; i++) Params[i] = (c.Parameters[i], c.AllowNil[i]);
            Min = c.Required + (hasSelf ? 1 : 0);
            // int.MaxValue doubles as the mark of a variadic candidate that Accepts looks for.
            Max = c.Variadic ? int.MaxValue : Params.Length + (hasSelf ? 1 : 0);
            foreach (Type t in c.Parameters) Specificity += Rank(t);
        }

        public Candidate(MethodBase m, LuaBoundFunction fn)
        {
            Fn = fn;
            hasSelf = m is MethodInfo { IsStatic: false };
            selfType = hasSelf ? m.DeclaringType : null;
            // Out parameters take no Lua value, so they count neither in Params nor in Min and
            // Max. An instance M(int a, string b = "", out int c) keeps two parameters, one of
            // them required, which with self gives Min 2 and Max 3.
            ParameterInfo[] ps = m.GetParameters().Where(p => !p.IsOut).ToArray();
            bool variadic = ps.Length > 0 && MemberCompiler.IsParams(ps[^1]);
            Params = ps.Select(p => (p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, MemberCompiler.AllowsNil(p))).ToArray();
            int required = ps.Count(p => !p.IsOptional && !p.HasDefaultValue && !MemberCompiler.IsParams(p));
            Min = required + (hasSelf ? 1 : 0);
            Max = variadic ? int.MaxValue : ps.Length + (hasSelf ? 1 : 0);
            Specificity = Params.Sum(p => Rank(p.Type));
        }

        /// <summary>
        /// Expects n to lie within Min and Max, which Invoke checks first. The loop ends when the
        /// values run out, so omitted optional parameters are not tested.
        /// </summary>
        public bool Accepts(LuaState s, IntPtr L, int first, int n)
        {
            int idx = first;
            if (hasSelf)
            {
                if (!OverloadSet.Accepts(s, L, idx, selfType!, false)) return false;
                idx++;
            }
            for (int i = 0; i < Params.Length && idx < first + n; i++, idx++)
            {
                (Type t, bool allowNil) = Params[i];
                // The remaining values of a variadic call are tested against the element type: for
                // (string, int[]) and the values "a", 1, 2, this step covers 1 and 2. An array
                // parameter of a non-variadic candidate goes to the ordinary test below and takes
                // a table.
                if (i == Params.Length - 1 && t.IsArray && Max == int.MaxValue)
                {
                    Type et = t.GetElementType()!;
                    for (; idx < first + n; idx++)
                        if (!OverloadSet.Accepts(s, L, idx, et, true)) return false;
                    return true;
                }
                if (!OverloadSet.Accepts(s, L, idx, t, allowNil)) return false;
            }
            return true;
        }

        /// <summary>
        /// Higher means more specific: object 0, an interface 1, a class directly under object 3
        /// and one more per further base, a value type 50.
        /// </summary>
        private static int Rank(Type t)
        {
            if (t == typeof(object)) return 0;
            if (t.IsInterface) return 1;
            if (t.IsClass)
            {
                int depth = 2;
                for (Type? b = t.BaseType; b is not null; b = b.BaseType) depth++;
                return depth;
            }
            return 50;
        }
    }

    /// <summary>Whether the value at idx can be read as t (type test only, nothing converted).</summary>
    public static bool Accepts(LuaState s, IntPtr L, int idx, Type t, bool allowNil)
    {
        int lt = lua_type(L, idx);
        Type? under = Nullable.GetUnderlyingType(t);
        // lua_type gives LUA_TNONE (-1) for an absent index, so that is treated like nil. int?
        // takes nil whatever allowNil says, int does not, and a reference type follows allowNil.
        if (lt <= LUA_TNIL) return under is not null || (!t.IsValueType && allowNil);
        t = under ?? t;
        if (t == typeof(object) || t == typeof(LuaRef)) return true;
        if (t.IsEnum) return lt == LUA_TNUMBER || lt == LUA_TSTRING;
        // lua_type reports "5" as a string, so it does not pass for an int, and f(int) and
        // f(string) stay apart.
        if (t.IsPrimitive) return t == typeof(bool) ? lt == LUA_TBOOLEAN : lt == LUA_TNUMBER;
        if (t == typeof(string) || t == typeof(byte[])) return lt == LUA_TSTRING;
        int vt = Array.IndexOf(ValueTypes, t);
        if (vt >= 0)
        {
            if (lt != LUA_TTABLE && lt != LUA_TCDATA) return false;
            // cdata must match vt exactly. A table for which ValueTypeAt is negative passes for
            // any entry of ValueTypes, so between a Vector2 and a Vector3 overload, which rank the
            // same, the one listed earlier wins.
            int actual = s.ValueTypeAt(L, idx);
            return actual == vt || (actual < 0 && lt == LUA_TTABLE);
        }
        if (t == typeof(LuaTable)) return lt == LUA_TTABLE;
        if (t == typeof(LuaFunction)) return lt == LUA_TFUNCTION;
        if (typeof(Delegate).IsAssignableFrom(t) && lt == LUA_TFUNCTION) return true;
        // A table is decided here: besides arrays, it needs one of these exact generic
        // definitions, so a class derived from List<T> does not take it.
        if (lt == LUA_TTABLE)
            return t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() is var g
                && (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>)
                    || g == typeof(ICollection<>) || g == typeof(IReadOnlyCollection<>)
                    || g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>));
        return lt == LUA_TUSERDATA && s.TryGetHandle(L, idx, out object? o) && o is not null && t.IsInstanceOfType(o);
    }

    /// <summary>
    /// Positions are compared with the numbers ValueTypeAt returns, so an entry cannot be moved or
    /// inserted here alone.
    /// </summary>
    private static readonly Type[] ValueTypes =
    [
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
        typeof(System.Numerics.Quaternion), typeof(Engine.Color), typeof(Engine.Color32), typeof(Engine.RectF),
    ];
}
