namespace VyxShell.Engine;

/// <summary>
/// The world's waiting routines, one double-buffered queue per resume point. A queue is swapped
/// before it runs, so a routine that yields again while its queue runs waits for the next round.
/// Steady state allocates nothing: the two lists of each queue are reused.
/// </summary>
internal sealed class RoutineScheduler
{
    public readonly RoutineQueue Frame = new();
    public readonly RoutineQueue EndOfFrame = new();
    public readonly RoutineQueue Fixed = new();

    /// <summary>Resumes routines waiting for a frame, seconds or a wait object.</summary>
    public void RunFrame(Time time)
    {
        var list = Frame.Swap();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r.IsDone)
                    continue;
                if (r.ReadyInFrame(time))
                {
                    if (!r.IsDone)
                        r.Advance();
                }
                else
                {
                    Frame.Add(r);
                }
            }
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>Resumes every routine of the given queue once (end of frame, fixed step).</summary>
    public static void RunAll(RoutineQueue queue)
    {
        var list = queue.Swap();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.IsDone)
                    r.Advance();
            }
        }
        finally
        {
            list.Clear();
        }
    }

    public int WaitingCount => Frame.Count + EndOfFrame.Count + Fixed.Count;

    /// <summary>Stops every queued routine (world disposal).</summary>
    public void StopAll()
    {
        foreach (var q in new[] { Frame, EndOfFrame, Fixed })
        {
            var list = q.Swap();
            foreach (var r in list)
                r.Stop();
            list.Clear();
        }
    }
}

internal sealed class RoutineQueue
{
    private List<Routine> pending = new();
    private List<Routine> spare = new();

    public int Count => pending.Count;

    public void Add(Routine r) => pending.Add(r);

    /// <summary>Takes the pending list for running; new additions go to a fresh (reused) list.</summary>
    public List<Routine> Swap()
    {
        var run = pending;
        pending = spare;
        spare = run;
        return run;
    }
}
