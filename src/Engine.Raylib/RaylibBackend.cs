/*
 * Turns draw batches into OpenGL calls through rlgl, between BeginFrame and EndFrame, with
 * BeginCamera and EndCamera around the batches of a camera. Batches take one of two paths:
 * immediate triangles that rlgl queues, or kept geometry that Sync copies into GPU buffers and
 * that is drawn at once. Both paths use the same programs, so the fields recording the bound
 * program and last uniforms must be reset whenever the other path or a new camera intervenes.
 * Queued triangles are drawn with the state in force when the queue is flushed, so state changes
 * come after a flush. GPU copies are created on first use and freed by a periodic sweep or by
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;

namespace VyxShell.Engine.Raylib;

/// <summary>
/// Draws batches in the Raylib window with our own GLSL 330 programs for the built-in shaders (unknown
/// shaders draw as the default). Geometry the renderer pass keeps between frames lives in a vertex and an
/// index buffer per camera on the GPU, which take only the ranges written since the last frame and are
/// drawn from with <c>glDrawElements</c> (32-bit indices, which rlgl's own element draw lacks); other
/// geometry, and all of it without <c>keepGeometryOnGpu</c> (VYX_GL_IMMEDIATE=1 for the window's own
/// backend), goes through rlgl's immediate-mode triangles. Supports render textures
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

    /// <summary>
    /// The GPU copy of a texture and the state last sent for it. The -1 values match no real filter
    /// or wrap mode, so the first use sends both.
    /// </summary>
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

    /// <summary>
    /// A shader with its uniform locations. A negative location means the program has no such
    /// uniform, so the draw methods test it before setting a value.
    /// </summary>
    private readonly struct Program
    {
        public readonly RlShader Shader;
        public readonly int ColorLoc;
        public readonly int ParamLoc;
        public readonly int MvpLoc;
        public readonly int SamplerLoc;

        public Program(RlShader s, int colorLoc, int paramLoc, int mvpLoc, int samplerLoc)
        {
            Shader = s;
            ColorLoc = colorLoc;
            ParamLoc = paramLoc;
            MvpLoc = mvpLoc;
            SamplerLoc = samplerLoc;
        }
    }

    /// <summary>The GPU copy of one camera's kept geometry.</summary>
    private sealed class GpuGeometry
    {
        public uint Vao, Vbo, Ebo;
        /// <summary>
        /// Capacities count vertices and indices, not bytes.
        /// </summary>
        public int VertexCapacity, IndexCapacity;
        public int Generation = -1;
        /// <summary>
        /// The frame in which this copy was last asked for; the sweep measures its age from here.
        /// </summary>
        public int Frame;
    }

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int GlUnsignedInt = 0x1405;
    private const int GlTriangles = 0x0004;

    /// <summary>
    /// With an element buffer bound, offset is a byte position inside that buffer and not a pointer
    /// to memory.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDrawElements")]
    private static extern void GlDrawElements(int mode, int count, int type, nint offset);

    /// <summary>
    /// Keyed by reference, so two geometries with equal contents still get separate buffers. An
    /// entry keeps its geometry reachable until the sweep drops it.
    /// </summary>
    private readonly Dictionary<KeptGeometry, GpuGeometry> _geometries = new(ReferenceEqualityComparer.Instance);
    private readonly List<KeptGeometry> _sweepGeometries = new();
    private readonly bool _buffers;
    private readonly uint _positionAttrib, _uvAttrib, _colorAttrib;
    private ShaderUniforms _bufferUniforms;
    /// <summary>
    /// The program whose uniforms the kept path sent last, or -1 when they must be sent again
    /// whatever their values.
    /// </summary>
    private int _bufferProgram = -1;

    /// <summary>Vertices and indices sent to the GPU so far (for tests and figures).</summary>
    public long UploadedVertices { get; private set; }
    public long UploadedIndices { get; private set; }

    private readonly Dictionary<Texture2D, GpuTexture> _textures = new();
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new();
    private readonly List<Texture2D> _sweep = new();
    private readonly List<RenderTexture> _sweepTargets = new();
    /// <summary>
    /// Indexed by the numeric value of BuiltinShader, so a batch's shader kind must lie in 0 to 4.
    /// </summary>
    private readonly Program[] _programs = new Program[5];
    private bool _inTextureMode;
    private bool _inFrame;
    private int _frames;
    /// <summary>
    /// The program the immediate path has open in raylib's shader mode, or -1 for none. Whoever
    /// sets it back to -1 while it is open must also end that mode.
    /// </summary>
    private int _boundProgram = -1;
    private ShaderUniforms _boundUniforms;
    private Texture2D? _lastFrame;

    /// <summary>A backend for the open window; kept geometry goes to GPU buffers unless VYX_GL_IMMEDIATE=1.</summary>
    public RaylibBackend() : this(Environment.GetEnvironmentVariable("VYX_GL_IMMEDIATE") != "1")
    {
    }

    /// <summary>
    /// Compiles the programs and throws if one of them is not valid. It then decides, once for the
    /// life of the backend, whether the buffer path can be used.
    /// </summary>
    public RaylibBackend(bool keepGeometryOnGpu)
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            var kind = (BuiltinShader)i;
            var s = Raylib_cs.Raylib.LoadShaderFromMemory(RaylibShaders.Vertex, RaylibShaders.Fragment(kind));
            if (!Raylib_cs.Raylib.IsShaderValid(s))
                throw new InvalidOperationException($"the {kind} shader did not compile");
            _programs[i] = new Program(s, Raylib_cs.Raylib.GetShaderLocation(s, "u_color"), Raylib_cs.Raylib.GetShaderLocation(s, "u_param"),
                Raylib_cs.Raylib.GetShaderLocation(s, "mvp"), Raylib_cs.Raylib.GetShaderLocation(s, "texture0"));
        }
        // rlgl binds the attribute names to the same places in every program; kept geometry needs them known
        var first = _programs[0].Shader;
        int pos = Raylib_cs.Raylib.GetShaderLocationAttrib(first, "vertexPosition");
        int uv = Raylib_cs.Raylib.GetShaderLocationAttrib(first, "vertexTexCoord");
        int color = Raylib_cs.Raylib.GetShaderLocationAttrib(first, "vertexColor");
        _buffers = keepGeometryOnGpu && pos >= 0 && uv >= 0 && color >= 0;
        foreach (var p in _programs)
        {
            // A geometry has a single vertex array, which serves whichever program draws it, so
            // the attribute places must agree across the programs. If one differs or lacks the
            // matrix uniform, kept geometry falls back to immediate triangles and no error is
            // raised.
            _buffers &= p.MvpLoc >= 0
                && Raylib_cs.Raylib.GetShaderLocationAttrib(p.Shader, "vertexPosition") == pos
                && Raylib_cs.Raylib.GetShaderLocationAttrib(p.Shader, "vertexTexCoord") == uv
                && Raylib_cs.Raylib.GetShaderLocationAttrib(p.Shader, "vertexColor") == color;
        }
        (_positionAttrib, _uvAttrib, _colorAttrib) = ((uint)Math.Max(pos, 0), (uint)Math.Max(uv, 0), (uint)Math.Max(color, 0));
    }

    /// <summary>Whether kept geometry is drawn from GPU buffers (else through immediate-mode triangles).</summary>
    public bool KeepsGeometryOnGpu => _buffers;

    public string Name => "raylib";
    public int ScreenWidth => Raylib_cs.Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib_cs.Raylib.GetRenderHeight();
    public bool CaptureFrames { get; set; }
    /// <summary>
    /// Null until a frame has been captured. The same texture is rewritten by later captures while
    /// the screen size stays the same, so a holder sees its pixels change.
    /// </summary>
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
        // Runs the sweep on frames 120, 240 and so on, which spreads the cost of walking the
        // caches.
        if (++_frames % 120 == 0) SweepReleased();
    }

    public void BeginCamera(in CameraPass pass)
    {
        // Triangles still queued belong to the target and matrices in force so far, so they go out
        // before either changes.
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
        // Set after the target switch, because raylib's texture mode calls set a viewport of their
        // own.
        Rlgl.Viewport(vp.X, vp.Y, vp.Width, vp.Height);
        if (pass.ClearFlags == CameraClearFlags.SolidColor)
        {
            // A clear ignores the viewport and would wipe the whole target. The scissor limits it
            // to this camera's rectangle.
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
        // Forgets what both paths had bound, so the first batch of either path in this camera
        // binds its program and sends its uniforms again.
        _boundProgram = -1;
        _bufferProgram = -1;
    }

    /// <summary>
    /// Queues the batch's triangles in rlgl; they reach the GPU at the next flush. Consecutive
    /// batches with the same program and uniforms need no flush here.
    /// </summary>
    public void Draw(in DrawBatch batch, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        uint texId = TextureId(batch.Texture);
        // An id of 0 means the texture is destroyed or of a type that cannot be drawn. The batch
        // is skipped and not counted.
        if (texId == 0) return;
        int program = (int)batch.Shader.Kind;
        if (program != _boundProgram || batch.Uniforms != _boundUniforms)
        {
            // Uniforms apply to the whole queue when it is drawn, so earlier triangles must leave
            // before the values change.
            Rlgl.DrawRenderBatchActive();
            var p = _programs[program];
            if (program != _boundProgram)
            {
                if (_boundProgram >= 0) Raylib_cs.Raylib.EndShaderMode();
                Rlgl.SetBlendMode(program == (int)BuiltinShader.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Raylib_cs.Raylib.BeginShaderMode(p.Shader);
            }
            // A batch without uniforms gets a colour of all ones and a parameter of all zeros, so
            // values left by an earlier batch do not carry over.
            var color = batch.Uniforms.Count > 0 ? batch.Uniforms.U0 : Vector4.One;
            var param = batch.Uniforms.Count > 1 ? batch.Uniforms.U1 : Vector4.Zero;
            if (p.ColorLoc >= 0) Raylib_cs.Raylib.SetShaderValue(p.Shader, p.ColorLoc, &color, ShaderUniformDataType.Vec4);
            if (p.ParamLoc >= 0) Raylib_cs.Raylib.SetShaderValue(p.Shader, p.ParamLoc, &param, ShaderUniformDataType.Vec4);
            _boundProgram = program;
            _boundUniforms = batch.Uniforms;
            _bufferProgram = -1; // the uniforms of a program are shared by both paths
        }
        var idx = indices.Slice(batch.IndexStart, batch.IndexCount);
        // rlBegin resets the texture of a draw call whose mode changes, so bind around it.
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        // Leftover indices that do not make a triangle are ignored: 7 indices draw two triangles.
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // The cast to uint makes a negative index very large, so one comparison catches both
            // ends of the range. A bad index drops only its own triangle.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Emit(vertices[a]);
            Emit(vertices[b]);
            Emit(vertices[c]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        BatchCount++;
    }

    /// <summary>
    /// Draws straight from the GPU buffers, or hands the geometry's spans to the immediate overload
    /// when buffers are not in use. The batch's index range refers to the geometry's whole index
    /// list.
    /// </summary>
    public void Draw(in DrawBatch batch, KeptGeometry geometry)
    {
        if (!_buffers)
        {
            Draw(batch, geometry.Vertices, geometry.Indices);
            return;
        }
        uint texId = TextureId(batch.Texture);
        if (texId == 0 || batch.IndexCount <= 0) return;
        // This draw happens at once, so triangles queued earlier must go first. With blending and
        // no depth test, the order of drawing decides what ends up on top.
        Rlgl.DrawRenderBatchActive();
        if (_boundProgram >= 0)
        {
            // leave the immediate-mode program of this camera; it is bound again when needed
            Raylib_cs.Raylib.EndShaderMode();
            _boundProgram = -1;
        }
        var g = Sync(geometry);
        int program = (int)batch.Shader.Kind;
        var p = _programs[program];
        Rlgl.SetBlendMode(program == (int)BuiltinShader.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.EnableShader(p.Shader.Id);
        // Uniform values stay in a program after it is disabled, so they are sent only when the
        // program or the values change.
        if (program != _bufferProgram || batch.Uniforms != _bufferUniforms)
        {
            var color = batch.Uniforms.Count > 0 ? batch.Uniforms.U0 : Vector4.One;
            var param = batch.Uniforms.Count > 1 ? batch.Uniforms.U1 : Vector4.Zero;
            if (p.ColorLoc >= 0) Rlgl.SetUniform(p.ColorLoc, &color, (int)ShaderUniformDataType.Vec4, 1);
            if (p.ParamLoc >= 0) Rlgl.SetUniform(p.ParamLoc, &param, (int)ShaderUniformDataType.Vec4, 1);
            _bufferProgram = program;
            _bufferUniforms = batch.Uniforms;
        }
        // the modelview is the identity: the projection rlgl holds is the camera's view-projection
        Rlgl.SetUniformMatrix(p.MvpLoc, Rlgl.GetMatrixProjection());
        int unit = 0;
        if (p.SamplerLoc >= 0) Rlgl.SetUniform(p.SamplerLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texId);
        Rlgl.EnableVertexArray(g.Vao);
        // The start is converted from indices to bytes: IndexStart 6 with 4-byte indices begins at
        // byte 24.
        GlDrawElements(GlTriangles, batch.IndexCount, GlUnsignedInt, (nint)batch.IndexStart * sizeof(int));
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        // The kept path may have changed the uniforms of a program the immediate path also uses,
        // so that path's record of them no longer holds.
        _boundUniforms = default;
        BatchCount++;
    }

    /// <summary>Brings the GPU copy of kept geometry up to date: whole after a rewrite or growth, else the changed ranges.</summary>
    private GpuGeometry Sync(KeptGeometry geometry)
    {
        if (!_geometries.TryGetValue(geometry, out var g))
        {
            g = new GpuGeometry();
            _geometries[geometry] = g;
        }
        // Stamped even when nothing needs uploading, since this is what keeps geometry in use from
        // being swept.
        g.Frame = _frames;
        var vertices = geometry.Vertices;
        var indices = geometry.Indices;
        // The contents were rewritten but still fit, so the buffers are reused. Buffers with room
        // for 1000 vertices also serve a geometry whose capacity is now 800.
        if (g.Vao != 0 && g.Generation != geometry.Generation && g.VertexCapacity >= geometry.VertexCapacity && g.IndexCapacity >= geometry.IndexCapacity)
        {
            // written anew in the room the buffers have: sent whole into them
            Rlgl.EnableVertexArray(g.Vao);
            fixed (RenderVertex* v = vertices) Rlgl.UpdateVertexBuffer(g.Vbo, v, vertices.Length * sizeof(RenderVertex), 0);
            fixed (int* i = indices) Rlgl.UpdateVertexBufferElements(g.Ebo, i, indices.Length * sizeof(int), 0);
            Rlgl.DisableVertexArray();
            g.Generation = geometry.Generation;
            UploadedVertices += vertices.Length;
            UploadedIndices += indices.Length;
            geometry.ClearChanges();
            return g;
        }
        // Reached on first use, when the vertex array is still 0, or when the geometry has
        // outgrown a buffer. Both buffers are then replaced, even if only one was too small.
        if (g.Generation != geometry.Generation || g.VertexCapacity < geometry.VertexCapacity || g.IndexCapacity < geometry.IndexCapacity)
        {
            Release(g);
            g.VertexCapacity = geometry.VertexCapacity;
            g.IndexCapacity = geometry.IndexCapacity;
            g.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(g.Vao);
            // Sized by capacity and not by the current count, so vertices added within that
            // capacity can later be sent as ranges without a new buffer.
            g.Vbo = Rlgl.LoadVertexBuffer(null, g.VertexCapacity * sizeof(RenderVertex), true);
            fixed (RenderVertex* v = vertices) Rlgl.UpdateVertexBuffer(g.Vbo, v, vertices.Length * sizeof(RenderVertex), 0);
            // These calls are recorded in the bound vertex array and read from the bound vertex
            // buffer, so both must be bound first. The offsets must match RenderVertex: 12 bytes
            // of position, 8 of texture coordinates from byte 12, and 4 of colour from byte 20,
            // scaled from 0..255 to 0..1.
            Rlgl.SetVertexAttribute(_positionAttrib, 3, GlFloat, false, sizeof(RenderVertex), 0);
            Rlgl.EnableVertexAttribute(_positionAttrib);
            Rlgl.SetVertexAttribute(_uvAttrib, 2, GlFloat, false, sizeof(RenderVertex), 12);
            Rlgl.EnableVertexAttribute(_uvAttrib);
            Rlgl.SetVertexAttribute(_colorAttrib, 4, GlUnsignedByte, true, sizeof(RenderVertex), 20);
            Rlgl.EnableVertexAttribute(_colorAttrib);
            // Loaded while the vertex array is bound, so that the array remembers this element
            // buffer and the draw need only bind the array.
            g.Ebo = Rlgl.LoadVertexBufferElement(null, g.IndexCapacity * sizeof(int), true);
            fixed (int* i = indices) Rlgl.UpdateVertexBufferElements(g.Ebo, i, indices.Length * sizeof(int), 0);
            Rlgl.DisableVertexArray();
            g.Generation = geometry.Generation;
            UploadedVertices += vertices.Length;
            UploadedIndices += indices.Length;
            geometry.ClearChanges();
            return g;
        }
        // The same generation and enough room: only the ranges written since the last upload are
        // sent.
        var vr = geometry.ChangedVertices;
        var ir = geometry.ChangedIndices;
        if (vr.Count == 0 && ir.Count == 0) return g;
        Rlgl.EnableVertexArray(g.Vao); // the element buffer is bound to the vertex array
        fixed (RenderVertex* v = vertices)
        {
            for (int r = 0; r < vr.Count; r++)
            {
                var (start, count) = vr[r];
                // A recorded range may reach past the current end, so it is cut to the live part.
                // With 100 vertices, a range of 20 from 90 sends 10, and one starting at 100 sends
                // nothing.
                int n = Math.Min(count, vertices.Length - start);
                if (n <= 0) continue;
                Rlgl.UpdateVertexBuffer(g.Vbo, v + start, n * sizeof(RenderVertex), start * sizeof(RenderVertex));
                UploadedVertices += n;
            }
        }
        fixed (int* i = indices)
        {
            for (int r = 0; r < ir.Count; r++)
            {
                var (start, count) = ir[r];
                int n = Math.Min(count, indices.Length - start);
                if (n <= 0) continue;
                Rlgl.UpdateVertexBufferElements(g.Ebo, i + start, n * sizeof(int), start * sizeof(int));
                UploadedIndices += n;
            }
        }
        Rlgl.DisableVertexArray();
        // Cleared only after both kinds of range are sent; clearing earlier would leave old data
        // on the GPU.
        geometry.ClearChanges();
        return g;
    }

    /// <summary>
    /// Zeroes the ids, so a second call does nothing. Capacities and generation stay as they were,
    /// and a caller that goes on using the object must set them again.
    /// </summary>
    private static void Release(GpuGeometry g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
        g.Vao = g.Vbo = g.Ebo = 0;
    }

    /// <summary>
    /// The position comes last because rlgl completes a vertex at that call, using the colour and
    /// texture coordinates current at the time.
    /// </summary>
    private static void Emit(in RenderVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    /// <summary>
    /// Flushes while the camera's program and target are still bound, and only then leaves them.
    /// The other way round, the last triangles would be drawn with the wrong shader or into the
    /// window.
    /// </summary>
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

    /// <summary>
    /// The capture sits between the flush and EndDrawing: the pixels must be complete, and
    /// EndDrawing swaps the buffers.
    /// </summary>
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
        // A window with no area has nothing to read, so the previous capture stays in place.
        if (w <= 0 || h <= 0) return;
        byte* px = Rlgl.ReadScreenPixels(w, h); // top-down rows
        if (px == null) return;
        try
        {
            var frame = _lastFrame is { } f && f.Width == w && f.Height == h ? f : new Texture2D(w, h) { Name = "screen" };
            var dst = frame.Pixels;
            var src = new ReadOnlySpan<Color32>(px, w * h);
            // Reverses the rows, because textures here store the bottom row first: with h = 3,
            // destination row 0 takes source row 2.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
            for (int i = 0; i < dst.Length; i++) dst[i].A = 255; // the window has no alpha
            frame.Apply();
            _lastFrame = frame;
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not manage, so they
            // are freed even if the copy throws.
            Raylib_cs.Raylib.MemFree(px);
        }
    }

    /// <summary>
    /// Returns a new array with the bottom row first, or null when the target is destroyed, was
    /// never used with this backend, or cannot be read. The size is that of the GPU copy.
    /// </summary>
    public Color32[]? ReadPixels(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var gt) || target.IsDestroyed) return null;
        // Inside a frame, triangles meant for this target may still be queued, and the read would
        // miss them.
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

    /// <summary>
    /// Gives the GL id for a texture, uploading pixels or creating the render target on the way if
    /// needed. Returns 0 when nothing can be drawn.
    /// </summary>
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
        // An unchanged version means the pixels on the GPU are current, so only filter and wrap
        // changes are looked at.
        if (g.Version == t.Version && g.Id != 0)
        {
            ApplySampling(g.Id, t, ref g.Filter, ref g.Wrap);
            return g;
        }
        // Queued triangles may still refer to this texture and must be drawn before its pixels or
        // its id change.
        Rlgl.DrawRenderBatchActive();
        fixed (Color32* p = t.Pixels)
        {
            // Equal size keeps the id and overwrites the pixels. Otherwise a new texture is made,
            // and the filter and wrap records are reset because the new one has none of the old
            // settings.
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

    /// <summary>
    /// Sends only the settings that differ from the record passed by reference, then updates that
    /// record. Modes other than Point filter linearly, and modes other than Repeat clamp to the
    /// edge.
    /// </summary>
    private static void ApplySampling(uint id, Texture t, ref FilterMode filter, ref TextureWrapMode wrap)
    {
        if (id == 0) return;
        if (filter != t.FilterMode)
        {
            // Sampling settings belong to the texture and not to a draw, so triangles already
            // queued with it must go out under the old ones.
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

    /// <summary>
    /// Returns the GPU target for a render texture, creating it on first use. A change of size
    /// replaces it, and what was drawn in the old one is lost.
    /// </summary>
    private GpuTarget EnsureTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var gt) && gt.Width == rt.Width && gt.Height == rt.Height) return gt;
        if (gt is not null) Raylib_cs.Raylib.UnloadRenderTexture(gt.Target);
        gt = new GpuTarget { Target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height), Width = rt.Width, Height = rt.Height };
        _targets[rt] = gt;
        return gt;
    }

    /// <summary>
    /// Frees GPU copies whose owners are gone. Textures and targets go once destroyed, while kept
    /// geometry is judged by age: more than 600 frames unused, so it is freed 601 to 720 frames
    /// after its last use. Geometry drawn again later is simply uploaded whole.
    /// </summary>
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
        _sweepGeometries.Clear();
        foreach (var (k, g) in _geometries)
            if (_frames - g.Frame > 600)
            {
                Release(g);
                _sweepGeometries.Add(k);
            }
        foreach (var k in _sweepGeometries) _geometries.Remove(k);
    }

    /// <summary>
    /// Unloads the GPU objects held here, so it must run while the window's OpenGL context still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _textures.Values)
            if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        _textures.Clear();
        foreach (var gt in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(gt.Target);
        _targets.Clear();
        foreach (var g in _geometries.Values) Release(g);
        _geometries.Clear();
        foreach (var p in _programs)
            if (p.Shader.Id != 0) Raylib_cs.Raylib.UnloadShader(p.Shader);
    }
}
