using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// A round outline around a text label's glyphs: <see cref="circleCount"/> copies in
/// <see cref="outlineColor"/> spaced evenly on a circle of <see cref="radius"/> (local units), drawn
/// under the glyphs. More copies give a smoother ring for a wide radius; 3 to 64 are used.
/// </summary>
[LuaExport]
public class CircleOutline : TextMeshEffect
{
    public const int MinCopies = 3;
    public const int MaxCopies = 64;

    public Color outlineColor = new(0, 0, 0, 1);

    /// <summary>Radius of the circle of copies; 0 or less draws no outline.</summary>
    public float radius = 2f;

    /// <summary>Copies on the circle (clamped to 3..64).</summary>
    public int circleCount = 16;

    /// <summary>Copies that the next build draws.</summary>
    public int CopyCount => radius > 0 && float.IsFinite(radius) ? Math.Clamp(circleCount, MinCopies, MaxCopies) : 0;

    protected override int SettingsHash() => HashCode.Combine(outlineColor, Bits(radius), circleCount, useGraphicAlpha);

    protected override void Build(VertexHelper vh, List<UIVertex> vertices, List<int> indices)
    {
        int n = CopyCount;
        if (outlineColor.A > 0)
        {
            for (int k = 0; k < n; k++)
            {
                float a = 2 * MathF.PI * k / n;
                AddCopy(vh, vertices, indices, new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, outlineColor);
            }
        }
        AddOriginal(vh, vertices, indices);
    }
}
