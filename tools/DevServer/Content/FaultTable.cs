namespace VyxShell.DevServer.Content;

/// <summary>
/// Fault rules by path pattern, changed at any time from tests while the server runs. A pattern
/// is a path relative to the content root ("full/android/assets/ui_ab.&lt;md5&gt;"); "*" matches
/// any run of characters. The most recently set matching rule wins. Thread-safe.
/// </summary>
public sealed class FaultTable
{
    readonly object _gate = new();
    readonly List<(string Pattern, FaultRule Rule, int[] Left)> _rules = new();

    public void Set(string pattern, FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        string p = Normalize(pattern);
        lock (_gate)
        {
            _rules.RemoveAll(r => r.Pattern == p);
            _rules.Add((p, rule, [rule.Uses ?? -1]));
        }
    }

    public void Remove(string pattern)
    {
        string p = Normalize(pattern);
        lock (_gate)
            _rules.RemoveAll(r => r.Pattern == p);
    }

    public void Clear()
    {
        lock (_gate)
            _rules.Clear();
    }

    /// <summary>The rule for a request of <paramref name="path"/>, counting one use; null when none applies.</summary>
    public FaultRule? Take(string path)
    {
        string p = Normalize(path);
        lock (_gate)
        {
            for (int i = _rules.Count - 1; i >= 0; i--)
            {
                var (pattern, rule, left) = _rules[i];
                if (!Matches(pattern, p))
                    continue;
                if (left[0] == 0)
                    continue;
                if (left[0] > 0)
                    left[0]--;
                return rule;
            }
        }
        return null;
    }

    static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').TrimStart('/');
    }

    internal static bool Matches(string pattern, string text)
    {
        // Greedy glob with backtracking on the last '*'.
        int p = 0, t = 0, star = -1, mark = 0;
        while (t < text.Length)
        {
            if (p < pattern.Length && pattern[p] != '*' && pattern[p] == text[t])
            {
                p++;
                t++;
            }
            else if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                mark = t;
            }
            else if (star >= 0)
            {
                p = star + 1;
                t = ++mark;
            }
            else
            {
                return false;
            }
        }
        while (p < pattern.Length && pattern[p] == '*')
            p++;
        return p == pattern.Length;
    }
}
