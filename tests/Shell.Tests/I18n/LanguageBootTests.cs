using Framework;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.I18n;

/// <summary>The language manager in a real boot: started from the start scene, reached by the scripts.</summary>
[Collection("AppInfo")]
public class LanguageBootTests
{
    [Fact]
    public void Scripts_switch_and_store_the_language_and_TEXT_asks_the_scripts()
    {
        using var lang = new LanguageKit(device: SystemLanguage.Chinese);
        using var kit = new BootKit().Scene();
        kit.Boot();
        var lm = kit.Machine.languageManager!;
        Assert.Equal(SystemLanguage.ChineseSimplified, lm.curLanguage);
        Assert.Equal("ChineseSimplified", I18nTool.Lang);

        Assert.Equal(40, kit.Lua<int>("MachineGame.Instance.languageManager:GetAppLanguage()"));
        Assert.Equal(3, kit.Lua<int>("MachineGame.Instance.languageManager:GetAppLanguageId()"));
        kit.Lua<bool>("MachineGame.Instance.languageManager:SetAppLanguage(SystemLanguage.Vietnamese) == nil");
        Assert.Equal("vn", kit.Lua<string>("MachineGame.Instance.languageManager:GetAppLanguagePath()"));
        Assert.Equal("Vietnamese", I18nTool.Lang);
        Assert.Equal("Assets/PatchResources/Fonts/LanguageFonts/vn.ttf", lm.GetLanguageFontPath());
        kit.Lua<bool>("MachineGame.Instance.languageManager:SaveAppLanguage() == nil");
        Assert.Equal("Vietnamese", lang.Store.GetString(LanguageManager.CurrentLanguageKey));

        // the script host runs: the scripts' TEXT answers (the fixture wraps the text in brackets)
        Assert.Equal("[Retry]", I18nTool.TEXT("Retry"));
        Assert.Equal("Retry", I18nTool.TEXTWithoutLua("Retry"));
    }
}
