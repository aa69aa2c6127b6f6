/*
 * Computes small textures pixel by pixel on the CPU, as gradients and as shapes whose edges come
 * from signed distances. The public methods share one path: make a texture, write its pixel span
 * at index y * width + x with row 0 at the bottom, then call Apply and return it. Distances are in
 * pixels, negative inside a shape, and are measured at pixel centres, hence the + 0.5f. Clamping
 * 0.5 - d to 0..1 turns a distance into an edge one pixel wide. Nothing is cached, so a call
 * builds a new texture.
 */
using System.Numerics;
using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>Small procedural textures for the start scene (anti-aliased shapes from distance fields).</summary>
internal static class SpriteArt
{
    /// <summary>Vertical gradient through the given stops (position 0 = bottom, 1 = top).</summary>
    public static Texture2D VerticalGradient(int height, params (float At, Color32 Color)[] stops)
    {
        var t = new Texture2D(4, height) { Name = "sky" };
        var px = t.Pixels;
        for (int y = 0; y < height; y++)
        {
            // Samples at the row's centre, so v stays strictly between 0 and 1: with height 100
            // the rows run from 0.005 to 0.995.
            float v = (y + 0.5f) / height;
            var c = Sample(stops, v);
            for (int x = 0; x < 4; x++) px[y * 4 + x] = c;
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Needs at least one stop, in ascending order of At; values outside the stops take the nearest
    /// end colour. Two stops at the same position give a hard edge without dividing by zero,
    /// because the earlier one has already caught that v.
    /// </summary>
    private static Color32 Sample((float At, Color32 Color)[] stops, float v)
    {
        if (v <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
        {
            if (v <= stops[i].At)
            {
                float k = (v - stops[i - 1].At) / (stops[i].At - stops[i - 1].At);
                // Eases the blend so that it flattens at both stops: a quarter of the way, 0.25
                // becomes 0.15625.
                k = k * k * (3 - 2 * k);
                return Color.Lerp(stops[i - 1].Color, stops[i].Color, k);
            }
        }
        return stops[^1].Color;
    }

    /// <summary>A rounded card: fill colour, a soft light band at the top, a white rim.</summary>
    public static Texture2D Card(int size, int radius, int rim, Color32 fill)
    {
        var t = new Texture2D(size, size) { Name = "card" };
        var px = t.Pixels;
        float half = size / 2f;
        Color baseColor = fill;
        var light = Color.Lerp(baseColor, Color.White, 0.18f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                // The box stops one pixel short of the texture on each side, which leaves room for
                // the smoothed edge.
                float d = RoundedBox(p, new Vector2(half - 1, half - 1), radius);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                if (a <= 0) continue;
                float top = (y + 0.5f) / size;
                var c = top > 0.72f ? Color.Lerp(baseColor, light, Math.Clamp((top - 0.72f) / 0.2f, 0, 1)) : baseColor;
                // With rim 3, d = -2.5 gives 1 and d = -3.5 gives 0, so a straight side gets three
                // rim pixels.
                float rimK = Math.Clamp(d + rim + 0.5f, 0f, 1f);
                c = Color.Lerp(c, new Color(1, 1, 1, 1), rimK * 0.92f);
                // Coverage replaces the blended alpha, so the alpha of the fill colour has no
                // effect.
                c.A = a;
                px[y * size + x] = c;
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A soft drop shadow for a card of the same size.</summary>
    public static Texture2D Shadow(int size, int radius, float softness, float opacity)
    {
        var t = new Texture2D(size, size) { Name = "shadow" };
        var px = t.Pixels;
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                float d = RoundedBox(p, new Vector2(half - softness, half - softness), radius);
                // The edges are passed high to low, so opacity falls going outwards. With softness
                // 10 it is full at d = -3, half at 3.5 and zero at 10, which is where the straight
                // sides meet the texture border.
                float a = opacity * SmoothStep(softness, -softness * 0.3f, d);
                px[y * size + x] = new Color(0.05f, 0.04f, 0.12f, a);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A white emblem in the card centre: 0 circle, 1 diamond, 2 ring.</summary>
    public static Texture2D Emblem(int size, int kind)
    {
        var t = new Texture2D(size, size) { Name = "emblem" };
        var px = t.Pixels;
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                // The factor 0.7071 turns the diamond's |x| + |y| excess into a perpendicular
                // distance, keeping its edge one pixel wide. Kinds other than 0 and 1 draw the
                // ring, which spans 0.52 to 0.92 of half - 2.
                float d = kind switch
                {
                    0 => p.Length() - (half - 2),
                    1 => (MathF.Abs(p.X) + MathF.Abs(p.Y) - (half - 2)) * 0.7071f,
                    _ => MathF.Abs(p.Length() - (half - 2) * 0.72f) - (half - 2) * 0.2f,
                };
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                px[y * size + x] = new Color(1, 1, 1, a * 0.85f);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A round glow: a solid core fading out to the edge.</summary>
    public static Texture2D Glow(int size, float core, Color32 color)
    {
        var t = new Texture2D(size, size) { Name = "glow" };
        var px = t.Pixels;
        float half = size / 2f;
        Color c = color;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dist = new Vector2(x + 0.5f - half, y + 0.5f - half).Length();
                float r = dist / half;
                float solid = Math.Clamp(core * half - dist + 0.5f, 0f, 1f);
                // The halo starts at 0.5 on the core's rim and reaches 0 at r = 1. With core 0.5,
                // r = 0.75 gives 0.5 * 0.5^2.2, about 0.11.
                float halo = r > core ? 0.5f * MathF.Pow(Math.Clamp(1f - (r - core) / (1f - core), 0f, 1f), 2.2f) : 0.5f;
                float a = MathF.Max(solid, halo);
                px[y * size + x] = new Color(c.R, c.G, c.B, a);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A hill silhouette across the width: opaque below a sum of sines, a vertical shade.</summary>
    public static Texture2D Hills(int width, int height, float seed, Color32 top, Color32 bottom)
    {
        var t = new Texture2D(width, height) { Name = "hills" };
        var px = t.Pixels;
        for (int x = 0; x < width; x++)
        {
            float u = x / (float)width * MathF.PI * 2f;
            // The sine weights add up to 0.29, so the hill line stays between 0.33 and 0.91 of the
            // height and the division by h below is sound for a positive height.
            float h = height * (0.62f + 0.16f * MathF.Sin(u * 1.5f + seed) + 0.09f * MathF.Sin(u * 3.7f + seed * 2.1f) + 0.04f * MathF.Sin(u * 9.3f + seed * 0.7f));
            for (int y = 0; y < height; y++)
            {
                float a = Math.Clamp(h - (y + 0.5f), 0f, 1f);
                var c = Color.Lerp(bottom, top, (y + 0.5f) / h);
                c.A = a;
                px[y * width + x] = c;
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Signed distance from p to a box centred on the origin with corner radius r. For halfSize 31
    /// and r 8, the point (31, 0) gives q = (8, -23) and distance 0, while the centre gives -23 - 8
    /// = -31.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 halfSize, float r)
    {
        var q = Vector2.Abs(p) - halfSize + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1. The edges may be in descending order, which reverses the
    /// ramp, but they must differ.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        float k = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return k * k * (3 - 2 * k);
    }
}
