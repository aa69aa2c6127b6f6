/*
 * Shared recording tools for the scene tests. Probe and Quiet are behaviours that write the hooks
 * they receive into Journal, a list kept per thread, and a test reads it back as one line of text
 * separated by spaces. Probe can also run an action from some of its hooks, which lets a test
 * destroy or create objects in the middle of a phase. Call Clear or During before the part to be
 * checked, as entries otherwise pile up.
 */
namespace VyxShell.Engine.Tests.Scene;

/// <summary>Records hook calls as "name:Hook" into the journal of the test's thread.</summary>
public static class Journal
{
    /// <summary>
    /// Created on first use in Lines: an initialiser on a thread-static field would run for one
    /// thread only and leave null on the others.
    /// </summary>
    [ThreadStatic] private static List<string>? lines;

    public static List<string> Lines => lines ??= new List<string>();

    public static void Clear() => Lines.Clear();

    public static void Add(string line) => Lines.Add(line);

    public static string Text => string.Join(" ", Lines);

    /// <summary>Journal entries made by <paramref name="action"/>.</summary>
    public static string During(Action action)
    {
        // Earlier entries are dropped for good, and those made by the action stay in the journal
        // afterwards.
        Clear();
        action();
        return Text;
    }
}

/// <summary>A behaviour that journals every hook; optional per-hook actions for scenarios.</summary>
public class Probe : Behaviour
{
    public string Label => SceneObject.Name;
    public Action<Probe>? OnUpdateDo;
    public Action<Probe>? OnDestroyDo;
    public Action<Probe>? OnStartDo;
    public Action<Probe>? OnEnableDo;
    public Action<Probe>? OnFocusDo;
    /// <summary>
    /// When false, Fixed, Update and Late are not journaled; OnUpdateDo is still called, and the
    /// other hooks are recorded as before.
    /// </summary>
    public bool JournalFrames = true;

    protected override void OnCreate() => Journal.Add($"{Label}:Create");
    protected override void OnEnable()
    {
        // The entry is written before the action runs, here and in the other hooks with actions,
        // so whatever the action causes appears after it.
        Journal.Add($"{Label}:Enable");
        OnEnableDo?.Invoke(this);
    }
    protected override void OnStart()
    {
        Journal.Add($"{Label}:Start");
        OnStartDo?.Invoke(this);
    }
    protected override void OnFixedUpdate()
    {
        if (JournalFrames)
            Journal.Add($"{Label}:Fixed");
    }
    protected override void OnUpdate()
    {
        if (JournalFrames)
            Journal.Add($"{Label}:Update");
        OnUpdateDo?.Invoke(this);
    }
    protected override void OnLateUpdate()
    {
        if (JournalFrames)
            Journal.Add($"{Label}:Late");
    }
    protected override void OnDisable() => Journal.Add($"{Label}:Disable");
    protected override void OnDestroy()
    {
        Journal.Add($"{Label}:Destroy");
        OnDestroyDo?.Invoke(this);
    }
    protected override void OnFocus(bool hasFocus)
    {
        // The flag is written as True or False, for example a:Focus(True).
        Journal.Add($"{Label}:Focus({hasFocus})");
        OnFocusDo?.Invoke(this);
    }
    protected override void OnPause(bool paused) => Journal.Add($"{Label}:Pause({paused})");
    protected override void OnQuit() => Journal.Add($"{Label}:Quit");
    protected override void OnLowMemory() => Journal.Add($"{Label}:LowMemory");
    protected override void OnSceneLoaded(int buildIndex) => Journal.Add($"{Label}:SceneLoaded({buildIndex})");
}

/// <summary>A behaviour without frame hooks (only lifecycle).</summary>
public sealed class Quiet : Behaviour
{
    protected override void OnEnable() => Journal.Add($"{SceneObject.Name}:Enable");
    protected override void OnDisable() => Journal.Add($"{SceneObject.Name}:Disable");
}

/// <summary>
/// Needs a current world. With an active parent or none, Create and Enable have run before Make
/// returns, so an OnEnableDo set on the result only sees later enables.
/// </summary>
public static class Probes
{
    /// <summary>A new object named <paramref name="name"/> with a <see cref="Probe"/>.</summary>
    public static Probe Make(string name, SceneObject? parent = null) =>
        new SceneObject(name, parent).AddComponent<Probe>();
}
