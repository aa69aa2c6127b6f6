/*
 * Translates Roslyn type symbols into the strings and decisions used to describe and bind members.
 * Ref unwraps nullables and arrays, answers built-in types itself, and otherwise joins Key with
 * the result of Fallback, which calls Ref again for element types. Key recurses through elements,
 * outer types and type arguments, and one part without a key makes the whole result null. Bindable
 * relies on ContainsTypeParameters to refuse open generics, while ParameterKey combines Key and
 * AllowsNil. The methods keep no state between calls, but their text has to match what the runtime
 * builds.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace VyxShell.Lua.Generator;

/// <summary>Type keys, bindability and the Lua type expressions of the surface description.</summary>
internal static class SurfaceTypes
{
    // structs with their own script tables, named as the scripts know them
    private static readonly Dictionary<string, string> ValueTables = new()
    {
        ["System.Numerics.Vector2"] = "Vector2",
        ["System.Numerics.Vector3"] = "Vector3",
        ["System.Numerics.Vector4"] = "Vector4",
        ["System.Numerics.Quaternion"] = "Quaternion",
        ["VyxShell.Engine.Color"] = "Color",
        ["VyxShell.Engine.Color32"] = "Color32",
        ["VyxShell.Engine.RectF"] = "Rect",
    };

    /// <summary>
    /// The Lua type expression of t: "=name" as it is, "@key;rest" the registered class of that key or else rest,
    /// "!name" a handle type without a class, "?rest" nilable, "[rest" a list, "{rest" a table keyed by strings.
    /// </summary>
    public static string Ref(ITypeSymbol t)
    {
        // Nullable<T> is unwrapped before the lookups below, which would otherwise treat it as an
        // ordinary generic struct: int? gives "?=number".
        if (t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T && t is INamedTypeSymbol { TypeArguments.Length: 1 } nullable)
            return "?" + Ref(nullable.TypeArguments[0]);
        // Only a one-dimensional byte array is a string. Other arrays become lists whatever their
        // rank, so int[] and int[,] both give "[=number".
        if (t is IArrayTypeSymbol a)
            return a.Rank == 1 && a.ElementType.SpecialType == SpecialType.System_Byte ? "=string" : "[" + Ref(a.ElementType);
        // Type parameters, for instance, end here and are written by their bare name.
        if (t is not INamedTypeSymbol n) return "!" + t.Name;
        switch (n.SpecialType)
        {
            case SpecialType.System_Boolean: return "=boolean";
            case SpecialType.System_String: return "=string";
            case SpecialType.System_Char or SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16
                or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64
                or SpecialType.System_UInt64 or SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal
                or SpecialType.System_IntPtr or SpecialType.System_UIntPtr:
                return "=number";
        }
        string? key = Key(n);
        return (key is null ? "" : "@" + key + ";") + Fallback(n);
    }

    // the name of a type that is not a registered class
    private static string Fallback(INamedTypeSymbol n)
    {
        // The order of these tests matters: lists, dictionaries and delegates must be recognised
        // before the later test that turns the remaining generics into "=table".
        if (n.TypeKind == TypeKind.Enum) return "=number";
        bool enumerable = n.SpecialType == SpecialType.System_Collections_IEnumerable || n.AllInterfaces.Any(i => i.SpecialType == SpecialType.System_Collections_IEnumerable);
        if (n.TypeArguments.Length == 1 && enumerable) return "[" + Ref(n.TypeArguments[0]);
        // Only the value type is kept: Dictionary<string, int> gives "{=number". The
        // IDictionary<K, V> interface does not inherit the non-generic one, so it ends up as
        // "=table".
        if (n.TypeArguments.Length == 2 && n.AllInterfaces.Any(i => i.ToDisplayString() == "System.Collections.IDictionary")) return "{" + Ref(n.TypeArguments[1]);
        if (n.TypeKind == TypeKind.Delegate || n.SpecialType is SpecialType.System_Delegate or SpecialType.System_MulticastDelegate) return "=function";
        if (n.SpecialType == SpecialType.System_Object) return "=any";
        // The annotation is removed because the display text of a nullable reference ends in "?",
        // which would miss the name comparisons below.
        string full = n.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        if (ValueTables.TryGetValue(full, out string? value)) return "=" + value;
        if (full == "VyxShell.Lua.LuaTable" || n.TypeArguments.Length > 0) return "=table";
        if (full == "VyxShell.Lua.LuaFunction") return "=function";
        return "!" + n.Name;
    }

    /// <summary>A parameter as the runtime's wrapper keys write it: type, by-reference, out, nil, optional and params flags.</summary>
    public static string ParameterKey(IMethodSymbol m, int i)
    {
        // Suffixes are added in a fixed order, as they are part of the key: `out int` gives
        // "System.Int32&out", and `string? s = null` gives "System.String?=".
        IParameterSymbol p = m.Parameters[i];
        string key = Key(p.Type) ?? "?";
        if (p.RefKind != RefKind.None) key += "&";
        if (p.RefKind == RefKind.Out) key += "out";
        if (AllowsNil(p.Type, p.NullableAnnotation) || !p.Type.IsValueType && m.OriginalDefinition.Parameters[i].Type is ITypeParameterSymbol) key += "?";
        if (p.IsOptional) key += "=";
        if (p.IsParams && p.Type is IArrayTypeSymbol && i == m.Parameters.Length - 1) key += "...";
        return key;
    }

    /// <summary>Whether a read of this type accepts nil, as the runtime's nullability reading decides it.</summary>
    public static bool AllowsNil(ITypeSymbol t, NullableAnnotation annotation)
    {
        // Has to come first, since Nullable<T> is itself a value type and the next line would
        // refuse it.
        if (t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return true;
        if (t.IsValueType) return false;
        // Code compiled without nullable annotations counts as accepting nil; only an explicit
        // non-null annotation refuses it.
        return annotation != NullableAnnotation.NotAnnotated;
    }

    /// <summary>
    /// Refuses pointers, dynamic, ref structs such as Span&lt;T&gt;, open generics and native
    /// integers. Arrays are judged by their element too, so an array of pointers is refused.
    /// </summary>
    public static bool Bindable(ITypeSymbol t) =>
        t is not IPointerTypeSymbol and not IFunctionPointerTypeSymbol and not IDynamicTypeSymbol
        && !t.IsRefLikeType && !ContainsTypeParameters(t)
        && t.SpecialType is not (SpecialType.System_IntPtr or SpecialType.System_UIntPtr or SpecialType.System_TypedReference)
        && (t is not IArrayTypeSymbol a || Bindable(a.ElementType));

    /// <summary>
    /// The containing type is searched as well, because Inner in Outer&lt;T&gt;.Inner has no type
    /// arguments of its own and is still open.
    /// </summary>
    public static bool ContainsTypeParameters(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => ContainsTypeParameters(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.Any(ContainsTypeParameters) || n.ContainingType is { } c && ContainsTypeParameters(c),
        _ => false,
    };

    /// <summary>Namespace.Outer.Name&lt;Args&gt;, arrays as [], the form the runtime builds from reflection.</summary>
    public static string? Key(ITypeSymbol t)
    {
        switch (t)
        {
            case IArrayTypeSymbol a:
                string? e = Key(a.ElementType);
                // The element's key comes first, then this array's brackets with one comma per
                // extra dimension: int[,] gives "System.Int32[,]".
                return e is null ? null : e + "[" + new string(',', a.Rank - 1) + "]";
            case INamedTypeSymbol n:
                string prefix;
                // A nested type takes its outer type's full key, arguments included, so
                // Outer<int>.Inner gives "Outer<System.Int32>.Inner" in the global namespace.
                if (n.ContainingType is { } outer)
                {
                    string? o = Key(outer);
                    if (o is null) return null;
                    prefix = o + ".";
                }
                else
                {
                    prefix = n.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() + "." : "";
                }
                if (n.TypeArguments.Length == 0) return prefix + n.Name;
                var args = new List<string>();
                foreach (ITypeSymbol a in n.TypeArguments)
                {
                    string? k = Key(a);
                    // An argument without a key, such as a type parameter, leaves the whole type
                    // without one; no partial key is returned.
                    if (k is null) return null;
                    args.Add(k);
                }
                return prefix + n.Name + "<" + string.Join(",", args) + ">";
            default:
                return null;
        }
    }
}
