using System.Reflection;

namespace VyxShell.Engine;

/// <summary>
/// Component types by name, for object templates. The engine's own public components are known
/// from the start; other assemblies (the shell, script bindings, tests) register theirs. A name is
/// looked up as registered, then as a full type name, then as a short type name.
/// Only <see cref="Component"/> types can be registered, so a template cannot create anything else.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static bool _engineScanned;

    /// <summary>Registers <paramref name="type"/> under its full and short names, and under <paramref name="name"/> when given (that one replaces any earlier type of the name).</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        lock (Gate)
        {
            EnsureEngine();
            if (name != null) ByName[name] = type;
            ByName[type.FullName ?? type.Name] = type;
            ByShortName.TryAdd(type.Name, type);
        }
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>Registers every public concrete component type of an assembly (once).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            EnsureEngine();
            ScanLocked(assembly);
        }
    }

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            EnsureEngine();
            if (ByName.TryGetValue(name, out var t)) return t;
            return ByShortName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>The name a template should use for <paramref name="type"/>: its short name when that finds it, else its full name.</summary>
    public static string NameOf(Type type) => Find(type.Name) == type ? type.Name : type.FullName ?? type.Name;

    private static void EnsureEngine()
    {
        if (_engineScanned) return;
        _engineScanned = true;
        ScanLocked(typeof(Component).Assembly);
    }

    private static void ScanLocked(Assembly assembly)
    {
        if (!Scanned.Add(assembly)) return;
        Type[] types;
        try { types = assembly.GetExportedTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            ByName.TryAdd(t.FullName ?? t.Name, t);
            ByShortName.TryAdd(t.Name, t);
        }
    }
}
