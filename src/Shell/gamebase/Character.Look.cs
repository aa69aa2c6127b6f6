/*
 * Controls how the figure is drawn: its alpha, tint, draw order and visibility. A timed fade
 * records a start, a target and a duration; StepFade, called from OnUpdate, then turns the elapsed
 * time into calls of the instant SetAlpha. Sorting keeps two numbers, the base order that was
 * asked for and the final order on the renderer, which FinalSorting derives through a script
 * function. Tints go through one static property block shared by the figures, so it is refilled
 * for each use.
 */
using VyxShell.Engine;
using VyxShell.Lua;

namespace GameBase;

public sealed partial class Character
{
    /// <summary>
    /// _curAlpha is what is drawn now, _alpha the target of the latest fade and _originAlpha the
    /// target before it.
    /// </summary>
    private float _originAlpha = 1, _alpha = 1, _curAlpha = 1;
    /// <summary>
    /// A negative _alphaNowTime means that no fade is running.
    /// </summary>
    private float _alphaTime, _alphaNowTime = -1;

    /// <summary>Alpha now: the skeleton colour, the shadow's vertices and the active animation effects. A running fade goes on.</summary>
    public void SetAlpha(float alpha)
    {
        if (!float.IsFinite(alpha)) throw new ArgumentException("the alpha must be a finite number", nameof(alpha));
        if (alpha == _curAlpha) return;
        if (skeletonAnimation?.Pose is { } pose)
        {
            var c = pose.Color;
            pose.Color = new Color(c.R, c.G, c.B, alpha);
            skeletonRenderer?.RebuildMesh();
        }
        // Both are null for a figure without a shadow mesh, and until InitShadowMesh has run.
        if (_shadowMesh is not null && _shadowVertexColorArray is not null)
        {
            // Clamped because a byte cannot hold values outside 0 to 255; an alpha of 0.5 gives
            // 127, as the cast drops the fraction.
            byte a = (byte)(Math.Clamp(alpha, 0, 1) * 255);
            for (int i = 0; i < _shadowVertexColorArray.Length; i++) _shadowVertexColorArray[i].A = a;
            _shadowMesh.Colors = _shadowVertexColorArray;
        }
        foreach (var entry in animationEffects)
            if (entry?.effect is { IsActive: true } e) e.SetAlpha(alpha);
        // Only the applied value is stored; _alpha stays, so an instant change does not move the
        // start of the next fade.
        _curAlpha = alpha;
    }

    /// <summary>Fades from the last target alpha to <paramref name="alpha"/> over <paramref name="time"/> seconds.</summary>
    public void SetAlpha(float alpha, float time)
    {
        if (!float.IsFinite(alpha) || !float.IsFinite(time)) throw new ArgumentException("the alpha and the time must be finite numbers");
        _alphaTime = time;
        _alphaNowTime = 0;
        _originAlpha = _alpha;
        _alpha = alpha;
    }

    /// <summary>The alpha applied now.</summary>
    public float GetAlpha() => _curAlpha;

    internal void StepFade(float dt)
    {
        if (_alphaNowTime < 0) return;
        _alphaNowTime += dt;
        // A time of zero or less ends here on the first step, so the division below never sees a
        // zero duration. The exact target is set, whatever the last partial step gave.
        if (_alphaNowTime >= _alphaTime)
        {
            SetAlpha(_alpha);
            _alphaNowTime = -1;
            return;
        }
        // The share of the fade still to go: 0.5 seconds into a 2 second fade it is 0.75. Fading
        // from 1 to 0 then gives alpha 0.75, and from 0 to 1 gives 0.25.
        float r = 1 - _alphaNowTime / _alphaTime;
        SetAlpha(_alpha > _originAlpha ? 1 - r * (_alpha - _originAlpha) : r * (_originAlpha - _alpha));
    }

    /// <summary>(0, 0, 0, 0) removes the tint; any other colour goes to "_Black" through the shared block.</summary>
    public void SetTintColor(Color color)
    {
        if (skeletonRenderer is null) return;
        if (color == TintOriginalColor)
        {
            skeletonRenderer.SetPropertyBlock(null);
            return;
        }
        // Clears what the previous user of the shared block left in it.
        SharedBlock.Clear();
        SharedBlock.SetColor("_Black", color);
        skeletonRenderer.SetPropertyBlock(SharedBlock);
    }

    public void SetPropertyBlock(MaterialPropertyBlock block) => skeletonRenderer?.SetPropertyBlock(block);

    public void ClearPropertyBlock()
    {
        if (skeletonRenderer is { HasPropertyBlock: true }) skeletonRenderer.SetPropertyBlock(null);
    }

    /// <summary>base + "GetCharacterResAddSorting"(base, name) when the script has it.</summary>
    private int FinalSorting(int order)
    {
        // Looked up on first need and kept; while the script lacks the function, each call looks
        // again.
        if (_getSortingFunc is null)
        {
            var host = Tool.Host;
            if (host?.LuaState is { IsDisposed: false } state) _getSortingFunc = state.GetFunction("GetCharacterResAddSorting", logMiss: false);
        }
        if (_getSortingFunc is null) return order;
        try
        {
            // With a base order of 10 and a script result of 3 the body is drawn at 13.
            return order + _getSortingFunc.Invoke<int, string, int>(order, SceneObject.Name);
        }
        catch (Exception e)
        {
            Log.Error("GetCharacterResAddSorting: " + e.Message);
            // The failed function is dropped, so the next call fetches it afresh; this one falls
            // back to the base order.
            _getSortingFunc.Dispose();
            _getSortingFunc = null;
            return order;
        }
    }

    /// <summary>The body at the adjusted order; the bars at the base order (the stars one level above).</summary>
    public override void SetSorting(int order)
    {
        if (skeletonRenderer is null) return;
        // Stored before the early return, because bars created later take their order from it.
        _baseSorting = order;
        int final = FinalSorting(order);
        if (final == skeletonRenderer.SortingOrder) return;
        skeletonRenderer.SortingOrder = final;
        _headInfoBar?.SetSorting(order);
        _starInfo?.SetSorting(order + GameConst.LevelSorting);
        _specialBar?.SetSorting(order);
    }

    public override int GetSorting() => skeletonRenderer?.SortingOrder ?? 0;

    public int GetBaseSorting() => _baseSorting;

    /// <summary><see cref="SetSorting"/>, then the attached and animation effects re-read the order; nothing when the order stays.</summary>
    public void UpdateSortingNew(int sorting)
    {
        // Compares final orders, not base orders, since the script's addition can change while the
        // base stays the same.
        if (skeletonRenderer is null || FinalSorting(sorting) == skeletonRenderer.SortingOrder) return;
        SetSorting(sorting);
        // Runs after SetSorting so that the effects find the new order already in place.
        foreach (var e in _addCharacterEffects.Values) e.UpdateSorting();
        foreach (var entry in animationEffects) entry?.effect?.UpdateSorting();
    }

    public void SetShadowSorting(int order)
    {
        if (_shadowRenderer is not null) _shadowRenderer.SortingOrder = order;
    }

    /// <summary>Shows or hides the body (hiding returns to "idle" first).</summary>
    public void ShowSkeleton(bool show)
    {
        if (skeletonAnimation is null) return;
        if (!show) SetAnimate(AnimationName.idle, true, false);
        if (skeletonRenderer is not null) skeletonRenderer.Enabled = show;
        var children = skeletonAnimation.SceneObject.Children;
        // The attachment parent keeps its own active state, so objects hung below it are not
        // switched off along with the body.
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name != GameConst.MeshGuaParent) children[i].SetActive(show);
    }

    public void ShowShadow(bool show) => _shadow?.SceneObject.SetActive(show);

    [LuaHide]
    public float AlphaTarget => _alpha;
}
