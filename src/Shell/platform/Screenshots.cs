using System.Collections;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Captures, at the end of the current frame, a rectangle of the screen or of what cameras render, and
/// hands the RGB image (rectangle truncated to whole pixels, clipped to the screen) to a callback. The
/// cameras render in order into one off-screen buffer of the screen's size, so a rectangle means the
/// same part of the picture in both captures. A rectangle that misses the screen captures nothing and
/// calls nothing (a warning says so). JPEG bytes for sharing come from <see cref="Texture2D.EncodeToJpg"/>.
/// </summary>
[VyxShell.Lua.LuaExport("Screenshots")]
public sealed class Screenshots : Behaviour
{
    public const string ObjectName = "Screenshots";

    private readonly WaitEndOfFrame wfeof = WaitEndOfFrame.Instance;
    private Tool.VoidDelegateXArgs? _cameraCallback;

    public void CaptureScreen(RectF rect, Tool.VoidDelegateXArgs callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Tool.VoidDelegateXArgs? once = callback;
        StartRoutine(ScreenRoutine(rect, image =>
        {
            var cb = once;
            once = null; // the script callback is dropped after its call
            cb?.Invoke(image);
        }));
    }

    [VyxShell.Lua.LuaHide]
    public void CaptureScreen(RectF rect, Action<Texture2D> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(ScreenRoutine(rect, callback));
    }

    public void CaptureCamera(Camera[] cameras, RectF rect, Tool.VoidDelegateXArgs callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _cameraCallback = callback;
        StartRoutine(CameraRoutine(cameras, rect, image => _cameraCallback?.Invoke(image)));
    }

    [VyxShell.Lua.LuaHide]
    public void CaptureCamera(Camera[] cameras, RectF rect, Action<Texture2D> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(CameraRoutine(cameras, rect, callback));
    }

    private IEnumerator ScreenRoutine(RectF rect, Action<Texture2D> callback)
    {
        ScreenGrab.Request(World);
        yield return wfeof;
        var image = ScreenGrab.Read(World, rect);
        if (image is null)
        {
            Log.Warning($"Screenshots.CaptureScreen: nothing captured for {rect}");
            yield break;
        }
        callback(image);
    }

    private IEnumerator CameraRoutine(Camera[] cameras, RectF rect, Action<Texture2D> callback)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        yield return wfeof;
        var image = RenderCameras(cameras, rect);
        if (image is null)
        {
            Log.Warning($"Screenshots.CaptureCamera: nothing captured for {rect}");
            yield break;
        }
        callback(image);
    }

    /// <summary>Renders the cameras in order into one buffer of the screen's size and cuts the rectangle out.</summary>
    internal static Texture2D? RenderCameras(IReadOnlyList<Camera> cameras, RectF rect)
    {
        var app = AppInfo.Current;
        int w = Math.Max(1, app.ScreenWidth), h = Math.Max(1, app.ScreenHeight);
        if (ScreenGrab.Clip(rect, w, h).Width == 0) return null;
        var rt = new RenderTexture(w, h) { Name = "capture" };
        try
        {
            foreach (var cam in cameras)
            {
                if (cam is null || cam.IsDestroyed) continue;
                var previous = cam.TargetTexture;
                cam.TargetTexture = rt;
                try
                {
                    cam.Render();
                }
                finally
                {
                    cam.TargetTexture = previous;
                }
            }
            var full = rt.ReadPixels();
            if (full is null) return null;
            try
            {
                return ScreenGrab.Cut(full, rect);
            }
            finally
            {
                full.Destroy();
            }
        }
        finally
        {
            rt.Destroy();
        }
    }
}
