namespace VyxShell.Engine;

/// <summary>One key of a <see cref="ParticleCurve"/>: a value at a normalised time (0..1).</summary>
[Serializable]
public struct CurveKey
{
    public float Time;
    public float Value;

    public CurveKey(float time, float value)
    {
        Time = time;
        Value = value;
    }
}

public enum CurveMode
{
    Constant,
    TwoConstants,
    Curve,
}

/// <summary>
/// A value of a particle module: a constant, a random pick between two constants, or a piecewise
/// linear curve over normalised time (times a multiplier). Data from content is never trusted: a
/// NaN or infinite result evaluates to 0, and a curve with no keys evaluates to its constant.
/// </summary>
[Serializable]
public sealed class ParticleCurve
{
    public CurveMode Mode;
    public float Constant;
    public float Min;
    public float Max;
    public CurveKey[]? Keys;
    public float Multiplier = 1f;

    public ParticleCurve() { }

    public ParticleCurve(float constant) => Constant = constant;

    public static ParticleCurve Between(float min, float max) => new() { Mode = CurveMode.TwoConstants, Min = min, Max = max };

    public static ParticleCurve Line(float t0, float v0, float t1, float v1, float multiplier = 1f) =>
        new() { Mode = CurveMode.Curve, Keys = [new CurveKey(t0, v0), new CurveKey(t1, v1)], Multiplier = multiplier };

    /// <summary>The value at normalised time <paramref name="t"/>; <paramref name="random"/> (0..1) picks between two constants.</summary>
    public float Evaluate(float t, float random = 0f)
    {
        float v = Mode switch
        {
            CurveMode.TwoConstants => Min + (Max - Min) * random,
            CurveMode.Curve when Keys is { Length: > 0 } k => Sample(k, t) * Multiplier,
            _ => Constant,
        };
        return float.IsFinite(v) ? v : 0f;
    }

    /// <summary>The largest value it can take (for bounds and warnings).</summary>
    public float MaxValue()
    {
        float v = Mode switch
        {
            CurveMode.TwoConstants => MathF.Max(Min, Max),
            CurveMode.Curve when Keys is { Length: > 0 } k => MaxKey(k) * Multiplier,
            _ => Constant,
        };
        return float.IsFinite(v) ? v : 0f;
    }

    private static float MaxKey(CurveKey[] keys)
    {
        float m = float.MinValue;
        foreach (var k in keys) m = MathF.Max(m, k.Value);
        return m;
    }

    internal static float Sample(CurveKey[] keys, float t)
    {
        if (keys.Length == 1 || !(t > keys[0].Time)) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t <= b.Time)
            {
                var a = keys[i - 1];
                float span = b.Time - a.Time;
                return span > 0f ? a.Value + (b.Value - a.Value) * ((t - a.Time) / span) : b.Value;
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>One key of a <see cref="ParticleGradient"/>.</summary>
[Serializable]
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>Colours over normalised time, linearly blended; no keys is white.</summary>
[Serializable]
public sealed class ParticleGradient
{
    public GradientKey[]? Keys;

    public ParticleGradient() { }

    public ParticleGradient(params GradientKey[] keys) => Keys = keys;

    public Color Evaluate(float t)
    {
        var keys = Keys;
        if (keys is not { Length: > 0 }) return Color.White;
        if (keys.Length == 1 || !(t > keys[0].Time)) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                return span > 0f ? Color.Lerp(keys[i - 1].Color, keys[i].Color, (t - keys[i - 1].Time) / span) : keys[i].Color;
            }
        }
        return keys[^1].Color;
    }
}

public enum ColorMode
{
    Color,
    TwoColors,
    Gradient,
}

/// <summary>A start colour: one colour, a random blend of two, or a gradient sampled at the emission time.</summary>
[Serializable]
public sealed class ParticleColor
{
    public ColorMode Mode;
    public Color Color = Color.White;
    public Color ColorMin = Color.White;
    public Color ColorMax = Color.White;
    public ParticleGradient? Gradient;

    public ParticleColor() { }

    public ParticleColor(Color c) => Color = c;

    public Color Evaluate(float t, float random) => Mode switch
    {
        ColorMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        ColorMode.Gradient when Gradient is not null => Gradient.Evaluate(t),
        _ => Color,
    };
}
