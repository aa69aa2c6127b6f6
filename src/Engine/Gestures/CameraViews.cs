using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// A <see cref="RawImage"/> showing the target texture of a camera is a window into that camera's scene:
/// a screen point over the image maps to the image's local rect, then through its
/// <see cref="RawImage.UvRect"/> to a pixel of the texture, which is a screen point of the filming camera.
/// </summary>
public static class CameraViews
{
    /// <summary>
    /// The pixel of the image's texture (bottom-left origin) shown at <paramref name="screen"/>, seen through the
    /// camera of the image's canvas. False when the point is off the image, the image shows no texture, or the
    /// point shows the stretched edge of a clamped texture (uv outside 0..1); a repeating texture wraps.
    /// </summary>
    public static bool ScreenPointToTexturePoint(RawImage image, Vector2 screen, out Vector2 pixel)
    {
        ArgumentNullException.ThrowIfNull(image);
        pixel = default;
        if (image.Texture is not { IsDestroyed: false } tex || image.RectTransform is not { } rt) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, null, out var local)) return false;
        var r = rt.Rect;
        if (!(r.Width > 0f) || !(r.Height > 0f)) return false;
        float nx = (local.X - r.XMin) / r.Width, ny = (local.Y - r.YMin) / r.Height;
        if (!(nx >= 0f && nx <= 1f && ny >= 0f && ny <= 1f)) return false;
        var uv = image.UvRect;
        float u = uv.XMin + nx * uv.Width, v = uv.YMin + ny * uv.Height;
        if (tex.WrapMode == TextureWrapMode.Repeat)
        {
            if (u < 0f || u > 1f) u -= MathF.Floor(u);
            if (v < 0f || v > 1f) v -= MathF.Floor(v);
        }
        else if (u < 0f || u > 1f || v < 0f || v > 1f)
        {
            return false;
        }
        pixel = new Vector2(u * tex.Width, v * tex.Height);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the active, enabled cameras of <paramref name="world"/> that draw into
    /// <paramref name="texture"/>, the one drawn last (highest depth) first.
    /// </summary>
    public static void FilmingCameras(World world, Texture texture, List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (texture is not RenderTexture target) return;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], target, into);
    }

    private static void Collect(SceneObject o, RenderTexture target, List<Camera> into)
    {
        if (!o.ActiveSelf || o.IsGone) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Camera { IsActiveAndEnabled: true } cam || !ReferenceEquals(cam.TargetTexture, target)) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth <= cam.Depth) at--; // of equal depth, the later one draws later
            into.Insert(at, cam);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], target, into);
    }
}
