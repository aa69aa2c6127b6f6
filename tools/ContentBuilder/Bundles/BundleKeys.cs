namespace VyxShell.ContentBuilder.Bundles;

/// <summary>Bundle keys become file paths under an output folder, so they are checked first.</summary>
public static class BundleKeys
{
    /// <summary>True for a relative key of letters, digits, '_', '-', '.' and '/' separators, without empty, "." or ".." segments.</summary>
    public static bool IsValid(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 512 || key[0] == '/' || key[^1] == '/') return false;
        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        }
        foreach (var seg in key.Split('/'))
        {
            if (seg is "" or "." or "..") return false;
        }
        return true;
    }

    public static string Check(string key) =>
        IsValid(key) ? key : throw new ArgumentException($"'{key}' is not a valid bundle key (relative, [A-Za-z0-9_.-/], no '..')");
}
