using Framework;
using VyxShell.Engine;

namespace GameBase;

public sealed partial class Character
{
    private readonly Dictionary<string, ICharacterEffect> _addCharacterEffects = new(StringComparer.Ordinal);

    /// <summary>Keeps the effect under its id (an id already present keeps its effect).</summary>
    public void AddEffect(ICharacterEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        _addCharacterEffects.TryAdd(effect.id ?? "", effect);
    }

    public void RemoveEffect(ICharacterEffect effect)
    {
        if (effect is null) return;
        _addCharacterEffects.Remove(effect.id ?? "");
    }

    /// <summary>The attached effects (id → effect).</summary>
    public IReadOnlyDictionary<string, ICharacterEffect> AttachedEffects => _addCharacterEffects;

    /// <summary>Releases every attached effect, in the order of their ids as they were, then forgets them.</summary>
    public void ClearEffects()
    {
        _tempEffectIds.Clear();
        _tempEffectIds.AddRange(_addCharacterEffects.Keys);
        foreach (var id in _tempEffectIds)
        {
            if (!_addCharacterEffects.TryGetValue(id, out var e)) continue;
            try
            {
                e.AutoRelease();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        _addCharacterEffects.Clear();
        _tempEffectIds.Clear();
    }

    /// <summary>Hides the stars, the HP bar and the time bar, and releases the attached effects.</summary>
    public void HideSelf()
    {
        ShowStar(false);
        ShowHpBar(false);
        ShowTimeBar(false);
        ClearEffects();
    }

    /// <summary>Gives the figure back to the pool: effects released, "ClearFighter", idle, setup pose, no tracks, no block.</summary>
    public void Destroy()
    {
        ClearEffects();
        ShowSkeleton(true);
        Tool.TryCallLuaFunc(this, "ClearFighter");
        if (skeletonAnimation is not null)
        {
            SetAnimate(AnimationName.idle, true, false);
            skeletonAnimation.Pose?.SetToSetupPose();
            skeletonAnimation.Player?.ClearTracks();
        }
        ClearPropertyBlock();
        if (TemplatePoolManager.Current is { } pool) pool.DeSpawnSceneObject(SceneObject);
        else SceneObject.Destroy(SceneObject);
    }
}
