using VyxShell.Engine;
using VyxShell.Engine.Raylib;

namespace VyxShell.App;

/// <summary>The desktop window through Raylib; frame pacing by its target frame rate.</summary>
public sealed class WindowHost : IAppHost
{
    private readonly RaylibPlatform _platform;
    private readonly float _nominal;

    private WindowHost(RaylibPlatform platform, int targetFps)
    {
        _platform = platform;
        _nominal = 1f / Math.Max(1, targetFps);
    }

    /// <summary>Opens the window, or returns null and a reason when it cannot be opened.</summary>
    public static WindowHost? TryOpen(int width, int height, string title, int targetFps, bool verbose, out string? reason)
    {
        reason = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no display (DISPLAY is not set)";
            return null;
        }
        try
        {
            return new WindowHost(RaylibPlatform.Open(width, height, title, targetFps, verbose, keepWorkingFolderClean: true), targetFps);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            reason = e.Message;
            return null;
        }
    }

    public IRenderBackend Backend => _platform.Backend;
    public IInputSource? Input => _platform.Input;
    public bool ShouldClose => _platform.ShouldClose;

    public float NextDelta
    {
        get
        {
            float dt = _platform.FrameTime;
            // The first frame reports 0; a stall (dragging the window) must not jump the world far ahead.
            return dt > 0f ? Math.Min(dt, 0.25f) : _nominal;
        }
    }

    public void PumpEvents(World world) => _platform.PumpEvents(world);

    // Raylib waits for the target frame rate inside the frame's end of drawing.
    public void EndFrame()
    {
    }

    public void Dispose() => _platform.Dispose();
}
