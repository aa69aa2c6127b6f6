using System.Security.Cryptography;
using System.Text;

namespace Framework.Resource;

/// <summary>
/// Marker header of protected resource files: a filler of alphabet characters whose length is the
/// UTF-8 byte count of the resource name modulo <see cref="modLength"/>, then the marker <see cref="head"/>.
/// The shell itself writes and reads none; the builder and tools use it.
/// </summary>
public static class EncryRes
{
    public static readonly UTF8Encoding encoder = new(encoderShouldEmitUTF8Identifier: false);

    public const string HeadText = "VYX.K7.res";

    /// <summary>The marker bytes (a copy per call, so callers cannot change the marker).</summary>
    public static byte[] head => encoder.GetBytes(HeadText);

    public const int HeadLength = 10;

    public const int modLength = ContentSettings.EncryModLength;

    public const string chars = ContentSettings.EncryAlphabet;

    public const int charsLength = 91;

    /// <summary>Random filler for <paramref name="name"/>, then the marker.</summary>
    public static byte[] GenRandEncryBytes(string name) => encoder.GetBytes(RandomStr(FillerLength(name)) + HeadText);

    /// <summary>The fixed filler of <see cref="EncryStr"/> for <paramref name="name"/>, then the marker.</summary>
    public static byte[] GenFixEncryBytes(string name) => encoder.GetBytes(EncryStr(NameByteCount(name)) + HeadText);

    /// <summary>
    /// n mod <see cref="modLength"/> alphabet characters, starting at position max(n - 1, 0) and wrapping
    /// around the alphabet.
    /// </summary>
    public static string EncryStr(int length)
    {
        int count = Mod(length, modLength);
        int start = Math.Max(length - 1, 0) % charsLength;
        var sb = new StringBuilder(count);
        for (int i = 0; i < count; i++)
            sb.Append(chars[(start + i) % charsLength]);
        return sb.ToString();
    }

    /// <summary><paramref name="length"/> alphabet characters, each drawn uniformly.</summary>
    public static string RandomStr(int length)
    {
        if (length <= 0)
            return "";
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++)
            sb.Append(chars[RandomNumberGenerator.GetInt32(charsLength)]);
        return sb.ToString();
    }

    /// <summary>Header bytes to skip for <paramref name="name"/>: the filler plus the marker.</summary>
    public static int GetEncryLength(string name) => HeadLength + FillerLength(name);

    /// <summary>True when the bytes, read as UTF-8, are exactly the marker.</summary>
    public static bool IsFileEncryed(byte[]? key) => key is not null && encoder.GetString(key) == HeadText;

    private static int NameByteCount(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return encoder.GetByteCount(name.Replace('\\', '/'));
    }

    private static int FillerLength(string name) => NameByteCount(name) % modLength;

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
