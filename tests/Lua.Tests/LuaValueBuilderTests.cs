/*
 * Checks that values recorded as a list of operations over a byte buffer are built by one BuildRef
 * call, and that a failure comes back as a status. A test queues tables and items on the builder,
 * passes BuildRef a pointer to the input, then reads the outcome through the Lua C API.
 */
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Lua.Tests;

/// <summary>Values built from operation lists in protected mode.</summary>
public sealed unsafe class LuaValueBuilderTests
{
    [Fact]
    public void The_native_side_agrees_on_the_layouts()
    {
        using var s = new LuaState();
        Assert.True(LuaValueBuilder.LayoutMatches());
    }

    [Fact]
    public void Builds_nested_tables_arrays_and_strings_from_the_input_bytes()
    {
        using var s = new LuaState();
        using var b = new LuaValueBuilder();
        // By offset: 0 to 2 hold the text hey, 3 and 4 the bytes 255 and 1, 5 and 6 the
        // little-endian int16 -2, 7 to 10 the little-endian length 2, 11 and 12 the text ok.
        byte[] input = [.. "hey"u8, 0xFF, 0x01, 0xFE, 0xFF, 2, 0, 0, 0, (byte)'o', (byte)'k'];
        b.BeginTable(2, 0);
        b.Bytes(LuaValueBuilder.OpString, 0, 3, LuaValueBuilder.StoreItem, 1);
        b.BeginTable(0, 2);
        b.Bytes(LuaValueBuilder.OpArrayU8, 3, 2, LuaValueBuilder.StoreItem, 1);
        b.Bytes(LuaValueBuilder.OpArrayI16, 5, 1, LuaValueBuilder.StoreItem, 2);
        b.Bytes(LuaValueBuilder.OpArrayString, 7, 1, LuaValueBuilder.StoreItem, 3);
        b.Number(-0.5, LuaValueBuilder.StoreItem, 4);
        // The inner table becomes item 2 of the outer one, which closes with StoreNone because it
        // is the result itself.
        b.EndTable(LuaValueBuilder.StoreItem, 2);
        b.EndTable(LuaValueBuilder.StoreNone, 0);
        int top = lua_gettop(s.L);
        int reference;
        int status;
        fixed (byte* p = input)
            reference = b.BuildRef(s.L, p, out status);
        Assert.Equal(0, status);
        Assert.Equal(top, lua_gettop(s.L));
        lua_rawgeti(s.L, LUA_REGISTRYINDEX, reference);
        lua_setfield(s.L, LUA_GLOBALSINDEX, "built");
        // The global already holds the table, so the reference can be released before the script
        // reads it.
        luaL_unref(s.L, LUA_REGISTRYINDEX, reference);
        Assert.Equal("hey 255,1 -2 ok -0.5", s.DoString<string>(
            "local t = built[2] return built[1] .. ' ' .. table.concat(t[1], ',') .. ' ' .. t[2][1] .. ' ' .. t[3][1] .. ' ' .. t[4]"));
    }

    [Fact]
    public void A_failure_while_building_comes_back_as_a_status_with_the_message()
    {
        using var s = new LuaState();
        using var b = new LuaValueBuilder();
        b.BeginTable(0, 1);
        b.Number(1, LuaValueBuilder.StoreField, 1);   // no names table: the key is nil
        b.EndTable(LuaValueBuilder.StoreNone, 0);
        int top = lua_gettop(s.L);
        b.BuildRef(s.L, null, out int status);
        Assert.NotEqual(0, status);
        Assert.Contains("table index is nil", lua_tostringvalue(s.L, -1));
        // The message is still on the stack, so the old height is restored by hand.
        lua_settop(s.L, top);
        Assert.Equal(0, b.Count);   // reset for the next build
    }
}
