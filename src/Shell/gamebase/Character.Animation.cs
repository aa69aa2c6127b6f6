using VyxShell.Engine;
using VyxShell.Engine.Skeleton;

namespace GameBase;

public sealed partial class Character
{
    /// <summary>
    /// Plays <paramref name="ani"/> on track 0 (nothing when it plays already, unless forced). A name the
    /// skeleton lacks is logged and leaves the body as it was; the animation effects follow the name.
    /// Without a skeleton the name is only remembered.
    /// </summary>
    public void SetAnimate(string ani, bool isLoop, bool force)
    {
        ani ??= "";
        var player = skeletonAnimation?.Player;
        if (player is null)
        {
            _curAni = ani;
            _loop = isLoop;
            return;
        }
        if (ani == _curAni && !force && player.Current is not null) return;
        if (player.Data.FindClip(ani) is not null) _track = player.SetAnimation(0, ani, isLoop);
        else Log.Warning($"Character {SceneObject.Name}: the skeleton has no animation \"{ani}\"; it keeps playing \"{player.Current?.Name}\".");
        _curAni = ani;
        _loop = isLoop;
        foreach (var entry in animationEffects)
        {
            if (entry?.effect is not { } e) continue;
            e.SetActive(false);
        }
        foreach (var entry in animationEffects)
        {
            if (entry?.effect is not { } e || entry.animation != ani) continue;
            e.SetActive(true);
            e.SetTarget(this);
        }
    }

    /// <summary>Time scale of the skeleton; active animation effects take the same speed where it differs.</summary>
    public void SetAnimateSpeed(float speed)
    {
        if (!float.IsFinite(speed)) throw new ArgumentException("the speed must be a finite number", nameof(speed));
        if (skeletonAnimation is not null) skeletonAnimation.TimeScale = speed;
        foreach (var entry in animationEffects)
        {
            if (entry?.effect is not { IsActive: true } e || e.Speed == speed) continue;
            e.SetSpeed(speed);
        }
    }

    /// <summary>Stops the body on the current animation at <paramref name="seconds"/> (pictures that must not move).</summary>
    public void FreezeAt(float seconds)
    {
        SetAnimateSpeed(0);
        skeletonAnimation?.Seek(seconds);
    }

    /// <summary>The entry started for the current animation (null before one started).</summary>
    public TrackPlay? CurrentTrack => _track;

    private void OnTrackComplete(TrackPlay e)
    {
        if (!ReferenceEquals(e, _track) || _loop) return;
        CallScript("OnAnimateComplete", _curAni);
        try
        {
            animationCallback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void OnTrackEvent(TrackPlay e, SkeletonEvent ev)
    {
        if (!ReferenceEquals(e, _track) || ev.Name != GameConst.animationHitEvent) return;
        CallScript("OnHitEvent", null);
    }

    /// <summary>A handler of the script-side class of Character, with the figure (and the animation name).</summary>
    private void CallScript(string name, string? ani)
    {
        var host = Tool.Host;
        if (host is null) return;
        try
        {
            using var fn = host.GetObjectFunction(this, name);
            if (fn is null) return;
            if (ani is null) fn.Call(this);
            else fn.Call(this, ani);
        }
        catch (Exception ex)
        {
            Log.Error($"Character {name}: {ex.Message}");
        }
    }
}
