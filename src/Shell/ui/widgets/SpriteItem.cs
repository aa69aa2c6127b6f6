using VyxShell.Lua;

namespace Framework.UI;

/// <summary>Atlas indices of one <see cref="ProgressBar"/> style: background, trailing layer (-1: none) and fill.</summary>
[Serializable]
[LuaExport]
public sealed class SpriteItem
{
    public int Bg;
    public int Dark = -1;
    public int Show;
}
