using System.Numerics;

namespace VyxShell.Engine.Skeleton;

/// <summary>Something a slot shows: a textured quad, a textured mesh or a hit polygon.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }
}

/// <summary>
/// A quad cut from an atlas part, placed in its bone's space by offset, rotation (degrees), scale and
/// size. The four corners (bottom-left, bottom-right, top-right, top-left) are computed once.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    private readonly float[] _offsets = new float[8];

    public RegionAttachment(string name, AtlasPart part, float x, float y, float rotation, float scaleX, float scaleY,
        float width, float height, Color color) : base(name)
    {
        Part = part ?? throw new ArgumentNullException(nameof(part));
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Width = width;
        Height = height;
        Color = color;
        UpdateOffsets();
    }

    public AtlasPart Part { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    public float Width { get; }
    public float Height { get; }
    public Color Color { get; }

    /// <summary>Corner positions in bone space: x0, y0 (bottom-left), x1, y1, x2, y2, x3, y3.</summary>
    public ReadOnlySpan<float> Offsets => _offsets;

    /// <summary>A new attachment of the part's own size (times <paramref name="scale"/>) at the bone's origin.</summary>
    public static RegionAttachment FromPart(AtlasPart part, float scale, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(part);
        return new RegionAttachment(name ?? part.Name, part, 0, 0, 0, 1, 1, part.Width * scale, part.Height * scale, Color.White);
    }

    /// <summary>This attachment showing another part: placement, size and colour are kept.</summary>
    public RegionAttachment WithPart(AtlasPart part, string? name = null) =>
        new(name ?? Name, part, X, Y, Rotation, ScaleX, ScaleY, Width, Height, Color);

    private void UpdateOffsets()
    {
        float hw = Width * ScaleX / 2, hh = Height * ScaleY / 2;
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        Span<float> lx = [-hw, hw, hw, -hw];
        Span<float> ly = [-hh, -hh, hh, hh];
        for (int i = 0; i < 4; i++)
        {
            _offsets[i * 2] = X + lx[i] * cos - ly[i] * sin;
            _offsets[i * 2 + 1] = Y + lx[i] * sin + ly[i] * cos;
        }
    }
}

/// <summary>
/// A triangle mesh cut from an atlas part. Vertices are either in the slot bone's space, or weighted:
/// each vertex a sum over bones of (bone world transform × local position) × weight.
/// UVs are fractions of the part (0,0 bottom-left, 1,1 top-right).
/// </summary>
public sealed class MeshAttachment : Attachment
{
    public MeshAttachment(string name, AtlasPart part, Vector2[] uvs, int[] triangles, Vector2[]? positions,
        int[]? influenceStart, int[]? influenceBones, Vector3[]? influences, Color color) : base(name)
    {
        Part = part ?? throw new ArgumentNullException(nameof(part));
        Uvs = uvs;
        Triangles = triangles;
        Positions = positions;
        InfluenceStart = influenceStart;
        InfluenceBones = influenceBones;
        Influences = influences;
        Color = color;
    }

    public AtlasPart Part { get; }
    public Vector2[] Uvs { get; }
    public int[] Triangles { get; }
    public Color Color { get; }

    /// <summary>Unweighted positions in the slot bone's space; null when weighted.</summary>
    public Vector2[]? Positions { get; }

    /// <summary>Weighted: vertex v uses influences [InfluenceStart[v], InfluenceStart[v + 1]).</summary>
    public int[]? InfluenceStart { get; }
    public int[]? InfluenceBones { get; }

    /// <summary>Weighted: (x, y) in the bone's space and the weight.</summary>
    public Vector3[]? Influences { get; }

    public bool IsWeighted => Positions is null;

    public int VertexCount => Uvs.Length;

    public MeshAttachment WithPart(AtlasPart part, string? name = null) =>
        new(name ?? Name, part, Uvs, Triangles, Positions, InfluenceStart, InfluenceBones, Influences, Color);
}

/// <summary>A polygon in the slot bone's space, for hit areas; never drawn.</summary>
public sealed class BoundingBoxAttachment : Attachment
{
    public BoundingBoxAttachment(string name, Vector2[] vertices) : base(name) => Vertices = vertices;

    public Vector2[] Vertices { get; }

    /// <summary>The polygon in skeleton space for a posed bone.</summary>
    public void ComputeWorld(Bone bone, Span<Vector2> world)
    {
        for (int i = 0; i < Vertices.Length && i < world.Length; i++) world[i] = bone.Apply(Vertices[i]);
    }

    /// <summary>Whether a skeleton-space point lies inside the posed polygon (even-odd rule).</summary>
    public bool Contains(Bone bone, Vector2 point)
    {
        bool inside = false;
        int n = Vertices.Length;
        if (n < 3) return false;
        var prev = bone.Apply(Vertices[n - 1]);
        for (int i = 0; i < n; i++)
        {
            var cur = bone.Apply(Vertices[i]);
            if ((cur.Y > point.Y) != (prev.Y > point.Y)
                && point.X < (prev.X - cur.X) * (point.Y - cur.Y) / (prev.Y - cur.Y) + cur.X)
                inside = !inside;
            prev = cur;
        }
        return inside;
    }
}
