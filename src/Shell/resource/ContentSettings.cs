using System.Text;

namespace Framework.Resource;

/// <summary>
/// Fixed values shared by the content builder and the client: the offset rule of protected bundle
/// files, the filler of <see cref="EncryRes"/> headers and the byte scrambling mask. They only make
/// files awkward for ordinary bundle tools; they are not secrets and protect nothing. Changing one
/// makes every file written with the old value unreadable, so both sides take them from here.
/// </summary>
public static class ContentSettings
{
    /// <summary>Start value of the running hash of a protected bundle's file name.</summary>
    public const int OffsetSeed = 131;

    /// <summary>Smallest prefix of a protected bundle file; the prefix is this plus 0..127 bytes.</summary>
    public const int OffsetBase = 64;

    /// <summary>Modulus of the <see cref="EncryRes"/> filler length.</summary>
    public const int EncryModLength = 13;

    /// <summary>The 91 filler characters of <see cref="EncryRes"/>: Latin letters, digits and punctuation
    /// (printable ASCII without blank, '"', '\' and '`').</summary>
    public const string EncryAlphabet =
        "0123456789" +
        "ABCDEFGHIJKLMNOPQRSTUVWXYZ" +
        "abcdefghijklmnopqrstuvwxyz" +
        "!#$%&'()*+,-./:;<=>?@[]^_{|}~";

    /// <summary>The 20-character ASCII text whose bytes are the byte scrambling mask (Tool.maskBytes).</summary>
    public const string MaskText = "VyxShell:HeroMask:07";

    /// <summary>A fresh copy of the 20 mask bytes.</summary>
    public static byte[] GetMaskBytes() => Encoding.ASCII.GetBytes(MaskText);
}
