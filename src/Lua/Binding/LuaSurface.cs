using System.Globalization;
using System.Reflection;
using System.Text;

namespace VyxShell.Lua;

/// <summary>
/// The script surface of the bound types as the binding generator described it at build time (each assembly
/// that binds types adds its description when it loads): per type its base chain, enum values, members with
/// their types, parameters and one-line descriptions. The annotation stubs are rendered from it, and
/// <see cref="Differences"/> checks it against the members the runtime binds.
/// </summary>
public static class LuaSurface
{
    private static readonly Lock Gate = new();
    private static readonly List<Func<string>> Pending = [];
    private static readonly Dictionary<string, TypeSurface> Types = new(StringComparer.Ordinal);

    /// <summary>Adds the description of one assembly (called by the generated code).</summary>
    public static void Add(Func<string> text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (Gate) Pending.Add(text);
    }

    /// <summary>The description of a type, or null when no loaded assembly describes it (types registered only at run time).</summary>
    internal static TypeSurface? Find(Type type)
    {
        lock (Gate)
        {
            foreach (Func<string> text in Pending)
            {
                foreach (TypeSurface t in TypeSurface.Parse(text()))
                {
                    // the runtime's own handle types (registered without members in every state, before anything
                    // else) stay without members when another assembly also names them
                    if (!Types.TryGetValue(t.Key, out TypeSurface? had) || t.Opaque && !had.Opaque) Types[t.Key] = t;
                }
            }
            Pending.Clear();
            return Types.GetValueOrDefault(GeneratedBindings.TypeKey(type));
        }
    }

    /// <summary>
    /// Where the described surface of the given classes differs from what their bindings bind (member by
    /// member, and enum values in order); empty when they agree.
    /// </summary>
    public static IReadOnlyList<string> Differences(IEnumerable<ClassInfo> classes)
    {
        ArgumentNullException.ThrowIfNull(classes);
        var diffs = new List<string>();
        foreach (ClassInfo c in classes)
        {
            TypeSurface? t = Find(c.Type);
            if (t is null)
            {
                diffs.Add($"{c.LuaName}: no description of {c.Type} was generated");
                continue;
            }
            // in one order (reflection lists fields in no fixed order)
            var described = t.Visible(c).Select(m => m.Name + " " + m.Id).Order(StringComparer.Ordinal).ToList();
            var bound = c.Binding.Members.Select(m => m.Name + " " + Id(m.Member)).Order(StringComparer.Ordinal).ToList();
            Compare(c.LuaName + " members", described, bound, diffs);
            var values = t.Opaque ? [] : t.EnumValues.Select(v => v.Name + "=" + v.Value).ToList();
            Compare(c.LuaName + " enum values", values,
                c.Binding.EnumValues.Select(v => v.Name + "=" + v.Value.ToString("R", CultureInfo.InvariantCulture)).ToList(), diffs);
        }
        return diffs;
    }

    private static void Compare(string what, List<string> described, List<string> bound, List<string> diffs)
    {
        for (int i = 0; i < Math.Max(described.Count, bound.Count); i++)
        {
            string d = i < described.Count ? described[i] : "<none>", b = i < bound.Count ? bound[i] : "<none>";
            if (d == b) continue;
            diffs.Add($"{what} #{i}: described \"{d}\", bound \"{b}\"");
            return;
        }
    }

    /// <summary>A member as the description names it: kind (static methods marked), declaring type, name, parameters (key and name).</summary>
    internal static string Id(MemberInfo m) => m switch
    {
        PropertyInfo p => $"P {GeneratedBindings.TypeKey(p.DeclaringType!)}.{p.Name}",
        FieldInfo f => $"F {GeneratedBindings.TypeKey(f.DeclaringType!)}.{f.Name}",
        EventInfo e => $"E {GeneratedBindings.TypeKey(e.DeclaringType!)}.{e.Name}",
        ConstructorInfo c => $"C {GeneratedBindings.TypeKey(c.DeclaringType!)}({Parameters(c)})",
        MethodInfo mi => $"M {(mi.IsStatic ? "static " : "")}{GeneratedBindings.TypeKey(mi.DeclaringType!)}.{mi.Name}({Parameters(mi)})",
        _ => m.ToString() ?? "?",
    };

    private static string Parameters(MethodBase m)
    {
        var sb = new StringBuilder();
        ParameterInfo[] ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            if (i > 0) sb.Append(',');
            sb.Append(GeneratedBindings.TypeKey(p.ParameterType));
            if (p.ParameterType.IsByRef && p.IsOut) sb.Append("out");
            if (MemberCompiler.AllowsNil(p)) sb.Append('?');
            if (p.HasDefaultValue || p.IsOptional) sb.Append('=');
            if (i == ps.Length - 1 && MemberCompiler.IsParams(p)) sb.Append("...");
            sb.Append(' ').Append(p.Name);
        }
        return sb.ToString();
    }
}

/// <summary>The generated description of one type (see <see cref="LuaSurface"/>).</summary>
internal sealed class TypeSurface
{
    private TypeSurface(string key, string flags, string? doc)
    {
        Key = key;
        IsEnum = flags.Contains('e');
        Opaque = flags.Contains('o');
        Doc = doc;
        Chain.Add(key);
    }

    public string Key { get; }

    public bool IsEnum { get; }

    /// <summary>Registered as a handle type only: no script members.</summary>
    public bool Opaque { get; }

    public string? Doc { get; }

    /// <summary>Type keys from the type up its base chain (System.Object and System.ValueType left out).</summary>
    public List<string> Chain { get; } = [];

    public List<(string Name, string Value)> EnumValues { get; } = [];

    public List<SurfaceMember> Members { get; } = [];

    /// <summary>
    /// The members a class binds: those declared below its registered base, except overrides of members
    /// the base declares (scripts reach those through the base class).
    /// </summary>
    public IEnumerable<SurfaceMember> Visible(ClassInfo c)
    {
        if (Opaque) return [];
        int cut = Chain.Count;
        if (c.Base is { } b && b.Type != typeof(object))
        {
            int at = Chain.IndexOf(GeneratedBindings.TypeKey(b.Type));
            if (at > 0) cut = at;
        }
        return Members.Where(m => m.Level < cut && m.Root < cut);
    }

    public static IEnumerable<TypeSurface> Parse(string text)
    {
        TypeSurface? t = null;
        SurfaceMember? last = null;
        foreach (string line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            string[] f = line.Split('\t');
            string? Doc(int i) => f.Length > i && f[i].Length > 0 ? f[i] : null;
            switch (f[0])
            {
                case "T":
                    if (t is not null) yield return t.Finish();
                    t = new TypeSurface(f[1], f[2], Doc(3));
                    last = null;
                    break;
                case "B":
                    t!.Chain.AddRange(f.Skip(1));
                    break;
                case "V":
                    t!.EnumValues.Add((f[1], f[2]));
                    break;
                case "F":
                    t!.Members.Add(last = new SurfaceMember(f[1][0], f[2], Int(f[3]), Int(f[4]), f[5] == "1", f[6], Doc(7)));
                    last.Id = $"{f[1]} {t.Chain[last.Level]}.{f[2]}";
                    break;
                case "M":
                    t!.Members.Add(last = new SurfaceMember('M', f[1], Int(f[2]), Int(f[3]), f[4] == "1", f[5].Length > 0 ? f[5] : null, Doc(6)));
                    break;
                case "C":
                    t!.Members.Add(last = new SurfaceMember('C', "New", 0, 0, true, null, Doc(1)));
                    break;
                case "A":
                    last!.Parameters.Add(new SurfaceParameter(f[1], f[2], f[3]));
                    break;
            }
        }
        if (t is not null) yield return t.Finish();
    }

    private TypeSurface Finish()
    {
        foreach (SurfaceMember m in Members.Where(m => m.Kind is 'M' or 'C')) m.SetMethodId(Chain[m.Level]);
        return this;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}

/// <summary>A described member: P property, F field, E event, M method, C constructor.</summary>
internal sealed class SurfaceMember(char kind, string name, int level, int root, bool isStatic, string? type, string? doc)
{
    private string? id;

    public char Kind { get; } = kind;

    public string Name { get; } = name;

    /// <summary>Index in the chain of the declaring type; Root: of the definition it overrides (-1: none).</summary>
    public int Level { get; } = level;

    public int Root { get; } = root;

    public bool IsStatic { get; } = isStatic;

    /// <summary>Type expression of a value member, result of a method (null: none).</summary>
    public string? Type { get; } = type;

    public string? Doc { get; } = doc;

    public List<SurfaceParameter> Parameters { get; } = [];

    /// <summary>As <see cref="LuaSurface.Id"/> names the bound member (set for value members when parsed).</summary>
    public string Id
    {
        get => id ?? "";
        set => id = value;
    }

    internal void SetMethodId(string declaringKey) =>
        id = Kind == 'C'
            ? $"C {declaringKey}({string.Join(",", Parameters.Select(p => p.Key + " " + p.Name))})"
            : $"M {(IsStatic ? "static " : "")}{declaringKey}.{Name}({string.Join(",", Parameters.Select(p => p.Key + " " + p.Name))})";
}

/// <summary>A described parameter: name, wrapper key (type with by-reference, out, nil, optional and params flags) and type expression.</summary>
internal sealed record SurfaceParameter(string Name, string Key, string Type)
{
    public bool IsParams => Key.EndsWith("...", StringComparison.Ordinal);

    public bool IsOptional => Key.TrimEnd('.').EndsWith('=');

    public bool AllowsNil => Key.TrimEnd('.').TrimEnd('=').EndsWith('?');

    public bool IsOut => Key.TrimEnd('.').TrimEnd('=').TrimEnd('?').EndsWith("&out", StringComparison.Ordinal);

    public bool IsByRef => IsOut || Key.TrimEnd('.').TrimEnd('=').TrimEnd('?').EndsWith('&');
}
