using VyxShell.Lua;

namespace Framework;

/// <summary>
/// Device languages the shell knows, with their fixed numbers (scripts receive and pass the numbers).
/// Any other device language is <see cref="Unknown"/>; generic <see cref="Chinese"/> counts as simplified.
/// The member name is the language's key string ("Vietnamese", "ChineseSimplified", ...).
/// </summary>
[LuaExport("SystemLanguage")]
public enum SystemLanguage
{
    Chinese = 6,
    English = 10,
    French = 14,
    German = 15,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Portuguese = 28,
    Russian = 30,
    Spanish = 34,
    Thai = 36,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>One supported language of the language list: the language, its number and path for scripts.</summary>
[LuaExport]
public struct SystemLanguageSetting
{
    public SystemLanguage language;
    public int languageId;
    public string languagePath;

    public SystemLanguageSetting(SystemLanguage language, int languageId, string languagePath)
    {
        this.language = language;
        this.languageId = languageId;
        this.languagePath = languagePath;
    }
}

/// <summary>The language list file: the default language's key and the supported languages in order.</summary>
public sealed class LanguageConfigData
{
    public string? defaultLanguageKey;
    public List<LanguageListData>? listData;
}

/// <summary>One entry of the language list file.</summary>
public sealed class LanguageListData
{
    public string? languageKey;
    public int languageId;
    public string? languagePath;
}
