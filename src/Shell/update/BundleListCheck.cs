namespace Framework;

/// <summary>
/// Checks of bundle lists that arrive from outside before any key touches a path or a URL:
/// a key is relative, begins with "assets/", has no "..", "." or empty segment, no backslash,
/// no drive or root, no control character, and none of the characters a URL would read
/// otherwise than the file name ("%" escapes such as "%2e%2e", "?", "#"), so the server is asked
/// for exactly the file the key names; a digest is 32 lower-case hexadecimal digits;
/// a size is not negative.
/// </summary>
public static class BundleListCheck
{
    public const int MaxKeyLength = 512;

    /// <summary>Null when the key is acceptable, else the reason.</summary>
    public static string? KeyProblem(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return "empty key";
        if (key.Length > MaxKeyLength)
            return "key longer than " + MaxKeyLength;
        if (!key.StartsWith(Const.kAssetBasePath, StringComparison.Ordinal))
            return "key does not begin with \"assets/\"";
        foreach (char c in key)
        {
            if (c == '\\')
                return "backslash in key";
            if (c == ':')
                return "drive or stream separator in key";
            if (char.IsControl(c))
                return "control character in key";
            if (c is '%' or '?' or '#')
                return "'" + c + "' in key (a URL would not name the file as written)";
        }
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0)
                return "empty path segment in key";
            if (segment is "." or "..")
                return "\"" + segment + "\" segment in key";
        }
        return null;
    }

    public static bool IsValidKey(string? key) => KeyProblem(key) is null;

    public static bool IsValidDigest(string? md5)
    {
        if (md5 is null || md5.Length != 32)
            return false;
        foreach (char c in md5)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
                return false;
        }
        return true;
    }

    /// <summary>Null when every key is acceptable (and, with <paramref name="entries"/>, every
    /// non-null entry has a valid digest and size), else a description of the first bad entry.</summary>
    public static string? ListProblem(ABList list, bool entries)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var (key, info) in list.files)
        {
            if (KeyProblem(key) is { } why)
                return $"bad bundle key '{Printable(key)}': {why}";
            if (!entries || info is null)
                continue;
            if (!IsValidDigest(info.strmd5))
                return $"bad digest for '{key}': '{Printable(info.strmd5)}'";
            if (info.size < 0)
                return $"negative size for '{key}'";
        }
        return null;
    }

    static string Printable(string? s)
    {
        if (s is null)
            return "null";
        var chars = s.Length > 80 ? s[..80].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = '?';
        }
        return new string(chars);
    }
}
