using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// The renderer of a UI <see cref="Graphic"/>: draws the graphic's kept mesh with its material and main
/// texture every frame (the graphic adds it on creation). Draws nothing for a graphic that is off, empty,
/// fully clipped, transparent through its canvas groups, or under a canvas that is off.
/// </summary>
public sealed class CanvasRenderer : Renderer
{
    private Graphic? _graphic;

    [TemplateIgnore]
    public Graphic? Graphic
    {
        get
        {
            if (_graphic is { IsGone: false }) return _graphic;
            _graphic = IsAttached ? SceneObject.GetComponent<Graphic>() : null;
            return _graphic;
        }
        internal set => _graphic = value;
    }

    protected internal override int DrawItemCount => Graphic is { } g && g.PrepareDraw() ? 1 : 0;

    protected internal override Material GetItemMaterial(int item) => Graphic?.MaterialForRendering ?? Material.DefaultUI;

    protected internal override Texture? GetItemTexture(int item, Material material) =>
        Block?.GetTexture("_MainTex") ?? Graphic?.MainTexture ?? Texture2D.WhiteTexture;

    protected internal override void EmitItem(int item, GeometrySink sink) => Graphic?.EmitTo(sink);

    protected internal override long DrawStamp(int item) => Graphic?.DrawStamp() ?? 0;

    internal static long NewStamp() => NewDrawStamp();

    protected internal override Vector3 SortPosition => Graphic?.SortPosition ?? Transform.Position;
}
