/*
 * Packs special floating-point values with the struct module, unpacks them and checks the result
 * inside Lua, then confirms that an integer format rejects NaN. The check is part of each row
 * because NaN differs from itself: v ~= v is the test for it, while infinities compare with ==.
 */
namespace VyxShell.Lua.Tests;

/// <summary>The floating-point formats of the "struct" module carry every double, NaN and infinities included.</summary>
public sealed class StructFloatTests
{
    [Theory]
    [InlineData("<f", "0/0", "v ~= v")]
    [InlineData(">d", "0/0", "v ~= v")]
    [InlineData("<d", "-(0/0)", "v ~= v")]
    [InlineData("<f", "1/0", "v == 1/0")]
    [InlineData("<d", "-1/0", "v == -1/0")]
    public void Floats_and_doubles_pack_NaN_and_infinities(string fmt, string value, string check)
    {
        using var s = new LuaState();
        // Besides the value, the packed length must equal the format's fixed size, and the next
        // position must be one past the end.
        Assert.True(s.DoString<bool>($"""
            local struct = require 'struct'
            local packed = struct.pack('{fmt}', {value})
            local v, nxt = struct.unpack('{fmt}', packed)
            return #packed == struct.size('{fmt}') and nxt == #packed + 1 and ({check})
            """));
    }

    [Fact]
    public void Integer_formats_still_refuse_NaN()
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.DoString("require('struct').pack('<i4', 0/0)"));
        Assert.Contains("got NaN", e.Message);
    }
}
