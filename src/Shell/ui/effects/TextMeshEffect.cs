using System.Numerics;
using VyxShell.Engine;

namespace Framework.UI;

/// <summary>
/// Base of the text effects: a mesh effect that rebuilds the label's mesh as tinted copies of its
/// glyphs followed by the glyphs themselves, so the copies draw underneath. Settings are public fields
/// (templates and scripts set them); a change is noticed after the frame's updates and the label is
/// rebuilt. <see cref="OnFontChange"/> lays the label out again after its font's atlas was rebuilt.
/// </summary>
public abstract class TextMeshEffect : BaseMeshEffect
{
    /// <summary>Multiply the copies' alpha by each glyph vertex's own alpha (fades with the label).</summary>
    public bool useGraphicAlpha = true;

    private int _builtSettings;
    private bool _built;

    /// <summary>The label's font atlas was rebuilt: when the label draws with <paramref name="font"/> (or
    /// <paramref name="font"/> is null) its vertices are marked dirty and it lays itself out again.</summary>
    public void OnFontChange(Font? font)
    {
        if (Graphic is TextLabel label)
        {
            if (font is null || ReferenceEquals(label.UsedFont, font)) label.FontTextureChanged();
        }
        else if (font is null)
        {
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>A value that changes whenever a setting that shapes the mesh changes.</summary>
    protected abstract int SettingsHash();

    protected override void OnLateUpdate()
    {
        if (_built && SettingsHash() != _builtSettings) Refresh();
    }

    public sealed override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        _builtSettings = SettingsHash();
        _built = true;
        if (vh.CurrentVertCount == 0) return;
        var vertices = OutlineListPool.Get();
        var indices = OutlineListPool.GetIndexList();
        try
        {
            foreach (var v in vh.Vertices) vertices.Add(v);
            foreach (int i in vh.Indices) indices.Add(i);
            vh.Clear();
            Build(vh, vertices, indices);
        }
        finally
        {
            OutlineListPool.Release(vertices);
            OutlineListPool.Release(indices);
        }
    }

    /// <summary>Fills the emptied builder from the original mesh (copies first, then <see cref="AddOriginal"/>).</summary>
    protected abstract void Build(VertexHelper vh, List<UIVertex> vertices, List<int> indices);

    /// <summary>Appends the mesh moved by <paramref name="offset"/> in <paramref name="tint"/>; returns the first new vertex.</summary>
    protected int AddCopy(VertexHelper vh, List<UIVertex> vertices, List<int> indices, Vector2 offset, Color tint)
    {
        int b = vh.CurrentVertCount;
        var c32 = (Color32)Clamp(tint);
        var move = new Vector3(offset, 0);
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var c = c32;
            if (useGraphicAlpha) c.A = (byte)((c.A * v.Color.A + 127) / 255);
            vh.AddVert(new UIVertex(v.Position + move, c, v.Uv0) { Uv1 = v.Uv1 });
        }
        AddTriangles(vh, indices, b);
        return b;
    }

    /// <summary>Appends the original mesh; returns its first vertex.</summary>
    protected static int AddOriginal(VertexHelper vh, List<UIVertex> vertices, List<int> indices)
    {
        int b = vh.CurrentVertCount;
        for (int i = 0; i < vertices.Count; i++) vh.AddVert(vertices[i]);
        AddTriangles(vh, indices, b);
        return b;
    }

    private static void AddTriangles(VertexHelper vh, List<int> indices, int b)
    {
        for (int i = 0; i + 2 < indices.Count; i += 3) vh.AddTriangle(b + indices[i], b + indices[i + 1], b + indices[i + 2]);
    }

    /// <summary>The colour as gray of the same brightness (alpha kept).</summary>
    protected static Color32 ToGray(Color32 c)
    {
        byte y = (byte)Math.Clamp((int)MathF.Round(0.299f * c.R + 0.587f * c.G + 0.114f * c.B), 0, 255);
        return new Color32(y, y, y, c.A);
    }

    protected static Color ToGray(Color c)
    {
        float y = c.Grayscale;
        return new Color(y, y, y, c.A);
    }

    protected static Color Clamp(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    /// <summary>A float for <see cref="HashCode"/> (NaN and -0 hash like any other value).</summary>
    protected static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
