/*
 * Turns a Range header and a file length into inclusive byte offsets; from and to have meaning
 * only when the result is Satisfiable, because the other exits leave defaults or partly parsed
 * values in them.
 */
using System.Globalization;

namespace VyxShell.DevServer.Content;

/// <summary>Single byte ranges of a Range header: "bytes=N-", "bytes=N-M", "bytes=-S".</summary>
public static class ByteRange
{
    public enum Result
    {
        /// <summary>No usable single range: answer with the whole file.</summary>
        Ignore,
        Satisfiable,
        Unsatisfiable,
    }

    public static Result Parse(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return Result.Ignore;
        var spec = h[6..].Trim();
        if (spec.Contains(','))
            return Result.Ignore;
        int dash = spec.IndexOf('-');
        if (dash < 0)
            return Result.Ignore;
        string a = spec[..dash].Trim(), b = spec[(dash + 1)..].Trim();
        // None admits digits only, so signs, inner spaces and an empty string fail to parse:
        // "bytes=-" ends as Ignore.
        const NumberStyles digits = NumberStyles.None;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out long suffix))
                return Result.Ignore;
            if (suffix == 0 || length == 0)
                return Result.Unsatisfiable;
            // With length 1000, "bytes=-300" gives 700 to 999; a suffix longer than the file
            // starts at 0.
            from = Math.Max(0, length - suffix);
            return Result.Satisfiable;
        }
        if (!long.TryParse(a, digits, CultureInfo.InvariantCulture, out from))
            return Result.Ignore;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out to) || to < from)
                return Result.Ignore;
            // An end past the file is cut: 900-2000 of 1000 bytes becomes 900-999.
            to = Math.Min(to, length - 1);
        }
        else
        {
            to = length - 1;
        }
        return from >= length ? Result.Unsatisfiable : Result.Satisfiable;
    }
}
