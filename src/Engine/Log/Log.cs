using System.Diagnostics;

namespace VyxShell.Engine;

/// <summary>
/// The engine log. Info lines pass only while <see cref="Enabled"/> is true (the debug filter), warnings
/// only while <see cref="WarningsEnabled"/> is; errors, asserts and exceptions always pass.
/// <see cref="Verbose"/> lets everything pass.
/// Every passing entry goes to the console sink (stdout for info, stderr otherwise, unless
/// <see cref="ConsoleOutput"/> is off), to <see cref="Logged"/> and to the calling thread's captures.
/// Safe to call from any thread; handlers run on the logging thread.
/// </summary>
public static class Log
{
    private static volatile bool enabled = true;
    private static volatile bool verbose;
    private static volatile bool warningsEnabled = true;
    private static volatile bool consoleOutput = true;

    [ThreadStatic] private static List<LogCapture>? captures;
    [ThreadStatic] private static bool inHandler;

    /// <summary>The debug filter: when false, info lines are dropped.</summary>
    public static bool Enabled { get => enabled; set => enabled = value; }

    /// <summary>The warning filter: when false, warnings are dropped (the shell's "errors only" setting).</summary>
    public static bool WarningsEnabled { get => warningsEnabled; set => warningsEnabled = value; }

    /// <summary>When true everything passes whatever <see cref="Enabled"/> says (the App's --verbose).</summary>
    public static bool Verbose { get => verbose; set => verbose = value; }

    /// <summary>The default sink: write passing entries to stdout/stderr.</summary>
    public static bool ConsoleOutput { get => consoleOutput; set => consoleOutput = value; }

    public static event Action<LogEntry>? Logged;

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>An error with the stack of the place that reports it (for script errors).</summary>
    public static void Error(string message, string? stackTrace) => Write(LogLevel.Error, message, stackTrace);

    public static void Assert(bool condition, string message)
    {
        if (!condition)
            Write(LogLevel.Assert, message, new StackTrace(1, true).ToString());
    }

    public static void Exception(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(LogLevel.Exception, $"{e.GetType().FullName}: {e.Message}", e.ToString());
    }

    /// <summary>True when an entry of this level would pass the filter.</summary>
    public static bool Passes(LogLevel level) => level switch
    {
        LogLevel.Info => enabled || verbose,
        LogLevel.Warning => warningsEnabled || verbose,
        _ => true,
    };

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        message ??= "";
        if (!Passes(level))
            return;
        var entry = new LogEntry(level, message, stackTrace);
        if (consoleOutput)
            WriteConsole(entry);
        var list = captures;
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
                list[i].Add(entry);
        }
        var handlers = Logged;
        if (handlers == null || inHandler)
            return;
        inHandler = true;
        try
        {
            handlers(entry);
        }
        catch (Exception e)
        {
            // A failing listener must not take the caller down or recurse into the log.
            Console.Error.WriteLine($"[log] listener failed: {e}");
        }
        finally
        {
            inHandler = false;
        }
    }

    /// <summary>Starts collecting entries logged on the calling thread.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        (captures ??= new List<LogCapture>()).Add(c);
        return c;
    }

    internal static void RemoveCapture(LogCapture c) => captures?.Remove(c);

    private static void WriteConsole(in LogEntry e)
    {
        if (e.Level == LogLevel.Info)
        {
            Console.Out.WriteLine(e.Message);
            return;
        }
        var text = e.StackTrace is null || e.Level == LogLevel.Exception
            ? $"[{e.Level}] {(e.StackTrace ?? e.Message)}"
            : $"[{e.Level}] {e.Message}\n{e.StackTrace}";
        Console.Error.WriteLine(text);
    }
}
