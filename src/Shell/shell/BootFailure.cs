using VyxShell.Engine;

namespace Framework;

/// <summary>Why the boot stopped: the message and, for script errors, the Lua traceback.</summary>
public sealed record BootError(string Message, string? Traceback);

/// <summary>
/// Where the boot reports that it stopped (a script that cannot be loaded or fails, a broken bundle
/// configuration, a start-up state that threw). The App shows <see cref="Failed"/> reports on screen;
/// the log line is written by whoever reports. Main thread only.
/// </summary>
public static class BootFailure
{
    public static event Action<BootError>? Failed;

    /// <summary>The failure of the current boot pass, or null.</summary>
    public static BootError? Last { get; private set; }

    public static void Report(string message, string? traceback = null)
    {
        var error = new BootError(message ?? "", string.IsNullOrWhiteSpace(traceback) ? null : traceback);
        Last = error;
        try
        {
            Failed?.Invoke(error);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Forgets the failure (a new boot pass starts).</summary>
    public static void Clear() => Last = null;
}
