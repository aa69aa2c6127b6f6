using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.Net;

/// <summary>The script host of the networking classes belongs to a world, not to a thread.</summary>
[Collection("Net")]
public sealed class ScriptHostTests
{
    [Fact]
    public void Each_world_keeps_its_own_script_host_until_that_state_is_disposed()
    {
        var before = World.Current;
        using var a = new World();
        using var la = new LuaState();
        NetProtocol.ScriptState = la;
        using var b = new World();
        using var lb = new LuaState();
        try
        {
            Assert.Null(NetProtocol.ScriptState); // b is current and has none yet
            NetProtocol.ScriptState = lb;

            // seen from another thread once that thread steps (or names) the world
            LuaState? seen = null;
            var other = new Thread(() =>
            {
                a.Step(0);
                seen = NetProtocol.ScriptState;
            });
            other.Start();
            other.Join();
            Assert.Same(la, seen);

            World.Current = a;
            Assert.Same(la, NetProtocol.ScriptState);
            la.Dispose();
            Assert.Null(NetProtocol.ScriptState);
            World.Current = b;
            Assert.Same(lb, NetProtocol.ScriptState);
            NetProtocol.ScriptState = null;
            Assert.Null(NetProtocol.ScriptState);
        }
        finally
        {
            World.Current = before;
        }
    }
}
