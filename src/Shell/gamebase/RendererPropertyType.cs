using VyxShell.Lua;

/// <summary>Property groups of <see cref="RendererEx"/>.</summary>
[LuaExport("RendererPropertyType")]
public enum RendererPropertyType
{
    Alpha = 0,
    TintColor = 1,
    Textrue = 2,
    Float = 3,
    Int = 4,
    Color = 5,
    Vector = 6,
}
