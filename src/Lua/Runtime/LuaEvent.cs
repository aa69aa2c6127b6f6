/*
 * Subscribes Lua functions to a .NET event through reflection; Add and Remove both ask the same
 * LuaState for the function's delegate of the event's handler type.
 */
using System.Reflection;

namespace VyxShell.Lua;

/// <summary>A C# event as scripts see it: obj.Clicked:Add(fn) and obj.Clicked:Remove(fn).</summary>
public sealed class LuaEvent
{
    private readonly LuaState state;
    /// <summary>
    /// Null works only for a static event.
    /// </summary>
    private readonly object? target;
    private readonly EventInfo info;

    internal LuaEvent(LuaState state, object? target, EventInfo info)
    {
        this.state = state;
        this.target = target;
        this.info = info;
    }

    public void Add(LuaFunction handler) => info.AddEventHandler(target, state.DelegateFor(handler, info.EventHandlerType!));

    public void Remove(LuaFunction handler)
    {
        // Looked up before the handler is disposed; when null, nothing is detached but the handler
        // is still released.
        Delegate? d = state.FindDelegate(handler, info.EventHandlerType!);
        handler.Dispose();
        if (d is not null) info.RemoveEventHandler(target, d);
    }

    public override string ToString() => $"event {info.Name}";
}
