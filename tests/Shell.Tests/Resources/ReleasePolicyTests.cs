/*
 * Checks when the resource manager lets go of cached assets and bundles: in the timed check, in
 * the low-memory sweep and in the full clear. Everything rests on counts: the cache holds one, a
 * binding to a scene object adds one, and an asset wrap holds one on its bundle, so an entry is
 * released when its count falls to zero. Most tests start the manager through Sample or Many, load
 * something, move the kit's clock with Step and Wait, and then read the counts and the manager's
 * own dictionaries. The first Step matters, because the first check merely records the time from
 * which later intervals are measured.
 */
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>Counted wraps, bindings to scene objects, the timed check, the low-memory sweep and the full clear.</summary>
[Collection("AppInfo")]
public sealed class ReleasePolicyTests : IDisposable
{
    private readonly ContentKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The order is fixed: the manager is started on the packaged folder, so the sources must be
    /// written and built by then.
    /// </summary>
    private ResourceManager Sample()
    {
        SampleContent.Write(_kit);
        _kit.Build();
        return _kit.StartManager();
    }

    /// <summary>One bundle "assets/patchresource/many_ab" with <paramref name="count"/> text assets "t{i}.txt".</summary>
    private ResourceManager Many(int count)
    {
        for (int i = 0; i < count; i++)
            _kit.Source($"Assets/PatchResources/Many/t{i}.txt", "text " + i);
        // Gives the folder a bundle of its own name; without a manifest the files would go to
        // patchresource_ab. With all the texts in one bundle, the asset counts alone show the
        // release bound.
        _kit.Source("Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "Many", "name": "many_ab" } ] }""");
        _kit.Build();
        return _kit.StartManager();
    }

    /// <summary>
    /// Returns the lower-case asset path, for example "assets/patchresources/many/t3.txt" for 3,
    /// which differs in case from the source path that Many writes.
    /// </summary>
    private static string ManyPath(int i) => $"assets/patchresources/many/t{i}.txt";

    [Fact]
    public void The_first_check_only_records_the_time_and_the_next_waits_an_interval()
    {
        var mgr = Sample();
        var icon = mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D))!;
        _kit.Step();                                    // first check: records the time
        Assert.Equal((float)_kit.Clock, mgr._lastCheckTime);
        _kit.Wait(ResourceManager.DEFAULT_MAX_CACHE_TIME + 1); // an interval passed and the icon was idle long enough
        Assert.Equal(0, icon.GetRetainCount());
        Assert.False(mgr._loadedAssets.ContainsKey("assets/patchresources/ui/icon.png"));
        // Both path maps must lose their entry together with the asset. This one is keyed by the
        // path as the caller wrote it, the next by its lower-case form.
        Assert.False(mgr._assetPathNomalToLow.ContainsKey(SampleContent.Icon));
        Assert.False(mgr._assetPathLowToNomal.ContainsKey("assets/patchresources/ui/icon.png"));
    }

    [Fact]
    public void Nothing_is_released_before_the_interval_or_while_idle_for_less_than_the_cache_time()
    {
        var mgr = Sample();
        var icon = mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D))!;
        _kit.Step();
        // Measured from the first check, the waits reach 29 s (no check), 31 s (checked, kept),
        // 100 s (checked, kept because the limit must be exceeded) and 130 s (released).
        _kit.Wait(ResourceManager.DEFAULT_CHECK_INTERVAL - 1); // before the interval
        _kit.Wait(2);                                          // a check: idle 31 s < 100 s
        Assert.Equal(1, icon.GetRetainCount());
        // The 31 is the sum of the two waits above, (30 - 1) + 2, so it has to follow any change
        // to the interval.
        _kit.Wait(ResourceManager.DEFAULT_MAX_CACHE_TIME - 31);   // idle exactly 100 s is not more than 100 s
        Assert.Equal(1, icon.GetRetainCount());
        _kit.Wait(ResourceManager.DEFAULT_CHECK_INTERVAL);
        Assert.Equal(0, icon.GetRetainCount());
    }

    [Fact]
    public void A_bound_asset_stays_while_its_object_lives_and_goes_one_idle_period_after_it_and_its_bundle_one_later()
    {
        var mgr = Sample();
        var go = new SceneObject("picture");
        // Loads the icon and binds it to the object in one call, which gives the count of 2 below:
        // one for the cache, one for the binding.
        var texture = Util.CreateAssetByPath<Texture2D>(go, SampleContent.Icon);
        Assert.NotNull(texture);
        var icon = mgr._loadedAssets["assets/patchresources/ui/icon.png"];
        var bundle = icon.GetBundle()!;
        Assert.Equal(2, icon.GetRetainCount());

        _kit.Step();
        for (int i = 0; i < 5; i++)
            _kit.Wait(ResourceManager.DEFAULT_CHECK_INTERVAL); // 150 s: held by the object, renewed at each check
        Assert.Equal(2, icon.GetRetainCount());

        SceneObject.Destroy(go);
        // Destroy takes effect at the end of the frame, so the count stays up until a step has
        // run.
        _kit.Step();                                            // the binding is given back
        Assert.Equal(1, icon.GetRetainCount());
        // The last renewal was the check at 150 s, while the object still lived. Checks come every
        // 30 s, so a limit of 100 s is first exceeded at the fourth one, 120 s later.
        for (int i = 0; i < 3; i++)
            _kit.Wait(ResourceManager.DEFAULT_CHECK_INTERVAL);  // 90 s after the last renewal: kept
        Assert.Equal(1, icon.GetRetainCount());
        _kit.Wait(ResourceManager.DEFAULT_CHECK_INTERVAL);      // 120 s: released
        Assert.Equal(0, icon.GetRetainCount());
        Assert.False(texture.IsDestroyed);                      // its bundle still holds it
        // Releasing the asset gave back its hold on the bundle; what remains is the cache's own
        // count.
        Assert.Equal(1, bundle.GetRetainCount());
        // The bundle was last renewed one check before the asset went, so it was already idle for
        // 30 s at that moment. Two more checks make 90 s, still kept; the third makes 120 s.
        for (int i = 0; i < 2; i++)
            _kit.Wait(ResourceManager.DEFAULT_CHECK_INTERVAL);
        Assert.Equal(1, bundle.GetRetainCount());
        // Renewed last at the check before the asset went (120 s ago now): the bundle goes too.
        _kit.Wait(ResourceManager.DEFAULT_CHECK_INTERVAL);
        Assert.Equal(0, bundle.GetRetainCount());
        Assert.True(texture.IsDestroyed);
        // No bundle is open under this key any longer, so the release closed it as well as
        // dropping the cache entry.
        Assert.Null(ContentKit.Open(SampleContent.UiKey));
        Assert.False(mgr._loadedAssetBundles.ContainsKey(SampleContent.UiKey));
    }

    [Fact]
    public void One_check_releases_at_most_the_bound_plus_one_per_kind()
    {
        var mgr = Many(100);
        for (int i = 0; i < 100; i++)
            Assert.NotNull(mgr.LoadAssetFromAB(ManyPath(i), typeof(TextAsset)));
        _kit.Step();
        _kit.Wait(ResourceManager.DEFAULT_MAX_CACHE_TIME + 1);
        // The default bound lets 41 go in one check, 40 plus one, although all 100 are idle for
        // long enough. The use times and the path map must shrink in step with the cache.
        Assert.Equal(100 - 41, mgr._loadedAssets.Count);
        Assert.Equal(100 - 41, mgr._assetsLastUseTime.Count);
        Assert.Equal(100 - 41, mgr._assetPathNomalToLow.Count);
        // Even a bound of 0 lets one entry go per check, so the total rises from 41 to 42.
        mgr.SetMaxReleaseCount(0);
        _kit.Wait(ResourceManager.DEFAULT_CHECK_INTERVAL);
        Assert.Equal(100 - 42, mgr._loadedAssets.Count);
    }

    [Fact]
    public void Stopping_release_stops_the_timed_check_but_not_the_sweep_or_the_clear()
    {
        var mgr = Sample();
        var icon = mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D))!;
        mgr.SetStopRelease(true);
        Assert.True(mgr.GetStopRelease());
        _kit.Step();
        _kit.Wait(1000);
        _kit.Wait(1000);
        Assert.Equal(1, icon.GetRetainCount());
        // With release stopped, not even the first check's time is recorded.
        Assert.Equal(0f, mgr._lastCheckTime);

        // The sweep pays no heed to the stop flag, and it runs within the call, without a step.
        mgr.ReleaseUnuseAssets();
        Assert.Equal(0, icon.GetRetainCount());
        Assert.Empty(mgr._loadedAssets);
        // The icon's bundle was held only by the icon and goes in the same sweep; held bundles stay.
        Assert.False(mgr._loadedAssetBundles.ContainsKey(SampleContent.UiKey));
    }

    [Fact]
    public void The_sweep_keeps_held_entries_and_bundles_being_opened()
    {
        var mgr = Sample();
        var go = new SceneObject("star");
        var prefab = mgr.LoadAssetFromAB(SampleContent.StarPrefab, typeof(ObjectTemplate))!;
        // Instantiating binds the template's wrap to the new object, and that binding protects it
        // from the sweep.
        var star = prefab.Instantiate(go)!;
        var text = mgr.LoadAssetFromAB(SampleContent.Text, typeof(TextAsset))!;
        // Takes the lock by hand, which looks to the sweep like an asynchronous open under way.
        mgr.LockAsyncLoadBundle(SampleContent.ConfigKey);

        mgr.ReleaseUnuseAssets();
        Assert.Equal(2, prefab.GetRetainCount());                          // cache + its binding
        Assert.True(mgr._loadedAssetBundles.ContainsKey(SampleContent.PrefabsKey));
        Assert.True(mgr._loadedAssetBundles.ContainsKey(SampleContent.SpritesKey)); // held by the template's bundle
        // Released although it was loaded a moment ago: the sweep looks at counts and not at idle
        // time.
        Assert.Equal(0, text.GetRetainCount());
        Assert.True(mgr._loadedAssetBundles.ContainsKey(SampleContent.ConfigKey));  // an open is in progress
        Assert.False(star.IsDestroyed);
        mgr.UnLockAsyncLoadBundle(SampleContent.ConfigKey);
        // The same sweep now removes the bundle, which proves that the lock alone had kept it.
        mgr.ReleaseUnuseAssets();
        Assert.False(mgr._loadedAssetBundles.ContainsKey(SampleContent.ConfigKey));
    }

    [Fact]
    public void The_full_clear_forces_every_count_to_zero_and_keeps_the_configuration()
    {
        var mgr = Sample();
        var go = new SceneObject("picture");
        Util.CreateAssetByPath<Texture2D>(go, SampleContent.Icon);
        var icon = mgr._loadedAssets["assets/patchresources/ui/icon.png"];
        // An extra count that is never given back: with cache and binding it makes 3, so ordinary
        // releases could not bring the icon to zero.
        icon.Retain();
        var bundle = icon.GetBundle()!;
        var config = mgr._assetToBundle;

        mgr.ForceClearAll();
        Assert.Equal(0, icon.GetRetainCount());
        Assert.Equal(0, bundle.GetRetainCount());
        Assert.Null(bundle.GetAssetBundle());
        Assert.Empty(mgr._loadedAssets);
        Assert.Empty(mgr._loadedAssetBundles);
        Assert.Empty(mgr._bundlesLastUseTime);
        Assert.Empty(mgr._assetPathLowToNomal);
        // Must be the same object, not an equal one: the clear leaves the loaded configuration in
        // place, and the load further down relies on it.
        Assert.Same(config, mgr._assetToBundle);
        // The binding's later release does nothing; a fresh load works again.
        SceneObject.Destroy(go);
        // The destroyed object's binding calls Release on a counter already at 0, which must
        // neither go negative nor release again.
        _kit.Step();
        Assert.Equal(0, icon.GetRetainCount());
        var again = mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D));
        Assert.NotSame(icon, again);
        Assert.Equal(1, again!.GetRetainCount());
    }

    /// <summary>
    /// In the operations "+" is Retain, "-" is Release and "!" is ForceRelease. Traced, "++!-!"
    /// goes 1, 2, then is forced to 0 with one release, and the last two do nothing at 0. "+-+-"
    /// shows that a counter can rise from 0 again and release a second time.
    /// </summary>
    public static TheoryData<string, int, int> CounterCases => new()
    {
        // operations, count after, releases run
        { "", 0, 0 },
        { "-", 0, 0 },          // Release at 0 does nothing
        { "!", 0, 0 },          // ForceRelease at 0 does nothing
        { "+-", 0, 1 },
        { "++-", 1, 0 },
        { "+++!", 0, 1 },
        { "+--", 0, 1 },
        { "+-+-", 0, 2 },
        { "++!-!", 0, 1 },
    };

    /// <summary>
    /// Replaces the release step with a tally, so a test can see how often the count fell to zero
    /// and not only where it ended.
    /// </summary>
    private sealed class Probe : ResCounter
    {
        public int Releases;

        protected override void _ReleaseImpl() => Releases++;
    }

    [Theory]
    [MemberData(nameof(CounterCases))]
    public void Counters_release_exactly_when_they_fall_to_zero(string ops, int count, int releases)
    {
        var c = new Probe();
        foreach (char op in ops)
        {
            if (op == '+') c.Retain();
            else if (op == '-') c.Release();
            else c.ForceRelease();
        }
        Assert.Equal(count, c.GetRetainCount());
        Assert.Equal(releases, c.Releases);
    }

    [Fact]
    public void An_object_holds_one_asset_per_type_and_rebinding_the_same_wrap_changes_nothing()
    {
        var mgr = Many(2);
        var go = new SceneObject("label");
        var first = mgr.LoadAssetFromAB(ManyPath(0), typeof(TextAsset))!;
        var second = mgr.LoadAssetFromAB(ManyPath(1), typeof(TextAsset))!;
        AssetReference.BindAssetToSceneObject(first, go);
        AssetReference.BindAssetToSceneObject(first, go);
        // The cache plus one binding: the second bind of the same wrap added nothing.
        Assert.Equal(2, first.GetRetainCount());
        // A second asset of the same type takes the first one's place on the object, which gives
        // the first one's count back.
        AssetReference.BindAssetToSceneObject(second, go);
        Assert.Equal(1, first.GetRetainCount());
        Assert.Equal(2, second.GetRetainCount());
        Assert.Same(second, Assert.Single(go.GetComponent<AssetReference>()!.refAssets).Value);

        // An uncached wrap bound twice stays alive: it never passes through 0.
        var owned = new AssetWrap(new TextAsset("x"), null, "owned", typeof(Sprite));
        AssetReference.BindAssetToSceneObject(owned, go);
        AssetReference.BindAssetToSceneObject(owned, go);
        Assert.Equal(1, owned.GetRetainCount());
        Assert.NotNull(owned.ToAsset<TextAsset>());
    }

    [Fact]
    public void Destroying_an_object_with_its_bindings_covers_the_tree_or_only_the_object()
    {
        var mgr = Many(2);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        // The inactive child checks that the walk over the tree also reaches objects that are
        // switched off.
        child.SetActive(false);
        var a = mgr.LoadAssetFromAB(ManyPath(0), typeof(TextAsset))!;
        var b = mgr.LoadAssetFromAB(ManyPath(1), typeof(TextAsset))!;
        AssetReference.BindAssetToSceneObject(a, parent);
        AssetReference.BindAssetToSceneObject(b, child);

        AssetBindings.DestroySceneObject(parent, includeDescendants: true);
        Assert.Equal(1, a.GetRetainCount()); // given back at once, not at the frame's end
        Assert.Equal(1, b.GetRetainCount());
        _kit.Step();
        Assert.True(parent.IsGone);

        var other = new SceneObject("other");
        var inner = new SceneObject("inner", other);
        // Both wraps are still cached with a count of 1, so these bindings bring them back to 2.
        AssetReference.BindAssetToSceneObject(a, other);
        AssetReference.BindAssetToSceneObject(b, inner);
        AssetBindings.DestroySceneObject(other, includeDescendants: false);
        Assert.Equal(1, a.GetRetainCount());
        Assert.Equal(2, b.GetRetainCount()); // the child's binding goes with the child, at the frame's end
        _kit.Step();
        Assert.Equal(1, b.GetRetainCount());

        // A null object and one that is already gone are both accepted; the test passes when
        // neither call throws.
        AssetBindings.DestroySceneObject(null, includeDescendants: true);
        AssetBindings.DestroySceneObject(parent, includeDescendants: true); // gone already
    }

    [Fact]
    public void Low_memory_sweeps_through_the_scene_hook_of_the_owner()
    {
        // The start-up behaviour forwards the engine's low-memory event; a plain listener stands in for it.
        var mgr = Sample();
        var icon = mgr.LoadAssetFromAB(SampleContent.Icon, typeof(Texture2D))!;
        _kit.World.LowMemory += mgr.ReleaseUnuseAssets;
        // The handler runs inside this call, so the counts can be checked without a step.
        _kit.World.RaiseLowMemory();
        Assert.Equal(0, icon.GetRetainCount());
        Assert.Null(ContentKit.Open(SampleContent.UiKey));
    }
}
