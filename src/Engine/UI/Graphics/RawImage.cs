using System.Numerics;

namespace VyxShell.Engine;

/// <summary>A UI graphic showing any texture (a downloaded picture, a render texture) over its rect, the part <see cref="UvRect"/> of it.</summary>
public sealed class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture shown; null draws plain colour.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The shown part of the texture, in texture coordinates (0..1; larger repeats with a repeating texture).</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture is { IsDestroyed: false } t ? t : Texture2D.WhiteTexture;

    /// <summary>Sizes the rect to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (_texture is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(_texture.Width * _uvRect.Width), MathF.Round(_texture.Height * _uvRect.Height));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        vh.AddQuad(r.Min, r.Max, new Vector4(_uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax), Color);
    }
}
