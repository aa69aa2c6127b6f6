/*
 * Tests the bridge between Lua scripts and C# types in both directions, then the build-time code
 * behind it. BindingTests runs small scripts in a LuaFixture state and checks arguments,
 * overloads, properties, enums, class tables, object handles, delegates and events from either
 * side. GeneratedWrapperTests checks that the fixture types are bound by generated wrappers and
 * plans, and that a plan gives the same result as reflection. Each test opens its own Lua state,
 * but the members of Tool are static C# state that outlives it.
 */
using System.Numerics;
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

public class BindingTests
{
    /// <summary>
    /// Numeric strings follow Lua's rules: '0x10' is 16 and ' 1 ' is 1 despite its spaces, so their
    /// sum is 17. Adding 1e308 to itself overflows to infinity and is no error.
    /// </summary>
    [Theory]
    // number arguments come through the call block: zeros, numeric strings and mixes read as they did
    [InlineData("Tool.Add(0, 0)", 0.0)]
    [InlineData("Tool.Add(-0, '0')", 0.0)]
    [InlineData("Tool.Add(0, '2')", 2.0)]
    [InlineData("Tool.Add('0x10', ' 1 ')", 17.0)]
    [InlineData("Tool.Add(1e308, 1e308)", double.PositiveInfinity)]
    [InlineData("Tool.Optional(0, 0, '5')", "0 0 5")]
    public void NumberArgumentsReadAsNumbersOrNumericStrings(string call, object expected)
    {
        using var fx = new LuaFixture();
        Assert.Equal(expected, fx.State.DoString<object>("return " + call));
    }

    [Fact]
    public void StaticMembersConstantsAndFields()
    {
        using var fx = new LuaFixture();
        Assert.Equal(5.5, fx.State.DoString<double>("return Tool.Add(2, 3.5)"));
        Assert.Equal(42, fx.State.DoString<int>("return Tool.Answer"));
        fx.State.DoString("Tool.Counter = 9 Tool.Mode = 'fast'");
        Assert.Equal(9, Tool.Counter);
        Assert.Equal("fast", fx.State.DoString<string>("return Tool.Mode"));
        // Mode is static, so the value written by the script would otherwise still be there for
        // later tests.
        Tool.Mode = "normal";
        Assert.Equal(10, fx.State.DoString<int>("return Tool.Sum(1, 2, 3, 4)"));
        // With no arguments the params array is empty, so the sum is 0 and the call is no error.
        Assert.Equal(0, fx.State.DoString<int>("return Tool.Sum()"));
        // Omitted arguments take the C# defaults: the second becomes 10, and the third is null,
        // which Lua sees as nil.
        Assert.Equal("1 10 nil", fx.State.DoString<string>("return Tool.Optional(1)"));
        Assert.Equal("1 2 x", fx.State.DoString<string>("return Tool.Optional(1, 2, 'x')"));
    }

    [Fact]
    public void OutAndRefParametersComeBackAsExtraResults()
    {
        using var fx = new LuaFixture();
        // The C# return value comes first and the out value after it. The script passes only the
        // input string; a failed parse still returns the out value, here 0.
        Assert.Equal("true 12", fx.State.DoString<string>("local ok, v = Tool.TryParse('12') return tostring(ok) .. ' ' .. v"));
        Assert.Equal("false 0", fx.State.DoString<string>("local ok, v = Tool.TryParse('x') return tostring(ok) .. ' ' .. v"));
        // Swap yields just its two ref parameters, in declaration order, with their new values.
        Assert.Equal("2 1", fx.State.DoString<string>("local a, b = Tool.Swap(1, 2) return a .. ' ' .. b"));
    }

    [Theory]
    [InlineData("Tool.Describe(5)", "int 5")]
    [InlineData("Tool.Describe('x')", "string x")]
    [InlineData("Tool.Describe(1, 2)", "two 1 2")]
    [InlineData("Tool.Describe(Vector3.New(7, 0, 0))", "vector3 7")]
    [InlineData("Tool.Describe(Vector2.New(8, 0))", "vector2 8")]
    [InlineData("Tool.Describe(Framework.Sample.New('s'))", "sample s")]
    [InlineData("Tool.Describe(GameBase.Character.New())", "character hero")]
    [InlineData("GameBase.Character.New():Greet('x')", "hero greets x")]
    [InlineData("GameBase.Character.New():Greet('ab', 2)", "abab")]
    [InlineData("Framework.Sample.New('n', 3).Level", "3")]
    [InlineData("Framework.Sample('called').Name", "called")]
    public void OverloadsAreChosenByCountAndLuaTypes(string expr, string expected)
    {
        // The cases separate overloads by argument count, by number or string, and by the object's
        // type. A Character picks the character overload although it is also a Sample, so the
        // closest type must win. The last case calls the class table itself, which constructs an
        // object just as New does.
        using var fx = new LuaFixture();
        Assert.Equal(expected, fx.State.DoString<string>("return tostring(" + expr + ")"));
    }

    [Fact]
    public void InstancePropertiesFieldsIndexerAndVirtualMethods()
    {
        using var fx = new LuaFixture();
        var sample = new Sample("bob");
        // One function writes and reads each kind of member, so its five results line up with the
        // expected array. The names 'k' and 'missing' match no member and go to the string
        // indexer, which answers -1 for a key never set.
        fx.State.DoString("function poke(s) s.Level = 4 s.Name = 'ann' s.Position = Vector3.New(7, 8, 9) s.Tint = Color.New(0, 1, 0) s['k'] = 11 return s.Fixed, s['k'], s['missing'], s.Position.y, s:Kind() end");
        using LuaFunction poke = fx.State.GetFunction("poke")!;
        object?[] r = poke.CallDynamic(sample);
        // Numbers cross back as doubles when the target type is object, so the expected values are
        // written 5.0 and 11.0, not as integers.
        Assert.Equal(new object?[] { 5.0, 11.0, -1.0, 8.0, "sample" }, r);
        Assert.Equal(4, sample.Level);
        Assert.Equal("ann", sample.Name);
        Assert.Equal(new Vector3(7, 8, 9), sample.Position);
        // The script gave three colour components; alpha came out as 1.
        Assert.Equal(new Color(0, 1, 0, 1), sample.Tint);
        Assert.Equal("character", fx.State.DoString<string>("return GameBase.Character.New():Kind()"));
        Assert.Equal(100, fx.State.DoString<int>("return GameBase.Character.New().Hp"));
        Assert.Equal("hero", fx.State.DoString<string>("return GameBase.Character.New().Name"));
        // Lua's own tostring reaches the C# ToString, and the text shows the name the script
        // assigned above.
        Assert.Equal("Sample:ann", fx.State.Invoke<Sample, string>("tostring", sample));
        Assert.Equal(-1, fx.State.DoString<int>("return GameBase.Character.New().missing"));
    }

    [Fact]
    public void MembersOfUnexportedBasesAppearOnTheExportedClass()
    {
        using var fx = new LuaFixture();
        // Inherited and Value come from a base that isn't registered, so Leaf has to carry them
        // itself for scripts to find them.
        Assert.Equal("from hidden base 7", fx.State.DoString<string>("local l = Leaf.New() return l:Inherited() .. ' ' .. l.Value"));
    }

    [Fact]
    public void EnumsAreNumbersWithANamesTable()
    {
        using var fx = new LuaFixture();
        // Enum members are plain numbers in Lua and __names maps back from number to name. Where
        // C# expects the enum, both the number and the name are accepted, so Head and 'Head' give
        // the same result.
        Assert.Equal(7, fx.State.DoString<int>("return GameBase.Joint.Hand"));
        Assert.Equal("Head", fx.State.DoString<string>("return GameBase.Joint.__names[2]"));
        Assert.Equal(7, fx.State.DoString<int>("return Tool.NextJoint(GameBase.Joint.Head)"));
        Assert.Equal(7, fx.State.DoString<int>("return Tool.NextJoint('Head')"));
        Assert.Equal(Joint.Hand, fx.State.DoString<Joint>("return 7"));
    }

    [Fact]
    public void ClassTablesCanBeExtendedAndInstancesFallBackToThem()
    {
        using var fx = new LuaFixture();
        // Created before the scripts extend the class tables, so the test shows that lookups see
        // additions made after the object exists.
        var c = new Character();
        fx.State.DoString(@"
            function Framework.Sample:OnConnected() return 'base handler of ' .. self.Name end
            function GameBase.Character:OnHit(n) return self.Hp - n end
            GameBase.Character.tag = 'chars'");
        fx.State.DoString("function run(c) return c:OnConnected(), c:OnHit(30), c.tag end");
        using LuaFunction run = fx.State.GetFunction("run")!;
        // OnConnected was added to the base class table and is found through Character. OnHit
        // reads the C# property Hp, giving 100 - 30 = 70.
        Assert.Equal(new object?[] { "base handler of hero", 70.0, "chars" }, run.CallDynamic(c));
        // Leaf isn't a Character, so what was added to that table must not appear on it.
        Assert.Null(fx.State.DoString<object?>("return Leaf.New().OnHit"));

        // class table of the exact runtime type, as the host's object-bound lookup reads it
        Assert.True(fx.State.Classes.PushClassTable(fx.State.L, typeof(Character)));
        // The class table is on top of the Lua stack; the key goes above it, so the table sits at
        // -2. A return of 0 means the lookup succeeded, with the function left on top.
        LuaApi.lua_pushstring(fx.State.L, "OnHit");
        Assert.Equal(0, LuaNative.vyx_pgettable(fx.State.L, -2));
        Assert.Equal(LuaApi.LUA_TFUNCTION, LuaApi.lua_type(fx.State.L, -1));
        // Clears the whole stack, which is fine only because this test is the sole user of it at
        // this point.
        LuaApi.lua_settop(fx.State.L, 0);
        // An unregistered type has no class table, and the caller learns so from the result.
        Assert.False(fx.State.Classes.PushClassTable(fx.State.L, typeof(HiddenBase)));
        using LuaTable? ct = fx.State.Classes.GetClassTable(typeof(Character));
        Assert.Equal("chars", ct!.Get<string>("tag"));
    }

    [Fact]
    public void HandlesAreReleasedWhenScriptsLetGo()
    {
        using var fx = new LuaFixture();
        var sample = new Sample("gc");
        Assert.False(fx.State.IsHandedToScripts(sample));
        fx.State.DoString("function keep(s) kept = s end function drop() kept = nil end");
        fx.State.Call("keep", sample);
        Assert.True(fx.State.IsHandedToScripts(sample));
        // A collection while the global still holds the object must not release it; only the one
        // after drop may.
        fx.State.Collect();
        Assert.True(fx.State.IsHandedToScripts(sample));
        fx.State.Call("drop");
        fx.State.Collect();
        Assert.False(fx.State.IsHandedToScripts(sample));
        // handed again: a fresh handle, same object
        fx.State.Call("keep", sample);
        Assert.True(fx.State.IsHandedToScripts(sample));
        // The script gets a new handle, but it must lead back to the very same C# object, not to a
        // copy.
        Assert.Same(sample, fx.State.DoString<Sample>("return kept"));
    }

    [Fact]
    public void DelegatesBothWays()
    {
        using var fx = new LuaFixture();
        // The Lua function is turned into a C# delegate for the call: 10 + 3 = 13. The next line
        // goes the other way, with a C# delegate called from Lua as a function.
        Assert.Equal(13, fx.State.DoString<int>("return Tool.CallBack(function(x) return x + 3 end, 10)"));
        Assert.Equal(14, fx.State.DoString<int>("local d = Tool.MakeDoubler() return d(7)"));
        Func<int, int> f = fx.State.DoString<Func<int, int>>("return function(x) return x * x end");
        Assert.Equal(81, f(9));
        // A delegate made from a Lua function goes back to scripts as a function, not as an opaque
        // object.
        Assert.Equal("function", fx.State.Invoke<Func<int, int>, string>("type", f));

        var got = new List<object?>();
        // The count comes from select('#', ...), because the last argument is nil and the #
        // operator needn't count it.
        fx.State.DoString("function spread(...) spreadargs = {n = select('#', ...), ...} end");
        Assert.Equal("done", fx.State.DoString<string>("return Tool.Spread(spread)"));
        Assert.Equal(4, fx.State.DoString<int>("return spreadargs.n"));
        Assert.Equal("a 2.5 true nil", fx.State.DoString<string>("return tostring(spreadargs[1]) .. ' ' .. spreadargs[2] .. ' ' .. tostring(spreadargs[3]) .. ' ' .. tostring(spreadargs[4])"));

        fx.State.DoString("Tool.Stored = function(v) stored = v end");
        // Calls the stored script function from C#. Assigning nil afterwards must leave a null
        // delegate; it also keeps the static property from holding a function of a state about to
        // be closed.
        Tool.Stored!(5);
        Assert.Equal(5, fx.State.DoString<int>("return stored"));
        fx.State.DoString("Tool.Stored = nil");
        Assert.Null(Tool.Stored);
    }

    /// <summary>
    /// Seven parameters, one more than the longest Action used in the test below.
    /// </summary>
    public delegate string Seven(int a, int b, int c, int d, int e, int f, int g);

    public delegate Vector2 Scale(Vector2 v, float k);

    [Fact]
    public void ScriptBackedDelegatesOfEveryShapePassArgumentsInOrderAndReturnTheResult()
    {
        using var fx = new LuaFixture();
        // Gathers each call's arguments as one comma-separated string. table.concat accepts only
        // strings and numbers, so the boolean is passed through tostring first.
        fx.State.DoString("calls = {} function record(...) calls[#calls + 1] = table.concat({...}, ',') end");
        fx.State.DoString<Action>("return function() record('none') end")();
        fx.State.DoString<Action<int, string, bool>>("return function(a, b, c) record(a, b, tostring(c)) end")(1, "two", true);
        fx.State.DoString<Action<int, int, int, int, int, int>>("return function(...) record(...) end")(1, 2, 3, 4, 5, 6);
        Assert.Equal("none|1,two,true|1,2,3,4,5,6", fx.State.DoString<string>("return table.concat(calls, '|')"));

        Assert.Equal("hi", fx.State.DoString<Func<string>>("return function() return 'hi' end")());
        Assert.Equal(7.5, fx.State.DoString<Func<int, double, double>>("return function(a, b) return a + b end")(5, 2.5));
        // a named delegate type, a struct through it, and a shape past the adapters' arity
        Assert.Equal(new Vector2(2, 4), fx.State.DoString<Scale>("return function(v, k) return Vector2.New(v.x * k, v.y * k) end")(new Vector2(1, 2), 2));
        Assert.Equal("1234567", fx.State.DoString<Seven>("return function(...) return table.concat({...}) end")(1, 2, 3, 4, 5, 6, 7));
        // a missing number result is an error, not a silent zero
        Assert.Throws<LuaException>(() => fx.State.DoString<Func<int, int>>("return function() end")(1));
    }

    [Fact]
    public void EventsAddAndRemoveScriptHandlers()
    {
        using var fx = new LuaFixture();
        var sample = new Sample();
        // The handler is a named global, so Add and Remove get the same Lua function. Two separate
        // function literals would be different values, and removal would have nothing to match.
        fx.State.DoString("total = 0 function h(v) total = total + v end function add(s) s.Changed:Add(h) end function remove(s) s.Changed:Remove(h) end");
        fx.State.Call("add", sample);
        sample.Raise(3);
        sample.Raise(4);
        Assert.Equal(7, fx.State.DoString<int>("return total"));
        fx.State.Call("remove", sample);
        // Removal must find the delegate that Add subscribed, even though the function crosses
        // into C# a second time; zero handlers proves that the two match.
        Assert.Equal(0, sample.Handlers);
        sample.Raise(100);
        Assert.Equal(7, fx.State.DoString<int>("return total"));
        // a delegate property combined with + and -
        fx.State.DoString("function named(s) s.OnNamed = function(n) lastname = n end end");
        fx.State.Call("named", sample);
        sample.OnNamed!("zed");
        Assert.Equal("zed", fx.State.DoString<string>("return lastname"));
    }

    [Fact]
    public void ScriptBackedDelegatesRaiseScriptErrorsAndAreDroppedAfterTheStateCloses()
    {
        // Has no using, because the state is closed partway through on purpose.
        var fx = new LuaFixture();
        Func<int, int> bad = fx.State.DoString<Func<int, int>>("return function(x) error('no ' .. x) end");
        var e = Assert.Throws<LuaException>(() => bad(3));
        Assert.Contains("no 3", e.Message);
        // The Lua call stack is kept in LuaTrace, apart from the message, so a script error can be
        // located from C#.
        Assert.Contains("stack traceback", e.LuaTrace);
        Func<int, int> ok = fx.State.DoString<Func<int, int>>("return function(x) return x end");
        fx.Dispose();
        // The delegate outlives its state. Calling it then returns the default, 0 and not 5,
        // without throwing or touching the closed state.
        Assert.Equal(0, ok(5));
    }
}

/// <summary>
/// Guards the build-time side of binding: generated wrappers that spare run-time compilation, and
/// plans that list what a type binds so that reflection isn't needed. A type without a plan still
/// has to work.
/// </summary>
public class GeneratedWrapperTests
{
    // The fixture's classes (methods with out/ref/params/defaults, overloads, indexers, structs, a hidden
    // base) are bound by build-time wrappers, so every binding test above runs the generated code.
    [Theory]
    [InlineData(typeof(Sample))]
    [InlineData(typeof(Character))]
    [InlineData(typeof(Leaf))]
    [InlineData(typeof(Tool))]
    public void FixtureClassesNeedNoRunTimeCompilation(Type type) =>
        Assert.Empty(GeneratedBindings.Unmatched(type));

    // The build's plan of each fixture class binds what reading its members by reflection binds, in the same
    // order and with the same functions, wherever its base chain is cut (no exported base, or any base registered).
    [Theory]
    [InlineData(typeof(Sample))]
    [InlineData(typeof(Character))]
    [InlineData(typeof(Leaf))]
    [InlineData(typeof(Tool))]
    [InlineData(typeof(Joint))]
    [InlineData(typeof(Mask))]
    [InlineData(typeof(SceneObject))]
    [InlineData(typeof(Component))]
    [InlineData(typeof(Probe))]
    [InlineData(typeof(Host))]
    [InlineData(typeof(Clicker))]
    [InlineData(typeof(LuaEvent))]
    public void PlansBindWhatReflectionBinds(Type type)
    {
        var diffs = new List<string>();
        // Repeats the comparison for each point where a registered base could cut the chain: first
        // none, then the direct base, then its base, up to object. The exit test comes after the
        // comparison, so object is covered too. An enum gets one pass, with no base.
        for (Type? cut = null; ; cut = (cut ?? type).BaseType)
        {
            diffs.AddRange(GeneratedBindings.PlanDifferences(type, cut == type ? null : cut));
            if (cut == typeof(object) || type.IsEnum || (cut ?? type).BaseType is null) break;
        }
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
    }

    [Fact]
    public void RegisteredFixtureClassesAreBoundFromTheirPlans()
    {
        using var fx = new LuaFixture();
        // Classes that bind no methods, getters or enum values are skipped, as they have nothing a
        // plan could supply.
        Assert.All(fx.State.Classes.All.Where(c => c.Binding.Methods.Count + c.Binding.Getters.Count + c.Binding.EnumValues.Count > 0),
            c => Assert.True(c.Binding.FromPlan, c.LuaName));
    }

    [Fact]
    public void TypesWithoutAPlanAreStillBoundByReflection()
    {
        using var s = new LuaState();
        ClassInfo c = s.Classes.Register(typeof(ApiStubTests.RunTimeOnly), "RunTimeOnly");
        Assert.False(c.Binding.FromPlan);
        Assert.Contains(GeneratedBindings.PlanDifferences(typeof(ApiStubTests.RunTimeOnly)), d => d.EndsWith("no plan", StringComparison.Ordinal));
        // Writing and reading the property from Lua shows that the reflection path gives working
        // accessors. A failed assert in the script surfaces as an exception from DoString.
        s.DoString("local o = RunTimeOnly.New() o.Value = 7 assert(o.Value == 7)");
    }
}
