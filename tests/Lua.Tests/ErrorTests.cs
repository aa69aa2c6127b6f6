/*
 * Checks that failures in scripts, bindings and calls from C# surface as errors with useful text
 * and leave the Lua stack as it was. Failures inside a chunk are read with the fixture's ErrorOf,
 * and failures of calls made from C# are caught as LuaException. Exact wording is part of what is
 * tested, so changing a message in the engine means changing the expected text here.
 */
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

public class ErrorTests
{
    /// <summary>
    /// Each row is a one-line chunk and a piece of the message it must produce. The numbers sit
    /// just or far outside the target type: 256 for a byte, 2^63 for a long whose maximum is 2^63 -
    /// 1, 2^40 = 1099511627776 for an int, and 1e300 for a float. Self is not counted as an
    /// argument, so in c:Greet('x', 2^40) the bad one is #2. A nil and a missing argument are told
    /// apart as nil and no value.
    /// </summary>
    [Theory]
    [InlineData("Tool.Add(1, 'x')", "bad argument #2 to 'Add' (number expected, got string)")]
    [InlineData("Tool.Add(1)", "bad argument #2 to 'Add' (number expected, got no value)")]
    [InlineData("Tool.Add(1, 0/0)", "bad argument #2 to 'Add' (number expected, got NaN)")]
    [InlineData("Tool.Add(1, 2, 3)", "bad argument #3 to 'Add' (too many arguments: expected 2, got 3)")]
    [InlineData("Tool.Byte(256)", "out of range for Byte")]
    [InlineData("Tool.Byte(-1)", "out of range for Byte")]
    [InlineData("Tool.Long(2^63)", "out of range for Int64")]
    [InlineData("Tool.Float(1e300)", "out of range for Single")]
    [InlineData("Tool.Describe(true)", "no overload of 'Tool.Describe' takes (boolean)")]
    [InlineData("Tool.NeedsObject(nil)", "bad argument #1 to 'NeedsObject' (Framework.Sample expected, got nil)")]
    [InlineData("Tool.NeedsObject(Leaf.New())", "(Framework.Sample expected, got Leaf)")]
    [InlineData("Tool.NextJoint('Nope')", "'Nope' is not a name of GameBase.Joint")]
    [InlineData("Tool.Fail('boom')", "Fail: InvalidOperationException: boom")]
    [InlineData("Framework.Sample.Greet(nil, 'x')", "bad self to 'Greet' (Framework.Sample expected, got nil)")]
    [InlineData("local s = Framework.Sample.New() s.Greet('x')", "bad self to 'Greet' (Framework.Sample expected, got string)")]
    [InlineData("local s = Framework.Sample.New() s:Greet(1)", "bad argument #1 to 'Greet' (string expected, got number)")]
    [InlineData("local c = GameBase.Character.New() c:Greet('x', 2^40)", "bad argument #2 to 'Greet' (number 1099511627776 out of range for Int32)")]
    [InlineData("Framework.Sample('a', 2^40)", "bad argument #2 to 'New' (number 1099511627776 out of range for Int32)")]
    [InlineData("Framework.Sample.New('a', 2^40)", "bad argument #2 to 'New' (number 1099511627776 out of range for Int32)")]
    [InlineData("local s = Framework.Sample.New() s.Position = 5", "Vector3 expected, got number")]
    [InlineData("local s = Framework.Sample.New() s.Position = {x = 1, y = 2}", "field 'z' is not a number")]
    [InlineData("local s = Framework.Sample.New() s.Level = 'x'", "number expected, got string")]
    [InlineData("local s = Framework.Sample.New() s.Name = nil", "string expected, got nil")]
    [InlineData("local l = Leaf.New() l.Nope = 1", "field or property 'Nope' of Leaf cannot be set")]
    [InlineData("local s = Framework.Sample.New() s.Numbers = {1, 'x'}", "element [2]: number expected, got string")]
    [InlineData("Tool.CallBack(5, 1)", "function expected, got number")]
    [InlineData("Tool.CallBack(function(x) return 'no' end, 1)", "result cannot be converted to Int32")]
    public void BadCallsAreScriptErrorsWithClearMessages(string chunk, string expected)
    {
        using var fx = new LuaFixture();
        string? err = fx.ErrorOf(chunk);
        Assert.NotNull(err);
        Assert.Contains(expected, err);
        // The position is that of the calling script line, even when the error is raised inside a
        // C# binding.
        Assert.StartsWith("chunk:1:", err);
        Assert.Equal(0, fx.Top);
    }

    [Fact]
    public void CallsOnDestroyedObjectsFailAndGoneObjectsPushAsNil()
    {
        using var world = new World();
        using var fx = new LuaFixture();
        var o = new SceneObject("doomed");
        Probe p = o.AddComponent<Probe>();
        fx.State.DoString("function keep(o, p) obj, probe = o, p end function name() return obj.Name end function hit() probe:Hit() end");
        fx.State.Call("keep", o, p);
        // Calls the method once while the object lives, so that the later failure can only come
        // from the destruction.
        fx.State.Call("hit");
        Assert.Equal(1, p.Hits);
        SceneObject.Destroy(o);
        // The destruction takes effect when the world steps, and IsGone is checked before scripts
        // touch the handles again.
        world.Step(0.016f);
        Assert.True(o.IsGone);
        // The script still holds its old handle, so using it is an error that names the type.
        var e = Assert.Throws<LuaException>(() => fx.State.Invoke<string>("name"));
        Assert.Contains("SceneObject has been destroyed", e.Message);
        e = Assert.Throws<LuaException>(() => fx.State.Call("hit"));
        Assert.Contains("Probe has been destroyed", e.Message);
        fx.State.DoString("function isnil(x) return x == nil end");
        // Pushing the gone object afresh behaves differently from the handle kept earlier: the
        // script receives nil.
        Assert.True(fx.State.Invoke<SceneObject, bool>("isnil", o));
        Assert.Equal(0, fx.Top);
    }

    [Fact]
    public void FailedCallsFromCSharpLeaveTheStackAsTheyFoundIt()
    {
        using var fx = new LuaFixture();
        LuaState s = fx.State;
        s.DoString("function boom(x) error('boom ' .. tostring(x)) end function ok(x) return x end");
        // Two values are put on the stack first, so that popping too much shows up as well as
        // popping too little. On an empty stack only leftovers could be seen.
        LuaApi.lua_pushnumber(s.L, 1);
        LuaApi.lua_pushstring(s.L, "keep");
        int top = fx.Top;

        var e = Assert.Throws<LuaException>(() => s.Call("boom", 5));
        Assert.Contains("boom 5", e.Message);
        Assert.Contains("stack traceback:", e.LuaTrace);
        Assert.Equal(top, fx.Top);

        // The same failure with a result type, which goes through Invoke instead of Call.
        Assert.Throws<LuaException>(() => s.Invoke<int, string>("boom", 1));
        Assert.Equal(top, fx.Top);
        // Here the Lua function succeeds and the conversion of its result, the number 1, to Sample
        // fails, so the result itself must still be removed.
        Assert.Throws<LuaException>(() => s.Invoke<int, Sample>("ok", 1));
        Assert.Equal(top, fx.Top);
        // Fails while compiling, before any code of the chunk runs.
        Assert.Throws<LuaException>(() => s.DoString("syntax error here"));
        Assert.Equal(top, fx.Top);
        Assert.Throws<LuaException>(() => s.DoString("Tool.Add('a', 1)"));
        Assert.Equal(top, fx.Top);
        // Fails before there is a chunk to compile, as the file cannot be found.
        Assert.Throws<LuaException>(() => s.DoFile("no/such/file"));
        Assert.Equal(top, fx.Top);
        // A call to a missing function logs besides throwing, so the log is captured around it.
        using (Log.Capture())
            Assert.Throws<LuaException>(() => s.Call("missing.function"));
        Assert.Equal(top, fx.Top);
        using LuaFunction f = s.GetFunction("boom")!;
        Assert.Throws<LuaException>(() => f.Call(1));
        Assert.Equal(top, fx.Top);
        // An equal height alone would not show that an entry had been overwritten, so the value on
        // top is checked too.
        Assert.Equal("keep", LuaApi.lua_tostringvalue(s.L, -1));
    }

    [Fact]
    public void ErrorObjectsThatAreNotStringsAreDescribed()
    {
        using var fx = new LuaFixture();
        // The message of a table error comes from its __tostring when it has one.
        var e = Assert.Throws<LuaException>(() => fx.State.DoString("error(setmetatable({}, {__tostring = function() return 'custom' end}))"));
        Assert.Equal("custom", e.Message);
        e = Assert.Throws<LuaException>(() => fx.State.DoString("error({})"));
        // Only the start is compared, because Lua appends an address that changes from run to run.
        Assert.StartsWith("table: ", e.Message);
        // a __tostring that fails itself
        e = Assert.Throws<LuaException>(() => fx.State.DoString("error(setmetatable({}, {__tostring = function() error('x') end}))"));
        // When __tostring raises its own error, the message falls back to naming the type of the
        // error object.
        Assert.Contains("error object is a table value", e.Message);
    }

    [Fact]
    public void ScriptMetamethodsThatFailInsideBindingsDoNotEscapeAsCrashes()
    {
        using var fx = new LuaFixture();
        // print calls tostring on a value whose __tostring raises: the binding must stay protected
        using var cap = Log.Capture();
        fx.State.DoString("print(setmetatable({}, {__tostring = function() error('bad') end}), 'after')");
        // The second argument still reaches the log, so the failing __tostring did not cut print
        // short.
        Assert.True(cap.Contains("after"));
        // a failing __index of the globals does not break calls by name (plain names are raw reads)
        fx.State.DoString("function f() return 1 end setmetatable(_G, {__index = function() error('strict') end})");
        // f is found by a raw read, which does not trigger the failing __index just installed on
        // the globals.
        Assert.Equal(1, fx.State.Invoke<int>("f"));
        Assert.Null(fx.State.GetFunction("nothere", false));
        // The first part, a, is missing too, and the lookup returns null without raising the
        // strict error.
        Assert.Null(fx.State.GetFunction("a.b.c", false));
    }

    [Fact]
    public void MissingDebianModuleNamesThePackage()
    {
        // The path does not exist, so loading fails, and the last argument must turn up in the
        // message as the package to install.
        var e = Assert.Throws<LuaSetupException>(() => NativeLibraries.OpenModule("nothing/here.so", "luaopen_nothing", "lua-nothing"));
        Assert.Contains("Install the Debian package lua-nothing", e.Message);
    }
}
