using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace VyxShell.Lua;

/// <summary>
/// Wrappers written at build time by the binding generator, found by a key that describes the member as
/// the runtime sees it: kind, argument base, bound type, declaring type, name, parameter types with their
/// nil/optional/params flags. A member whose key is not here (or whose description differs in any way)
/// is compiled by <see cref="MemberCompiler"/> instead, so a stale or partial table costs time, never behaviour.
/// </summary>
public static class GeneratedBindings
{
    private static readonly Dictionary<string, LuaBoundFunction> Functions = new(StringComparer.Ordinal);
    private static readonly Dictionary<LuaBoundFunction, nint> Entries = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<string, Func<object, bool>> DestroyedReaders = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static int compiled;
    private static readonly List<string> Missed = [];
    [ThreadStatic] private static List<string>? collecting;
    private static readonly Dictionary<string, Action> Pending = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Action<GeneratedPlan>> PendingPlans = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Action<GeneratedPlan>> Describers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GeneratedPlan> Plans = new(StringComparer.Ordinal);
    private static readonly Dictionary<Assembly, ExportList> Exports = [];
    private static readonly Dictionary<Assembly, PendingExport> PendingExports = [];

    private sealed record PendingExport(Func<Type[]> Types, string?[] Names);

    /// <summary>Whether generated wrappers are used; off, every member is compiled at run time (for comparing the two paths).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>How many members were compiled at run time because no generated wrapper matched.</summary>
    public static int CompiledCount => Volatile.Read(ref compiled);

    /// <summary>Keys of the first members compiled at run time (for diagnostics).</summary>
    public static IReadOnlyList<string> MissedKeys
    {
        get
        {
            lock (Gate) return Missed.ToArray();
        }
    }

    /// <summary>
    /// Binds type afresh (no cache, its whole base chain) and returns the keys of the members that had
    /// no generated wrapper and were compiled: empty when the build covers the type.
    /// </summary>
    public static IReadOnlyList<string> Unmatched(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        List<string>? outer = collecting;
        collecting = [];
        try
        {
            TypeBinding.Uncached(type, null, ClassRegistry.DefaultName(type));
            return collecting;
        }
        finally
        {
            collecting = outer;
        }
    }

    /// <summary>
    /// Announces the wrappers of one bound type; register adds them (with <see cref="Add"/>) the first
    /// time a member of that type is looked up, so a process pays only for the types it binds.
    /// </summary>
    public static void AddType(string typeKey, Action register)
    {
        lock (Gate) Pending[typeKey] = register;
    }

    /// <summary>
    /// Announces the binding plan of one type (see <see cref="GeneratedPlan"/>); describe fills it the first time
    /// the type is bound.
    /// </summary>
    public static void AddPlan(string typeKey, Action<GeneratedPlan> describe)
    {
        lock (Gate) PendingPlans[typeKey] = describe;
    }

    /// <summary>The types of an assembly marked for export (loaded when first asked for) and their Lua names, as the build listed them.</summary>
    public static void AddExports(Assembly assembly, Func<Type[]> types, string?[] names)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(names);
        lock (Gate) PendingExports[assembly] = new PendingExport(types, names);
    }

    /// <summary>
    /// The exported types of an assembly in the order reflection lists them (type definition order), or null
    /// when the build wrote no list (or lists are off with the plans).
    /// </summary>
    internal static ExportList? ExportsOf(Assembly assembly)
    {
        if (!Enabled || !PlansEnabled) return null;
        lock (Gate)
        {
            if (Exports.TryGetValue(assembly, out ExportList? list)) return list;
            if (!PendingExports.Remove(assembly, out PendingExport? pending)) return null;
            Type[] types = pending.Types();
            if (types.Length != pending.Names.Length) throw new InvalidOperationException($"The export list of {assembly.GetName().Name} has {types.Length} types and {pending.Names.Length} names.");
            return Exports[assembly] = new ExportList(types, pending.Names);
        }
    }

    internal sealed class ExportList(Type[] types, string?[] names)
    {
        public Type[] Types { get; } = types;

        public string?[] Names { get; } = names;
    }

    /// <summary>Whether types with a generated plan are bound from it; off, their members are read by reflection (for comparing the two paths).</summary>
    public static bool PlansEnabled { get; set; } = true;

    /// <summary>The plan of type described for a chain cut at level cut (members above it only as far as binding reads them), or null.</summary>
    internal static GeneratedPlan? PlanOf(Type type, int cut)
    {
        if (!Enabled || !PlansEnabled) return null;
        string key = TypeKey(type);
        lock (Gate)
        {
            if (!Describers.TryGetValue(key, out Action<GeneratedPlan>? describe))
            {
                if (!PendingPlans.Remove(key, out describe)) return null;
                Describers[key] = describe;
            }
            string planKey = cut == int.MaxValue ? key : key + "#" + cut.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Plans.TryGetValue(planKey, out GeneratedPlan? plan))
            {
                plan = new GeneratedPlan(cut);
                describe(plan);
                Plans[planKey] = plan;
            }
            return plan.Type == type ? plan : null;
        }
    }

    /// <summary>
    /// Where binding type from its generated plan differs from binding it by reflection, with stopAt as the
    /// registered base: entries of each member list in order, with the functions they bind. Empty when they
    /// agree; "no plan" when the build wrote none for the type.
    /// </summary>
    public static IReadOnlyList<string> PlanDifferences(Type type, Type? stopAt = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        string name = ClassRegistry.DefaultName(type);
        TypeBinding? planned = TypeBinding.Planned(type, stopAt, name);
        if (planned is null) return [$"{type}: no plan"];
        return TypeBinding.Compare(planned, TypeBinding.Uncached(type, stopAt, name));
    }

    public static void Add(string key, LuaBoundFunction fn, nint entry)
    {
        lock (Gate)
        {
            Functions[key] = fn;
            if (entry != 0) Entries[fn] = entry;
        }
    }

    public static void Add(string key, LuaBoundFunction fn)
    {
        lock (Gate) Functions[key] = fn;
    }

    /// <summary>
    /// A wrapper with its own native entry: the native side calls entry(L, id, callBlock) directly for a
    /// function bound alone, without the shared dispatcher and the delegate. The entry does what the
    /// dispatcher does (see <see cref="LuaBindingSupport.Enter"/>).
    /// </summary>
    public static unsafe void Add(string key, LuaBoundFunction fn, delegate* unmanaged[Cdecl]<IntPtr, nint, IntPtr, int> entry)
    {
        lock (Gate)
        {
            Functions[key] = fn;
            Entries[fn] = (nint)entry;
        }
    }

    internal static nint EntryOf(LuaBoundFunction fn)
    {
        lock (Gate) return Entries.TryGetValue(fn, out nint entry) ? entry : 0;
    }

    public static void AddDestroyed(string key, Func<object, bool> read)
    {
        lock (Gate) DestroyedReaders[key] = read;
    }

    internal static LuaBoundFunction Method(MethodBase m, Type owner, int argBase) =>
        Find($"M|{argBase}|{TypeKey(owner)}|{TypeKey(m.DeclaringType!)}.{(m is ConstructorInfo ? ".ctor" : m.Name)}({Parameters(m)})")
        ?? MemberCompiler.CompileMethod(m, owner, argBase);

    internal static LuaBoundFunction StructDefault(Type owner, int argBase) =>
        Find($"D|{argBase}|{TypeKey(owner)}") ?? MemberCompiler.CompileStructDefault(owner, argBase);

    internal static LuaBoundFunction Getter(MemberInfo member, Type owner) =>
        Find($"G|{TypeKey(owner)}|{TypeKey(member.DeclaringType!)}.{member.Name}") ?? MemberCompiler.CompileGetter(member, owner);

    internal static LuaBoundFunction Setter(MemberInfo member, Type owner)
    {
        (Type type, bool allowNil) = member switch
        {
            FieldInfo f => (f.FieldType, MemberCompiler.AllowsNil(f)),
            PropertyInfo p => (p.PropertyType, MemberCompiler.AllowsNil(p)),
            _ => throw new NotSupportedException(),
        };
        return Find($"S|{TypeKey(owner)}|{TypeKey(member.DeclaringType!)}.{member.Name}:{TypeKey(type)}{(allowNil ? "?" : "")}")
            ?? MemberCompiler.CompileSetter(member, owner);
    }

    internal static LuaBoundFunction Indexer(PropertyInfo indexer, Type owner, bool set)
    {
        string key = $"{TypeKey(owner)}|{TypeKey(indexer.DeclaringType!)}[{TypeKey(indexer.GetIndexParameters()[0].ParameterType)}]";
        return (set ? Find($"J|{key}:{TypeKey(indexer.PropertyType)}{(MemberCompiler.AllowsNil(indexer) ? "?" : "")}") : Find("I|" + key))
            ?? MemberCompiler.CompileIndexer(indexer, owner, set);
    }

    internal static Func<object, bool>? Destroyed(PropertyInfo p, Type owner)
    {
        if (!Enabled) return null;
        string ownerKey = TypeKey(owner);
        lock (Gate)
        {
            Load(ownerKey);
            return DestroyedReaders.GetValueOrDefault($"X|{ownerKey}|{TypeKey(p.DeclaringType!)}");
        }
    }

    private static LuaBoundFunction? Find(string key)
    {
        if (Enabled)
        {
            lock (Gate)
            {
                // the bound type's key: third field of method and default-constructor keys, second of the others
                string[] parts = key.Split('|', 4);
                Load(key[0] is 'M' or 'D' ? parts[2] : parts[1]);
                if (Functions.TryGetValue(key, out LuaBoundFunction? fn)) return fn;
            }
        }
        Interlocked.Increment(ref compiled);
        collecting?.Add(key);
        lock (Gate)
        {
            if (Missed.Count < 64) Missed.Add(key);
        }
        return null;
    }

    // under Gate
    private static void Load(string ownerKey)
    {
        if (Pending.Remove(ownerKey, out Action? register)) register();
    }

    private static string Parameters(MethodBase m)
    {
        var sb = new StringBuilder();
        ParameterInfo[] ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            if (i > 0) sb.Append(',');
            sb.Append(TypeKey(p.ParameterType));
            if (p.ParameterType.IsByRef && p.IsOut) sb.Append("out");
            if (MemberCompiler.AllowsNil(p)) sb.Append('?');
            if (p.HasDefaultValue || p.IsOptional) sb.Append('=');
            if (i == ps.Length - 1 && MemberCompiler.IsParams(p)) sb.Append("...");
        }
        return sb.ToString();
    }

    /// <summary>Namespace.Outer.Name&lt;Args&gt;, arrays as [], by-reference as &amp;: the form the generator writes.</summary>
    internal static string TypeKey(Type t)
    {
        if (t.IsByRef) return TypeKey(t.GetElementType()!) + "&";
        if (t.IsArray) return TypeKey(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        string prefix = t.DeclaringType is { } outer && !t.IsGenericParameter ? TypeKey(outer) + "."
            : string.IsNullOrEmpty(t.Namespace) || t.IsGenericParameter ? "" : t.Namespace + ".";
        if (!t.IsGenericType) return prefix + name;
        return prefix + name + "<" + string.Join(",", t.GetGenericArguments().Select(TypeKey)) + ">";
    }
}

/// <summary>Helpers the generated wrappers call (public: the wrappers live in the assemblies whose types they bind).</summary>
public static class LuaBindingSupport
{
    /// <summary>Self (stack index 1) of a struct type.</summary>
    public static T StructSelf<T>(LuaState s, IntPtr L)
        where T : struct => (T)s.CheckObject(L, 1, typeof(T), false)!;

    public static T[] ParamsArray<T>(LuaState s, IntPtr L, int first, int top)
    {
        if (top < first) return [];
        var result = new T[top - first + 1];
        for (int i = first; i <= top; i++) result[i - first] = LuaMarshal.Check<T>(s, L, i);
        return result;
    }

    /// <summary>
    /// Start of a native entry: the state of the binding id, counted as running until <see cref="Leave"/>
    /// (a dispose in between is deferred), or null when the state is gone (return <see cref="Gone"/>).
    /// The entry catches every exception and returns <see cref="Fail"/>, then leaves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? Enter(nint id) => LuaCallbacks.Enter(id);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(LuaState s) => LuaCallbacks.Leave(s);

    public static int Gone(IntPtr L) => LuaCallbacks.Gone(L);

    /// <summary>An exception of the binding id as the Lua error the dispatcher would raise: pushes it, returns the error code.</summary>
    public static int Fail(LuaState? s, IntPtr L, nint id, Exception e) => LuaCallbacks.Fail(s, L, id, e);

    public static void TooMany(int top, int expected, int argBase) =>
        throw new LuaArgumentException(argBase + expected, $"too many arguments: expected {expected}, got {top - argBase + 1}");
}
