using System.Globalization;
using System.Text;
using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// The App's log file: every entry that passes the log filter (everything with --verbose), with a time
/// stamp and level, in <c>DATA/logs/vyxshell.log</c>. Each run starts a new file; the previous runs are
/// kept as vyxshell.1.log (the last) to vyxshell.N.log, and a file that grows past
/// <see cref="MaxBytes"/> during a run is rotated the same way. Lines are flushed as they are written,
/// so the file is complete when the process dies. A file that cannot be written only costs a warning.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    public const string FileName = "vyxshell.log";
    public const int KeptFiles = 5;
    public const long MaxBytes = 8L << 20;

    private readonly object _gate = new();
    private readonly string _folder;
    private StreamWriter? _writer;
    private long _written;

    private readonly long _maxBytes;

    private LogFile(string folder, StreamWriter writer, long maxBytes)
    {
        _folder = folder;
        _maxBytes = maxBytes;
        _writer = writer;
        Path = System.IO.Path.Combine(folder, FileName);
        Log.Logged += OnLogged;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Opens a new log file under the data folder, rotating the old ones; null (and a message on stderr) when it cannot.</summary>
    public static LogFile? Open(string dataFolder, long maxBytes = MaxBytes)
    {
        string folder = System.IO.Path.Combine(dataFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder);
            return new LogFile(folder, Create(folder), maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"VyxShell: no log file in '{folder}': {e.Message}");
            return null;
        }
    }

    private static StreamWriter Create(string folder) =>
        new(new FileStream(System.IO.Path.Combine(folder, FileName), FileMode.Create, FileAccess.Write, FileShare.Read),
            new UTF8Encoding(false)) { AutoFlush = true };

    /// <summary>vyxshell.log becomes vyxshell.1.log, .1 becomes .2 and so on; the oldest is dropped.</summary>
    private static void Rotate(string folder)
    {
        string Numbered(int n) => System.IO.Path.Combine(folder, $"vyxshell.{n}.log");
        File.Delete(Numbered(KeptFiles));
        for (int n = KeptFiles - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        string current = System.IO.Path.Combine(folder, FileName);
        if (File.Exists(current)) File.Move(current, Numbered(1), overwrite: true);
    }

    private void OnLogged(LogEntry entry)
    {
        var text = new StringBuilder(entry.Message.Length + 40)
            .Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(' ').Append(LevelName(entry.Level)).Append(' ');
        // An exception's trace starts with its message.
        if (entry.Level == LogLevel.Exception && entry.StackTrace is { } full) text.Append(full);
        else
        {
            text.Append(entry.Message);
            if (entry.StackTrace is { } trace) text.Append('\n').Append(trace);
        }
        Write(text.ToString());
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e) =>
        Write($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} FATAL {e.ExceptionObject}");

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        LogLevel.Error => "error",
        LogLevel.Assert => "assert",
        _ => "exception",
    };

    private void Write(string line)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                if (_written + line.Length + 1 > _maxBytes && _written > 0)
                {
                    _writer.Dispose();
                    _writer = null;
                    Rotate(_folder);
                    _writer = Create(_folder);
                    _written = 0;
                }
                _writer.WriteLine(line);
                _written += line.Length + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a removed folder ends the file, never the game.
                _writer?.Dispose();
                _writer = null;
                Console.Error.WriteLine($"VyxShell: the log file stopped: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        Log.Logged -= OnLogged;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
