using System.Collections;

namespace VyxShell.Engine;

/// <summary>
/// A component with a lifecycle driven by the frame loop. Hooks, in the order a behaviour sees them:
/// <see cref="OnCreate"/> (at once inside AddComponent, even on an inactive object),
/// <see cref="OnEnable"/> (when enabled and its object is active in the hierarchy),
/// <see cref="OnStart"/> (once, before its first update phase), then every frame
/// <see cref="OnFixedUpdate"/> / <see cref="OnUpdate"/> / <see cref="OnLateUpdate"/>;
/// <see cref="OnDisable"/> when disabled or deactivated; on destroy (deferred to the end of the
/// frame) <see cref="OnDisable"/> if it was enabled, then <see cref="OnDestroy"/>.
/// After destroy is requested a behaviour gets no further frame or application hooks.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private List<Routine>? routines;

    internal bool created;
    internal bool live;          // OnEnable delivered and OnDisable not yet
    internal bool started;
    internal bool destroyCalled;
    internal BehaviourHooks.Mask hooks;
    internal BehaviourSlots slots;

    protected Behaviour()
    {
        hooks = BehaviourHooks.For(GetType());
        slots.Reset();
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            RefreshLive();
            if (IsAttached)
                Transform.TouchUp();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsGone && IsAttached && SceneObject.ActiveInHierarchy;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnFocus(bool hasFocus) { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnQuit() { }
    protected virtual void OnLowMemory() { }
    protected virtual void OnSceneLoaded(int buildIndex) { }

    /// <summary>
    /// Starts a routine and runs it to its first yield at once. The behaviour's object must be
    /// active; otherwise an error is logged and a finished handle is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = World;
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Cannot start a routine on '{Name}': the object is inactive or destroyed.");
            return new Routine(world, this, null);
        }
        var r = new Routine(world, this, routine);
        AddRoutine(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this)
            return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        var list = routines;
        if (list is null || list.Count == 0)
            return;
        var snapshot = list.ToArray();
        list.Clear();
        // Mark all first so that stopping one never resumes another of this behaviour.
        foreach (var r in snapshot)
            r.MarkDone();
        foreach (var r in snapshot)
            r.Cleanup();
    }

    /// <summary>Number of routines of this behaviour still running.</summary>
    public int RoutineCount => routines?.Count ?? 0;

    internal void AddRoutine(Routine r) => (routines ??= new List<Routine>()).Add(r);

    internal void RemoveRoutine(Routine r) => routines?.Remove(r);

    // Non-virtual entry points the world calls. Each counts itself in `running` while it is on the
    // stack, so an immediate destroy requested from inside (a script destroying the component whose
    // hook is calling it) waits for the end of the frame instead of freeing what is executing.
    // The per-frame hooks are not counted one by one: the list that runs them publishes the behaviour
    // in progress (its cursor), which IsExecuting reads.
    internal int running;

    internal void CallCreate() { running++; try { OnCreate(); } finally { running--; } }
    internal void CallEnable() { running++; try { OnEnable(); } finally { running--; } }
    internal void CallStart() { running++; try { OnStart(); } finally { running--; } }
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunFixedUpdate() => OnFixedUpdate();
    internal void CallDisable() { running++; try { OnDisable(); } finally { running--; } }
    internal void CallDestroy() { running++; try { OnDestroy(); } finally { running--; } }
    internal void CallFocus(bool v) { running++; try { OnFocus(v); } finally { running--; } }
    internal void CallPause(bool v) { running++; try { OnPause(v); } finally { running--; } }
    internal void CallQuit() { running++; try { OnQuit(); } finally { running--; } }
    internal void CallLowMemory() { running++; try { OnLowMemory(); } finally { running--; } }
    internal void CallSceneLoaded(int index) { running++; try { OnSceneLoaded(index); } finally { running--; } }

    /// <summary>Whether a hook or a routine of this behaviour is executing now.</summary>
    internal bool IsExecuting => running > 0 || (IsAttached && World.IsInFrameHook(this));

    /// <summary>Delivers OnEnable/OnDisable when the enabled state or hierarchy activity changed.</summary>
    internal void RefreshLive()
    {
        if (!created || IsDestroyed || IsGone || !IsAttached)
            return;
        bool should = enabled && SceneObject.ActiveInHierarchy;
        if (should == live)
            return;
        live = should;
        var world = World;
        if (should)
        {
            world.OnBehaviourEnabled(this);
            world.Invoke(this, static b => b.CallEnable());
        }
        else
        {
            world.OnBehaviourDisabled(this);
            world.Invoke(this, static b => b.CallDisable());
        }
    }

    internal void OnHierarchyActiveChanged()
    {
        if (IsAttached && !SceneObject.ActiveInHierarchy)
            StopAllRoutines();
        RefreshLive();
    }
}
