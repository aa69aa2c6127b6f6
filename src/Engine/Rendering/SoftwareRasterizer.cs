/*
 * Rasterises indexed triangles into a caller-owned pixel array, one triangle after another in
 * index order. DrawTriangles clips the viewport to the target and checks the indices, then
 * Triangle projects three vertices and walks the pixels of their bounding box. Each covered pixel
 * samples the texture, multiplies it by the vertex colour and U0, passes through Shade and is then
 * combined with the stored pixel by Add or Blend. No state is kept between calls, so the target's
 * pixels are the only output and overlapping triangles depend on draw order.
 */
using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Draws textured triangles into an RGBA32 buffer on the CPU (bottom-up rows), with the built-in
/// shaders and straight-alpha blending. Pixel centres at (x + 0.5, y + 0.5); a top-left fill rule so
/// triangles sharing an edge never cover a pixel twice; perspective-correct interpolation; no depth
/// buffer (draw order is the sort order) and no clipping against the near plane (vertices behind the
/// camera drop their triangle).
/// </summary>
internal static class SoftwareRasterizer
{
    internal struct Target
    {
        public Color32[] Pixels;
        public int Width;
        public int Height;
    }

    /// <summary>
    /// Width and Height must be at least 1 and Pixels must hold Width * Height texels, because
    /// Fetch wraps or clamps coordinates against the size and then indexes the array directly.
    /// </summary>
    internal struct Sampler
    {
        public Color32[] Pixels;
        public int Width;
        public int Height;
        public bool Bilinear;
        public bool Repeat;

        public readonly Vector4 Sample(float u, float v)
        {
            if (!Bilinear)
                return Fetch((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height));
            // Texel centres lie at half coordinates, so the shift makes a centre land on a whole
            // number. With Width 4, u = 0.375 gives fx = 1, tx = 0 and texel 1 unmixed.
            float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            var a = Vector4.Lerp(Fetch(x0, y0), Fetch(x0 + 1, y0), tx);
            var b = Vector4.Lerp(Fetch(x0, y0 + 1), Fetch(x0 + 1, y0 + 1), tx);
            return Vector4.Lerp(a, b, ty);
        }

        private readonly Vector4 Fetch(int x, int y)
        {
            if (Repeat)
            {
                // The remainder keeps the sign of x in C#, hence the second step: with Width 4, x
                // = -1 gives -1, then 3, the last texel.
                x = ((x % Width) + Width) % Width;
                y = ((y % Height) + Height) % Height;
            }
            else
            {
                x = Math.Clamp(x, 0, Width - 1);
                y = Math.Clamp(y, 0, Height - 1);
            }
            var c = Pixels[y * Width + x];
            return new Vector4(c.R, c.G, c.B, c.A) * (1f / 255f);
        }
    }

    public static void Clear(in Target t, RectInt rect, Color32 c)
    {
        var r = rect.Intersect(new RectInt(0, 0, t.Width, t.Height));
        for (int y = r.Y; y < r.YMax; y++)
            t.Pixels.AsSpan(y * t.Width + r.X, r.Width).Fill(c);
    }

    public static void DrawTriangles(in Target t, RectInt viewport, in Matrix4x4 viewProj, in Sampler tex,
        BuiltinShader shader, in ShaderUniforms uniforms, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        // Only the pixel range is cut to the target. Projection keeps using the full viewport, so
        // a viewport partly off the target does not squash the picture.
        var clip = viewport.Intersect(new RectInt(0, 0, t.Width, t.Height));
        if (clip.Width <= 0 || clip.Height <= 0) return;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The unsigned casts turn negative indices into huge values, so one comparison per
            // index rejects both ends. A bad triangle is skipped and the rest still draw.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Triangle(t, viewport, clip, viewProj, tex, shader, uniforms, vertices[a], vertices[b], vertices[c]);
        }
    }

    /// <summary>
    /// Attributes are stored divided by W because those quotients, unlike the attributes
    /// themselves, vary linearly across the screen.
    /// </summary>
    private struct ScreenVertex
    {
        public float X, Y, InvW;
        public Vector2 UvOverW;
        public Vector4 ColorOverW;
    }

    private static bool Project(in RenderVertex v, in Matrix4x4 viewProj, RectInt vp, out ScreenVertex s)
    {
        var p = Vector4.Transform(new Vector4(v.Position, 1f), viewProj);
        s = default;
        // Written as a negated comparison so that a NaN W is rejected as well.
        if (!(p.W > 1e-6f)) return false;
        float invW = 1f / p.W;
        // Maps -1..1 to the viewport: with vp.X = 10 and vp.Width = 200, a projected x of 0 lands
        // at 110.
        s.X = vp.X + (p.X * invW * 0.5f + 0.5f) * vp.Width;
        s.Y = vp.Y + (p.Y * invW * 0.5f + 0.5f) * vp.Height;
        s.InvW = invW;
        s.UvOverW = v.Uv * invW;
        s.ColorOverW = new Vector4(v.Color.R, v.Color.G, v.Color.B, v.Color.A) * (invW / 255f);
        return true;
    }

    private static void Triangle(in Target t, RectInt vp, RectInt clip, in Matrix4x4 viewProj, in Sampler tex,
        BuiltinShader shader, in ShaderUniforms u, in RenderVertex va, in RenderVertex vb, in RenderVertex vc)
    {
        if (!Project(va, viewProj, vp, out var a) || !Project(vb, viewProj, vp, out var b) || !Project(vc, viewProj, vp, out var c))
            return;
        float area = Edge(a.X, a.Y, b.X, b.Y, c.X, c.Y);
        if (area == 0 || float.IsNaN(area)) return;
        // Clockwise triangles are reordered rather than culled, so both faces draw. This must
        // precede the top-left tests and weights, which assume counter-clockwise order.
        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }
        int minX = Math.Max(clip.X, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(clip.XMax - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(clip.Y, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(clip.YMax - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (minX > maxX || minY > maxY) return;

        // Top-left rule for a counter-clockwise triangle in a y-up frame.
        bool tl0 = IsTopLeft(b, c), tl1 = IsTopLeft(c, a), tl2 = IsTopLeft(a, b);
        float invArea = 1f / area;
        var color = u.U0;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            int row = y * t.Width;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                // Each weight comes from the edge opposite its vertex, so w0 belongs to a and
                // pairs with tl0. Once multiplied by invArea the three sum to about 1.
                float w0 = Edge(b.X, b.Y, c.X, c.Y, px, py);
                float w1 = Edge(c.X, c.Y, a.X, a.Y, px, py);
                float w2 = Edge(a.X, a.Y, b.X, b.Y, px, py);
                if (!Inside(w0, tl0) || !Inside(w1, tl1) || !Inside(w2, tl2)) continue;
                w0 *= invArea;
                w1 *= invArea;
                w2 *= invArea;
                float invW = w0 * a.InvW + w1 * b.InvW + w2 * c.InvW;
                // Dividing by the interpolated 1/W undoes the division made in Project and gives
                // perspective-correct values.
                float wc = 1f / invW;
                var uv = (a.UvOverW * w0 + b.UvOverW * w1 + c.UvOverW * w2) * wc;
                var vcol = (a.ColorOverW * w0 + b.ColorOverW * w1 + c.ColorOverW * w2) * wc;
                var src = Shade(shader, u, tex.Sample(uv.X, uv.Y) * vcol * color);
                if (shader == BuiltinShader.Additive) Add(ref t.Pixels[row + x], src);
                else Blend(ref t.Pixels[row + x], src);
            }
        }
    }

    internal static Vector4 Shade(BuiltinShader shader, in ShaderUniforms u, Vector4 c)
    {
        switch (shader)
        {
            case BuiltinShader.Gray:
            {
                float g = 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
                return new Vector4(g, g, g, c.W);
            }
            case BuiltinShader.Tint:
            {
                // A channel of 0.5 with a tint of 0.2 becomes 0.5 + 0.5 × 0.2 = 0.6; white stays
                // white.
                var k = u.U1;
                return new Vector4(c.X + (1 - c.X) * k.X, c.Y + (1 - c.Y) * k.Y, c.Z + (1 - c.Z) * k.Z, c.W);
            }
            case BuiltinShader.CustomAlpha:
            case BuiltinShader.Additive:
                // U1 counts only if the draw supplies a second uniform; otherwise alpha is left as
                // it is.
                return new Vector4(c.X, c.Y, c.Z, c.W * (u.Count > 1 ? u.U1.X : 1f));
            default:
                return c;
        }
    }

    private static void Add(ref Color32 dst, Vector4 src)
    {
        // Only alpha is clamped here; colour channels may exceed 1 until they are converted to
        // bytes.
        float sa = Math.Clamp(src.W, 0f, 1f);
        if (sa <= 0f) return;
        dst.R = Color32.ToByte(src.X * sa + dst.R / 255f);
        dst.G = Color32.ToByte(src.Y * sa + dst.G / 255f);
        dst.B = Color32.ToByte(src.Z * sa + dst.B / 255f);
        dst.A = Color32.ToByte(sa + dst.A / 255f);
    }

    private static void Blend(ref Color32 dst, Vector4 src)
    {
        float sa = Math.Clamp(src.W, 0f, 1f);
        if (sa <= 0f) return;
        // Half-transparent white over opaque black gives 0.5 in each colour channel, while alpha
        // stays 0.5 + 1 × 0.5 = 1.
        float ia = 1f - sa;
        dst.R = Color32.ToByte(src.X * sa + dst.R / 255f * ia);
        dst.G = Color32.ToByte(src.Y * sa + dst.G / 255f * ia);
        dst.B = Color32.ToByte(src.Z * sa + dst.B / 255f * ia);
        dst.A = Color32.ToByte(sa + dst.A / 255f * ia);
    }

    // Always evaluated from the same endpoint of an edge (the lower, then the left one), so two triangles
    // sharing it get exactly opposite values and the top-left rule gives each pixel on it to one of them.
    private static float Edge(float ax, float ay, float bx, float by, float px, float py) =>
        ay < by || (ay == by && ax <= bx)
            ? (bx - ax) * (py - ay) - (by - ay) * (px - ax)
            : -((ax - bx) * (py - by) - (ay - by) * (px - bx));

    /// <summary>
    /// A weight of exactly zero means the pixel centre lies on the edge, where only a top or left
    /// edge claims it.
    /// </summary>
    private static bool Inside(float w, bool topLeft) => w > 0 || (w == 0 && topLeft);

    // For a counter-clockwise (y-up) triangle the interior is on the left of each edge; "top" edges
    // run right-to-left horizontally, "left" edges run downwards.
    private static bool IsTopLeft(in ScreenVertex from, in ScreenVertex to) =>
        (from.Y == to.Y && to.X < from.X) || to.Y < from.Y;
}
