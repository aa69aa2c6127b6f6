using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// A drop shadow of a text label: a copy of the glyphs in <see cref="shadowColor"/> moved by
/// <see cref="effectDistance"/> (local units, y up), drawn under the glyphs. With a
/// <see cref="softness"/> above 0 four fainter copies around the shadow's place widen it into a soft edge.
/// </summary>
[LuaExport]
public class ModifiedShadow : TextMeshEffect
{
    /// <summary>Share of the shadow's alpha that each soft-edge copy gets.</summary>
    public const float SoftEdgeAlpha = 0.35f;

    public Color shadowColor = new(0, 0, 0, 0.6f);

    public Vector2 effectDistance = new(2f, -2f);

    /// <summary>Spread of the soft edge; 0 draws a hard shadow.</summary>
    public float softness;

    protected override int SettingsHash() => HashCode.Combine(shadowColor, effectDistance, Bits(softness), useGraphicAlpha);

    protected override void Build(VertexHelper vh, List<UIVertex> vertices, List<int> indices)
    {
        var d = effectDistance;
        if (shadowColor.A > 0 && float.IsFinite(d.X) && float.IsFinite(d.Y))
        {
            if (softness > 0 && float.IsFinite(softness))
            {
                var edge = shadowColor;
                edge.A *= SoftEdgeAlpha;
                float s = softness;
                ReadOnlySpan<Vector2> ring = [new(s, 0), new(-s, 0), new(0, s), new(0, -s)];
                foreach (var o in ring) AddCopy(vh, vertices, indices, d + o, edge);
            }
            AddCopy(vh, vertices, indices, d, shadowColor);
        }
        AddOriginal(vh, vertices, indices);
    }
}
