/*
 * Checks the lookup of translated texts, where the source text is the key and also the answer when
 * no usable translation exists. The table comes from a JSON text passed to InitI18Data or, if none
 * is loaded, from the content bundles at lookup time. Table and language are static state, so each
 * test calls Reset in a finally block.
 */
using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.I18n;

[Collection("AppInfo")]
public class I18nToolTests
{
    /// <summary>
    /// Beyond the plain rows, the table holds awkward ones: an empty translation and an entry that
    /// is not an object both fall back to the source text, the number 3 is read as "3", and of two
    /// entries with the same key the later one wins.
    /// </summary>
    private const string Table = """
        {
          "Retry": { "English": "Retry", "Vietnamese": "Thử lại", "ChineseSimplified": "重试" },
          "Quit": { "Vietnamese": "", "ChineseSimplified": "退出" },
          "Odd": "not an object",
          "Count": { "Vietnamese": 3 },
          "Twice": { "Vietnamese": "first" },
          "Twice": { "Vietnamese": "second" }
        }
        """;

    /// <summary>
    /// Keys are case-sensitive: "retry" does not find "Retry" and comes back unchanged. Thai has no
    /// column in the table, so it falls back as well.
    /// </summary>
    [Theory]
    [InlineData("Vietnamese", "Retry", "Thử lại")]
    [InlineData("ChineseSimplified", "Retry", "重试")]
    [InlineData("Thai", "Retry", "Retry")]
    [InlineData("Vietnamese", "Quit", "Quit")]
    [InlineData("ChineseSimplified", "Quit", "退出")]
    [InlineData("Vietnamese", "Missing", "Missing")]
    [InlineData("Vietnamese", "Odd", "Odd")]
    [InlineData("Vietnamese", "Count", "3")]
    [InlineData("Vietnamese", "Twice", "second")]
    [InlineData("Vietnamese", "retry", "retry")]
    public void Lookups_fall_back_to_the_source_text(string lang, string source, string expected)
    {
        try
        {
            I18nTool.InitI18Data(Table);
            I18nTool.SetLang(lang);
            Assert.Equal(expected, I18nTool.TEXTWithoutLua(source));
            Assert.Equal(expected, I18nTool.TEXT(source)); // no script host: the same lookup
        }
        finally
        {
            I18nTool.Reset();
        }
    }

    [Fact]
    public void A_bad_table_text_is_an_error_and_keeps_the_old_table()
    {
        try
        {
            I18nTool.InitI18Data(Table);
            I18nTool.SetLang("Vietnamese");
            // The new text has to parse completely before it replaces the table in use; otherwise
            // this failure would lose the translations checked next.
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => I18nTool.InitI18Data("{ nope"));
            Assert.Equal("Thử lại", I18nTool.TEXTWithoutLua("Retry"));
        }
        finally
        {
            I18nTool.Reset();
        }
    }

    [Fact]
    public void The_table_is_read_once_from_the_content_bundles()
    {
        using var content = new ContentKit();
        content.Source("Assets/PatchResources/Config/i18nJson.json", Table);
        var built = content.Build();
        I18nTool.Reset();
        try
        {
            I18nTool.SetLang("ChineseSimplified");
            // before any resource manager runs nothing is cached
            Assert.Equal("Retry", I18nTool.TEXTWithoutLua("Retry"));
            content.StartManager();
            Assert.Equal("重试", I18nTool.TEXTWithoutLua("Retry"));
            // kept: later lookups do not read the bundle again
            content.Manager!.ForceClearAll();
            // With the manager's cache cleared and the bundle file gone, a second read could not
            // succeed. "Quit" has not been looked up before, so its answer shows that the whole
            // table is kept, not just texts already asked for.
            File.Delete(built.Bundles.Single(b => b.AssetPaths.Any(p => p.Contains("i18njson", StringComparison.OrdinalIgnoreCase))).FilePath);
            Assert.Equal("退出", I18nTool.TEXTWithoutLua("Quit"));
        }
        finally
        {
            I18nTool.Reset();
        }
    }

    [Fact]
    public void Content_without_a_table_answers_with_the_source_texts()
    {
        using var content = new ContentKit();
        // An unrelated sprite gives the build something to pack, so the table is all that is
        // missing.
        content.Source("Assets/PatchResources/Sprites/Dot.png", SampleContent.Png(2, 2));
        content.Build();
        I18nTool.Reset();
        using var logs = Log.Capture();
        try
        {
            content.StartManager();
            I18nTool.SetLang("Vietnamese");
            Assert.Equal("Retry", I18nTool.TEXTWithoutLua("Retry"));
            Assert.Equal("Quit", I18nTool.TEXTWithoutLua("Quit"));
            // Two lookups but a single log line: the failed load is remembered, and the bundles
            // are not searched again for each text.
            Assert.Equal(1, logs.Entries.Count(e => e.Message.Contains(I18nTool.i18CfgPath, StringComparison.Ordinal)));
        }
        finally
        {
            I18nTool.Reset();
        }
    }
}
