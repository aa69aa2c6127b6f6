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
        RaiseBeforeRender();
        _collectId++;
        _skipped = 0;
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
        PruneCaches();
    }

    /// <summary>Draws one camera now (<see cref="Camera.Render"/>).</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RaiseBeforeRender();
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
        if (cache.SkippedCollect == _collectId)
        {
            Replay(cache);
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
        int frame = FrameIndex;
        if (layout && _changed.Count <= n / 2 && Patch(cache, items))
        {
            // the items that changed were written over their old triangles; the kept batches again
            for (int b = 0; b < cache.BatchCount; b++)
            {
                _frameStats.Batches++;
                Backend.Draw(cache.Batches[b], cache.Sink.Vertices, cache.Sink.Indices);
            }
            for (int k = 0; k < n; k++)
            {
                if (kept[k].Skip) continue;
                _frameStats.DrawItems++;
                kept[k].Renderer.VisibleFrame = frame;
            }
            _frameStats.Triangles += cache.Triangles;
        }
        else
        {
            Emit(cache, items, n, frame);
            (cache.Items, _items) = (items, kept);
            Array.Clear(_items, 0, Math.Min(_items.Length, Math.Max(n, cache.ItemCount)));
            cache.ItemCount = n;
            cache.Valid = true;
        }
        cache.LastFrame = FrameIndex;
        if (cam.DrawsOwnSubtreeOnly) KeepSubtree(cam, cache);
        Backend.EndCamera();
        if (!_inFrame) LastFrame = _frameStats;
    }

    private int _collectId, _skipped;

    /// <summary>Subtrees the last collection left out because their cameras drew what they kept (for tests).</summary>
    internal int LastSkippedSubtrees { get; private set; }

    /// <summary>Draws the kept batches of a camera whose subtree was left out of the collection.</summary>
    private void Replay(CameraCache cache)
    {
        cache.LastFrame = FrameIndex;
        int frame = FrameIndex;
        for (int b = 0; b < cache.BatchCount; b++)
        {
            _frameStats.Batches++;
            Backend.Draw(cache.Batches[b], cache.Sink.Vertices, cache.Sink.Indices);
        }
        var kept = cache.Items;
        for (int k = 0; k < cache.ItemCount; k++)
        {
            if (kept[k].Skip) continue;
            _frameStats.DrawItems++;
            kept[k].Renderer.VisibleFrame = frame;
        }
        _frameStats.Triangles += cache.Triangles;
    }

    /// <summary>
    /// After a camera that draws only its own subtree drew it item by item: whether the next collections may
    /// leave the subtree out while nothing in it changes. Only UI graphics qualify (every change to them
    /// reaches <see cref="Transform.SubtreeVersion"/>); materials and textures are checked by version.
    /// </summary>
    private static void KeepSubtree(Camera cam, CameraCache cache)
    {
        cache.SubtreeVersion = cam.SceneObject.Transform.SubtreeVersion;
        cache.Mask = cam.CullingMask;
        cache.Materials.Clear();
        cache.Textures.Clear();
        bool ok = cache.UnitsKnown && !cache.CameraInside;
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

    private void OnSubtreeCollected(Camera cam, int units, bool cameraInside)
    {
        var cache = CacheFor(cam);
        cache.Units = units;
        cache.UnitsKnown = true;
        cache.CameraInside = cameraInside;
    }

    private bool TrySkipSubtree(Camera cam, out int units)
    {
        units = 0;
        if (!_caches.TryGetValue(cam, out var c) || !c.Skippable || !c.Valid) return false;
        var o = cam.SceneObject;
        if (o.Transform.SubtreeVersion != c.SubtreeVersion || cam.CullingMask != c.Mask) return false;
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
        units = c.Units;
        c.SkippedCollect = _collectId;
        _skipped++;
        return true;
    }

    /// <summary>
    /// Writes the changed items (<see cref="_changed"/>) over their triangles in the camera's kept buffers;
    /// false when an item's vertex or index count changed (the buffers must then be written again whole).
    /// </summary>
    private bool Patch(CameraCache cache, DrawnItem[] items)
    {
        var kept = cache.Items;
        var scratch = _scratch;
        for (int c = 0; c < _changed.Count; c++)
        {
            int k = _changed[c];
            ref var old = ref kept[k];
            scratch.Reset();
            items[k].Renderer.EmitItem(items[k].Index, scratch);
            if (scratch.VertexCount != old.VertexCount || scratch.IndexCount != old.IndexCount) return false;
            scratch.Vertices.CopyTo(cache.Sink.WrittenVertices(old.VertexStart, old.VertexCount));
            var dst = cache.Sink.WrittenIndices(old.IndexStart, old.IndexCount);
            var src = scratch.Indices;
            for (int i = 0; i < dst.Length; i++) dst[i] = src[i] + old.VertexStart;
            old.Stamp = items[k].Stamp;
        }
        for (int k = 0; k < items.Length && k < cache.ItemCount; k++) items[k] = default;
        return true;
    }

    private void Emit(CameraCache cache, DrawnItem[] items, int n, int frame)
    {
        var sink = cache.Sink;
        sink.Reset();
        cache.BatchCount = 0;
        int triangles = 0;
        Texture? curTex = null;
        Shader? curShader = null;
        ShaderUniforms curUniforms = default;
        int batchStart = 0;
        for (int k = 0; k < n; k++)
        {
            ref var it = ref items[k];
            if (it.Skip) continue;
            if (!ReferenceEquals(it.Texture, curTex) || !ReferenceEquals(it.Shader, curShader) || it.Uniforms != curUniforms)
            {
                Flush(cache, curTex, curShader, curUniforms, batchStart);
                curTex = it.Texture;
                curShader = it.Shader;
                curUniforms = it.Uniforms;
                batchStart = sink.IndexCount;
            }
            int before = sink.IndexCount;
            it.VertexStart = sink.VertexCount;
            it.IndexStart = before;
            it.Renderer.EmitItem(it.Index, sink);
            it.VertexCount = sink.VertexCount - it.VertexStart;
            it.IndexCount = sink.IndexCount - before;
            _frameStats.DrawItems++;
            triangles += (sink.IndexCount - before) / 3;
            it.Renderer.VisibleFrame = frame;
        }
        Flush(cache, curTex, curShader, curUniforms, batchStart);
        cache.Triangles = triangles;
        _frameStats.Triangles += triangles;
    }

    private void Flush(CameraCache cache, Texture? tex, Shader? shader, in ShaderUniforms uniforms, int start)
    {
        var sink = cache.Sink;
        int count = sink.IndexCount - start;
        if (tex is null || shader is null || count <= 0) return;
        _frameStats.Batches++;
        var batch = new DrawBatch(tex, shader, uniforms, start, count);
        if (cache.BatchCount == cache.Batches.Length) Array.Resize(ref cache.Batches, cache.BatchCount * 2);
        cache.Batches[cache.BatchCount++] = batch;
        Backend.Draw(batch, sink.Vertices, sink.Indices);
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
        foreach (var cam in _stale) _caches.Remove(cam);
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
        public int VertexStart, VertexCount, IndexStart, IndexCount; // where its triangles lie in the kept buffers
    }

    /// <summary>
    /// A camera's last pass: its sort, its draw items and the batches they made, with the vertices and
    /// indices in its own buffers. A pass whose items all carry the stamps, materials, textures and
    /// uniforms of the last one draws the kept batches without emitting anything.
    /// </summary>
    private sealed class CameraCache
    {
        public readonly SortMemo Sort = new();
        public readonly GeometrySink Sink = new();
        public DrawBatch[] Batches = new DrawBatch[16];
        public int BatchCount;
        public DrawnItem[] Items = new DrawnItem[64];
        public int ItemCount;
        public int Triangles;
        public bool Valid;
        public int LastFrame;

        // leaving a camera's own subtree out of the collection
        public bool Skippable, UnitsKnown, CameraInside;
        public int SubtreeVersion, Mask, Units, SkippedCollect = -1;
        public readonly List<(Material, int)> Materials = new();
        public readonly List<Texture> Textures = new();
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
