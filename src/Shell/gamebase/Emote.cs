/*
 * Plays one animation at a time on track 0 of a skeleton graphic. OnCreate finds or adds the
 * graphic, and LoadSkeletonDataAsset must succeed before SetAnimate has a player to work with. The
 * name and loop flag of the last request are kept: the name filters out repeated requests, and the
 * flag tells OnComplete whether to go back to idle.
 */
using Framework;
using VyxShell.Engine;
using VyxShell.Engine.Skeleton;
using VyxShell.Lua;

namespace GameBase;

/// <summary>
/// A bare skeletal animation drawn as a UI graphic (chat and menu emotes), loaded from a skeleton data
/// asset by path; one-shot animations return to "idle". Grey mode swaps in a grey material.
/// </summary>
[LuaExport("GameBase.Emote")]
public sealed class Emote : Behaviour
{
    public const string GrayMaterialPath = "Assets/PatchResources/Effects/materials/EffectUIGray.mat";

    public SkeletonUIGraphic? skeletonGraphic;
    public Material? defaultMaterial;

    private string _curAni = "";
    private bool _loop;
    /// <summary>
    /// The player whose Complete event is currently hooked, kept so that it can be unhooked when
    /// another takes its place.
    /// </summary>
    private AnimationPlayer? _subscribed;

    [LuaHide] public string CurrentAnimation => _curAni;

    protected override void OnCreate()
    {
        skeletonGraphic = SceneObject.GetComponent<SkeletonUIGraphic>() ?? SceneObject.AddComponent<SkeletonUIGraphic>();
        // Taken before any grey swap, so SetGray can restore it.
        defaultMaterial = skeletonGraphic.SharedMaterial;
    }

    public void LoadSkeletonDataAsset(string assetPath)
    {
        if (skeletonGraphic is null) return;
        var data = Util.CreateAssetByPath<SkeletonData>(SceneObject, assetPath);
        if (data is null) return;
        skeletonGraphic.StartingAnimation = "";
        skeletonGraphic.Data = data;
        skeletonGraphic.Initialize(true);
        var player = skeletonGraphic.Player;
        if (player is null) return;
        if (data.FindClip(AnimationName.idle) is not null) player.SetAnimation(0, AnimationName.idle, true);
        _curAni = AnimationName.idle;
        _loop = true;
        // Initialize may leave the same player in place; hooking it twice would run OnComplete
        // twice for each completion.
        if (!ReferenceEquals(player, _subscribed))
        {
            if (_subscribed is not null) _subscribed.Complete -= OnComplete;
            player.Complete += OnComplete;
            _subscribed = player;
        }
    }

    private void OnComplete(TrackPlay e)
    {
        // Looping animations are left to run. The switch to idle sets the loop flag, so idle's own
        // completions do nothing here.
        if (!_loop) SetAnimate(AnimationName.idle, true, false);
    }

    /// <summary>
    /// Repeating the current name does nothing unless forced. If the clip is missing, the running
    /// animation goes on, but the name and loop flag are still recorded.
    /// </summary>
    public void SetAnimate(string ani, bool isLoop, bool force)
    {
        var player = skeletonGraphic?.Player;
        if (player is null || ani is null || (ani == _curAni && !force)) return;
        if (player.Data.FindClip(ani) is not null) player.SetAnimation(0, ani, isLoop);
        _curAni = ani;
        _loop = isLoop;
    }

    public void SetAnimateSpeed(float speed)
    {
        if (skeletonGraphic is not null) skeletonGraphic.TimeScale = speed;
    }

    /// <summary>The grey material (loaded bound to this object), or the graphic's own again.</summary>
    public void SetGray(bool gray)
    {
        if (skeletonGraphic is null) return;
        // Falls back to the default material when the grey one cannot be loaded.
        skeletonGraphic.Material = gray ? Util.CreateAssetByPath<Material>(SceneObject, GrayMaterialPath) ?? defaultMaterial : defaultMaterial;
    }
}
