using System.Globalization;
using System.Text.RegularExpressions;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// Turns rich-text markup into what the layout reads: the text with the short aliases expanded (tags
/// stay in it), a mask as long as that text holding, at the first character of every recognised tag,
/// its kind plus its length (kind = value / 100 * 100, length = value % 100), the tags' arguments by
/// index, and the asset paths to load before layout (path → kind; the first kind entered stays).
/// <para>Markup is typed by players, so nothing here throws on any string: a tag of
/// <see cref="RICHTEXT_MULL_BASE"/> characters or more cannot be encoded and is left as plain text,
/// lone surrogates are ordinary characters, and digits are ASCII digits only.</para>
/// </summary>
[LuaExport]
public sealed class VyxRichTextParser
{
    public const int RICHTEXT_MULL_BASE = 100;
    public const int RICHTEXT_EMOTE_BASE = 10000;
    public const int RICHTEXT_ANIM_EMOTE_BASE = 10100;
    public const int RICHTEXT_RES_PATH_BASE = 10200;
    public const int RICHTEXT_TERM_BASE = 10300;
    public const int RICHTEXT_COLOR_BASE = 20000;
    public const int RICHTEXT_LINK_BASE = 20100;
    public const int RICHTEXT_UNDER_LINE_BASE = 20200;
    public const int RICHTEXT_LINK_END = 20300;
    public const int RICHTEXT_COLOR_END = 20400;
    public const int RICHTEXT_ENTER = 20500;
    public const int RICHTEXT_UNDER_END = 20600;
    public const int RICHTEXT_CICON_BASE = 20700;
    public const int RICHTEXT_UNKNOWN = -9999;
    public const int FIXED_LEN_COLOR_BLOCK = 12;
    public const int FIXED_LEN_COLOR_MORPH_BLOCK = 20;
    public const int ANIM_EMOTE_IDX_BEGIN = 1;
    public const int ANIM_EMOTE_IDX_END = 120;
    public const int EMOTE_IDX_BEGIN = 100;
    public const int EMOTE_IDX_END = 999;

    /// <summary>Where the object template of animated emote number {0} (three digits) lives.</summary>
    public const string animEmoteTemplatePathFormat = "Assets/PatchResources/UI/Chat/Emote/Prefabs/i{0}.prefab";

    private static readonly (string From, string To)[] Aliases =
    [
        ("#r()", "\n"),
        ("#r", "\n"),
        ("#n()", "#n"),
    ];

    private static readonly (string From, string To)[] ColorAliases =
    [
        ("#R", "#C(FF0000FF)"),
        ("#G", "#C(81d371FF)"),
        ("#B", "#C(5acad1FF)"),
        ("#Y", "#C(FFFF00FF)"),
        ("#W", "#C(fbf7dcFF)"),
        ("#P", "#C(a796afFF)"),
        ("#black", "#C(000000FF)"),
        ("#cyan", "#C(00FFFFFF)"),
    ];

    // "\d" is written [0-9]: other scripts' digits are text here. Each tag's argument is its group: the
    // match less Lead characters in front and Trail behind, or the whole tag (Whole) for those without one.
    private static readonly (Regex Rex, int Kind, int Lead, int Trail, string? Whole)[] Patterns =
    [
        (Make(@"#o\((emote:[0-9]{3})\)"), RICHTEXT_EMOTE_BASE, 3, 1, null),
        (Make(@"#o\((res:.+\.png)\)"), RICHTEXT_RES_PATH_BASE, 3, 1, null),
        (Make(@"#C\(([0-9a-fA-F]{8}|[0-9a-fA-F]{16})\)"), RICHTEXT_COLOR_BASE, 3, 1, null),
        (Make(@"#c\(([^\)]+)\)"), RICHTEXT_LINK_BASE, 3, 1, null),
        (Make(@"#u\(\)"), RICHTEXT_UNDER_LINE_BASE, 0, 0, "#u()"),
        (Make(@"#c\(\)"), RICHTEXT_LINK_END, 0, 0, "#c()"),
        (Make(@"#C\(\)"), RICHTEXT_COLOR_END, 0, 0, "#C()"),
        (Make("#n"), RICHTEXT_UNDER_END, 0, 0, "#n"),
        (Make("#([0-9]{1,4})"), RICHTEXT_CICON_BASE, 1, 0, null),
    ];

    private static readonly Regex Punctuation = Make(@"[\[【】\]~!！@#,，\.。]");

    private static Regex Make(string pattern) => new(pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    public int[] _mask = [];
    public Dictionary<int, string> _parms = new();
    public Dictionary<string, int> _preLoadAsset = new();

    /// <summary>
    /// Expands the aliases, appends a newline and fills a new mask, argument table and preload table for
    /// the result, which it returns. A null string counts as empty.
    /// </summary>
    public string Parse(string? str, out int[] mask, out Dictionary<int, string> param, out Dictionary<string, int> preLoadAsset)
    {
        string s = str ?? "";
        foreach (var (from, to) in Aliases) s = s.Replace(from, to, StringComparison.Ordinal);
        s += "\n";
        foreach (var (from, to) in ColorAliases) s = s.Replace(from, to, StringComparison.Ordinal);

        _mask = new int[s.Length];
        _parms = new Dictionary<int, string>();
        _preLoadAsset = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (rex, kind, lead, trail, whole) in Patterns) ParseKnown(s, rex, kind, lead, trail, whole);

        mask = _mask;
        param = _parms;
        preLoadAsset = _preLoadAsset;
        return s;
    }

    /// <summary>Lua form of <see cref="Parse(string, out int[], out Dictionary{int, string}, out Dictionary{string, int})"/>; the results stay on the parser.</summary>
    public string Parse(string? str) => Parse(str, out _, out _, out _);

    /// <summary>One pass of one pattern over the expanded text, writing into the current mask and tables.</summary>
    public void ParseSingle(string str, Regex rex, int ibase)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(rex);
        MatchCollection matches;
        try
        {
            matches = rex.Matches(str);
            _ = matches.Count; // runs the whole search here, inside the time-out guard
        }
        catch (RegexMatchTimeoutException)
        {
            return;
        }
        foreach (Match m in matches)
        {
            if (m.Length >= RICHTEXT_MULL_BASE) continue; // cannot be encoded: plain text
            Apply(m.Index, m.Length, m.Groups.Count > 1 ? m.Groups[^1].Value : m.Value, ibase);
        }
    }

    // matches of the pattern being applied, reused from text to text
    private readonly List<(int Index, int Length)> _found = new();

    /// <summary><see cref="ParseSingle"/> for one of the built-in patterns, whose argument lies at a known place in the match: no match objects are made.</summary>
    private void ParseKnown(string str, Regex rex, int ibase, int lead, int trail, string? whole)
    {
        _found.Clear();
        try
        {
            // the whole search first, inside the time-out guard
            foreach (var m in rex.EnumerateMatches(str)) _found.Add((m.Index, m.Length));
        }
        catch (RegexMatchTimeoutException)
        {
            return;
        }
        foreach (var (index, length) in _found)
        {
            if (length >= RICHTEXT_MULL_BASE) continue; // cannot be encoded: plain text
            Apply(index, length, whole ?? str.Substring(index + lead, length - lead - trail), ibase);
        }
        _found.Clear();
    }

    /// <summary>Records one tag of kind <paramref name="ibase"/> at <paramref name="index"/> with its argument.</summary>
    private void Apply(int index, int length, string value, int ibase)
    {
        int kind = ibase;
        string arg = value;
        switch (ibase)
        {
            case RICHTEXT_EMOTE_BASE:
            {
                arg = SecondPiece(value);
                if (TryParseNumber(arg, out int n) && n >= ANIM_EMOTE_IDX_BEGIN && n <= ANIM_EMOTE_IDX_END)
                    _preLoadAsset.TryAdd(string.Format(CultureInfo.InvariantCulture, animEmoteTemplatePathFormat, arg), RICHTEXT_ANIM_EMOTE_BASE);
                break;
            }
            case RICHTEXT_RES_PATH_BASE:
                arg = SecondPiece(value);
                _preLoadAsset.TryAdd(arg, RICHTEXT_RES_PATH_BASE);
                break;
            case RICHTEXT_CICON_BASE:
            {
                if (!TryParseNumber(value, out int n)) return;
                if (n <= EMOTE_IDX_END)
                {
                    if (n < 100) arg = n.ToString("000", CultureInfo.InvariantCulture);
                    if (n >= ANIM_EMOTE_IDX_BEGIN && n <= ANIM_EMOTE_IDX_END)
                        _preLoadAsset.TryAdd(string.Format(CultureInfo.InvariantCulture, animEmoteTemplatePathFormat, arg), RICHTEXT_ANIM_EMOTE_BASE);
                    kind = RICHTEXT_EMOTE_BASE;
                }
                break;
            }
        }
        _mask[index] = kind + length;
        _parms[index] = arg;
    }

    private static string SecondPiece(string value)
    {
        int colon = value.IndexOf(':');
        if (colon < 0) return value;
        int next = value.IndexOf(':', colon + 1);
        return next < 0 ? value[(colon + 1)..] : value[(colon + 1)..next];
    }

    private static bool TryParseNumber(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>10100 for 1 to 120, else 10000 for 100 to 999, else -9999.</summary>
    public static int GetEmoteType(int idx)
    {
        if (idx >= ANIM_EMOTE_IDX_BEGIN && idx <= ANIM_EMOTE_IDX_END) return RICHTEXT_ANIM_EMOTE_BASE;
        if (idx >= EMOTE_IDX_BEGIN && idx <= EMOTE_IDX_END) return RICHTEXT_EMOTE_BASE;
        return RICHTEXT_UNKNOWN;
    }

    /// <summary>Whether the one-character string is one of [ 【 】 ] ~ ! ！ @ # , ， . 。</summary>
    public static bool IsPunctuation(string? str) => str is { Length: 1 } && Punctuation.IsMatch(str);

    public static bool IsPunctuation(char c) => c is '[' or '【' or '】' or ']' or '~' or '!' or '！' or '@' or '#' or ',' or '，' or '.' or '。';

    public string GetLog() => "";
}
