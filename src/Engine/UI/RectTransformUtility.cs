using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Conversions between screen pixels (bottom-left origin) and UI rects. A screen point is cast as a ray
/// through <c>camera</c> onto the rect's plane. When the camera is null the camera of the rect's canvas is
/// used (the overlay camera of an overlay canvas, the world camera of a camera canvas); with no camera
/// at all, screen pixels are taken as world units on the plane z = 0 of the rect.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The camera that shows <paramref name="rect"/>: its canvas's render camera, or null.</summary>
    public static Camera? CameraFor(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        for (var o = rect.SceneObject; o is not null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.IsGone) return c.RenderCamera;
        }
        return null;
    }

    /// <summary>The world point where the screen point's ray meets the rect's plane; false when it runs parallel.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var (origin, dir) = ScreenPointToRay(camera ?? CameraFor(rect), screenPoint);
        if (!RayToLocal(rect, origin, dir, out _, out float t))
        {
            worldPoint = default;
            return false;
        }
        worldPoint = origin + dir * t;
        return true;
    }

    /// <summary>The screen point in the rect's local space (pivot at the origin); false, and (0, 0), when the point is not on its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var (origin, dir) = ScreenPointToRay(camera ?? CameraFor(rect), screenPoint);
        return RayToLocal(rect, origin, dir, out localPoint, out _);
    }

    /// <summary>Where a world ray meets the rect's plane, in the rect's local space; <paramref name="t"/> is the distance along the ray.</summary>
    internal static bool RayToLocal(RectTransform rect, Vector3 origin, Vector3 dir, out Vector2 local, out float t)
    {
        var m = rect.WorldToLocalMatrix;
        var lo = Vector3.Transform(origin, m);
        var ld = Vector3.TransformNormal(dir, m);
        local = Vector2.Zero;
        t = 0;
        // parallel within float rounding (an edge-on rect) counts as parallel, not as a hit far away
        if (MathF.Abs(ld.Z) <= 1e-6f * ld.Length()) return false;
        t = -lo.Z / ld.Z;
        if (!float.IsFinite(t)) return false;
        local = new Vector2(lo.X + ld.X * t, lo.Y + ld.Y * t);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rect (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    /// <summary>A world position in screen pixels through <paramref name="camera"/> (z dropped); with no camera, x and y as they are.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null || camera.IsDestroyed) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world ray through a screen point: from the camera, or straight along +z with no camera.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        camera is null || camera.IsDestroyed ? (new Vector3(screenPoint, -1f), Vector3.UnitZ) : camera.ScreenPointToRay(new Vector3(screenPoint, 0));
}
