using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// The mesh builder a graphic fills in <see cref="Graphic.OnPopulateMesh"/> and mesh modifiers then
/// change: vertices (position, colour, texture coordinates) and triangles as vertex index triples.
/// Buffers are kept between uses; a steady rebuild allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[64];
    private int[] _indices = new int[96];

    public int CurrentVertCount { get; private set; }
    public int CurrentIndexCount { get; private set; }

    /// <summary>The vertices added so far, writable in place.</summary>
    public Span<UIVertex> Vertices => _vertices.AsSpan(0, CurrentVertCount);

    /// <summary>Triangle indices added so far, three per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, CurrentIndexCount);

    public void Clear()
    {
        CurrentVertCount = 0;
        CurrentIndexCount = 0;
    }

    public void AddVert(in UIVertex v)
    {
        if (CurrentVertCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[CurrentVertCount++] = v;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new UIVertex(position, color, uv0));

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1) =>
        AddVert(new UIVertex(position, color, uv0) { Uv1 = uv1 });

    /// <summary>Adds a triangle of vertex indices (each must name a vertex added before drawing).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (CurrentIndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[CurrentIndexCount++] = a;
        _indices[CurrentIndexCount++] = b;
        _indices[CurrentIndexCount++] = c;
    }

    /// <summary>Four vertices (bottom-left, top-left, top-right, bottom-right or any winding) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int b = CurrentVertCount;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    /// <summary>A rect quad from <paramref name="min"/> to <paramref name="max"/> with texture rect (uMin, vMin, uMax, vMax).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector4 uv, Color32 color)
    {
        int b = CurrentVertCount;
        AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uv.X, uv.Y));
        AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uv.X, uv.W));
        AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uv.Z, uv.W));
        AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uv.Z, uv.Y));
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    /// <summary>Appends vertices and their triangles (indices relative to the list).</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        int b = CurrentVertCount;
        for (int i = 0; i < vertices.Count; i++) AddVert(vertices[i]);
        for (int i = 0; i + 2 < indices.Count; i += 3) AddTriangle(b + indices[i], b + indices[i + 1], b + indices[i + 2]);
    }

    /// <summary>Appends a triangle list: every three vertices make a triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        int b = CurrentVertCount;
        for (int i = 0; i < vertices.Count; i++) AddVert(vertices[i]);
        for (int i = 0; i + 2 < vertices.Count; i += 3) AddTriangle(b + i, b + i + 1, b + i + 2);
    }

    /// <summary>Fills <paramref name="stream"/> with the mesh as a triangle list (three vertices per triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        for (int i = 0; i < CurrentIndexCount; i++)
        {
            int v = _indices[i];
            stream.Add((uint)v < (uint)CurrentVertCount ? _vertices[v] : default);
        }
    }

    /// <summary>Replaces the mesh by a triangle list (the form <see cref="GetUIVertexStream"/> gives).</summary>
    public void SetUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        AddUIVertexTriangleStream(stream);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index)
    {
        if ((uint)index >= (uint)CurrentVertCount) throw new ArgumentOutOfRangeException(nameof(index));
        vertex = _vertices[index];
    }

    public void SetUIVertex(in UIVertex vertex, int index)
    {
        if ((uint)index >= (uint)CurrentVertCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = vertex;
    }
}
