/*
 * Checks loads that finish over several frames: a request comes back at once, the bundle is opened
 * on a worker thread, and StepUntil runs frames until isDone is set. The outcome is in assetWrap,
 * bundleWrap or sceneObject, and is null when the load failed. While a bundle is being opened, its
 * key stands in the manager's lock table, so a second request waits for the first; several tests
 * end by checking that the table is empty, on failure paths too. Unlike a synchronous load, an
 * asynchronous one does not put its asset wrap into the cache.
 */
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>Asynchronous loads: routines of the manager, opens on worker threads, the per-key open lock.</summary>
[Collection("AppInfo")]
public sealed class ResourceAsyncTests : IDisposable
{
    private readonly ContentKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private ResourceManager Sample()
    {
        SampleContent.Write(_kit);
        _kit.Build();
        return _kit.StartManager();
    }

    [Fact]
    public void An_asynchronous_load_gives_an_uncached_wrap_that_the_caller_owns()
    {
        var mgr = Sample();
        var req = mgr.LoadAssetByPathAsync(SampleContent.StarPrefab, typeof(ObjectTemplate));
        // The bundle is not cached yet, so the request cannot be finished before frames have run.
        Assert.False(req.isDone);
        _kit.StepUntil(() => req.isDone);

        var wrap = req.assetWrap;
        Assert.NotNull(wrap);
        // Nobody holds the wrap yet; the caller has to retain or bind it. The wrap nevertheless
        // keeps its bundle, hence the bundle's count of 2 below.
        Assert.Equal(0, wrap.GetRetainCount());
        Assert.False(mgr._loadedAssets.ContainsKey("assets/patchresources/prefabs/star.prefab"));
        var bundle = mgr._loadedAssetBundles[SampleContent.PrefabsKey];
        Assert.Equal(2, bundle.GetRetainCount()); // cache + the wrap
        // The dependency was opened before the request was done, so the template finds its sprite.
        Assert.Same(mgr._loadedAssetBundles[SampleContent.SpritesKey], Assert.Single(bundle.GetDependBundles()));
        var star = wrap.Instantiate()!;
        Assert.NotNull(star.GetComponent<SpriteRenderer>()!.Sprite);
        // The new object's binding is now the wrap's only holder.
        Assert.Equal(1, wrap.GetRetainCount());
    }

    [Fact]
    public void An_asynchronous_load_of_a_cached_asset_hands_out_the_cached_wrap_at_once()
    {
        var mgr = Sample();
        var cached = mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D));
        var req = mgr.LoadAssetByPathAsync(SampleContent.Icon, typeof(Texture2D));
        // Checked without a step: a cache hit needs no routine.
        Assert.True(req.isDone);
        Assert.Same(cached, req.assetWrap);
    }

    /// <summary>
    /// The first path lies in a known folder but does not exist; the second extends a valid path,
    /// so matching its beginning must not be enough.
    /// </summary>
    [Theory]
    [InlineData("Assets/PatchResources/UI/Missing.png")]
    [InlineData(SampleContent.Shader + ".other")]
    public void An_unknown_path_is_done_with_none(string path)
    {
        var mgr = Sample();
        var req = mgr.LoadAssetByPathAsync(path, typeof(Asset));
        _kit.StepUntil(() => req.isDone);
        Assert.Null(req.assetWrap);
    }

    [Fact]
    public void Two_requests_for_one_uncached_bundle_open_it_once()
    {
        var mgr = Sample();
        var first = mgr.LoadAssetBundleAsync(SampleContent.UiKey);
        var second = mgr.LoadAssetBundleAsync(SampleContent.UiKey);
        Assert.True(mgr.IsAsyncBundleLock(SampleContent.UiKey));
        using var log = Log.Capture();
        bool secondBeforeFirst = false;
        _kit.StepUntil(() =>
        {
            // The flag is sticky, so a single frame in the wrong order is remembered until the
            // check after the loop.
            secondBeforeFirst |= second.isDone && !first.isDone; // it waits while the first holds the lock
            return second.isDone;
        });
        Assert.False(secondBeforeFirst);
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Warning)); // no second open was refused

        Assert.NotNull(first.bundleWrap);
        Assert.Same(first.bundleWrap, second.bundleWrap);
        // Only the cache holds the bundle; the two requests add no count of their own.
        Assert.Equal(1, first.bundleWrap.GetRetainCount());
        Assert.False(mgr.IsAsyncBundleLock(SampleContent.UiKey));
        Assert.Empty(mgr._asyncBundleLoadLock);
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_is_done_with_none_and_a_warning()
    {
        var mgr = Sample();
        // Deleted after the manager has started, so the configuration still maps the icon to this
        // bundle and the failure comes from the open itself.
        File.Delete(_kit.Packaged + "/" + SampleContent.UiKey);
        using var log = Log.Capture();
        var req = mgr.LoadAssetByPathAsync(SampleContent.Icon, typeof(Texture2D));
        _kit.StepUntil(() => req.isDone);
        Assert.Null(req.assetWrap);
        Assert.True(log.Contains(LogLevel.Warning, "AssetBundle LoadFromFileAsync Failed:" + SampleContent.UiKey));
        // The lock must be given back after a failure too, or later requests for this key would go
        // on waiting.
        Assert.Empty(mgr._asyncBundleLoadLock);
    }

    [Fact]
    public void Destroying_the_manager_during_a_load_finishes_the_request_and_closes_the_late_bundle()
    {
        var mgr = Sample();
        var req = mgr.LoadAssetByPathAsync(SampleContent.Icon, typeof(Texture2D));
        // The request is finished within this call, with no step in between, so code waiting on
        // isDone is not left hanging.
        SceneObject.Destroy(mgr.SceneObject);
        Assert.True(req.isDone);
        Assert.Null(req.assetWrap);
        // The open that was under way arrives later and is closed, so a new manager can open the bundle again.
        Assert.Equal(1, ResourceManager.LateOpensInFlight);
        // The counter is static and outlives the destroyed manager. The check for exactly 1 above
        // therefore needs every earlier late open to have ended.
        _kit.StepUntil(() => ResourceManager.LateOpensInFlight == 0);
        Assert.Null(ContentKit.Open(SampleContent.UiKey));
        var next = _kit.StartManager();
        Assert.NotNull(next.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D)));
    }

    [Fact]
    public void A_dependency_cycle_through_a_bundle_being_opened_takes_its_cached_entry()
    {
        // a -> b -> c -> a and a bundle depending on itself: the client only refuses direct pairs.
        Directory.CreateDirectory(_kit.Packaged + "/assets/patchresource");
        // Written by hand because the content build refuses dependency cycles. Each bundle holds
        // one text whose content is the bundle's own name.
        foreach (var name in new[] { "a_ab", "b_ab", "c_ab", "self_ab" })
            new BundleWriter("assets/patchresource/" + name).AddText(name + ".txt", name).Write(_kit.Packaged + "/assets/patchresource/" + name);
        new BundleWriter(ResourceManager.CfgBundleKey)
            .AddText("patchresource_cfg.txt", "[AssetToBundle]a_ab.txt=a_ab\n[AssetToBundle]self_ab.txt=self_ab\n"
                + "[DependBundle]a_ab=b_ab\n[DependBundle]b_ab=c_ab\n[DependBundle]c_ab=a_ab\n[DependBundle]self_ab=self_ab\n")
            .Write(_kit.Packaged + "/" + ResourceManager.CfgBundleKey);
        var mgr = _kit.StartManager();

        // Opening a needs b, b needs c, and c needs a again, whose open is still under way.
        // Waiting for it would never end, so c takes a's cached entry; self_ab does the same with
        // itself.
        var a = mgr.LoadAssetByPathAsync("a_ab.txt", typeof(TextAsset));
        var self = mgr.LoadAssetByPathAsync("self_ab.txt", typeof(TextAsset));
        _kit.StepUntil(() => a.isDone && self.isDone);
        Assert.Equal("a_ab", a.assetWrap!.ToText());
        Assert.Equal("self_ab", self.assetWrap!.ToText());
        var c = mgr._loadedAssetBundles["assets/patchresource/c_ab"];
        Assert.Same(mgr._loadedAssetBundles["assets/patchresource/a_ab"], Assert.Single(c.GetDependBundles()));
        Assert.Empty(mgr._asyncBundleLoadLock);
    }

    [Fact]
    public void A_synchronous_open_during_an_asynchronous_one_leaves_one_cached_bundle()
    {
        var mgr = Sample();
        var req = mgr.LoadAssetBundleAsync(SampleContent.UiKey);
        var sync = mgr.LoadAssetBundle(SampleContent.UiKey);
        Assert.NotNull(sync);
        _kit.StepUntil(() => req.isDone);
        // Whichever open comes first, the request must hand out the wrap already in the cache
        // instead of caching a second one for the same file.
        Assert.Same(sync, req.bundleWrap);
        Assert.Same(sync, mgr._loadedAssetBundles[SampleContent.UiKey]);
    }

    [Fact]
    public void The_object_manager_creates_objects_from_templates()
    {
        var mgr = Sample();
        var objects = mgr.SceneObject.AddComponent<ObjectManager>();
        var made = objects.CreateObjectByPath(SampleContent.StarPrefab);
        Assert.NotNull(made);
        // The object bears the template's own name, with nothing added for the copy.
        Assert.Equal("Star", made.Name);
        Assert.Null(objects.CreateObjectByPath("Assets/PatchResources/Prefabs/None.prefab"));

        var req = objects.CreateObjectByPathAsync(SampleContent.StarPrefab);
        _kit.StepUntil(() => req.isDone);
        Assert.NotNull(req.sceneObject);
        Assert.NotNull(req.sceneObject.GetComponent<SpriteRenderer>()!.Sprite);
        // A path that does not exist must still finish its request, or StepUntil would have
        // nothing to wait for.
        var missing = objects.CreateObjectByPathAsync("Assets/PatchResources/Prefabs/None.prefab");
        _kit.StepUntil(() => missing.isDone);
        Assert.Null(missing.sceneObject);
    }

    [Fact]
    public void An_inactive_manager_refuses_asynchronous_loads_at_once()
    {
        var mgr = Sample();
        mgr.SceneObject.SetActive(false);
        using var log = Log.Capture();
        var req = mgr.LoadAssetByPathAsync(SampleContent.Icon, typeof(Texture2D));
        // No step runs here: the refused request has to come back finished, since an inactive
        // manager would not carry it on.
        Assert.True(req.isDone);
        Assert.Null(req.assetWrap);
        Assert.True(log.Contains(LogLevel.Error, "is inactive or destroyed"));
    }
}
