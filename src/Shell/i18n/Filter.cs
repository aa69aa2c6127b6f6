using System.Text.RegularExpressions;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Banned-word patterns, one list for general text and one for chat, added by the scripts for the whole
/// run. Matching ignores case. Masking replaces every match of every pattern, in the order added, by as
/// many '*' as it has characters (a later pattern sees the stars of the earlier ones); validity fails at
/// the first pattern that matches. Patterns come from content: one that is not a valid regular
/// expression is refused with a logged error and the others stay in force. Each match is bounded by
/// <see cref="MatchTimeout"/>: a pattern that runs out of time leaves the text unmasked for that
/// pattern and makes the text count as not valid, both with a warning. Main thread only.
/// </summary>
public static class Filter
{
    public const char DefaultReplace = '*';

    private const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    private static readonly List<string> _regexList = new();
    private static readonly List<string> _regexChatList = new();
    private static readonly List<Regex> _compiled = new();
    private static readonly List<Regex> _compiledChat = new();
    private static readonly MatchEvaluator Evaluator = OutPutMatch;

    // Patterns built so far, by text: a word added to both lists (or twice) with the same time-out is
    // parsed once. A built expression holds no state of its own, so the lists may share it.
    private static readonly Dictionary<string, Regex> _built = new(StringComparer.Ordinal);

    /// <summary>Longest time one pattern may spend on one text (for patterns added from then on).</summary>
    public static TimeSpan MatchTimeout { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>The general patterns, in the order added.</summary>
    public static IReadOnlyList<string> Patterns => _regexList;

    /// <summary>The chat patterns, in the order added.</summary>
    public static IReadOnlyList<string> ChatPatterns => _regexChatList;

    public static void AddPattern(string pattern) => Add(pattern, _regexList, _compiled, "AddPattern");

    public static void AddChatPattern(string pattern) => Add(pattern, _regexChatList, _compiledChat, "AddChatPattern");

    public static string FilterStringInConfig(string inputStr) => Mask(inputStr, _compiled);

    public static string FilterChatStringInConfig(string inputStr) => Mask(inputStr, _compiledChat);

    public static bool IsValidStringInConfig(string inputStr) => IsValid(inputStr, _compiled);

    public static bool IsValidChatStringInConfig(string inputStr) => IsValid(inputStr, _compiledChat);

    /// <summary>The replacement of one match: a run of '*' as long as the matched text.</summary>
    public static string OutPutMatch(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return new string(DefaultReplace, match.Length);
    }

    /// <summary>Empties both lists (tests).</summary>
    internal static void Clear()
    {
        _regexList.Clear();
        _regexChatList.Clear();
        _compiled.Clear();
        _compiledChat.Clear();
        _built.Clear();
    }

    private static void Add(string pattern, List<string> texts, List<Regex> compiled, string what)
    {
        if (pattern is null)
        {
            Log.Error($"Filter.{what}: a banned-word pattern is nil; refused");
            return;
        }
        if (!_built.TryGetValue(pattern, out var regex) || regex.MatchTimeout != MatchTimeout)
        {
            try
            {
                regex = new Regex(pattern, Options, MatchTimeout);
            }
            catch (ArgumentException e)
            {
                Log.Error($"Filter.{what}: banned-word pattern \"{pattern}\" is not a valid regular expression and is refused: {e.Message}");
                return;
            }
            _built[pattern] = regex;
        }
        texts.Add(pattern);
        compiled.Add(regex);
    }

    private static string Mask(string inputStr, List<Regex> patterns)
    {
        ArgumentNullException.ThrowIfNull(inputStr);
        string text = inputStr;
        foreach (var regex in patterns)
        {
            try
            {
                text = regex.Replace(text, Evaluator);
            }
            catch (RegexMatchTimeoutException)
            {
                Log.Warning($"Filter: banned-word pattern \"{regex}\" ran out of time; the text is not masked by it");
            }
        }
        return text;
    }

    private static bool IsValid(string inputStr, List<Regex> patterns)
    {
        ArgumentNullException.ThrowIfNull(inputStr);
        foreach (var regex in patterns)
        {
            try
            {
                if (regex.IsMatch(inputStr)) return false;
            }
            catch (RegexMatchTimeoutException)
            {
                Log.Warning($"Filter: banned-word pattern \"{regex}\" ran out of time; the text counts as not valid");
                return false;
            }
        }
        return true;
    }
}
