/*
 * Exercises the pool with copies of one star template, loaded through a real resource manager from
 * freshly built content. Spawn hands out a pooled copy or a new clone, and Despawn takes it back
 * or destroys it. The tests follow this through the copies' state, the template's use count and
 * the pool's internal maps, which are keyed by TemplateId. Time moves only through the kit's Step
 * and Wait, so the shrinking tests depend on the exact sequence of those calls.
 */
using System.Numerics;
using Framework;
using Framework.Resource;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>The instance pool: spawn, despawn, the cap per template and the timed shrinking.</summary>
[Collection("AppInfo")]
public sealed class TemplatePoolTests : IDisposable
{
    private readonly ContentKit _kit = new();
    private readonly ResourceManager _mgr;
    private readonly TemplatePoolManager _pool;
    private readonly AssetWrap _star;

    public TemplatePoolTests()
    {
        SampleContent.Write(_kit);
        _kit.Build();
        // The manager starts first because the template is loaded through it. Each test then
        // begins with a use count of one on the template, the cache's own.
        _mgr = _kit.StartManager();
        var poolObject = new SceneObject("TemplatePoolManager");
        _pool = poolObject.AddComponent<TemplatePoolManager>();
        _star = _mgr.LoadAssetByPath(SampleContent.StarPrefab, typeof(ObjectTemplate))!;
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Plays a component that holds an object outside its own hierarchy. The pool calls
    /// DestroyOtherGo when it destroys the copy, so Bar does not outlive it.
    /// </summary>
    private sealed class Owner : Behaviour, IDestroyOtherGo
    {
        public SceneObject? Bar;

        public void DestroyOtherGo() => SceneObject.Destroy(Bar);
    }

    [Fact]
    public void A_despawned_copy_comes_back_active_at_the_template_pose()
    {
        var first = _pool.Spawn(_star)!;
        Assert.True(first.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.LocalPosition);
        Assert.Equal(2, _star.GetRetainCount()); // cache + the clone's binding
        // The pose is changed so that the later checks prove Spawn restores it from the template.
        first.Transform.LocalPosition = new Vector3(9, 9, 9);
        first.Transform.LocalScale = new Vector3(5, 5, 5);

        Assert.True(_pool.Despawn(first));
        Assert.False(first.ActiveSelf);
        Assert.Same(_pool.SceneObject, first.Parent);
        var again = _pool.Spawn(_star);
        Assert.Same(first, again);
        Assert.True(again!.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), again.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), again.Transform.LocalScale);
        Assert.NotSame(first, _pool.Spawn(_star)); // the pool is empty again: a new clone
        // Cache plus two clones. A copy keeps its binding while pooled, so despawning and
        // respawning the first one left the count unchanged.
        Assert.Equal(3, _star.GetRetainCount());
    }

    [Fact]
    public void A_full_pool_destroys_the_next_despawned_copy()
    {
        var copies = new List<SceneObject>();
        // The <= spawns one copy more than the cap, so the last despawn meets a full pool.
        for (int i = 0; i <= TemplatePoolManager.DEFAULT_MAX_OBJECT_CACHE_COUNT; i++)
            copies.Add(_pool.Spawn(_star)!);
        foreach (var c in copies)
            Assert.True(_pool.Despawn(c));
        int key = TemplatePoolManager.TemplateId(_star.ToAsset<ObjectTemplate>()!);
        Assert.Equal(TemplatePoolManager.DEFAULT_MAX_OBJECT_CACHE_COUNT, _pool._assetGoPool[key].Count);
        var last = copies[^1];
        Assert.True(last.IsDestroyed);
        // Its binding was given back at once.
        Assert.Equal(1 + TemplatePoolManager.DEFAULT_MAX_OBJECT_CACHE_COUNT, _star.GetRetainCount());
        // The map tracks copies that are out. All have been handed back, including the destroyed
        // one, so nothing may remain.
        Assert.Empty(_pool._go2asset);
    }

    [Fact]
    public void An_object_not_from_the_pool_is_refused_and_DeSpawnSceneObject_destroys_it()
    {
        var stranger = new SceneObject("stranger");
        // False tells the caller that the pool did not take the object and that it is still the
        // caller's to deal with.
        Assert.False(_pool.Despawn(stranger));
        Assert.False(_pool.Despawn(null));
        _pool.DeSpawnSceneObject(stranger);
        Assert.False(stranger.ActiveSelf);
        Assert.True(stranger.IsDestroyed);
        using var log = Log.Capture();
        _pool.DeSpawnSceneObject(null);
        Assert.True(log.Contains(LogLevel.Warning, "DeSpawnSceneObject null sceneobject"));
    }

    [Fact]
    public void An_idle_pool_is_halved_and_later_dropped()
    {
        var copies = Enumerable.Range(0, 5).Select(_ => _pool.Spawn(_star)!).ToList();
        foreach (var c in copies)
            _pool.Despawn(c);
        int key = TemplatePoolManager.TemplateId(_star.ToAsset<ObjectTemplate>()!);
        _kit.Step();                          // the first check only records the time
        Assert.Equal((float)_kit.Clock, _pool._lastCheckTime);
        Assert.Equal(5, _pool._assetGoPool[key].Count);
        _kit.Wait(30);                        // idle 30 s > 20 s: 5 -> 3, the last two go
        Assert.Equal(3, _pool._assetGoPool[key].Count);
        // Copies were despawned in list order, so the ones removed are those returned last.
        // Halving rounds in favour of keeping: 5 leaves 3, 3 leaves 2, 2 leaves 1.
        Assert.True(copies[3].IsDestroyed && copies[4].IsDestroyed);
        Assert.False(copies[2].IsDestroyed);
        // Shrinking does not renew the time of last use, so the waits add up: 30 + 20 + 20 + 20 +
        // 20 = 110 s.
        _kit.Wait(20);                        // 3 -> 2
        _kit.Wait(20);                        // 2 -> 1
        _kit.Wait(20);                        // one copy stays
        Assert.Single(_pool._assetGoPool[key]);
        _kit.Wait(20);                        // idle 110 s > 100 s: dropped
        Assert.False(_pool._assetGoPool.ContainsKey(key));
        Assert.False(_pool._assetLastUseTime.ContainsKey(key));
        // One more step lets the destroyed copies become gone. Their bindings are then returned,
        // which leaves only the cache's use.
        _kit.Step();
        Assert.All(copies, c => Assert.True(c.IsGone));
        Assert.Equal(1, _star.GetRetainCount());
    }

    [Fact]
    public void Spawned_copies_are_left_alone_and_one_despawned_after_its_pool_went_is_destroyed()
    {
        var kept = _pool.Spawn(_star)!;
        _kit.Step();
        // The copy is out for 121 s in all, past the 100 s limit. The template's pool entry goes,
        // but the copy in use is not touched.
        _kit.Wait(101);
        _kit.Wait(20);
        int key = TemplatePoolManager.TemplateId(_star.ToAsset<ObjectTemplate>()!);
        Assert.False(_pool._assetGoPool.ContainsKey(key));
        Assert.False(kept.IsDestroyed);
        Assert.True(kept.ActiveSelf);
        // True means the copy was recognised as the pool's own, not that it was kept: with no pool
        // entry left to hold it, it is destroyed.
        Assert.True(_pool.Despawn(kept));
        Assert.True(kept.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_pooled_copy_destroys_what_its_owner_holds_outside_it()
    {
        var copy = _pool.Spawn(_star)!;
        var owner = copy.AddComponent<Owner>();
        // Bar is a separate object, not a child of the copy, so destroying the copy alone would
        // leave it behind.
        owner.Bar = new SceneObject("hp bar");
        _pool.Despawn(copy);
        _pool.ClearCache();
        Assert.True(copy.IsDestroyed);
        Assert.True(owner.Bar.IsDestroyed);
        int key = TemplatePoolManager.TemplateId(_star.ToAsset<ObjectTemplate>()!);
        Assert.Empty(_pool._assetGoPool[key]); // the pool stays, empty
        // Reset goes further than ClearCache: it also removes the per-template entries and their
        // times of last use.
        _pool.Reset();
        Assert.Empty(_pool._assetGoPool);
        Assert.Empty(_pool._assetLastUseTime);
    }

    [Fact]
    public void Scripts_spawn_by_path_and_copies_give_themselves_back()
    {
        var copy = _pool.SpawnSceneObject(SampleContent.StarPrefab)!;
        Assert.NotNull(copy.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(_pool, TemplatePoolManager.Current);
        // The component is given no pool; it finds its way back by itself, and the next spawn by
        // the same path returns this copy.
        copy.AddComponent<DeSpawnComponent>().DeSpawn();
        Assert.False(copy.ActiveSelf);
        Assert.Same(copy, _pool.SpawnSceneObject(SampleContent.StarPrefab));
        using var log = Log.Capture();
        Assert.Null(_pool.SpawnSceneObject("Assets/PatchResources/Prefabs/None.prefab"));
        // The text loads without trouble, so this reaches the pool's own type check, unlike the
        // missing path above.
        var text = _mgr.LoadAssetByPath(SampleContent.Text, typeof(TextAsset))!;
        Assert.Null(_pool.Spawn(text));
        Assert.True(log.Contains(LogLevel.Error, "is not an object template"));
    }

    [Fact]
    public void A_copy_destroyed_elsewhere_is_skipped_by_the_pool()
    {
        var a = _pool.Spawn(_star)!;
        var b = _pool.Spawn(_star)!;
        _pool.Despawn(a);
        _pool.Despawn(b);
        SceneObject.Destroy(b);             // destroyed while pooled
        // Only the living copy may be handed out, although both were pooled.
        Assert.Same(a, _pool.Spawn(_star));
        var c = _pool.Spawn(_star)!;
        SceneObject.Destroy(c);             // destroyed while spawned
        Assert.True(_pool.Despawn(c));      // forgotten, not pooled
        Assert.DoesNotContain(c, _pool._assetGoPool.Values.SelectMany(p => p));
    }
}
