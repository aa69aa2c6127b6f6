using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Reads the finished screen at the end of a frame. A request made during the frame turns on the
/// backend's frame capture so the frame being drawn is kept; the read copies a rectangle of it (clipped
/// to the screen, origin bottom left) into a new RGB image and puts the capture switch back.
/// </summary>
internal static class ScreenGrab
{
    private sealed class State
    {
        public int Pending;
        public bool WasOn;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, State> States = new();

    public static void Request(World world)
    {
        var backend = RenderSystem.For(world)?.Backend;
        if (backend is null) return;
        var s = States.GetOrCreateValue(world);
        if (s.Pending++ == 0) s.WasOn = backend.CaptureFrames;
        backend.CaptureFrames = true;
    }

    /// <summary>The rectangle (null: the whole screen) of the last finished frame, or null when none was kept or the rectangle misses the screen.</summary>
    public static Texture2D? Read(World world, RectF? rect)
    {
        var backend = RenderSystem.For(world)?.Backend;
        if (backend is null) return null;
        if (States.TryGetValue(world, out var s) && s.Pending > 0 && --s.Pending == 0) backend.CaptureFrames = s.WasOn;
        var frame = backend.LastFrame;
        return frame is null ? null : Cut(frame, rect ?? new RectF(0, 0, frame.Width, frame.Height));
    }

    /// <summary>
    /// The pixel rectangle of <paramref name="rect"/> (position and size truncated to whole pixels), clipped
    /// to a <paramref name="width"/> × <paramref name="height"/> source; empty when it misses.
    /// </summary>
    public static RectInt Clip(RectF rect, int width, int height)
    {
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height))
            return default;
        int x = (int)Math.Clamp(rect.X, -1e9f, 1e9f), y = (int)Math.Clamp(rect.Y, -1e9f, 1e9f);
        int w = (int)Math.Clamp(rect.Width, 0f, 1e9f), h = (int)Math.Clamp(rect.Height, 0f, 1e9f);
        var r = new RectInt(x, y, w, h).Intersect(new RectInt(0, 0, width, height));
        return r.Width <= 0 || r.Height <= 0 ? default : r;
    }

    /// <summary>A new opaque image of the clipped rectangle of <paramref name="source"/>; null when it misses.</summary>
    public static Texture2D? Cut(Texture2D source, RectF rect)
    {
        var r = Clip(rect, source.Width, source.Height);
        if (r.Width == 0) return null;
        var image = new Texture2D(r.Width, r.Height) { Name = "capture" };
        var src = source.Pixels;
        var dst = image.Pixels;
        for (int row = 0; row < r.Height; row++)
            src.Slice((r.Y + row) * source.Width + r.X, r.Width).CopyTo(dst.Slice(row * r.Width, r.Width));
        for (int i = 0; i < dst.Length; i++) dst[i].A = 255; // RGB: no alpha
        image.Apply();
        return image;
    }
}
