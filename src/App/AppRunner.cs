using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// Runs the App: applies the options (folders, logging to the console and to the data folder's log
/// file), picks the host (window, or headless when asked for or when no window can be opened), creates
/// the world with rendering and input attached, lets <c>setup</c> build the start scene, then runs frames
/// until the frame limit, the time limit, a quit request (<see cref="AppInfo.Quit"/> or
/// <see cref="World.Quit"/>) or the window closing, and finally writes the screenshot and quits the
/// world. The window runs at 60 frames per second; headless runs step 1/60 s per frame, paced in real
/// time unless only a frame limit was given (then back to back). Only the frame that is saved as the
/// screenshot is captured (drawn in software when headless): the last one of a frame limit, else the
/// picture of the final state drawn once more after the loop.
/// </summary>
public static class AppRunner
{
    public const int WindowWidth = 1334;
    public const int WindowHeight = 750;
    public const string WindowTitle = "VyxShell";
    public const int TargetFrameRate = 60;

    /// <summary>Exit codes: 0 ok, 1 runtime failure (screenshot not written), 2 bad arguments, 3 the boot failed (and nothing else did).</summary>
    public const int ExitBootFailed = 3;

    /// <summary>How many of the first frames get a start-up mark in the verbose log.</summary>
    private const int BootFrameMarks = 5;

    public static int Run(AppOptions options, Action<AppContext> setup)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(setup);
        if (options.Verbose) Log.Verbose = true;
        if (!ApplyFolders(options)) return 2;
        using var logFile = LogFile.Open(AppInfo.Current.PersistentDataPath);
        LogPath = logFile?.Path;
        if (options.RemoteConfigPath is { } rc && !RemoteConfigOverride.Install(rc)) return 2;
        if (options.Language is { } language) Framework.DeviceLanguage.Override = language;
        Tool.SetLaunchArgs(options.ScriptArgs);
        var (width, height) = options.WindowSize;

        bool paced = options.Frames is null || options.Seconds is not null;
        IAppHost host;
        if (options.Headless)
        {
            host = new HeadlessHost(width, height, TargetFrameRate, paced);
        }
        else
        {
            host = (IAppHost?)WindowHost.TryOpen(width, height, WindowTitle, TargetFrameRate, options.Verbose, out var reason)
                ?? FallBack(reason, width, height, paced);
        }
        BootTimeline.Mark($"host ready ({host.Backend.Name})");
        using (host)
        {
            return RunWith(host, options, setup);
        }
    }

    /// <summary>The log file of this run, or null when none could be written.</summary>
    public static string? LogPath { get; private set; }

    private static IAppHost FallBack(string? reason, int width, int height, bool paced)
    {
        Log.Warning($"No window ({reason}); running headless.");
        return new HeadlessHost(width, height, TargetFrameRate, paced);
    }

    private static bool ApplyFolders(AppOptions o)
    {
        var app = AppInfo.Current;
        try
        {
            if (o.DataDir is { } d) app.PersistentDataPath = Directory.CreateDirectory(Path.GetFullPath(d)).FullName;
            if (o.CacheDir is { } c) app.TemporaryCachePath = Directory.CreateDirectory(Path.GetFullPath(c)).FullName;
            if (o.PackagedDir is { } p)
            {
                var full = Path.GetFullPath(p);
                if (PackagedProblem(full) is { } problem)
                {
                    Console.Error.WriteLine($"VyxShell: --packaged-dir '{full}' {problem}");
                    return false;
                }
                app.PackagedContentPath = full;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"VyxShell: cannot use the folder: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Why a packaged content folder cannot be used, or null.</summary>
    private static string? PackagedProblem(string folder)
    {
        if (File.Exists(folder)) return "is a file, not a folder of packaged content";
        if (!Directory.Exists(folder)) return "does not exist";
        if (!Directory.EnumerateFileSystemEntries(folder).Any())
            return "is empty: it must hold the packaged first-install content (assets/asset_bundle_list.json and its bundles)";
        return null;
    }

    private static int RunWith(IAppHost host, AppOptions options, Action<AppContext> setup)
    {
        var app = AppInfo.Current;
        // Before the world: its and the renderer's set-up would otherwise make the runtime collect once more.
        var bootGc = BootGcWindow.Open();
        using var world = new World();
        RenderSystem.Attach(world, host.Backend);
        Engine.Audio.AudioSystem.DeviceFactory = host is WindowHost ? AudioDeviceChoice.Open : null;
        var input = InputPhase.Attach(world, host.Input);
        bool quitAsked = false;
        void OnQuit() => quitAsked = true;
        app.QuitRequested += OnQuit;
        // SIGTERM (and SIGINT) end the frame loop like a quit request, so the world quits normally:
        // behaviours see the pause and the quit, and the updater keeps its partial downloads.
        int signalled = 0;
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext c)
        {
            c.Cancel = true;
            Volatile.Write(ref signalled, 1);
        }
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        try
        {
            app.ScreenWidth = host.Backend.ScreenWidth;
            app.ScreenHeight = host.Backend.ScreenHeight;
            setup(new AppContext(world, host.Backend, input, options));
            BootTimeline.Mark("start scene loaded");
            using var watch = DevWatch.Start(options);

            string? shot = options.ScreenshotPath;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int frame = 0;
            bool captured = false;
            while (!quitAsked && !world.QuitRequested && !host.ShouldClose)
            {
                if (Volatile.Read(ref signalled) != 0)
                {
                    Log.Info("Termination signal: quitting.");
                    break;
                }
                if (options.Frames is int limit && frame >= limit) break;
                if (options.Seconds is double seconds && clock.Elapsed.TotalSeconds >= seconds) break;
                host.PumpEvents(world);
                watch?.Tick();
                app.ScreenWidth = host.Backend.ScreenWidth;
                app.ScreenHeight = host.Backend.ScreenHeight;
                captured = shot is not null && options.Frames is int n && frame == n - 1;
                host.Backend.CaptureFrames = captured;
                world.Step(frame == 0 ? 1f / TargetFrameRate : host.NextDelta);
                frame++;
                if (frame <= BootFrameMarks) BootTimeline.Mark($"frame {frame} done");
                if (frame == BootFrameMarks) bootGc.Close();
                host.EndFrame();
            }
            Log.Info($"Ran {frame} frames ({host.Backend.Name}) in {clock.Elapsed.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s.");
            if (shot is not null && !captured && frame > 0 && RenderSystem.For(world) is { } renderer)
            {
                // The loop ended on a condition only known after the frame: draw its final state once more, captured.
                host.Backend.CaptureFrames = true;
                renderer.RenderFrame(world);
            }
            host.Backend.CaptureFrames = false;
            int rc = 0;
            if (shot is not null && !WriteScreenshot(host.Backend, shot)) rc = 1;
            if (Framework.BootFailure.Last is { } failure)
            {
                if (rc == 0) rc = ExitBootFailed;
                Console.Error.WriteLine($"VyxShell: the boot failed: {FirstLine(failure.Message)}"
                    + (LogPath is null ? "" : $" (the log is {LogPath})"));
            }
            if (!world.IsQuitting) world.Quit();
            return rc;
        }
        finally
        {
            bootGc.Close();
            app.QuitRequested -= OnQuit;
            Engine.Audio.AudioSystem.Detach(world);
            RenderSystem.Detach(world);
        }
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? text : text[..nl];
    }

    private static bool WriteScreenshot(IRenderBackend backend, string path)
    {
        var frame = backend.LastFrame;
        if (frame is null)
        {
            Console.Error.WriteLine("VyxShell: no frame was drawn, so no screenshot was written.");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir))
            {
                Console.Error.WriteLine($"VyxShell: cannot write the screenshot: folder '{dir}' does not exist.");
                return false;
            }
            var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
            try
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(frame.EncodeToPng());
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, full, overwrite: true);
            }
            finally
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            Log.Info($"Screenshot written to {full} ({frame.Width}x{frame.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"VyxShell: cannot write the screenshot: {e.Message}");
            return false;
        }
    }
}
