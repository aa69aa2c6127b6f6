/*
 * Checks that a generated binding still gets a native entry after more than a thousand other
 * callbacks, and that calls and errors through the registered class come out right. The single
 * test registers the fillers, binds EntryProbe.Add directly to look at its entry, then registers
 * the class in a state and calls it from Lua.
 */
using Xunit;

namespace VyxShell.Lua.Tests;

/// <summary>Bound only by the test below, so its functions are registered after the fillers.</summary>
[LuaExport("EntryProbe")]
public static class EntryProbe
{
    public static double Add(double a, double b) => a + b;

    public static int Fail(string why) => throw new InvalidOperationException(why);
}

public class NativeEntryTests
{
    [Fact]
    public void GeneratedBindingsKeepTheirEntriesPastTheFirstEntryTable()
    {
        // These must run before Add is bound, or its entry would not come after them.
        for (int i = 0; i < 1100; i++) LuaCallbacks.Register(static (_, _) => 0, "filler");
        var add = GeneratedBindings.Method(typeof(EntryProbe).GetMethod(nameof(EntryProbe.Add))!, typeof(EntryProbe), 1);
        Assert.NotEqual(0, GeneratedBindings.EntryOf(add));

        using var lua = new LuaState();
        lua.Classes.Register(typeof(EntryProbe), "EntryProbe");
        lua.Start();
        Assert.Equal(5.0, lua.DoString<double>("return EntryProbe.Add(2, 3)"));
        // Each call runs under pcall so that one chunk can collect all three messages: a wrong
        // type, an extra argument and an exception thrown by the method.
        lua.DoString("""
            local results = {}
            for _, f in ipairs({
                function() return EntryProbe.Add(1, 'x') end,
                function() return EntryProbe.Add(1, 2, 3) end,
                function() return EntryProbe.Fail('no') end,
            }) do
                local ok, e = pcall(f)
                results[#results + 1] = tostring(e)
            end
            messages = results
            """);
        // Lua counts from 1, so messages[1] there is messages[0] here.
        string[] messages = [.. Enumerable.Range(1, 3).Select(i => lua.DoString<string>($"return messages[{i}]"))];
        Assert.Contains("bad argument #2 to 'Add' (number expected, got string)", messages[0]);
        Assert.Contains("bad argument #3 to 'Add' (too many arguments: expected 2, got 3)", messages[1]);
        Assert.Contains("Fail: InvalidOperationException: no", messages[2]);
    }
}
