using System.Collections.Concurrent;
using System.Reflection;

namespace VyxShell.Lua;

/// <summary>
/// The compiled members of one exported type, shared by every state: methods (overload groups),
/// instance and static getters/setters (properties and fields; constants as static getters), events,
/// constructors, an indexer, enum values. Members of base classes that are not exported themselves are
/// included; members of the exported base (stopAt) are reached through the base class table instead.
/// </summary>
internal sealed class TypeBinding
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<CacheKey, TypeBinding> Cache = new();

    private sealed record CacheKey(Type Type, Type? StopAt, string LuaName);

    private TypeBinding(Type type, Type? stopAt, string luaName)
    {
        Type = type;
        LuaName = luaName;
        this.stopAt = stopAt;
        members = [];
        if (type.IsEnum)
        {
            foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                EnumValues.Add(new EnumValue(f.Name, Convert.ToDouble(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }
        List<Type> chain = [];
        for (Type? t = type; t is not null && t != stopAt && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        var chainSet = chain.ToHashSet();

        var methods = new Dictionary<string, List<MethodInfo>>();
        foreach (Type t in chain)
        {
            foreach (MethodInfo m in t.GetMethods(Declared))
            {
                if (!Bindable(m)) continue;
                Type? baseDecl = m.GetBaseDefinition().DeclaringType;
                if (baseDecl is not null && !chainSet.Contains(baseDecl) && baseDecl != type) continue; // overrides of exported bases
                if (!methods.TryGetValue(m.Name, out var list)) methods[m.Name] = list = [];
                if (!list.Any(o => SameSignature(o, m))) list.Add(m);
            }
        }
        // a name that also exists further up keeps the inherited overloads, so a new overload does not hide them
        if (stopAt is not null)
        {
            foreach ((string name, List<MethodInfo> list) in methods)
            {
                foreach (MethodInfo m in stopAt.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
                {
                    if (m.Name == name && Bindable(m) && !list.Any(o => SameSignature(o, m))) list.Add(m);
                }
            }
        }
        foreach ((string name, List<MethodInfo> list) in methods)
        {
            bool anyInstance = list.Any(m => !m.IsStatic);
            foreach (MethodInfo m in list.Where(m => m.DeclaringType is { } dt && chainSet.Contains(dt))) members.Add((name, m));
            Methods.Add((name, Group($"{luaName}.{name}", list.Cast<MethodBase>().ToList(), type, 1, anyInstance)));
        }

        var seenProps = new HashSet<string>();
        foreach (Type t in chain)
        {
            foreach (PropertyInfo p in t.GetProperties(Declared))
            {
                if (p.IsDefined(typeof(LuaHideAttribute)) || !seenProps.Add(p.Name) && p.GetIndexParameters().Length == 0) continue;
                MethodInfo? acc = p.GetMethod ?? p.SetMethod;
                if (acc is null || acc.GetBaseDefinition().DeclaringType is { } bd && !chainSet.Contains(bd)) continue;
                if (!BindableType(p.PropertyType)) continue;
                if (p.GetIndexParameters().Length == 1)
                {
                    if (!BindableType(p.GetIndexParameters()[0].ParameterType)) continue;
                    if (IndexGet is null && p.GetMethod is { IsPublic: true })
                        IndexGet = Register($"{luaName}.get_Item", GeneratedBindings.Indexer(p, type, false), true);
                    if (IndexSet is null && p.SetMethod is { IsPublic: true } && !type.IsValueType)
                        IndexSet = Register($"{luaName}.set_Item", GeneratedBindings.Indexer(p, type, true), true);
                    continue;
                }
                if (p.GetIndexParameters().Length > 1) continue;
                bool isStatic = acc.IsStatic;
                members.Add((p.Name, p));
                if (p.GetMethod is { IsPublic: true })
                {
                    LuaBoundFunction getter = !isStatic && p.Name == DestroyedName && p.PropertyType == typeof(bool)
                        ? DestroyedGetter(p, type)
                        : GeneratedBindings.Getter(p, type);
                    (isStatic ? StaticGetters : Getters).Add((p.Name, Register($"{luaName}.{p.Name}", getter, !isStatic)));
                }
                if (p.SetMethod is { IsPublic: true } && !(type.IsValueType && !isStatic))
                    (isStatic ? StaticSetters : Setters).Add((p.Name, Register($"{luaName}.{p.Name}", GeneratedBindings.Setter(p, type), !isStatic)));
            }
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                if (f.IsDefined(typeof(LuaHideAttribute)) || !BindableType(f.FieldType) || !seenProps.Add(f.Name)) continue;
                bool isStatic = f.IsStatic || f.IsLiteral;
                members.Add((f.Name, f));
                (isStatic ? StaticGetters : Getters).Add((f.Name, Register($"{luaName}.{f.Name}", GeneratedBindings.Getter(f, type), !isStatic)));
                if (!f.IsInitOnly && !f.IsLiteral && !(type.IsValueType && !isStatic))
                    (isStatic ? StaticSetters : Setters).Add((f.Name, Register($"{luaName}.{f.Name}", GeneratedBindings.Setter(f, type), !isStatic)));
            }
            foreach (EventInfo e in t.GetEvents(Declared))
            {
                if (e.IsDefined(typeof(LuaHideAttribute)) || e.AddMethod is not { IsPublic: true } add || !seenProps.Add(e.Name)) continue;
                members.Add((e.Name, e));
                LuaBoundFunction fn = new EventGetter(e, add.IsStatic ? null : type).Invoke;
                (add.IsStatic ? StaticGetters : Getters).Add((e.Name, Register($"{luaName}.{e.Name}", fn, !add.IsStatic)));
            }
        }

        if (!type.IsAbstract && !type.IsInterface)
        {
            var ctors = type.GetConstructors().Where(c => !c.IsDefined(typeof(LuaHideAttribute)) && c.GetParameters().All(p => BindableParameter(p))).Cast<MethodBase>().ToList();
            if (type.IsValueType || ctors.Count > 0)
            {
                foreach (MethodBase c in ctors) members.Add(("New", c));
                New = GroupCtor($"{luaName}.New", ctors, type, 1);
                Call = GroupCtor($"{luaName}.New", ctors, type, 2);
            }
        }
    }

    public Type Type { get; }

    public string LuaName { get; }

    public List<(string Name, int Fn)> Methods { get; } = [];

    public List<(string Name, int Fn)> Getters { get; } = [];

    public List<(string Name, int Fn)> Setters { get; } = [];

    public List<(string Name, int Fn)> StaticGetters { get; } = [];

    public List<(string Name, int Fn)> StaticSetters { get; } = [];

    public List<EnumValue> EnumValues { get; } = [];

    /// <summary>The bound members by Lua name (checked against the generated surface the annotation stubs are rendered from).</summary>
    public List<(string Name, MemberInfo Member)> Members => members ??= Uncached(Type, stopAt, LuaName).Members;

    private List<(string Name, MemberInfo Member)>? members;
    private readonly Type? stopAt;

    /// <summary>Whether the binding was made from the generator's plan (no member read by reflection).</summary>
    public bool FromPlan { get; }

    /// <summary>Constructor as Class.New(...) (arguments from 1) and as Class(...) (arguments from 2); -1 when none.</summary>
    public int? New { get; }

    public int? Call { get; }

    public int? IndexGet { get; }

    public int? IndexSet { get; }

    private TypeBinding(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
        members = [];
    }

    /// <summary>A binding without members (handles of it still get the common metamethods).</summary>
    public static TypeBinding Opaque(Type type, string luaName) => new(type, luaName);

    internal static TypeBinding Uncached(Type type, Type? stopAt, string luaName) => new(type, stopAt, luaName);

    public static TypeBinding For(Type type, Type? stopAt, string luaName) =>
        Cache.GetOrAdd(new CacheKey(type, stopAt, luaName), k => Planned(k.Type, k.StopAt, k.LuaName) ?? new TypeBinding(k.Type, k.StopAt, k.LuaName));

    /// <summary>The binding made from the generator's plan of type, or null when there is none or it does not fit the type as loaded.</summary>
    internal static TypeBinding? Planned(Type type, Type? stopAt, string luaName)
    {
        int levels = 0, cut = -1;
        if (!type.IsEnum)
        {
            for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                if (t == stopAt) cut = levels;
                levels++;
            }
        }
        if (cut < 0) cut = levels; // no exported base, or System.Object
        if (GeneratedBindings.PlanOf(type, cut) is not { } plan || plan.IsEnum != type.IsEnum || levels != plan.Levels) return null;
        return new TypeBinding(plan, type, stopAt, luaName, cut);
    }

    // Mirrors the reflection constructor above, member by member, over the plan's entries of the levels below cut.
    private TypeBinding(GeneratedPlan plan, Type type, Type? stopAt, string luaName, int cut)
    {
        Type = type;
        LuaName = luaName;
        this.stopAt = stopAt;
        FromPlan = true;
        if (plan.IsEnum)
        {
            EnumValues.AddRange(plan.EnumValues);
            return;
        }

        // groups by name in the order names first appear (plain lists and loops: no generic code over the plan's types to compile at start)
        var names = new List<string>();
        var groups = new Dictionary<string, List<GeneratedPlan.PlanMethod>>(StringComparer.Ordinal);
        List<GeneratedPlan.PlanMethod> all = plan.MethodList;
        for (int i = 0; i < all.Count; i++)
        {
            GeneratedPlan.PlanMethod m = all[i];
            if (m.Level >= cut || m.Root < 0 || m.Root >= cut) continue; // overrides of exported bases
            if (!groups.TryGetValue(m.Name, out var list))
            {
                groups[m.Name] = list = [];
                names.Add(m.Name);
            }
            AddOverload(list, m);
        }
        // a name that also exists further up keeps the inherited overloads: the exported base's own methods, its
        // bases' instance methods, most derived first
        if (stopAt is not null && cut < plan.Levels)
        {
            foreach (string name in names)
            {
                List<GeneratedPlan.PlanMethod> list = groups[name];
                for (int i = 0; i < all.Count; i++)
                {
                    GeneratedPlan.PlanMethod m = all[i];
                    if (m.Level < cut || m.Name != name || m.IsStatic && m.Level != cut) continue;
                    AddOverload(list, m);
                }
            }
        }
        foreach (string name in names)
        {
            List<GeneratedPlan.PlanMethod> list = groups[name];
            bool anyInstance = false;
            foreach (GeneratedPlan.PlanMethod m in list) anyInstance |= !m.IsStatic;
            string fnName = $"{luaName}.{name}";
            if (list.Count == 1)
            {
                Methods.Add((name, Register(fnName, plan, list[0].Fn, anyInstance && !list[0].IsStatic)));
                continue;
            }
            var candidates = new List<PlanCandidate>();
            var fns = new List<LuaBoundFunction>();
            foreach (GeneratedPlan.PlanMethod m in list)
            {
                candidates.Add(Candidate(plan, m.Candidate));
                fns.Add(plan.Function(m.Fn));
            }
            Methods.Add((name, Register(fnName, new OverloadSet(fnName, candidates, fns, 1).Invoke, false)));
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        List<Type>? chain = null;
        foreach (GeneratedPlan.Value v in plan.ValueList)
        {
            if (v.Level >= cut) continue;
            switch (v.Kind)
            {
                case 'P':
                {
                    if (v.Has(GeneratedPlan.Hidden) || !seen.Add(v.Name) && !v.Has(GeneratedPlan.Indexer | GeneratedPlan.IndexerMany)) continue;
                    if (v.Root < 0 || v.Root >= cut || !v.Has(GeneratedPlan.Bindable)) continue;
                    if (v.Has(GeneratedPlan.Indexer))
                    {
                        if (!v.Has(GeneratedPlan.KeyBindable)) continue;
                        if (IndexGet is null && v.Has(GeneratedPlan.GetPublic)) IndexGet = Register($"{luaName}.get_Item", plan, v.Getter, true);
                        if (IndexSet is null && v.Has(GeneratedPlan.SetPublic) && !type.IsValueType) IndexSet = Register($"{luaName}.set_Item", plan, v.Setter, true);
                        continue;
                    }
                    if (v.Has(GeneratedPlan.IndexerMany)) continue;
                    bool isStatic = v.Has(GeneratedPlan.Static);
                    if (v.Has(GeneratedPlan.GetPublic))
                    {
                        int fn = !isStatic && v.Name == DestroyedName && v.Has(GeneratedPlan.Boolean)
                            ? Register($"{luaName}.{v.Name}", new DestroyedReader(v.Destroyed!, type).Invoke, true)
                            : Register($"{luaName}.{v.Name}", plan, v.Getter, !isStatic);
                        (isStatic ? StaticGetters : Getters).Add((v.Name, fn));
                    }
                    if (v.Has(GeneratedPlan.SetPublic) && !(type.IsValueType && !isStatic))
                        (isStatic ? StaticSetters : Setters).Add((v.Name, Register($"{luaName}.{v.Name}", plan, v.Setter, !isStatic)));
                    break;
                }
                case 'F':
                {
                    if (v.Has(GeneratedPlan.Hidden) || !v.Has(GeneratedPlan.Bindable) || !seen.Add(v.Name)) continue;
                    bool isStatic = v.Has(GeneratedPlan.Static);
                    (isStatic ? StaticGetters : Getters).Add((v.Name, Register($"{luaName}.{v.Name}", plan, v.Getter, !isStatic)));
                    if (v.Has(GeneratedPlan.Settable) && !(type.IsValueType && !isStatic))
                        (isStatic ? StaticSetters : Setters).Add((v.Name, Register($"{luaName}.{v.Name}", plan, v.Setter, !isStatic)));
                    break;
                }
                case 'E':
                {
                    if (v.Has(GeneratedPlan.Hidden) || !v.Has(GeneratedPlan.GetPublic) || !seen.Add(v.Name)) continue;
                    chain ??= Chain(type);
                    EventInfo info = chain[v.Level].GetEvent(v.Name, Declared)
                        ?? throw new InvalidOperationException($"{chain[v.Level]} has no event {v.Name}.");
                    bool isStatic = v.Has(GeneratedPlan.Static);
                    LuaBoundFunction fn = new EventGetter(info, isStatic ? null : type).Invoke;
                    (isStatic ? StaticGetters : Getters).Add((v.Name, Register($"{luaName}.{v.Name}", fn, !isStatic)));
                    break;
                }
            }
        }

        if (!type.IsAbstract && !type.IsInterface)
        {
            var ctors = new List<GeneratedPlan.Ctor>();
            foreach (GeneratedPlan.Ctor c in plan.Ctors)
                if (!c.Has(GeneratedPlan.Hidden) && c.Has(GeneratedPlan.Bindable)) ctors.Add(c);
            if (type.IsValueType || ctors.Count > 0)
            {
                New = PlanCtor($"{luaName}.New", plan, ctors, type, 1);
                Call = PlanCtor($"{luaName}.New", plan, ctors, type, 2);
            }
        }
    }

    /// <summary>Where two bindings of one type differ: each member list in order, with what its functions do.</summary>
    internal static List<string> Compare(TypeBinding a, TypeBinding b)
    {
        var diffs = new List<string>();
        void List(string what, List<(string Name, int Fn)> x, List<(string Name, int Fn)> y)
        {
            for (int i = 0; i < Math.Max(x.Count, y.Count); i++)
            {
                string dx = i < x.Count ? x[i].Name + " " + Describe(x[i].Fn) : "<none>";
                string dy = i < y.Count ? y[i].Name + " " + Describe(y[i].Fn) : "<none>";
                if (dx == dy) continue;
                diffs.Add($"{a.LuaName} {what} #{i}: planned \"{dx}\", reflected \"{dy}\"");
                return;
            }
        }
        void One(string what, int? x, int? y)
        {
            string dx = x is int fx ? Describe(fx) : "<none>", dy = y is int fy ? Describe(fy) : "<none>";
            if (dx != dy) diffs.Add($"{a.LuaName} {what}: planned \"{dx}\", reflected \"{dy}\"");
        }
        List("methods", a.Methods, b.Methods);
        List("getters", a.Getters, b.Getters);
        List("setters", a.Setters, b.Setters);
        List("static getters", a.StaticGetters, b.StaticGetters);
        List("static setters", a.StaticSetters, b.StaticSetters);
        One("New", a.New, b.New);
        One("call", a.Call, b.Call);
        One("indexer get", a.IndexGet, b.IndexGet);
        One("indexer set", a.IndexSet, b.IndexSet);
        string ex = string.Join(",", a.EnumValues.Select(v => v.Name + "=" + v.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        string ey = string.Join(",", b.EnumValues.Select(v => v.Name + "=" + v.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        if (ex != ey) diffs.Add($"{a.LuaName} enum values: planned {ex}, reflected {ey}");
        return diffs;
    }

    private static string Describe(int fn)
    {
        LuaBoundFunction d = LuaCallbacks.FunctionOf(fn);
        string what = d.Target switch
        {
            OverloadSet o => "overloads [" + string.Join("; ", o.Describe()) + "]",
            DestroyedReader r => "destroyed " + r.Owner,
            EventGetter e => $"event {e.Info.DeclaringType}.{e.Info.Name} {e.Owner}",
            _ => $"{d.Method.DeclaringType}.{d.Method.Name}#{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(d)}",
        };
        return $"{LuaCallbacks.NameOf(fn)} self={LuaCallbacks.HasSelf(fn)} entry={LuaCallbacks.EntryAt(fn) != 0} {what}";
    }

    private static List<Type> Chain(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        return chain;
    }

    private static readonly PlanCandidate NoParameters = new(null, [], [], 0, false);

    private static PlanCandidate Candidate(GeneratedPlan plan, int i) =>
        plan.Candidates?.Invoke(i) ?? throw new InvalidOperationException($"The binding plan of {plan.Type} has no overload {i}.");

    private static int Register(string name, GeneratedPlan plan, int fn, bool hasSelf) => LuaCallbacks.Register(plan, fn, name, hasSelf);

    private static void AddOverload(List<GeneratedPlan.PlanMethod> list, GeneratedPlan.PlanMethod m)
    {
        foreach (GeneratedPlan.PlanMethod o in list)
            if (o.IsStatic == m.IsStatic && o.Signature == m.Signature) return;
        list.Add(m);
    }

    private static int PlanCtor(string name, GeneratedPlan plan, List<GeneratedPlan.Ctor> ctors, Type owner, int argBase)
    {
        var candidates = new List<PlanCandidate>();
        var fns = new List<LuaBoundFunction>();
        bool hasDefault = false;
        foreach (GeneratedPlan.Ctor c in ctors)
        {
            hasDefault |= c.Has(GeneratedPlan.NoParameters);
            if (ctors.Count == 1 && !owner.IsValueType) continue;
            candidates.Add(Candidate(plan, c.Candidate));
            fns.Add(plan.Function(argBase == 1 ? c.Fn1 : c.Fn2));
        }
        if (owner.IsValueType && !hasDefault)
        {
            int def = argBase == 1 ? plan.StructDefault1 : plan.StructDefault2;
            if (ctors.Count == 0) return Register(name, plan, def, false);
            candidates.Add(NoParameters);
            fns.Add(plan.Function(def));
            return Register(name, new OverloadSet(name, candidates, fns, argBase).Invoke, false);
        }
        if (ctors.Count == 1) return Register(name, plan, argBase == 1 ? ctors[0].Fn1 : ctors[0].Fn2, argBase == 2);
        return Register(name, new OverloadSet(name, candidates, fns, argBase).Invoke, false);
    }

    /// <summary>The one member scripts may read on a destroyed object.</summary>
    internal const string DestroyedName = "IsDestroyed";

    // IsDestroyed answers true on an object that is gone (or already collected) instead of raising
    // "has been destroyed" like every other member.
    private static LuaBoundFunction DestroyedGetter(PropertyInfo p, Type owner)
    {
        Func<object, bool> read = GeneratedBindings.Destroyed(p, owner) 
            ?? (o => (bool)p.GetValue(o, BindingFlags.DoNotWrapExceptions, null, null, null)!);
        return new DestroyedReader(read, owner).Invoke;
    }

    private sealed class DestroyedReader(Func<object, bool> read, Type owner)
    {
        public Type Owner => owner;

        public int Invoke(LuaState s, IntPtr l)
        {
            if (!s.TryGetHandle(l, 1, out object? self) || self is not null && !owner.IsInstanceOfType(self))
                throw LuaArgumentException.Mismatch(1, s.Classes.LuaNameOf(owner));
            bool gone = self is null || LuaLiveness.IsDead(self) || read(self);
            return LuaArgs.ReturnBoolean(s.CallArgs, l, gone);
        }
    }

    // an event as obj.Name (instance: self at 1) or Class.Name (static: owner null)
    private sealed class EventGetter(EventInfo info, Type? owner)
    {
        public EventInfo Info => info;

        public Type? Owner => owner;

        public int Invoke(LuaState s, IntPtr l) =>
            s.PushEvent(l, new LuaEvent(s, owner is null ? null : s.CheckObject(l, 1, owner, false), info));
    }

    private static int Register(string name, LuaBoundFunction fn, bool hasSelf) => LuaCallbacks.Register(fn, name, hasSelf);

    private static int Group(string name, List<MethodBase> members, Type owner, int argBase, bool hasSelf)
    {
        if (members.Count == 1)
            return Register(name, GeneratedBindings.Method(members[0], owner, argBase), hasSelf && !members[0].IsStatic);
        var set = new OverloadSet(name, members.Select(m => (m, GeneratedBindings.Method(m, owner, argBase))), argBase);
        return Register(name, set.Invoke, false);
    }

    private static int GroupCtor(string name, List<MethodBase> ctors, Type owner, int argBase)
    {
        var parts = ctors.Select(c => (c, GeneratedBindings.Method(c, owner, argBase))).ToList();
        if (owner.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0))
        {
            LuaBoundFunction def = GeneratedBindings.StructDefault(owner, argBase);
            if (parts.Count == 0) return Register(name, def, false);
            var withDefault = new OverloadSet(name, parts.Append((typeof(object).GetConstructor(Type.EmptyTypes)!, def)), argBase);
            return Register(name, withDefault.Invoke, false);
        }
        if (parts.Count == 1) return Register(name, parts[0].Item2, argBase == 2); // Class(...): the class table is not counted
        return Register(name, new OverloadSet(name, parts, argBase).Invoke, false);
    }

    private static bool SameSignature(MethodInfo a, MethodInfo b) =>
        a.IsStatic == b.IsStatic && a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    private static bool Bindable(MethodInfo m) =>
        !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object)
        && !m.IsDefined(typeof(LuaHideAttribute)) && !m.IsDefined(typeof(ObsoleteAttribute))
        && m.GetParameters().All(BindableParameter) && (m.ReturnType == typeof(void) || BindableType(m.ReturnType))
        && !(m.Name is "Equals" or "GetHashCode" or "GetType" or "Deconstruct" or "<Clone>$" or "PrintMembers");

    private static bool BindableParameter(ParameterInfo p)
    {
        Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
        return BindableType(t) && !(p.ParameterType.IsByRef && p.IsIn);
    }

    private static bool BindableType(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsByRef && t != typeof(IntPtr) && t != typeof(UIntPtr)
        && t != typeof(TypedReference);
}

/// <summary>A value of an exported enum (a class: a list of tuples would be generic code compiled at start).</summary>
internal sealed record EnumValue(string Name, double Value);
