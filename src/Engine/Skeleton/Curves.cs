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
    /// values lie in 0..1, so x(s) is monotone and bisection finds s to about 1e-6.
    /// </summary>
    public static float Bezier(float x, float cx1, float cy1, float cx2, float cy2)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        float lo = 0, hi = 1, s = x;
        for (int i = 0; i < 22; i++)
        {
            s = (lo + hi) * 0.5f;
            float bx = Cubic(s, cx1, cx2);
            if (bx < x) lo = s;
            else hi = s;
        }
        return Cubic((lo + hi) * 0.5f, cy1, cy2);
    }

    private static float Cubic(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }
}
