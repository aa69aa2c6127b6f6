using System.Collections.Concurrent;
using System.Reflection;

namespace VyxShell.Engine;

/// <summary>Keeps a public field or property out of object templates and cloning.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute;

/// <summary>A public instance field or read-write property that templates set and cloning copies.</summary>
public sealed class TemplateMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private PropertyAccess? _access;

    internal TemplateMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal TemplateMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target)
    {
        if (_field != null) return _field.GetValue(target);
        return Access() is { } a ? a.Get(target) : _property!.GetValue(target);
    }

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else if (Access() is not { } a || !a.TrySet(target, value)) _property!.SetValue(target, value);
    }

    // Typed accessor delegates for a class's property, made on first use; none (reflection) otherwise.
    private PropertyAccess? Access()
    {
        PropertyAccess? a = _access;
        if (a is null) _access = a = PropertyAccess.For(_property!);
        return a == PropertyAccess.None ? null : a;
    }

    public override string ToString() => $"{Type.Name} {Name}";
}

/// <summary>
/// The members of a type that templates and cloning use, found once per type by reflection:
/// public instance fields (not read-only, not [NonSerialized]) and public read-write properties
/// (not indexers), without [TemplateIgnore], ordered from the base class to the derived one.
/// For components the members of <see cref="Component"/> and <see cref="Behaviour"/> themselves
/// are left out (Enabled is handled separately).
/// </summary>
public sealed class TemplateMembers
{
    private static readonly ConcurrentDictionary<(Type, Type?), TemplateMembers> Cache = new();

    private readonly Dictionary<string, TemplateMember> _byName;

    private TemplateMembers(List<TemplateMember> members)
    {
        Members = members;
        _byName = new Dictionary<string, TemplateMember>(StringComparer.OrdinalIgnoreCase);
        // Derived members come last and win over a base member of the same name.
        foreach (var m in members) _byName[m.Name] = m;
    }

    public IReadOnlyList<TemplateMember> Members { get; }

    /// <summary>Members of <paramref name="type"/>: for components up to (not including) Component/Behaviour,
    /// for other types all levels; with <paramref name="stopAt"/>, only levels below that type.</summary>
    public static TemplateMembers For(Type type, Type? stopAt = null) =>
        Cache.GetOrAdd((type, stopAt), static k => Build(k.Item1, k.Item2));

    /// <summary>Finds a member by name, case-insensitively. With <paramref name="preferLocal"/> (transform
    /// values, which are local), "position" finds "LocalPosition" before "Position".</summary>
    public TemplateMember? Find(string name, bool preferLocal = false)
    {
        if (preferLocal && _byName.TryGetValue("Local" + name, out var local)) return local;
        return _byName.TryGetValue(name, out var m) ? m : null;
    }

    private static TemplateMembers Build(Type type, Type? stopAt)
    {
        var levels = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t == stopAt || t == typeof(Component) || t == typeof(Behaviour)) break;
            levels.Add(t);
        }
        levels.Reverse();
        var list = new List<TemplateMember>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var t in levels)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(TemplateIgnoreAttribute))) continue;
                list.Add(new TemplateMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length != 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (p.IsDefined(typeof(TemplateIgnoreAttribute))) continue;
                // An override is listed at its declaring level already.
                if (p.GetMethod.GetBaseDefinition().DeclaringType != t) continue;
                list.Add(new TemplateMember(p));
            }
        }
        return new TemplateMembers(list);
    }
}

/// <summary>
/// Reads and writes a class's property through delegates bound to its accessors, as reflection does:
/// null stores the default of a value type, exceptions of the accessors arrive wrapped in a
/// <see cref="TargetInvocationException"/>; a value of another type (one reflection may convert) is left to reflection.
/// </summary>
internal abstract class PropertyAccess
{
    public static readonly PropertyAccess None = new NoAccess();

    public abstract object? Get(object target);

    /// <summary>Sets the value; false when its type needs the conversions of reflection.</summary>
    public abstract bool TrySet(object target, object? value);

    public static PropertyAccess For(PropertyInfo p)
    {
        Type? owner = p.DeclaringType;
        Type t = p.PropertyType;
        if (owner is null || owner.IsValueType || owner.ContainsGenericParameters || t.IsByRef || t.IsPointer || t.IsByRefLike
            || p.GetMethod is null || p.SetMethod is null || p.GetMethod.IsStatic)
            return None;
        // Enums share the accessor of their underlying type, so each enum does not need code of its own.
        var access = (PropertyAccess)Activator.CreateInstance(t.IsEnum
            ? typeof(EnumPropertyAccess<,>).MakeGenericType(owner, Enum.GetUnderlyingType(t))
            : typeof(PropertyAccess<,>).MakeGenericType(owner, t))!;
        access.Bind(p);
        return access;
    }

    protected abstract void Bind(PropertyInfo p);

    // Instantiations over the common value types, spelled out so the ReadyToRun images hold their code
    // (every owner class shares it) instead of the JIT compiling it when a template first sets one.
    internal static PropertyAccess[] Precompiled() =>
    [
        new PropertyAccess<Component, int>(), new PropertyAccess<Component, float>(), new PropertyAccess<Component, bool>(),
        new PropertyAccess<Component, Color>(), new EnumPropertyAccess<Component, int>(),
    ];

    private sealed class NoAccess : PropertyAccess
    {
        public override object? Get(object target) => throw new NotSupportedException();

        public override bool TrySet(object target, object? value) => false;

        protected override void Bind(PropertyInfo p)
        {
        }
    }
}

internal sealed class PropertyAccess<TOwner, TValue> : PropertyAccess
    where TOwner : class
{
    private Func<TOwner, TValue> _get = null!;
    private Action<TOwner, TValue> _set = null!;

    protected override void Bind(PropertyInfo p)
    {
        _get = p.GetMethod!.CreateDelegate<Func<TOwner, TValue>>();
        _set = p.SetMethod!.CreateDelegate<Action<TOwner, TValue>>();
    }

    public override object? Get(object target)
    {
        var owner = (TOwner)target;
        try
        {
            return _get(owner);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    public override bool TrySet(object target, object? value)
    {
        TValue v;
        if (value is TValue typed) v = typed;
        else if (value is null) v = default!;
        else return false;
        var owner = (TOwner)target;
        try
        {
            _set(owner, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
        return true;
    }
}

/// <summary>
/// <see cref="PropertyAccess{TOwner, TValue}"/> for a property of an enum type, through delegates typed with
/// the enum's underlying type: reads box the enum itself, writes take that enum (or null for its default).
/// </summary>
internal sealed class EnumPropertyAccess<TOwner, TUnderlying> : PropertyAccess
    where TOwner : class
    where TUnderlying : struct
{
    private Type _enum = null!;
    private Func<TOwner, TUnderlying> _get = null!;
    private Action<TOwner, TUnderlying> _set = null!;

    protected override void Bind(PropertyInfo p)
    {
        _enum = p.PropertyType;
        _get = p.GetMethod!.CreateDelegate<Func<TOwner, TUnderlying>>();
        _set = p.SetMethod!.CreateDelegate<Action<TOwner, TUnderlying>>();
    }

    public override object? Get(object target)
    {
        var owner = (TOwner)target;
        TUnderlying v;
        try
        {
            v = _get(owner);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
        return Enum.ToObject(_enum, v);
    }

    public override bool TrySet(object target, object? value)
    {
        TUnderlying v;
        if (value is null) v = default;
        else if (value.GetType() == _enum) v = (TUnderlying)value;
        else return false;
        var owner = (TOwner)target;
        try
        {
            _set(owner, v);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
        return true;
    }
}
