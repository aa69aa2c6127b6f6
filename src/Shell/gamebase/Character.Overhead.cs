/*
 * Builds and drives what floats above the figure: a "TopUI" follower in a UI canvas, and the HP
 * bar, special bar and stars hung on the gua_hp joint. The three are created on request through
 * CreateOverhead, and InitTopUI also makes the follower. Scale, star count and base order are kept
 * in fields, so an object made later starts with the current values. Most setters do nothing while
 * their object is missing. DestroyOtherGo, called from OnDestroy, removes everything and resets
 * the references.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;

namespace GameBase;

public sealed partial class Character
{
    public const string DefaultHpPath = "Assets/PatchResources/Effects/Fight/HeroBloodNew.prefab";
    public const string DefaultStarPath = "Assets/PatchResources/Effects/Fight/HeroStar.prefab";
    public const string TopUIName = "TopUI";
    public const string SceneCanvasName = "SceneCanvas";

    private SceneObject? _topUIGO;
    private SceneObject? _headInfoBarGO, _specialBarGO, _starInfoGO;
    private HpInfoBar? _headInfoBar;
    private SpecialBar? _specialBar;
    private StarInfo? _starInfo;
    /// <summary>
    /// Kept apart from the star object, so a count set before the stars exist is applied when they
    /// are made.
    /// </summary>
    private int _starCount = 1;
    private Vector3 _hpScale = Vector3.One;
    /// <summary>
    /// The paths the present bars were made from; asking for the same path again keeps the live
    /// bar.
    /// </summary>
    private string _hpPath = "", _specialBarPath = "";

    /// <summary>The follower "TopUI" in the scene canvas and the HP bar on the joint gua_hp (an empty path: the default bar).</summary>
    public void InitTopUI(string hpPath)
    {
        // The follower outlives repeated calls and is rebuilt only when it is missing or was
        // destroyed from outside.
        if (_topUIGO is null || _topUIGO.IsDestroyed)
        {
            var root = Game.Instance?.uiRoot;
            var canvas = root?.GetUICanvas(SceneCanvasName) ?? root?.CreateUICanvas(SceneCanvasName, -10);
            _topUIGO = new SceneObject(TopUIName, null, rect: true);
            // Without a UI root the follower is still made, but stays outside any canvas.
            if (canvas is not null)
            {
                _topUIGO.SetParent(canvas, worldPositionStays: false);
                _topUIGO.Layer = canvas.Layer;
            }
            _topUIGO.AddComponent<UIFollowTarget>();
        }
        if (string.IsNullOrEmpty(hpPath)) hpPath = DefaultHpPath;
        if (_headInfoBarGO is { IsDestroyed: false })
        {
            if (hpPath == _hpPath)
            {
                // A reused bar may still show its time bar from earlier use, so it is hidden as on
                // a new one.
                _headInfoBar?.ShowTimeBar(false);
                UpdateTopUI();
                return;
            }
            Tool.DestroySceneObject(_headInfoBarGO);
            // Cleared before the new bar is made, so a failed creation leaves null here and not a
            // destroyed object.
            _headInfoBarGO = null;
            _headInfoBar = null;
        }
        _hpPath = hpPath;
        _headInfoBarGO = CreateOverhead(hpPath);
        if (_headInfoBarGO is not null)
        {
            _headInfoBar = _headInfoBarGO.GetComponent<HpInfoBar>() ?? _headInfoBarGO.AddComponent<HpInfoBar>();
            _headInfoBar.ShowTimeBar(false);
            _headInfoBar.SetRootScale(_hpScale);
            // A new bar missed the earlier SetSorting calls, so it takes the stored base order.
            _headInfoBar.SetSorting(_baseSorting);
        }
        UpdateTopUI();
    }

    private SceneObject? CreateOverhead(string path)
    {
        // Null when there is no game instance or object manager, or when the object cannot be
        // made; callers must handle a null result.
        var go = Game.Instance?.objectManager?.CreateObjectByPath(path);
        if (go is null)
        {
            Log.Error($"Character {SceneObject.Name}: cannot create {path}.");
            return null;
        }
        // GetJoint falls back to the figure's root when the joint is missing, so there is always a
        // parent.
        go.SetParent(GetJoint(Joints.gua_hp).SceneObject, worldPositionStays: false);
        return go;
    }

    /// <summary>Points the follower at the head with the UI camera and the "MainCamera" camera.</summary>
    public void UpdateTopUI()
    {
        // OnEnable calls this too, possibly before InitTopUI has made a follower.
        if (_topUIGO is null || _topUIGO.IsDestroyed || _topUIGO.GetComponent<UIFollowTarget>() is not { } follow) return;
        var root = Game.Instance?.uiRoot;
        // Prefers the child named "UICamera" and falls back to the root's own UI camera.
        follow.uiCamera = root?.SceneObject.Transform.Find("UICamera")?.SceneObject.GetComponent<Camera>() ?? root?.GetUICamera();
        follow.gameCamera = SceneObject.Find("MainCamera")?.GetComponent<Camera>() ?? Camera.Main;
        follow.targetTran = GetJoint(Joints.gua_head);
    }

    public SceneObject? GetTopUI() => _topUIGO;

    public void ShowHpBar(bool show) => _headInfoBar?.ShowHpBar(show);

    public void SetHpScale(Vector3 scale)
    {
        // Stored even without a bar; InitTopUI applies it to the next one it creates.
        _hpScale = scale;
        _headInfoBar?.SetRootScale(scale);
    }

    public void SetHpPercent(float percent, bool atOnce) => _headInfoBar?.SetHpPercent(percent, atOnce);

    public void ChangeHpSprite(int index) => _headInfoBar?.ChangeHpSprite(index);

    public void ShowTimeBar(bool show) => _headInfoBar?.ShowTimeBar(show);

    public void SetTimePercent(float percent) => _headInfoBar?.SetTimePercent(percent);

    /// <summary>The special bar from <paramref name="barPath"/> (kept when the path is the same).</summary>
    public void InitSpecialBar(string barPath)
    {
        // A destroyed bar skips this block, so even an unchanged path then creates a new one.
        if (_specialBarGO is { IsDestroyed: false })
        {
            if (barPath == _specialBarPath) return;
            Tool.DestroySceneObject(_specialBarGO);
            _specialBarGO = null;
            _specialBar = null;
        }
        _specialBarPath = barPath;
        _specialBarGO = CreateOverhead(barPath);
        if (_specialBarGO is null) return;
        _specialBar = _specialBarGO.GetComponent<SpecialBar>() ?? _specialBarGO.AddComponent<SpecialBar>();
        _specialBar.SetSorting(_baseSorting);
    }

    public void SetSpecialBarShow(bool show) => _specialBarGO?.SetActive(show);

    /// <summary>Shows the bar if hidden and moves its fill (animated).</summary>
    public void SetSpecialBarProcess(float process)
    {
        if (_specialBarGO is null || _specialBar is null) return;
        if (!_specialBarGO.ActiveSelf) _specialBarGO.SetActive(true);
        _specialBar.SetHpPercent(process, false);
    }

    /// <summary>The star object from <paramref name="starPath"/> (made once), shown or hidden.</summary>
    public void ShowStarBase(bool show, string starPath)
    {
        if (!show)
        {
            _starInfoGO?.SetActive(false);
            return;
        }
        // While a star object is alive starPath is not looked at; a different path takes effect
        // only after that object is gone.
        if (_starInfoGO is null || _starInfoGO.IsDestroyed)
        {
            _starInfoGO = CreateOverhead(starPath);
            if (_starInfoGO is null) return;
            _starInfo = _starInfoGO.GetComponent<StarInfo>() ?? _starInfoGO.AddComponent<StarInfo>();
            // One level above the base order, matching what SetSorting does for existing stars.
            _starInfo.SetSorting(_baseSorting + GameConst.LevelSorting);
            // Passes the remembered count to the new object; the initial count of 1 selects sprite
            // 0.
            SetStarCount(_starCount);
        }
        _starInfoGO.SetActive(true);
    }

    public void ShowStar(bool show) => ShowStarBase(show, DefaultStarPath);

    /// <summary>Shows sprite count − 1 and remembers the count for a star object made later.</summary>
    public void SetStarCount(int count)
    {
        _starCount = count;
        _starInfo?.ChangeSprite(count - 1);
    }

    public void ReverseStar(bool isReverse)
    {
        if (_starInfoGO is null) return;
        var s = _starInfoGO.Transform.LocalScale;
        // Uses the absolute value, so repeated calls do not flip back and forth: an X scale of 0.8
        // or -0.8 becomes -0.8 when reversed and 0.8 when not.
        _starInfoGO.Transform.LocalScale = new Vector3(isReverse ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
    }

    [VyxShell.Lua.LuaHide]
    public HpInfoBar? HpBar => _headInfoBar;

    [VyxShell.Lua.LuaHide]
    public SpecialBar? Special => _specialBar;

    [VyxShell.Lua.LuaHide]
    public StarInfo? Stars => _starInfo;

    /// <summary>Destroys the overhead objects.</summary>
    public void DestroyOtherGo()
    {
        Tool.DestroySceneObject(_topUIGO);
        Tool.DestroySceneObject(_headInfoBarGO);
        Tool.DestroySceneObject(_starInfoGO);
        Tool.DestroySceneObject(_specialBarGO);
        // With the references null, the Init and Show methods can build the objects again, and the
        // setters that test them do nothing.
        _topUIGO = _headInfoBarGO = _starInfoGO = _specialBarGO = null;
        _headInfoBar = null;
        _starInfo = null;
        _specialBar = null;
    }
}
