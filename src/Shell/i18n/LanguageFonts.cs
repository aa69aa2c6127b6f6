using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace Framework;

/// <summary>
/// Language fonts travel in the content bundles as plain TrueType bytes. Once registered, an asset of
/// bytes requested as a <see cref="Font"/> becomes a dynamic font of those bytes (none when they are
/// not a usable font file).
/// </summary>
public static class LanguageFonts
{
    private static int _registered;

    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 0)
            AssetTypes.RegisterConversion<TextAsset, Font>(t => Font.FromBytes(t.Bytes, t.Name));
    }
}
