using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework;

/// <summary>A script error after start-up: where it surfaced, its message and trace, how often it happened.</summary>
public sealed class ScriptError(string context, string message, string? traceback)
{
    /// <summary>Where the shell met it ("UpdateBeat: ", "routine: ", ...).</summary>
    public string Context { get; } = context;

    /// <summary>The script message, with the script's file and line.</summary>
    public string Message { get; } = message;

    /// <summary>The Lua stack trace of the first occurrence, or null.</summary>
    public string? Traceback { get; } = traceback;

    /// <summary>Occurrences so far (1 the first time).</summary>
    public int Count { get; internal set; } = 1;

    internal int Unlogged { get; set; }

    internal double LoggedAt { get; set; }
}

/// <summary>
/// The script host's error reporting after start-up: the first occurrence of an error is logged in full
/// (message and trace); the same error again is only counted, and the count is logged as
/// "... (repeated N times)" at most every <see cref="SummarySeconds"/> of unscaled time and when the
/// state closes. So a handler that fails every frame leaves one traceback and a few summary lines.
/// <see cref="Reported"/> tells the error overlay about every occurrence.
/// </summary>
public static class ScriptErrorLog
{
    public const double SummarySeconds = 10;

    private static readonly Dictionary<string, ScriptError> Seen = new(StringComparer.Ordinal);
    private static LuaState? _attached;

    /// <summary>Every occurrence, the repeated ones included (their count raised).</summary>
    public static event Action<ScriptError>? Reported;

    /// <summary>The error reported last (null before any, and after the state it came from closed).</summary>
    public static ScriptError? Latest { get; private set; }

    /// <summary>Reports the errors of the layer through this log until <paramref name="state"/> closes.</summary>
    public static void Attach(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Flush();
        _attached = state;
        LuaState.ErrorReporter = Report;
        state.Disposing += () =>
        {
            if (_attached != state) return;
            Flush();
            _attached = null;
            LuaState.ErrorReporter = null; // errors of the next start-up are logged as they are
        };
    }

    /// <summary>Logs (or counts) one error.</summary>
    public static void Report(string context, LuaException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        context ??= "";
        double now = Now();
        string key = context + e.Message;
        if (Seen.TryGetValue(key, out var error))
        {
            error.Count++;
            error.Unlogged++;
            if (now - error.LoggedAt >= SummarySeconds) LogRepeats(error, now);
        }
        else
        {
            error = new ScriptError(context, e.Message, e.LuaTrace) { LoggedAt = now };
            Seen[key] = error;
            Log.Error(error.Traceback is null ? key : $"{key}\n{error.Traceback}");
        }
        Latest = error;
        Reported?.Invoke(error);
    }

    /// <summary>
    /// Counts a script error that its reporter has logged already (a control's handler, a network
    /// handler) and tells <see cref="Reported"/>; nothing is logged here. Ignored while no state is attached.
    /// </summary>
    public static void Observe(string context, string message, string? traceback)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_attached is null) return;
        context ??= "";
        string key = context + message;
        if (Seen.TryGetValue(key, out var error)) error.Count++;
        else Seen[key] = error = new ScriptError(context, message, traceback) { LoggedAt = Now() };
        Latest = error;
        Reported?.Invoke(error);
    }

    /// <summary>Logs the counts not logged yet and forgets every error (the state closes, or a new one starts).</summary>
    public static void Flush()
    {
        double now = Now();
        foreach (var error in Seen.Values)
        {
            if (error.Unlogged > 0) LogRepeats(error, now);
        }
        Seen.Clear();
        Latest = null;
    }

    private static void LogRepeats(ScriptError error, double now)
    {
        Log.Error($"{error.Context}{error.Message} (repeated {error.Unlogged} times)");
        error.Unlogged = 0;
        error.LoggedAt = now;
    }

    private static double Now() => World.Current is { IsDisposed: false } w ? w.Time.UnscaledTimeSinceStart : 0;
}
