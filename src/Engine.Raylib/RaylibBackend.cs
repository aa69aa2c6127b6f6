using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;

namespace VyxShell.Engine.Raylib;

/// <summary>
/// Draws batches in the Raylib window through rlgl's immediate-mode triangles, with our own GLSL 330
/// programs for the built-in shaders (unknown shaders draw as the default). Supports render textures
/// (an FBO per <see cref="RenderTexture"/>, sampled like textures), per-camera viewports and clears,
/// texture upload by version, point/bilinear filtering, clamp/repeat wrapping, frame capture and
/// render-texture read-back. Straight-alpha blending only; no depth testing, no mipmaps.
/// Needs an open window (see <see cref="RaylibPlatform"/>).
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlRepeat = 0x2901;
    private const int GlClampToEdge = 0x812F;

    private sealed class GpuTexture
    {
        public uint Id;
        public int Width;
        public int Height;
        public int Version = -1;
        public FilterMode Filter = (FilterMode)(-1);
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
    }

    private sealed class GpuTarget
    {
        public RlRenderTexture Target;
        public int Width;
        public int Height;
        public FilterMode Filter = (FilterMode)(-1);
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
    }

    private readonly struct Program
    {
        public readonly RlShader Shader;
        public readonly int ColorLoc;
        public readonly int ParamLoc;

        public Program(RlShader s, int colorLoc, int paramLoc)
        {
            Shader = s;
            ColorLoc = colorLoc;
            ParamLoc = paramLoc;
        }
    }

    private readonly Dictionary<Texture2D, GpuTexture> _textures = new();
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new();
    private readonly List<Texture2D> _sweep = new();
    private readonly List<RenderTexture> _sweepTargets = new();
    private readonly Program[] _programs = new Program[5];
    private bool _inTextureMode;
    private bool _inFrame;
    private int _frames;
    private int _boundProgram = -1;
    private ShaderUniforms _boundUniforms;
    private Texture2D? _lastFrame;

    public RaylibBackend()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            var kind = (BuiltinShader)i;
            var s = Raylib_cs.Raylib.LoadShaderFromMemory(RaylibShaders.Vertex, RaylibShaders.Fragment(kind));
            if (!Raylib_cs.Raylib.IsShaderValid(s))
                throw new InvalidOperationException($"the {kind} shader did not compile");
            _programs[i] = new Program(s, Raylib_cs.Raylib.GetShaderLocation(s, "u_color"), Raylib_cs.Raylib.GetShaderLocation(s, "u_param"));
        }
    }

    public string Name => "raylib";
    public int ScreenWidth => Raylib_cs.Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib_cs.Raylib.GetRenderHeight();
    public bool CaptureFrames { get; set; }
    public Texture2D? LastFrame => _lastFrame;

    /// <summary>Batches drawn so far (for diagnostics).</summary>
    public long BatchCount { get; private set; }

    public void BeginFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        _inFrame = true;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (++_frames % 120 == 0) SweepReleased();
    }

    public void BeginCamera(in CameraPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        if (pass.Target is { } rt)
        {
            var gt = EnsureTarget(rt);
            if (_inTextureMode) Raylib_cs.Raylib.EndTextureMode();
            Raylib_cs.Raylib.BeginTextureMode(gt.Target);
            _inTextureMode = true;
            rt.Owner = this;
        }
        else if (_inTextureMode)
        {
            Raylib_cs.Raylib.EndTextureMode();
            _inTextureMode = false;
        }
        Rlgl.DisableBackfaceCulling();
        var vp = pass.Viewport;
        Rlgl.Viewport(vp.X, vp.Y, vp.Width, vp.Height);
        if (pass.ClearFlags == CameraClearFlags.SolidColor)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vp.X, vp.Y, vp.Width, vp.Height);
            Color32 c = pass.Background;
            Raylib_cs.Raylib.ClearBackground(new RlColor(c.R, c.G, c.B, c.A));
            Rlgl.DisableScissorTest();
        }
        var m = pass.ViewProjection;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // System.Numerics' row-vector layout in memory is OpenGL's column-major layout of the
        // equivalent column-vector matrix, which is what rlgl expects.
        Rlgl.MultMatrixf((float*)&m);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _boundProgram = -1;
    }

    public void Draw(in DrawBatch batch, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        uint texId = TextureId(batch.Texture);
        if (texId == 0) return;
        int program = (int)batch.Shader.Kind;
        if (program != _boundProgram || batch.Uniforms != _boundUniforms)
        {
            Rlgl.DrawRenderBatchActive();
            var p = _programs[program];
            if (program != _boundProgram)
            {
                if (_boundProgram >= 0) Raylib_cs.Raylib.EndShaderMode();
                Rlgl.SetBlendMode(program == (int)BuiltinShader.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Raylib_cs.Raylib.BeginShaderMode(p.Shader);
            }
            var color = batch.Uniforms.Count > 0 ? batch.Uniforms.U0 : Vector4.One;
            var param = batch.Uniforms.Count > 1 ? batch.Uniforms.U1 : Vector4.Zero;
            if (p.ColorLoc >= 0) Raylib_cs.Raylib.SetShaderValue(p.Shader, p.ColorLoc, &color, ShaderUniformDataType.Vec4);
            if (p.ParamLoc >= 0) Raylib_cs.Raylib.SetShaderValue(p.Shader, p.ParamLoc, &param, ShaderUniformDataType.Vec4);
            _boundProgram = program;
            _boundUniforms = batch.Uniforms;
        }
        var idx = indices.Slice(batch.IndexStart, batch.IndexCount);
        // rlBegin resets the texture of a draw call whose mode changes, so bind around it.
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Emit(vertices[a]);
            Emit(vertices[b]);
            Emit(vertices[c]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        BatchCount++;
    }

    private static void Emit(in RenderVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        if (_boundProgram >= 0)
        {
            Raylib_cs.Raylib.EndShaderMode();
            _boundProgram = -1;
        }
        if (_inTextureMode)
        {
            Raylib_cs.Raylib.EndTextureMode();
            _inTextureMode = false;
        }
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (CaptureFrames) Capture();
        Raylib_cs.Raylib.EndDrawing();
        _inFrame = false;
    }

    private void Capture()
    {
        int w = ScreenWidth, h = ScreenHeight;
        if (w <= 0 || h <= 0) return;
        byte* px = Rlgl.ReadScreenPixels(w, h); // top-down rows
        if (px == null) return;
        try
        {
            var frame = _lastFrame is { } f && f.Width == w && f.Height == h ? f : new Texture2D(w, h) { Name = "screen" };
            var dst = frame.Pixels;
            var src = new ReadOnlySpan<Color32>(px, w * h);
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
            for (int i = 0; i < dst.Length; i++) dst[i].A = 255; // the window has no alpha
            frame.Apply();
            _lastFrame = frame;
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(px);
        }
    }

    public Color32[]? ReadPixels(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var gt) || target.IsDestroyed) return null;
        if (_inFrame) Rlgl.DrawRenderBatchActive();
        void* px = Rlgl.ReadTexturePixels(gt.Target.Texture.Id, gt.Width, gt.Height, PixelFormat.UncompressedR8G8B8A8);
        if (px == null) return null;
        try
        {
            // FBO rows come bottom-up, as our pixels are stored.
            return new ReadOnlySpan<Color32>(px, gt.Width * gt.Height).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(px);
        }
    }

    private uint TextureId(Texture tex)
    {
        if (tex.IsDestroyed) return 0;
        if (tex is Texture2D t2) return Upload(t2).Id;
        if (tex is RenderTexture rt)
        {
            var gt = EnsureTarget(rt);
            ApplySampling(gt.Target.Texture.Id, rt, ref gt.Filter, ref gt.Wrap);
            return gt.Target.Texture.Id;
        }
        return 0;
    }

    private GpuTexture Upload(Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture();
            _textures[t] = g;
        }
        if (g.Version == t.Version && g.Id != 0)
        {
            ApplySampling(g.Id, t, ref g.Filter, ref g.Wrap);
            return g;
        }
        Rlgl.DrawRenderBatchActive();
        fixed (Color32* p = t.Pixels)
        {
            if (g.Id != 0 && g.Width == t.Width && g.Height == t.Height)
            {
                Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Width = t.Width;
                g.Height = t.Height;
                g.Filter = (FilterMode)(-1);
                g.Wrap = (TextureWrapMode)(-1);
            }
        }
        g.Version = t.Version;
        ApplySampling(g.Id, t, ref g.Filter, ref g.Wrap);
        return g;
    }

    private static void ApplySampling(uint id, Texture t, ref FilterMode filter, ref TextureWrapMode wrap)
    {
        if (id == 0) return;
        if (filter != t.FilterMode)
        {
            Rlgl.DrawRenderBatchActive();
            int f = t.FilterMode == FilterMode.Point ? GlNearest : GlLinear;
            Rlgl.TextureParameters(id, GlTextureMagFilter, f);
            Rlgl.TextureParameters(id, GlTextureMinFilter, f);
            filter = t.FilterMode;
        }
        if (wrap != t.WrapMode)
        {
            Rlgl.DrawRenderBatchActive();
            int w = t.WrapMode == TextureWrapMode.Repeat ? GlRepeat : GlClampToEdge;
            Rlgl.TextureParameters(id, GlTextureWrapS, w);
            Rlgl.TextureParameters(id, GlTextureWrapT, w);
            wrap = t.WrapMode;
        }
    }

    private GpuTarget EnsureTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var gt) && gt.Width == rt.Width && gt.Height == rt.Height) return gt;
        if (gt is not null) Raylib_cs.Raylib.UnloadRenderTexture(gt.Target);
        gt = new GpuTarget { Target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height), Width = rt.Width, Height = rt.Height };
        _targets[rt] = gt;
        return gt;
    }

    private void SweepReleased()
    {
        _sweep.Clear();
        foreach (var (t, g) in _textures)
            if (t.IsDestroyed)
            {
                if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                _sweep.Add(t);
            }
        foreach (var t in _sweep) _textures.Remove(t);
        _sweepTargets.Clear();
        foreach (var (rt, gt) in _targets)
            if (rt.IsDestroyed)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(gt.Target);
                _sweepTargets.Add(rt);
            }
        foreach (var rt in _sweepTargets) _targets.Remove(rt);
    }

    public void Dispose()
    {
        foreach (var g in _textures.Values)
            if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        _textures.Clear();
        foreach (var gt in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(gt.Target);
        _targets.Clear();
        foreach (var p in _programs)
            if (p.Shader.Id != 0) Raylib_cs.Raylib.UnloadShader(p.Shader);
    }
}
