using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Base of the UI renderers (images, text labels): a colour and the rect of the object's
/// <see cref="RectTransform"/> (or a 100 x 100 square centred on the origin without one). Drawn with the
/// "UI/Default" material unless another is set; sorted like any renderer, so inside a canvas the
/// hierarchy order decides what is on top at equal sorting orders.
/// </summary>
public abstract class Graphic : Renderer
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits count on this graphic (read by buttons).</summary>
    public bool RaycastTarget { get; set; } = true;

    protected override Material DefaultMaterial => Material.DefaultUI;

    /// <summary>The rect this graphic fills, in local units.</summary>
    public RectF GetPixelAdjustedRect() =>
        IsAttached && Transform is RectTransform rt ? rt.Rect : new RectF(-50, -50, 100, 100);

    /// <summary>The canvas this graphic is drawn in, or null.</summary>
    public Canvas? Canvas => IsAttached ? SceneObject.GetComponentInParent<Canvas>() : null;

    /// <summary>Adds a quad of local corners (min, max) with texture rect (uMin, vMin, uMax, vMax).</summary>
    protected static void AddQuad(GeometrySink sink, in Matrix4x4 m, Vector2 min, Vector2 max, Vector4 uv, Color32 c) =>
        sink.AddQuad(m, min, max, uv, c);
}
