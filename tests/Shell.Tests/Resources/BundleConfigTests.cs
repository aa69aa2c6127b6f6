/*
 * Feeds configuration text to BundleConfig.Parse and checks the maps it fills: assets to bundle
 * keys, bundles to their dependencies, and settings per folder. The first tests call the parser
 * directly, covering matching, ignored lines, order, mutual dependencies and refused keys. The
 * later ones pack the same text into a configuration bundle with BundleWriter and let a
 * ResourceManager load it, to show that a failed load leaves the old maps in place and that a
 * refused key opens no bundle.
 */
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>The configuration line format, read by the client's parser.</summary>
[Collection("AppInfo")]
public sealed class BundleConfigTests
{
    private const string Res = Const.ResBundleDir;

    /// <summary>
    /// The value of a line is joined to the folder passed to Parse and its backslashes become
    /// slashes, so "sub\a_ab" ends as "assets/patchresource/sub/a_ab". The asset path on the left
    /// is stored without that folder being added.
    /// </summary>
    public static TheoryData<string, string, string> AssetLines => new()
    {
        // line, asset path, bundle key
        { "[AssetToBundle]assets/patchresource/ui/icon.png=ui/icon_ab", "assets/patchresource/ui/icon.png", "assets/patchresource/ui/icon_ab" },
        { "[AssetToBundle]assets/ui/my icon.png=ui_ab", "assets/ui/my icon.png", "assets/patchresource/ui_ab" },
        // A character outside the classes keeps only what follows it.
        { "[AssetToBundle]assets/ui/my-icon.png=ui_ab", "icon.png", "assets/patchresource/ui_ab" },
        // Letters of any script are word characters.
        { "[AssetToBundle]assets/ui/图标.png=ui_ab", "assets/ui/图标.png", "assets/patchresource/ui_ab" },
        // Text before the tag does not matter; the tag's bracket ends the key.
        { "junk [AssetToBundle]a.txt=a_ab", "a.txt", "assets/patchresource/a_ab" },
        { "[AssetToBundle]a.txt=sub\\a_ab", "a.txt", "assets/patchresource/sub/a_ab" },
    };

    [Theory]
    [MemberData(nameof(AssetLines))]
    public void Asset_lines_map_the_asset_to_the_joined_bundle_key(string line, string asset, string key)
    {
        var cfg = new BundleConfig();
        cfg.Parse(Res, line);
        // Single with a predicate returns the matching pair, whose value is the key; the next
        // assertion rules out extra entries, such as a second one under the uncut asset path.
        Assert.Equal(key, Assert.Single(cfg.AssetToBundle, p => p.Key == asset).Value);
        Assert.Single(cfg.AssetToBundle);
    }

    [Theory]
    [InlineData("[AssetToBundle]a.txt = ui_ab")]   // a blank after "=" is not a value character
    [InlineData("[AssetToBundle]a.txt=ui-ab")]      // the value must run to the end of the line
    [InlineData("[AssetToBundle]a.txt")]
    [InlineData("AssetToBundle a.txt=ui_ab")]       // no tag
    [InlineData("")]
    public void Lines_without_a_match_are_ignored(string line)
    {
        var cfg = new BundleConfig();
        cfg.Parse(Res, line);
        Assert.Empty(cfg.AssetToBundle);
        Assert.Empty(cfg.DependBundles);
        // The folder gets its settings map even when no line matches, so it can be looked up after
        // any parse that succeeds.
        Assert.Empty(cfg.Folders[Res]);
    }

    [Fact]
    public void Tags_are_tried_in_order_lines_split_at_optional_carriage_returns_and_later_lines_win()
    {
        var cfg = new BundleConfig();
        // The last line carries both [Config] and [DependBundle] yet adds no setting, so the
        // dependency tag is tried before the settings tag.
        cfg.Parse(Res, "[Config]BundleType=1\r\n[DependBundle][AssetToBundle]x.txt=x_ab\n[AssetToBundle]x.txt=y_ab\r\n"
            + "[DependBundle]a_ab=b_ab\n[DependBundle]a_ab=b_ab\n[Config][DependBundle]c_ab=d_ab");
        Assert.Equal("assets/patchresource/y_ab", cfg.AssetToBundle["x.txt"]);
        // Repeated dependency lines add up and duplicates stay in the list, whereas a repeated
        // asset line replaces the earlier value.
        Assert.Equal(["assets/patchresource/b_ab", "assets/patchresource/b_ab"], cfg.DependBundles["assets/patchresource/a_ab"]);
        Assert.Equal(["assets/patchresource/d_ab"], cfg.DependBundles["assets/patchresource/c_ab"]);
        Assert.Equal("1", cfg.Folders[Res]["BundleType"]);
        Assert.Single(cfg.Folders[Res]);
    }

    [Fact]
    public void A_pair_of_mutual_dependencies_fails_with_both_joined_keys()
    {
        var cfg = new BundleConfig();
        // The first line is accepted and the second closes the loop, so the message names the
        // second line's bundle, b_ab, first.
        var e = Assert.Throws<InvalidDataException>(() => cfg.Parse(Res, "[DependBundle]a_ab=b_ab\n[DependBundle]b_ab=a_ab\n"));
        Assert.Equal("AssetBundle存在相互依赖，这是禁止的。assets/patchresource/b_ab <=> assets/patchresource/a_ab", e.Message);
    }

    /// <summary>
    /// The reasons show that the joined key is what gets checked. "/etc/passwd" is rooted and
    /// replaces the folder, so the key has the wrong beginning; "\etc\passwd" is appended and
    /// leaves an empty segment after the folder. For dependencies, both sides of the line are
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("[AssetToBundle]a.txt=../../../../etc/passwd", "relative path segment")]
    [InlineData("[AssetToBundle]a.txt=..\\..\\secret_ab", "relative path segment")]
    [InlineData("[AssetToBundle]a.txt=/etc/passwd", "begins with")]
    [InlineData("[AssetToBundle]a.txt=\\etc\\passwd", "empty path segment")]
    [InlineData("[AssetToBundle]a.txt=ui//x_ab", "empty path segment")]
    [InlineData("[DependBundle]a_ab=../../b_ab", "relative path segment")]
    [InlineData("[DependBundle]./a_ab=b_ab", "relative path segment")]
    public void Keys_that_would_leave_the_content_folders_are_refused_with_an_error(string line, string reason)
    {
        var cfg = new BundleConfig();
        using var log = Log.Capture();
        // The third argument names the source of the text and becomes the prefix of the logged
        // error. A refused key is logged and its line dropped, unlike a mutual dependency, which
        // throws.
        cfg.Parse(Res, line, "patchresource_cfg.txt");
        Assert.Empty(cfg.AssetToBundle);
        Assert.Empty(cfg.DependBundles);
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("patchresource_cfg.txt: refused bundle key", entry.Message);
        Assert.Contains(reason, entry.Message);
    }

    [Theory]
    [InlineData("assets/luabundle", "luabundle_cfg.txt")]
    [InlineData("assets/patchresource", "patchresource_cfg.txt")]
    [InlineData("assets\\shaderbundle\\", "shaderbundle_cfg.txt")]
    [InlineData("plain", "plain_cfg.txt")]
    public void Configuration_file_names_use_the_last_path_component(string folder, string name) =>
        Assert.Equal(name, ResourceManager.GetConfigFileNameOfBundle(folder));

    [Fact]
    public void A_configuration_bundle_with_a_mutual_dependency_fails_to_load_and_keeps_the_old_configuration()
    {
        using var kit = new ContentKit();
        Directory.CreateDirectory(kit.Packaged + "/assets");
        // Writes the whole configuration bundle anew at the place the manager reads it from; the
        // text for patchresource is the part that varies between calls.
        void WriteConfig(string res) => new BundleWriter(ResourceManager.CfgBundleKey)
            .AddText("luabundle_cfg.txt", "").AddText("patchresource_cfg.txt", res).AddText("shaderbundle_cfg.txt", "")
            .Write(kit.Packaged + "/" + ResourceManager.CfgBundleKey);

        WriteConfig("[AssetToBundle]a.txt=a_ab\n");
        var mgr = kit.StartManager();
        Assert.Equal("assets/patchresource/a_ab", mgr._assetToBundle["a.txt"]);

        // Clears what the manager has loaded before the bundle file is replaced. The asset map
        // outlives this call, as the check for a.txt below shows.
        mgr.ForceClearAll();
        // The valid b.txt line stands before the conflicting pair, so it would remain in the map
        // if parsing wrote straight into the manager's live configuration.
        WriteConfig("[AssetToBundle]b.txt=b_ab\n[DependBundle]a_ab=b_ab\n[DependBundle]b_ab=a_ab\n");
        var e = Assert.Throws<InvalidDataException>(mgr.LoadConfigOfAssetBundles);
        Assert.Contains("assets/patchresource/b_ab <=> assets/patchresource/a_ab", e.Message);
        Assert.Equal("assets/patchresource/a_ab", mgr._assetToBundle["a.txt"]);
        Assert.False(mgr._assetToBundle.ContainsKey("b.txt"));
    }

    /// <summary>
    /// From the packaged folder, "assets/patchresource/../../../outside_ab" climbs out of
    /// patchresource, assets and packaged and lands on the file written to the kit's root. The
    /// target therefore exists, and the null result cannot be put down to a missing file.
    /// </summary>
    [Fact]
    public void A_refused_key_never_reaches_the_file_system()
    {
        using var kit = new ContentKit();
        // A bundle outside both content folders that a traversal would reach.
        new BundleWriter("assets/patchresource/../../../outside_ab").AddText("x.txt", "outside").Write(kit.Root + "/outside_ab");
        Directory.CreateDirectory(kit.Packaged + "/assets");
        new BundleWriter(ResourceManager.CfgBundleKey)
            .AddText("patchresource_cfg.txt", "[AssetToBundle]x.txt=../../../outside_ab\n")
            .Write(kit.Packaged + "/" + ResourceManager.CfgBundleKey);
        // Capture has to start before the manager does, because the configuration is parsed, and
        // the error logged, while the manager is being created.
        using var log = Log.Capture();
        var mgr = kit.StartManager();
        Assert.Null(mgr.LoadAssetFromAB("x.txt", typeof(TextAsset)));
        Assert.True(log.Contains(LogLevel.Error, "refused bundle key 'assets/patchresource/../../../outside_ab'"));
        Assert.Null(ContentKit.Open("assets/patchresource/../../../outside_ab"));
    }
}
