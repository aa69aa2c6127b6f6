using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: launch arguments, key/value pairs given to the App on its command line
/// (e.g. "start=lobby") that scripts read by key. They are plain text for the scripts to interpret; the
/// shell itself never acts on them.
/// </summary>
public static partial class Tool
{
    private static readonly object LaunchGate = new();
    private static Dictionary<string, string> _launchArgs = new(StringComparer.Ordinal);

    /// <summary>The value given for <paramref name="key"/> at launch, or none when it was not given.</summary>
    public static string? GetLaunchArg(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (LaunchGate) return _launchArgs.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>Replaces every launch argument (a later pair with the same key wins).</summary>
    [LuaHide]
    public static void SetLaunchArgs(IEnumerable<KeyValuePair<string, string>> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in args)
        {
            if (!IsLaunchKey(k)) throw new ArgumentException($"'{k}' is not a launch argument name (letters, digits, '_', '-', '.')", nameof(args));
            copy[k] = v ?? "";
        }
        lock (LaunchGate) _launchArgs = copy;
    }

    /// <summary>A key of letters, digits, '_', '-' and '.', at most 64 characters.</summary>
    [LuaHide]
    public static bool IsLaunchKey(string? key) =>
        !string.IsNullOrEmpty(key) && key.Length <= 64 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
}
