using System.Collections;

namespace VyxShell.Engine;

/// <summary>
/// Handle of a resumable routine: an <see cref="IEnumerator"/> advanced by the frame loop.
/// Yields: <c>null</c> (next frame), <see cref="WaitSeconds"/>, <see cref="WaitSecondsRealtime"/>,
/// <see cref="WaitEndOfFrame"/>, <see cref="WaitFixedStep"/>, any <see cref="IWaitObject"/>, a
/// <see cref="Routine"/> (wait until it is done) or a nested <see cref="IEnumerator"/> (run as a child
/// routine to its end; stopping the parent stops the child). Anything else waits one frame.
/// An exception thrown by the routine is logged with its stack and ends this routine only; a routine
/// waiting on it then resumes.
/// </summary>
public sealed class Routine
{
    // Time comparisons tolerate float round-off of stepped deltas (ten steps of 0.1 reach 1.0).
    private const double TimeEpsilon = 1e-6;

    private readonly IEnumerator? enumerator;
    private Routine? child;
    private List<Routine>? waiters;
    private bool cleaned;

    internal WaitKind Kind;
    internal int ScheduledFrame;
    internal double Until;
    internal IWaitObject? WaitObject;

    internal Routine(World world, Behaviour? owner, IEnumerator? enumerator)
    {
        World = world;
        Owner = owner;
        this.enumerator = enumerator;
        if (enumerator is null)
        {
            IsDone = true;
            cleaned = true;
        }
    }

    internal enum WaitKind
    {
        None,
        Frame,
        Seconds,
        Realtime,
        Object,
        EndOfFrame,
        Fixed,
        Routine,
    }

    public bool IsDone { get; private set; }

    /// <summary>The behaviour that started it; null for routines of the world itself.</summary>
    public Behaviour? Owner { get; }

    public World World { get; }

    /// <summary>Runs the routine until its next yield (or its end).</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            bool more;
            object? current = null;
            Kind = WaitKind.None;
            Behaviour? owner = Owner;
            if (owner is not null)
                owner.running++;
            try
            {
                more = enumerator!.MoveNext();
                if (more)
                    current = enumerator.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish();
                return;
            }
            finally
            {
                if (owner is not null)
                    owner.running--;
            }
            if (IsDone)
                return; // stopped from inside its own body
            if (!more)
            {
                Finish();
                return;
            }
            if (Wait(current))
                return;
        }
    }

    /// <summary>Called by the scheduler when a frame-queue wait may be over; true when resumed or ended.</summary>
    internal bool ReadyInFrame(Time time)
    {
        if (ScheduledFrame >= time.FrameCount)
            return false;
        switch (Kind)
        {
            case WaitKind.Seconds:
                return time.ScaledTime + TimeEpsilon >= Until;
            case WaitKind.Realtime:
                return time.RealtimeSinceStartupAsDouble + TimeEpsilon >= Until;
            case WaitKind.Object:
                try
                {
                    return !WaitObject!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Finish();
                    return true;
                }
            default:
                return true;
        }
    }

    // Returns true when the routine now waits, false when it continues at once.
    private bool Wait(object? yielded)
    {
        var time = World.Time;
        var scheduler = World.Routines;
        ScheduledFrame = time.FrameCount;
        WaitObject = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.Frame;
                scheduler.Frame.Add(this);
                return true;
            case WaitSeconds w:
                Kind = WaitKind.Seconds;
                Until = time.ScaledTime + w.Seconds;
                scheduler.Frame.Add(this);
                return true;
            case WaitSecondsRealtime w:
                Kind = WaitKind.Realtime;
                Until = time.RealtimeSinceStartupAsDouble + w.Seconds;
                scheduler.Frame.Add(this);
                return true;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                scheduler.EndOfFrame.Add(this);
                return true;
            case WaitFixedStep:
                Kind = WaitKind.Fixed;
                scheduler.Fixed.Add(this);
                return true;
            case IWaitObject o:
                Kind = WaitKind.Object;
                WaitObject = o;
                scheduler.Frame.Add(this);
                return true;
            case Routine r:
                if (r == this)
                {
                    Log.Error("A routine cannot wait for itself; waiting one frame instead.");
                    Kind = WaitKind.Frame;
                    scheduler.Frame.Add(this);
                    return true;
                }
                if (r.IsDone)
                    return false;
                Kind = WaitKind.Routine;
                r.AddWaiter(this);
                return true;
            case IEnumerator nested:
                var c = new Routine(World, Owner, nested);
                Owner?.AddRoutine(c);
                c.Advance();
                if (c.IsDone || IsDone)
                    return false;
                child = c;
                Kind = WaitKind.Routine;
                c.AddWaiter(this);
                return true;
            default:
                Kind = WaitKind.Frame;
                scheduler.Frame.Add(this);
                return true;
        }
    }

    private void AddWaiter(Routine r) => (waiters ??= new List<Routine>(1)).Add(r);

    private void OnAwaitedDone(Routine done)
    {
        if (IsDone || Kind != WaitKind.Routine)
            return;
        if (child == done)
            child = null;
        Advance();
    }

    /// <summary>Natural end or failure.</summary>
    private void Finish()
    {
        if (IsDone)
            return;
        MarkDone();
        Cleanup();
    }

    /// <summary>Stops this routine and its nested child; routines waiting on it resume.</summary>
    internal void Stop()
    {
        if (IsDone)
            return;
        MarkDone();
        Cleanup();
    }

    internal void MarkDone()
    {
        if (IsDone)
            return;
        IsDone = true;
        Owner?.RemoveRoutine(this);
        child?.MarkDone();
    }

    internal void Cleanup()
    {
        if (cleaned)
            return;
        cleaned = true;
        WaitObject = null;
        var c = child;
        child = null;
        c?.Cleanup();
        if (enumerator is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        var w = waiters;
        waiters = null;
        if (w is null)
            return;
        foreach (var r in w)
            r.OnAwaitedDone(this);
    }
}
