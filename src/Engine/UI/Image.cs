using System.Numerics;

namespace VyxShell.Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (the sprite's border).</summary>
    Sliced,
}

/// <summary>
/// A UI graphic that fills its rect with a sprite (or plain colour without one), tinted by
/// <see cref="Graphic.Color"/>. Sliced images keep the sprite's border at one canvas unit per sprite pixel
/// (at 100 pixels per unit), shrinking it when the rect is smaller than the two borders.
/// Not supported: tiled and filled types, aspect preservation.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    protected internal override Texture? GetItemTexture(int item, Material material) =>
        Block?.GetTexture("_MainTex") ?? Sprite?.Texture ?? Texture2D.WhiteTexture;

    protected internal override void EmitItem(int item, GeometrySink sink)
    {
        var r = GetPixelAdjustedRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        var m = Transform.LocalToWorldMatrix;
        var c = (Color32)Color;
        var s = Sprite;
        var uv = s?.UvRect ?? new Vector4(0, 0, 1, 1);
        if (s is null || Type == ImageType.Simple || s.Border == Vector4.Zero)
        {
            sink.AddQuad(m, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), uv, c);
            return;
        }
        // border in canvas units (left, bottom, right, top), scaled down when the rect is too small
        float unit = 100f / s.PixelsPerUnit;
        var b = s.Border * unit;
        float kx = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1f;
        b = new Vector4(b.X * kx, b.Y * ky, b.Z * kx, b.W * ky);
        var tex = s.Texture;
        var bu = new Vector4(s.Border.X / tex.Width, s.Border.Y / tex.Height, s.Border.Z / tex.Width, s.Border.W / tex.Height);
        Span<float> xs = [r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax];
        Span<float> us = [uv.X, uv.X + bu.X, uv.Z - bu.Z, uv.Z];
        Span<float> vs = [uv.Y, uv.Y + bu.Y, uv.W - bu.W, uv.W];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                sink.AddQuad(m, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
        }
    }
}
