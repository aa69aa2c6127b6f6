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
    private readonly GeometrySink _sink = new();
    private readonly Action<World> _onRender;
    private RenderStats _frameStats;
    private bool _inFrame;

    private RenderSystem(World world, IRenderBackend backend)
    {
        World = world;
        Backend = backend;
        _onRender = RenderFrame;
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
        _queue.Collect(world, cameras: true);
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
    }

    /// <summary>Draws one camera now (<see cref="Camera.Render"/>).</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RaiseBeforeRender();
        _queue.Collect(World, cameras: false);
        DrawCamera(camera);
    }

    private void DrawCamera(Camera cam)
    {
        var viewport = cam.PixelRect;
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        _frameStats.Cameras++;
        Backend.BeginCamera(new CameraPass(cam.TargetTexture, viewport, cam.ClearFlags, cam.BackgroundColor, cam.ViewProjectionMatrix, cam.Name));
        _queue.PrepareFor(cam);
        _sink.Reset();
        Texture? curTex = null;
        Shader? curShader = null;
        ShaderUniforms curUniforms = default;
        int batchStart = 0;
        int frame = FrameIndex;
        var order = _queue.Order;
        var entries = _queue.Entries;
        for (int n = 0; n < _queue.OrderCount; n++)
        {
            ref var e = ref entries[order[n]];
            var r = e.Renderer;
            var mat = r.GetItemMaterial(e.Item);
            var tex = r.GetItemTexture(e.Item, mat) ?? Texture2D.WhiteTexture;
            if (tex.IsDestroyed) continue;
            var shader = mat.Shader;
            var uniforms = ResolveUniforms(shader, mat, r.Block);
            if (!ReferenceEquals(tex, curTex) || !ReferenceEquals(shader, curShader) || uniforms != curUniforms)
            {
                Flush(curTex, curShader, curUniforms, batchStart);
                curTex = tex;
                curShader = shader;
                curUniforms = uniforms;
                batchStart = _sink.IndexCount;
            }
            int before = _sink.IndexCount;
            r.EmitItem(e.Item, _sink);
            _frameStats.DrawItems++;
            _frameStats.Triangles += (_sink.IndexCount - before) / 3;
            r.VisibleFrame = frame;
        }
        Flush(curTex, curShader, curUniforms, batchStart);
        Backend.EndCamera();
        if (!_inFrame) LastFrame = _frameStats;
    }

    private void Flush(Texture? tex, Shader? shader, in ShaderUniforms uniforms, int start)
    {
        int count = _sink.IndexCount - start;
        if (tex is null || shader is null || count <= 0) return;
        _frameStats.Batches++;
        Backend.Draw(new DrawBatch(tex, shader, uniforms, start, count), _sink.Vertices, _sink.Indices);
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
