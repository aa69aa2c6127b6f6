namespace VyxShell.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> screen pixels whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales with the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Decides the scale factor of the canvas on the same object. With
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the factor blends, on a logarithmic scale, between
/// fitting the reference width (<see cref="MatchWidthOrHeight"/> 0) and the reference height (1):
/// <c>2 ^ lerp(log2(w / refW), log2(h / refH), match)</c>.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Factor of the constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the width, 1 the height, in between blends (clamped to 0..1).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The canvas scale factor for a screen of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(float width, float height)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (!(r.X > 0) || !(r.Y > 0) || !(width > 0) || !(height > 0)) return 1f;
        float m = Math.Clamp(float.IsFinite(MatchWidthOrHeight) ? MatchWidthOrHeight : 0f, 0f, 1f);
        float logW = MathF.Log2(width / r.X);
        float logH = MathF.Log2(height / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
