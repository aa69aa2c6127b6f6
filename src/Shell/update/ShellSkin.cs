using System.Numerics;
using VyxShell.Engine;

namespace Framework;

/// <summary>The shape of a <see cref="ShellSkin"/> sprite.</summary>
public enum SkinShape
{
    /// <summary>A filled rounded rectangle with an anti-aliased edge.</summary>
    Rounded,

    /// <summary>A soft drop shadow: a rounded rectangle whose alpha fades out over its softness.</summary>
    Shadow,
}

/// <summary>
/// Nine-slice sprites for the shell's own screens, drawn in code (white, tinted by the image colour) and
/// cached per shape and size. Textures are drawn at twice the canvas size (200 pixels per unit) so the
/// corners stay smooth when a canvas scales up. Also the palette the screens share.
/// </summary>
public static class ShellSkin
{
    const int Supersample = 4;
    const float Density = 2f;

    static readonly Dictionary<(SkinShape, int, int), Sprite> Cache = new();
    static readonly object Gate = new();

    public static readonly Color32 Backdrop = new(4, 6, 14, 168);
    public static readonly Color32 ShadowTint = new(0, 0, 0, 150);
    public static readonly Color32 Frame = new(58, 67, 102, 255);
    public static readonly Color32 Face = new(24, 29, 48, 255);
    public static readonly Color32 Accent = new(244, 142, 60, 255);
    public static readonly Color32 TitleText = new(246, 247, 252, 255);
    public static readonly Color32 BodyText = new(196, 202, 222, 255);
    public static readonly Color32 Primary = new(240, 138, 56, 255);
    public static readonly Color32 PrimaryText = new(255, 255, 255, 255);
    public static readonly Color32 Secondary = new(44, 51, 80, 255);
    public static readonly Color32 SecondaryFrame = new(78, 89, 128, 255);
    public static readonly Color32 SecondaryText = new(222, 226, 240, 255);

    /// <summary>A rounded rectangle with corners of <paramref name="radius"/> canvas units, sliced at the radius.</summary>
    public static Sprite Rounded(float radius) => Get(SkinShape.Rounded, radius, 0);

    /// <summary>
    /// A shadow for a rectangle with corners of <paramref name="radius"/>, fading over <paramref name="softness"/>
    /// canvas units; the image should extend <paramref name="softness"/> beyond the rectangle it shades.
    /// </summary>
    public static Sprite Shadow(float radius, float softness) => Get(SkinShape.Shadow, radius, softness);

    public static Sprite Get(SkinShape shape, float radius, float softness)
    {
        int r = Pixels(radius);
        int s = shape == SkinShape.Shadow ? Math.Max(1, Pixels(softness)) : 0;
        lock (Gate)
        {
            if (Cache.TryGetValue((shape, r, s), out var cached) && !cached.IsDestroyed && !cached.Texture.IsDestroyed) return cached;
            var sprite = shape == SkinShape.Shadow ? MakeShadow(r, s) : MakeRounded(r);
            Cache[(shape, r, s)] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// Sets a wrapped label to <paramref name="maxSize"/> and shrinks it a step at a time, down to
    /// <paramref name="minSize"/>, until its text fits the label's height (long or translated messages).
    /// </summary>
    public static void FitText(TextLabel label, int maxSize, int minSize)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.FontSize = maxSize;
        float height = label.RectTransform?.Rect.Height ?? 0;
        if (!(height > 0) || label.Text.Length == 0) return;
        while (label.FontSize > minSize && label.PreferredHeight > height) label.FontSize--;
    }

    static int Pixels(float units) => float.IsFinite(units) ? Math.Clamp((int)MathF.Round(units * Density), 0, 256) : 0;

    // Distance from a point to a rounded rectangle of half size (hx, hy) with corner radius r (negative inside).
    static float RoundedDistance(float px, float py, float hx, float hy, float r)
    {
        float qx = MathF.Abs(px) - (hx - r), qy = MathF.Abs(py) - (hy - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static Sprite MakeRounded(int r)
    {
        int n = 2 * r + 2;
        var t = new Texture2D(n, n) { Name = $"skin-rounded-{r}" };
        float h = n / 2f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            int inside = 0;
            for (int sy = 0; sy < Supersample; sy++)
            for (int sx = 0; sx < Supersample; sx++)
            {
                float px = x + (sx + 0.5f) / Supersample - h, py = y + (sy + 0.5f) / Supersample - h;
                if (RoundedDistance(px, py, h, h, r) <= 0) inside++;
            }
            t.SetPixel(x, y, new Color(1, 1, 1, inside / (float)(Supersample * Supersample)));
        }
        t.Apply();
        return Sprite.Create(t, new RectF(0, 0, n, n), new Vector2(0.5f, 0.5f), 100 * Density, new Vector4(r, r, r, r));
    }

    static Sprite MakeShadow(int r, int soft)
    {
        int edge = r + soft;
        int n = 2 * edge + 2;
        var t = new Texture2D(n, n) { Name = $"skin-shadow-{r}-{soft}" };
        float h = n / 2f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float d = RoundedDistance(x + 0.5f - h, y + 0.5f - h, h - soft, h - soft, r);
            // smooth fall-off from a little inside the shaded rectangle to the sprite's edge
            float k = Math.Clamp((d + soft * 0.35f) / (soft * 1.35f), 0f, 1f);
            float a = 1f - k * k * (3f - 2f * k);
            t.SetPixel(x, y, new Color(1, 1, 1, a * a));
        }
        t.Apply();
        return Sprite.Create(t, new RectF(0, 0, n, n), new Vector2(0.5f, 0.5f), 100 * Density, new Vector4(edge, edge, edge, edge));
    }
}
