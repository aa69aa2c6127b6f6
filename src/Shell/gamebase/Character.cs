using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Engine.Skeleton;
using VyxShell.Lua;

namespace GameBase;

/// <summary>
/// The behaviour at the root of every battle and scene figure. It finds the figure's skeleton (the
/// first <see cref="SkeletonFigure"/> below it, whose <see cref="SkeletonRenderer"/> draws the body),
/// the ground shadow (direct child "shadow" with a mesh renderer) and the attachment points (objects
/// named after <see cref="Joints"/> members, mirrored ones under "mesh_gua_parent" below the skeleton),
/// and adds what scripts drive: animation by name with "OnAnimateComplete" and "OnHitEvent", mirroring,
/// a ground position apart from the body's height, overhead bars, attached effects
/// (<see cref="ICharacterEffect"/>), a timed fade, a tint and an order the script hook
/// "GetCharacterResAddSorting" adjusts. With <see cref="GameConst.SkeletonAnimationFPS"/> set (and not
/// the frame rate) the figure steps its skeleton at that rate itself (frame skip bounded by
/// <see cref="maxFrameSkip"/>) and rebuilds the mesh only after a step.
/// Split by concern: this file set-up and the frame; Character.Animation, Character.Overhead,
/// Character.Look (alpha, tint, order, visibility) and Character.Effects.
/// </summary>
[LuaExport("GameBase.Character")]
public sealed partial class Character : ObjectBehaviour
{
    /// <summary>A skin part: the slot to dress and the region of <see cref="atlasAsset"/> it shows.</summary>
    public sealed class SlotRegionPair
    {
        public string slot = "";
        public string region = "";
    }

    /// <summary>An effect of the figure shown while the named animation plays.</summary>
    public sealed class AnimationEffect
    {
        public string animation = "";
        public ICharacterEffect? effect;
    }

    /// <summary>The colour that means "no tint".</summary>
    public static readonly Color TintOriginalColor = new(0, 0, 0, 0);

    private static readonly MaterialPropertyBlock SharedBlock = new();

    // authored in the template
    public SkeletonAtlas? atlasAsset;
    public bool inheritProperties = true;
    public List<SlotRegionPair> attachments = new();
    public List<AnimationEffect> animationEffects = new();

    // runtime
    public SkeletonFigure? skeletonAnimation;
    public SkeletonRenderer? skeletonRenderer;
    public SkeletonAtlas? atlas;
    public Action? animationCallback;
    public float height;
    public Vector3 meshPosition;
    public bool isSetSkeAnimationRate;
    public float frameDeltaTime = 1f / 30f;
    public int maxFrameSkip = 4;
    public bool frameskipMeshUpdate = true;
    public float accumulatedTime;
    public bool requiresNewMesh;

    private string _curAni = "";
    private bool _loop;
    private TrackPlay? _track;
    private readonly Dictionary<string, Transform> _joint = new(StringComparer.Ordinal);
    private Transform? _shadow;
    private Mesh? _shadowMesh;
    private Color32[]? _shadowVertexColorArray;
    private MeshRenderer? _shadowRenderer;
    private bool _flipMeshX;
    private Transform? _meshGuaParent;
    private int _baseSorting;
    private readonly List<string> _tempEffectIds = new();
    private LuaFunction? _getSortingFunc;
    private AnimationPlayer? _subscribed;
    private SkeletonRenderer? _rebuildSource;

    /// <summary>Name of the animation asked for last.</summary>
    public string CurrentAnimation => _curAni;

    protected override void OnCreate() => Init();

    /// <summary>Set-up: skeleton, shadow, mirroring, animation effects, "idle", shadow colours, animation rate.</summary>
    public void Init()
    {
        skeletonAnimation = SceneObject.GetComponentInChildren<SkeletonFigure>(includeInactive: true);
        skeletonRenderer = skeletonAnimation?.Renderer;
        Transform.LocalScale = Vector3.One;
        ShowSkeleton(true);
        _shadow = FindDirectChild("shadow");
        ShowShadow(true);
        FlipMeshX(false, true);
        foreach (var entry in animationEffects)
        {
            if (entry?.effect is not { } e) continue;
            e.id = entry.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (e.Target is null) e.SetTarget(this);
        }
        SetAnimate(AnimationName.idle, true, true);
        InitShadowMesh();
        InitAnimationFrameRate();
    }

    private Transform? FindDirectChild(string name)
    {
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i].Transform;
        return null;
    }

    private void InitShadowMesh()
    {
        if (_shadow is null) return;
        _shadowRenderer = _shadow.SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (_shadowRenderer is not null && _shadowRenderer.Mesh is null)
            _shadowRenderer.SceneObject.GetComponent<ShadowMesh>()?.Build();
        _shadowMesh = _shadowRenderer?.Mesh;
        if (_shadowMesh is null) return;
        byte a = (byte)(_alpha * 255);
        var colors = new Color32[_shadowMesh.Vertices.Length];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color32(0, 0, 0, a);
        _shadowMesh.Colors = colors;
        _shadowVertexColorArray = colors;
    }

    private void InitAnimationFrameRate()
    {
        int fps = GameConst.SkeletonAnimationFPS;
        if (fps <= 0 || fps == World.Time.TargetFrameRate || skeletonAnimation is null)
        {
            if (skeletonAnimation is not null) skeletonAnimation.Enabled = true;
            isSetSkeAnimationRate = false;
            frameskipMeshUpdate = false;
            return;
        }
        skeletonAnimation.Enabled = false;
        frameDeltaTime = 1f / fps;
        accumulatedTime = 0;
        requiresNewMesh = true;
        isSetSkeAnimationRate = true;
        frameskipMeshUpdate = true;
    }

    protected override void OnEnable()
    {
        UpdateTopUI();
        _alpha = 1;
        SetAlpha(1);
        // a figure back from the pool had its tracks cleared: play what it last asked for again
        if (_subscribed is not null && skeletonAnimation?.Player is { Current: null })
            SetAnimate(_curAni.Length > 0 ? _curAni : AnimationName.idle, _curAni.Length > 0 ? _loop : true, true);
    }

    protected override void OnStart()
    {
        Subscribe();
        skeletonRenderer = skeletonAnimation?.Renderer;
        if (skeletonRenderer is not null && !ReferenceEquals(_rebuildSource, skeletonRenderer))
        {
            if (_rebuildSource is not null) _rebuildSource.Rebuilt -= OnRendererRebuilt;
            skeletonRenderer.Rebuilt += OnRendererRebuilt;
            _rebuildSource = skeletonRenderer;
            if (skeletonRenderer.Valid) UpdateParts();
        }
        if (_curAni.Length == 0) SetAnimate(AnimationName.idle, true, false);
        else SetAnimate(_curAni, _loop, true);
    }

    private void Subscribe()
    {
        var player = skeletonAnimation?.Player;
        if (player is null || ReferenceEquals(player, _subscribed)) return;
        if (_subscribed is not null)
        {
            _subscribed.Complete -= OnTrackComplete;
            _subscribed.Event -= OnTrackEvent;
        }
        player.Complete += OnTrackComplete;
        player.Event += OnTrackEvent;
        _subscribed = player;
    }

    private void OnRendererRebuilt(SkeletonRenderer r)
    {
        Subscribe();
        UpdateParts();
    }

    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (isSetSkeAnimationRate) StepFixedRate(dt);
        StepFade(dt);
    }

    /// <summary>Whole steps of <see cref="frameDeltaTime"/> from the time gathered; at most maxFrameSkip + 1 per frame.</summary>
    internal void StepFixedRate(float dt)
    {
        accumulatedTime += dt;
        if (accumulatedTime < frameDeltaTime) return;
        int n = 0;
        do
        {
            n++;
            if (n > maxFrameSkip) break;
            accumulatedTime -= frameDeltaTime;
        }
        while (accumulatedTime >= frameDeltaTime);
        skeletonAnimation?.Advance(n * frameDeltaTime);
        requiresNewMesh = true;
    }

    protected override void OnLateUpdate()
    {
        if (isSetSkeAnimationRate && (!frameskipMeshUpdate || requiresNewMesh))
        {
            skeletonRenderer?.RebuildMesh();
            requiresNewMesh = false;
        }
    }

    protected override void OnDestroy()
    {
        DestroyOtherGo();
        _getSortingFunc?.Dispose();
        _getSortingFunc = null;
    }

    /// <summary>Root at (x, 0, z); the body at local (meshPosition.x, y, meshPosition.z).</summary>
    public override void SetPosition(Vector3 pos)
    {
        Transform.LocalPosition = new Vector3(pos.X, 0, pos.Z);
        height = pos.Y;
        if (skeletonAnimation is not null) skeletonAnimation.Transform.LocalPosition = new Vector3(meshPosition.X, pos.Y, meshPosition.Z);
    }

    /// <summary>Turns the skeleton object, not the root.</summary>
    public override void SetRotation(float x, float y, float z)
    {
        if (skeletonAnimation is null) return;
        skeletonAnimation.Transform.LocalEulerAngles = new Vector3(x, y, z);
    }

    /// <summary>Mirrors the body and the attachment points under "mesh_gua_parent".</summary>
    public void FlipMeshX(bool isFlipX, bool force)
    {
        if ((isFlipX == _flipMeshX && !force) || skeletonAnimation?.Pose is not { } pose) return;
        pose.ScaleX = isFlipX != pose.Data.FlipX ? -1 : 1;
        _flipMeshX = isFlipX;
        _meshGuaParent ??= skeletonAnimation.Transform.Find(GameConst.MeshGuaParent);
        if (_meshGuaParent is not null) _meshGuaParent.LocalScale = isFlipX ? new Vector3(-1, 1, 1) : Vector3.One;
        pose.UpdateWorldTransform();
        skeletonRenderer?.RebuildMesh();
    }

    public bool IsFlipX => _flipMeshX;

    public Transform GetJoint(Joints joint) => GetJoint(GameConst.JointsToString.TryGetValue(joint, out var n) ? n : joint.ToString());

    /// <summary>The attachment point of that name (depth first, root first); the root when there is none. Cached for good.</summary>
    public Transform GetJoint(string jointName)
    {
        ArgumentNullException.ThrowIfNull(jointName);
        if (_joint.TryGetValue(jointName, out var t) && !t.IsGone) return t;
        t = Search(SceneObject, jointName)?.Transform ?? Transform;
        _joint[jointName] = t;
        return t;
    }

    private static SceneObject? Search(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (Search(children[i], name) is { } found) return found;
        return null;
    }

    public Transform GetMeshTransform() => skeletonAnimation?.Transform ?? Transform;

    [LuaHide]
    public Transform GetMeshGuaParentTransform() => _meshGuaParent ?? GetMeshTransform();

    public SkeletonFigure? GetSkeletonAnimation() => skeletonAnimation;

    public int GetMaterialCount() => skeletonRenderer is null ? 0 : Math.Max(skeletonRenderer.MaterialCount, skeletonRenderer.Data?.Atlases.Sum(a => a.MaterialCount) ?? 0);

    public Vector3 GetRenderScale() => skeletonAnimation?.Transform.LocalScale ?? Vector3.One;

    public Texture? GetSampleTexture(string path) => Util.CreateAssetByPath<Texture>(SceneObject, path);

    /// <summary>Dresses the skin-part slots from <see cref="atlasAsset"/> (after every new pose).</summary>
    public void UpdateParts()
    {
        if (!IsActiveAndEnabled || atlasAsset is null || skeletonRenderer?.Pose is not { } pose) return;
        atlas = atlasAsset;
        float scale = pose.Data.Scale;
        foreach (var pair in attachments)
        {
            if (pair is null) continue;
            var slot = pose.FindSlot(pair.slot);
            if (slot is null) continue;
            var part = atlas.FindPart(pair.region);
            if (part is null)
            {
                slot.Attachment = null;
                continue;
            }
            slot.Attachment = slot.Attachment switch
            {
                RegionAttachment r when inheritProperties => r.WithPart(part),
                MeshAttachment m when inheritProperties => m.WithPart(part),
                _ => RegionAttachment.FromPart(part, scale),
            };
        }
        skeletonRenderer.RebuildMesh();
    }
}
