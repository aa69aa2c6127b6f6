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

    internal TemplateMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal TemplateMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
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
