using System.Diagnostics;

namespace VyxShell.Engine;

/// <summary>
/// Frame clock of one <see cref="World"/>. Scaled and unscaled time advance only by the delta the
/// frame loop passes to <see cref="World.Step"/>, so a test that steps fixed deltas is deterministic.
/// <see cref="RealtimeSinceStartup"/> reads a real clock (a Stopwatch unless the world was given one).
/// Times are kept as doubles internally; the float properties are views of them.
/// </summary>
public sealed class Time
{
    private readonly Func<double> realClock;
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float maximumDeltaTime = 1f / 3f;
    private int targetFrameRate = 60;

    internal Time(Func<double>? realClock = null)
    {
        if (realClock is null)
        {
            var sw = Stopwatch.StartNew();
            this.realClock = () => sw.Elapsed.TotalSeconds;
        }
        else
        {
            this.realClock = realClock;
        }
    }

    /// <summary>The time of the world running on this thread.</summary>
    public static Time Now => (World.Current ?? throw new InvalidOperationException("No world on this thread.")).Time;

    /// <summary>Number of the current frame: 0 before the first step, 1 during the first.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Scaled delta of this frame; inside a fixed step it is <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : (float)ScaledDelta;

    public float UnscaledDeltaTime => (float)UnscaledDelta;

    /// <summary>Scaled time since the world started, at the start of this frame.</summary>
    public float TimeSinceStart => (float)ScaledTime;

    public double TimeSinceStartAsDouble => ScaledTime;

    public float UnscaledTimeSinceStart => (float)UnscaledTime;

    /// <summary>Scaled time of the current (or last) fixed step.</summary>
    public float FixedTime => (float)FixedTimeAsDouble;

    /// <summary>Real seconds since the world was created.</summary>
    public float RealtimeSinceStartup => (float)realClock();

    public double RealtimeSinceStartupAsDouble => realClock();

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and >= 0.");
            timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Fixed delta must be finite and > 0.");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Most scaled time one frame feeds into fixed steps (guards against a spiral of catch-up steps).</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Maximum delta must be finite and > 0.");
            maximumDeltaTime = value;
        }
    }

    /// <summary>Frames per second the App's loop aims at; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }

    /// <summary>True while fixed-step hooks and fixed-step routines run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double ScaledDelta;
    internal double UnscaledDelta;
    internal double ScaledTime;
    internal double UnscaledTime;
    internal double FixedTimeAsDouble;
    internal double FixedAccumulator;

    /// <summary>Starts a frame: advances the counters by <paramref name="unscaledDelta"/>.</summary>
    internal void BeginFrame(double unscaledDelta)
    {
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        ScaledDelta = unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        ScaledTime += ScaledDelta;
        FixedAccumulator += Math.Min(ScaledDelta, maximumDeltaTime);
    }
}
