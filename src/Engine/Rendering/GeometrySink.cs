using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Receives the world-space triangles a renderer emits for one draw item. Buffers are pooled by the
/// renderer pass and reused every frame.
/// </summary>
public sealed class GeometrySink
{
    private RenderVertex[] _vertices = new RenderVertex[4096];
    private int[] _indices = new int[6144];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    internal int VertexCapacity => _vertices.Length;
    internal int IndexCapacity => _indices.Length;

    internal ReadOnlySpan<RenderVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Written vertices and indices, to overwrite in place.</summary>
    internal Span<RenderVertex> WrittenVertices(int start, int count) => _vertices.AsSpan(0, VertexCount).Slice(start, count);

    internal Span<int> WrittenIndices(int start, int count) => _indices.AsSpan(0, IndexCount).Slice(start, count);

    /// <summary>Moves written indices inside the buffer (the ranges may overlap).</summary>
    internal void MoveIndices(int from, int count, int to)
    {
        if (count > 0 && from != to) Array.Copy(_indices, from, _indices, to, count);
    }

    internal void Reset()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Reserves vertices; <paramref name="baseIndex"/> is the index of the first one.</summary>
    public Span<RenderVertex> AddVertices(int count, out int baseIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (VertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(VertexCount + count, _vertices.Length * 2));
        baseIndex = VertexCount;
        VertexCount += count;
        return _vertices.AsSpan(baseIndex, count);
    }

    /// <summary>Reserves indices (absolute: add the base index from <see cref="AddVertices"/>).</summary>
    public Span<int> AddIndices(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (IndexCount + count > _indices.Length)
            Array.Resize(ref _indices, Math.Max(IndexCount + count, _indices.Length * 2));
        int start = IndexCount;
        IndexCount += count;
        return _indices.AsSpan(start, count);
    }

    /// <summary>Adds a quad (bottom-left, bottom-right, top-right, top-left) as two triangles.</summary>
    public void AddQuad(in RenderVertex bl, in RenderVertex br, in RenderVertex tr, in RenderVertex tl)
    {
        var v = AddVertices(4, out int b);
        v[0] = bl;
        v[1] = br;
        v[2] = tr;
        v[3] = tl;
        var i = AddIndices(6);
        i[0] = b;
        i[1] = b + 1;
        i[2] = b + 2;
        i[3] = b;
        i[4] = b + 2;
        i[5] = b + 3;
    }

    /// <summary>Adds a quad from local corners transformed by <paramref name="localToWorld"/>.</summary>
    public void AddQuad(in Matrix4x4 localToWorld, Vector2 min, Vector2 max, Vector4 uv, Color32 color)
    {
        AddQuad(
            new RenderVertex(Vector3.Transform(new Vector3(min.X, min.Y, 0), localToWorld), new Vector2(uv.X, uv.Y), color),
            new RenderVertex(Vector3.Transform(new Vector3(max.X, min.Y, 0), localToWorld), new Vector2(uv.Z, uv.Y), color),
            new RenderVertex(Vector3.Transform(new Vector3(max.X, max.Y, 0), localToWorld), new Vector2(uv.Z, uv.W), color),
            new RenderVertex(Vector3.Transform(new Vector3(min.X, max.Y, 0), localToWorld), new Vector2(uv.X, uv.W), color));
    }
}
