using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Base of everything the UI draws (images, text labels, raw images, custom graphics). A graphic fills a
/// mesh in its object's local units through <see cref="OnPopulateMesh"/> (then the object's
/// <see cref="IMeshModifier"/>s run), and keeps it: the mesh is rebuilt only when the graphic is dirty
/// (<see cref="SetVerticesDirty"/>, called by every setter that changes the look) or its rect changed,
/// once per frame before drawing. The <see cref="CanvasRenderer"/> on the same object (added on creation)
/// draws the kept mesh every frame: moved to world space, its colour multiplied by the alpha of the
/// <see cref="CanvasGroup"/>s above and by the cross-fade tint, clipped by the <see cref="RectMask2D"/>s above
/// (maskable graphics only).
/// <para>Inside a canvas the graphic sorts by hierarchy order (its z does not reorder it). A subclass that
/// overrides a lifecycle hook (<c>OnCreate</c>, <c>OnEnable</c>, <c>OnDisable</c>) must call the base.</para>
/// </summary>
public abstract class Graphic : Behaviour
{
    [ThreadStatic] private static VertexHelper? _helper;
    [ThreadStatic] private static bool _helperBusy;

    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private Material? _material;
    private CanvasRenderer? _renderer;

    private UIVertex[] _vertices = [];
    private int _vertexCount;
    private int[] _indices = [];
    private int _indexCount;
    private bool _built;
    private bool _verticesDirty = true;
    private bool _layoutDirty = true;
    private bool _materialDirty = true;
    private RectF _builtRect;
    private int _seenRectVersion, _builtRectVersion;
    private Transform? _seenTransform, _builtTransform;
    private bool _dimensionsSeen;
    private Action? _onDirtyVertices;
    private Action? _onDirtyLayout;
    private Action? _onDirtyMaterial;

    // cross-fade state: the tint multiplies the mesh colours at draw time
    private Color _tint = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeElapsed, _fadeDuration;
    private bool _fading, _fadeUnscaled;

    // per draw pass: what lies above the graphic
    private int _contextStamp = -1;
    private Canvas? _rootCanvas;
    private float _groupAlpha;
    private bool _clipped, _hidden;
    private RectF _clip;

    internal int RegistryIndex = -1;
    internal UIRegistry? Registry;
    internal bool Queued, InFadeList;

    // the kept mesh as last written in world space, and what it was written from
    private int _meshVersion;
    private RenderVertex[] _emitted = [];
    private int[] _emittedIndices = [];
    private int _emittedVertexCount, _emittedIndexCount;
    private bool _emitValid;
    private EmitKey _emitKey, _stampKey;
    private long _stamp;

    /// <summary>Meshes built so far (for tests and figures).</summary>
    internal int RebuildCount;

    /// <summary>Base colour; the vertices carry it (tinting by groups and fades comes on top).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the graphic takes pointer hits.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The material drawn with; null (or setting null) means <see cref="DefaultMaterial"/>. Shared, never copied.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    [TemplateIgnore]
    public Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material set on the graphic, or null for the default one (what templates and clones carry).</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set => Material = value;
    }

    /// <summary>The "UI/Default" material.</summary>
    [TemplateIgnore]
    public virtual Material DefaultMaterial => Material.DefaultUI;

    /// <summary>The material the renderer uses this frame.</summary>
    [TemplateIgnore]
    public virtual Material MaterialForRendering => _material ?? DefaultMaterial;

    /// <summary>The texture the mesh samples; white by default.</summary>
    [TemplateIgnore]
    public virtual Texture? MainTexture => Texture2D.WhiteTexture;

    /// <summary>The shared material with the built-in "Vyx/Gray" shader (greys whatever it draws).</summary>
    public static Material DefaultGrayMaterial => LazyInitializer.EnsureInitialized(ref _gray, () => new Material(Shader.Gray) { Name = "UI/Gray" });

    private static Material? _gray;

    public RectTransform? RectTransform => IsAttached ? Transform as RectTransform : null;

    /// <summary>The nearest canvas above (or on) this object, or null.</summary>
    public Canvas? Canvas => IsAttached ? SceneObject.GetComponentInParent<Canvas>() : null;

    /// <summary>The renderer drawing this graphic (on the same object).</summary>
    [TemplateIgnore]
    public CanvasRenderer CanvasRenderer => _renderer ??= EnsureRenderer();

    /// <summary>Sorting order of the renderer (matters outside canvases, or among a canvas's siblings).</summary>
    public int SortingOrder
    {
        get => CanvasRenderer.SortingOrder;
        set => CanvasRenderer.SortingOrder = value;
    }

    public int SortingLayerId
    {
        get => CanvasRenderer.SortingLayerId;
        set => CanvasRenderer.SortingLayerId = value;
    }

    [TemplateIgnore]
    public string SortingLayerName
    {
        get => CanvasRenderer.SortingLayerName;
        set => CanvasRenderer.SortingLayerName = value;
    }

    /// <summary>A camera drew the graphic in the last rendered frame.</summary>
    public bool IsVisible => IsAttached && CanvasRenderer.IsVisible;

    public bool IsVerticesDirty => _verticesDirty;
    public bool IsLayoutDirty => _layoutDirty;
    public bool IsMaterialDirty => _materialDirty;

    /// <summary>Vertices of the kept mesh (after the modifiers), in local units.</summary>
    public ReadOnlySpan<UIVertex> MeshVertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>Triangle indices of the kept mesh.</summary>
    public ReadOnlySpan<int> MeshIndices => _indices.AsSpan(0, _indexCount);

    /// <summary>The colour multiplier of cross-fades (white when none ran).</summary>
    public Color TintColor => _tint;

    /// <summary>The rect this graphic fills, in local units.</summary>
    public RectF GetPixelAdjustedRect() =>
        IsAttached && Transform is RectTransform rt ? rt.Rect : new RectF(-50, -50, 100, 100);

    /// <summary>Marks layout, vertices and material dirty.</summary>
    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The mesh is rebuilt before the next draw.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        Registry?.Queue(this);
        Notify(_onDirtyVertices);
    }

    /// <summary>Cached layout sizes (preferred sizes of text) are computed again; the mesh too.</summary>
    public virtual void SetLayoutDirty()
    {
        _layoutDirty = true;
        _verticesDirty = true;
        Registry?.Queue(this);
        Notify(_onDirtyLayout);
    }

    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        Registry?.Queue(this);
        if (IsAttached) Transform.TouchUp();
        Notify(_onDirtyMaterial);
    }

    public void RegisterDirtyVerticesCallback(Action action) => _onDirtyVertices += action;
    public void UnregisterDirtyVerticesCallback(Action action) => _onDirtyVertices -= action;
    public void RegisterDirtyLayoutCallback(Action action) => _onDirtyLayout += action;
    public void UnregisterDirtyLayoutCallback(Action action) => _onDirtyLayout -= action;
    public void RegisterDirtyMaterialCallback(Action action) => _onDirtyMaterial += action;
    public void UnregisterDirtyMaterialCallback(Action action) => _onDirtyMaterial -= action;

    private static void Notify(Action? a)
    {
        if (a is null) return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Fills the mesh; the default is one quad over the rect in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddQuad(r.Min, r.Max, new Vector4(0, 0, 1, 1), _color);
    }

    /// <summary>A reason of the subclass to rebuild the mesh besides being dirty or having a new rect (checked before every draw).</summary>
    protected virtual bool MeshIsStale() => false;

    /// <summary>Called before the next draw after the rect's size or place in its parent changed (and once at first).</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    internal bool RebuildIfNeeded()
    {
        var transform = Transform;
        int version = transform is RectTransform rt ? rt.RectVersion : 0;
        if (!_dimensionsSeen || version != _seenRectVersion || !ReferenceEquals(transform, _seenTransform))
        {
            _dimensionsSeen = true;
            _seenRectVersion = version;
            _seenTransform = transform;
            try
            {
                OnRectTransformDimensionsChange();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        bool stale = _verticesDirty || !_built || !ReferenceEquals(transform, _builtTransform) || version != _builtRectVersion || MeshIsStale();
        if (!stale) return false;
        Rebuild();
        return true;
    }

    /// <summary>Builds the mesh now: <see cref="OnPopulateMesh"/>, then the mesh modifiers on the object.</summary>
    public void Rebuild()
    {
        if (!IsAttached || IsGone) return;
        bool nested = _helperBusy;
        var vh = nested ? new VertexHelper() : _helper ??= new VertexHelper();
        _helperBusy = true;
        try
        {
            vh.Clear();
            _builtRect = GetPixelAdjustedRect();
            _builtTransform = Transform;
            _builtRectVersion = Transform is RectTransform brt ? brt.RectVersion : 0;
            _verticesDirty = false;
            _layoutDirty = false;
            _materialDirty = false;
            try
            {
                OnPopulateMesh(vh);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                vh.Clear();
            }
            var comps = SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IMeshModifier mod || comps[i].IsGone) continue;
                if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
                try
                {
                    mod.ModifyMesh(vh);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            Keep(vh);
            _built = true;
            RebuildCount++;
        }
        finally
        {
            if (!nested) _helperBusy = false;
        }
    }

    private void Keep(VertexHelper vh)
    {
        int n = vh.CurrentVertCount, m = vh.CurrentIndexCount;
        if (_vertices.Length < n) _vertices = new UIVertex[Math.Max(n, _vertices.Length * 2)];
        if (_indices.Length < m) _indices = new int[Math.Max(m, _indices.Length * 2)];
        vh.Vertices.CopyTo(_vertices);
        var src = vh.Indices;
        int kept = 0;
        for (int i = 0; i + 2 < m; i += 3)
        {
            int a = src[i], b = src[i + 1], c = src[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue; // a modifier's stray index
            _indices[kept++] = a;
            _indices[kept++] = b;
            _indices[kept++] = c;
        }
        _vertexCount = n;
        _indexCount = kept;
        _meshVersion++;
        Transform.TouchContent(subtree: false);
    }

    /// <summary>
    /// Whether a screen point that lies in the rect counts as a hit: every raycast filter above (canvas
    /// groups that block raycasts, rect masks containing the point) must let it through.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool groupsDone = false;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var comps = o.ComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsGone) continue;
                if (c is CanvasGroup g)
                {
                    if (groupsDone || !g.IsActiveAndEnabled) continue;
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) groupsDone = true;
                }
                else if (c is ICanvasRaycastFilter f)
                {
                    if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                    if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
                else if (c is Canvas { OverrideSorting: true } cv && cv.IsActiveAndEnabled && o != SceneObject)
                {
                    stop = true;
                }
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>Fades the tint to <paramref name="target"/> (its alpha too when <paramref name="useAlpha"/>) over the duration; 0 at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = _tint.A;
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/> over the duration; 0 at once.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = _tint;
        target.A = alpha;
        StartFade(target, duration, ignoreTimeScale);
    }

    private void StartFade(Color target, float duration, bool unscaled)
    {
        if (IsAttached) Transform.TouchContent(subtree: false);
        if (!(duration > 0) || !IsAttached)
        {
            _fading = false;
            _tint = target;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _fadeUnscaled = unscaled;
        _fading = true;
        Registry?.AddFading(this);
    }

    internal bool IsFading => _fading;

    internal void AdvanceFade(Time time)
    {
        if (!_fading) return;
        _fadeElapsed += _fadeUnscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        float k = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _tint = Color.Lerp(_fadeFrom, _fadeTo, k);
        Transform.TouchContent(subtree: false);
        if (k >= 1) _fading = false;
    }

    protected override void OnCreate()
    {
        _renderer = EnsureRenderer();
    }

    protected override void OnEnable()
    {
        UIRegistry.For(World).AddGraphic(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        UIRegistry.Peek(World)?.RemoveGraphic(this);
    }

    private CanvasRenderer EnsureRenderer()
    {
        var r = SceneObject.GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();
        r.Graphic = this;
        return r;
    }

    /// <summary>Pixel-snap the mesh origin to the screen's pixel grid when drawn in a canvas (text).</summary>
    protected virtual bool SnapToPixels => false;

    /// <summary>Clipped by rect masks above (maskable graphics).</summary>
    internal virtual bool IsMaskable => false;

    /// <summary>Finds the root canvas, the group alpha and the mask clip above, once per draw pass.</summary>
    private void UpdateContext()
    {
        int stamp = UIRegistry.PassStamp;
        if (_contextStamp == stamp) return;
        _contextStamp = stamp;
        _rootCanvas = null;
        _groupAlpha = 1f;
        _clipped = false;
        _hidden = false;
        bool groupsDone = false;
        bool sawCanvas = false;
        bool maskable = IsMaskable;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsGone) continue;
                switch (c)
                {
                    case CanvasGroup g when !groupsDone && g.IsActiveAndEnabled:
                        _groupAlpha *= Math.Clamp(g.Alpha, 0f, 1f);
                        if (g.IgnoreParentGroups) groupsDone = true;
                        break;
                    case RectMask2D m when maskable && o != SceneObject && m.IsActiveAndEnabled:
                        var r = m.GetCanvasClipRect();
                        _clip = _clipped ? Intersect(_clip, r) : r;
                        _clipped = true;
                        break;
                    case Canvas cv:
                        if (!sawCanvas && !cv.IsActiveAndEnabled) _hidden = true; // the nearest canvas is off
                        sawCanvas = true;
                        _rootCanvas = cv;
                        break;
                }
            }
        }
        if (_clipped && (_clip.Width <= 0 || _clip.Height <= 0)) _hidden = true;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return RectF.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>Whether the renderer has anything to draw this pass (the mesh is built if needed).</summary>
    internal bool PrepareDraw()
    {
        if (!IsActiveAndEnabled) return false;
        if (!_built) Rebuild();
        if (_indexCount == 0) return false;
        UpdateContext();
        return !_hidden && _groupAlpha * _tint.A > 0f;
    }

    /// <summary>The root canvas above, as found for the current draw pass.</summary>
    internal Canvas? RootCanvasThisPass
    {
        get
        {
            UpdateContext();
            return _rootCanvas;
        }
    }

    /// <summary>Where the renderer sorts: the root canvas's position, so z inside a canvas does not reorder.</summary>
    internal Vector3 SortPosition
    {
        get
        {
            UpdateContext();
            return (_rootCanvas?.Transform ?? Transform).Position;
        }
    }

    /// <summary>Everything the world-space mesh is computed from besides the kept mesh itself.</summary>
    private struct EmitKey : IEquatable<EmitKey>
    {
        public int MeshVersion;
        public Matrix4x4 Local, Root;
        public Color Tint;
        public Canvas? RootCanvas;
        public RectF RootRect, Clip;
        public float Scale;
        public bool Clipped, Snap;

        public readonly bool Equals(EmitKey o) =>
            MeshVersion == o.MeshVersion && Local == o.Local && Root == o.Root && Tint == o.Tint
            && ReferenceEquals(RootCanvas, o.RootCanvas) && RootRect == o.RootRect && Clip == o.Clip
            && Scale.Equals(o.Scale) && Clipped == o.Clipped && Snap == o.Snap;
    }

    private EmitKey CurrentEmitKey()
    {
        var root = _rootCanvas;
        var tint = _tint;
        tint.A *= _groupAlpha;
        var key = new EmitKey
        {
            MeshVersion = _meshVersion,
            Local = Transform.LocalToWorldMatrix,
            Tint = tint,
            RootCanvas = root,
            Clipped = _clipped,
            Clip = _clipped ? _clip : default,
            Snap = SnapToPixels && root is not null,
        };
        if (root is not null && (key.Clipped || key.Snap))
        {
            key.Root = root.Transform.LocalToWorldMatrix;
            key.RootRect = root.Transform is RectTransform crt ? crt.Rect : default;
            key.Scale = root.ScaleFactor;
        }
        return key;
    }

    /// <summary>
    /// Identifies the world-space triangles this graphic writes in the current pass (call after
    /// <see cref="PrepareDraw"/>): the same value as long as they would be the same.
    /// </summary>
    internal long DrawStamp()
    {
        var key = CurrentEmitKey();
        if (_stamp == 0 || !key.Equals(_stampKey))
        {
            _stampKey = key;
            _stamp = CanvasRenderer.NewStamp();
        }
        return _stamp;
    }

    /// <summary>Writes the kept mesh in world space into the draw pass's buffers (again from the last write when nothing it depends on changed).</summary>
    internal void EmitTo(GeometrySink sink)
    {
        if (!_built) Rebuild();
        if (_indexCount == 0) return;
        UpdateContext();
        if (_hidden) return;
        var key = CurrentEmitKey();
        if (_emitValid && key.Equals(_emitKey))
        {
            var dst = sink.AddVertices(_emittedVertexCount, out int b);
            _emitted.AsSpan(0, _emittedVertexCount).CopyTo(dst);
            var idx = sink.AddIndices(_emittedIndexCount);
            var src = _emittedIndices;
            for (int i = 0; i < idx.Length; i++) idx[i] = b + src[i];
            return;
        }
        int v0 = sink.VertexCount, i0 = sink.IndexCount;
        EmitWorld(sink);
        int nv = sink.VertexCount - v0, ni = sink.IndexCount - i0;
        if (_emitted.Length < nv) _emitted = new RenderVertex[Math.Max(nv, _emitted.Length * 2)];
        if (_emittedIndices.Length < ni) _emittedIndices = new int[Math.Max(ni, _emittedIndices.Length * 2)];
        sink.Vertices.Slice(v0, nv).CopyTo(_emitted);
        var written = sink.Indices.Slice(i0, ni);
        for (int i = 0; i < ni; i++) _emittedIndices[i] = written[i] - v0;
        _emittedVertexCount = nv;
        _emittedIndexCount = ni;
        _emitKey = key;
        _emitValid = true;
    }

    private void EmitWorld(GeometrySink sink)
    {
        var tint = _tint;
        tint.A *= _groupAlpha;
        var m = Transform.LocalToWorldMatrix;
        var root = _rootCanvas;
        bool snap = SnapToPixels && root is not null;
        if (root is null || (!_clipped && !snap))
        {
            EmitTransformed(sink, m, tint);
            return;
        }
        var rootT = root.Transform;
        var toCanvas = m * rootT.WorldToLocalMatrix;
        if (snap)
        {
            var cr = root.Transform is RectTransform crt ? crt.Rect : default;
            float sf = root.ScaleFactor;
            float px = (toCanvas.M41 - cr.XMin) * sf, py = (toCanvas.M42 - cr.YMin) * sf;
            toCanvas.M41 += (MathF.Round(px) - px) / sf;
            toCanvas.M42 += (MathF.Round(py) - py) / sf;
        }
        var fromCanvas = rootT.LocalToWorldMatrix;
        if (!_clipped)
        {
            EmitTransformed(sink, toCanvas * fromCanvas, tint);
            return;
        }
        // where the mesh lies in canvas space decides: all inside, all outside or cut
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _vertexCount; i++)
        {
            var p = Vector3.Transform(_vertices[i].Position, toCanvas);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        var clip = _clip;
        if (x1 <= clip.XMin || x0 >= clip.XMax || y1 <= clip.YMin || y0 >= clip.YMax) return;
        if (x0 >= clip.XMin && x1 <= clip.XMax && y0 >= clip.YMin && y1 <= clip.YMax)
        {
            EmitTransformed(sink, toCanvas * fromCanvas, tint);
            return;
        }
        MeshClipper.EmitClipped(sink, _vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount), toCanvas, fromCanvas, clip, tint);
    }

    private void EmitTransformed(GeometrySink sink, in Matrix4x4 m, Color tint)
    {
        var dst = sink.AddVertices(_vertexCount, out int b);
        bool plain = tint.R >= 1f && tint.G >= 1f && tint.B >= 1f && tint.A >= 1f;
        for (int i = 0; i < _vertexCount; i++)
        {
            ref readonly var v = ref _vertices[i];
            dst[i] = new RenderVertex(Vector3.Transform(v.Position, m), v.Uv0, plain ? v.Color : MeshClipper.Tint(v.Color, tint));
        }
        var idx = sink.AddIndices(_indexCount);
        for (int i = 0; i < _indexCount; i++) idx[i] = b + _indices[i];
    }
}
