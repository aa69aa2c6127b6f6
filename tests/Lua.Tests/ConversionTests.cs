/*
 * Checks what C# values become in Lua and what Lua values become in C#. The round trip test takes
 * its cases from Values and sends each through InvokeAs, which picks the generic Invoke for the
 * value's runtime type by reflection. The other tests use typed DoString and Invoke calls on small
 * scripts to pin down strings, value types, nil, collections, references and object identity.
 * Tests create their own state, and those that need the script value types such as Vector3 call
 * Start on it first.
 */
using System.Numerics;
using System.Reflection;
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

public class ConversionTests
{
    private const string Helpers = "function id(...) return ... end function luatype(x) return type(x) end";

    /// <summary>
    /// Each row pairs a value with the name Lua's type() must give. The large integers are 2^53 and
    /// 2^54: Lua numbers here are doubles, which hold powers of two exactly but skip odd integers
    /// above 2^53. A char and the enums travel as numbers, and a byte array as a string.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { true, "boolean" },
        { false, "boolean" },
        { 42, "number" },
        { -7L, "number" },
        { 9007199254740992L, "number" },
        { 18014398509481984UL, "number" },
        { uint.MaxValue, "number" },
        { (short)-300, "number" },
        { (ushort)65535, "number" },
        { (byte)255, "number" },
        { (sbyte)-128, "number" },
        { 'A', "number" },
        { 3.5f, "number" },
        { 1.25, "number" },
        { double.PositiveInfinity, "number" },
        { "", "string" },
        { "héllo\0wörld ✓", "string" },
        { new byte[] { 0, 1, 128, 255 }, "string" },
        { new Vector2(1.5f, -2), "cdata" },
        { new Vector3(1, 2, 3), "cdata" },
        { new Vector4(1, 2, 3, 4), "cdata" },
        { new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), "cdata" },
        { new Color(0.25f, 0.5f, 0.75f, 1), "cdata" },
        { new Color32(1, 2, 3, 4), "cdata" },
        { new RectF(1, 2, 30, 40), "cdata" },
        { Joint.Hand, "number" },
        { Mask.A | Mask.B, "number" },
        { new[] { 1, 2, 3 }, "table" },
        { new[] { "a", "b" }, "table" },
        { new List<double> { 0.5, 1.5 }, "table" },
        { new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, "table" },
        { new Dictionary<string, Vector2> { ["p"] = new(1, 2) }, "table" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesRoundTripWithTheirLuaType(object value, string luaType)
    {
        using var s = new LuaState();
        s.Start();
        s.DoString(Helpers);
        // The parameter is declared as object, so the runtime type is needed to test the typed
        // conversion instead of the one for object.
        Type t = value.GetType();
        Assert.Equal(luaType, InvokeAs(s, "luatype", value, t, typeof(string)));
        object? back = InvokeAs(s, "id", value, t, t);
        // Arrays, lists and dictionaries come back as new objects; xUnit compares them by content.
        Assert.Equal(value, back);
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    private static object? InvokeAs(LuaState s, string name, object arg, Type argType, Type resultType)
    {
        // Single throws unless exactly one public Invoke has two type parameters, so adding
        // another such overload to LuaState breaks this helper.
        MethodInfo m = typeof(LuaState).GetMethods().Single(m => m.Name == "Invoke" && m.GetGenericArguments().Length == 2);
        try
        {
            return m.MakeGenericMethod(argType, resultType).Invoke(s, [name, arg]);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever the call throws. Unwrapping it lets a failed test show the
            // script error itself.
            throw e.InnerException!;
        }
    }

    [Fact]
    public void StringsKeepEmbeddedZerosAndExactUtf8Bytes()
    {
        using var s = new LuaState();
        const string text = "a\0b\u00e9\U0001F600";
        s.DoString("function len(x) return #x end function bytes(x) return {x:byte(1, -1)} end");
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), s.Invoke<string, int>("len", text));
        // The script returns the bytes as a table of Lua numbers, so the expected bytes are
        // widened to double for the comparison.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text).Select(b => (double)b), s.Invoke<string, double[]>("bytes", text));
        // Bytes 195 and 191 are the UTF-8 form of U+00FF, and the leading zero must not end the
        // string.
        Assert.Equal("\0\u00ff", s.DoString<string>("return '\\0\\195\\191'"));
    }

    [Fact]
    public void ValueTypesAreScriptValuesWithFieldsAndMethods()
    {
        using var s = new LuaState();
        s.Start();
        s.DoString("function f(v) return v.x, v.y, v.z, v.Dot == Vector3.Dot, tostring(v + v) end");
        using LuaFunction f = s.GetFunction("f")!;
        // CallDynamic returns all five results, with numbers as double. The fourth shows that a
        // method read from a value is the very function found on Vector3.
        object?[] r = f.CallDynamic(new Vector3(1, 2, 3));
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, true, "Vector3(2, 4, 6)" }, r);
        // plain tables with the right fields are accepted
        Assert.Equal(new Vector3(4, 5, 6), s.DoString<Vector3>("return {x = 4, y = 5, z = 6}"));
        // The table has no a field, and alpha then becomes 1. Compare Vector3, where a missing
        // field is an error.
        Assert.Equal(new Color(1, 0, 0, 1), s.DoString<Color>("return {r = 1, g = 0, b = 0}"));
        Assert.Equal(new RectF(1, 2, 3, 4), s.DoString<RectF>("return Rect.New(1, 2, 3, 4)"));
        Assert.Equal(Quaternion.Identity, s.DoString<Quaternion>("return Quaternion.Identity()"));
    }

    [Fact]
    public void NilAndNoneBecomeNullOrDefaultsOnlyWhereAllowed()
    {
        using var s = new LuaState();
        Assert.Null(s.DoString<string?>("return nil"));
        // Returning nothing at all gives null just like returning nil.
        Assert.Null(s.DoString<object?>("return"));
        Assert.Null(s.DoString<int?>("return nil"));
        Assert.Equal(3, s.DoString<int?>("return 3"));
        // A plain int has no way to express nil, so this is an error and not a silent 0.
        var e = Assert.Throws<LuaException>(() => s.DoString<int>("return nil"));
        Assert.Contains("number expected, got nil", e.Message);
    }

    [Fact]
    public void ObjectTypedValuesConvertByRuntimeType()
    {
        using var s = new LuaState();
        s.Start();
        s.DoString("function id(x) return x end");
        // The int comes back as the double 2.0, since a Lua number does not remember which C# type
        // it came from.
        Assert.Equal(2.0, s.Invoke<object, object>("id", 2));
        Assert.Equal("x", s.Invoke<object, object>("id", "x"));
        Assert.Equal(new Vector3(1, 2, 3), s.Invoke<object, object>("id", new Vector3(1, 2, 3)));
        using var t = Assert.IsType<LuaTable>(s.DoString<object>("return {1, 2, n = 'x'}"));
        // Length counts the sequence 1, 2 only; the entry under n is reached by its key.
        Assert.Equal(2, t.Length);
        Assert.Equal("x", t["n"]);
        using var fn = Assert.IsType<LuaFunction>(s.DoString<object>("return function(a) return a * 3 end"));
        Assert.Equal(6, fn.Invoke<int, int>(2));
    }

    [Fact]
    public void CollectionsConvertFromScriptTables()
    {
        using var s = new LuaState();
        Assert.Equal([1, 2, 3], s.DoString<int[]>("return {1, 2, 3}"));
        Assert.Equal(["a", "b"], s.DoString<List<string>>("return {'a', 'b'}"));
        // The entry with the numeric key 3 is left out without an error, because the dictionary's
        // keys are strings.
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, s.DoString<Dictionary<string, int>>("return {x = 1, y = 2, [3] = 3}"));
        var nested = s.DoString<int[][]>("return {{1}, {2, 3}}");
        Assert.Equal([2, 3], nested[1]);
        var e = Assert.Throws<LuaException>(() => s.DoString<int[]>("return {1, 'two'}"));
        // The index in the message follows Lua and starts at 1, so 'two' is element 2.
        Assert.Contains("element [2]: number expected, got string", e.Message);
    }

    [Fact]
    public void TablesAndFunctionsAreReferencesThatCanBeReleased()
    {
        using var s = new LuaState();
        s.DoString("t = {a = 1} function f(x) t.a = x end");
        LuaTable t = s.GetTable("t")!;
        using LuaFunction f = s.GetFunction("f")!;
        // The script writes through its own t and C# reads the 5 through the reference: both see
        // one table, not copies.
        f.Call(5);
        Assert.Equal(5, t.Get<int>("a"));
        t.Set("b", "text");
        Assert.Equal("text", s.DoString<string>("return t.b"));
        using LuaTable child = t.CreateTable("child");
        Assert.Equal("table", s.DoString<string>("return type(t.child)"));
        // Read before Dispose, while the reference is still held; afterwards the object refuses
        // access.
        int refNo = t.Reference;
        t.Dispose();
        Assert.False(t.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => t.Get<int>("a"));
        Assert.True(refNo > 0);
    }

    [Fact]
    public void SceneObjectsAndComponentsAreHandlesWithIdentity()
    {
        using var world = new World();
        using var fx = new LuaFixture();
        var o = new SceneObject("hero");
        Probe p = o.AddComponent<Probe>();
        fx.State.DoString("function same(a, b) return rawequal(a, b) end function id(x) return x end");
        // rawequal skips metamethods, so the object must be pushed as the same Lua value both
        // times.
        Assert.True(fx.State.Invoke<SceneObject, SceneObject, bool>("same", o, o));
        Assert.Same(o, fx.State.Invoke<SceneObject, SceneObject>("id", o));
        // The static type is the base class Component, yet the same Probe instance has to come
        // back.
        Assert.Same(p, fx.State.Invoke<Component, Component>("id", p));
        fx.State.DoString("function nameof(o) return o.Name, o.SceneObject == nil end");
        // nameof returns two values, and Invoke converts just the first.
        Assert.Equal("hero", fx.State.Invoke<SceneObject, string>("nameof", o));
        Assert.True(fx.State.IsHandedToScripts(o));
    }
}
