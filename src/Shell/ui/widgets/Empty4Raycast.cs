using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>An invisible click catcher: a maskable graphic that emits no geometry but takes pointer hits over its rect.</summary>
[LuaExport]
public sealed class Empty4Raycast : RaycastGraphic;
