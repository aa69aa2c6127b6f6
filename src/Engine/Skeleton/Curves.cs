namespace VyxShell.Engine.Skeleton;

/// <summary>How a timeline moves from one key to the next.</summary>
public enum CurveKind : byte
{
    Linear = 0,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped = 1,
    /// <summary>A cubic from (0, 0) to (1, 1) through two control points (x = time fraction, y = value fraction).</summary>
    Bezier = 2,
}

/// <summary>Curve shapes of the segments after each key.</summary>
public static class Curves
{
    /// <summary>
    /// The value fraction of a bezier segment at a time fraction <paramref name="x"/> in 0..1. Control x
    /// values lie in 0..1, so x(s) is monotone: Newton steps from s = x find s to about 2e-6 in a few
    /// steps, and bisection takes over where the slope is too flat for them.
    /// </summary>
    public static float Bezier(float x, float cx1, float cy1, float cx2, float cy2)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        float s = x;
        for (int i = 0; i < 6; i++)
        {
            float err = Cubic(s, cx1, cx2) - x;
            if (MathF.Abs(err) < 2e-6f) return Cubic(s, cy1, cy2);
            float d = Slope(s, cx1, cx2);
            if (d < 1e-4f) break;
            s = Math.Clamp(s - err / d, 0f, 1f);
        }
        float lo = 0, hi = 1;
        for (int i = 0; i < 24; i++)
        {
            s = (lo + hi) * 0.5f;
            if (Cubic(s, cx1, cx2) < x) lo = s;
            else hi = s;
        }
        return Cubic((lo + hi) * 0.5f, cy1, cy2);
    }

    /// <summary>Steps of <see cref="ValueTable"/>: the value fraction kept at x = i / TableSteps.</summary>
    public const int TableSteps = 128;

    /// <summary>A bezier's value fraction solved at <see cref="TableSteps"/> + 1 even time fractions (made once per segment at load).</summary>
    public static float[] ValueTable(float cx1, float cy1, float cx2, float cy2)
    {
        var t = new float[TableSteps + 1];
        for (int i = 0; i <= TableSteps; i++) t[i] = Bezier(i / (float)TableSteps, cx1, cy1, cx2, cy2);
        return t;
    }

    /// <summary>The value fraction at <paramref name="x"/> from a <see cref="ValueTable"/> (linear between its steps).</summary>
    public static float FromTable(float[] table, float x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        float p = x * TableSteps;
        int i = (int)p;
        if (i >= TableSteps) return table[TableSteps];
        return table[i] + (table[i + 1] - table[i]) * (p - i);
    }

    private static float Slope(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * p1 + 6 * u * s * (p2 - p1) + 3 * s * s * (1 - p2);
    }

    private static float Cubic(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }
}
