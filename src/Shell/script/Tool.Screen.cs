using System.Numerics;
using VyxShell.Engine;

/// <summary>
/// Script utilities. This part: the screen's size and shape and camera viewports.
/// A ratio of width to height of at least 2.1 counts as a notched tall screen, at least 2.0 as a wide one.
/// </summary>
public static partial class Tool
{
    public const float NotchedScreenRatio = 2.1f;
    public const float WideScreenRatio = 2.0f;

    /// <summary>(width, height) of the screen in pixels.</summary>
    public static Vector2 GetScreenSize()
    {
        var app = AppInfo.Current;
        return new Vector2(app.ScreenWidth, app.ScreenHeight);
    }

    /// <summary>A notched tall screen: the models "iphone10,3" and "iphone10,6", or a ratio of at least 2.1.</summary>
    public static bool IsIphoneX()
    {
        string model = (AppInfo.Current.DeviceModel ?? "").ToLowerInvariant();
        if (model.Contains("iphone10,3", StringComparison.Ordinal)) return true;
        return ScreenRatio() >= NotchedScreenRatio || model.Contains("iphone10,6", StringComparison.Ordinal);
    }

    /// <summary>A ratio of width to height of at least 2.0.</summary>
    public static bool IsWidthResolution() => ScreenRatio() >= WideScreenRatio;

    private static float ScreenRatio()
    {
        var app = AppInfo.Current;
        return app.ScreenHeight <= 0 ? 0f : (float)app.ScreenWidth / app.ScreenHeight;
    }

    /// <summary>Sets the camera's normalised viewport rectangle.</summary>
    public static void SetCameraRect(Camera cam, float x, float y, float w, float h)
    {
        ArgumentNullException.ThrowIfNull(cam);
        cam.Rect = new RectF(x, y, w, h);
    }
}
