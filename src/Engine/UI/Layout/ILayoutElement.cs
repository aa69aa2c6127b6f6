namespace VyxShell.Engine;

/// <summary>
/// Sizes a UI element asks for, in its parent's units: minimum, preferred and flexible (a share of spare
/// room) per axis. A negative value means "no opinion". When several components of one object answer,
/// the highest <see cref="LayoutPriority"/> wins (ties take the larger value); see <see cref="LayoutUtility"/>.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
