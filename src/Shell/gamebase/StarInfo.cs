using Framework.UI;
using VyxShell.Engine;
using VyxShell.Lua;

namespace GameBase;

/// <summary>A star rating: the child "Star" shows one sprite of its <see cref="UISpriteChange"/> per rating.</summary>
[LuaExport("GameBase.StarInfo")]
public sealed class StarInfo : Behaviour
{
    public UISpriteChange? spriteChange;
    public SpriteRenderer? sprite;

    protected override void OnCreate()
    {
        var star = Transform.Find("Star")?.SceneObject;
        spriteChange = star?.GetComponent<UISpriteChange>();
        sprite = star?.GetComponent<SpriteRenderer>();
    }

    public void ChangeSprite(int index) => spriteChange?.SetSprite(index);

    public void SetSorting(int order)
    {
        if (sprite is not null) sprite.SortingOrder = order;
    }
}
