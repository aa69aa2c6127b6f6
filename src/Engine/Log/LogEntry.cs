namespace VyxShell.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>One logged line; <see cref="StackTrace"/> is set for exceptions and failed asserts.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace);
