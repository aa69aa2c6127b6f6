namespace VyxShell.Engine.Audio;

/// <summary>
/// Where the mix goes. A device pulls frames from the mixer on its own thread once started, or (the
/// null device) mixes on the main thread in <see cref="Advance"/>. It is told what starts playing.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>True for a device without sound output.</summary>
    bool IsNull { get; }

    /// <summary>Begins pulling from <paramref name="mixer"/>.</summary>
    void Start(AudioMixer mixer);

    /// <summary>Once per frame on the main thread with the frame's real time.</summary>
    void Advance(float deltaSeconds);

    /// <summary>A voice joined the mix.</summary>
    void Played(in PlayRecord record);
}

/// <summary>What started to play, when (world time in seconds) and at which volume and pitch.</summary>
public readonly record struct PlayRecord(double Time, string Event, string Clip, float Volume, float Pitch, float Master);
