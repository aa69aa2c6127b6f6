using System.Runtime.CompilerServices;

namespace VyxShell.Engine;

/// <summary>
/// Draws a world through a backend: attached once per world, it renders every frame in the world's
/// render phase. Per frame it walks the active hierarchy once (cameras, renderers, sorting groups),
/// then for each camera keeps the renderers whose layer is in its culling mask, sorts them (sorting
/// layer, sorting group, sorting order, distance farther first, hierarchy order), emits their
/// triangles into a pooled buffer and hands consecutive items that share texture, shader and
/// uniforms to the backend as one batch. With no screen camera the screen is cleared to black.
/// </summary>
public sealed class RenderSystem
{
    private static readonly ConditionalWeakTable<World, RenderSystem> Systems = new();

    private readonly RenderQueue _queue = new();
    private readonly Dictionary<Camera, CameraCache> _caches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _stale = new();
    private DrawnItem[] _items = new DrawnItem[64];
    private readonly List<int> _changed = new();
    private readonly GeometrySink _scratch = new();
    private readonly Action<World> _onRender;
    private RenderStats _frameStats;
    private bool _inFrame;

    private RenderSystem(World world, IRenderBackend backend)
    {
        World = world;
        Backend = backend;
        _onRender = RenderFrame;
        _queue.SkipSubtree = TrySkipSubtree;
        _queue.SubtreeCollected = OnSubtreeCollected;
        world.ContentChanges.Tracking = true;
    }

    public World World { get; }
    public IRenderBackend Backend { get; }

    /// <summary>Frames rendered so far.</summary>
    public int FrameIndex { get; private set; }

    /// <summary>Counts of the last rendered frame.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Attaches a backend to a world (replacing an earlier one) and renders it every frame.</summary>
    public static RenderSystem Attach(World world, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        Detach(world);
        var rs = new RenderSystem(world, backend);
        Systems.Add(world, rs);
        world.Render += rs._onRender;
        return rs;
    }

    public static void Detach(World world)
    {
        if (Systems.TryGetValue(world, out var old))
        {
            world.Render -= old._onRender;
            Systems.Remove(world);
            world.ContentChanges.Tracking = false;
            world.ContentChanges.Clear();
        }
    }

    public static RenderSystem? For(World world) => Systems.TryGetValue(world, out var rs) ? rs : null;

    /// <summary>
    /// Raised before a frame or an on-demand camera is drawn, before anything is collected: the UI
    /// rebuilds the meshes of changed graphics here. An exception is logged and the drawing goes on.
    /// </summary>
    public static event Action<World>? BeforeRender;

    private void RaiseBeforeRender()
    {
        try
        {
            BeforeRender?.Invoke(World);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Renders all cameras of the world as one frame (what the render phase does).</summary>
    public void RenderFrame(World world)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        RaiseBeforeRender();
        TakeContentChanges();
        _collectId++;
        _skipped = 0;
        _emitted = 0;
        _queue.Collect(world, cameras: true);
        LastSkippedSubtrees = _skipped;
        _queue.SortCameras();
        _frameStats = default;
        _inFrame = true;
        Backend.BeginFrame();
        bool screenDrawn = false;
        for (int i = 0; i < _queue.CameraCount; i++) screenDrawn |= _queue.Cameras[i].TargetTexture is null;
        if (!screenDrawn)
        {
            var full = new RectInt(0, 0, Backend.ScreenWidth, Backend.ScreenHeight);
            Backend.BeginCamera(new CameraPass(null, full, CameraClearFlags.SolidColor, Color.Black, System.Numerics.Matrix4x4.Identity, ""));
            Backend.EndCamera();
        }
        for (int i = 0; i < _queue.CameraCount; i++) DrawCamera(_queue.Cameras[i]);
        Backend.EndFrame();
        _inFrame = false;
        FrameIndex++;
        LastFrame = _frameStats;
        LastEmittedItems = _emitted;
        LastFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        PruneCaches();
    }

    /// <summary>Draws one camera now (<see cref="Camera.Render"/>).</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RaiseBeforeRender();
        TakeContentChanges();
        _collectId++;
        _queue.Collect(World, cameras: false);
        DrawCamera(camera);
    }

    private void DrawCamera(Camera cam)
    {
        var viewport = cam.PixelRect;
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        _frameStats.Cameras++;
        Backend.BeginCamera(new CameraPass(cam.TargetTexture, viewport, cam.ClearFlags, cam.BackgroundColor, cam.ViewProjectionMatrix, cam.Name));
        var cache = CacheFor(cam);
        int frame = FrameIndex;
        if (cache.SkippedCollect == _collectId)
        {
            if (cache.PatchPending) PatchPending(cache);
            cache.SubtreeVersion = cam.SceneObject.Transform.SubtreeVersion;
            cache.LastFrame = frame;
            DrawKept(cache, frame, cache.Exclusive);
            Backend.EndCamera();
            if (!_inFrame) LastFrame = _frameStats;
            return;
        }
        _queue.PrepareFor(cam, cache.Sort);
        int n = _queue.OrderCount;
        if (_items.Length < n) _items = new DrawnItem[Math.Max(n, _items.Length * 2)];
        var items = _items;
        var order = _queue.Order;
        var entries = _queue.Entries;
        var kept = cache.Items;
        bool layout = cache.Valid && cache.ItemCount == n; // the same items with the same batch keys
        _changed.Clear();
        for (int k = 0; k < n; k++)
        {
            ref var e = ref entries[order[k]];
            var r = e.Renderer;
            ref var it = ref items[k];
            it.Renderer = r;
            it.Index = e.Item;
            it.Material = r.GetItemMaterial(e.Item);
            it.MaterialVersion = it.Material.Version;
            var tex = r.GetItemTexture(e.Item, it.Material) ?? Texture2D.WhiteTexture;
            it.Texture = tex;
            it.Skip = tex.IsDestroyed;
            it.Shader = it.Material.Shader;
            it.Stamp = it.Skip ? 0 : r.DrawStamp(e.Item);
            var block = r.Block;
            bool match = k < cache.ItemCount && ReferenceEquals(kept[k].Material, it.Material)
                && kept[k].MaterialVersion == it.MaterialVersion && ReferenceEquals(kept[k].Shader, it.Shader);
            it.Uniforms = match && block is null && !kept[k].HadBlock ? kept[k].Uniforms : ResolveUniforms(it.Shader, it.Material, block);
            it.HadBlock = block is not null;
            if (layout)
            {
                ref var c = ref kept[k];
                layout = match && ReferenceEquals(r, c.Renderer) && it.Index == c.Index
                    && ReferenceEquals(tex, c.Texture) && it.Skip == c.Skip && it.Uniforms == c.Uniforms;
                if (layout && !it.Skip && (it.Stamp == 0 || it.Stamp != c.Stamp)) _changed.Add(k);
            }
        }
        if (layout && _changed.Count <= n / 2)
        {
            // the same items in the same batches: the changed ones are written over their old triangles
            for (int c = 0; c < _changed.Count; c++) PatchItem(cache, _changed[c], items[_changed[c]].Stamp);
            Array.Clear(items, 0, n);
            CompactIfWasteful(cache);
        }
        else
        {
            Emit(cache, items, n);
            (cache.Items, _items) = (items, kept);
            Array.Clear(_items, 0, Math.Min(_items.Length, Math.Max(n, cache.ItemCount)));
            cache.ItemCount = n;
            cache.Valid = true;
        }
        cache.Exclusive = cam.DrawsOwnSubtreeOnly;
        cache.LastFrame = frame;
        DrawKept(cache, frame, cache.Exclusive);
        if (cam.DrawsOwnSubtreeOnly) KeepSubtree(cam, cache);
        Backend.EndCamera();
        if (!_inFrame) LastFrame = _frameStats;
    }

    private int _collectId, _skipped;

    /// <summary>Subtrees the last collection left out because their cameras drew what they kept (for tests).</summary>
    internal int LastSkippedSubtrees { get; private set; }

    /// <summary>Canvas subtrees drawn by world cameras that the last collection took from what it kept (for tests and figures).</summary>
    internal int LastReusedCanvases => _queue.LastReusedCanvases;

    /// <summary>Items the last frame emitted again (all of a camera written anew, or changed ones patched in).</summary>
    internal int LastEmittedItems { get; private set; }

    private int _emitted;

    /// <summary>Stopwatch ticks the last <see cref="RenderFrame"/> took, mesh rebuilds included (for figures).</summary>
    internal long LastFrameTicks { get; private set; }

    /// <summary>
    /// Draws a camera's kept batches (the non-empty ones) and counts its items as drawn. The renderers of a
    /// camera that draws its own subtree alone are drawn by no other: they read the frame off the cache
    /// (<see cref="FrameKeptDrawn"/>) and are not visited.
    /// </summary>
    private void DrawKept(CameraCache cache, int frame, bool exclusive)
    {
        for (int b = 0; b < cache.BatchCount; b++)
        {
            if (cache.Batches[b].IndexCount <= 0) continue;
            _frameStats.Batches++;
            Backend.Draw(cache.Batches[b], cache.Geometry);
        }
        _frameStats.DrawItems += cache.DrawnItems;
        _frameStats.Triangles += cache.Triangles;
        if (exclusive) return;
        var kept = cache.Items;
        for (int k = 0; k < cache.ItemCount; k++)
            if (!kept[k].Skip) kept[k].Renderer.VisibleFrame = frame;
    }

    /// <summary>The last frame the cache that holds the renderer's triangles drew them, or -1.</summary>
    internal static int FrameKeptDrawn(Renderer r) =>
        r.DrawCache is CameraCache c && (uint)r.DrawSlot < (uint)c.ItemCount && ReferenceEquals(c.Items[r.DrawSlot].Renderer, r)
        && !c.Items[r.DrawSlot].Skip && c.Exclusive ? c.LastFrame : -1;

    /// <summary>
    /// After a camera that draws only its own subtree drew it item by item: whether the next collections may
    /// leave the subtree out while nothing in it changes. Only UI graphics qualify (every change to them
    /// reaches <see cref="Transform.SubtreeVersion"/>); materials and textures are checked by version.
    /// </summary>
    private void KeepSubtree(Camera cam, CameraCache cache)
    {
        var t = cam.SceneObject.Transform;
        cache.SubtreeVersion = t.SubtreeVersion;
        cache.StructureVersion = t.StructureVersion;
        cache.Mask = cam.CullingMask;
        cache.Materials.Clear();
        cache.Textures.Clear();
        cache.ForgetPending(NextPendingRound());
        bool ok = cache.UnitsKnown && !cache.Unreported;
        var kept = cache.Items;
        for (int k = 0; k < cache.ItemCount && ok; k++)
        {
            ref var it = ref kept[k];
            if (it.Renderer is not CanvasRenderer || it.HadBlock) ok = false;
            else
            {
                if (!cache.Materials.Contains((it.Material, it.MaterialVersion))) cache.Materials.Add((it.Material, it.MaterialVersion));
                if (!cache.Textures.Contains(it.Texture)) cache.Textures.Add(it.Texture);
            }
        }
        cache.Skippable = ok && cache.Materials.Count <= 32 && cache.Textures.Count <= 32;
    }

    private void OnSubtreeCollected(Camera cam, int units, bool unreported)
    {
        var cache = CacheFor(cam);
        cache.Units = units;
        cache.UnitsKnown = true;
        cache.Unreported = unreported;
    }

    /// <summary>
    /// Whether the collection may leave a camera's own subtree out: nothing in it changed, or only the content
    /// of listed renderers (<see cref="TakeContentChanges"/>) that still draw with what they drew with, so
    /// that patching them in keeps the sort and the batches.
    /// </summary>
    private bool TrySkipSubtree(Camera cam, out int units)
    {
        units = 0;
        if (!_caches.TryGetValue(cam, out var c) || !c.Skippable || !c.Valid) return false;
        var o = cam.SceneObject;
        if (cam.CullingMask != c.Mask) return false;
        bool same = o.Transform.SubtreeVersion == c.SubtreeVersion;
        if (!same && (o.Transform.StructureVersion != c.StructureVersion || c.PendingFull)) return false;
        foreach (var (m, v) in c.Materials)
            if (m.Version != v) return false;
        foreach (var t in c.Textures)
            if (t.IsDestroyed) return false;
        // groups and masks above the subtree reach into it without touching it
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup or RectMask2D or Canvas) return false;
        }
        if (!same && !PendingStillFit(c)) return false;
        c.PatchPending = !same;
        units = c.Units;
        c.SkippedCollect = _collectId;
        _skipped++;
        return true;
    }

    /// <summary>Every listed renderer draws as before (or, not kept, draws nothing still) with its material, texture and shader.</summary>
    private static bool PendingStillFit(CameraCache c)
    {
        var pending = c.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            int k = r.DrawSlot;
            bool kept = ReferenceEquals(r.DrawCache, c) && (uint)k < (uint)c.ItemCount && ReferenceEquals(c.Items[k].Renderer, r);
            int count = r.IsGone || !r.ShouldDraw || !r.SceneObject.ActiveInHierarchy ? 0 : r.DrawItemCount;
            if (!kept)
            {
                if (count > 0) return false;
                continue;
            }
            ref var it = ref c.Items[k];
            if (count != 1 || it.Index != 0 || it.Skip || r.Block is not null) return false;
            var mat = r.GetItemMaterial(0);
            if (!ReferenceEquals(mat, it.Material) || mat.Version != it.MaterialVersion || !ReferenceEquals(mat.Shader, it.Shader)) return false;
            var tex = r.GetItemTexture(0, mat) ?? Texture2D.WhiteTexture;
            if (!ReferenceEquals(tex, it.Texture) || tex.IsDestroyed) return false;
        }
        return true;
    }

    /// <summary>Writes the listed renderers whose stamps moved over their kept triangles.</summary>
    private void PatchPending(CameraCache c)
    {
        var pending = c.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            int k = r.DrawSlot;
            if (!ReferenceEquals(r.DrawCache, c) || (uint)k >= (uint)c.ItemCount || !ReferenceEquals(c.Items[k].Renderer, r)) continue;
            long stamp = r.DrawStamp(0);
            if (stamp == 0 || stamp != c.Items[k].Stamp) PatchItem(c, k, stamp);
        }
        c.ForgetPending(NextPendingRound());
        c.PatchPending = false;
        CompactIfWasteful(c);
    }

    private static int _pendingRounds;

    private static int NextPendingRound() => Interlocked.Increment(ref _pendingRounds);

    /// <summary>
    /// Hands the world's content changes to the caches of the cameras that draw them: each listed object's
    /// renderer (with every object below it for a subtree change) joins the pending list of the camera that
    /// owns it. A moved sorting group, or too many changes, makes the camera look at everything.
    /// </summary>
    private void TakeContentChanges()
    {
        var list = World.ContentChanges;
        if (list.Overflowed)
            foreach (var c in _caches.Values) c.PendingFull = true;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsGone || !t.IsAttached) continue;
            var o = t.SceneObject;
            if (o.IsGone) continue;
            var owner = OwnerOf(o.Parent);
            if (t.ContentSubtree) ListSubtree(o, owner);
            else ListOne(o, OwnCamera(o) ?? owner, moved: false);
        }
        list.Clear();
    }

    private static Camera? OwnCamera(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Camera { DrawsOwnSubtreeOnly: true } cam && !cam.IsGone && cam.IsActiveAndEnabled) return cam;
        return null;
    }

    private static Camera? OwnerOf(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (OwnCamera(o) is { } cam) return cam;
        return null;
    }

    private void ListSubtree(SceneObject o, Camera? owner)
    {
        if (!o.ActiveSelf || o.IsGone) return;
        owner = OwnCamera(o) ?? owner;
        ListOne(o, owner, moved: true);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) ListSubtree(children[i], owner);
    }

    private void ListOne(SceneObject o, Camera? owner, bool moved)
    {
        if (owner is null || !_caches.TryGetValue(owner, out var cache) || cache.PendingFull) return;
        Renderer? r = null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsGone) continue;
            if (moved && c is SortingGroup { Enabled: true })
            {
                cache.PendingFull = true; // its distance to the camera is a sort key
                return;
            }
            r ??= c as Renderer;
        }
        if (r is null || r.DrawPending == cache.PendingRound) return;
        if (cache.Pending.Count >= MaxPending)
        {
            cache.PendingFull = true;
            return;
        }
        r.DrawPending = cache.PendingRound;
        cache.Pending.Add(r);
    }

    private const int MaxPending = 16384;

    /// <summary>
    /// Writes one item again over its kept triangles. Its vertices stay where they were when they fit, else
    /// go to the end of the vertex buffer; its indices stay in place inside the batch, the rest of the batch
    /// shifting when their count changed; a batch that outgrows its room moves to the end of the index buffer.
    /// </summary>
    private void PatchItem(CameraCache cache, int k, long stamp)
    {
        var kept = cache.Items;
        ref var it = ref kept[k];
        var scratch = _scratch;
        scratch.Reset();
        it.Renderer.EmitItem(it.Index, scratch);
        _emitted++;
        int nv = scratch.VertexCount, ni = scratch.IndexCount;
        var sink = cache.Sink;
        var geometry = cache.Geometry;
        int vertexRoom = sink.VertexCapacity, indexRoom = sink.IndexCapacity;
        int vs = it.VertexStart;
        if (nv > it.VertexCapacity)
        {
            cache.WastedVertices += it.VertexCapacity;
            sink.AddVertices(nv, out vs);
            it.VertexCapacity = nv;
        }
        else
        {
            cache.WastedVertices += it.VertexCount - nv;
        }
        scratch.Vertices.CopyTo(sink.WrittenVertices(vs, nv));
        geometry.VerticesWritten(vs, nv);
        it.VertexStart = vs;
        it.VertexCount = nv;
        int delta = ni - it.IndexCount;
        if (delta != 0)
        {
            int b = it.Batch;
            if (cache.Batches[b].IndexCount + delta > cache.BatchRoom[b]) MoveBatch(cache, b, cache.Batches[b].IndexCount + delta);
            var batch = cache.Batches[b];
            int tail = it.IndexStart + it.IndexCount;
            sink.MoveIndices(tail, batch.IndexStart + batch.IndexCount - tail, tail + delta);
            int end = cache.BatchEnd[b];
            for (int j = k + 1; j < end; j++) kept[j].IndexStart += delta;
            cache.Batches[b] = batch with { IndexCount = batch.IndexCount + delta };
            cache.Triangles += ni / 3 - it.IndexCount / 3;
            geometry.IndicesWritten(it.IndexStart, batch.IndexStart + batch.IndexCount + delta - it.IndexStart);
        }
        else
        {
            geometry.IndicesWritten(it.IndexStart, ni);
        }
        var dst = sink.WrittenIndices(it.IndexStart, ni);
        var src = scratch.Indices;
        for (int i = 0; i < dst.Length; i++) dst[i] = src[i] + vs;
        it.IndexCount = ni;
        it.Stamp = stamp;
        if (sink.VertexCapacity != vertexRoom || sink.IndexCapacity != indexRoom) geometry.Rewritten(); // the arrays grew
    }

    private static void MoveBatch(CameraCache cache, int b, int needed)
    {
        var sink = cache.Sink;
        var batch = cache.Batches[b];
        int room = needed + Slack(needed);
        sink.AddIndices(room);
        int start = sink.IndexCount - room;
        sink.MoveIndices(batch.IndexStart, batch.IndexCount, start);
        int shift = start - batch.IndexStart;
        cache.Geometry.IndicesWritten(start, batch.IndexCount);
        var kept = cache.Items;
        for (int j = cache.BatchFirst[b], end = cache.BatchEnd[b]; j < end; j++) kept[j].IndexStart += shift;
        cache.WastedIndices += cache.BatchRoom[b];
        cache.BatchRoom[b] = room;
        cache.Batches[b] = batch with { IndexStart = start };
    }

    /// <summary>Free indices kept after a batch of <paramref name="count"/> so that items may grow in place.</summary>
    private static int Slack(int count) => count / 4 + 48;

    /// <summary>Writes the kept items anew once patches left more unused room in the buffers than they use.</summary>
    private void CompactIfWasteful(CameraCache cache)
    {
        var sink = cache.Sink;
        if (cache.WastedVertices <= Math.Max(4096, sink.VertexCount / 2) && cache.WastedIndices <= Math.Max(6144, sink.IndexCount / 2)) return;
        Emit(cache, cache.Items, cache.ItemCount);
    }

    /// <summary>
    /// Writes the items into the camera's buffers and groups consecutive ones that share texture, shader and
    /// uniforms into batches, each followed by free room; items with a destroyed texture are left out.
    /// </summary>
    private void Emit(CameraCache cache, DrawnItem[] items, int n)
    {
        var sink = cache.Sink;
        sink.Reset();
        cache.Geometry.Rewritten();
        cache.BatchCount = 0;
        cache.WastedVertices = 0;
        cache.WastedIndices = 0;
        int triangles = 0, drawn = 0;
        int b = -1;
        for (int k = 0; k < n; k++)
        {
            ref var it = ref items[k];
            it.Renderer.DrawCache = cache;
            it.Renderer.DrawSlot = k;
            it.VertexStart = sink.VertexCount;
            it.IndexStart = sink.IndexCount;
            it.VertexCount = it.VertexCapacity = it.IndexCount = 0;
            it.Batch = Math.Max(b, 0);
            if (it.Skip) continue;
            if (b < 0 || !ReferenceEquals(it.Texture, cache.Batches[b].Texture) || !ReferenceEquals(it.Shader, cache.Batches[b].Shader) || it.Uniforms != cache.Batches[b].Uniforms)
            {
                if (b >= 0) CloseBatch(cache, b, k);
                b = cache.BatchCount++;
                if (b == cache.Batches.Length)
                {
                    int size = b * 2;
                    Array.Resize(ref cache.Batches, size);
                    Array.Resize(ref cache.BatchRoom, size);
                    Array.Resize(ref cache.BatchFirst, size);
                    Array.Resize(ref cache.BatchEnd, size);
                }
                cache.Batches[b] = new DrawBatch(it.Texture, it.Shader, it.Uniforms, sink.IndexCount, 0);
                cache.BatchFirst[b] = k;
                it.IndexStart = sink.IndexCount;
            }
            it.Batch = b;
            drawn++;
            it.Renderer.EmitItem(it.Index, sink);
            _emitted++;
            it.VertexCount = it.VertexCapacity = sink.VertexCount - it.VertexStart;
            it.IndexCount = sink.IndexCount - it.IndexStart;
            triangles += it.IndexCount / 3;
        }
        if (b >= 0) CloseBatch(cache, b, n);
        cache.Triangles = triangles;
        cache.DrawnItems = drawn;
    }

    private static void CloseBatch(CameraCache cache, int b, int end)
    {
        var sink = cache.Sink;
        int count = sink.IndexCount - cache.Batches[b].IndexStart;
        cache.Batches[b] = cache.Batches[b] with { IndexCount = count };
        int slack = Slack(count);
        sink.AddIndices(slack);
        cache.BatchRoom[b] = count + slack;
        cache.BatchEnd[b] = end;
    }

    private CameraCache CacheFor(Camera cam)
    {
        if (!_caches.TryGetValue(cam, out var cache))
        {
            cache = new CameraCache();
            _caches.Add(cam, cache);
        }
        return cache;
    }

    /// <summary>Drops the kept batches of cameras that are gone or drew nothing for a while.</summary>
    private void PruneCaches()
    {
        if (FrameIndex % 120 != 0) return;
        foreach (var (cam, cache) in _caches)
            if (cam.IsDestroyed || FrameIndex - cache.LastFrame > 600) _stale.Add(cam);
        foreach (var cam in _stale)
        {
            var cache = _caches[cam];
            Array.Clear(cache.Items, 0, cache.ItemCount); // renderers may still point at it
            cache.ItemCount = 0;
            cache.Valid = false;
            _caches.Remove(cam);
        }
        _stale.Clear();
    }

    /// <summary>What one draw item of a camera's pass was drawn with.</summary>
    private struct DrawnItem
    {
        public Renderer Renderer;
        public int Index;
        public long Stamp;
        public Material Material;
        public int MaterialVersion;
        public Texture Texture;
        public Shader Shader;
        public ShaderUniforms Uniforms;
        public bool HadBlock, Skip;
        public int Batch; // where its triangles lie in the kept buffers
        public int VertexStart, VertexCount, VertexCapacity, IndexStart, IndexCount;
    }

    /// <summary>
    /// A camera's last pass: its sort, its draw items and the batches they made, with the vertices and
    /// indices in its own buffers. A pass whose items all carry the stamps, materials, textures and
    /// uniforms of the last one draws the kept batches without emitting anything; changed items are
    /// written over their own triangles. Each batch's indices are followed by free room (up to
    /// <see cref="BatchRoom"/>) so that an item may grow without moving the others.
    /// </summary>
    private sealed class CameraCache
    {
        public readonly SortMemo Sort = new();
        public readonly GeometrySink Sink = new();
        public readonly KeptGeometry Geometry;
        public DrawBatch[] Batches = new DrawBatch[16];
        public int[] BatchRoom = new int[16], BatchFirst = new int[16], BatchEnd = new int[16];
        public int BatchCount;
        public DrawnItem[] Items = new DrawnItem[64];
        public int ItemCount;
        public int Triangles, DrawnItems;
        public bool Exclusive; // drawn by a camera that draws its own subtree alone
        public int WastedVertices, WastedIndices; // left behind by items that moved or shrank
        public bool Valid;
        public int LastFrame;

        // leaving a camera's own subtree out of the collection
        public bool Skippable, UnitsKnown, Unreported;
        public int SubtreeVersion, StructureVersion, Mask, Units, SkippedCollect = -1;
        public readonly List<(Material, int)> Materials = new();
        public readonly List<Texture> Textures = new();

        // renderers whose content changed since the last pass, to patch in when the structure stands
        public readonly List<Renderer> Pending = new();
        public int PendingRound = -1;
        public bool PendingFull, PatchPending;

        public CameraCache() => Geometry = new KeptGeometry(Sink);

        public void ForgetPending(int round)
        {
            Pending.Clear();
            PendingRound = round;
            PendingFull = false;
        }
    }

    internal static ShaderUniforms ResolveUniforms(Shader shader, Material mat, MaterialPropertyBlock? block)
    {
        var names = shader.UniformNames;
        var u = new ShaderUniforms { Count = Math.Min(names.Count, Shader.MaxUniforms) };
        for (int i = 0; i < u.Count; i++)
        {
            var name = names[i];
            MaterialValue v;
            if (block is not null && block.TryGetValue(name, out v)) u.Set(i, v.Value);
            else if (mat.TryGetValue(name, out v)) u.Set(i, v.Value);
            else u.Set(i, Shader.DefaultUniform(name));
        }
        return u;
    }

    internal static Camera? FindMainCamera(World world)
    {
        Camera? first = null;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = FindCamera(roots[i], ref first);
            if (c is not null) return c;
        }
        return first;
    }

    private static Camera? FindCamera(SceneObject o, ref Camera? first)
    {
        if (!o.ActiveSelf || o.IsGone) return null;
        var cam = o.GetComponent<Camera>();
        if (cam is { IsActiveAndEnabled: true })
        {
            if (o.CompareTag(Camera.MainCameraTag)) return cam;
            first ??= cam;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = FindCamera(children[i], ref first);
            if (c is not null) return c;
        }
        return null;
    }
}
