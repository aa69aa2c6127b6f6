/*
 * Pins down how Tool converts, rounds, shifts and classifies values, mostly with small tables of
 * input and expected result. The cases sit at the edges where similar conversions differ: halves,
 * negative numbers, shift counts beyond 31, and boxed values of neighbouring types. Nearly all of
 * them are pure calls without shared state; the null test needs a World for its scene object.
 */
using Framework;

namespace VyxShell.Shell.Tests.ToolTests;

public class NumberTests
{
    /// <summary>
    /// Results have at least two digits, so 10 gives "0A", and larger values grow without padding.
    /// Negative numbers appear as their 32-bit two's complement, hence eight digits for -1.
    /// </summary>
    [Theory]
    [InlineData(10, "0A")]
    [InlineData(255, "FF")]
    [InlineData(4096, "1000")]
    [InlineData(0, "00")]
    [InlineData(-1, "FFFFFFFF")]
    [InlineData(-256, "FFFFFF00")]
    public void ToHex(int value, string expected) => Assert.Equal(expected, Tool.ToHex(value));

    /// <summary>
    /// A half goes to the even last digit: 0.125 lies between 0.12 and 0.13 and gives 0.12, while
    /// 0.135 gives 0.14.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.135, 0.14f)]
    [InlineData(0.145, 0.14f)]
    [InlineData(2.5, 2.5f)]
    [InlineData(-0.125, -0.12f)]
    [InlineData(1.005, 1f)]
    public void Float_rounds_to_two_places_halves_to_even(double value, float expected) => Assert.Equal(expected, Tool.Float(value));

    [Fact]
    public void Float_Int_and_Long_take_numbers_and_numeric_text()
    {
        Assert.Equal(0.12f, Tool.Float("0.125"));
        Assert.Equal(3f, Tool.Float(3));
        // Int also rounds halves to even, so 2.5 and 3.5 become 2 and 4, unlike ConvertFloatToInt,
        // which cuts off the fraction.
        Assert.Equal(2, Tool.Int(2.5));
        Assert.Equal(4, Tool.Int(3.5));
        Assert.Equal(-2, Tool.Int(-2.5));
        Assert.Equal(42, Tool.Int("42"));
        Assert.Equal(8_000_000_000L, Tool.Long("8000000000"));
        Assert.Equal(6L, Tool.Long(5.5f));
        // Text must already be a whole number, and a value beyond the int range throws instead of
        // wrapping.
        Assert.Throws<FormatException>(() => Tool.Int("4.2"));
        Assert.Throws<OverflowException>(() => Tool.Int(3e9));
    }

    /// <summary>
    /// Only the low five bits of the count matter: 33 acts as 1, and -1 acts as 31, which leaves
    /// just the lowest bit of 3 in the sign position.
    /// </summary>
    [Theory]
    [InlineData(1, 33, 2)]
    [InlineData(1, 31, int.MinValue)]
    [InlineData(1, 32, 1)]
    [InlineData(3, -1, int.MinValue)]
    [InlineData(-8, 0, -8)]
    public void BitLshift_shifts_by_the_count_mod_32(int n, int c, int expected) => Assert.Equal(expected, Tool.BitLshift(n, c));

    /// <summary>
    /// The count wraps here too: 36 acts as 4, so 256 becomes 16.
    /// </summary>
    [Theory]
    [InlineData(-8, 1, -4)]
    [InlineData(int.MinValue, 31, -1)]
    [InlineData(256, 36, 16)]
    [InlineData(7, 1, 3)]
    public void BitRshift_repeats_the_sign_bit(int n, int c, int expected) => Assert.Equal(expected, Tool.BitRshift(n, c));

    [Fact]
    public void Bit_operations_are_32_bit()
    {
        Assert.Equal(-1, Tool.Inv(0));
        Assert.Equal(0x0F, Tool.BitAnd(0x3F, 0xCF));
        Assert.Equal(0xFF, Tool.BitOr(0xF0, 0x0F));
        Assert.Equal(unchecked((int)0xFFFF0000), Tool.BitXor(-1, 0xFFFF));
    }

    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(-2.9f, -2)]
    [InlineData(0.5f, 0)]
    public void ConvertFloatToInt_truncates(float value, int expected) => Assert.Equal(expected, Tool.ConvertFloatToInt(value));

    [Fact]
    public void Doubles_as_little_endian_bytes()
    {
        Assert.Equal([0, 0, 0, 0, 0, 0, 0xF0, 0x3F], Tool.NumberToByte(1.0));
        Assert.Equal(-2.75, Tool.ByteToNumber(Tool.NumberToByte(-2.75)));
        // Eight bytes are read and the ninth is ignored; fewer than eight throw.
        Assert.Equal(1.0, Tool.ByteToNumber([0, 0, 0, 0, 0, 0, 0xF0, 0x3F, 0xAA]));
        Assert.Throws<ArgumentException>(() => Tool.ByteToNumber([1, 2, 3]));
    }

    [Fact]
    public void TryParseNum_takes_only_decimal_long_and_int()
    {
        Assert.True(Tool.TryParseNum(2.5m, out float a));
        Assert.Equal(2.5f, a);
        Assert.True(Tool.TryParseNum(7L, out float b));
        Assert.Equal(7f, b);
        Assert.True(Tool.TryParseNum(-3, out float c));
        Assert.Equal(-3f, c);
        // The match is on the exact boxed type, without widening: even a float or a short is
        // refused, and the out value is then 0.
        foreach (object? o in new object?[] { 1.5, 1.5f, (short)1, "1", null })
        {
            Assert.False(Tool.TryParseNum(o, out float v));
            Assert.Equal(0f, v);
        }
    }

    [Fact]
    public void IsNormalType_is_false_for_the_three_containers()
    {
        // Only these exact constructed types count as containers, so List<int> is still normal.
        Assert.False(Tool.IsNormalType(typeof(Dictionary<string, object>)));
        Assert.False(Tool.IsNormalType(typeof(List<object>)));
        Assert.False(Tool.IsNormalType(typeof(object[])));
        Assert.True(Tool.IsNormalType(typeof(List<int>)));
        Assert.True(Tool.IsNormalType(typeof(string)));
    }

    /// <summary>
    /// A name that does not match gives null rather than an exception. "39" matters because
    /// Enum.Parse accepts numeric text, which must not pass here.
    /// </summary>
    [Theory]
    [InlineData("Vietnamese", SystemLanguage.Vietnamese)]
    [InlineData("vietnamese", null)]
    [InlineData("39", null)]
    [InlineData("", null)]
    public void GetEnum_needs_the_exact_name(string name, SystemLanguage? expected) =>
        Assert.Equal(expected, (SystemLanguage?)Tool.GetEnum(typeof(SystemLanguage), name, false));

    [Fact]
    public void Random_ranges()
    {
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is excluded for int. The double overload follows the same rule and
            // yields whole numbers, so 1.0 to 3.0 gives 1 or 2.
            int n = Tool.Random(3, 6);
            Assert.InRange(n, 3, 5);
            float f = Tool.Random(0.5f, 0.75f);
            Assert.InRange(f, 0.5f, 0.75f);
            double d = Tool.Random(1.0, 3.0);
            Assert.True(d is 1 or 2, d.ToString());
        }
        Assert.Equal(4, Tool.Random(4, 4));
        Assert.Equal(2.5f, Tool.Random(2.5f, 2.5f));
    }

    [Fact]
    public void IsNull_is_a_plain_reference_test()
    {
        Assert.True(Tool.IsNull(null));
        using var world = new VyxShell.Engine.World();
        var go = new VyxShell.Engine.SceneObject("gone");
        VyxShell.Engine.SceneObject.Destroy(go);
        // A destroyed object is still a live reference, so IsNull cannot be used to detect
        // destruction.
        Assert.False(Tool.IsNull(go));
    }
}
