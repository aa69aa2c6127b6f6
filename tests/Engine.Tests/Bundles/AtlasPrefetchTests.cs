/*
 * Compares skeleton atlases decoded ahead of time with atlases decoded plainly. The kit writes a
 * bundle in which a template refers to a skeleton and the skeleton to an atlas; a prefetch,
 * started from the template or the skeleton path, follows that chain and decodes the pages on
 * other threads. The later LoadAsset on the test thread must then give the same pixels, the same
 * errors and nothing after an unload.
 */
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;
using VyxShell.Engine.Skeleton;
using VyxShell.Engine.Tests.Skeleton;

namespace VyxShell.Engine.Tests.Bundles;

/// <summary>The atlases of a template's skeletons are decoded ahead on threads of their own; the loads must give what a plain load gives.</summary>
[Collection(BundleState.Name)]
public sealed class AtlasPrefetchTests : IDisposable
{
    private const string AtlasPath = "Assets/Char/Hero/Hero.atlas";
    private const string SkeletonPath = "Assets/Char/Hero/Hero.skel.json";
    private const string PrefabPath = "Assets/Char/Hero/Hero.prefab";

    private readonly BundleTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    // Two pages of solid parts, or with brokenPage a first page whose image bytes are not a PNG.
    private static byte[] AtlasBytes(bool brokenPage = false)
    {
        var pages = new List<SkeletonAtlas.PageSource>();
        var parts = new List<SkeletonAtlas.PartSource>();
        // Page 0 carries two 16-pixel parts side by side and page 1 carries one. Red varies with
        // the part, green with the page and blue across x, so swapped pages or shifted pixels show
        // up in the comparison.
        string[][] names = [["pa", "pb"], ["pc"]];
        for (int p = 0; p < names.Length; p++)
        {
            var tex = new Texture2D(32, 16);
            for (int i = 0; i < names[p].Length; i++)
            {
                for (int y = 0; y < 16; y++)
                    for (int x = 0; x < 16; x++) tex.SetPixel(i * 16 + x, y, new Color32((byte)(60 * i + 20), (byte)(90 * p + 40), (byte)(x * 9), 255));
                parts.Add(new SkeletonAtlas.PartSource(names[p][i], p, i * 16, 0, 16, 16));
            }
            // The page keeps its declared 32 x 16 size, so the atlas still encodes and the damage
            // appears only when the image is decoded.
            byte[] png = brokenPage && p == 0 ? Enumerable.Repeat((byte)0x42, 64).ToArray() : tex.EncodeToPng();
            pages.Add(new SkeletonAtlas.PageSource($"page{p}", png, 32, 16));
        }
        return SkeletonAtlas.Encode(pages, parts);
    }

    private AssetBundle Bundle(byte[] atlas)
    {
        // Points the fixture skeleton at the atlas path inside this bundle; without the
        // replacement the prefetch would have no atlas to find.
        string skeleton = SkeletonFixtures.Figure.Replace("\"test.atlas\"", $"\"{AtlasPath}\"", StringComparison.Ordinal);
        string prefab = $$"""{ "name": "Hero", "components": [ { "type": "TemplateProbe", "fields": { "Picture": { "$asset": "{{SkeletonPath}}" } } } ] }""";
        var w = new BundleWriter(BundleTestKit.UniqueName("hero"))
            .Add(AtlasPath, SkeletonAssetTypes.Atlas, atlas)
            .Add(SkeletonPath, SkeletonAssetTypes.Skeleton, System.Text.Encoding.UTF8.GetBytes(skeleton))
            .AddTemplate(PrefabPath, prefab);
        return AssetBundle.LoadFromFile(_kit.Write(w))!;
    }

    [Fact]
    public void Prefetched_pages_equal_a_plain_decode_and_the_atlas_is_the_bundles_own()
    {
        byte[] bytes = AtlasBytes();
        var bundle = Bundle(bytes);
        bundle.LoadAsset<ObjectTemplate>(PrefabPath)!.PrefetchSkeletonAtlases();
        // Waits until the background decodes are finished, so the loads below do not race with
        // them.
        Assert.True(SpinWait.SpinUntil(() => AssetBundle.AtlasDecodesIdle, TimeSpan.FromSeconds(10)));
        var data = bundle.LoadAsset<SkeletonData>(SkeletonPath)!;
        // The path is lowered because the texture names are compared below, and the bundle uses
        // lower-case paths for its assets.
        var plain = SkeletonAtlas.Decode(bytes, AtlasPath.ToLowerInvariant());
        var atlas = Assert.Single(data.Atlases);
        // The skeleton must share the bundle's cached atlas object, not hold a second copy made by
        // the prefetch.
        Assert.Same(bundle.LoadAsset<SkeletonAtlas>(AtlasPath), atlas);
        Assert.Equal(plain.Pages.Length, atlas.Pages.Length);
        for (int i = 0; i < plain.Pages.Length; i++)
        {
            Texture2D want = (Texture2D)plain.Pages[i].Texture, got = (Texture2D)atlas.Pages[i].Texture;
            Assert.Equal((want.Name, want.Width, want.Height, want.FilterMode), (got.Name, got.Width, got.Height, got.FilterMode));
            Assert.Equal(want.GetPixels32(), got.GetPixels32());
        }
    }

    [Fact]
    public void A_damaged_page_is_reported_by_the_load_as_without_prefetch()
    {
        var bundle = Bundle(AtlasBytes(brokenPage: true));
        bundle.PrefetchSkeletonAtlases(SkeletonPath);
        Assert.True(SpinWait.SpinUntil(() => AssetBundle.AtlasDecodesIdle, TimeSpan.FromSeconds(10)));
        // Capture starts after the decode has ended, so the error found below must come from the
        // load itself and not from the worker.
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset<SkeletonAtlas>(AtlasPath));
        Assert.True(log.Contains(LogLevel.Error, "page 0 is not a readable PNG image"));
    }

    [Fact]
    public void Unloading_drops_prefetched_pages()
    {
        var bundle = Bundle(AtlasBytes());
        bundle.PrefetchSkeletonAtlases(SkeletonPath);
        // Unloads at once, without waiting for the workers, so pages may still be in decoding.
        // Whatever they deliver must not make the atlas loadable again.
        bundle.Unload(true);
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset<SkeletonAtlas>(AtlasPath));
        Assert.True(log.Contains(LogLevel.Error, "after the bundle was unloaded"));
    }
}
