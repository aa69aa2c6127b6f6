using System.Numerics;

namespace VyxShell.Engine.Skeleton;

/// <summary>
/// A skeleton drawn as a UI graphic inside a canvas (clipped by rect masks like any maskable graphic):
/// its own pose and player, advanced every frame, the mesh rebuilt in the graphic's local units
/// (skeleton units × <see cref="PixelsPerUnit"/>, the skeleton origin at the pivot). A graphic samples
/// one texture, so only the first atlas page is drawn; figures on several pages belong in a render
/// texture. <see cref="InitialFlipX"/>/<see cref="InitialFlipY"/> mirror the skeleton at initialisation.
/// </summary>
public sealed class SkeletonUIGraphic : MaskableGraphic
{
    private SkeletonData? _data;
    private readonly SkeletonMesh _mesh = new();
    private bool _posed;
    private float _timeScale = 1;
    private bool _warnedPages;

    public string StartingAnimation = "";
    public bool StartingLoop = true;
    public bool InitialFlipX;
    public bool InitialFlipY;

    /// <summary>Draw through one canvas renderer (the only way this graphic draws; kept for templates).</summary>
    public bool OneRenderer = true;

    /// <summary>Graphic units per skeleton unit.</summary>
    public float PixelsPerUnit = 100;

    /// <summary>Also advance while the time scale is 0 (menus during a pause).</summary>
    public bool UnscaledTime;

    public SkeletonData? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            if (IsAttached) Initialize(true);
        }
    }

    public SkeletonPose? Pose { get; private set; }
    public AnimationPlayer? Player { get; private set; }
    public bool Valid => Pose is not null && Player is not null;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            if (Player is not null) Player.TimeScale = value;
        }
    }

    /// <summary>Raised after <see cref="Initialize"/> made a new pose.</summary>
    public event Action<SkeletonUIGraphic>? Rebuilt;

    public override Texture? MainTexture =>
        _data is { Atlases.Length: > 0 } d && d.Atlases[0].Pages.Length > 0 ? d.Atlases[0].Pages[0].Texture : Texture2D.WhiteTexture;

    protected override void OnCreate()
    {
        base.OnCreate();
        Initialize(false);
    }

    public void Initialize(bool overwrite)
    {
        if (Pose is not null && !overwrite) return;
        Pose = null;
        Player = null;
        if (_data is null || _data.IsDestroyed)
        {
            SetVerticesDirty();
            return;
        }
        Pose = new SkeletonPose(_data) { FlipX = InitialFlipX, FlipY = InitialFlipY };
        Player = new AnimationPlayer(_data) { TimeScale = _timeScale };
        if (!string.IsNullOrEmpty(StartingAnimation)) Player.SetAnimation(0, StartingAnimation, StartingLoop);
        Advance(0);
        if (!_warnedPages && (_data.Atlases.Length > 1 || _data.Atlases.Any(a => a.Pages.Length > 1)))
        {
            _warnedPages = true;
            Log.Warning($"{SceneObject.Name}: {_data.Name} spans several atlas pages; a UI skeleton draws the first page only.");
        }
        try
        {
            Rebuilt?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void Advance(float delta)
    {
        if (Player is null || Pose is null) return;
        Player.Update(delta);
        Player.Apply(Pose);
        Pose.UpdateWorldTransform();
        _posed = true;
        SetVerticesDirty();
    }

    /// <summary>Shows the current animation at <paramref name="trackTime"/> at once (see <see cref="AnimationPlayer.Seek"/>).</summary>
    public void Seek(float trackTime)
    {
        Player?.Seek(trackTime);
        Advance(0);
    }

    protected override void OnUpdate()
    {
        var t = World.Time;
        Advance(UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
    }

    protected override bool MeshIsStale() => _posed;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _posed = false;
        if (Pose is null) return;
        _mesh.Build(Pose, Color.White);
        var firstPage = _data!.Atlases.Length > 0 && _data.Atlases[0].Pages.Length > 0 ? _data.Atlases[0].Pages[0] : null;
        var pos = _mesh.Positions;
        var uvs = _mesh.Uvs;
        var colors = _mesh.Colors;
        var tint = Color;
        float ppu = PixelsPerUnit;
        foreach (var run in _mesh.Runs)
        {
            if (!ReferenceEquals(run.Page, firstPage)) continue;
            int b = vh.CurrentVertCount;
            for (int i = 0; i < run.VertexCount; i++)
            {
                int v = run.VertexStart + i;
                Color c = colors[v];
                vh.AddVert(new Vector3(pos[v] * ppu, 0), ToColor32(c * tint), uvs[v]);
            }
            var idx = _mesh.Indices.Slice(run.IndexStart, run.IndexCount);
            for (int i = 0; i + 2 < idx.Length; i += 3)
                vh.AddTriangle(b + idx[i] - run.VertexStart, b + idx[i + 1] - run.VertexStart, b + idx[i + 2] - run.VertexStart);
        }
    }

    private static Color32 ToColor32(Color c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));
}
