/*
 * Runs small source trees through the content build and checks what comes out: the bundle list,
 * the configuration texts, the bundle each asset lands in, and the errors that stop a build. A
 * test writes sources with its kit, builds, then reads the returned result, the files in the
 * packaged folder or the configuration bundle. Sources have to be written before Build, and a
 * second Build in the same test goes to the same packaged folder, which the rebuild and
 * keep-the-previous tests rely on. xUnit makes a new instance per test case, so no case shares a
 * kit object, and the "AppInfo" collection keeps these cases from running in parallel with other
 * classes in it.
 */
using System.Text.Json;
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder;
using VyxShell.ContentBuilder.Pipeline;
using VyxShell.Engine.Bundles;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>content/ sources to the packaged first-install set, read back as the client reads it.</summary>
[Collection("AppInfo")]
public sealed class ContentPipelineTests : IDisposable
{
    private readonly ContentKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Opens the packaged configuration bundle without a manager and returns one of its texts. If
    /// LoadAsset gives null for the name, the dereference throws and the test fails there.
    /// </summary>
    private string Config(string file)
    {
        var cfg = AssetBundle.OpenDetached(_kit.Packaged + "/" + ResourceManager.CfgBundleKey);
        try
        {
            return cfg.LoadAsset<VyxShell.Engine.TextAsset>(file)!.Text;
        }
        finally
        {
            // Closes the bundle on the failing path as well; tests call this helper several times
            // in a row and each call opens the bundle anew.
            cfg.Unload(true);
        }
    }

    [Fact]
    public void The_configuration_texts_are_in_the_client_line_format()
    {
        SampleContent.Write(_kit);
        _kit.Build();
        // Asset paths are lower-cased while bundle names carry no folder prefix. Only this text
        // goes through the sorting helper; the Lua and shader texts below are compared as they
        // stand, so their line order is checked too.
        Assert.Equal(
            "[AssetToBundle]assets/patchresources/config/hello.txt=config_ab\n" +
            "[AssetToBundle]assets/patchresources/prefabs/star.prefab=prefabs_ab\n" +
            "[AssetToBundle]assets/patchresources/sprites/star.png=sprites_ab\n" +
            "[AssetToBundle]assets/patchresources/ui/icon.png=ui_ab\n" +
            "[DependBundle]prefabs_ab=sprites_ab\n",
            SortedAssetLines(Config("patchresource_cfg.txt")));
        Assert.Equal(
            "[AssetToBundle]assets/luabundle/main.lua.bytes=luabundle_ab\n" +
            "[AssetToBundle]assets/luabundle/ui/login.lua.bytes=luabundle_ab\n",
            Config("luabundle_cfg.txt"));
        // The BundleType line has to come before the asset lines, since the whole text is
        // compared. Value 1 is the protected kind, as the error text in BadContent spells out.
        Assert.Equal(
            "[Config]BundleType=1\n" +
            "[AssetToBundle]assets/shaderbundle/sprite.shader=shaderbundle_ab\n",
            Config("shaderbundle_cfg.txt"));
    }

    /// <summary>
    /// Makes the comparison independent of the order in which asset lines were written: lines
    /// starting with "[Asset" are sorted ordinally, the others follow in their given order, and
    /// empty lines drop out. For example the lines D, [AssetToBundle]b, [AssetToBundle]a become
    /// [AssetToBundle]a, [AssetToBundle]b, D, each ending in a newline again.
    /// </summary>
    private static string SortedAssetLines(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(lines.Where(l => l.StartsWith("[Asset")).Order(StringComparer.Ordinal).Concat(lines.Where(l => !l.StartsWith("[Asset"))).Select(l => l + "\n"));
    }

    [Fact]
    public void The_first_install_list_names_every_bundle_with_its_md5_and_size()
    {
        SampleContent.Write(_kit);
        var result = _kit.Build(new ContentBuildOptions { Platform = "linux-test" });
        string json = File.ReadAllText(_kit.Packaged + "/assets/asset_bundle_list.json");
        // Compares raw text because parsing would hide the layout: one-space indents, bare
        // newlines, and the platform ahead of the files. The configuration bundle comes first
        // since "assets/c" sorts before the other keys.
        Assert.StartsWith("{\n \"platform\": \"linux-test\",\n \"files\": {\n  \"assets/cfg_bundle_ab\": {\n   \"strmd5\": \"", json);

        using var doc = JsonDocument.Parse(json);
        var files = doc.RootElement.GetProperty("files");
        var keys = files.EnumerateObject().Select(p => p.Name).ToList();
        // Only the expected side is sorted here, so the keys must already stand in ordinal order
        // in the JSON itself.
        Assert.Equal(result.Bundles.Select(b => b.Key).Order(StringComparer.Ordinal), keys);
        Assert.Contains(ResourceManager.CfgBundleKey, keys);
        foreach (var p in files.EnumerateObject())
        {
            string file = _kit.Packaged + "/" + p.Name;
            Assert.Equal(Util.md5file(file), p.Value.GetProperty("strmd5").GetString());
            // The equality above would accept whatever form Util.md5file returns; this pattern
            // pins it to 32 lower-case hex digits.
            Assert.Matches("^[0-9a-f]{32}$", p.Value.GetProperty("strmd5").GetString()!);
            // GetInt32 also demands a JSON number: a size written as a quoted string would throw.
            Assert.Equal(new FileInfo(file).Length, p.Value.GetProperty("size").GetInt32());
            Assert.Equal(["strmd5", "size"], p.Value.EnumerateObject().Select(x => x.Name));
        }
        // Every file in the folder is a listed bundle or the list itself.
        var onDisk = Directory.EnumerateFiles(_kit.Packaged, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_kit.Packaged, f).Replace('\\', '/'))
            .Where(f => f != "assets/asset_bundle_list.json");
        // Works in both directions: a stray file on disk fails it, and so does a listed key
        // without a file. The backslash replacement above lets Windows paths match the keys.
        Assert.Equal(keys.Order(StringComparer.Ordinal), onDisk.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_folder_without_a_manifest_is_one_bundle_named_after_it()
    {
        // The files sit in different subfolders but share one bundle, because no bundles.json
        // splits the main folder.
        _kit.Source("Assets/PatchResources/A/one.txt", "1").Source("Assets/PatchResources/B/two.txt", "2");
        var result = _kit.Build();
        // The key says "patchresource" while the asset paths keep the source folder's
        // "patchresources"; mixing the two up finds nothing.
        var b = result["assets/patchresource/patchresource_ab"];
        Assert.Equal(["assets/patchresources/a/one.txt", "assets/patchresources/b/two.txt"], b.AssetPaths);
        // The unused main folders still get their (empty) configuration texts.
        Assert.Equal("", Config("luabundle_cfg.txt"));
        Assert.Equal("", Config("shaderbundle_cfg.txt"));
    }

    [Fact]
    public void Files_go_to_the_most_specific_folder_and_the_default_bundle_takes_the_rest()
    {
        // The second entry gives no name, so its bundle is called after its folder: UI/Icons
        // becomes ui/icons_ab. The file a.txt matches both UI and UI/Icons and goes to the deeper
        // one, while o.txt matches neither and falls to rest_ab.
        _kit.Source("Assets/PatchResources/bundles.json", """
            {
              "config": { "Quality": "high" },
              "bundles": [ { "folder": "UI", "name": "ui_ab" }, { "folder": "UI/Icons" } ],
              "defaultBundle": "rest_ab"
            }
            """)
            .Source("Assets/PatchResources/UI/panel.txt", "p")
            .Source("Assets/PatchResources/UI/Icons/a.txt", "a")
            .Source("Assets/PatchResources/Other/o.txt", "o");
        var result = _kit.Build();
        // Comparing the full list also proves that icons/a.txt was not packed a second time into
        // the parent folder's bundle.
        Assert.Equal(["assets/patchresources/ui/panel.txt"], result["assets/patchresource/ui_ab"].AssetPaths);
        Assert.Equal(["assets/patchresources/ui/icons/a.txt"], result["assets/patchresource/ui/icons_ab"].AssetPaths);
        Assert.Equal(["assets/patchresources/other/o.txt"], result["assets/patchresource/rest_ab"].AssetPaths);
        Assert.StartsWith("[Config]Quality=high\n", Config("patchresource_cfg.txt"));
    }

    /// <summary>
    /// Each row is laid over the valid tree that the theory writes first (UI/Icon.txt and
    /// Other/o.txt), and some rows depend on it: "Nope" fails because that folder is absent, and
    /// the "defaultBundle" row fails because o.txt is left without a bundle. The ui/Icon.txt row
    /// collides because asset paths are lower-cased. The third value is only a part of the expected
    /// message.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        // file, content, message part
        { "Assets/PatchResources/UI/my-icon.txt", "x", "cannot be written into assets/patchresource's bundle configuration" },
        { "Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "UI", "name": "ui" } ] }""", "must end with \"_ab\"" },
        { "Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "UI", "name": "../ui_ab" } ] }""", "must be a relative name" },
        { "Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "../UI", "name": "ui_ab" } ] }""", "must be a folder inside" },
        { "Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "Nope", "name": "ui_ab" } ] }""", "does not exist" },
        { "Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "UI", "name": "ui_ab" } ] }""", "no \"defaultBundle\"" },
        { "Assets/PatchResources/bundles.json", """{ "bundleType": 2 }""", "neither 0 (plain) nor 1 (protected)" },
        { "Assets/PatchResources/bundles.json", """{ "config": { "BundleType": "1" } }""", "with \"bundleType\"" },
        { "Assets/PatchResources/bundles.json", """{ "config": { "Mode": "a-b" } }""", "setting 'Mode' = 'a-b' cannot be written" },
        { "Assets/PatchResources/bundles.json", """{ "bundels": [] }""", "bundles.json" },
        { "Assets/PatchResources/bundles.json",
          """{ "bundles": [ { "folder": "UI", "name": "ui_ab", "depends": ["x_ab"] }, { "folder": "Other", "name": "x_ab", "depends": ["ui_ab"] } ] }""",
          "dependency cycle ui_ab -> x_ab -> ui_ab" },
        { "Assets/PatchResources/bundles.json",
          """{ "bundles": [ { "folder": "UI", "name": "ui_ab", "depends": ["assets/shaderbundle/s_ab"] }, { "folder": "Other", "name": "o_ab" } ] }""",
          "which is not a bundle of Assets/PatchResources" },
        { "Assets/PatchResources/ui/Icon.txt", "x", "two files have the asset path 'assets/patchresources/ui/icon.txt'" },
        { "Assets/LuaBundle/game/broken.lua", "local ok = 1\nlocal t = { 1, 2\nreturn t\n", "Assets/LuaBundle/game/broken.lua:3: '}' expected (to close '{' at line 2) near 'return'" },
        { "Assets/LuaBundle/Main.lua", "function Main()\n  print('x'\nend\n", "Assets/LuaBundle/Main.lua:3: ')' expected (to close '(' at line 2) near 'end'" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Content_the_client_would_misread_fails_the_build_and_keeps_the_previous_build(string file, string text, string message)
    {
        _kit.Source("Assets/PatchResources/UI/Icon.txt", "icon").Source("Assets/PatchResources/Other/o.txt", "o");
        // This first build has to succeed: its list is the state that the failing build must leave
        // untouched.
        _kit.Build();
        string list = File.ReadAllText(_kit.Packaged + "/assets/asset_bundle_list.json");

        _kit.Source(file, text);
        // ThrowsAny accepts derived types, which Throws would not; the next line then narrows the
        // result to the two accepted families.
        var e = Assert.ThrowsAny<Exception>(() => _kit.Build());
        Assert.True(e is InvalidDataException or IOException, e.ToString());
        Assert.Contains(message, e.Message);
        Assert.Equal(list, File.ReadAllText(_kit.Packaged + "/assets/asset_bundle_list.json"));
        // A failed build must clean up after itself, so a folder directly under the root with the
        // "packaged." prefix counts as a leftover.
        Assert.DoesNotContain(Directory.GetDirectories(_kit.Root), d => Path.GetFileName(d).StartsWith("packaged.", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_script_that_does_not_compile_is_named_with_its_line()
    {
        _kit.Source("Assets/LuaBundle/a.lua", "return 1").Source("Assets/LuaBundle/b.lua", "x = = 2")
            .Source("Assets/LuaBundle/ui/c.lua", "local s = [[never closed");
        // One exception carries both faults, so compiling goes on after the first bad script and
        // the count in the message is complete.
        var e = Assert.Throws<InvalidDataException>(() => _kit.Build());
        Assert.StartsWith("2 scripts do not compile:", e.Message);
        Assert.Contains("Assets/LuaBundle/b.lua:1: unexpected symbol near '='", e.Message);
        Assert.Contains("Assets/LuaBundle/ui/c.lua:1: unfinished long string near '<eof>'", e.Message);
        // Neither broken path contains the text "a.lua", so its absence shows that the valid
        // script is not reported.
        Assert.DoesNotContain("a.lua", e.Message);
    }

    [Fact]
    public void Template_references_outside_the_bundle_and_its_dependencies_are_warned_about()
    {
        SampleContent.Write(_kit);
        Assert.Empty(_kit.Build().Warnings); // the star template's sprite is in a dependency

        // The template lands in ui_ab. Its first sprite exists, but in sprites_ab, on which ui_ab
        // declares no dependency; its second sprite exists nowhere. That gives two warnings, in
        // component order, and the build still succeeds.
        _kit.Source("Assets/PatchResources/UI/Badge.prefab", """
            { "name": "Badge", "components": [ { "type": "SpriteRenderer", "fields": {
              "Sprite": { "$asset": "Assets/PatchResources/Sprites/Star.png" } } },
              { "type": "SpriteRenderer", "fields": { "Sprite": { "$asset": "Assets/PatchResources/Sprites/Gone.png" } } } ] }
            """);
        var warnings = _kit.Build().Warnings;
        Assert.Equal(2, warnings.Count);
        Assert.Contains("in assets/patchresource/sprites_ab, which assets/patchresource/ui_ab does not depend on", warnings[0]);
        Assert.Contains("'Assets/PatchResources/Sprites/Gone.png', which is in no bundle", warnings[1]);
    }

    [Fact]
    public void A_folder_that_is_not_a_previous_build_is_never_replaced()
    {
        _kit.Source("Assets/PatchResources/a.txt", "a");
        // The folder exists beforehand and holds only a foreign file, which must survive the
        // refusal unchanged.
        Directory.CreateDirectory(_kit.Packaged);
        File.WriteAllText(_kit.Packaged + "/notes.txt", "mine");
        var e = Assert.Throws<IOException>(() => _kit.Build());
        Assert.Contains("holds no previous build", e.Message);
        Assert.Equal("mine", File.ReadAllText(_kit.Packaged + "/notes.txt"));
        Assert.Throws<IOException>(() => ContentPipeline.Build(_kit.Content, _kit.Root));          // contains the sources
        // A build replaces its output folder entirely, so writing over the source folder would
        // cost the sources.
        Assert.Throws<IOException>(() => ContentPipeline.Build(_kit.Content, _kit.Content));
    }

    [Fact]
    public void A_rebuild_replaces_the_previous_build_entirely()
    {
        _kit.Source("Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "Old", "name": "old_ab" } ] }""")
            .Source("Assets/PatchResources/Old/a.txt", "a");
        _kit.Build();
        Assert.True(File.Exists(_kit.Packaged + "/assets/patchresource/old_ab"));
        // Without this deletion a.txt would belong to no bundle under the new manifest, and with
        // no "defaultBundle" the second build would fail instead of replacing the first.
        Directory.Delete(_kit.Content + "/Assets/PatchResources/Old", true);
        _kit.Source("Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "New", "name": "new_ab" } ] }""")
            .Source("Assets/PatchResources/New/b.txt", "b");
        _kit.Build();
        Assert.False(File.Exists(_kit.Packaged + "/assets/patchresource/old_ab"));
        Assert.True(File.Exists(_kit.Packaged + "/assets/patchresource/new_ab"));
    }

    [Fact]
    public void The_cli_verb_builds_and_reports_usage_errors()
    {
        SampleContent.Write(_kit);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Exit codes: 0 for a finished build, 2 for wrong arguments (here a missing --out and an
        // unknown option), 1 when the content itself fails to build.
        Assert.Equal(0, Cli.Run(["build-content", "--source", _kit.Content, "--out", _kit.Packaged, "--compress"], stdout, stderr));
        Assert.Contains("assets/shaderbundle/shaderbundle_ab", stdout.ToString());
        Assert.Contains("protected", stdout.ToString());
        Assert.True(File.Exists(_kit.Packaged + "/assets/asset_bundle_list.json"));

        Assert.Equal(2, Cli.Run(["build-content", "--source", _kit.Content], stdout, stderr));
        Assert.Equal(2, Cli.Run(["build-content", "--source", _kit.Content, "--out", _kit.Packaged, "--what"], stdout, stderr));
        // The hyphen makes the path unwritable in the bundle configuration, as in the first
        // BadContent row.
        _kit.Source("Assets/PatchResources/UI/bad-name.png", SampleContent.Png(1, 1));
        // A fresh writer, so that "error:" cannot come from the two usage failures above.
        var err = new StringWriter();
        Assert.Equal(1, Cli.Run(["build-content", "--source", _kit.Content, "--out", _kit.Packaged], stdout, err));
        Assert.Contains("error:", err.ToString());
        Assert.Contains("build-content --source DIR --out DIR", Cli.Usage);
    }

    [Fact]
    public void A_build_loads_end_to_end_from_the_packaged_folder()
    {
        SampleContent.Write(_kit);
        _kit.Build(new ContentBuildOptions { Compress = true });
        var mgr = _kit.StartManager();
        // Asking for the base type Asset lets textures, templates, texts, scripts and the shader
        // go through the same loop.
        foreach (var path in new[] { SampleContent.Icon, SampleContent.Star, SampleContent.StarPrefab, SampleContent.Text, SampleContent.Main, SampleContent.Login, SampleContent.Shader })
            Assert.NotNull(mgr.LoadAssetByPath(path, typeof(VyxShell.Engine.Asset)));
    }
}
