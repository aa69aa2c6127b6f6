using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>Swaps the sprite of the sprite renderer on its object among <see cref="sprites"/>.</summary>
[LuaExport]
public sealed class UISpriteChange : Behaviour
{
    public Sprite?[] sprites = [];

    private SpriteRenderer? _sprite;

    /// <summary>Shows <c>sprites[index]</c>; an index outside the array, or no renderer, changes nothing.</summary>
    public void SetSprite(int index)
    {
        if (_sprite is null || _sprite.IsGone) _sprite = SceneObject.GetComponent<SpriteRenderer>();
        if (_sprite is null || sprites is null || (uint)index >= (uint)sprites.Length) return;
        _sprite.Sprite = sprites[index];
    }
}
