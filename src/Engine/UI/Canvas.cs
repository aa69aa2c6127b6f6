using System.Numerics;

namespace VyxShell.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels, by a camera of the canvas's own.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/>, filling its view.</summary>
    ScreenSpaceCamera,
}

/// <summary>Extra vertex data a canvas's meshes may carry (mask 31 is all of them).</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The root of a UI tree. Its rect covers the screen (or the camera's viewport) in canvas units: screen
/// pixels divided by the scale factor of a <see cref="CanvasScaler"/> on the same object. Every late
/// update it sizes and places itself and lays out the rect transforms below it.
/// <para>Overlay canvases get a camera on their own object that draws only their subtree (and no other
/// camera draws it), at depth <see cref="OverlayDepth"/> + <see cref="SortingOrder"/>, clearing depth only.
/// Camera canvases are drawn by whichever cameras see their layer; without a camera they behave as
/// overlays. The sorting order also sorts the canvas as one unit among other renderers (a sorting group on
/// the same object). A canvas below another canvas is a part of the outer one: it draws in hierarchy order
/// unless <see cref="OverrideSorting"/> gives it its own sorting order there.</para>
/// <para>A root canvas that never had a <see cref="GraphicRaycaster"/> gets one when it starts (so content made
/// without one takes the pointer; one removed later stays removed), and an enabled canvas makes sure the
/// world has an <see cref="EventSystem"/>.</para>
/// Not supported: world-space canvases, pixel-perfect mode (text is always drawn on whole pixels), extra
/// vertex channels (<see cref="AdditionalShaderChannels"/> is kept for content that sets it; meshes carry
/// position, colour and two texture coordinates).
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Depth of overlay canvas cameras: after any ordinary camera.</summary>
    public const float OverlayDepth = 1000f;

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private int _sortingOrder;
    private bool _overrideSorting;
    private Camera? _overlayCamera;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            if (IsAttached) Layout();
        }
    }

    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera canvas in front of its camera, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            ApplySorting();
        }
    }

    /// <summary>A nested canvas sorts by its own <see cref="SortingOrder"/> inside the outer canvas (root canvases always do).</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            ApplySorting();
        }
    }

    /// <summary>Extra vertex channels requested by content (kept; see the class comment).</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>Sprite pixels per canvas unit at 100 pixels per unit (sizes of images follow it).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Kept for content; text is drawn on whole pixels anyway.</summary>
    public bool PixelPerfect { get; set; }

    /// <summary>The sorting order this canvas's subtree draws at: its own for roots and overriding canvases, else the outer one's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            for (var c = this; ; )
            {
                if (c._overrideSorting || c.IsRootCanvas) return c._sortingOrder;
                var outer = c.SceneObject.Parent?.GetComponentInParent<Canvas>();
                if (outer is null) return c._sortingOrder;
                c = outer;
            }
        }
    }

    private void ApplySorting()
    {
        if (!IsAttached || SceneObject.GetComponent<SortingGroup>() is not { } g) return;
        g.SortingOrder = _sortingOrder;
        g.Enabled = _overrideSorting || IsRootCanvas;
    }

    private float _scaleFactor = 1f;

    /// <summary>Screen pixels per canvas unit (from the scaler, else 1); a nested canvas has its root's.</summary>
    [TemplateIgnore]
    public float ScaleFactor
    {
        get => !IsAttached || IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        private set
        {
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            if (!IsAttached) return;
            Transform.TouchUp(); // text snaps to the new pixel grid
            UIRegistry.Peek(World)?.ScanAllNext();
        }
    }

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => !IsAttached || SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The root canvas of this one's tree (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var o = IsAttached ? SceneObject.Parent : null; o is not null; o = o.Parent)
            {
                if (o.GetComponent<Canvas>() is { } c) root = c;
            }
            return root;
        }
    }

    /// <summary>The camera that draws this canvas's tree (its overlay camera or its world camera), or null.</summary>
    public Camera? RenderCamera
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { IsDestroyed: false } wc) return wc;
            return root._overlayCamera;
        }
    }

    protected override void OnCreate()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
        if (SceneObject.GetComponent<SortingGroup>() is null) SceneObject.AddComponent<SortingGroup>();
        ApplySorting();
    }

    /// <summary>A raycaster was on this canvas at some time (then none is added by itself).</summary>
    internal bool HadRaycaster;

    protected override void OnStart()
    {
        if (SceneObject.GetComponent<GraphicRaycaster>() is not null) HadRaycaster = true;
        if (!HadRaycaster && IsRootCanvas) SceneObject.AddComponent<GraphicRaycaster>();
    }

    protected override void OnEnable()
    {
        var registry = UIRegistry.For(World);
        if (!registry.Canvases.Contains(this)) registry.Canvases.Add(this);
        Layout();
        if (registry.EventSystems.Count == 0) EventSystem.Ensure(World);
    }

    protected override void OnDisable()
    {
        UIRegistry.Peek(World)?.Canvases.Remove(this);
        if (_overlayCamera is { IsDestroyed: false } cam) cam.Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        // a nested canvas is laid out with its root's tree
        if (IsRootCanvas) Layout();
        else ApplySorting();
    }

    /// <summary>
    /// Rebuilds, now, the meshes of the graphics of <paramref name="world"/> that changed (what happens before
    /// every draw anyway); returns how many were rebuilt.
    /// </summary>
    public static int RebuildChangedGraphics(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (UIRegistry.Peek(world) is not { } registry) return 0;
        registry.Update(world);
        return registry.LastRebuilt;
    }

    /// <summary>Lays out every enabled root canvas of the current world and rebuilds the graphics that changed, now.</summary>
    public static void ForceUpdateCanvases()
    {
        var world = World.Current;
        if (world is null || UIRegistry.Peek(world) is not { } registry) return;
        foreach (var c in registry.Canvases.ToArray())
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.Layout();
        registry.Update(world);
    }

    protected override void OnDestroy()
    {
        if (_overlayCamera is { } cam && !cam.IsDestroyed) SceneObject.Destroy(cam);
        _overlayCamera = null;
    }

    /// <summary>Sizes and places the canvas for the current screen and lays out its tree.</summary>
    public void Layout()
    {
        if (!IsActiveAndEnabled || IsDestroyed || Transform is not RectTransform rt) return;
        ApplySorting();
        if (!IsRootCanvas)
        {
            SetOverlayCamera(false);
            ScaleFactor = RootCanvas.ScaleFactor;
            RectTransform.LayoutTree(rt);
            return;
        }
        var camera = _renderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsDestroyed: false } wc ? wc : null;
        var (w, h) = camera is not null ? (camera.PixelWidth, camera.PixelHeight) : ScreenSize();
        float sf = SceneObject.GetComponent<CanvasScaler>() is { } scaler ? scaler.ComputeScaleFactor(w, h) : 1f;
        if (!(sf > 0) || !float.IsFinite(sf)) sf = 1f;
        ScaleFactor = sf;
        var size = new Vector2(Math.Max(1, w) / sf, Math.Max(1, h) / sf);
        rt.SetCanvasRect(size);

        if (camera is not null)
        {
            SetOverlayCamera(false);
            PlaceInFront(camera, size);
        }
        else
        {
            var cam = SetOverlayCamera(true)!;
            cam.OrthographicSize = size.Y * 0.5f;
            cam.Depth = OverlayDepth + _sortingOrder;
            Transform.LocalScale = Vector3.One;
            Transform.Rotation = Quaternion.Identity;
        }
        // the canvas itself is placed by the code above, not by anchors
        RectTransform.LayoutChildrenOf(rt);
    }

    private (int W, int H) ScreenSize()
    {
        if (RenderSystem.For(World) is { } rs) return (rs.Backend.ScreenWidth, rs.Backend.ScreenHeight);
        var app = AppInfo.Current;
        return (app.ScreenWidth > 0 ? app.ScreenWidth : 1334, app.ScreenHeight > 0 ? app.ScreenHeight : 750);
    }

    private void PlaceInFront(Camera camera, Vector2 size)
    {
        var ct = camera.Transform;
        var rot = ct.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        float d = PlaneDistance;
        if (!camera.Orthographic) d = Math.Clamp(d, camera.NearClipPlane + 1e-3f, camera.FarClipPlane - 1e-3f);
        float viewHeight = camera.Orthographic
            ? camera.OrthographicSize * 2f
            : 2f * d * MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
        float s = viewHeight / size.Y;
        Transform.Position = ct.Position + forward * d;
        Transform.Rotation = rot;
        var parentScale = SceneObject.Parent?.Transform.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), s / NonZero(parentScale.Z));
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;

    private Camera? SetOverlayCamera(bool wanted)
    {
        if (!wanted)
        {
            if (_overlayCamera is { } old && !old.IsDestroyed) old.Enabled = false;
            return null;
        }
        if (_overlayCamera is null || _overlayCamera.IsDestroyed)
        {
            _overlayCamera = SceneObject.GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
            _overlayCamera.DrawsOwnSubtreeOnly = true;
            _overlayCamera.Orthographic = true;
            _overlayCamera.ClearFlags = CameraClearFlags.Depth;
            _overlayCamera.NearClipPlane = -1000f;
            _overlayCamera.FarClipPlane = 1000f;
            _overlayCamera.CullingMask = Layers.Everything;
        }
        _overlayCamera.Enabled = true;
        return _overlayCamera;
    }
}
