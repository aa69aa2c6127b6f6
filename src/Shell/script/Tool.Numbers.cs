using System.Buffers.Binary;
using System.Globalization;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: conversions between script numbers and typed values, 32-bit bit
/// operations, random numbers, doubles as bytes and enumeration values by name.
/// </summary>
public static partial class Tool
{
    private static readonly Random _random = new();

    /// <summary>General conversion to a 32-bit integer (numbers and numeric text; fractions rounded half to even).</summary>
    [LuaHide]
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>General conversion to a 64-bit integer (numbers and numeric text; fractions rounded half to even).</summary>
    [LuaHide]
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a single-precision number, rounded to 2 decimal places, halves to even.</summary>
    [LuaHide]
    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>Truncation toward zero.</summary>
    public static int ConvertFloatToInt(float param) => (int)param;

    /// <summary>Upper-case hexadecimal with at least two digits; a negative value gives its 8-digit two's complement.</summary>
    public static string ToHex(int value) => value.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>A random integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); <paramref name="min"/> when the range is empty.</summary>
    [LuaHide]
    public static int Random(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A random number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    [LuaHide]
    public static float Random(float min, float max)
    {
        const int steps = 1 << 24;
        return min + (max - min) * (float)(_random.Next(0, steps + 1) / (double)steps);
    }

    /// <summary>
    /// The scripts' form of both: two whole numbers in the 32-bit range take the integer form (max excluded),
    /// anything else the single-precision form (both ends included).
    /// </summary>
    public static double Random(double min, double max)
    {
        if (IsInt32(min) && IsInt32(max)) return Random((int)min, (int)max);
        return Random((float)min, (float)max);
    }

    private static bool IsInt32(double d) => d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue;

    /// <summary>Whether the reference is empty (a destroyed scene object is not).</summary>
    public static bool IsNull(object? obj) => obj is null;

    /// <summary><paramref name="n"/> shifted left by <paramref name="c"/> mod 32 places.</summary>
    public static int BitLshift(int n, int c) => n << c;

    /// <summary><paramref name="n"/> shifted right by <paramref name="c"/> mod 32 places, the sign bit repeated.</summary>
    public static int BitRshift(int n, int c) => n >> c;

    public static int Inv(int n) => ~n;

    public static int BitAnd(int l, int r) => l & r;

    public static int BitOr(int l, int r) => l | r;

    public static int BitXor(int l, int r) => l ^ r;

    /// <summary>The double stored little-endian in the first 8 bytes.</summary>
    public static double ByteToNumber(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 8) throw new ArgumentException($"ByteToNumber needs 8 bytes, got {bytes.Length}", nameof(bytes));
        return BinaryPrimitives.ReadDoubleLittleEndian(bytes);
    }

    /// <summary>The 8 bytes of the double, little-endian.</summary>
    public static byte[] NumberToByte(double vlue)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, vlue);
        return bytes;
    }

    /// <summary>A decimal, 64-bit or 32-bit integer (exact type) as a single-precision number; 0 and false for anything else.</summary>
    [LuaHide]
    public static bool TryParseNum(object? obj, out float value)
    {
        switch (obj)
        {
            case decimal m: value = (float)m; return true;
            case long l: value = l; return true;
            case int i: value = i; return true;
            default: value = 0; return false;
        }
    }

    /// <summary>False for the containers string-to-object dictionary, object list and object array.</summary>
    [LuaHide]
    public static bool IsNormalType(Type t) =>
        t != typeof(Dictionary<string, object>) && t != typeof(List<object>) && t != typeof(object[]);

    /// <summary>The value of <paramref name="enumType"/> whose name is exactly <paramref name="name"/>, or none.</summary>
    public static object? GetEnum(Type enumType, string name, bool hasDefault = false)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (!enumType.IsEnum || name is null) return null;
        foreach (string n in Enum.GetNames(enumType))
        {
            if (string.Equals(n, name, StringComparison.Ordinal)) return Enum.Parse(enumType, n);
        }
        return null;
    }
}
