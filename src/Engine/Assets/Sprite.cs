using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// A rectangle of a texture drawn as a quad. <see cref="Rect"/> is in texture pixels with (0, 0) the
/// bottom-left corner; <see cref="Pivot"/> is normalised within the rect (0.5, 0.5 = centre);
/// <see cref="Border"/> is the nine-slice border in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local-space bounds of the quad (pivot at the origin).</summary>
    public RectF LocalBounds
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Texture coordinates of the rect: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height,
        Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Creates a sprite; the rect must lie within the texture and pixels per unit must be positive.</summary>
    public static Sprite Create(Texture2D tex, RectF rect, Vector2 pivot01, float pixelsPerUnit = 100, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (!(rect.Width > 0) || !(rect.Height > 0) || rect.X < 0 || rect.Y < 0 || rect.XMax > tex.Width || rect.YMax > tex.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rect {rect} is outside the {tex.Width}x{tex.Height} texture");
        return new Sprite(tex, rect, pivot01, pixelsPerUnit, border) { Name = tex.Name };
    }

    /// <summary>A sprite covering the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D tex, float pixelsPerUnit = 100) =>
        Create(tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
