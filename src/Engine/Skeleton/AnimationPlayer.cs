namespace VyxShell.Engine.Skeleton;

/// <summary>
/// Plays animations of one <see cref="SkeletonData"/> on track 0: set by name with a loop flag, mixed
/// from the previous animation over <see cref="SkeletonData.GetMix"/> seconds (a linear cross-fade of
/// every keyed value, values only the old one keys fade back to setup; attachments and draw order switch halfway). <see cref="Update"/> advances time and
/// raises the notifications in order; <see cref="Apply"/> poses a skeleton (from its setup values).
/// Notifications are queued and delivered after the state changed, so a handler may set another
/// animation; the handlers of the entry run before the player's own. Steady playing allocates nothing.
/// </summary>
public sealed class AnimationPlayer
{
    private readonly List<(PlayerNote Kind, TrackPlay Entry, SkeletonEvent Event)> _queue = new(16);
    private readonly List<SkeletonEvent> _events = new(8);
    private readonly List<SkeletonClip> _resetAttachments = new(2);
    private bool _draining;

    public AnimationPlayer(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    /// <summary>Speed of every entry.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>The entry on track 0, or null.</summary>
    public TrackPlay? Current { get; private set; }

    public event Action<TrackPlay>? Start;
    public event Action<TrackPlay>? Interrupt;
    public event Action<TrackPlay>? End;
    public event Action<TrackPlay>? Complete;
    public event Action<TrackPlay, SkeletonEvent>? Event;

    public TrackPlay? GetCurrent(int track) => track == 0 ? Current : null;

    /// <summary>
    /// Starts the named animation on track 0 (only track 0 exists). An unknown name logs a warning,
    /// changes nothing and returns null.
    /// </summary>
    public TrackPlay? SetAnimation(int track, string name, bool loop)
    {
        if (track != 0)
        {
            Log.Warning($"Skeleton animation: only track 0 exists, not track {track}.");
            return null;
        }
        var clip = Data.FindClip(name);
        if (clip is null)
        {
            Log.Warning($"Skeleton animation: {Data.Name} has no animation \"{name}\".");
            return null;
        }
        return SetAnimation(clip, loop);
    }

    public TrackPlay SetAnimation(SkeletonClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var entry = new TrackPlay(clip, loop, 0);
        var old = Current;
        if (old is not null)
        {
            Queue(PlayerNote.Interrupt, old);
            if (old.MixingFrom is { } older)
            {
                old.MixingFrom = null;
                EndEntry(older);
            }
            float mix = Data.GetMix(old.Name, clip.Name);
            if (mix > 0 && old.Applied)
            {
                entry.MixingFrom = old;
                entry.MixDuration = mix;
            }
            else EndEntry(old);
        }
        Current = entry;
        Queue(PlayerNote.Start, entry);
        Drain();
        return entry;
    }

    /// <summary>Stops everything: the entries end, nothing is applied any more.</summary>
    public void ClearTracks()
    {
        var cur = Current;
        if (cur is null) return;
        Current = null;
        if (cur.MixingFrom is { } from)
        {
            cur.MixingFrom = null;
            EndEntry(from);
        }
        EndEntry(cur);
        Drain();
    }

    /// <summary>Advances time by <paramref name="delta"/> seconds (times the speeds) and raises the due notifications.</summary>
    public void Update(float delta)
    {
        var cur = Current;
        if (cur is null || !float.IsFinite(delta) || delta <= 0) return;
        delta *= TimeScale;
        if (cur.MixingFrom is { } from)
        {
            from.TrackTime += delta * from.TimeScale;
            cur.MixTime += delta;
            if (cur.MixTime >= cur.MixDuration)
            {
                cur.MixingFrom = null;
                EndEntry(from);
            }
        }
        float last = cur.TrackTime, now = last + delta * cur.TimeScale;
        cur.TrackTime = now;
        Passed(cur, last, now);
        Drain();
    }

    /// <summary>Moves the current entry to a track time at once, ending any mix and raising no events (fixed pictures).</summary>
    public void Seek(float trackTime)
    {
        if (Current is not { } c || !float.IsFinite(trackTime) || trackTime < 0) return;
        c.TrackTime = trackTime;
        if (c.MixingFrom is { } from)
        {
            c.MixingFrom = null;
            EndEntry(from);
            Drain();
        }
    }

    /// <summary>Poses the skeleton: setup values, then the animation mixed out (if any), then the current one.</summary>
    public void Apply(SkeletonPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        pose.ResetForApply();
        if (_resetAttachments.Count > 0)
        {
            foreach (var clip in _resetAttachments)
                foreach (var t in clip.Timelines)
                    if (t is AttachmentTimeline at) pose.SetAttachment(at.SlotIndex, pose.Slots[at.SlotIndex].Data.Attachment);
            _resetAttachments.Clear();
        }
        var cur = Current;
        if (cur is null) return;
        if (cur.MixingFrom is { } from)
        {
            from.Clip.Apply(pose, from.TrackTime, from.Loop, 1);
            float alpha = cur.MixDuration > 0 ? Math.Clamp(cur.MixTime / cur.MixDuration, 0, 1) : 1;
            cur.Clip.Apply(pose, cur.TrackTime, cur.Loop, alpha);
            from.Clip.FadeOut(pose, cur.Clip, alpha);
        }
        else cur.Clip.Apply(pose, cur.TrackTime, cur.Loop, 1);
        cur.Applied = true;
    }

    private void EndEntry(TrackPlay e)
    {
        if (e.Ended) return;
        e.Ended = true;
        foreach (var t in e.Clip.Timelines)
        {
            if (t is AttachmentTimeline)
            {
                if (!_resetAttachments.Contains(e.Clip)) _resetAttachments.Add(e.Clip);
                break;
            }
        }
        Queue(PlayerNote.End, e);
    }

    /// <summary>Queues the events and completions between two track times.</summary>
    private void Passed(TrackPlay e, float last, float now)
    {
        float d = e.Clip.Duration;
        var events = e.Clip.Events;
        if (!e.Loop || d <= 0)
        {
            if (events is not null)
            {
                _events.Clear();
                events.Collect(last <= 0 ? -1 : MathF.Min(last, d), MathF.Min(now, d), _events);
                foreach (var ev in _events) Queue(PlayerNote.Event, e, ev);
            }
            if (!e.CompletedOnce && now >= d)
            {
                e.CompletedOnce = true;
                Queue(PlayerNote.Complete, e);
            }
            return;
        }
        float t = last;
        for (int guard = 0; guard < 1000; guard++)
        {
            float loopStart = MathF.Floor(t / d) * d, loopEnd = loopStart + d;
            if (loopEnd <= t) loopEnd = t + d; // rounding at huge times
            float segEnd = MathF.Min(now, loopEnd);
            if (events is not null)
            {
                _events.Clear();
                events.Collect(t <= loopStart ? -1 : t - loopStart, segEnd - loopStart, _events);
                foreach (var ev in _events) Queue(PlayerNote.Event, e, ev);
            }
            if (now < loopEnd) break;
            Queue(PlayerNote.Complete, e);
            t = loopEnd;
            if (t >= now) break;
        }
    }

    private void Queue(PlayerNote kind, TrackPlay e, SkeletonEvent ev = default) => _queue.Add((kind, e, ev));

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, ev) = _queue[i];
                try
                {
                    entry.Raise(kind, ev);
                    switch (kind)
                    {
                        case PlayerNote.Start: Start?.Invoke(entry); break;
                        case PlayerNote.Interrupt: Interrupt?.Invoke(entry); break;
                        case PlayerNote.End: End?.Invoke(entry); break;
                        case PlayerNote.Complete: Complete?.Invoke(entry); break;
                        case PlayerNote.Event: Event?.Invoke(entry, ev); break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }
}
