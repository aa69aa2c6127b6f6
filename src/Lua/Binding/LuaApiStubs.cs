using System.Text;

namespace VyxShell.Lua;

/// <summary>
/// Writes Lua annotation stubs (the ---@class / ---@field / ---@param form editors understand) for the
/// classes registered in a state, from the surface the binding generator described at build time, so script
/// authors get completion and every change of the script surface shows up as a diff of the committed stubs.
/// Classes registered only at run time (no generated description) are left out.
/// </summary>
public static class LuaApiStubs
{
    /// <summary>Stub text for the given classes (sorted by Lua name), with their one-line descriptions.</summary>
    public static string Generate(ClassRegistry classes, IEnumerable<ClassInfo> which)
    {
        ArgumentNullException.ThrowIfNull(classes);
        ArgumentNullException.ThrowIfNull(which);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (ClassInfo c in classes.All) names[GeneratedBindings.TypeKey(c.Type)] = c.LuaName;
        var opaque = new SortedSet<string>(StringComparer.Ordinal);
        string TypeName(string expr) => Render(expr, names, opaque);

        var sb = new StringBuilder("---@meta\n-- Generated from the Lua bindings; do not edit.\n");
        foreach (ClassInfo c in which.OrderBy(c => c.LuaName, StringComparer.Ordinal))
        {
            if (LuaSurface.Find(c.Type) is not { } t) continue;
            sb.Append('\n');
            if (t.Doc is { } typeDoc) sb.Append($"---{typeDoc}\n");
            if (t.IsEnum)
            {
                sb.Append($"---@enum {c.LuaName}\n{c.LuaName} = {{\n");
                foreach ((string name, string value) in t.EnumValues) sb.Append($"  {name} = {value},\n");
                sb.Append("}\n");
                continue;
            }
            sb.Append($"---@class {c.LuaName}{(c.Base is { } bc && bc.Type != typeof(object) ? " : " + bc.LuaName : "")}\n");
            List<SurfaceMember> members = t.Visible(c).ToList();
            foreach (SurfaceMember m in members.Where(m => m.Kind is 'P' or 'F' or 'E').OrderBy(m => m.Name, StringComparer.Ordinal))
            {
                string type = TypeName(m.Type!);
                string? doc = m.Name == TypeBinding.DestroyedName && type == "boolean"
                    ? "true once the object is destroyed; the one member a destroyed object still answers (others raise \"has been destroyed\")"
                    : m.Doc;
                sb.Append($"---@field {m.Name} {type}{(doc is null ? "" : " " + doc)}\n");
            }
            sb.Append($"{c.LuaName} = {{}}\n");
            foreach (SurfaceMember m in members.Where(m => m.Kind is 'M' or 'C').OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.Parameters.Count))
            {
                if (m.Doc is { } methodDoc) sb.Append($"---{methodDoc}\n");
                List<SurfaceParameter> ps = m.Parameters.Where(p => !p.IsOut).ToList();
                foreach (SurfaceParameter p in ps)
                {
                    string pname = p.IsParams ? "..." : p.Name;
                    string opt = !p.IsParams && (p.IsOptional || p.AllowsNil) ? "?" : "";
                    sb.Append($"---@param {pname}{opt} {TypeName(p.Type)}\n");
                }
                string? ret = m.Kind == 'C' ? "@" + t.Key + ";=any" : m.Type;
                if (ret is not null) sb.Append($"---@return {TypeName(ret)}\n");
                foreach (SurfaceParameter p in m.Parameters.Where(p => p.IsByRef)) sb.Append($"---@return {TypeName(p.Type)} {p.Name}\n");
                string args = string.Join(", ", ps.Select(p => p.IsParams ? "..." : p.Name));
                sb.Append($"function {c.LuaName}{(m.Kind == 'M' && !m.IsStatic ? ":" : ".")}{m.Name}({args}) end\n");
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

    // a type expression of the description (see the generator's SurfaceTypes.Ref)
    private static string Render(string expr, Dictionary<string, string> classes, SortedSet<string> opaque)
    {
        switch (expr[0])
        {
            case '=': return expr[1..];
            case '!':
                opaque.Add(expr[1..]);
                return expr[1..];
            case '?': return Render(expr[1..], classes, opaque) + "?";
            case '[': return Render(expr[1..], classes, opaque) + "[]";
            case '{': return $"table<string, {Render(expr[1..], classes, opaque)}>";
            case '@':
                int end = expr.IndexOf(';', StringComparison.Ordinal);
                return classes.TryGetValue(expr[1..end], out string? name) ? name : Render(expr[(end + 1)..], classes, opaque);
            default: return expr;
        }
    }
}
