using Raylib_cs;

namespace VyxShell.Engine.Raylib;

/// <summary>
/// The desktop window: opens it (resizable, target frame rate), owns the <see cref="RaylibBackend"/>
/// and <see cref="RaylibInput"/>, and maps window events to a world each frame: focus changes to
/// <see cref="World.RaiseFocus"/>, minimise/restore to <see cref="World.RaisePause"/>, F9 to
/// <see cref="World.RaiseLowMemory"/>, the close button to <see cref="ShouldClose"/>.
/// Escape does not close the window (the shell uses it as "back"). One window per process.
/// </summary>
public sealed class RaylibPlatform : IDisposable
{
    private bool _focused = true;
    private bool _minimized;
    private bool _open;

    private RaylibPlatform(RaylibBackend backend)
    {
        Backend = backend;
        Input = new RaylibInput(x11Events: true);
        Log.Info($"Mouse buttons from {Input.ButtonSource}.");
        _open = true;
    }

    public RaylibBackend Backend { get; }
    public RaylibInput Input { get; }

    /// <summary>Key that raises the low-memory event.</summary>
    public KeyCode LowMemoryKey { get; set; } = KeyCode.F9;

    /// <summary>The user asked to close the window.</summary>
    public bool ShouldClose => _open && Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took (including the wait for the target frame rate).</summary>
    public float FrameTime => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>Opens the window; throws when no display or GL context is available.</summary>
    /// <param name="keepWorkingFolderClean">Open the window from a private temporary folder, so the window library's
    /// own F12 pictures do not land in the working folder (the App; it changes the process's working folder for the
    /// moment the window opens, so hosts running other work meanwhile leave it off).</param>
    public static RaylibPlatform Open(int width, int height, string title, int targetFps, bool verbose = false, bool keepWorkingFolderClean = false)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        if (keepWorkingFolderClean) OpenAway(() => Raylib_cs.Raylib.InitWindow(width, height, title));
        else Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3)");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(targetFps);
        try
        {
            return new RaylibPlatform(new RaylibBackend());
        }
        catch
        {
            Raylib_cs.Raylib.CloseWindow();
            RemoveAwayFolder();
            throw;
        }
    }

    // The window library pictures the screen on its own when F12 is pressed, into the working folder it saw
    // when the window opened. F12 is the game's share key, so the window opens from a private temporary
    // folder (removed with the window) and no stray pictures land where the App was started.
    private static string? _awayFolder;

    private static void OpenAway(Action open)
    {
        string cwd = Environment.CurrentDirectory;
        string away = Path.Combine(Path.GetTempPath(), AwayPrefix + Environment.ProcessId);
        try
        {
            RemoveFoldersOfEndedProcesses();
            Directory.CreateDirectory(away);
            Environment.CurrentDirectory = away;
            _awayFolder = away;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window: no private folder for the window ({e.Message}); F12 may leave pictures in {cwd}");
        }
        try { open(); }
        finally { Environment.CurrentDirectory = cwd; }
    }

    private const string AwayPrefix = "vyxshell-window-";

    // a killed App leaves its folder behind: the next window takes it away
    private static void RemoveFoldersOfEndedProcesses()
    {
        if (!Directory.Exists("/proc/self")) return;
        foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), AwayPrefix + "*"))
        {
            if (!int.TryParse(Path.GetFileName(dir).AsSpan(AwayPrefix.Length), out int pid) || Directory.Exists($"/proc/{pid}")) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void RemoveAwayFolder()
    {
        if (_awayFolder is not { } away) return;
        _awayFolder = null;
        try { Directory.Delete(away, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Delivers window focus, minimise and low-memory-key events to the world.</summary>
    public void PumpEvents(World world)
    {
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            world.RaiseFocus(focused);
        }
        bool minimized = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            world.RaisePause(minimized);
        }
        if (Raylib_cs.Raylib.IsKeyPressed(ToRaylib(LowMemoryKey))) world.RaiseLowMemory();
    }

    private static KeyboardKey ToRaylib(KeyCode k) => k switch
    {
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (k - KeyCode.F1),
        _ => KeyboardKey.Null,
    };

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Input.Dispose();
        Backend.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        RemoveAwayFolder();
    }
}
