using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Draws a <see cref="Sprite"/> as one quad in the object's local XY plane, the sprite's pivot at the
/// object's origin, coloured by <see cref="Color"/> (vertex colour). Samples the sprite's texture
/// unless the property block overrides "_MainTex". Nine-slice borders are not drawn sliced. With a
/// "Vyx/ProgressBar" material it draws the bar's layers instead (see <see cref="Shader"/>).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected internal override int DrawItemCount => Sprite is null ? 0 : 1;

    protected internal override Texture? GetItemTexture(int item, Material material) =>
        Block?.GetTexture("_MainTex") ?? Sprite?.Texture ?? material.MainTexture;

    protected internal override void EmitItem(int item, GeometrySink sink)
    {
        var s = Sprite;
        if (s is null) return;
        var material = GetItemMaterial(item);
        if (ProgressBarGeometry.Draws(material))
        {
            ProgressBarGeometry.Emit(sink, Transform.LocalToWorldMatrix, s, material, Block, Color, FlipX, FlipY);
            return;
        }
        var b = s.LocalBounds;
        var uv = s.UvRect;
        if (FlipX) (uv.X, uv.Z) = (uv.Z, uv.X);
        if (FlipY) (uv.Y, uv.W) = (uv.W, uv.Y);
        var m = Transform.LocalToWorldMatrix;
        sink.AddQuad(m, new Vector2(b.XMin, b.YMin), new Vector2(b.XMax, b.YMax), uv, Color);
    }

    private StampKey _stampKey;
    private long _stamp;

    // What the quad follows from, compared member by member as a tuple of them would be (a struct of our
    // own: a tuple this wide is compiled at run time at the first draw).
    private struct StampKey
    {
        public Sprite? Sprite;
        public RectF Bounds;
        public Vector4 Uv;
        public Color Color;
        public bool FlipX, FlipY;
        public Matrix4x4 M;
        public Material Material;
        public int MaterialVersion;

        public readonly bool Same(in StampKey o) =>
            ReferenceEquals(Sprite, o.Sprite) && Bounds.Equals(o.Bounds) && Uv.Equals(o.Uv) && Color.Equals(o.Color) && FlipX == o.FlipX
            && FlipY == o.FlipY && M.Equals(o.M) && ReferenceEquals(Material, o.Material) && MaterialVersion == o.MaterialVersion;
    }

    protected internal override long DrawStamp(int item)
    {
        if (Block is not null) return 0;
        var s = Sprite;
        var material = GetItemMaterial(item);
        var key = new StampKey
        {
            Sprite = s, Bounds = s?.LocalBounds ?? default, Uv = s?.UvRect ?? default, Color = Color, FlipX = FlipX, FlipY = FlipY,
            M = Transform.LocalToWorldMatrix, Material = material, MaterialVersion = material.Version,
        };
        if (_stamp == 0 || !key.Same(_stampKey))
        {
            _stampKey = key;
            _stamp = NewDrawStamp();
        }
        return _stamp;
    }

    /// <summary>World-space bounds of the quad (axis-aligned around the transformed corners).</summary>
    public RectF WorldBounds
    {
        get
        {
            var s = Sprite;
            if (s is null) return default;
            var b = s.LocalBounds;
            var m = Transform.LocalToWorldMatrix;
            var p0 = Vector3.Transform(new Vector3(b.XMin, b.YMin, 0), m);
            var p1 = Vector3.Transform(new Vector3(b.XMax, b.YMin, 0), m);
            var p2 = Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m);
            var p3 = Vector3.Transform(new Vector3(b.XMin, b.YMax, 0), m);
            float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
            float x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
            float y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            return RectF.MinMax(x0, y0, x1, y1);
        }
    }
}
