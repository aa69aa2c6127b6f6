using System.Numerics;

namespace VyxShell.Engine;

/// <summary>A mesh effect that draws a copy of the graphic's mesh behind it, moved by <see cref="EffectDistance"/> and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Refresh();
        }
    }

    /// <summary>Offset of the copy in local units.</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Refresh();
        }
    }

    /// <summary>Multiply the copy's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            _useGraphicAlpha = value;
            Refresh();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        int vertices = vh.CurrentVertCount, indices = vh.CurrentIndexCount;
        PrependCopies(vh, vertices, indices, stackalloc Vector2[] { _effectDistance });
    }

    /// <summary>
    /// Rebuilds the mesh as one tinted copy per offset followed by the original, so the copies draw first.
    /// </summary>
    protected void PrependCopies(VertexHelper vh, int vertices, int indices, ReadOnlySpan<Vector2> offsets)
    {
        if (vertices == 0) return;
        var originalV = vh.Vertices.ToArray();
        var originalI = vh.Indices.ToArray();
        vh.Clear();
        var tint = (Color32)_effectColor;
        foreach (var off in offsets)
        {
            int b = vh.CurrentVertCount;
            foreach (var v in originalV)
            {
                var c = tint;
                if (_useGraphicAlpha) c.A = (byte)(c.A * v.Color.A / 255);
                vh.AddVert(new UIVertex(v.Position + new Vector3(off, 0), c, v.Uv0) { Uv1 = v.Uv1 });
            }
            for (int i = 0; i + 2 < originalI.Length; i += 3) vh.AddTriangle(b + originalI[i], b + originalI[i + 1], b + originalI[i + 2]);
        }
        int o = vh.CurrentVertCount;
        foreach (var v in originalV) vh.AddVert(v);
        for (int i = 0; i + 2 < originalI.Length; i += 3) vh.AddTriangle(o + originalI[i], o + originalI[i + 1], o + originalI[i + 2]);
    }
}

/// <summary>A mesh effect that draws four tinted copies around the graphic (an outline of <see cref="Shadow.EffectDistance"/>).</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var d = EffectDistance;
        PrependCopies(vh, vh.CurrentVertCount, vh.CurrentIndexCount,
            stackalloc Vector2[] { new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y) });
    }
}
