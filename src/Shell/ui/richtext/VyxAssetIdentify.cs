using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>Marks the emote and image objects a <see cref="VyxRichText"/> placed, so it can find and destroy them.</summary>
[LuaExport]
public sealed class VyxAssetIdentify : Behaviour
{
}
