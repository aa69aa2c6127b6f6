using System.Text;
using System.Text.RegularExpressions;
using Framework;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: banned-word masking and validity (through <see cref="Filter"/>),
/// noncharacters, backslash-u escapes, ideographic spaces and emoji. All counting is in UTF-16 units;
/// a surrogate pair is decoded where a rule speaks of code points.
/// </summary>
public static partial class Tool
{
    // Generated at build time: a field made the class's static initialiser (which the App's launch runs) parse it.
    [GeneratedRegex(@"(?i)\\[uU]([0-9a-f]{4})", RegexOptions.CultureInvariant)]
    private static partial Regex UnicodeEscape();

    public static void FilterAddPattern(string pattern) => Filter.AddPattern(pattern);

    public static void FilterAddChatPattern(string pattern) => Filter.AddChatPattern(pattern);

    /// <summary>Noncharacters become spaces, then every general pattern is masked.</summary>
    public static string FilterString(string inputStr) => Filter.FilterStringInConfig(ReplaceNonCharacters(inputStr, ' '));

    /// <summary>Noncharacters become spaces, then every chat pattern is masked.</summary>
    public static string FilterChatString(string inputStr) => Filter.FilterChatStringInConfig(ReplaceNonCharacters(inputStr, ' '));

    /// <summary>False when a general pattern matches (noncharacters are not replaced first).</summary>
    public static bool IsValidString(string inputStr) => Filter.IsValidStringInConfig(inputStr);

    public static bool IsValidChatString(string inputStr) => Filter.IsValidChatStringInConfig(inputStr);

    /// <summary>Each backslash, 'u' or 'U' and four hexadecimal digits becomes the one character of that code.</summary>
    public static string DealWithUnicode(string jsonStr)
    {
        ArgumentNullException.ThrowIfNull(jsonStr);
        return UnicodeEscape().Replace(jsonStr, m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
    }

    /// <summary>Removes ideographic spaces (U+3000) from both ends.</summary>
    public static string TrimChineseSpace(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Trim('\u3000');
    }

    /// <summary>
    /// Replaces noncharacters: one <paramref name="replacement"/> for a whole surrogate pair whose code
    /// point fails <see cref="IsCharacter"/>, and for each other unit (lone surrogates included) that fails it.
    /// </summary>
    [LuaHide]
    public static string ReplaceNonCharacters(string aString, char replacement)
    {
        ArgumentNullException.ThrowIfNull(aString);
        var sb = new StringBuilder(aString.Length);
        for (int i = 0; i < aString.Length; i++)
        {
            char c = aString[i];
            if (char.IsHighSurrogate(c) && i + 1 < aString.Length && char.IsLowSurrogate(aString[i + 1]))
            {
                int point = char.ConvertToUtf32(c, aString[i + 1]);
                if (IsCharacter(point)) sb.Append(c).Append(aString[i + 1]);
                else sb.Append(replacement);
                i++;
                continue;
            }
            sb.Append(IsCharacter(c) ? c : replacement);
        }
        return sb.ToString();
    }

    /// <summary>False for U+2006, U+FDD0..U+FDEF and the last two code points of every plane.</summary>
    [LuaHide]
    public static bool IsCharacter(int point)
    {
        if (point == 0x2006) return false;
        if (point < 0xFDD0) return true;
        if (point <= 0xFDEF) return false;
        return (point & 0xFFFE) != 0xFFFE;
    }

    /// <summary>True at the first unit that is not NUL, tab, line feed, carriage return, U+0020..U+D7FF or U+E000..U+FFFD.</summary>
    [LuaHide]
    public static bool containsEmoji(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (char c in source)
        {
            if (!IsPlainUnit(c)) return true;
        }
        return false;
    }

    /// <summary>True when the code point is plain text (the units <see cref="containsEmoji"/> accepts, or U+10000..U+10FFFF).</summary>
    [LuaHide]
    public static bool IsEmojiCharacter(int codePoint) =>
        codePoint is >= 0 and <= 0xFFFF && IsPlainUnit((char)codePoint) || codePoint is >= 0x10000 and <= 0x10FFFF;

    private static bool IsPlainUnit(char c) =>
        c is '\0' or '\t' or '\n' or '\r' or >= '\u0020' and <= '\uD7FF' or >= '\uE000' and <= '\uFFFD';

    /// <summary>Removes the characters U+1F300..U+1F5FF; every other unit, lone surrogates included, stays in order.</summary>
    [LuaHide]
    public static string FilterEmoji(string src)
    {
        ArgumentNullException.ThrowIfNull(src);
        var sb = new StringBuilder(src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            char c = src[i];
            if (char.IsHighSurrogate(c) && i + 1 < src.Length && char.IsLowSurrogate(src[i + 1]))
            {
                int point = char.ConvertToUtf32(c, src[i + 1]);
                if (point is < 0x1F300 or > 0x1F5FF) sb.Append(c).Append(src[i + 1]);
                i++;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
