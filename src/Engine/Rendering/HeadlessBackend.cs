using System.Numerics;

namespace VyxShell.Engine;

/// <summary>A draw call as the headless backend recorded it.</summary>
public readonly record struct RecordedDraw(
    int PassIndex, Texture Texture, Shader Shader, ShaderUniforms Uniforms, int TriangleCount, int VertexStart, int VertexCount);

/// <summary>
/// The backend for tests and <c>--headless</c>: no window, no GPU. It records every camera pass and
/// draw of the current frame (cleared by <see cref="BeginFrame"/>), with the drawn vertices expanded in
/// index order, and counts texture uploads by version. When <see cref="Rasterize"/> or
/// <see cref="IRenderBackend.CaptureFrames"/> is on it also draws into a software framebuffer and into
/// render textures (see <see cref="SoftwareRasterizer"/>), so screenshots and render-texture read-back
/// work without a display. Not supported: depth testing, blend modes other than straight alpha.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly List<CameraPass> _passes = new(8);
    private readonly List<RecordedDraw> _draws = new(256);
    private RenderVertex[] _vertices = new RenderVertex[1024];
    private int _vertexCount;
    private readonly Dictionary<Texture2D, int> _uploaded = new();
    private readonly Dictionary<RenderTexture, Color32[]> _targets = new();
    private Color32[] _screen;
    private CameraPass _pass;
    private bool _inPass;
    private Texture2D? _lastFrame;

    public HeadlessBackend(int width = 1334, int height = 750)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _screen = new Color32[width * height];
    }

    public string Name => "headless";
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool CaptureFrames { get; set; }
    public Texture2D? LastFrame => _lastFrame;

    /// <summary>Draw into the software framebuffer every frame (off by default: recording only).</summary>
    public bool Rasterize { get; set; }

    /// <summary>Copy drawn vertices into the record (on by default).</summary>
    public bool RecordVertices { get; set; } = true;

    public int FramesRendered { get; private set; }

    /// <summary>Texture uploads so far (first sight of a texture, or a changed version).</summary>
    public int UploadCount { get; private set; }

    public IReadOnlyList<CameraPass> Passes => _passes;
    public IReadOnlyList<RecordedDraw> Draws => _draws;

    /// <summary>The vertices a recorded draw drew, three per triangle.</summary>
    public ReadOnlySpan<RenderVertex> VerticesOf(in RecordedDraw d) => _vertices.AsSpan(d.VertexStart, d.VertexCount);

    /// <summary>The software framebuffer (bottom-up rows); meaningful while rasterizing.</summary>
    public ReadOnlySpan<Color32> ScreenPixels => _screen;

    public Color32 ScreenPixel(int x, int y) => _screen[y * ScreenWidth + x];

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        ScreenWidth = width;
        ScreenHeight = height;
        _screen = new Color32[width * height];
    }

    private bool Drawing => Rasterize || CaptureFrames;

    public void BeginFrame()
    {
        _passes.Clear();
        _draws.Clear();
        _vertexCount = 0;
    }

    public void BeginCamera(in CameraPass pass)
    {
        _pass = pass;
        _inPass = true;
        _passes.Add(pass);
        if (pass.Target is { } rt) rt.Owner = this;
        if (!Drawing || pass.ClearFlags != CameraClearFlags.SolidColor) return;
        var target = TargetFor(pass.Target);
        SoftwareRasterizer.Clear(target, pass.Viewport, pass.Background);
    }

    public void Draw(in DrawBatch batch, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (!_inPass) throw new InvalidOperationException("Draw outside BeginCamera/EndCamera");
        var indexSpan = indices.Slice(batch.IndexStart, batch.IndexCount);
        if (batch.Texture is Texture2D t2 && !t2.IsDestroyed)
        {
            if (!_uploaded.TryGetValue(t2, out int v) || v != t2.Version)
            {
                _uploaded[t2] = t2.Version;
                UploadCount++;
            }
        }
        int start = _vertexCount;
        if (RecordVertices)
        {
            EnsureVertexCapacity(_vertexCount + indexSpan.Length);
            foreach (int i in indexSpan)
                _vertices[_vertexCount++] = (uint)i < (uint)vertices.Length ? vertices[i] : default;
        }
        _draws.Add(new RecordedDraw(_passes.Count - 1, batch.Texture, batch.Shader, batch.Uniforms,
            indexSpan.Length / 3, start, _vertexCount - start));
        if (!Drawing) return;
        if (!TrySampler(batch.Texture, out var sampler)) return;
        var target = TargetFor(_pass.Target);
        var vp = _pass.ViewProjection;
        SoftwareRasterizer.DrawTriangles(target, _pass.Viewport, vp, sampler, batch.Shader.Kind, batch.Uniforms, vertices, indexSpan);
    }

    public void EndCamera() => _inPass = false;

    public void EndFrame()
    {
        FramesRendered++;
        if (!CaptureFrames) return;
        var frame = _lastFrame is { } f && f.Width == ScreenWidth && f.Height == ScreenHeight ? f : new Texture2D(ScreenWidth, ScreenHeight) { Name = "screen" };
        frame.SetPixels32(_screen);
        frame.Apply();
        _lastFrame = frame;
    }

    public Color32[]? ReadPixels(RenderTexture target) =>
        _targets.TryGetValue(target, out var px) && px.Length == target.Width * target.Height ? (Color32[])px.Clone() : null;

    private SoftwareRasterizer.Target TargetFor(RenderTexture? rt)
    {
        if (rt is null) return new SoftwareRasterizer.Target { Pixels = _screen, Width = ScreenWidth, Height = ScreenHeight };
        if (!_targets.TryGetValue(rt, out var px) || px.Length != rt.Width * rt.Height)
        {
            px = new Color32[rt.Width * rt.Height];
            _targets[rt] = px;
        }
        return new SoftwareRasterizer.Target { Pixels = px, Width = rt.Width, Height = rt.Height };
    }

    private bool TrySampler(Texture tex, out SoftwareRasterizer.Sampler s)
    {
        s = default;
        Color32[]? px = null;
        if (tex is Texture2D t2) px = t2.IsDestroyed ? null : t2.PixelArray;
        else if (tex is RenderTexture rt && _targets.TryGetValue(rt, out var rpx) && rpx.Length == rt.Width * rt.Height) px = rpx;
        if (px is null) return false;
        s = new SoftwareRasterizer.Sampler
        {
            Pixels = px,
            Width = tex.Width,
            Height = tex.Height,
            Bilinear = tex.FilterMode == FilterMode.Bilinear,
            Repeat = tex.WrapMode == TextureWrapMode.Repeat,
        };
        return true;
    }

    private void EnsureVertexCapacity(int n)
    {
        if (n <= _vertices.Length) return;
        Array.Resize(ref _vertices, Math.Max(n, _vertices.Length * 2));
    }

    public void Dispose()
    {
        _targets.Clear();
        _uploaded.Clear();
    }
}
