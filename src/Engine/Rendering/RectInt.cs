/*
 * Pixel rectangle that stores corner and size, and derives its maximum edges for clipping.
 */
namespace VyxShell.Engine;

/// <summary>Integer rectangle in pixels; (X, Y) is the bottom-left corner.</summary>
public record struct RectInt(int X, int Y, int Width, int Height)
{
    public readonly int XMax => X + Width;
    public readonly int YMax => Y + Height;

    public readonly RectInt Intersect(RectInt o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        // Touching counts as empty: x spans 0..4 and 4..8 give x1 = x0, so size 0.
        return x1 <= x0 || y1 <= y0 ? new RectInt(x0, y0, 0, 0) : new RectInt(x0, y0, x1 - x0, y1 - y0);
    }
}
