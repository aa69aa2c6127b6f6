using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Clips the maskable graphics below its object (not a graphic on the object itself) to its rect, and
/// stops pointer hits outside that rect. Clipping is exact geometry cutting in the root canvas's space,
/// so it works with any shader; a rotated mask clips to its bounding box. Masks nest (rects intersect).
/// </summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    private int _stamp = -1;
    private RectF _canvasRect;

    public RectTransform? RectTransform => IsAttached ? Transform as RectTransform : null;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransform is not { } rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);

    /// <summary>The clip rect in the root canvas's local space (computed once per draw pass).</summary>
    public RectF GetCanvasClipRect()
    {
        int stamp = UIRegistry.PassStamp;
        if (_stamp == stamp) return _canvasRect;
        _stamp = stamp;
        _canvasRect = ComputeCanvasRect();
        return _canvasRect;
    }

    private RectF ComputeCanvasRect()
    {
        if (RectTransform is not { } rt) return default;
        var root = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        if (root is not null) m *= root.Transform.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector3> c = [new(r.XMin, r.YMin, 0), new(r.XMin, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.YMin, 0)];
        foreach (var p in c)
        {
            var q = Vector3.Transform(p, m);
            x0 = MathF.Min(x0, q.X);
            y0 = MathF.Min(y0, q.Y);
            x1 = MathF.Max(x1, q.X);
            y1 = MathF.Max(y1, q.Y);
        }
        return RectF.MinMax(x0, y0, x1, y1);
    }
}
