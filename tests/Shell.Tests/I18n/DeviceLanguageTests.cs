/*
 * Checks how the device language is found: from a single locale string, from three environment
 * variables in order of rank, from the text of an override flag, and from a static override that
 * beats the locale. The first three are tables of cases that pass their input in directly, so the
 * locale of the machine running them has no effect.
 */
using Framework;

namespace VyxShell.Shell.Tests.I18n;

[Collection("AppInfo")]
public class DeviceLanguageTests
{
    [Theory]
    [InlineData("vi_VN", SystemLanguage.Vietnamese)]
    [InlineData("vi_VN.UTF-8", SystemLanguage.Vietnamese)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("in_ID", SystemLanguage.Indonesian)]
    [InlineData("th_TH", SystemLanguage.Thai)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("nl_NL", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Locales_map_to_languages(string? locale, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.FromLocale(locale));

    /// <summary>
    /// An empty variable counts as unset, just like null: in the second row LC_ALL is empty, so
    /// LC_MESSAGES decides and LANG is not consulted.
    /// </summary>
    [Theory]
    [InlineData("vi_VN", null, "zh_CN", SystemLanguage.Vietnamese)]
    [InlineData("", "zh_TW", "vi_VN", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, "zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void LC_ALL_wins_over_LC_MESSAGES_over_LANG(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceLanguage.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// Names are case-sensitive and an enum number is accepted. The row with a comma matters
    /// because Enum.TryParse alone would accept such a list and combine the values.
    /// </summary>
    [Theory]
    [InlineData("Vietnamese", true, SystemLanguage.Vietnamese)]
    [InlineData("vi_VN", true, SystemLanguage.Vietnamese)]
    [InlineData("40", true, SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", true, SystemLanguage.ChineseTraditional)]
    [InlineData("vietnamese", false, SystemLanguage.Unknown)]
    [InlineData("Klingon", false, SystemLanguage.Unknown)]
    [InlineData("English, French", false, SystemLanguage.Unknown)]
    [InlineData("", false, SystemLanguage.Unknown)]
    public void The_override_flag_takes_a_name_or_a_locale(string text, bool ok, SystemLanguage expected)
    {
        Assert.Equal(ok, DeviceLanguage.TryParse(text, out var lan));
        // The out value is checked on success alone, so the Unknown in the failing rows is not
        // compared.
        if (ok) Assert.Equal(expected, lan);
    }

    [Fact]
    public void The_override_replaces_the_locale()
    {
        try
        {
            DeviceLanguage.Override = SystemLanguage.Thai;
            Assert.Equal(SystemLanguage.Thai, DeviceLanguage.Current);
        }
        finally
        {
            // The override is static; left set, it would make later tests see Thai.
            DeviceLanguage.Override = null;
        }
    }
}
