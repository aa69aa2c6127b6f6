using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// One glyph placed in a font's atlas at one pixel size. The box (<see cref="MinX"/> .. <see cref="MaxY"/>)
/// is in whole pixels relative to the pen position on the baseline, y up; <see cref="Advance"/> is the
/// rounded pen step (<see cref="HorizontalAdvance"/> the exact one). <see cref="Uv"/> is the texture rect
/// (uMin, vMin, uMax, vMax) of the box in the atlas; the four corner properties name its corners.
/// The default value (all zeros) is what a glyph not in the atlas reads as.
/// </summary>
public readonly struct CharacterInfo : IEquatable<CharacterInfo>
{
    public CharacterInfo(int codePoint, int size, float horizontalAdvance, int minX, int minY, int maxX, int maxY, Vector4 uv)
        : this(codePoint, size, horizontalAdvance, minX, minY, maxX, maxY, uv, 0, 0)
    {
    }

    internal CharacterInfo(int codePoint, int size, float horizontalAdvance, int minX, int minY, int maxX, int maxY, Vector4 uv,
        int face, int glyph)
    {
        CodePoint = codePoint;
        Size = size;
        HorizontalAdvance = horizontalAdvance;
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
        Uv = uv;
        Face = face;
        Glyph = glyph;
    }

    public int CodePoint { get; }

    /// <summary>Pixel (em) size the glyph was rasterized at.</summary>
    public int Size { get; }

    /// <summary>Pen step in whole pixels.</summary>
    public int Advance => (int)MathF.Round(HorizontalAdvance);

    /// <summary>Pen step in pixels, unrounded.</summary>
    public float HorizontalAdvance { get; }

    public int MinX { get; }
    public int MinY { get; }
    public int MaxX { get; }
    public int MaxY { get; }

    public int GlyphWidth => MaxX - MinX;
    public int GlyphHeight => MaxY - MinY;

    /// <summary>Texture rect of the box: (uMin, vMin, uMax, vMax); v grows upwards.</summary>
    public Vector4 Uv { get; }

    public Vector2 UvBottomLeft => new(Uv.X, Uv.Y);
    public Vector2 UvBottomRight => new(Uv.Z, Uv.Y);
    public Vector2 UvTopLeft => new(Uv.X, Uv.W);
    public Vector2 UvTopRight => new(Uv.Z, Uv.W);

    /// <summary>The glyph has pixels (a blank such as a space has only an advance).</summary>
    public bool HasPixels => MaxX > MinX && MaxY > MinY;

    /// <summary>Index of the face (0 the font's own, then its fallbacks) and glyph index in that face.</summary>
    internal int Face { get; }
    internal int Glyph { get; }

    internal CharacterInfo WithUv(Vector4 uv) => new(CodePoint, Size, HorizontalAdvance, MinX, MinY, MaxX, MaxY, uv, Face, Glyph);

    public bool Equals(CharacterInfo o) =>
        CodePoint == o.CodePoint && Size == o.Size && HorizontalAdvance == o.HorizontalAdvance && MinX == o.MinX && MinY == o.MinY
        && MaxX == o.MaxX && MaxY == o.MaxY && Uv == o.Uv;

    public override bool Equals(object? obj) => obj is CharacterInfo c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(CodePoint, Size, MinX, MinY, MaxX, MaxY);
    public static bool operator ==(CharacterInfo a, CharacterInfo b) => a.Equals(b);
    public static bool operator !=(CharacterInfo a, CharacterInfo b) => !a.Equals(b);

    public override string ToString() =>
        $"U+{CodePoint:X4} @{Size}px advance {HorizontalAdvance:0.##} box ({MinX}, {MinY})..({MaxX}, {MaxY})";
}
