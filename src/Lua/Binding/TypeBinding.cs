/*
 * Turns an exported .NET type into lists of Lua names and function numbers. For is the cached way
 * in; it tries the generated plan first and then the reflection constructor, which walks from the
 * type up to, but not including, stopAt, and registers methods, then properties, fields and
 * events, then constructors. Group and GroupCtor bind a single member directly and put several
 * behind one OverloadSet. The Bindable checks near the end decide which members scripts can reach
 * through this path.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace VyxShell.Lua;

/// <summary>
/// The compiled members of one exported type, shared by every state: methods (overload groups),
/// instance and static getters/setters (properties and fields; constants as static getters), events,
/// constructors, an indexer, enum values. Members of base classes that are not exported themselves are
/// included; members of the exported base (stopAt) are reached through the base class table instead.
/// </summary>
internal sealed partial class TypeBinding
{
    /// <summary>
    /// DeclaredOnly makes each type in the chain report just its own members, so the walk meets
    /// them level by level.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<CacheKey, TypeBinding> Cache = new();

    /// <summary>
    /// StopAt decides which bases are merged in, and LuaName is built into the names the functions
    /// are registered under, so bindings differing in either cannot be shared.
    /// </summary>
    private sealed record CacheKey(Type Type, Type? StopAt, string LuaName);

    private TypeBinding(Type type, Type? stopAt, string luaName)
    {
        Type = type;
        LuaName = luaName;
        this.stopAt = stopAt;
        members = [];
        if (type.IsEnum)
        {
            // An enum's public static fields are its members. GetRawConstantValue gives the
            // underlying integer, which is stored as a double, so integers are exact up to 2^53.
            foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                EnumValues.Add(new EnumValue(f.Name, Convert.ToDouble(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }
        List<Type> chain = [];
        // Runs from the most derived type upwards, which the duplicate checks below rely on: the
        // level that adds a name or signature first keeps it.
        for (Type? t = type; t is not null && t != stopAt && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        var chainSet = chain.ToHashSet();

        var methods = new Dictionary<string, List<MethodInfo>>();
        foreach (Type t in chain)
        {
            foreach (MethodInfo m in t.GetMethods(Declared))
            {
                if (!Bindable(m)) continue;
                // An override of ToString has its base definition on object, which is outside the
                // chain, so it is skipped in the same way as an override of a stopAt method.
                Type? baseDecl = m.GetBaseDefinition().DeclaringType;
                if (baseDecl is not null && !chainSet.Contains(baseDecl) && baseDecl != type) continue; // overrides of exported bases
                if (!methods.TryGetValue(m.Name, out var list)) methods[m.Name] = list = [];
                if (!list.Any(o => SameSignature(o, m))) list.Add(m);
            }
        }
        // a name that also exists further up keeps the inherited overloads, so a new overload does not hide them
        if (stopAt is not null)
        {
            // The loop grows the lists but adds no key to the dictionary, which would break the
            // enumeration.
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
            // Overloads taken over from stopAt are bound under the name but left out of Members.
            foreach (MethodInfo m in list.Where(m => m.DeclaringType is { } dt && chainSet.Contains(dt))) members.Add((name, m));
            Methods.Add((name, Group($"{luaName}.{name}", list.Cast<MethodBase>().ToList(), type, 1, anyInstance)));
        }

        var seenProps = new HashSet<string>();
        foreach (Type t in chain)
        {
            foreach (PropertyInfo p in t.GetProperties(Declared))
            {
                // The name is claimed before the tests that follow, so a property failing those
                // still hides a base property of that name, while one with LuaHide is turned away
                // first and hides nothing.
                if (p.IsDefined(typeof(LuaHideAttribute)) || !seenProps.Add(p.Name) && p.GetIndexParameters().Length == 0) continue;
                // The getter, or the setter of a write-only property, tells whether the property
                // is static and which type first declared it.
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
                // GetProperties returns a property when either accessor is public, so each is
                // checked by itself: { get; private set; } ends up with a getter only.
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
                // const and readonly fields get no setter, and neither do instance fields of a
                // struct; a struct's writable static fields do.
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
            // GetConstructors returns public instance constructors, and a struct's implicit
            // default is not among them; GroupCtor adds it.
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

    /// <summary>
    /// Fn is the number LuaCallbacks.Register returned. Overloads share one number, so a name
    /// occurs once.
    /// </summary>
    public List<(string Name, int Fn)> Methods { get; } = [];

    public List<(string Name, int Fn)> Getters { get; } = [];

    public List<(string Name, int Fn)> Setters { get; } = [];

    public List<(string Name, int Fn)> StaticGetters { get; } = [];

    public List<(string Name, int Fn)> StaticSetters { get; } = [];

    public List<EnumValue> EnumValues { get; } = [];

    /// <summary>The bound members by Lua name (checked against the generated surface the annotation stubs are rendered from).</summary>
    public List<(string Name, MemberInfo Member)> Members => members ??= Uncached(Type, stopAt, LuaName).Members;

    /// <summary>
    /// Null only after construction from a plan. The first read of Members then builds another
    /// binding by reflection, which registers its functions too, and keeps just its member list.
    /// </summary>
    private List<(string Name, MemberInfo Member)>? members;
    private readonly Type? stopAt;

    /// <summary>Whether the binding was made from the generator's plan (no member read by reflection).</summary>
    public bool FromPlan { get; }

    /// <summary>Constructor as Class.New(...) (arguments from 1) and as Class(...) (arguments from 2); -1 when none.</summary>
    public int? New { get; }

    public int? Call { get; }

    /// <summary>
    /// Null when there is no public getter on an indexer with exactly one parameter whose key and
    /// element types are bindable.
    /// </summary>
    public int? IndexGet { get; }

    public int? IndexSet { get; }

    /// <summary>
    /// The empty list, in place of null, keeps Members from reading the type by reflection.
    /// </summary>
    private TypeBinding(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
        members = [];
    }

    /// <summary>A binding without members (handles of it still get the common metamethods).</summary>
    public static TypeBinding Opaque(Type type, string luaName) => new(type, luaName);

    /// <summary>
    /// Passes by both the cache and the plan, because only the reflection constructor collects the
    /// member list that Members asks for.
    /// </summary>
    internal static TypeBinding Uncached(Type type, Type? stopAt, string luaName) => new(type, stopAt, luaName);

    /// <summary>
    /// Threads that miss the same key at once may each build a binding; GetOrAdd stores one and
    /// returns it to all of them.
    /// </summary>
    public static TypeBinding For(Type type, Type? stopAt, string luaName) =>
        Cache.GetOrAdd(new CacheKey(type, stopAt, luaName), k => Planned(k.Type, k.StopAt, k.LuaName) ?? new TypeBinding(k.Type, k.StopAt, k.LuaName));

    /// <summary>The one member scripts may read on a destroyed object.</summary>
    internal const string DestroyedName = "IsDestroyed";

    // IsDestroyed answers true on an object that is gone (or already collected) instead of raising
    // "has been destroyed" like every other member.
    private static LuaBoundFunction DestroyedGetter(PropertyInfo p, Type owner)
    {
        // Without a generated reader the property is read by reflection. DoNotWrapExceptions lets
        // an exception from the getter through as it is, not inside a TargetInvocationException.
        Func<object, bool> read = GeneratedBindings.Destroyed(p, owner) 
            ?? (o => (bool)p.GetValue(o, BindingFlags.DoNotWrapExceptions, null, null, null)!);
        return new DestroyedReader(read, owner).Invoke;
    }

    private sealed class DestroyedReader(Func<object, bool> read, Type owner)
    {
        public Type Owner => owner;

        public int Invoke(LuaState s, IntPtr l)
        {
            // A value that is no handle, or a handle to an object of another type, is an argument
            // error. A handle whose object is null passes, since that is a case to answer with
            // true.
            if (!s.TryGetHandle(l, 1, out object? self) || self is not null && !owner.IsInstanceOfType(self))
                throw LuaArgumentException.Mismatch(1, s.Classes.LuaNameOf(owner));
            // The order matters: IsDead is given a non-null object, and the property itself is
            // read only when the object is not already known to be dead.
            bool gone = self is null || LuaLiveness.IsDead(self) || read(self);
            return LuaArgs.ReturnBoolean(s.CallArgs, l, gone);
        }
    }

    // an event as obj.Name (instance: self at 1) or Class.Name (static: owner null)
    private sealed class EventGetter(EventInfo info, Type? owner)
    {
        public EventInfo Info => info;

        public Type? Owner => owner;

        /// <summary>
        /// Each read makes a new LuaEvent. A null owner stands for a static event, so index 1 is
        /// not checked for an object and the event has no target.
        /// </summary>
        public int Invoke(LuaState s, IntPtr l) =>
            s.PushEvent(l, new LuaEvent(s, owner is null ? null : s.CheckObject(l, 1, owner, false), info));
    }

    private static int Register(string name, LuaBoundFunction fn, bool hasSelf) => LuaCallbacks.Register(fn, name, hasSelf);

    /// <summary>
    /// hasSelf matters for a single method only; a set is registered with false because its
    /// candidates count self themselves.
    /// </summary>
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
            // object's constructor only lends its empty parameter list, which makes a candidate
            // with Min and Max 0; the function that runs is def.
            var withDefault = new OverloadSet(name, parts.Append((typeof(object).GetConstructor(Type.EmptyTypes)!, def)), argBase);
            return Register(name, withDefault.Invoke, false);
        }
        if (parts.Count == 1) return Register(name, parts[0].Item2, argBase == 2); // Class(...): the class table is not counted
        return Register(name, new OverloadSet(name, parts, argBase).Invoke, false);
    }

    /// <summary>
    /// Return types are not compared. A by-ref type differs from its element type, so Foo(int) and
    /// Foo(ref int) both stay.
    /// </summary>
    private static bool SameSignature(MethodInfo a, MethodInfo b) =>
        a.IsStatic == b.IsStatic && a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    /// <summary>
    /// IsSpecialName leaves out property and event accessors and operators. One parameter or return
    /// type that cannot be bound drops the whole method.
    /// </summary>
    private static bool Bindable(MethodInfo m) =>
        !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object)
        && !m.IsDefined(typeof(LuaHideAttribute)) && !m.IsDefined(typeof(ObsoleteAttribute))
        && m.GetParameters().All(BindableParameter) && (m.ReturnType == typeof(void) || BindableType(m.ReturnType))
        && !(m.Name is "Equals" or "GetHashCode" or "GetType" or "Deconstruct" or "<Clone>$" or "PrintMembers");

    /// <summary>
    /// ref and out parameters are judged by the type they refer to, because BindableType turns
    /// by-ref types down; in parameters are refused.
    /// </summary>
    private static bool BindableParameter(ParameterInfo p)
    {
        Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
        return BindableType(t) && !(p.ParameterType.IsByRef && p.IsIn);
    }

    /// <summary>
    /// IsByRefLike covers Span&lt;T&gt; and other ref structs, which cannot be boxed. Return types
    /// come here without unwrapping, so a method returning by reference is not bound.
    /// </summary>
    private static bool BindableType(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsByRef && t != typeof(IntPtr) && t != typeof(UIntPtr)
        && t != typeof(TypedReference);
}

/// <summary>A value of an exported enum (a class: a list of tuples would be generic code compiled at start).</summary>
internal sealed record EnumValue(string Name, double Value);
