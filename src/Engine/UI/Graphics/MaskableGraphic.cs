namespace VyxShell.Engine;

/// <summary>A graphic that <see cref="RectMask2D"/>s above it clip (while <see cref="Maskable"/>).</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            if (IsAttached) Transform.TouchContent(subtree: false);
        }
    }

    internal override bool IsMaskable => _maskable;
}
