using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Triangle geometry in local space: positions, optional texture coordinates and colours (one per
/// vertex), and one or more index lists (sub-meshes, one per renderer material).
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private int[][] _subMeshes = [[]];

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Version++;
        }
    }

    /// <summary>Texture coordinates; missing entries read as (0, 0).</summary>
    public Vector2[] Uvs
    {
        get => _uvs;
        set
        {
            _uvs = value ?? [];
            Version++;
        }
    }

    /// <summary>Vertex colours; missing entries read as white.</summary>
    public Color32[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Version++;
        }
    }

    /// <summary>The first sub-mesh's indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set => SetTriangles(value, 0);
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            if (value == _subMeshes.Length) return;
            var next = new int[value][];
            for (int i = 0; i < value; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            _subMeshes = next;
            Version++;
        }
    }

    public int Version { get; private set; }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets a sub-mesh's indices; every index must name an existing vertex.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= (uint)_subMeshes.Length) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (triangles.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"index {i} is outside the {_vertices.Length} vertices", nameof(triangles));
        _subMeshes[subMesh] = triangles;
        Version++;
    }

    public void Clear()
    {
        _vertices = [];
        _uvs = [];
        _colors = [];
        _subMeshes = [[]];
        Version++;
    }

    /// <summary>Marks the arrays changed after editing them in place.</summary>
    public void MarkChanged() => Version++;
}
