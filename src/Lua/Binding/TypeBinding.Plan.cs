/*
 * Builds a TypeBinding from a generated plan and compares two bindings of one type. Planned looks
 * the plan up by type and cut, the number of inheritance levels that belong to this binding, and
 * returns null when none fits, on which For turns to reflection. The constructor goes through the
 * plan's methods, then its values, then its constructors, and registers the resulting functions
 * with LuaCallbacks, whose numbers fill the member lists. Its filters, and the order they run in,
 * have to match the reflection constructor; Compare shows where the results differ.
 */
using System.Reflection;

namespace VyxShell.Lua;

// Binding from the generator's plan: the same members, order and functions as the reflection constructor,
// without reading members by reflection (see GeneratedPlan), and a comparison of the two ways for the tests.
internal sealed partial class TypeBinding
{
    /// <summary>The binding made from the generator's plan of type, or null when there is none or it does not fit the type as loaded.</summary>
    internal static TypeBinding? Planned(Type type, Type? stopAt, string luaName)
    {
        // Level 0 is the type itself and each base adds one. For C : B : A with stopAt B, levels
        // is 3 and cut is 1, so C's own entries are bound; with stopAt null, cut is 3. An enum
        // skips the walk and has both at 0.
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
        // Entries refer to types by level number, so a plan with another level count than the
        // loaded type would point at the wrong bases and is refused.
        if (GeneratedBindings.PlanOf(type, cut) is not { } plan || plan.IsEnum != type.IsEnum || levels != plan.Levels) return null;
        return new TypeBinding(plan, type, stopAt, luaName, cut);
    }

    // Mirrors the reflection constructor (TypeBinding.cs) member by member, over the plan's entries of the levels below cut.
    private TypeBinding(GeneratedPlan plan, Type type, Type? stopAt, string luaName, int cut)
    {
        Type = type;
        LuaName = luaName;
        // members stays null on this path, so the Members property needs stopAt later to read them
        // by reflection.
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
            // Root is held against cut the way the reflection constructor holds the base
            // definition's type against its chain. With cut 1, an entry at level 0 with root 1
            // overrides a method of the exported base and is left to that base's table.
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
            // Only names already found below cut gain entries; other inherited names are left to
            // the base class table.
            foreach (string name in names)
            {
                List<GeneratedPlan.PlanMethod> list = groups[name];
                for (int i = 0; i < all.Count; i++)
                {
                    GeneratedPlan.PlanMethod m = all[i];
                    // Statics count at level cut alone, because the reflection constructor calls
                    // Type.GetMethods on stopAt without FlattenHierarchy, which returns no statics
                    // of further bases.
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
            // hasSelf is false even when the set holds instance methods: each candidate counts and
            // tests self on its own, and OverloadSet.Invoke sets the argument offset to match.
            Methods.Add((name, Register(fnName, new OverloadSet(fnName, candidates, fns, 1).Invoke, false)));
        }

        // Shared by properties, fields and events over all levels, so apart from indexers the
        // first entry of a name shuts out later ones of any kind.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        List<Type>? chain = null;
        foreach (GeneratedPlan.Value v in plan.ValueList)
        {
            if (v.Level >= cut) continue;
            switch (v.Kind)
            {
                case 'P':
                {
                    // Hidden is tested before the name is added, so a hidden property does not
                    // block a later entry of the same name. The Root and Bindable tests come
                    // after, so a property failing those does block it. Indexers go on with a name
                    // already seen, as several can share one.
                    if (v.Has(GeneratedPlan.Hidden) || !seen.Add(v.Name) && !v.Has(GeneratedPlan.Indexer | GeneratedPlan.IndexerMany)) continue;
                    if (v.Root < 0 || v.Root >= cut || !v.Has(GeneratedPlan.Bindable)) continue;
                    if (v.Has(GeneratedPlan.Indexer))
                    {
                        if (!v.Has(GeneratedPlan.KeyBindable)) continue;
                        // Getter and setter are each taken from the first indexer that offers one,
                        // so the two can come from different indexers.
                        if (IndexGet is null && v.Has(GeneratedPlan.GetPublic)) IndexGet = Register($"{luaName}.get_Item", plan, v.Getter, true);
                        if (IndexSet is null && v.Has(GeneratedPlan.SetPublic) && !type.IsValueType) IndexSet = Register($"{luaName}.set_Item", plan, v.Setter, true);
                        continue;
                    }
                    if (v.Has(GeneratedPlan.IndexerMany)) continue;
                    bool isStatic = v.Has(GeneratedPlan.Static);
                    if (v.Has(GeneratedPlan.GetPublic))
                    {
                        // An instance bool property of this name gets the reader that can also
                        // answer for an object that is gone; a static or differently typed one is
                        // bound like any other property.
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
                    // Unlike a property, a field that is not bindable leaves its name free,
                    // because that test runs before seen.Add.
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
                    // Events need their EventInfo from reflection even here, so the chain is built
                    // at the first event and reused. A missing event throws out of the
                    // constructor, while For falls back to reflection on null alone.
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

        // New and Call stay null for abstract types and interfaces, and for a class without a
        // usable constructor. A struct gets both even without one, since it can be created with
        // its default value.
        if (!type.IsAbstract && !type.IsInterface)
        {
            var ctors = new List<GeneratedPlan.Ctor>();
            foreach (GeneratedPlan.Ctor c in plan.Ctors)
                if (!c.Has(GeneratedPlan.Hidden) && c.Has(GeneratedPlan.Bindable)) ctors.Add(c);
            if (type.IsValueType || ctors.Count > 0)
            {
                // The two differ in where arguments begin: in Class.New(a), a is at index 1; in
                // Class(a), the class table is there and a is at 2.
                New = PlanCtor($"{luaName}.New", plan, ctors, type, 1);
                Call = PlanCtor($"{luaName}.New", plan, ctors, type, 2);
            }
        }
    }

    /// <summary>Where two bindings of one type differ: each member list in order, with what its functions do.</summary>
    internal static List<string> Compare(TypeBinding a, TypeBinding b)
    {
        // The messages call a planned and b reflected, so callers have to pass them in that order.
        var diffs = new List<string>();
        void List(string what, List<(string Name, int Fn)> x, List<(string Name, int Fn)> y)
        {
            for (int i = 0; i < Math.Max(x.Count, y.Count); i++)
            {
                string dx = i < x.Count ? x[i].Name + " " + Describe(x[i].Fn) : "<none>";
                string dy = i < y.Count ? y[i].Name + " " + Describe(y[i].Fn) : "<none>";
                if (dx == dy) continue;
                diffs.Add($"{a.LuaName} {what} #{i}: planned \"{dx}\", reflected \"{dy}\"");
                // One missing member shifts all that follow it, so a list reports its first
                // difference and stops.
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
        // The first three kinds of object are made anew for each binding, so they are described by
        // content. Other delegates are told apart by identity hash, so the two bindings are
        // expected to hold the very same delegate instance.
        string what = d.Target switch
        {
            OverloadSet o => "overloads [" + string.Join("; ", o.Describe()) + "]",
            DestroyedReader r => "destroyed " + r.Owner,
            EventGetter e => $"event {e.Info.DeclaringType}.{e.Info.Name} {e.Owner}",
            _ => $"{d.Method.DeclaringType}.{d.Method.Name}#{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(d)}",
        };
        return $"{LuaCallbacks.NameOf(fn)} self={LuaCallbacks.HasSelf(fn)} entry={LuaCallbacks.EntryAt(fn) != 0} {what}";
    }

    /// <summary>
    /// Must walk the same types as Planned does, because plan levels are used as indexes into this
    /// list.
    /// </summary>
    private static List<Type> Chain(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        return chain;
    }

    /// <summary>
    /// Without self or parameters, its Min and Max are both 0, so it matches a call with no
    /// arguments.
    /// </summary>
    private static readonly PlanCandidate NoParameters = new(null, [], [], 0, false);

    private static PlanCandidate Candidate(GeneratedPlan plan, int i) =>
        plan.Candidates?.Invoke(i) ?? throw new InvalidOperationException($"The binding plan of {plan.Type} has no overload {i}.");

    private static int Register(string name, GeneratedPlan plan, int fn, bool hasSelf) => LuaCallbacks.Register(plan, fn, name, hasSelf);

    /// <summary>
    /// The first entry of a signature wins, so a derived method listed earlier displaces the
    /// base's. A static and an instance method with equal parameters are both kept.
    /// </summary>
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
            // A class's lone constructor is registered directly at the end, so it needs no
            // candidate.
            if (ctors.Count == 1 && !owner.IsValueType) continue;
            candidates.Add(Candidate(plan, c.Candidate));
            fns.Add(plan.Function(argBase == 1 ? c.Fn1 : c.Fn2));
        }
        // Adds the struct's default value as an overload without parameters. If the one
        // constructor takes (float, float), New() gives the default, New(1, 2) runs the
        // constructor and New(1) finds no overload.
        if (owner.IsValueType && !hasDefault)
        {
            int def = argBase == 1 ? plan.StructDefault1 : plan.StructDefault2;
            if (ctors.Count == 0) return Register(name, plan, def, false);
            candidates.Add(NoParameters);
            fns.Add(plan.Function(def));
            return Register(name, new OverloadSet(name, candidates, fns, argBase).Invoke, false);
        }
        // With argBase 2 the class table at index 1 is registered as self, which keeps it out of
        // the argument numbers. An OverloadSet allows for it through argBase instead, hence false
        // below.
        if (ctors.Count == 1) return Register(name, plan, argBase == 1 ? ctors[0].Fn1 : ctors[0].Fn2, argBase == 2);
        return Register(name, new OverloadSet(name, candidates, fns, argBase).Invoke, false);
    }
}
