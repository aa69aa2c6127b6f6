using Framework;
using VyxShell.Engine;
using VyxShell.Engine.Skeleton;
using VyxShell.Lua;

namespace GameBase;

/// <summary>
/// A bare skeletal animation in the world, loaded from a skeleton data asset by path; one-shot
/// animations return to "idle". Scripts pick animations by name or through <see cref="animate"/>.
/// </summary>
[LuaExport("GameBase.SceneCharacter")]
public sealed class SceneCharacter : Behaviour
{
    public SkeletonFigure? skeletonAnimation;
    public int animate = (int)AnimationID.idle;

    private string _curAni = "";
    private bool _loop;
    private int _curAnimate = -1;
    private AnimationPlayer? _subscribed;

    [LuaHide] public string CurrentAnimation => _curAni;

    protected override void OnCreate() =>
        skeletonAnimation = SceneObject.GetComponent<SkeletonFigure>() ?? SceneObject.AddComponent<SkeletonFigure>();

    /// <summary>Loads the skeleton (bound to this object), starts it anew and plays "idle".</summary>
    public void LoadSkeletonDataAsset(string assetPath)
    {
        if (skeletonAnimation is null) return;
        var data = Util.CreateAssetByPath<SkeletonData>(SceneObject, assetPath);
        if (data is null) return;
        skeletonAnimation.AnimationName = "";
        skeletonAnimation.Renderer!.Data = data;
        skeletonAnimation.Initialize(true);
        var player = skeletonAnimation.Player;
        if (player is null) return;
        if (data.FindClip(AnimationName.idle) is not null) player.SetAnimation(0, AnimationName.idle, true);
        _curAni = AnimationName.idle;
        _loop = true;
        if (!ReferenceEquals(player, _subscribed))
        {
            if (_subscribed is not null) _subscribed.Complete -= OnComplete;
            player.Complete += OnComplete;
            _subscribed = player;
        }
    }

    private void OnComplete(TrackPlay e)
    {
        if (!_loop) SetAnimate(AnimationName.idle, true, false);
    }

    /// <summary>Plays <paramref name="ani"/> (forced: all tracks cleared first); names of <see cref="AnimationID"/> update <see cref="animate"/>.</summary>
    public void SetAnimate(string ani, bool isLoop, bool force)
    {
        var player = skeletonAnimation?.Player;
        if (player is null || ani is null || (ani == _curAni && !force)) return;
        if (force) player.ClearTracks();
        if (player.Data.FindClip(ani) is not null) player.SetAnimation(0, ani, isLoop);
        _curAni = ani;
        _loop = isLoop;
        if (AnimationIds.TryParse(ani, out int id)) animate = id;
        _curAnimate = animate;
    }

    protected override void OnUpdate()
    {
        if (animate != _curAnimate && AnimationIds.NameOf(animate) is { } name)
            SetAnimate(name, animate is (int)AnimationID.idle or (int)AnimationID.walk, false);
    }
}
