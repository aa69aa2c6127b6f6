/*
 * Read picks a conversion from the target type and the JSON kind, trying the cases in a fixed
 * order, and is called again for the elements and members of nested values. Assign is the entry
 * for one template member: it reads the value, then stores it through the TemplateMember. The
 * class holds no state; assets and template objects come from the IContext the caller passes,
 * which TemplateInstantiation implements. Values refused here raise a ValueException, whose
 * message the instantiation logs before it goes on with the next member.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace VyxShell.Engine;

/// <summary>
/// Converts template JSON values to member values:
/// <list type="bullet">
/// <item>numbers, booleans, strings; enums by name (case-insensitive, "A, B" for flags) or number;</item>
/// <item>structs and classes from an array (a constructor of that many numeric parameters, e.g.
///   Vector3 [x, y, z], Color [r, g, b(, a)], RectF [x, y, w, h]; else the public fields in order) or from an
///   object (members by name); colours also as "#RRGGBB" or "#RRGGBBAA";</item>
/// <item>arrays and lists element by element;</item>
/// <item>assets as {"$asset": "Assets/..."} or a plain path string; objects inside the template as
///   {"$ref": "Child/Sub"} ("" is the template root), optionally with "component": "TypeName".</item>
/// </list>
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// Either lookup returns null for "not found", which Asset and Ref turn into a ValueException
    /// naming the path.
    /// </summary>
    internal interface IContext
    {
        Asset? ResolveAsset(string path, Type type);
        SceneObject? FindObject(string path);
    }

    internal sealed class ValueException(string message) : Exception(message);

    public static object? Read(JsonElement e, Type t, IContext ctx, int depth = 0)
    {
        // Arrays, lists and objects add one level for their contents, so depth 64 is still read
        // and 65 is refused, which bounds the recursion.
        if (depth > 64) throw new ValueException("value nested too deeply");
        if (e.ValueKind == JsonValueKind.Object)
        {
            // The markers are tested before the target type, so a reference can also fill a member
            // typed as object or as an interface. If both are present, $asset wins.
            if (e.TryGetProperty("$asset", out var asset)) return Asset(asset, t, ctx);
            if (e.TryGetProperty("$ref", out var r)) return Ref(e, r, t, ctx);
        }
        var underlying = Nullable.GetUnderlyingType(t);
        // Null becomes the default instance of a plain value type, such as 0 for int, and stays
        // null for int? and reference types.
        if (e.ValueKind == JsonValueKind.Null)
            return t.IsValueType && underlying == null ? Activator.CreateInstance(t) : null;
        // A boxed int can be stored in an int?, so from here on only the inner type matters.
        if (underlying != null) t = underlying;

        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected("a string", e);
        if (t == typeof(bool))
            return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Expected("true or false", e) };
        if (t.IsEnum) return Enum(e, t);
        if (t.IsPrimitive || t == typeof(decimal)) return Number(e, t);
        if (typeof(Asset).IsAssignableFrom(t))
            return e.ValueKind == JsonValueKind.String ? Asset(e, t, ctx) : throw Expected("an asset path or {\"$asset\": path}", e);
        // References were handled above, so other values are refused for these types. The && binds
        // tighter than the ||: an interface passes when the JSON is an array, because it may be
        // one that a List satisfies.
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface && e.ValueKind != JsonValueKind.Array)
            throw Expected("{\"$ref\": \"path\"}", e);
        if (t.IsArray && t.GetArrayRank() == 1) return Array(e, t.GetElementType()!, ctx, depth);
        // Lists must be caught before FromArray: there, [5] for a List of int would match the
        // constructor that takes a capacity and give an empty list.
        if (ListElementType(t) is { } elem) return List(e, elem, ctx, depth);
        if (e.ValueKind == JsonValueKind.String && (t == typeof(Color) || t == typeof(Color32))) return HexColor(e.GetString()!, t);
        if (e.ValueKind == JsonValueKind.Array) return FromArray(e, t);
        if (e.ValueKind == JsonValueKind.Object) return FromObject(e, t, ctx, depth);
        throw Expected($"a value for {t.Name}", e);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// inside a conditional or switch.
    /// </summary>
    private static ValueException Expected(string what, JsonElement e) =>
        new($"expected {what}, got {Describe(e)}");

    private static string Describe(JsonElement e)
    {
        string s = e.GetRawText();
        return s.Length > 60 ? s[..60] + "..." : s;
    }

    private static object? Asset(JsonElement pathElement, Type t, IContext ctx)
    {
        if (pathElement.ValueKind != JsonValueKind.String) throw Expected("an asset path string", pathElement);
        if (!typeof(Asset).IsAssignableFrom(t) && t != typeof(object))
            throw new ValueException($"an asset reference cannot go into a {t.Name}");
        string path = pathElement.GetString()!;
        // A member typed as object accepts any kind of asset, so the lookup then asks for the base
        // type.
        var a = ctx.ResolveAsset(path, t == typeof(object) ? typeof(Asset) : t);
        if (a == null) throw new ValueException($"asset '{path}' ({t.Name}) is not in any open bundle");
        return a;
    }

    /// <summary>
    /// A "component" entry names the component to fetch. Without one the member's type decides: the
    /// object itself, its transform, or the component GetComponent finds for that type.
    /// </summary>
    private static object? Ref(JsonElement e, JsonElement pathElement, Type t, IContext ctx)
    {
        if (pathElement.ValueKind != JsonValueKind.String) throw Expected("an object path string", pathElement);
        string path = pathElement.GetString()!;
        var obj = ctx.FindObject(path) ?? throw new ValueException($"no object '{path}' in the template");
        if (e.TryGetProperty("component", out var compName))
        {
            var ct = compName.ValueKind == JsonValueKind.String ? ComponentTypes.Find(compName.GetString()!) : null;
            if (ct == null) throw new ValueException($"unknown component type {Describe(compName)}");
            var c = obj.GetComponent(ct) ?? throw new ValueException($"object '{path}' has no {ct.Name}");
            return t.IsInstanceOfType(c) ? c : throw new ValueException($"{ct.Name} does not fit a {t.Name}");
        }
        if (t == typeof(SceneObject) || t == typeof(object)) return obj;
        // Tested before GetComponent, so a member whose type the transform satisfies gets the
        // transform even if another component would fit too.
        if (t.IsInstanceOfType(obj.Transform)) return obj.Transform;
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            return obj.GetComponent(t) ?? throw new ValueException($"object '{path}' has no {t.Name}");
        throw new ValueException($"an object reference cannot go into a {t.Name}");
    }

    private static object Enum(JsonElement e, Type t)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (System.Enum.TryParse(t, e.GetString(), ignoreCase: true, out var v)) return v!;
            throw new ValueException($"'{e.GetString()}' is not a {t.Name}");
        }
        // Enum.ToObject does not require a defined name, so a number that combines flags, such as
        // 3 for 1 and 2, is accepted.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return System.Enum.ToObject(t, n);
        throw Expected($"a {t.Name} name or number", e);
    }

    private static object Number(JsonElement e, Type t)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a number", e);
        try
        {
            if (t == typeof(float)) return (float)e.GetDouble();
            if (t == typeof(double)) return e.GetDouble();
            if (t == typeof(decimal)) return e.GetDecimal();
            if (t == typeof(char)) return (char)e.GetUInt16();
            // Values above long.MaxValue would fail the TryGetInt64 below, so ulong is read on its
            // own.
            if (t == typeof(ulong)) return e.GetUInt64();
            // The remaining integer types go through long. For a byte, 1.5 is refused here as not
            // whole, while 300 passes and then overflows in ChangeType, which the catch reports as
            // not fitting. The ValueException thrown here is not in the catch filter and leaves
            // unchanged.
            if (!e.TryGetInt64(out long v)) throw Expected($"a whole number for {t.Name}", e);
            return Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
        }
        catch (Exception x) when (x is OverflowException or FormatException or InvalidCastException)
        {
            throw new ValueException($"{Describe(e)} does not fit a {t.Name}");
        }
    }

    private static System.Array Array(JsonElement e, Type elem, IContext ctx, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        var arr = System.Array.CreateInstance(elem, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray()) arr.SetValue(Read(item, elem, ctx, depth + 1), i++);
        return arr;
    }

    private static object List(JsonElement e, Type elem, IContext ctx, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        // A List is made even when the member is one of the interfaces. The element type is known
        // only at run time, so items are added through the non-generic IList.
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
        foreach (var item in e.EnumerateArray()) list.Add(Read(item, elem, ctx, depth + 1));
        return list;
    }

    /// <summary>The element type when <paramref name="t"/> is List&lt;T&gt; or an interface a List&lt;T&gt; satisfies.</summary>
    internal static Type? ListElementType(Type t)
    {
        // The comparison is with exact generic definitions, so a class derived from List gives
        // null and is read like any other type.
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static object HexColor(string s, Type t)
    {
        ReadOnlySpan<char> h = s.AsSpan().TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new ValueException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Six digits get an opaque alpha: "#FF8000" parses to 0xFF8000 and becomes 0xFF8000FF,
        // which splits into 255, 128, 0, 255.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        var c32 = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return t == typeof(Color32) ? c32 : new Color(c32.R / 255f, c32.G / 255f, c32.B / 255f, c32.A / 255f);
    }

    /// <summary>
    /// Only plain numbers are allowed as elements, so no context is needed to resolve references.
    /// Direct is tried first, and its null sends the numbers on to FromNumbers.
    /// </summary>
    private static object FromArray(JsonElement e, Type t)
    {
        int n = e.GetArrayLength();
        var nums = new double[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Expected($"numbers for {t.Name}", e);
            nums[i++] = item.GetDouble();
        }
        return Direct(t, nums) ?? FromNumbers(e, t, nums);
    }

    /// <summary>
    /// The vectors and colours templates use most, made without reflection: exactly what
    /// <see cref="FromNumbers"/> picks for these counts (its constructor search and invoke stubs cost
    /// milliseconds the first time); null for other types and counts.
    /// </summary>
    internal static object? Direct(Type t, double[] v)
    {
        // A single number fills all components: [2] makes a Vector3 of (2, 2, 2). Two numbers for
        // a Vector3 give null; FromNumbers then finds no fitting constructor and sets X and Y,
        // leaving Z at 0. Any case added here must give the same result as FromNumbers.
        int n = v.Length;
        if (t == typeof(Vector2))
            return n switch { 1 => new Vector2((float)v[0]), 2 => new Vector2((float)v[0], (float)v[1]), _ => null };
        if (t == typeof(Vector3))
            return n switch { 1 => new Vector3((float)v[0]), 3 => new Vector3((float)v[0], (float)v[1], (float)v[2]), _ => null };
        if (t == typeof(Vector4))
            return n switch { 1 => new Vector4((float)v[0]), 4 => new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]), _ => null };
        if (t == typeof(Color))
            return n switch { 3 => new Color((float)v[0], (float)v[1], (float)v[2]), 4 => new Color((float)v[0], (float)v[1], (float)v[2], (float)v[3]), _ => null };
        return null;
    }

    /// <summary>A struct or class from numbers: the public constructor with the fewest parameters that takes them
    /// (all numeric, the rest defaulted), else a struct's public fields and properties in order.</summary>
    internal static object FromNumbers(JsonElement e, Type t, double[] nums)
    {
        int n = nums.Length;
        foreach (var ctor in t.GetConstructors().OrderBy(c => c.GetParameters().Length))
        {
            var ps = ctor.GetParameters();
            // Parameterless constructors are skipped, so an empty array for a struct without a
            // fully defaulted constructor reaches the member path below and yields its default
            // instance.
            if (ps.Length < n || ps.Length == 0 || !ps.All(p => p.ParameterType.IsPrimitive)) continue;
            if (ps.Skip(n).Any(p => !p.HasDefaultValue)) continue;
            var args = new object?[ps.Length];
            try
            {
                // ChangeType rounds a fraction for an integer parameter, halves to the even
                // number: 2.5 gives 2 and 3.5 gives 4. This differs from Number, which refuses
                // fractions.
                for (int k = 0; k < ps.Length; k++)
                    args[k] = k < n ? Convert.ChangeType(nums[k], ps[k].ParameterType, CultureInfo.InvariantCulture) : ps[k].DefaultValue;
            }
            catch (Exception x) when (x is OverflowException or InvalidCastException)
            {
                throw new ValueException($"{Describe(e)} does not fit {t.Name}");
            }
            return ctor.Invoke(args);
        }
        if (!t.IsValueType) throw new ValueException($"{t.Name} cannot be made from an array");
        // Numbers pair with members by position, base class levels first and fields before
        // properties within a level, so reordering a struct's members changes what an array means.
        // Members past the last number keep their defaults.
        var members = TemplateMembers.For(t).Members;
        if (n > members.Count) throw new ValueException($"{t.Name} has only {members.Count} members, got {n} values");
        // The struct stays boxed so that each Set changes the same instance; unboxing it in
        // between would change a copy.
        object box = Activator.CreateInstance(t)!;
        for (int k = 0; k < n; k++)
        {
            var m = members[k];
            if (!m.Type.IsPrimitive) throw new ValueException($"{t.Name}.{m.Name} is not a number");
            m.Set(box, Convert.ChangeType(nums[k], m.Type, CultureInfo.InvariantCulture));
        }
        return box;
    }

    /// <summary>
    /// Needs a type that can be created without arguments; members the JSON does not mention keep
    /// what that creation gave them. Entries are applied in JSON order, so a repeated name ends
    /// with its last value.
    /// </summary>
    private static object FromObject(JsonElement e, Type t, IContext ctx, int depth)
    {
        if (t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t))
            throw new ValueException($"{t.Name} cannot be created from a template");
        object target;
        try
        {
            target = Activator.CreateInstance(t) ?? throw new ValueException($"{t.Name} cannot be created");
        }
        catch (MissingMethodException)
        {
            throw new ValueException($"{t.Name} has no parameterless constructor");
        }
        var members = TemplateMembers.For(t);
        foreach (var p in e.EnumerateObject())
        {
            // Unlike an unknown name at the top level of a component, which is only skipped with a
            // warning, one inside a nested object rejects the whole value.
            var m = members.Find(p.Name) ?? throw new ValueException($"{t.Name} has no public member '{p.Name}'");
            m.Set(target, Read(p.Value, m.Type, ctx, depth + 1));
        }
        return target;
    }

    /// <summary>Sets one member, turning a bad value into a <see cref="ValueException"/>.</summary>
    public static void Assign(object target, TemplateMember m, JsonElement value, IContext ctx)
    {
        // Read stays outside the try, so its ValueExceptions reach the caller with their own
        // messages.
        object? v = Read(value, m.Type, ctx);
        try
        {
            m.Set(target, v);
        }
        catch (TargetInvocationException x)
        {
            // An exception thrown by a property setter arrives wrapped, so the inner message is
            // the one that tells the template's author what went wrong.
            throw new ValueException($"setting {m.Name} failed: {x.InnerException?.Message ?? x.Message}");
        }
        catch (ArgumentException x)
        {
            // Reflection raises this when the value's type cannot be converted to the member's
            // type.
            throw new ValueException($"setting {m.Name} failed: {x.Message}");
        }
    }
}
