using System.Numerics;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// A plain progress bar for <see cref="ProcessBarView"/>: the <see cref="fill"/> object's rectangle is
/// anchored from the left edge of its parent to the value's share of its width (0 to 1, clamped).
/// </summary>
public sealed class RectFillSlider : Behaviour, ISliderControl
{
    public SceneObject? fill;

    float _value;

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (fill is { IsDestroyed: false } && fill.Transform is RectTransform rt)
            {
                rt.AnchorMin = new Vector2(0f, rt.AnchorMin.Y);
                rt.AnchorMax = new Vector2(_value, rt.AnchorMax.Y);
            }
        }
    }
}
