using System.Globalization;
using System.Text;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Crash reports kept on this machine. Once installed, an unhandled exception and a fatal script error
/// (a boot that stopped) are written as a text report into "crash_reports" in the data folder: the time,
/// the application version, the user id the scripts set, the platform, the error with its stack and the
/// last log lines. The next start logs where the reports written since the last start are. At most
/// <see cref="MaxReports"/> are kept. Nothing leaves the machine.
/// </summary>
public static class CrashReports
{
    public const string FolderName = "crash_reports";
    public const string SeenFile = "last_seen";
    public const int MaxReports = 20;
    public const int KeptLogLines = 50;

    private static readonly object Gate = new();
    private static readonly Queue<string> LastLines = new();
    private static bool _installed;
    private static string _userId = "";

    /// <summary>The user id written into reports.</summary>
    public static string UserId
    {
        get { lock (Gate) return _userId; }
        set { lock (Gate) _userId = value ?? ""; }
    }

    public static string Folder => Path.Combine(AppInfo.Current.PersistentDataPath, FolderName);

    /// <summary>Hooks the process once: the log tail, unhandled exceptions and boot failures. Then announces reports of earlier runs.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
        }
        Log.Logged += Remember;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Write("unhandled exception", e.ExceptionObject as Exception, e.ExceptionObject?.ToString());
        BootFailure.Failed += e => Write("fatal script error: " + e.Message, null, e.Traceback);
        AnnounceEarlier();
    }

    private static void Remember(LogEntry e)
    {
        lock (Gate)
        {
            LastLines.Enqueue($"[{e.Level}] {e.Message}");
            while (LastLines.Count > KeptLogLines) LastLines.Dequeue();
        }
    }

    /// <summary>Writes one report; returns its path, or null when it could not be written.</summary>
    public static string? Write(string what, Exception? exception, string? stack)
    {
        try
        {
            var now = DateTimeOffset.Now;
            var sb = new StringBuilder();
            sb.Append("time: ").Append(now.ToString("o", CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("version: ").Append(AppInfo.Current.Version).Append('\n');
            sb.Append("user id: ").Append(UserId).Append('\n');
            sb.Append("platform: ").Append(AppInfo.Current.Platform).Append('\n');
            sb.Append("error: ").Append(what);
            if (exception is not null) sb.Append(": ").Append(exception.GetType().FullName).Append(": ").Append(exception.Message);
            sb.Append("\n\nstack:\n").Append(exception?.ToString() ?? stack ?? "(none)").Append("\n\nlast log lines:\n");
            lock (Gate)
            {
                foreach (var line in LastLines) sb.Append(line).Append('\n');
            }
            string folder = Folder;
            Directory.CreateDirectory(folder);
            string stem = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, stem + ".txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}_{n}.txt");
            AtomicFile.WriteAllText(path, sb.ToString());
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The crash report could not be written: " + e.Message);
            return null;
        }
    }

    /// <summary>The reports in the folder, oldest first.</summary>
    public static string[] Reports()
    {
        string folder = Folder;
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder, "crash-*.txt");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void Prune(string folder)
    {
        var files = Reports();
        for (int i = 0; i < files.Length - MaxReports; i++) File.Delete(files[i]);
    }

    private static void AnnounceEarlier()
    {
        try
        {
            var files = Reports();
            if (files.Length == 0) return;
            string seenPath = Path.Combine(Folder, SeenFile);
            string seen = File.Exists(seenPath) ? File.ReadAllText(seenPath).Trim() : "";
            var fresh = files.Where(f => string.CompareOrdinal(Path.GetFileName(f), seen) > 0).ToList();
            if (fresh.Count == 0) return;
            Log.Warning(fresh.Count == 1
                ? "The last run crashed; its report is at " + fresh[0]
                : $"Earlier runs crashed {fresh.Count} times; the newest report is at {fresh[^1]}");
            AtomicFile.WriteAllText(seenPath, Path.GetFileName(fresh[^1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Crash reports could not be read: " + e.Message);
        }
    }
}
