/*
 * Round-trip checks for the bundle format: a BundleWriter fills a file in a temp folder,
 * AssetBundle opens it again, and what comes out is compared with what went in. Sample builds one
 * bundle holding a range of asset types, and AssertSampleContent checks the loaded values against
 * it, so the two must be changed together. Around that pair, the tests vary how the file is stored
 * or opened, then cover object identity, unloading, name clashes and custom types. Open bundles
 * are registered process-wide by name, which is why Sample is given fresh names and the class
 * joins a collection that does not run in parallel.
 */
using System.Numerics;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Tests.Bundles;

[Collection(BundleState.Name)]
public sealed class BundleRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own kit and
    /// temp folder; disposing it unloads the bundles still open from that folder, then deletes it.
    /// </summary>
    private readonly BundleTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Returns the writer unwritten, so a test can add more assets or choose how the bytes reach
    /// the disk.
    /// </summary>
    private static BundleWriter Sample(string name, bool compress = false)
    {
        var w = new BundleWriter(name) { Compress = compress };
        w.AddDependency("assets/test/shared_ab");
        w.AddText("Assets/PatchResources/Config/Hello.txt", "héllo wörld");
        // 255 cannot occur in valid UTF-8, so a route that passed these bytes through a string
        // would change them and fail the check.
        w.AddBytes("Assets/LuaBundle/main.lua.bytes", [0, 1, 2, 255]);
        w.AddTexture("Assets/PatchResources/UI/Atlas.png", BundleTestKit.Png(8, 6));
        w.AddSprite("Assets/PatchResources/UI/Icon.png", BundleTestKit.Png(4, 3),
            new SpriteAssetData { Pivot = [0f, 1f], PixelsPerUnit = 50, Border = [1, 0, 1, 0] });
        // A sprite with no image of its own: Texture names the atlas entry in this bundle, and
        // Rect cuts x 2, y 1, width 4, height 3 out of its 8 by 6 pixels.
        w.AddSprite("Assets/PatchResources/UI/Cut.png", null,
            new SpriteAssetData { Texture = "Assets/PatchResources/UI/Atlas.png", Rect = [2, 1, 4, 3] });
        w.AddMaterial("Assets/PatchResources/Mat/Gray.mat", new MaterialAssetData
        {
            Shader = "Vyx/Gray",
            Floats = new() { ["_Amount"] = 0.25f },
            Colors = new() { ["_Color"] = [1, 0.5f, 0, 1] },
            Textures = new() { ["_MainTex"] = "Assets/PatchResources/UI/Atlas.png" },
        });
        w.AddTemplate("Assets/PatchResources/Prefabs/Box.prefab", """{ "name": "Box", "children": [ { "name": "Lid" } ] }""");
        return w;
    }

    private static void AssertSampleContent(AssetBundle b)
    {
        Assert.Equal("héllo wörld", b.LoadAsset<TextAsset>("assets/patchresources/config/hello.txt")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, b.LoadAsset<TextAsset>("Assets/LuaBundle/main.lua.bytes")!.Bytes);

        // Kept for the Same checks below: the cut sprite and the material must reach the very
        // object this load returned, not a second decoded copy.
        var atlas = b.LoadAsset<Texture2D>("Assets/PatchResources/UI/Atlas.png")!;
        Assert.Equal((8, 6), (atlas.Width, atlas.Height));
        // Png gives pixel (x, y) the value (x*10, y*10, 7, 255), hence 30, 20, 7 here. An image
        // flipped top to bottom would show row 3 of 0 to 5 instead, with 30 in green.
        Assert.Equal(new Color32(30, 20, 7, 255), atlas.GetPixel32(3, 2));

        var icon = b.LoadAsset<Sprite>("Assets/PatchResources/UI/Icon.png")!;
        // Sample sets no Rect for the icon, so the sprite must cover its whole 4 by 3 image.
        Assert.Equal(new RectF(0, 0, 4, 3), icon.Rect);
        Assert.Equal(new Vector2(0, 1), icon.Pivot);
        Assert.Equal(50, icon.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 0, 1, 0), icon.Border);

        var cut = b.LoadAsset<Sprite>("Assets/PatchResources/UI/Cut.png")!;
        Assert.Same(atlas, cut.Texture);
        Assert.Equal(new RectF(2, 1, 4, 3), cut.Rect);

        var mat = b.LoadAsset<Material>("Assets/PatchResources/Mat/Gray.mat")!;
        Assert.Equal("Vyx/Gray", mat.ShaderName);
        Assert.Equal(0.25f, mat.GetFloat("_Amount"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.GetColor("_Color"));
        Assert.Same(atlas, mat.GetTexture("_MainTex"));

        var box = b.LoadAsset<ObjectTemplate>("Assets/PatchResources/Prefabs/Box.prefab")!;
        Assert.Equal("Lid", Assert.Single(box.Root.Children).Name);
        Assert.Same(b, box.SourceBundle);
    }

    [Fact]
    public void Plain_bundle_reads_back_every_asset_type()
    {
        string name = BundleTestKit.UniqueName();
        var b = AssetBundle.LoadFromFile(_kit.Write(Sample(name)))!;

        Assert.Equal(name, b.Name);
        Assert.Equal(["assets/test/shared_ab"], b.Dependencies);
        Assert.Equal(7, b.GetAllAssetNames().Length);
        // Names are listed in lower case, while the lookups below must also accept other casing
        // and backslashes.
        Assert.Contains("assets/patchresources/ui/icon.png", b.GetAllAssetNames());
        Assert.True(b.Contains("ASSETS/PatchResources/UI/Icon.png"));
        Assert.True(b.Contains(@"Assets\PatchResources\UI\Icon.png"));
        Assert.False(b.Contains("Assets/PatchResources/UI/Nope.png"));
        Assert.Same(b, AssetBundle.FindLoaded(name));
        AssertSampleContent(b);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(4096)]
    public void Bundle_opens_at_a_byte_offset(int offset)
    {
        var w = Sample(BundleTestKit.UniqueName());
        // Protected files repeat the bundle's own first bytes as the prefix; use that and junk.
        byte[] own = w.ToArray();
        // With offset 37 the file is own[0] to own[36] followed by the complete bundle; beyond the
        // end of own, the filler is the low byte of the index.
        byte[] prefix = Enumerable.Range(0, offset).Select(i => i < own.Length ? own[i] : (byte)i).ToArray();
        string path = _kit.WriteWithPrefix(w, prefix);

        using (Log.Capture()) Assert.Null(AssetBundle.LoadFromFile(path)); // not at the start of the file

        var b = AssetBundle.LoadFromFile(path, (ulong)offset)!;
        Assert.Equal((ulong)offset, b.Offset);
        AssertSampleContent(b);
    }

    [Fact]
    public void Compressed_bundle_stores_lz4_blocks_only_where_they_help()
    {
        // 20 characters repeated 200 times make 4000 bytes, so fewer than 400 may be stored. The
        // random bytes, seeded to be repeatable, do not shrink, and such an entry must stay raw
        // although Compress is on.
        string text = string.Concat(Enumerable.Repeat("the same line again\n", 200));
        var noise = new byte[2000];
        new Random(5).NextBytes(noise);
        var w = Sample(BundleTestKit.UniqueName(), compress: true);
        w.AddText("Assets/Big.txt", text);
        w.AddBytes("Assets/Noise.bytes", noise);
        var b = AssetBundle.LoadFromFile(_kit.Write(w))!;

        var big = b.GetEntry("assets/big.txt")!;
        Assert.True(big.Compressed);
        Assert.True(big.StoredLength < big.Length / 10);
        Assert.False(b.GetEntry("assets/noise.bytes")!.Compressed);
        Assert.Equal(text, b.LoadAsset<TextAsset>("Assets/Big.txt")!.Text);
        Assert.Equal(noise, b.LoadAsset<TextAsset>("Assets/Noise.bytes")!.Bytes);
        AssertSampleContent(b);
    }

    [Fact]
    public void Loads_return_the_same_object_and_respect_types()
    {
        var b = AssetBundle.LoadFromFile(_kit.Write(Sample(BundleTestKit.UniqueName())))!;
        var t1 = b.LoadAsset<Texture2D>("Assets/PatchResources/UI/Atlas.png");
        Assert.Same(t1, b.LoadAsset<Texture2D>("assets/patchresources/ui/atlas.png"));
        Assert.Same(t1, b.LoadAsset("assets/patchresources/ui/atlas.png", typeof(Asset)));
        Assert.Equal("assets/patchresources/ui/atlas.png", t1!.Name);

        // Related types convert: a texture as a whole-image sprite, a sprite as its texture.
        var asSprite = b.LoadAsset<Sprite>("Assets/PatchResources/UI/Atlas.png")!;
        Assert.Same(t1, asSprite.Texture);
        // The converted sprite is cached as well, so a second request must not build another one
        // around the same texture.
        Assert.Same(asSprite, b.LoadAsset<Sprite>("Assets/PatchResources/UI/Atlas.png"));
        Assert.Same(b.LoadAsset<Sprite>("Assets/PatchResources/UI/Cut.png")!.Texture,
            b.LoadAsset<Texture2D>("Assets/PatchResources/UI/Cut.png"));

        // Capturing starts after the loads that should succeed. A type that cannot be converted
        // gives null and a warning rather than an exception.
        using var log = Log.Capture();
        Assert.Null(b.LoadAsset<Material>("Assets/PatchResources/UI/Atlas.png"));
        Assert.True(log.Contains(LogLevel.Warning, "not a Material"));
        Assert.Null(b.LoadAsset<TextAsset>("Assets/Missing.txt"));
    }

    [Fact]
    public void Unload_with_or_without_loaded_objects()
    {
        string path = _kit.Write(Sample(BundleTestKit.UniqueName()));
        var b = AssetBundle.LoadFromFile(path)!;
        var text = b.LoadAsset<TextAsset>("Assets/PatchResources/Config/Hello.txt")!;
        // Unload(false) takes the bundle out of the registry but leaves loaded objects to their
        // holders: text stays readable, while a new load through b gives null and a logged error.
        b.Unload(false);
        Assert.True(b.IsUnloaded);
        Assert.False(text.IsDestroyed);
        Assert.Equal("héllo wörld", text.Text);
        Assert.DoesNotContain(b, AssetBundle.GetAllLoadedAssetBundles());
        using (var log = Log.Capture())
        {
            Assert.Null(b.LoadAsset<TextAsset>("Assets/PatchResources/Config/Hello.txt"));
            Assert.True(log.Contains(LogLevel.Error, "unloaded"));
        }

        // The name is free again, so the same file reopens as a new bundle that builds its own
        // Hello.txt object instead of finding the one left over.
        var again = AssetBundle.LoadFromFile(path)!;
        var tex = again.LoadAsset<Texture2D>("Assets/PatchResources/UI/Atlas.png")!;
        var sprite = again.LoadAsset<Sprite>("Assets/PatchResources/UI/Atlas.png")!;
        Assert.NotSame(text, again.LoadAsset<TextAsset>("Assets/PatchResources/Config/Hello.txt"));
        // Unload(true) destroys the objects too, including the sprite that was only derived from
        // the atlas texture.
        again.Unload(true);
        Assert.True(tex.IsDestroyed);
        Assert.True(sprite.IsDestroyed);
        again.Unload(true); // twice is harmless
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_until_the_first_is_unloaded()
    {
        var w = Sample(BundleTestKit.UniqueName());
        // One writer written twice gives two paths with the same bundle name, so the refusal has
        // to rest on the name, and the error must say which file was turned away.
        string p1 = _kit.Write(w), p2 = _kit.Write(w);
        var first = AssetBundle.LoadFromFile(p1)!;
        using (var log = Log.Capture())
        {
            Assert.Null(AssetBundle.LoadFromFile(p2));
            Assert.True(log.Contains(LogLevel.Error, "already loaded"));
            Assert.True(log.Contains(LogLevel.Error, p2));
        }
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(p2));
    }

    [Fact]
    public void Bundle_without_a_name_is_known_by_its_file_name()
    {
        // The path is passed in because Write would otherwise pick a random file name, and the
        // expected name is this one in lower case.
        string path = _kit.Write(new BundleWriter("").AddText("a.txt", "x"), _kit.File("Plain_AB"));
        Assert.Equal("plain_ab", AssetBundle.LoadFromFile(path)!.Name);
    }

    [Fact]
    public void Registered_asset_types_extend_the_container()
    {
        // The type string stored with an entry selects the function that builds the asset from
        // ctx.Data: quiet goes in, QUIET comes out.
        AssetTypes.Register("test-upper", ctx => new TextAsset(System.Text.Encoding.UTF8.GetString(ctx.Data).ToUpperInvariant()));
        var w = new BundleWriter(BundleTestKit.UniqueName()).Add("Assets/Shout.txt", "test-upper", "quiet"u8.ToArray());
        // The writer takes a type that has no loader and the bundle still opens; the failure comes
        // only when this entry is loaded.
        w.Add("Assets/Unknown.bin", "no-such-type", [1]);
        var b = AssetBundle.LoadFromFile(_kit.Write(w))!;
        Assert.Equal("QUIET", b.LoadAsset<TextAsset>("assets/shout.txt")!.Text);
        using var log = Log.Capture();
        Assert.Null(b.LoadAsset<Asset>("assets/unknown.bin"));
        Assert.True(log.Contains(LogLevel.Error, "unregistered type 'no-such-type'"));
    }
}
