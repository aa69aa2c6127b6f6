namespace VyxShell.Engine.Audio;

/// <summary>How several clips of one event take turns.</summary>
public enum ClipOrder
{
    /// <summary>A random clip each time, never the same one twice in a row when there are several.</summary>
    Random,
    /// <summary>The clips in turn.</summary>
    Sequential,
}

/// <summary>
/// A named event of a bank: one or several clips, loop, volume and pitch with random ranges
/// (volume ± <see cref="VolumeRandom"/> as a factor, pitch ± <see cref="PitchRandom"/> semitones), and
/// the fade-out used when it is stopped with a fade.
/// </summary>
public sealed class AudioEventDescription
{
    private int _next;

    public string Name { get; init; } = "";
    public IReadOnlyList<int> Clips { get; init; } = Array.Empty<int>();
    public ClipOrder Order { get; init; }
    public bool Loop { get; init; }
    public float Volume { get; init; } = 1f;
    public float VolumeRandom { get; init; }
    public float Pitch { get; init; } = 1f;
    public float PitchRandom { get; init; }
    public float FadeOutSeconds { get; init; } = 0.3f;

    /// <summary>The bank that holds the event.</summary>
    public AudioBank Bank { get; internal set; } = null!;

    /// <summary>Picks the clip of the next play.</summary>
    internal int NextClip(Random rng)
    {
        int n = Clips.Count;
        if (n == 1) return Clips[0];
        int k;
        if (Order == ClipOrder.Sequential)
        {
            k = _next;
            _next = (_next + 1) % n;
        }
        else
        {
            k = rng.Next(n - 1);
            if (k >= _next) k++;
            _next = k;
        }
        return Clips[k];
    }

    internal float RollVolume(Random rng) =>
        Math.Max(0f, Volume * (1f + VolumeRandom * (float)(rng.NextDouble() * 2 - 1)));

    internal float RollPitch(Random rng) =>
        Pitch * MathF.Pow(2f, PitchRandom * (float)(rng.NextDouble() * 2 - 1) / 12f);
}
