using System.Globalization;

namespace Framework;

/// <summary>
/// The device language. On the desktop it is the user's locale: LC_ALL, else LC_MESSAGES, else LANG
/// ("vi_VN.UTF-8" is Vietnamese, "zh_CN" simplified and "zh_TW" traditional Chinese, "C" or an
/// unlisted language Unknown). <see cref="Override"/> replaces it (the App's flag, tests).
/// </summary>
public static class DeviceLanguage
{
    private static SystemLanguage? _override;

    /// <summary>When set, the device language whatever the locale says.</summary>
    public static SystemLanguage? Override
    {
        get => _override;
        set => _override = value;
    }

    public static SystemLanguage Current => _override ?? FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The language of the first non-empty locale variable of LC_ALL, LC_MESSAGES, LANG.</summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var v = env(name);
            if (!string.IsNullOrWhiteSpace(v)) return FromLocale(v);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>
    /// The language of a locale name: language, optional script and region, optional encoding and
    /// modifier ("zh_CN.UTF-8", "zh-Hant-TW", "vi_VN@euro", "pt-BR"). Unknown for anything else.
    /// </summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        string s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        var parts = s.Split('_', '-');
        string lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            foreach (var p in parts.AsSpan(1))
            {
                switch (p.ToUpperInvariant())
                {
                    case "HANS" or "CN" or "SG": return SystemLanguage.ChineseSimplified;
                    case "HANT" or "TW" or "HK" or "MO": return SystemLanguage.ChineseTraditional;
                }
            }
            return SystemLanguage.Chinese;
        }
        return lang switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// Reads a language given on a command line: a member name ("Vietnamese", exact case) or a locale
    /// name ("vi_VN"). False when it is neither.
    /// </summary>
    public static bool TryParse(string? text, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (LanguageNames.TryParseName(text, out language)) return true;
        language = FromLocale(text);
        return language != SystemLanguage.Unknown;
    }
}

/// <summary>Language names: exact member names, or a decimal number.</summary>
public static class LanguageNames
{
    /// <summary>True for a member name (case-sensitive) or a decimal integer (taken as the language's number).</summary>
    public static bool TryParseName(string? text, out SystemLanguage language)
    {
        language = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (char.IsAsciiDigit(text[0]) || text[0] is '-' or '+')
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return false;
            language = (SystemLanguage)n;
            return true;
        }
        foreach (var v in Enum.GetValues<SystemLanguage>())
        {
            if (string.Equals(v.ToString(), text, StringComparison.Ordinal))
            {
                language = v;
                return true;
            }
        }
        return false;
    }
}
