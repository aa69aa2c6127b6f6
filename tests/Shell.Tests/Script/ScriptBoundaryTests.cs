using Framework;
using VyxShell.Engine;
using VyxShell.Lua;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.Script;

/// <summary>Scripts destroying what is running their code: the host, the behaviour whose hook called them.</summary>
[Collection("AppInfo")]
public sealed class ScriptBoundaryTests
{
    private const string Killer = """
        function KillHost()
          Tool.ClearComponents(Framework.Game.Instance.luaEngine.SceneObject, typeof(Framework.LuaEngine))
          local t = {} for i = 1, 1000 do t[i] = tostring(i) end -- the script goes on after the request
          afterKill = Tool.CombinePath("a", "b")
          return #t
        end
        """;

    [Fact]
    public void A_script_that_destroys_the_host_from_a_call_by_name_finishes_and_the_state_closes_after_it()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        LuaEngine host = Game.Instance!.luaEngine!;
        LuaState state = host.LuaState!;
        state.DoString(Killer);

        Assert.Equal(1000, host.Invoke<int>("KillHost"));
        Assert.True(host.IsGone);
        Assert.True(state.IsDisposed);
        Assert.False(state.ClosePending); // closed when the outermost call returned
        kit.Step(2);
        Assert.Equal(0, kit.Logs.Count(LogLevel.Exception));
    }

    [Fact]
    public void A_script_that_destroys_the_host_from_a_per_frame_event_finishes_the_frame()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        LuaState state = Game.Instance!.luaEngine!.LuaState!;
        state.DoString(Killer + "\nUpdateBeat:Add(function() if not killed then killed = true KillHost() end end)");

        kit.Step(1);
        Assert.True(state.IsDisposed);
        kit.Step(2); // a close left pending by an uncounted entry is finished at a later frame start
        Assert.False(state.ClosePending);
        Assert.Equal(IntPtr.Zero, state.L);
        Assert.Null(Game.Instance?.luaEngine is { IsGone: false } e ? e : null);
    }

    [Fact]
    public void A_behaviour_removed_at_once_from_inside_its_own_hook_is_removed_at_the_end_of_the_frame()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        var go = new SceneObject("Self");
        var probe = go.AddComponent<SelfRemover>();
        Game.Instance!.luaEngine!.LuaState!.DoString("function RemoveMe(p) Tool.ClearComponents(p.SceneObject, typeof(BehaviourTracker)) lateName = p.SceneObject.Name end");
        var tracker = go.AddComponent<BehaviourTracker>();
        probe.Target = tracker;

        kit.Step(1);
        Assert.True(probe.Ran);
        Assert.True(probe.StillAttachedAfterCall); // not freed under the running hook
        Assert.True(tracker.IsGone);
        Assert.True(probe.IsGone); // removed by the end of that frame
        Assert.Null(go.GetComponent<BehaviourTracker>());
        Assert.Equal("Self", kit.Lua<string>("lateName"));
    }
}

/// <summary>Calls the script from its own update; the script removes the tracker beside it, and the test removes this behaviour itself meanwhile.</summary>
public sealed class SelfRemover : Behaviour
{
    public BehaviourTracker? Target;
    public bool Ran;
    public bool StillAttachedAfterCall;

    protected override void OnUpdate()
    {
        if (Ran || Target is null) return;
        Ran = true;
        Game.Instance!.luaEngine!.Call("RemoveMe", this);
        SceneObject.DestroyImmediate(this); // from inside its own hook: deferred
        StillAttachedAfterCall = !IsGone && SceneObject.GetComponent<SelfRemover>() == this;
    }
}
