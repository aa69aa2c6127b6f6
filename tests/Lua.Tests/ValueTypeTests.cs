/*
 * Tests how vectors, colours, rects and quaternions behave in scripts and how they convert to and
 * from C# values. Most tests open a LuaFixture, store a Framework.Sample in the global s and run a
 * short chunk that reads or assigns its properties. Chunks that should succeed return a boolean,
 * while those that should fail are run through ErrorOf and matched by message.
 */
using System.Numerics;
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

/// <summary>Vectors, colours and rects as scripts see them: fresh values per read, fields, operators, methods, tables accepted.</summary>
public sealed class ValueTypeTests
{
    /// <summary>
    /// The rows rely on the sample's starting values, such as Position (1, 2, 3). Some numbers
    /// worked out: (3, 4) has magnitude 5, so its normalized x is 0.6, and a turn of 90 degrees
    /// about the up axis has y = sin 45°, about 0.707, hence the bound of 0.7.
    /// </summary>
    [Theory]
    // each read is a copy: changing it never changes the object, assigning it back does
    [InlineData("local p = s.Position p.x = 9 return s.Position.x == 1 and p.x == 9")]
    [InlineData("local p = s.Position p.x = 9 s.Position = p return s.Position.x == 9")]
    [InlineData("local a, b = s.Position, s.Position a.y = 7 return b.y == 2")]
    [InlineData("s.Position = { x = 4, y = 5, z = 6 } return s.Position == Vector3.New(4, 5, 6)")]
    [InlineData("s.Position = setmetatable({ x = 1, y = 1, z = 1 }, Vector3) return tostring(s.Position) == 'Vector3(1, 1, 1)'")]
    [InlineData("local c = s.Tint c.a = 0.5 s.Tint = c return s.Tint.a == 0.5 and s.Tint.r == 1")]
    [InlineData("local r = s.Area return r.x == 1 and r.width == 3 and r.height == 4 and r:Contains(Vector2.New(2, 3))")]
    [InlineData("return s.Rotation == Quaternion.Identity() and (s.Rotation * Quaternion.AngleAxis(90, Vector3.Up())).y > 0.7")]
    // fields keep the script's numbers exactly
    [InlineData("local v = Vector3.New(0.1, 0, 0) return v.x == 0.1")]
    // operators and methods
    [InlineData("local a = Vector3.New(1, 2, 3) return a + a == Vector3.New(2, 4, 6) and a - a == Vector3.Zero() and -a == Vector3.New(-1, -2, -3)")]
    [InlineData("local a = Vector2.New(3, 4) return 2 * a == a * 2 and (a * a).y == 16 and (a / 2).x == 1.5 and a:Magnitude() == 5 and a:Normalize().x == 0.6")]
    [InlineData("return Vector3.Cross(Vector3.Right(), Vector3.Up()) == Vector3.Forward() and Vector3.Distance(Vector3.Zero(), Vector3.New(0, 3, 4)) == 5")]
    [InlineData("return Vector3.Lerp(Vector3.Zero(), Vector3.One(), 0.5) == Vector3.New(0.5, 0.5, 0.5) and Vector3.New(1, 2, 3):Clone() == Vector3.New(1, 2, 3)")]
    [InlineData("return Color.New(1, 0, 0).a == 1 and Color32.New(1, 2, 3).a == 255 and Quaternion.New().w == 1 and Vector3.New(1).z == 0")]
    [InlineData("return Color.White() == Color.New(1, 1, 1, 1) and tostring(Color.New(0.5, 0, 0)) == 'Color(0.5, 0, 0, 1)'")]
    // equality with anything else is false, never an error
    [InlineData("local v = Vector3.New() return not (v == nil) and v ~= 0 and v ~= 'x' and v ~= Vector2.New() and v ~= { x = 0, y = 0, z = 1 } and v == { x = 0, y = 0, z = 0 }")]
    [InlineData("local v = s.Position return v and type(v) == 'cdata' and v.missing == nil")]
    public void Scripts_read_change_and_pass_back_values(string chunk)
    {
        using var fx = new LuaFixture();
        fx.State.DoString("s = Framework.Sample.New('a')");
        // The chunk doubles as the failure message, which identifies the row that broke.
        Assert.True(fx.State.DoString<bool>(chunk), chunk);
    }

    /// <summary>
    /// Covers unknown fields, a different value type with or without the same number of components,
    /// foreign cdata, NaN and a table that lacks a field. A missing field and a NaN give the same
    /// kind of message, because neither is a usable number.
    /// </summary>
    [Theory]
    [InlineData("local v = Vector3.New() v.w = 1", "Vector3 has no field 'w'")]
    [InlineData("s.Position = Vector2.New(1, 2)", "Vector3 expected, got Vector2")]
    [InlineData("s.Position = require('ffi').new('double[3]', 1, 2, 3)", "Vector3 expected, got cdata")]
    [InlineData("s.Position = Vector3.New(0 / 0, 1, 2)", "field 'x' is not a number")]
    [InlineData("s.Tint = Vector4.New(1, 1, 1, 1)", "Color expected, got Vector4")]
    [InlineData("s.Position = { x = 1, y = 2 }", "field 'z' is not a number")]
    public void Wrong_values_are_clear_errors(string chunk, string message)
    {
        using var fx = new LuaFixture();
        fx.State.DoString("s = Framework.Sample.New('a')");
        string? error = fx.ErrorOf(chunk);
        // Checked first, so a chunk that wrongly succeeds fails here and not in the text
        // comparison.
        Assert.NotNull(error);
        Assert.Contains(message, error);
        Assert.Equal(new Vector3(1, 2, 3), fx.State.DoString<Vector3>("return s.Position")); // nothing was changed
    }

    [Fact]
    public void Values_cross_both_ways_by_type_and_as_objects()
    {
        using var fx = new LuaFixture();
        LuaState s = fx.State;
        Assert.Equal("vector2 5", s.DoString<string>("return Tool.Describe(Vector2.New(5, 6))")); // overloads told apart by kind
        Assert.Equal("vector3 7", s.DoString<string>("return Tool.Describe(Vector3.New(7, 0, 0))"));
        // With object as the requested type, the C# type is chosen from the Lua value alone. The
        // colour rows also show the default alpha: 1 for Color and 255 for Color32.
        Assert.Equal(new Vector3(1, 2, 3), s.DoString<object>("return Vector3.New(1, 2, 3)"));
        Assert.Equal(new Color(0, 1, 0, 1), s.DoString<object>("return Color.New(0, 1, 0)"));
        Assert.Equal(new RectF(1, 2, 3, 4), s.DoString<RectF>("return Rect.New(1, 2, 3, 4)"));
        Assert.Equal(new Color32(1, 2, 3, 255), s.DoString<Color32>("return Color32.New(1, 2, 3)"));
        Assert.True(s.ValuePoolsWork);
        // many reads (past a pool batch) stay values of their own
        Assert.True(s.DoString<bool>("s = Framework.Sample.New('b') local t = {} for i = 1, 100 do t[i] = s.Position t[i].x = i end return t[1].x == 1 and t[100].x == 100 and s.Position.x == 1"));
    }

    [Fact]
    public void Values_work_with_the_trace_compiler_off()
    {
        // Reading and changing values must not depend on compiled traces, so the same kind of loop
        // runs here in the interpreter only.
        using var fx = new LuaFixture(new LuaStateOptions { Jit = false });
        fx.State.DoString("s = Framework.Sample.New('a')");
        // Each pass adds x + y = 1 + 2, so 100 passes give 300. Writing p.z changes only the copy.
        Assert.Equal(300.0, fx.State.DoString<double>("local n = 0 for i = 1, 100 do local p = s.Position p.z = 0 n = n + p.x + p.y end return n"));
    }
}
