namespace Framework.Resource;

/// <summary>
/// Bundle keys from configuration texts become file paths under the downloaded-content root and the
/// packaged content folder, so each is checked before it touches the file system: a relative path
/// beginning with "assets/", "/" separators, no empty, "." or ".." segment, no backslash, drive or
/// control character.
/// </summary>
public static class BundleKeyCheck
{
    public const int MaxKeyLength = 1024;

    public static bool IsSafe(string? key) => Problem(key) is null;

    /// <summary>Why <paramref name="key"/> is refused, or null when it is a safe bundle key.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return "empty key";
        if (key.Length > MaxKeyLength)
            return "key longer than " + MaxKeyLength + " characters";
        if (!key.StartsWith(Const.kAssetBasePath, StringComparison.Ordinal))
            return "a bundle key begins with \"" + Const.kAssetBasePath + "\"";
        foreach (char c in key)
        {
            if (c == '\\')
                return "backslash in the key";
            if (c == ':')
                return "drive or scheme separator in the key";
            if (char.IsControl(c))
                return "control character in the key";
        }
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0)
                return "empty path segment";
            if (segment is "." or "..")
                return "relative path segment \"" + segment + "\"";
        }
        return null;
    }
}
