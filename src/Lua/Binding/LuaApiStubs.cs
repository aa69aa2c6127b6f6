using System.Reflection;
using System.Text;

namespace VyxShell.Lua;

/// <summary>
/// Writes Lua annotation stubs (the ---@class / ---@field / ---@param form editors understand) for the
/// classes registered in a state, so script authors get completion and every change of the script
/// surface shows up as a diff of the committed stubs.
/// </summary>
public static class LuaApiStubs
{
    /// <summary>Stub text for the given classes (sorted by Lua name); <paramref name="describe"/> gives the
    /// one-line description of a type or member (none when it returns null or empty).</summary>
    public static string Generate(ClassRegistry classes, IEnumerable<ClassInfo> which, Func<MemberInfo, string?>? describe = null)
    {
        string? Describe(MemberInfo m) => describe?.Invoke(m) is { Length: > 0 } d ? d.ReplaceLineEndings(" ") : null;
        var sb = new StringBuilder("---@meta\n-- Generated from the Lua bindings; do not edit.\n");
        var opaque = new SortedSet<string>(StringComparer.Ordinal);
        string TypeName(ClassRegistry classes, Type t) => NameOf(classes, t, opaque);
        foreach (ClassInfo c in which.OrderBy(c => c.LuaName, StringComparer.Ordinal))
        {
            sb.Append('\n');
            TypeBinding b = c.Binding;
            if (Describe(c.Type) is { } typeDoc) sb.Append($"---{typeDoc}\n");
            if (b.EnumValues.Count > 0)
            {
                sb.Append($"---@enum {c.LuaName}\n{c.LuaName} = {{\n");
                foreach ((string name, double value) in b.EnumValues) sb.Append($"  {name} = {value},\n");
                sb.Append("}\n");
                continue;
            }
            sb.Append($"---@class {c.LuaName}{(c.Base is { } bc && bc.Type != typeof(object) ? " : " + bc.LuaName : "")}\n");
            foreach ((string name, MemberInfo m) in b.Members.Where(x => x.Member is PropertyInfo or FieldInfo or EventInfo).OrderBy(x => x.Name, StringComparer.Ordinal))
            {
                string type = m switch
                {
                    PropertyInfo p => TypeName(classes, p.PropertyType),
                    FieldInfo f => TypeName(classes, f.FieldType),
                    _ => "System.Event",
                };
                string? doc = name == TypeBinding.DestroyedName && type == "boolean"
                    ? "true once the object is destroyed; the one member a destroyed object still answers (others raise \"has been destroyed\")"
                    : Describe(m);
                sb.Append($"---@field {name} {type}{(doc is null ? "" : " " + doc)}\n");
            }
            sb.Append($"{c.LuaName} = {{}}\n");
            foreach ((string name, MemberInfo m) in b.Members.Where(x => x.Member is MethodBase).OrderBy(x => x.Name, StringComparer.Ordinal).ThenBy(x => ((MethodBase)x.Member).GetParameters().Length))
            {
                var mb = (MethodBase)m;
                if (Describe(mb) is { } methodDoc) sb.Append($"---{methodDoc}\n");
                ParameterInfo[] ps = mb.GetParameters().Where(p => !p.IsOut).ToArray();
                foreach (ParameterInfo p in ps)
                {
                    Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                    bool variadic = MemberCompiler.IsParams(p);
                    string pname = variadic ? "..." : p.Name ?? "arg";
                    string opt = p.IsOptional || MemberCompiler.AllowsNil(p) ? "?" : "";
                    sb.Append($"---@param {pname}{(variadic ? "" : opt)} {TypeName(classes, variadic ? pt.GetElementType()! : pt)}\n");
                }
                Type? ret = mb is MethodInfo mi ? mi.ReturnType : mb is ConstructorInfo ? c.Type : null;
                if (ret is not null && ret != typeof(void)) sb.Append($"---@return {TypeName(classes, ret)}\n");
                foreach (ParameterInfo p in mb.GetParameters().Where(p => p.ParameterType.IsByRef))
                    sb.Append($"---@return {TypeName(classes, p.ParameterType.GetElementType()!)} {p.Name}\n");
                string args = string.Join(", ", ps.Select(p => MemberCompiler.IsParams(p) ? "..." : p.Name));
                bool instance = mb is MethodInfo { IsStatic: false };
                sb.Append($"function {c.LuaName}{(instance ? ":" : ".")}{name}({args}) end\n");
            }
        }
        if (opaque.Count > 0)
        {
            // types that reach the scripts only as handles: named so annotations resolve, no members
            sb.Append("\n-- Handles without script members (passed through as they are).\n");
            foreach (string name in opaque) sb.Append($"---@class {name}\n");
        }
        return sb.ToString();
    }

    // value types with their own script tables (the bootstrap's stubs describe them)
    private static readonly HashSet<Type> ValueTables =
    [
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
        typeof(System.Numerics.Quaternion), typeof(VyxShell.Engine.Color), typeof(VyxShell.Engine.Color32),
    ];

    private static string NameOf(ClassRegistry classes, Type t, SortedSet<string> opaque)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return NameOf(classes, u, opaque) + "?";
        if (classes.Find(t) is { } c) return c.LuaName;
        if (t.IsEnum) return "number";
        if (t.IsArray && t != typeof(byte[])) return NameOf(classes, t.GetElementType()!, opaque) + "[]";
        if (t.IsGenericType && t.GetGenericArguments() is { Length: 1 } a && typeof(System.Collections.IEnumerable).IsAssignableFrom(t))
            return NameOf(classes, a[0], opaque) + "[]";
        if (t.IsGenericType && t.GetGenericArguments() is { Length: 2 } kv && typeof(System.Collections.IDictionary).IsAssignableFrom(t))
            return $"table<string, {NameOf(classes, kv[1], opaque)}>";
        if (typeof(Delegate).IsAssignableFrom(t)) return "function";
        string name = classes.LuaNameOf(t);
        if (name == "value") return "any";
        if (name == t.Name && !ValueTables.Contains(t)) opaque.Add(name); // not a class of the state nor a script value
        return name;
    }
}
