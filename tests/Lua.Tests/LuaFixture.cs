/*
 * Builds a Lua state for one test, registers the fixture classes under their script names, starts
 * it, and closes it on Dispose. Registration comes before Start, so scripts can use names such as
 * Framework.Sample from their first chunk.
 */
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

/// <summary>A started state with the fixture classes registered.</summary>
internal sealed class LuaFixture : IDisposable
{
    public LuaFixture(LuaStateOptions? options = null)
    {
        State = new LuaState(options);
        State.Classes.Register(typeof(Sample), "Framework.Sample");
        State.Classes.Register(typeof(Character), "GameBase.Character");
        State.Classes.Register(typeof(Leaf), "Leaf");
        State.Classes.Register(typeof(Tool), "Tool");
        State.Classes.Register(typeof(Joint), "GameBase.Joint");
        State.Classes.Register(typeof(Mask), "Mask");
        State.Classes.Register(typeof(SceneObject), "SceneObject");
        State.Classes.Register(typeof(Component), "Component");
        State.Classes.Register(typeof(Probe), "Probe");
        State.Classes.Register(typeof(Host), "Host");
        State.Classes.Register(typeof(Clicker), "Clicker");
        State.Start();
    }

    public LuaState State { get; }

    /// <summary>
    /// Number of values on the Lua stack; 0 after a run shows that calls left nothing behind.
    /// </summary>
    public int Top => LuaApi.lua_gettop(State.L);

    /// <summary>Runs a chunk in protected mode inside Lua and returns the error message (null when it ran).</summary>
    public string? ErrorOf(string chunk)
    {
        // The chunk is pasted into a function on one line, so a trailing Lua comment would swallow
        // the closing end. Text that does not parse makes DoString throw instead of being
        // returned. The global __err is overwritten by each call.
        State.DoString("local ok, e = pcall(function() " + chunk + " end) __err = (not ok) and tostring(e) or nil");
        return State.DoString<string?>("return __err");
    }

    public void Dispose() => State.Dispose();
}
