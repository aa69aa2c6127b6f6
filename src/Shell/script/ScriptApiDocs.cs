using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Framework;

/// <summary>
/// One-line descriptions of types and members for the annotation stubs, read from the XML documentation
/// the compiler writes beside each assembly (the summary, with references reduced to their names and
/// whitespace collapsed). Members without a summary, and assemblies without a documentation file, have none.
/// </summary>
public static partial class ScriptApiDocs
{
    private static readonly ConcurrentDictionary<Assembly, IReadOnlyDictionary<string, string>> Files = new();

    /// <summary>The summary of a type, method, constructor, property, field or event, or null.</summary>
    public static string? Describe(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        Type? owner = member as Type ?? member.DeclaringType;
        if (owner is null) return null;
        var docs = Files.GetOrAdd(owner.Assembly, Load);
        if (docs.Count == 0) return null;
        string? id = IdOf(member);
        return id is not null && docs.TryGetValue(id, out var text) ? text : null;
    }

    private static IReadOnlyDictionary<string, string> Load(Assembly assembly)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (assembly.IsDynamic || string.IsNullOrEmpty(assembly.Location)) return map;
        string path = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(path)) return map;
        XDocument doc;
        try
        {
            doc = XDocument.Load(path);
        }
        catch (Exception e) when (e is IOException or System.Xml.XmlException or UnauthorizedAccessException)
        {
            return map;
        }
        foreach (var m in doc.Descendants("member"))
        {
            if (m.Attribute("name")?.Value is not { } name || m.Element("summary") is not { } summary) continue;
            string text = Flatten(summary);
            if (text.Length > 0) map[name] = text;
        }
        return map;
    }

    private static string Flatten(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            switch (node)
            {
                case XText t: sb.Append(t.Value); break;
                case XElement e when e.Name == "see" || e.Name == "seealso":
                    string? cref = e.Attribute("cref")?.Value;
                    sb.Append(e.Attribute("langword")?.Value ?? (e.Value.Length > 0 ? e.Value : cref is null ? "" : ShortName(cref)));
                    break;
                case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                    sb.Append(e.Attribute("name")?.Value);
                    break;
                case XElement e: sb.Append(e.Value); break;
            }
        }
        string text = Spaces().Replace(sb.ToString(), " ").Trim();
        // a type split over files describes each file's group ("This part: ..."); the stub keeps what they share
        int part = text.IndexOf(" This part", StringComparison.Ordinal);
        if (part > 0) text = text[..part];
        // a long summary is cut to its first sentence
        if (text.Length > MaxLength && FirstSentenceEnd().Match(text) is { Success: true } end && end.Index > 0) text = text[..(end.Index + 1)];
        return text;
    }

    /// <summary>Summaries longer than this keep their first sentence only.</summary>
    public const int MaxLength = 160;

    [GeneratedRegex(@"[.;](?= [A-Z])")]
    private static partial Regex FirstSentenceEnd();

    // "M:Framework.Tool.CombinePath(System.String[])" -> "CombinePath"; "T:Framework.Game" -> "Game"
    private static string ShortName(string cref)
    {
        string s = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = s.IndexOf('(', StringComparison.Ordinal);
        if (paren >= 0) s = s[..paren];
        int dot = s.LastIndexOf('.');
        return dot >= 0 ? s[(dot + 1)..] : s;
    }

    private static string? IdOf(MemberInfo member) => member switch
    {
        Type t => "T:" + TypeName(t),
        MethodBase m => "M:" + TypeName(m.DeclaringType!) + "." + (m is ConstructorInfo ? "#ctor" : m.Name)
            + (m.IsGenericMethod ? "``" + m.GetGenericArguments().Length : "")
            + (m.GetParameters() is { Length: > 0 } ps ? "(" + string.Join(",", ps.Select(p => ParameterName(p.ParameterType))) + ")" : ""),
        PropertyInfo p => "P:" + TypeName(p.DeclaringType!) + "." + p.Name,
        FieldInfo f => "F:" + TypeName(f.DeclaringType!) + "." + f.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType!) + "." + e.Name,
        _ => null,
    };

    // the declaring type as the documentation names it: nested types joined with ".", generic arity kept
    private static string TypeName(Type t)
    {
        if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        string name = t.DeclaringType is { } outer ? TypeName(outer) + "." + t.Name : (t.Namespace is { Length: > 0 } ns ? ns + "." + t.Name : t.Name);
        return name;
    }

    // a parameter type as the documentation writes it: generic arguments in braces, arrays "[]", by-ref "@"
    private static string ParameterName(Type t)
    {
        if (t.IsByRef) return ParameterName(t.GetElementType()!) + "@";
        if (t.IsArray) return ParameterName(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsGenericParameter) return (t.DeclaringMethod is null ? "`" : "``") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            string baseName = TypeName(def);
            int tick = baseName.LastIndexOf('`');
            if (tick >= 0) baseName = baseName[..tick];
            return baseName + "{" + string.Join(",", t.GetGenericArguments().Select(ParameterName)) + "}";
        }
        return TypeName(t);
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
