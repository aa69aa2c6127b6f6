namespace VyxShell.Engine;

// Struct callers let World.RunHooks specialise per hook: the call inlines to one virtual call. The
// per-frame hooks call the hook bare; the list's cursor marks the behaviour as executing.
internal interface IHookCall
{
    void Call(Behaviour b);
}

internal readonly struct UpdateCall : IHookCall
{
    public void Call(Behaviour b) => b.RunUpdate();
}

internal readonly struct LateUpdateCall : IHookCall
{
    public void Call(Behaviour b) => b.RunLateUpdate();
}

internal readonly struct FixedUpdateCall : IHookCall
{
    public void Call(Behaviour b) => b.RunFixedUpdate();
}

internal readonly struct FocusCall(bool value) : IHookCall
{
    public void Call(Behaviour b) => b.CallFocus(value);
}

internal readonly struct PauseCall(bool value) : IHookCall
{
    public void Call(Behaviour b) => b.CallPause(value);
}

internal readonly struct QuitCall : IHookCall
{
    public void Call(Behaviour b) => b.CallQuit();
}

internal readonly struct LowMemoryCall : IHookCall
{
    public void Call(Behaviour b) => b.CallLowMemory();
}

internal readonly struct SceneLoadedCall(int index) : IHookCall
{
    public void Call(Behaviour b) => b.CallSceneLoaded(index);
}
