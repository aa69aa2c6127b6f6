/*
 * Builds the repository's demo content into a temporary package and follows the Vietnamese font
 * and the text table through to their use. The font is read straight from its bundle and compared
 * with the system file, then loaded through a LanguageManager, while the texts are read through
 * I18nTool and Tool. The second test writes one link file per case and expects the build itself to
 * fail with a telling message.
 */
using Framework;
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.I18n;

/// <summary>The demo content's text table and Vietnamese font, and the system-font link that supplies the font.</summary>
[Collection("AppInfo")]
public class LanguageContentTests
{
    /// <summary>
    /// The link test compares bytes with this file, so it needs the font installed at this path on
    /// the machine that runs it.
    /// </summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// The compiler fills in this source file's path, and three levels up from its folder is the
    /// repository root. The source tree must therefore still be where it was compiled.
    /// </summary>
    private static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../content"));

    [Fact]
    public void The_demo_content_carries_the_text_table_and_the_linked_Vietnamese_font()
    {
        using var kit = new ContentKit();
        var built = ContentPipeline.Build(RepoContent(), kit.Packaged);
        var fonts = built.Bundles.Single(b => b.AssetPaths.Contains("Assets/PatchResources/Fonts/LanguageFonts/vn.ttf", StringComparer.OrdinalIgnoreCase));
        // The link description is input to the build, so no .json path may be packed beside the
        // font.
        Assert.DoesNotContain(fonts.AssetPaths, p => p.EndsWith(".json", StringComparison.OrdinalIgnoreCase));

        var detached = AssetBundle.OpenDetached(fonts.FilePath);
        try
        {
            Assert.Equal(File.ReadAllBytes(DejaVu), detached.LoadAsset<TextAsset>("assets/patchresources/fonts/languagefonts/vn.ttf")!.Bytes);
        }
        finally
        {
            detached.Unload(true);
        }

        // loaded for the current language as a dynamic font
        kit.StartManager();
        var lm = new SceneObject("Main Script").AddComponent<LanguageManager>();
        lm.SetAppLanguage(SystemLanguage.Vietnamese);
        var holder = new SceneObject("label");
        var vn = lm.LoadLanguageFont(holder);
        Assert.NotNull(vn);
        foreach (char c in "Thử lại ngày giờ phút giây Đồng ý") Assert.True(vn.HasCharacter(c), c.ToString());
        lm.SetAppLanguage(SystemLanguage.English);
        Assert.Null(lm.LoadLanguageFont(holder));

        I18nTool.Reset();
        try
        {
            I18nTool.SetLang("Vietnamese");
            Assert.Equal("Thử lại", I18nTool.TEXTWithoutLua("Retry"));
            // 90061 s is 86400 + 3600 + 61: one day and one hour, and the last 61 seconds are not
            // shown.
            Assert.Equal("1 ngày 01 giờ", Tool.TimeToString(90061));
            I18nTool.SetLang("ChineseSimplified");
            Assert.Equal("2分05秒", Tool.TimeToString(125));
            Assert.Equal("服务器维护中，将于10:00开放", string.Format(I18nTool.TEXTWithoutLua("Server is close, will be open at {0}"), "10:00"));
        }
        finally
        {
            I18nTool.Reset();
        }
    }

    /// <summary>
    /// The second case starts with the allowed folder but climbs back to /etc/passwd, so a plain
    /// prefix test would let it through. The last case is cut-off JSON, whose message has to name
    /// the link file.
    /// </summary>
    [Theory]
    [InlineData("""{ "source": "/etc/passwd" }""", "only system fonts can be linked")]
    [InlineData("""{ "source": "/usr/share/fonts/../../../etc/passwd" }""", "only system fonts can be linked")]
    [InlineData("""{ "source": "/usr/share/fonts/none/Missing.ttf" }""", "does not exist on this machine")]
    [InlineData("""{ }""", "names no file")]
    [InlineData("""{ "source": """, "vn.ttf.link.json")]
    public void A_link_outside_the_system_fonts_fails_the_build(string link, string message)
    {
        using var kit = new ContentKit();
        kit.Source("Assets/PatchResources/Fonts/vn.ttf.link.json", link);
        var e = Assert.Throws<InvalidDataException>(() => kit.Build());
        Assert.Contains(message, e.Message);
    }
}
