/*
 * Writes real bundle files with textures and a template that names them, then checks what the
 * components hold after loading. The kit makes the bundle names, images and files, and the
 * template's JSON gives one child per picture. One test instantiates intact pictures, one damages
 * a stored texture first, and one unloads the bundle straight after asking for a prefetch. In the
 * last two the load must give null and log an error.
 */
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;
using VyxShell.Engine.Tests.Assets;

namespace VyxShell.Engine.Tests.Bundles;

/// <summary>Textures a template names are decoded ahead of its first instantiation; the result must be what a plain load gives.</summary>
[Collection(BundleState.Name)]
public sealed class TexturePrefetchTests : IDisposable
{
    private readonly BundleTestKit _kit = new();
    private readonly World _world = new();

    /// <summary>
    /// Registered before any template is loaded, since the template JSON refers to the component by
    /// its type name.
    /// </summary>
    public TexturePrefetchTests() => ComponentTypes.Register<TemplateProbe>();

    public void Dispose()
    {
        _world.Dispose();
        _kit.Dispose();
    }

    /// <summary>
    /// Child i is named C followed by i and holds picture i, so the tests can find a picture's
    /// component by child index. With two dollar signs on the raw string, single braces are JSON
    /// and double braces are filled in.
    /// </summary>
    private static string Hud(params string[] pictures) =>
        "{ \"name\": \"Hud\", \"children\": [" + string.Join(",", pictures.Select((p, i) =>
            $$"""{ "name": "C{{i}}", "components": [ { "type": "TemplateProbe", "fields": { "Picture": { "$asset": "{{p}}" } } } ] }""")) + "] }";

    [Fact]
    public void Prefetched_textures_equal_a_plain_decode_and_are_the_bundles_own()
    {
        var paths = Enumerable.Range(0, 6).Select(i => $"Assets/PatchResources/UI/P{i}.png").ToArray();
        var w = new BundleWriter(BundleTestKit.UniqueName("pics"));
        // Each picture has its own size, from 3 x 2 for the first to 28 x 37 for the sixth, so
        // swapped results would show.
        for (int i = 0; i < paths.Length; i++) w.AddTexture(paths[i], BundleTestKit.Png(3 + i * 5, 2 + i * 7));
        // The first path is named again by a seventh child, to check that both children share one
        // texture.
        w.AddTemplate("Assets/PatchResources/UI/Hud.prefab", Hud([.. paths, paths[0]]));
        var bundle = AssetBundle.LoadFromFile(_kit.Write(w))!;

        var root = bundle.LoadAsset<ObjectTemplate>("Assets/PatchResources/UI/Hud.prefab")!.Instantiate();
        for (int i = 0; i < paths.Length; i++)
        {
            var pic = root.Transform.GetChild(i).SceneObject.GetComponent<TemplateProbe>()!.Picture!;
            var plain = Texture2D.Decode(BundleTestKit.Png(3 + i * 5, 2 + i * 7))!;
            Assert.Equal((plain.Width, plain.Height), (pic.Width, pic.Height));
            Assert.Equal(plain.GetPixels32(), pic.GetPixels32());
            Assert.Equal(paths[i].ToLowerInvariant(), pic.Name);
            // Equal pixels are not enough: the component must hold the very instance the bundle
            // hands out.
            Assert.Same(bundle.LoadAsset<Texture2D>(paths[i]), pic);
        }
        Assert.Same(root.Transform.GetChild(0).SceneObject.GetComponent<TemplateProbe>()!.Picture,
            root.Transform.GetChild(paths.Length).SceneObject.GetComponent<TemplateProbe>()!.Picture);
    }

    [Fact]
    public void A_damaged_texture_is_reported_by_the_load_as_without_prefetch()
    {
        // The texture's stored bytes are damaged after writing: its checksum fails on the worker, and the
        // load reports it as it would without the prefetch.
        string pics = BundleTestKit.UniqueName("bad");
        string file = _kit.Write(new BundleWriter(pics).AddTexture("Assets/PatchResources/UI/Bad.png", BundleTestKit.Png(16, 16)));
        var bytes = File.ReadAllBytes(file);
        // XOR with a nonzero value is certain to change the byte, whatever it was.
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
        // Opening still succeeds, so the damage shows only when the texture is read. This bundle
        // is opened before the one that depends on it.
        Assert.NotNull(AssetBundle.LoadFromFile(file));
        var bundle = AssetBundle.LoadFromFile(_kit.Write(new BundleWriter(BundleTestKit.UniqueName("hud")).AddDependency(pics)
            .AddTemplate("Assets/PatchResources/UI/Hud.prefab", Hud("Assets/PatchResources/UI/Bad.png"))))!;
        using var log = Log.Capture();
        var root = bundle.LoadAsset<ObjectTemplate>("Assets/PatchResources/UI/Hud.prefab")!.Instantiate();
        // The failed picture leaves the field null, and the rest of the object is still built.
        Assert.Null(root.Transform.GetChild(0).SceneObject.GetComponent<TemplateProbe>()!.Picture);
        Assert.True(log.Contains(LogLevel.Error, "assets/patchresources/ui/bad.png"));
    }

    [Fact]
    public void Unloading_drops_prefetched_pixels()
    {
        const string path = "Assets/PatchResources/UI/P.png";
        var w = new BundleWriter(BundleTestKit.UniqueName("gone")).AddTexture(path, BundleTestKit.Png(64, 64));
        var bundle = AssetBundle.LoadFromFile(_kit.Write(w))!;
        bundle.PrefetchTexture(path);
        // Nothing waits for the prefetch, so the unload may come before or after its decoding
        // ends; the outcome below must be the same.
        bundle.Unload(true);
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset<Texture2D>(path));
        Assert.True(log.Contains(LogLevel.Error, "after the bundle was unloaded"));
    }
}
