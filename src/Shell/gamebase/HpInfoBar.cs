using System.Numerics;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Lua;

namespace GameBase;

/// <summary>
/// The HP bar over a figure: child "HpBar" with its fill on "HpBar/progressBar", and optionally a
/// time bar "TimeBar" with "TimeBar/progressBar". Missing parts make their operations do nothing.
/// </summary>
[LuaExport("GameBase.HpInfoBar")]
public sealed class HpInfoBar : Behaviour
{
    public SceneObject? headBar;
    public ProgressBar? progressBarHP;
    public SpriteRenderer? spriteRendererHP;
    public SceneObject? timeBar;
    public ProgressBar? progressBarTime;
    public SpriteRenderer? spriteRendererTime;

    protected override void OnCreate()
    {
        headBar = Transform.Find("HpBar")?.SceneObject;
        var hp = headBar?.Transform.Find("progressBar")?.SceneObject;
        progressBarHP = hp?.GetComponent<ProgressBar>();
        spriteRendererHP = hp?.GetComponent<SpriteRenderer>();
        timeBar = Transform.Find("TimeBar")?.SceneObject;
        var t = timeBar?.Transform.Find("progressBar")?.SceneObject;
        progressBarTime = t?.GetComponent<ProgressBar>();
        spriteRendererTime = t?.GetComponent<SpriteRenderer>();
    }

    public void SetHpPercent(float percent, bool atOnce) => progressBarHP?.SetPercent(percent, atOnce);

    public void ShowHpBar(bool isShow) => headBar?.SetActive(isShow);

    public bool IsShowHeadBar() => headBar is { IsDestroyed: false, ActiveSelf: true };

    public void ChangeHpSprite(int index)
    {
        if (progressBarHP is not null) progressBarHP.ShowIndex = index;
    }

    public void ShowTimeBar(bool show) => timeBar?.SetActive(show);

    /// <summary>The time bar always jumps.</summary>
    public void SetTimePercent(float percent) => progressBarTime?.SetPercent(percent, true);

    public void SetRootScale(Vector3 scale) => Transform.LocalScale = scale;

    /// <summary>HP fill at order + HPBarBGSorting; the time bar's fill at order + HPBarFillSorting.</summary>
    public void SetSorting(int order)
    {
        if (spriteRendererHP is not null) spriteRendererHP.SortingOrder = order + GameConst.HPBarBGSorting;
        if (timeBar is not null && spriteRendererTime is not null) spriteRendererTime.SortingOrder = order + GameConst.HPBarFillSorting;
    }

    public void Destroy() { }
}
