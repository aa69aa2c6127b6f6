using System.Globalization;
using Framework;

/// <summary>
/// Script utilities. This part: the clock in milliseconds, durations as short localized text and dates
/// in the culture "zh-CN".
/// </summary>
public static partial class Tool
{
    private static readonly CultureInfo ZhCn = CultureInfo.GetCultureInfo("zh-CN");

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, truncated.</summary>
    [VyxShell.Lua.LuaHide]
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// A duration in seconds as "{0}d {1}h", "{0}h {1}m", "{0}m {1}s" or "{0}s" (the largest unit that is
    /// at least 1, the second value with two digits), each format looked up with
    /// <see cref="I18nTool.TEXTWithoutLua"/>. Single-precision arithmetic, divisions truncated toward zero.
    /// </summary>
    [VyxShell.Lua.LuaHide]
    public static string TimeToString(float time)
    {
        int d = (int)(time / 86400f);
        float r1 = time - d * 86400f;
        int h = (int)(r1 / 3600f);
        float r2 = r1 - h * 3600f;
        int m = (int)(r2 / 60f);
        int s = (int)(r2 - m * 60f);
        if (d >= 1) return Format("{0}d {1}h", d, h);
        if (h >= 1) return Format("{0}h {1}m", h, m);
        if (m >= 1) return Format("{0}m {1}s", m, s);
        return Format("{0}s", s, null);
    }

    // A translation with broken braces falls back to the key's own format.
    private static string Format(string key, int first, int? second)
    {
        object?[] args = [first, second?.ToString("D2", CultureInfo.InvariantCulture)];
        try
        {
            return string.Format(CultureInfo.InvariantCulture, I18nTool.TEXTWithoutLua(key), args);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, key, args);
        }
    }

    /// <summary>The date and time of <paramref name="ticks"/> (100-ns steps since 0001-01-01) in the general format of "zh-CN".</summary>
    public static string GetLogDateStr(long ticks) => new DateTime(ticks).ToString("G", ZhCn);
}
