/*
 * Clips indexed UI triangles to a rect and writes the remainder to a geometry sink. EmitClipped
 * moves each triangle to canvas space, where the clip rect is axis-aligned, and passes it through
 * Cut once per edge, alternating between two stack buffers. What survives is a convex polygon,
 * which goes back through the second matrix and out as a fan. Each triangle gets its own output
 * vertices, so none are shared between neighbours.
 */
using System.Numerics;

namespace VyxShell.Engine;

/// <summary>Cuts UI triangles against an axis-aligned rect of canvas space and writes what is left.</summary>
internal static class MeshClipper
{
    private struct ClipVertex
    {
        public Vector3 P;
        public Vector2 Uv;
        public Vector4 C;
    }

    /// <summary>
    /// Channels are multiplied as fractions, so 255 with a tint of 0.5 hands 0.5 to ToByte.
    /// EmitClipped does the same product in vector form.
    /// </summary>
    public static Color32 Tint(Color32 c, Color tint) => new(
        Color32.ToByte(c.R / 255f * tint.R), Color32.ToByte(c.G / 255f * tint.G),
        Color32.ToByte(c.B / 255f * tint.B), Color32.ToByte(c.A / 255f * tint.A));

    /// <summary>
    /// For each triangle: to canvas space, clipped by the four edges of <paramref name="clip"/>
    /// (attributes interpolated along the cut edges), to world space, out as a fan.
    /// </summary>
    public static void EmitClipped(GeometrySink sink, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices,
        in Matrix4x4 toCanvas, in Matrix4x4 fromCanvas, RectF clip, Color tint)
    {
        // Each cut adds at most one vertex to a convex polygon, so a triangle ends with seven at
        // most and fits.
        Span<ClipVertex> a = stackalloc ClipVertex[12];
        Span<ClipVertex> b = stackalloc ClipVertex[12];
        var tintV = new Vector4(tint.R, tint.G, tint.B, tint.A);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int n = 3;
            for (int k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[t + k]];
                a[k] = new ClipVertex
                {
                    P = Vector3.Transform(v.Position, toCanvas),
                    Uv = v.Uv0,
                    C = new Vector4(v.Color.R, v.Color.G, v.Color.B, v.Color.A) * (1f / 255f) * tintV,
                };
            }
            // Source and destination must differ, since Cut reads neighbours while writing. After
            // four cuts the result is back in the first buffer, which the code below reads.
            n = Cut(a, n, b, 0, clip.XMin, keepAbove: true);
            n = Cut(b, n, a, 0, clip.XMax, keepAbove: false);
            n = Cut(a, n, b, 1, clip.YMin, keepAbove: true);
            n = Cut(b, n, a, 1, clip.YMax, keepAbove: false);
            // A triangle wholly outside reaches zero vertices, and later cuts pass that through.
            if (n < 3) continue;
            var dst = sink.AddVertices(n, out int baseIndex);
            for (int i = 0; i < n; i++)
            {
                // Colour stays in floats until here, so cut points are not interpolated from
                // rounded bytes.
                var c = a[i].C;
                dst[i] = new RenderVertex(Vector3.Transform(a[i].P, fromCanvas), a[i].Uv,
                    new Color32(Color32.ToByte(c.X), Color32.ToByte(c.Y), Color32.ToByte(c.Z), Color32.ToByte(c.W)));
            }
            var idx = sink.AddIndices((n - 2) * 3);
            for (int i = 0; i < n - 2; i++)
            {
                // Five vertices give three triangles: 0-1-2, 0-2-3 and 0-3-4, offset by the base
                // index.
                idx[i * 3] = baseIndex;
                idx[i * 3 + 1] = baseIndex + i + 1;
                idx[i * 3 + 2] = baseIndex + i + 2;
            }
        }
    }

    // One Sutherland-Hodgman step against the line coordinate[axis] = edge.
    private static int Cut(ReadOnlySpan<ClipVertex> src, int n, Span<ClipVertex> dst, int axis, float edge, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var cur = ref src[i];
            ref readonly var next = ref src[(i + 1) % n];
            float dc = (axis == 0 ? cur.P.X : cur.P.Y) - edge;
            float dn = (axis == 0 ? next.P.X : next.P.Y) - edge;
            // Flipping both signs lets one test, zero or more is inside, serve lower and upper
            // edges; points on the edge are kept.
            if (!keepAbove)
            {
                dc = -dc;
                dn = -dn;
            }
            bool inCur = dc >= 0, inNext = dn >= 0;
            if (inCur && m < dst.Length) dst[m++] = cur;
            if (inCur != inNext && m < dst.Length)
            {
                // The ends lie on different sides, so the divisor is not zero. With the lower edge
                // at 10 and points at 8 and 16, k is -2 / -8 = 0.25, which lands on 10.
                float k = dc / (dc - dn);
                dst[m++] = new ClipVertex
                {
                    P = Vector3.Lerp(cur.P, next.P, k),
                    Uv = Vector2.Lerp(cur.Uv, next.Uv, k),
                    C = Vector4.Lerp(cur.C, next.C, k),
                };
            }
        }
        return m;
    }
}
