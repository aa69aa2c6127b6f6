namespace VyxShell.Engine.Skeleton;

/// <summary>
/// One animation playing on a track: its time, loop flag, speed and the animation it mixes from.
/// Notifications (handlers may start other animations; they run after the player's state is consistent):
/// <see cref="Start"/> when set, <see cref="Event"/> for each event key passed, <see cref="Complete"/> each
/// time the end is reached (every loop when looping, once otherwise), <see cref="Interrupt"/> when another
/// animation replaces it, <see cref="End"/> when it stops being applied (at once, or after the mix).
/// </summary>
public sealed class TrackPlay
{
    internal TrackPlay(SkeletonClip clip, bool loop, int track)
    {
        Clip = clip;
        Loop = loop;
        TrackIndex = track;
    }

    public SkeletonClip Clip { get; }
    public string Name => Clip.Name;
    public int TrackIndex { get; }
    public bool Loop { get; set; }

    /// <summary>Speed of this entry (multiplied with the player's).</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds played so far (not wrapped).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Time inside the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Loop && Clip.Duration > 0 ? TrackTime % Clip.Duration : MathF.Min(TrackTime, Clip.Duration);

    public float MixDuration { get; internal set; }
    public float MixTime { get; internal set; }

    /// <summary>The entry being faded out while this one fades in; null when no mix runs.</summary>
    public TrackPlay? MixingFrom { get; internal set; }

    /// <summary>True once <see cref="End"/> was raised.</summary>
    public bool Ended { get; internal set; }

    internal bool Applied;
    internal bool CompletedOnce;

    public event Action<TrackPlay>? Start;
    public event Action<TrackPlay>? Interrupt;
    public event Action<TrackPlay>? End;
    public event Action<TrackPlay>? Complete;
    public event Action<TrackPlay, SkeletonEvent>? Event;

    internal void Raise(PlayerNote kind, in SkeletonEvent e)
    {
        switch (kind)
        {
            case PlayerNote.Start: Start?.Invoke(this); break;
            case PlayerNote.Interrupt: Interrupt?.Invoke(this); break;
            case PlayerNote.End: End?.Invoke(this); break;
            case PlayerNote.Complete: Complete?.Invoke(this); break;
            case PlayerNote.Event: Event?.Invoke(this, e); break;
        }
    }

    public override string ToString() => $"{Name}{(Loop ? " (loop)" : "")} @ {TrackTime:0.###}";
}

internal enum PlayerNote : byte
{
    Start,
    Interrupt,
    End,
    Complete,
    Event,
}
