using System.Numerics;

namespace VyxShell.Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (the sprite's border).</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size from the rect's lower-left corner (cut at the far edges).</summary>
    Tiled,

    /// <summary>Part of the sprite shown by <see cref="Image.FillAmount"/> along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// A UI graphic that fills its rect with a sprite (plain colour without one), tinted by
/// <see cref="Graphic.Color"/>. Sizes follow the canvas convention: one canvas unit per sprite pixel at
/// 100 pixels per unit. Sliced images keep the sprite's border at that size (shrunk when the rect is
/// smaller than the two borders), optionally without the centre. Filled images show a part of the
/// sprite: a horizontal or vertical strip from an edge (<see cref="FillOrigin"/>: 0 left/bottom, 1
/// right/top), or a sector swept around a corner (Radial90, origin 0..3 = bottom-left, top-left,
/// top-right, bottom-right), an edge's middle (Radial180, 0..3 = bottom, left, top, right) or the centre
/// (Radial360, 0..3 = bottom, right, top, left), clockwise or not.
/// </summary>
public sealed class Image : MaskableGraphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rect.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            if (_preserveAspect == value) return;
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Sliced images draw their centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            if (_fillCenter == value) return;
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value) return;
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Shown part of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_fillAmount == value) return;
            _fillAmount = value;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set
        {
            if (_fillClockwise == value) return;
            _fillClockwise = value;
            SetVerticesDirty();
        }
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (_fillOrigin == value) return;
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _sprite?.Texture ?? Texture2D.WhiteTexture;

    /// <summary>Canvas units per sprite pixel.</summary>
    private float UnitsPerPixel
    {
        get
        {
            float refPpu = Canvas?.RootCanvas.ReferencePixelsPerUnit ?? 100f;
            float ppu = _sprite?.PixelsPerUnit ?? 100f;
            return ppu > 0 ? refPpu / ppu : 1f;
        }
    }

    /// <summary>Sizes the rect to the sprite (one canvas unit per sprite pixel at 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rt) return;
        float k = UnitsPerPixel;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width * k, _sprite.Rect.Height * k);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = (Color32)Color;
        var s = _sprite;
        var uv = s?.UvRect ?? new Vector4(0, 0, 1, 1);
        switch (_type)
        {
            case ImageType.Sliced when s is not null && s.Border != Vector4.Zero:
                Sliced(vh, r, s, uv, c);
                break;
            case ImageType.Tiled when s is not null:
                Tiled(vh, r, s, uv, c);
                break;
            case ImageType.Filled:
                if (_preserveAspect) r = Fit(r);
                ImageFill.Fill(vh, r, uv, c, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                if (_preserveAspect) r = Fit(r);
                vh.AddQuad(r.Min, r.Max, uv, c);
                break;
        }
    }

    /// <summary>The largest rect of the sprite's aspect inside <paramref name="r"/>, centred on the pivot's side.</summary>
    private RectF Fit(RectF r)
    {
        if (_sprite is null || _sprite.Rect.Height <= 0) return r;
        float aspect = _sprite.Rect.Width / _sprite.Rect.Height;
        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void Sliced(VertexHelper vh, RectF r, Sprite s, Vector4 uv, Color32 c)
    {
        // border in canvas units (left, bottom, right, top), scaled down when the rect is too small
        var b = s.Border * UnitsPerPixel;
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
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
        }
    }

    private void Tiled(VertexHelper vh, RectF r, Sprite s, Vector4 uv, Color32 c)
    {
        float k = UnitsPerPixel;
        float tw = s.Rect.Width * k, th = s.Rect.Height * k;
        if (tw <= 0 || th <= 0) return;
        // at most 100 x 100 tiles; beyond that the tiles grow
        float sx = MathF.Max(1, r.Width / tw / 100f), sy = MathF.Max(1, r.Height / th / 100f);
        tw *= sx;
        th *= sy;
        for (float y = r.YMin; y < r.YMax - 1e-4f; y += th)
        {
            float y1 = MathF.Min(y + th, r.YMax);
            float fv = (y1 - y) / th;
            for (float x = r.XMin; x < r.XMax - 1e-4f; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.XMax);
                float fu = (x1 - x) / tw;
                vh.AddQuad(new Vector2(x, y), new Vector2(x1, y1),
                    new Vector4(uv.X, uv.Y, uv.X + (uv.Z - uv.X) * fu, uv.Y + (uv.W - uv.Y) * fv), c);
            }
        }
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Sliced and tiled images need their borders; others 0.</summary>
    public float MinWidth => _type is ImageType.Sliced or ImageType.Tiled && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) * UnitsPerPixel : 0;

    /// <summary>The sprite's width in canvas units (0 without a sprite).</summary>
    public float PreferredWidth => _sprite is null ? 0 : _sprite.Rect.Width * UnitsPerPixel;

    public float FlexibleWidth => -1;

    public float MinHeight => _type is ImageType.Sliced or ImageType.Tiled && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) * UnitsPerPixel : 0;

    public float PreferredHeight => _sprite is null ? 0 : _sprite.Rect.Height * UnitsPerPixel;

    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
