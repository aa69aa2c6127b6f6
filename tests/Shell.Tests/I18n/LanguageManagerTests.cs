/*
 * Checks how LanguageManager picks, switches, stores and describes the current language. Each test
 * makes a LanguageKit with a language list and a device language, starts a manager on it, and
 * reads the result from the manager, I18nTool, the preference store or the captured log. The list,
 * store, device language and font table are process-wide, so the kit must be created before the
 * manager starts and disposed afterwards. Restarts are played by saving the store and reading it
 * again from its file.
 */
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.I18n;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the static settings
/// changed here depend on.
/// </summary>
[Collection("AppInfo")]
public class LanguageManagerTests
{
    /// <summary>
    /// The order of choice is saved language, device language, default. A saved value counts as an
    /// exact enum name or its number ("39" is Vietnamese), and only if the language is listed:
    /// "French" is a real language but falls through, and "vietnamese" fails on its case. A generic
    /// Chinese device becomes ChineseSimplified, and an unlisted device such as Thai ends at
    /// English.
    /// </summary>
    public static TheoryData<SystemLanguage, string, SystemLanguage> StartUps => new()
    {
        // device language, saved choice, language after start-up
        { SystemLanguage.Chinese, "", SystemLanguage.ChineseSimplified },
        { SystemLanguage.ChineseSimplified, "", SystemLanguage.ChineseSimplified },
        { SystemLanguage.Vietnamese, "", SystemLanguage.Vietnamese },
        { SystemLanguage.Thai, "", SystemLanguage.English },
        { SystemLanguage.Unknown, "", SystemLanguage.English },
        { SystemLanguage.English, "Vietnamese", SystemLanguage.Vietnamese },
        { SystemLanguage.English, "39", SystemLanguage.Vietnamese },
        { SystemLanguage.Vietnamese, "French", SystemLanguage.Vietnamese },
        { SystemLanguage.Thai, "French", SystemLanguage.English },
        { SystemLanguage.English, "vietnamese", SystemLanguage.English },
        { SystemLanguage.English, "ChineseSimplified", SystemLanguage.ChineseSimplified },
        { SystemLanguage.Vietnamese, "Klingon", SystemLanguage.Vietnamese },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void Start_up_takes_the_saved_choice_the_device_language_or_the_default(SystemLanguage device, string saved, SystemLanguage expected)
    {
        using var kit = new LanguageKit(device: device);
        // An empty saved value leaves the key unset instead of storing an empty string.
        if (saved.Length > 0) kit.Store.SetString(LanguageManager.CurrentLanguageKey, saved);
        var lm = kit.Start();
        Assert.Equal(expected, lm.curLanguage);
        Assert.Equal(expected.ToString(), I18nTool.Lang);
        // The log carries the saved text as it was read, even when the value is then rejected.
        Assert.Contains("language " + saved, kit.Logs.Entries.Select(e => e.Message));
        Assert.Equal([SystemLanguage.English, SystemLanguage.Vietnamese, SystemLanguage.ChineseSimplified], lm.languageSettings.Select(s => s.language));
    }

    [Fact]
    public void The_lists_default_language_applies_when_the_device_language_is_not_listed()
    {
        // Japanese is not listed and nothing is saved, so only the list's own default is left. Id
        // 7 differs from the kit's usual 2 for Vietnamese, which proves this list was read.
        using var kit = new LanguageKit("""
            { "defaultLanguageKey": "Vietnamese", "listData": [ { "languageKey": "Vietnamese", "languageId": 7, "languagePath": "vn" } ] }
            """, SystemLanguage.Japanese);
        var lm = kit.Start();
        Assert.Equal(SystemLanguage.Vietnamese, lm.normalLanguage);
        Assert.Equal(SystemLanguage.Vietnamese, lm.curLanguage);
        Assert.Equal(7, lm.GetAppLanguageId());
        Assert.Contains(kit.Logs.Entries, e => e.Message.StartsWith("LanguageSetting加载成功:{", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_a_choice_of_the_scripts_is_stored()
    {
        using var kit = new LanguageKit(device: SystemLanguage.Vietnamese);
        var lm = kit.Start();
        // The current language came from the device, not from a call to SetAppLanguage, so saving
        // has nothing to write.
        lm.SaveAppLanguage();
        Assert.False(kit.Store.HasKey(LanguageManager.CurrentLanguageKey));

        lm.SetAppLanguage(SystemLanguage.ChineseSimplified);
        Assert.Equal("ChineseSimplified", I18nTool.Lang);
        // SetAppLanguage alone changes the running language but not the store. Even though Restart
        // saves the store, the next start falls back to the device's Vietnamese.
        kit.Restart();
        Assert.Equal(SystemLanguage.Vietnamese, kit.Start().curLanguage);

        var again = kit.Start();
        again.SetAppLanguage(SystemLanguage.ChineseSimplified);
        // With the choice made and then saved, it outlives the restart and wins over the device
        // language.
        again.SaveAppLanguage();
        kit.Restart();
        Assert.Equal("ChineseSimplified", kit.Store.GetString(LanguageManager.CurrentLanguageKey));
        Assert.Equal(SystemLanguage.ChineseSimplified, kit.Start().curLanguage);
    }

    [Fact]
    public void Unknown_is_never_stored()
    {
        using var kit = new LanguageKit();
        var lm = kit.Start();
        // Unknown is set explicitly here, so the missing key comes from the value and not from the
        // lack of a choice.
        lm.SetAppLanguage(SystemLanguage.Unknown);
        lm.SaveAppLanguage();
        Assert.False(kit.Store.HasKey(LanguageManager.CurrentLanguageKey));
    }

    [Fact]
    public void Id_and_path_of_an_unlisted_language_switch_to_the_default_with_a_warning()
    {
        using var kit = new LanguageKit(device: SystemLanguage.Vietnamese);
        var lm = kit.Start();
        Assert.Equal(2, lm.GetAppLanguageId());
        Assert.Equal("vn", lm.GetAppLanguagePath());

        lm.SetAppLanguage(SystemLanguage.Chinese); // generic Chinese counts as simplified
        Assert.Equal(SystemLanguage.ChineseSimplified, lm.GetAppLanguage());
        Assert.Equal(3, lm.GetAppLanguageId());

        // Thai is not in the list. Asking for the path is what triggers the switch: the getter
        // warns, sets curLanguage to English and answers "en", so the later id query already sees
        // English and gives 1.
        lm.SetAppLanguage(SystemLanguage.Thai);
        Assert.Equal("en", lm.GetAppLanguagePath());
        Assert.Equal(SystemLanguage.English, lm.curLanguage);
        Assert.True(kit.Logs.Contains(LogLevel.Warning, "当前没有这样的语言Thai强制转换成默认语言English"));
        Assert.Equal(1, lm.GetAppLanguageId());
    }

    [Fact]
    public void Id_and_path_are_minus_one_and_empty_when_even_the_default_is_not_listed()
    {
        // The only listed language is Thai, so both the device's Vietnamese and the default
        // English are missing. The switch to the default cannot find an entry, and callers must
        // expect -1 and an empty path.
        using var kit = new LanguageKit("""
            { "defaultLanguageKey": "English", "listData": [ { "languageKey": "Thai", "languageId": 5, "languagePath": "th" } ] }
            """, SystemLanguage.Vietnamese);
        var lm = kit.Start();
        Assert.Equal(SystemLanguage.English, lm.curLanguage);
        Assert.Equal(-1, lm.GetAppLanguageId());
        Assert.Equal("", lm.GetAppLanguagePath());
    }

    [Fact]
    public void Unknown_current_language_means_the_device_language()
    {
        using var kit = new LanguageKit(device: SystemLanguage.Vietnamese);
        var lm = kit.Start();
        // Unknown is resolved when it is read: the getter answers with the device's Vietnamese,
        // and the id follows as 2.
        lm.SetAppLanguage(SystemLanguage.Unknown);
        Assert.Equal(SystemLanguage.Vietnamese, lm.GetAppLanguage());
        Assert.Equal(2, lm.GetAppLanguageId());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    public void A_missing_or_unreadable_list_leaves_english(string? list)
    {
        // A null list writes no file and must stay silent, while malformed JSON logs an error. In
        // both cases nothing is listed, so the Vietnamese device language cannot be taken and
        // English remains.
        using var kit = new LanguageKit(list, SystemLanguage.Vietnamese);
        var lm = kit.Start();
        Assert.Empty(lm.languageSettings);
        Assert.Equal(SystemLanguage.English, lm.curLanguage);
        Assert.Equal(-1, lm.GetAppLanguageId());
        Assert.Equal(list is not null, kit.Logs.Contains(LogLevel.Error, "is not a language list"));
    }

    [Fact]
    public void Keys_outside_the_fourteen_are_skipped_with_a_warning()
    {
        // The unsupported key is also the default here, so normalLanguage stays English. Thai is
        // kept although its entry has no languagePath, which reads as an empty string.
        using var kit = new LanguageKit("""
            { "defaultLanguageKey": "Chinese", "listData": [ { "languageKey": "Chinese", "languageId": 9 }, { "languageKey": "Thai", "languageId": 5 } ] }
            """, SystemLanguage.Thai);
        var lm = kit.Start();
        Assert.Equal([SystemLanguage.Thai], lm.languageSettings.Select(s => s.language));
        Assert.Equal(SystemLanguage.English, lm.normalLanguage);
        Assert.True(kit.Logs.Contains(LogLevel.Warning, "unknown languageKey 'Chinese'"));
        Assert.Equal("", lm.GetAppLanguagePath());
    }

    [Fact]
    public void The_font_path_follows_the_language_and_the_scripts_can_change_it()
    {
        // English has no font entry, hence the empty path. The path is looked up on each call, so
        // a changed entry shows at once without switching the language again. The table is static,
        // and the kit puts its entries back on dispose.
        using var kit = new LanguageKit();
        var lm = kit.Start();
        Assert.Equal("", lm.GetLanguageFontPath());
        lm.SetAppLanguage(SystemLanguage.Vietnamese);
        Assert.Equal("Assets/PatchResources/Fonts/LanguageFonts/vn.ttf", lm.GetLanguageFontPath());
        Tool.SetLanguageToFontPath(SystemLanguage.Vietnamese, "Assets/PatchResources/Fonts/other.ttf");
        Tool.SetLanguageToFontPath(SystemLanguage.ChineseSimplified, "Assets/PatchResources/Fonts/cn.ttf");
        Assert.Equal("Assets/PatchResources/Fonts/other.ttf", lm.GetLanguageFontPath());
        lm.SetAppLanguage(SystemLanguage.ChineseSimplified);
        Assert.Equal("Assets/PatchResources/Fonts/cn.ttf", lm.GetLanguageFontPath());
    }

    [Fact]
    public void The_language_file_name_can_be_changed()
    {
        // The kit's standard list has no Thai, so id 4 can only come from the second file. The
        // name is given without folder or extension and must be set before the manager starts. It
        // is static, so it is restored even if the assertion fails.
        using var kit = new LanguageKit(device: SystemLanguage.Thai);
        File.WriteAllText(Path.Combine(kit.Root, "builtin", "otherLanguages.json"), """
            { "defaultLanguageKey": "Thai", "listData": [ { "languageKey": "Thai", "languageId": 4, "languagePath": "th" } ] }
            """);
        string before = LanguageManager.languageFile;
        try
        {
            LanguageManager.languageFile = "otherLanguages";
            Assert.Equal(4, kit.Start().GetAppLanguageId());
        }
        finally
        {
            LanguageManager.languageFile = before;
        }
    }
}
