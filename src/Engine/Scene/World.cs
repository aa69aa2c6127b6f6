using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Runtime.CompilerServices;

namespace VyxShell.Engine;

/// <summary>
/// One running engine instance: the scene objects, the behaviour lists, the routines and the clock.
/// Everything runs on the thread that steps it; other threads hand work over with <see cref="Post"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private readonly List<SceneObject> roots = new();
    private readonly ReadOnlyCollection<SceneObject> rootsView;
    private readonly BehaviourList live = new(BehaviourList.LiveSlot);
    private readonly BehaviourList pendingStart = new(BehaviourList.StartSlot);
    private readonly BehaviourList updates = new(BehaviourList.UpdateSlot);
    private readonly BehaviourList lateUpdates = new(BehaviourList.LateSlot);
    private readonly BehaviourList fixedUpdates = new(BehaviourList.FixedSlot);
    private readonly List<Action<World>> renderHandlers = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly Prefs? prefs;
    private bool inStep;

    internal readonly RoutineScheduler Routines = new();

    public World(WorldOptions? o = null)
    {
        o ??= new WorldOptions();
        Time = new Time(o.RealClock) { FixedDeltaTime = o.FixedDeltaTime };
        prefs = o.Prefs;
        rootsView = roots.AsReadOnly();
        current = this;
    }

    /// <summary>The world of the calling thread: set by the constructor and by <see cref="Step"/>.</summary>
    public static World? Current
    {
        get => current;
        set => current = value;
    }

    public Time Time { get; }

    /// <summary>Optional input phase, run first in every frame.</summary>
    public IFramePhase? InputPhase { get; set; }

    /// <summary>Root objects in sibling order (destroyed ones stay until the frame's end).</summary>
    public IReadOnlyList<SceneObject> RootObjects => rootsView;

    public IEnumerable<SceneObject> ActiveRoots
    {
        get
        {
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (r.ActiveSelf && !r.IsDestroyed)
                    yield return r;
            }
        }
    }

    /// <summary>Raised in the render phase of every frame.</summary>
    public event Action<World>? Render
    {
        add
        {
            if (value is not null)
                renderHandlers.Add(value);
        }
        remove
        {
            if (value is not null)
                renderHandlers.Remove(value);
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InStep => inStep;

    /// <summary>Number of behaviours currently enabled in active objects.</summary>
    public int EnabledBehaviourCount => live.LiveCount;

    /// <summary>Queues work for the main thread; safe from any thread. Runs after input, next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    /// <summary>
    /// Runs one frame. The order is fixed:
    /// 1. input phase (<see cref="InputPhase"/>), then work handed over with <see cref="Post"/>;
    /// 2. fixed steps: as many <see cref="Time.FixedDeltaTime"/> steps as the accumulated scaled time
    ///    holds, each running OnFixedUpdate and then the routines waiting for a fixed step;
    /// 3. OnUpdate of every enabled behaviour;
    /// 4. routines waiting for the next frame, for seconds or for a wait object;
    /// 5. OnLateUpdate;
    /// 6. render (<see cref="Render"/>);
    /// 7. routines waiting for the end of the frame;
    /// 8. deferred destroys (objects become gone), then a requested scene load, the preference
    ///    auto-save and a requested quit.
    /// Behaviours enabled for the first time get OnStart at the start of the next of phases 2, 3
    /// and 5 that sees them, so always before their first OnUpdate. A behaviour enabled during a
    /// phase joins that hook from the next phase run on.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "The frame delta must be finite and >= 0.");
        if (inStep)
            throw new InvalidOperationException("World.Step is not re-entrant.");
        if (IsQuitting)
            return;
        current = this;
        inStep = true;
        try
        {
            Time.BeginFrame(deltaSeconds);

            // 1. input and handed-over work
            if (InputPhase is { } input)
                Invoke(input, static (p, w) => p.Run(w));
            DrainPosted();

            // 2. fixed steps
            double fixedDt = Time.FixedDeltaTime;
            while (Time.FixedAccumulator + 1e-7 >= fixedDt)
            {
                Time.FixedAccumulator -= fixedDt;
                Time.FixedTimeAsDouble += fixedDt;
                Time.InFixedStep = true;
                try
                {
                    StartPending();
                    RunHooks(fixedUpdates, default(FixedUpdateCall));
                    RoutineScheduler.RunAll(Routines.Fixed);
                }
                finally
                {
                    Time.InFixedStep = false;
                }
            }

            // 3. updates
            StartPending();
            RunHooks(updates, default(UpdateCall));

            // 4. routines
            Routines.RunFrame(Time);

            // 5. late updates
            StartPending();
            RunHooks(lateUpdates, default(LateUpdateCall));

            // 6. render
            for (int i = 0; i < renderHandlers.Count; i++)
            {
                try
                {
                    renderHandlers[i](this);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            // 7. end-of-frame routines
            RoutineScheduler.RunAll(Routines.EndOfFrame);

            // 8. deferred destroys and requests made during the frame
            FlushDestroys();
            EndOfFrameRequests();
        }
        finally
        {
            inStep = false;
        }
    }

    private void DrainPosted()
    {
        int n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void StartPending()
    {
        var list = pendingStart;
        if (list.Count == 0)
            return;
        list.Depth++;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list.Items[i];
                if (b is null)
                    continue;
                list.Remove(b);
                b.started = true;
                Invoke(b, static x => x.CallStart());
                if (b.live && !b.IsDestroyed)
                    AddHooks(b);
            }
        }
        finally
        {
            list.Depth--;
            list.CompactIfIdle();
        }
    }

    /// <summary>Calls one hook on every behaviour of a list; an exception is logged and the loop goes on.</summary>
    private static void RunHooks<T>(BehaviourList list, T call) where T : struct, IHookCall
    {
        int n = list.Count;
        if (n == 0)
            return;
        int savedCursor = list.Cursor; // an iteration of this list may run inside a hook of another
        var outer = list.Current;
        if (outer is not null)
            outer.running++; // the nested iteration moves the cursor away from it
        list.Depth++;
        int i = 0;
        try
        {
            while (true)
            {
                try
                {
                    RunRange(list, i, n, call);
                    break;
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    i = list.Cursor + 1;
                }
            }
        }
        finally
        {
            list.Cursor = savedCursor;
            list.SetCurrent(outer, savedCursor);
            if (outer is not null)
                outer.running--;
            list.Depth--;
            list.CompactIfIdle();
        }
    }

    /// <summary>Whether a per-frame hook of b is on the stack now.</summary>
    internal bool IsInFrameHook(Behaviour b) => updates.Current == b || lateUpdates.Current == b || fixedUpdates.Current == b;

    // Kept out of the try block so the loop index stays in a register; the index of the call in
    // progress is published in list.Cursor for the handler (and restored by nested iterations).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunRange<T>(BehaviourList list, int start, int n, T call) where T : struct, IHookCall
    {
        for (int i = start; i < n; i++)
        {
            var b = list.Items[i];
            if (b is null)
                continue;
            list.Cursor = i;
            call.Call(b);
        }
    }

    internal void OnBehaviourEnabled(Behaviour b)
    {
        live.Add(b);
        if (b.started)
            AddHooks(b);
        else
            pendingStart.Add(b);
    }

    internal void OnBehaviourDisabled(Behaviour b)
    {
        live.Remove(b);
        pendingStart.Remove(b);
        RemoveHooks(b);
        live.CompactIfIdle();
        pendingStart.CompactIfIdle();
    }

    private void AddHooks(Behaviour b)
    {
        var h = b.hooks;
        if ((h & BehaviourHooks.Mask.Update) != 0)
            updates.Add(b);
        if ((h & BehaviourHooks.Mask.LateUpdate) != 0)
            lateUpdates.Add(b);
        if ((h & BehaviourHooks.Mask.FixedUpdate) != 0)
            fixedUpdates.Add(b);
    }

    private void RemoveHooks(Behaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
        updates.CompactIfIdle();
        lateUpdates.CompactIfIdle();
        fixedUpdates.CompactIfIdle();
    }

    /// <summary>Runs a hook of one behaviour, logging an exception instead of letting it escape.</summary>
    internal void Invoke(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Invoke<TArg>(TArg arg, Action<TArg, World> action)
    {
        try
        {
            action(arg, this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Starts a routine owned by the world itself (stopped only by <see cref="StopRoutine"/> or disposal).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var r = new Routine(this, null, routine);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.World == this)
            routine.Stop();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        var prev = current;
        current = this;
        try
        {
            DestroyAllNow(keepPersistent: false);
            Routines.StopAll();
        }
        finally
        {
            IsDisposed = true;
            current = prev == this ? null : prev;
        }
    }

    internal List<SceneObject> RootList => roots;

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
}
