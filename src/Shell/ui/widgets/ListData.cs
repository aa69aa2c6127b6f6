using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// One entry of a queued <see cref="UILoopTellMe"/> notice: a text for the label at <see cref="textRootPath"/>,
/// an image path for the image at <see cref="imageRootPath"/>, a sprite state for the sprite swapper at
/// <see cref="uiSpriteRoot"/>, or a texture for the material property <see cref="uiTextureKey"/> of the
/// renderer at <see cref="uiTextureRoot"/> (paths below the notice).
/// </summary>
[Serializable]
[LuaExport]
public struct ListData
{
    public string textRootPath;
    public string text;
    public string imageRootPath;
    public string path;
    public int spState;
    public string uiSpriteRoot;
    public string uiTexturePath;
    public string uiTextureRoot;
    public string uiTextureKey;
}
