using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// A bold weight for glyphs whose font has none (the CJK fallback face under a bold label): every
/// triangle of the label is drawn a second time, moved right by <see cref="Strength"/> local units,
/// right after itself, so each layer keeps its place (a drop shadow stays under the glyphs it belongs to).
/// </summary>
[LuaExport]
public sealed class FauxBold : BaseMeshEffect
{
    private float _strength = 1f;

    /// <summary>How far the second copy is moved (0 or less draws the glyphs once).</summary>
    public float Strength
    {
        get => _strength;
        set
        {
            if (value == _strength) return;
            _strength = value;
            Refresh();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || _strength <= 0 || vh.CurrentVertCount == 0) return;
        UIVertex[] vertices = vh.Vertices.ToArray();
        int[] indices = vh.Indices.ToArray();
        vh.Clear();
        var move = new Vector3(_strength, 0, 0);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            for (int copy = 0; copy < 2; copy++)
            {
                int b = vh.CurrentVertCount;
                for (int k = 0; k < 3; k++)
                {
                    var v = vertices[indices[t + k]];
                    if (copy == 1) v.Position += move;
                    vh.AddVert(v);
                }
                vh.AddTriangle(b, b + 1, b + 2);
            }
        }
    }
}
