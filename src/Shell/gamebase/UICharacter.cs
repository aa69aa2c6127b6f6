using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Engine.Skeleton;
using VyxShell.Lua;

namespace GameBase;

/// <summary>
/// A full figure template inside the UI (portraits, galleries), in one of two modes chosen per figure:
/// drawn straight into the canvas by a UI skeleton (when the script hook "CheckSkeletonGrapicVaild"
/// allows it and the skeleton has one atlas page with one material), or rendered by its own camera into
/// a render texture that the raw image on this element shows. Each render-texture figure takes one of
/// <see cref="maxModelCount"/> render slots; slot n places its camera rig at height (n + 1) ×
/// <see cref="UiPending"/>, so every camera sees only its own figure (no slot left: −1, height 0).
/// Scripts pick animations by name or by writing <see cref="animate"/> (an <see cref="AnimationID"/>).
/// </summary>
[LuaExport("GameBase.UICharacter")]
public sealed class UICharacter : Behaviour
{
    public const int maxModelCount = 200;
    public const int UiPending = -50;
    public const string FigurePathFormat = "Assets/PatchResources/Prefabs/Char/{0}/{1}.prefab";
    public const string RootPath = "Assets/PatchResources/Prefabs/UI/UICharacterRoot.prefab";
    public const string RenderTextureMaterial = "Assets/PatchResources/Prefabs/UI/RenderTexture.mat";
    public const string RenderTextureGrayMaterial = "Assets/PatchResources/Prefabs/UI/RenderTextureGray.mat";

    internal static readonly bool[] modelCount = new bool[maxModelCount];

    public string hid = "";
    public int animate = (int)AnimationID.idle;
    public int textureSizeX = 512;
    public int textureSizeY = 512;
    public float defaultScale = 1;

    private int _curAnimate = -1;
    private string _curAni = "";
    private string _modelPath = "";
    private SceneObject? _character;
    private SceneObject? _root;
    private Camera? _cam;
    private int _myCount = -1;
    private RenderTexture? _texture;
    private RawImage? _rawImage;
    private RectTransform? _myRectTransform;
    private Vector2 _defaultSizeDelta;
    private bool _useSkeletonGrapic;
    private bool _straightAlpahTexture;
    private SceneObject? _skeletonGraphicGo;
    private SkeletonUIGraphic? _skeletonGraphic;
    private TrackPlay? _skeletonGraphicTrack;
    private bool _skeletonGraphicAnimationIsLoop = true;
    private string _skeletonGrapicCurAni = "";
    private Action? _skeletonGraphicAnimationCallBack;
    private AnimationPlayer? _graphicSubscribed;
    private LuaFunction? _checkFunc;
    private bool _checkLooked;

    /// <summary>Takes the first free render slot; −1 when all are taken.</summary>
    internal static int TakeSlot()
    {
        for (int i = 0; i < modelCount.Length; i++)
        {
            if (modelCount[i]) continue;
            modelCount[i] = true;
            return i;
        }
        return -1;
    }

    internal static void GiveSlot(int slot)
    {
        if ((uint)slot < (uint)modelCount.Length) modelCount[slot] = false;
    }

    [LuaHide] public bool UsesSkeletonGraphic => _useSkeletonGrapic;
    [LuaHide] public int RenderSlot => _myCount;
    [LuaHide] public SceneObject? RenderRoot => _root;
    [LuaHide] public SceneObject? Figure => _character;
    [LuaHide] public SkeletonUIGraphic? SkeletonGraphic => _skeletonGraphic;
    [LuaHide] public RenderTexture? Texture => _texture;
    [LuaHide] public string CurrentAnimation => _curAni;

    protected override void OnCreate()
    {
        _myRectTransform = Transform as RectTransform;
        _defaultSizeDelta = _myRectTransform?.Size ?? Vector2.Zero;
        _rawImage = SceneObject.GetComponent<RawImage>();
        if (_rawImage is null)
        {
            _rawImage = SceneObject.AddComponent<RawImage>();
            _rawImage.RaycastTarget = false;
            _rawImage.Material = Util.CreateAssetByPath<Material>(SceneObject, RenderTextureMaterial);
        }
        _rawImage.Color = Color.White;
        _rawImage.Enabled = false;
        _skeletonGraphicGo = TemplatePoolManager.Current?.SpawnSceneObject(GameConst.SkeletonGraphicPath);
        if (_skeletonGraphicGo is null) return;
        _skeletonGraphicGo.SetParent(SceneObject, worldPositionStays: false);
        Tool.ChangeLayersRecursively(_skeletonGraphicGo.Transform, LayerName.kUI);
        _skeletonGraphicGo.Transform.LocalRotation = Quaternion.Identity;
        PlaceGraphic();
        _skeletonGraphic = _skeletonGraphicGo.GetComponent<SkeletonUIGraphic>();
        if (_skeletonGraphic is not null) _skeletonGraphic.RaycastTarget = false;
        _skeletonGraphicGo.SetActive(false);
    }

    private void PlaceGraphic()
    {
        if (_skeletonGraphicGo?.Transform is not RectTransform rt) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.263f);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(hid)) LoadResId(hid);
        if (_curAnimate == -1 && AnimationIds.NameOf(animate) is { } name) SetAnimate(name, true, false);
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy()
    {
        Clear();
        if (_useSkeletonGrapic && ResourceManager.Current is not null) SetGray(false); // not while the shell shuts down
        if (_skeletonGraphicGo is not null) TemplatePoolManager.Current?.DeSpawnSceneObject(_skeletonGraphicGo);
        _skeletonGraphicGo = null;
        _checkFunc?.Dispose();
        _checkFunc = null;
    }

    /// <summary>
    /// Starts decoding the skeleton images of the figure of a resource id on a decoding thread, for a
    /// <see cref="LoadResId"/> soon after (a list about to show several figures names them all first).
    /// Does nothing when the figure is not in an open bundle; the load reports any problem as usual.
    /// </summary>
    public static void Prefetch(string resId)
    {
        if (string.IsNullOrEmpty(resId)) return;
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, FigurePathFormat, resId, resId);
        foreach (var b in VyxShell.Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!b.Contains(path)) continue;
            b.LoadAsset<ObjectTemplate>(path)?.PrefetchSkeletonAtlases();
            return;
        }
    }

    /// <summary>Loads the figure of a resource id (kept when it is loaded already) and shows it in the mode it allows.</summary>
    public void LoadResId(string resId)
    {
        ArgumentNullException.ThrowIfNull(resId);
        hid = resId;
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, FigurePathFormat, resId, resId);
        if (_character is { IsDestroyed: false } && _modelPath == path) return;
        Clear();
        var go = TemplatePoolManager.Current?.SpawnSceneObject(path);
        if (go is null)
        {
            Log.Error($"UICharacter: no figure at {path}.");
            return;
        }
        _modelPath = path;
        _character = go;
        bool allowGraphic = CheckSkeletonGraphic(resId);
        CallLoadEffects(resId);

        var ch = TryGetCharacter()!;
        ch.FlipMeshX(false, true);
        ch.ShowTimeBar(false);
        ch.ShowHpBar(false);
        ch.ShowStar(false);
        ch.ShowShadow(false);
        ch.SetAnimateSpeed(1);
        Tool.ChangeLayersRecursively(go.Transform, LayerName.kUICharacter);

        var data = ch.skeletonAnimation?.Data;
        bool manyMaterials = data is not null && (data.Atlases.Length > 1 || (data.Atlases.Length == 1 && data.Atlases[0].MaterialCount > 1));
        _useSkeletonGrapic = allowGraphic && !manyMaterials && data is not null && _skeletonGraphic is not null;
        if (_useSkeletonGrapic) ShowAsGraphic(ch, data!);
        else ShowInTexture(ch);
        if (_curAnimate == -1 && AnimationIds.NameOf(animate) is { } name) SetAnimate(name, true, false);
    }

    private bool CheckSkeletonGraphic(string resId)
    {
        if (!_checkLooked)
        {
            _checkLooked = true;
            _checkFunc = Tool.Host?.LuaState is { IsDisposed: false } s ? s.GetFunction("CheckSkeletonGrapicVaild", logMiss: false) : null;
        }
        if (_checkFunc is null) return false;
        try
        {
            return _checkFunc.Invoke<string, bool>(resId);
        }
        catch (Exception e)
        {
            Log.Error("CheckSkeletonGrapicVaild: " + e.Message);
            return false;
        }
    }

    private void CallLoadEffects(string resId)
    {
        var host = Tool.Host;
        if (host is null) return;
        try
        {
            using var fn = host.GetObjectFunction(this, "LoadEffects");
            fn?.Call(this, resId);
        }
        catch (Exception e)
        {
            Log.Error("UICharacter LoadEffects: " + e.Message);
        }
    }

    private void ShowInTexture(Character ch)
    {
        if (_rawImage is not null) _rawImage.Enabled = true;
        _myCount = TakeSlot();
        _root = TemplatePoolManager.Current?.SpawnSceneObject(RootPath);
        if (_root is not null)
        {
            if (_root.Parent is null || _root.Parent == TemplatePoolManager.Current?.SceneObject)
            {
                _root.SetParent(null);
                SceneObject.DontDestroyOnLoad(_root);
            }
            _root.Transform.Position = new Vector3(0, (_myCount + 1) * UiPending, 0);
            _cam = _root.Transform.Find("rt_camera")?.SceneObject.GetComponent<Camera>();
            var node = _root.Transform.Find("rt_com_node/rt_gua_node");
            if (node is not null) ch.SceneObject.SetParent(node.SceneObject, worldPositionStays: false);
        }
        ch.Transform.LocalScale = Vector3.One * defaultScale;
        ch.SetAnimate(AnimationName.idle, true, true);
        ch.animationCallback = () => ch.SetAnimate(AnimationName.idle, true, false);
        CreateTexture();
    }

    private void ShowAsGraphic(Character ch, SkeletonData data)
    {
        var g = _skeletonGraphic!;
        _skeletonGraphicGo!.SetActive(true);
        Rescale(Vector3.One);
        g.InitialFlipX = data.FlipX;
        g.InitialFlipY = data.FlipY;
        g.OneRenderer = true;
        g.StartingAnimation = "";
        g.Data = data;
        g.Initialize(true);
        ch.SceneObject.SetActive(false);
        PlaceGraphic();
        if (_skeletonGraphicGo.Transform is RectTransform rt)
        {
            var p = ch.Transform.LocalPosition;
            rt.AnchoredPosition += new Vector2(p.X, p.Y + p.Z) * 15;
        }
        _skeletonGrapicCurAni = "";
        PlayOnGraphic(AnimationName.idle, true, true);
        SubscribeGraphic();
        _skeletonGraphicAnimationCallBack = () =>
        {
            if (!_skeletonGraphicAnimationIsLoop) SetAnimate(AnimationName.idle, true, false);
        };
        var atlas = data.Atlases.Length > 0 ? data.Atlases[0] : null;
        _straightAlpahTexture = atlas is null || (atlas.MaterialCount == 1 && atlas.Pages[0].Material.GetInt("_StraightAlphaInput") == 1);
        SetGray(false);
    }

    private void SubscribeGraphic()
    {
        var player = _skeletonGraphic?.Player;
        if (ReferenceEquals(player, _graphicSubscribed)) return;
        if (_graphicSubscribed is not null) _graphicSubscribed.Complete -= OnGraphicComplete;
        if (player is not null) player.Complete += OnGraphicComplete;
        _graphicSubscribed = player;
    }

    private void OnGraphicComplete(TrackPlay e)
    {
        if (!ReferenceEquals(e, _skeletonGraphicTrack) || _skeletonGraphicAnimationIsLoop) return;
        try
        {
            _skeletonGraphicAnimationCallBack?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void PlayOnGraphic(string ani, bool isLoop, bool force)
    {
        var player = _skeletonGraphic?.Player;
        if (player is null || (ani == _skeletonGrapicCurAni && !force)) return;
        if (player.Data.FindClip(ani) is null) return;
        _skeletonGraphicTrack = player.SetAnimation(0, ani, isLoop);
        _skeletonGrapicCurAni = ani;
        _skeletonGraphicAnimationIsLoop = isLoop;
    }

    /// <summary>Replaces the callback run when a one-shot animation of the UI skeleton completes.</summary>
    public void AddSkeletonGrapicCallBack(Action callback) => _skeletonGraphicAnimationCallBack = callback;

    /// <summary>Plays on the UI skeleton or on the figure; names of <see cref="AnimationID"/> update <see cref="animate"/>.</summary>
    public void SetAnimate(string ani, bool isLoop, bool force)
    {
        ArgumentNullException.ThrowIfNull(ani);
        if (_useSkeletonGrapic) PlayOnGraphic(ani, isLoop, force);
        else
        {
            var ch = TryGetCharacter();
            if (ch is null) return;
            ch.SetAnimate(ani, isLoop, force);
        }
        _curAni = ani;
        if (AnimationIds.TryParse(ani, out int id)) animate = id;
        _curAnimate = animate;
    }

    protected override void OnUpdate()
    {
        if (animate != _curAnimate && AnimationIds.NameOf(animate) is { } name)
        {
            // idle and walk loop; the others play once and the figure returns to idle
            bool loop = animate is (int)AnimationID.idle or (int)AnimationID.walk;
            SetAnimate(name, loop, false);
        }
        if (_character is null) return;
        if (!_useSkeletonGrapic) CreateTexture();
        else if (_myRectTransform is not null && _myRectTransform.Size != _defaultSizeDelta)
        {
            Rescale(Vector3.One);
            _defaultSizeDelta = _myRectTransform.Size;
        }
    }

    /// <summary>Stops the figure on its current animation at <paramref name="seconds"/> (pictures that must not move).</summary>
    public void FreezeAt(float seconds)
    {
        if (_useSkeletonGrapic && _skeletonGraphic is not null)
        {
            _skeletonGraphic.TimeScale = 0;
            _skeletonGraphic.Seek(seconds);
        }
        else TryGetCharacter()?.FreezeAt(seconds);
    }

    /// <summary>A render texture for the camera when it has none of ours.</summary>
    private void CreateTexture()
    {
        if (_cam is null || (_texture is not null && ReferenceEquals(_cam.TargetTexture, _texture))) return;
        DropTexture();
        _texture = new RenderTexture(Math.Max(1, textureSizeX), Math.Max(1, textureSizeY)) { Name = "UICharacter " + hid };
        if (_rawImage is not null) _rawImage.Texture = _texture;
        _cam.TargetTexture = _texture;
        _cam.Enabled = true;
    }

    private void DropTexture()
    {
        _texture?.Destroy();
        _texture = null;
        if (_rawImage is not null) _rawImage.Texture = null;
        if (_cam is not null)
        {
            _cam.TargetTexture = null;
            _cam.Enabled = false;
        }
    }

    /// <summary>Local scale of the UI skeleton for a change <paramref name="c"/> (see the scale rule of the element size).</summary>
    private void Rescale(Vector3 c)
    {
        if (_skeletonGraphicGo is null || _myRectTransform is null) return;
        var size = _myRectTransform.Size;
        float w = size.X, h = size.Y;
        if (!(w > 0) || !(h > 0)) return;
        var r = TryGetCharacter()?.GetRenderScale() ?? Vector3.One;
        float k = defaultScale * MathF.Min(w, h) / 2400f;
        int t = Math.Max(1, textureSizeY <= 0 ? 1 : textureSizeX / textureSizeY);
        _skeletonGraphicGo.Transform.LocalScale = new Vector3(k * r.X * c.X * (w / h) / t, k * r.Y * c.Y, k * r.Z * c.Z);
    }

    /// <summary>The figure's scale × <see cref="defaultScale"/>, and the UI skeleton's with the same change.</summary>
    public void SetScale(Vector3 scale)
    {
        if (_character is not null) _character.Transform.LocalScale = scale * defaultScale;
        Rescale(scale);
    }

    /// <summary>Grey or normal material on the UI skeleton, or on the raw image in render-texture mode.</summary>
    public void SetGray(bool gray)
    {
        if (_useSkeletonGrapic)
        {
            if (_skeletonGraphic is null) return;
            string path = _straightAlpahTexture
                ? gray ? "Assets/PatchResources/Prefabs/UI/SkeletonGraphicGray.mat" : "Assets/PatchResources/Prefabs/UI/SkeletonGraphicNormal.mat"
                : gray ? "Assets/PatchResources/Prefabs/UI/SkeletonGraphicGrayPreMulti.mat" : "Assets/PatchResources/Prefabs/UI/SkeletonGraphicNormalPreMulti.mat";
            _skeletonGraphic.Material = Util.CreateAssetByPath<Material>(_skeletonGraphic.SceneObject, path);
            return;
        }
        if (_rawImage is not null) _rawImage.Material = Util.CreateAssetByPath<Material>(SceneObject, gray ? RenderTextureGrayMaterial : RenderTextureMaterial);
    }

    /// <summary>The figure's Character (added when missing); none without a figure.</summary>
    public Character? TryGetCharacter()
    {
        if (_character is null || _character.IsDestroyed) return null;
        return _character.GetComponent<Character>() ?? _character.AddComponent<Character>();
    }

    public void ReleaseCharacter() => Clear();

    /// <summary>Gives back texture, figure, render root, slot and UI skeleton state.</summary>
    public void Clear()
    {
        DropTexture();
        if (_character is { IsDestroyed: false } go)
        {
            Tool.ChangeLayersRecursively(go.Transform, LayerName.kDefault);
            go.SetActive(true);
            if (go.GetComponent<Character>() is { } ch)
            {
                ch.animationCallback = null;
                ch.ClearEffects();
                ch.Destroy();
            }
            else TemplatePoolManager.Current?.DeSpawnSceneObject(go);
        }
        if (_root is not null && !_root.IsDestroyed) TemplatePoolManager.Current?.DeSpawnSceneObject(_root);
        GiveSlot(_myCount);
        if (_skeletonGraphicGo is { IsDestroyed: false }) _skeletonGraphicGo.SetActive(false);
        if (_graphicSubscribed is not null) _graphicSubscribed.Complete -= OnGraphicComplete;
        _graphicSubscribed = null;
        _skeletonGraphicAnimationCallBack = null;
        if (_rawImage is not null) _rawImage.Enabled = false;
        _root = null;
        _cam = null;
        _myCount = -1;
        _character = null;
        _modelPath = "";
    }
}
