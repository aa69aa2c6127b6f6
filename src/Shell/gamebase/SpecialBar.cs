/*
 * Looks up the parts of a small bar once on creation, then forwards fill changes to the
 * ProgressBar and sorting orders to the two sprites.
 */
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Lua;

namespace GameBase;

/// <summary>One extra bar with an icon: children "progressBar" (the fill) and "icon".</summary>
[LuaExport("GameBase.SpecialBar")]
public sealed class SpecialBar : Behaviour
{
    public ProgressBar? progressBar;
    public SpriteRenderer? progressBarSprite;
    public SpriteRenderer? iconSprite;

    /// <summary>
    /// A missing child or component leaves its field null, and the methods below then skip that
    /// part instead of throwing.
    /// </summary>
    protected override void OnCreate()
    {
        var bar = Transform.Find("progressBar")?.SceneObject;
        progressBar = bar?.GetComponent<ProgressBar>();
        progressBarSprite = bar?.GetComponent<SpriteRenderer>();
        iconSprite = Transform.Find("icon")?.SceneObject.GetComponent<SpriteRenderer>();
    }

    public void SetHpPercent(float percent, bool atOnce) => progressBar?.SetPercent(percent, atOnce);

    /// <summary>Bar at the order, icon one above.</summary>
    public void SetSorting(int order)
    {
        if (progressBarSprite is not null) progressBarSprite.SortingOrder = order;
        // With order 10 the bar gets 10 and the icon 11, so neighbouring bars need orders at least
        // two apart to avoid sharing a value.
        if (iconSprite is not null) iconSprite.SortingOrder = order + 1;
    }

    public void Destroy() { }
}
