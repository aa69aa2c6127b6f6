/*
 * Adds the part of a rect that a fill amount leaves visible to a VertexHelper. Horizontal and
 * vertical fills cut a strip, add one quad and return early. The radial methods pick a pivot, a
 * start angle and a sweep, then build a polygon from the pivot, the start point, the rect corners
 * passed on the way and the end point, and add it as a triangle fan. Texture coordinates are taken
 * from each point's place in the full rect, so filling reveals the picture instead of squeezing
 * it.
 */
using System.Numerics;

namespace VyxShell.Engine;

/// <summary>The mesh of a filled image: a strip from one edge, or a sector swept around a pivot point of the rect.</summary>
internal static class ImageFill
{
    public static void Fill(VertexHelper vh, RectF r, Vector4 uv, Color32 c, FillMethod method, float amount, int origin, bool clockwise)
    {
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * amount;
                // An even origin grows from the low edge, an odd one from the high edge.
                var part = (origin & 1) == 0 ? new RectF(r.X, r.Y, w, r.Height) : new RectF(r.XMax - w, r.Y, w, r.Height);
                vh.AddQuad(part.Min, part.Max, Map(r, uv, part), c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount;
                var part = (origin & 1) == 0 ? new RectF(r.X, r.Y, r.Width, h) : new RectF(r.X, r.YMax - h, r.Width, h);
                vh.AddQuad(part.Min, part.Max, Map(r, uv, part), c);
                return;
            }
        }
        // the sector: its centre, the direction into the rect, and the widest sweep
        int o = ((origin % 4) + 4) % 4;
        Vector2 centre;
        float inward, range;
        switch (method)
        {
            case FillMethod.Radial90:
                // Origins 0 to 3 run bottom-left, top-left, top-right, bottom-right, and each
                // inward angle is that corner's diagonal quadrant.
                centre = o switch { 0 => r.Min, 1 => new(r.XMin, r.YMax), 2 => r.Max, _ => new(r.XMax, r.YMin) };
                inward = o switch { 0 => 45, 1 => -45, 2 => 225, _ => 135 };
                range = 90;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                inward = o switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 };
                range = 180;
                break;
            default:
                centre = r.Center;
                inward = 0;
                range = 360;
                break;
        }
        // Angles grow counter-clockwise, so a clockwise sweep subtracts. Radial90 at origin 0,
        // clockwise, starts at 45 + 45 = 90 degrees and at half amount ends at 45.
        float sign = clockwise ? -1 : 1;
        // a full turn starts pointing at the origin edge; the others start along one side of the inward direction
        float start = method == FillMethod.Radial360
            ? o switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 }
            : inward - sign * range * 0.5f;
        float sweep = range * amount;

        // At most seven points are used: the pivot, two boundary points and four corners.
        Span<Vector2> poly = stackalloc Vector2[8];
        int n = 0;
        poly[n++] = centre;
        poly[n++] = Boundary(r, centre, start);
        // rect corners strictly inside the sweep, in sweep order
        Span<Vector2> corners = [r.Min, new(r.XMax, r.YMin), r.Max, new(r.XMin, r.YMax)];
        Span<float> at = stackalloc float[4];
        int k = 0;
        Span<Vector2> picked = stackalloc Vector2[4];
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // With Radial90 one corner is the pivot itself and has no direction.
            if (d.LengthSquared() < 1e-8f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float t = Wrap((angle - start) * sign);
            // Corners at either end of the sweep would repeat a boundary point.
            if (t <= 1e-3f || t >= sweep - 1e-3f) continue;
            int j = k++;
            // Insertion sort by sweep angle, moving both arrays together; the fan needs its points
            // in order.
            while (j > 0 && at[j - 1] > t)
            {
                at[j] = at[j - 1];
                picked[j] = picked[j - 1];
                j--;
            }
            at[j] = t;
            picked[j] = corner;
        }
        for (int i = 0; i < k; i++) poly[n++] = picked[i];
        poly[n++] = Boundary(r, centre, start + sign * sweep);

        int b = vh.CurrentVertCount;
        for (int i = 0; i < n; i++) vh.AddVert(new Vector3(poly[i], 0), c, UvAt(r, uv, poly[i]));
        for (int i = 1; i + 1 < n; i++)
        {
            // Swapping the last two indices gives both sweep directions the same winding.
            if (clockwise) vh.AddTriangle(b, b + i + 1, b + i);
            else vh.AddTriangle(b, b + i, b + i + 1);
        }
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input, so -315 stays -315 here and becomes 45 below.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>Where a ray from <paramref name="from"/> (inside or on the rect) at <paramref name="degrees"/> leaves it.</summary>
    private static Vector2 Boundary(RectF r, Vector2 from, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // The computed cosine of 90 degrees is a tiny non-zero number. From a pivot on the left
        // edge it could make the distance to that edge zero and collapse the point onto the pivot.
        if (MathF.Abs(dx) < 1e-5f) dx = 0;
        if (MathF.Abs(dy) < 1e-5f) dy = 0;
        float t = float.MaxValue;
        // The nearest edge along the ray wins, so the smaller distance of the two axes is kept.
        if (dx > 0) t = MathF.Min(t, (r.XMax - from.X) / dx);
        else if (dx < 0) t = MathF.Min(t, (r.XMin - from.X) / dx);
        if (dy > 0) t = MathF.Min(t, (r.YMax - from.Y) / dy);
        else if (dy < 0) t = MathF.Min(t, (r.YMin - from.Y) / dy);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = from + new Vector2(dx, dy) * t;
        return new Vector2(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }

    private static Vector2 UvAt(RectF r, Vector4 uv, Vector2 p)
    {
        // A rect without width or height maps to the low texture edge instead of dividing by zero.
        float u = r.Width > 0 ? (p.X - r.X) / r.Width : 0, v = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        return new Vector2(uv.X + (uv.Z - uv.X) * u, uv.Y + (uv.W - uv.Y) * v);
    }

    private static Vector4 Map(RectF r, Vector4 uv, RectF part)
    {
        var a = UvAt(r, uv, part.Min);
        var b = UvAt(r, uv, part.Max);
        return new Vector4(a.X, a.Y, b.X, b.Y);
    }
}
