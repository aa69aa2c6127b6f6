namespace VyxShell.Engine;

/// <summary>
/// Collects the entries logged on the thread that created it until disposed (for tests).
/// Captures nest; every open capture of the thread receives each entry.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private bool disposed;

    internal LogCapture() { }

    public IReadOnlyList<LogEntry> Entries => entries;

    public bool Contains(string substring)
    {
        foreach (var e in entries)
        {
            if (e.Message.Contains(substring, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public bool Contains(LogLevel level, string substring)
    {
        foreach (var e in entries)
        {
            if (e.Level == level && e.Message.Contains(substring, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (var e in entries)
        {
            if (e.Level == level)
                n++;
        }
        return n;
    }

    internal void Add(LogEntry e) => entries.Add(e);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Log.RemoveCapture(this);
    }
}
