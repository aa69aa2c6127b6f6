namespace VyxShell.Engine;

/// <summary>
/// The layout sizes of a rect from the <see cref="ILayoutElement"/>s on its object: for each property the
/// answer of the highest priority wins (ties take the larger), negative answers are ignored, and with
/// no answer minimum and preferred sizes are 0 and flexible sizes 0. The preferred size is at least the
/// minimum. Elements that are behaviours answer only while enabled. Allocates nothing.
/// </summary>
public static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth);
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Property.MinWidth), Get(rect, Property.PreferredWidth));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Property.MinHeight), Get(rect, Property.PreferredHeight));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight);

    public static float GetMinSize(RectTransform rect, RectTransform.Axis axis) => axis == RectTransform.Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, RectTransform.Axis axis) => axis == RectTransform.Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, RectTransform.Axis axis) => axis == RectTransform.Axis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    private static float Get(RectTransform rect, Property p)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float result = 0;
        int best = int.MinValue;
        var comps = rect.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsGone) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < best) continue;
            float v = p switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0 || !float.IsFinite(v)) continue;
            if (priority > best)
            {
                result = v;
                best = priority;
            }
            else if (v > result)
            {
                result = v;
            }
        }
        return result;
    }
}
