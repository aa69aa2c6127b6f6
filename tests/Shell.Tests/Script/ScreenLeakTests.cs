using Framework;
using VyxShell.Engine;
using VyxShell.Lua;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.Script;

/// <summary>The demo's lobby built and destroyed again and again: its handlers capture its own buttons and labels, and nothing of it may stay.</summary>
[Collection("AppInfo")]
public sealed class ScreenLeakTests
{
    [Fact]
    public void Opening_and_destroying_the_lobby_many_times_leaves_nothing_behind()
    {
        using var demo = new DemoContentTests.Demo(SystemLanguage.English, "start=lobby", "name=Aria");
        LuaState s = Game.Instance!.luaEngine!.LuaState!;
        s.DoString("""
            local lobby = require "game.lobby"
            function Reopen()
              local r = lobby.root()
              lobby.close()
              SceneObject.Destroy(r)
              lobby.open("Aria")
            end
            """);

        (int Objects, long Lua) Measure()
        {
            for (int i = 0; i < 3; i++)
            {
                s.Collect();
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            s.Collect();
            return (s.HandedObjectCount, s.MemoryBytes);
        }

        void Cycles(int n)
        {
            for (int i = 0; i < n; i++)
            {
                s.Call("Reopen");
                demo.Kit.Step(2);
            }
        }

        // the scripts forget destroyed labels in batches, so the count saws up and down by up to one batch (64);
        // a screen that stays behind adds at least one object per round
        Cycles(10);
        var warm = Measure();
        Cycles(150);
        var end = Measure();
        Assert.True(end.Objects <= warm.Objects + 64, $"handed objects grew from {warm.Objects} to {end.Objects}");
        Assert.True(end.Lua <= warm.Lua + warm.Lua / 4, $"Lua memory grew from {warm.Lua} to {end.Lua} bytes");
        Assert.NotNull(SceneObject.Find("Lobby"));
        Assert.Equal(0, demo.Kit.Logs.Count(LogLevel.Error) + demo.Kit.Logs.Count(LogLevel.Exception));
    }
}
