/*
 * Checks how C# calls Lua functions by global name or dotted path, and what such calls leave
 * behind. Scripts define the functions, Call or Invoke runs them, and results come back as return
 * values or through a global that Last reads. The reference test compares counts of registry
 * entries, so it collects before taking its baseline and must keep finalizers and Lua collection
 * in order.
 */
using System.Numerics;
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

public class CallTests
{
    [Fact]
    public void CallsByGlobalAndDottedPathWithTypedArguments()
    {
        using var fx = new LuaFixture();
        LuaState s = fx.State;
        // describe leaves its text in the global last, because Call hands no result back to C#. It
        // counts arguments with select('#', ...), which includes nils, and writes cdata as x,y and
        // userdata as its Name.
        s.DoString(@"
            function describe(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                if type(v) == 'cdata' then v = v.x .. ',' .. v.y elseif type(v) == 'userdata' then v = v.Name end
                parts[#parts + 1] = tostring(v)
              end
              last = table.concat(parts, ' ')
              return last
            end
            Game = { Net = { Handler = { OnConnected = function(x) return 'connected ' .. x end } } }
            function TEXT(t) return '[' .. t .. ']' end");
        var v = new Vector2(1, 2);
        var obj = new Sample("o");
        s.Call("describe", true);
        Assert.Equal("true", Last(s));
        s.Call("describe", v, obj);
        Assert.Equal("1,2 o", Last(s));
        s.Call("describe", v, obj, 3);
        Assert.Equal("1,2 o 3", Last(s));
        // The floats 0.5 and 1.5 are exact in binary, so they print without stray digits after
        // widening to Lua's double.
        s.Call("describe", v, obj, 0.5f, 1.5f);
        Assert.Equal("1,2 o 0.5 1.5", Last(s));
        s.Call("describe", v, obj, 0.5f, 1.5f, 7);
        Assert.Equal("1,2 o 0.5 1.5 7", Last(s));
        s.Call("describe", v, obj, new Vector2(3, 4), 8);
        Assert.Equal("1,2 o 3,4 8", Last(s));
        s.Call("describe", v, obj, obj, 2.5f, new Vector2(5, 6));
        Assert.Equal("1,2 o o 2.5 5,6", Last(s));
        s.Call("describe", 1, 2, 3, 4, 5, 6, 7, 8, 9);
        Assert.Equal("1 2 3 4 5 6 7 8 9", Last(s));
        Assert.Equal("[hello]", s.Invoke<string, string>("TEXT", "hello"));
        // The path is walked table by table from the globals, and only the last part has to be a
        // function.
        Assert.Equal("connected 4", s.Invoke<int, string>("Game.Net.Handler.OnConnected", 4));
        Assert.Equal(0, fx.Top);
    }

    private static string Last(LuaState s) => s.DoString<string>("return last");

    [Fact]
    public void MissingFunctionsAreLoggedOnceAndThrowOnCall()
    {
        using var fx = new LuaFixture();
        using var cap = Log.Capture();
        Assert.Null(fx.State.GetFunction("Nope"));
        Assert.True(cap.Contains("Lua function Nope not exists"));
        Assert.Null(fx.State.GetFunction("Quiet", logMiss: false));
        Assert.False(cap.Contains("Quiet"));
        // Even the first part, A, does not exist here, yet the error names the full path. Unlike
        // GetFunction, which returns null, Call throws as well as logging.
        var e = Assert.Throws<LuaException>(() => fx.State.Call("A.b.Missing", 1));
        Assert.Contains("Lua function A.b.Missing not exists", e.Message);
        Assert.True(cap.Contains("Lua function A.b.Missing not exists"));
        fx.State.DoString("notafunction = 5");
        // A global that holds something other than a function counts as missing.
        Assert.Null(fx.State.GetFunction("notafunction", false));
    }

    [Fact]
    public void CallsByNameSeeReassignedFunctions()
    {
        using var fx = new LuaFixture();
        fx.State.DoString("function f() return 1 end");
        Assert.Equal(1, fx.State.Invoke<int>("f"));
        // Replaces the global between two calls by name. A function cached under its name would
        // still return 1.
        fx.State.DoString("function f() return 2 end");
        Assert.Equal(2, fx.State.Invoke<int>("f"));
    }

    [Fact]
    public void ScriptErrorsCarryMessageAndTrace()
    {
        using var fx = new LuaFixture();
        // The second argument names the chunk, and all the code sits on its first line, hence the
        // game.lua:1: prefix below.
        fx.State.DoString("function inner() error('deep failure') end function outer() inner() end", "game.lua");
        var e = Assert.Throws<LuaException>(() => fx.State.Call("outer"));
        Assert.Equal("game.lua:1: deep failure", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTrace);
        Assert.Contains("inner", e.LuaTrace);
        Assert.Contains("game.lua:1: in function", e.LuaTrace);
    }

    [Fact]
    public void FunctionReferencesAreReleasedAtOnceOrByTheCollector()
    {
        using var fx = new LuaFixture();
        LuaState s = fx.State;
        s.DoString("function f() end");
        // Clears references left over from setup, so that the baseline holds only those that stay.
        s.Collect();
        long baseline = CountRefs(s);
        for (int i = 0; i < 100; i++) s.Call("f");
        for (int i = 0; i < 100; i++)
        {
            using LuaFunction fn = s.GetFunction("f")!;
            fn.Call();
        }
        // No garbage collection has run since the baseline, so equality here means that calls by
        // name and disposed functions gave their references back at once.
        Assert.Equal(baseline, CountRefs(s));
        MakeGarbageRefs(s);
        // The order matters: the dropped LuaFunction objects must be finalized before the state's
        // own Collect, after which their 50 references must be gone from the registry.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.Collect();
        Assert.Equal(baseline, CountRefs(s));
    }

    /// <summary>
    /// Creates the references in a method of its own, so that no local of the test keeps them
    /// reachable. They are left undisposed on purpose.
    /// </summary>
    private static void MakeGarbageRefs(LuaState s)
    {
        for (int i = 0; i < 50; i++) s.GetFunction("f");
    }

    // the registry's integer keys in use (refs)
    private static long CountRefs(LuaState s) => s.DoString<long>("local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end end return n");
}
