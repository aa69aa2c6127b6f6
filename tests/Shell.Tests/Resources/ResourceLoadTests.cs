/*
 * Builds a small sample game into bundles for every test, starts a resource manager on it and
 * checks what lookups by path return and what the caches and use counts hold afterwards. xUnit
 * creates a new instance per test, so the constructor and Dispose give each test its own content
 * kit. Tests that replace, delete or damage a bundle file do so after the build and before the
 * manager reads that file, ahead of either StartManager or a second LoadConfigOfAssetBundles.
 * Assertions read the manager's internal maps directly, so reshaping those maps breaks these
 * tests.
 */
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>Synchronous loads through the configuration built by the content pipeline.</summary>
[Collection("AppInfo")]
public sealed class ResourceLoadTests : IDisposable
{
    private readonly ContentKit _kit = new();

    public ResourceLoadTests()
    {
        // The sources must be in place before Build, which turns them into the packaged bundles
        // the tests open.
        SampleContent.Write(_kit);
        _kit.Build();
    }

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Configuration_maps_every_asset_to_its_bundle_and_keeps_dependencies()
    {
        var mgr = _kit.StartManager();
        // Keys are lower-cased asset paths. A script also gains the .bytes ending, so
        // Assets/LuaBundle/ui/login.lua is listed as assets/luabundle/ui/login.lua.bytes.
        Assert.Equal(SampleContent.UiKey, mgr._assetToBundle["assets/patchresources/ui/icon.png"]);
        Assert.Equal(SampleContent.LuaKey, mgr._assetToBundle["assets/luabundle/ui/login.lua.bytes"]);
        Assert.Equal([SampleContent.SpritesKey], mgr._dependBundlesMap[SampleContent.PrefabsKey]);
        Assert.Equal([Const.LuaBundleDir, Const.ResBundleDir, Const.ShaderBundleDir], mgr._configOfMainBundleDir.Keys);
        // The value 1 comes from bundleType in the shader folder's bundles.json, which
        // SampleContent.Write sets by default. The UI bundle is given none, so its answer is null.
        Assert.Equal("1", mgr.GetConfigOfAssetBundle(_kit.Packaged + "/" + SampleContent.ShaderKey, "BundleType"));
        Assert.Null(mgr.GetConfigOfAssetBundle(_kit.Packaged + "/" + SampleContent.UiKey, "BundleType"));
        // A path under no main folder has no settings at all.
        Assert.Null(mgr.GetConfigOfAssetBundle(_kit.Packaged + "/assets/other/x_ab", "BundleType"));
        // The configuration bundle stays cached like any bundle.
        Assert.True(mgr._loadedAssetBundles.ContainsKey(ResourceManager.CfgBundleKey));
    }

    [Fact]
    public void Paths_in_any_letter_case_reach_the_same_cached_asset()
    {
        var mgr = _kit.StartManager();
        // All three calls must end at one wrapper: the second differs only in letter case, and the
        // third enters through the other load method.
        var a = mgr.LoadAssetFromAB("Assets/PatchResources/UI/Icon.png", typeof(Texture2D));
        var b = mgr.LoadAssetFromAB("assets/patchresources/ui/icon.png", typeof(Texture2D));
        var c = mgr.LoadAssetByPath("Assets/PatchResources/UI/Icon.png", typeof(Texture2D));
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Same(a, c);
        // Loading counts no use for the caller, so three loads still leave the count at one.
        Assert.Equal(1, a.GetRetainCount()); // the cache's own use only
        Assert.Equal(2, a.GetBundle()!.GetRetainCount()); // cache + the asset
        Assert.Equal("assets/patchresources/ui/icon.png+Texture2D", a.GetStringId());
        Assert.Equal("Assets/PatchResources/UI/Icon.png", mgr._assetPathLowToNomal["assets/patchresources/ui/icon.png"]);
        Assert.Equal(4, a.ToAsset<Texture2D>()!.Width);
    }

    [Fact]
    public void Scripts_are_text_assets_at_their_module_path()
    {
        var mgr = _kit.StartManager();
        var main = mgr.LoadAssetFromAB(SampleContent.Main, typeof(TextAsset));
        Assert.NotNull(main);
        Assert.StartsWith("require 'ui.login'", main.ToText());
        Assert.Equal("return {}\n", System.Text.Encoding.UTF8.GetString(mgr.LoadAssetFromAB(SampleContent.Login, typeof(TextAsset))!.ToBytes()));
        // Asking a texture's wrapper for text throws instead of returning null, so a caller has to
        // know the asset's type.
        Assert.Throws<InvalidCastException>(() => mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D))!.ToText());
    }

    [Theory]
    [InlineData("Assets/PatchResources/UI/Missing.png")] // no configuration entry
    [InlineData("../../../etc/passwd")]                  // a path is only ever a lookup key, never a file
    [InlineData("/etc/passwd")]
    [InlineData("assets\\patchresources\\ui\\icon.png")]
    public void An_unknown_path_gives_none_and_only_LoadAssetByPath_logs_it(string path)
    {
        var mgr = _kit.StartManager();
        using var log = Log.Capture();
        Assert.Null(mgr.LoadAssetFromAB(path, typeof(Asset)));
        // This check has to stand before LoadAssetByPath, which logs an error for the same path.
        Assert.Empty(log.Entries);
        Assert.Null(mgr.LoadAssetByPath(path, typeof(Asset)));
        Assert.True(log.Contains(LogLevel.Error, "#Asset Null Error Path = " + path));
    }

    [Fact]
    public void A_downloaded_bundle_is_preferred_to_the_packaged_one()
    {
        // The downloaded copy says something else: whichever is read shows where it came from.
        var b = new BundleWriter(SampleContent.ConfigKey).AddText(SampleContent.Text, "downloaded");
        Directory.CreateDirectory(Path.GetDirectoryName(_kit.Downloaded + "/" + SampleContent.ConfigKey)!);
        b.Write(_kit.Downloaded + "/" + SampleContent.ConfigKey);

        var mgr = _kit.StartManager();
        Assert.Equal("downloaded", mgr.LoadAssetFromAB(SampleContent.Text, typeof(TextAsset))!.ToText());
        // The preference is decided per bundle: only the config bundle has a downloaded copy, so
        // the icon still comes from the packaged folder.
        Assert.NotNull(mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D)));
        Assert.StartsWith(_kit.Downloaded, ContentKit.Open(SampleContent.ConfigKey)!.FilePath);
        Assert.StartsWith(_kit.Packaged, ContentKit.Open(SampleContent.UiKey)!.FilePath);
    }

    [Fact]
    public void A_template_in_one_bundle_shows_a_sprite_of_the_bundle_it_depends_on()
    {
        var mgr = _kit.StartManager();
        var prefab = mgr.LoadAssetByPath(SampleContent.StarPrefab, typeof(ObjectTemplate));
        Assert.NotNull(prefab);
        // The test never asks for the sprite bundle itself; loading the template's bundle brought
        // it into the cache.
        var sprites = mgr._loadedAssetBundles[SampleContent.SpritesKey];
        Assert.Same(sprites, Assert.Single(prefab.GetBundle()!.GetDependBundles()));
        Assert.Equal(2, sprites.GetRetainCount()); // cache + the template's bundle

        var star = prefab.Instantiate();
        Assert.NotNull(star);
        var sprite = star.GetComponent<SpriteRenderer>()!.Sprite;
        Assert.NotNull(sprite);
        Assert.Equal(8, sprite.Texture.Width);
        Assert.Equal(1f, sprite.Size.X); // 8 pixels at 8 pixels per unit
        // Instantiate ties the clone to its template through an AssetReference, keyed by the full
        // type name. That binding is the second use counted below: cache plus clone.
        Assert.Same(prefab, star.GetComponent<AssetReference>()!.refAssets[typeof(ObjectTemplate).FullName!]);
        Assert.Equal(2, prefab.GetRetainCount());
    }

    [Fact]
    public void A_missing_dependency_does_not_fail_its_dependent()
    {
        // Deleted after the build, so the configuration still names the dependency and the manager
        // tries to open it.
        File.Delete(_kit.Packaged + "/" + SampleContent.SpritesKey);
        var mgr = _kit.StartManager();
        using var log = Log.Capture();
        var prefab = mgr.LoadAssetFromAB(SampleContent.StarPrefab, typeof(ObjectTemplate));
        Assert.NotNull(prefab);
        // The failed dependency is left out of the list rather than kept as a null entry.
        Assert.Empty(prefab.GetBundle()!.GetDependBundles());
        Assert.True(log.Contains(LogLevel.Warning, "AssetBundle LoadFromFile Failed:" + SampleContent.SpritesKey));
    }

    [Fact]
    public void A_corrupted_bundle_is_a_bundle_that_cannot_be_opened()
    {
        string file = _kit.Packaged + "/" + SampleContent.UiKey;
        var bytes = File.ReadAllBytes(file);
        // XOR with 0xFF flips all eight bits, so the byte changes whatever its value was.
        bytes[20] ^= 0xFF; // inside the table: its checksum no longer matches
        File.WriteAllBytes(file, bytes);
        var mgr = _kit.StartManager();
        using var log = Log.Capture();
        Assert.Null(mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D)));
        Assert.True(log.Contains(LogLevel.Warning, "AssetBundle LoadFromFile Failed:" + SampleContent.UiKey));
        Assert.False(mgr._loadedAssetBundles.ContainsKey(SampleContent.UiKey));
    }

    [Fact]
    public void Without_a_configuration_bundle_the_previous_configuration_stays()
    {
        var mgr = _kit.StartManager();
        var before = mgr._assetToBundle;
        // The clear drops the cached configuration bundle, so the next load has to go to the file
        // deleted below. The path map itself survives the clear.
        mgr.ForceClearAll();
        File.Delete(_kit.Packaged + "/" + ResourceManager.CfgBundleKey);
        using var log = Log.Capture();
        mgr.LoadConfigOfAssetBundles();
        // The same instance is required, not just equal content: a failed load must not swap in a
        // new map.
        Assert.Same(before, mgr._assetToBundle);
        Assert.True(log.Contains(LogLevel.Warning, "AssetBundle LoadFromFile Failed:" + ResourceManager.CfgBundleKey));
        Assert.NotNull(mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D)));
    }

    [Fact]
    public void Reloading_the_configuration_after_a_clear_reads_the_downloaded_texts()
    {
        var mgr = _kit.StartManager();
        Assert.NotNull(mgr.LoadAssetFromAB(SampleContent.Text, typeof(TextAsset)));
        // A hot update delivers a configuration that no longer knows the text.
        var cfg = new BundleWriter(ResourceManager.CfgBundleKey)
            .AddText("luabundle_cfg.txt", "").AddText("patchresource_cfg.txt", "").AddText("shaderbundle_cfg.txt", "");
        Directory.CreateDirectory(_kit.Downloaded + "/assets");
        cfg.Write(_kit.Downloaded + "/" + ResourceManager.CfgBundleKey);

        mgr.ForceClearAll();
        mgr.LoadConfigOfAssetBundles();
        Assert.Empty(mgr._assetToBundle);
        // The same path loaded at the start of the test. With the cache cleared and its map entry
        // gone, nothing can answer it now.
        Assert.Null(mgr.LoadAssetFromAB(SampleContent.Text, typeof(TextAsset)));
    }

    [Fact]
    public void Destroying_the_manager_releases_everything()
    {
        var mgr = _kit.StartManager();
        // Wrapper and texture are fetched before the destruction, so that their state can still be
        // inspected once the manager is gone.
        var icon = mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D))!;
        var texture = icon.ToAsset<Texture2D>()!;
        Assert.Same(mgr, ResourceManager.Current);
        SceneObject.Destroy(mgr.SceneObject);
        _kit.Step();
        Assert.Equal(0, icon.GetRetainCount());
        Assert.True(texture.IsDestroyed);
        Assert.Null(ContentKit.Open(SampleContent.UiKey));
        Assert.Null(ResourceManager.Current);
    }
}
