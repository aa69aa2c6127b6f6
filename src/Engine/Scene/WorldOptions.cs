namespace VyxShell.Engine;

/// <summary>Construction options of a <see cref="World"/>.</summary>
public sealed class WorldOptions
{
    /// <summary>Real clock in seconds for <see cref="Time.RealtimeSinceStartup"/>; null = a Stopwatch.</summary>
    public Func<double>? RealClock { get; init; }

    /// <summary>Fixed step length in seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>
    /// Preference store saved at the end of a frame when changed and on quit. Null: the
    /// <see cref="Prefs.Default"/> store, once something created or assigned it.
    /// </summary>
    public Prefs? Prefs { get; init; }
}

/// <summary>A phase the frame loop runs at a fixed point (input polling).</summary>
public interface IFramePhase
{
    void Run(World world);
}
