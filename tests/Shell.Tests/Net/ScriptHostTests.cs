/*
 * Checks that NetProtocol.ScriptState is stored per world: reading or setting it acts on the world
 * that is current on the calling thread. One test switches between two worlds and two threads, the
 * other swaps the state under a living connection and counts which state's handler ran.
 */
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
        // Creating a world makes it current, so the earlier one is kept and restored in the
        // finally block, even when an assertion fails.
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
                // Stepping by zero advances no time but makes a the current world on this thread.
                a.Step(0);
                seen = NetProtocol.ScriptState;
            });
            other.Start();
            other.Join();
            Assert.Same(la, seen);

            World.Current = a;
            Assert.Same(la, NetProtocol.ScriptState);
            la.Dispose();
            // Disposing the state is enough to empty a's slot; b's entry is unaffected, as the
            // next lines show.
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

    [Fact]
    public void A_connection_dispatches_to_whichever_state_its_world_holds_now()
    {
        using var h = new NetHarness();
        var sock = h.NewSocket(global: null);
        sock.LoadProtocolFromString(CodecSchema.Text.ReplaceLineEndings("\n"));
        h.Lua.DoString("got = 0 function rpc_client_Str(s) got = got + 1 end");
        byte[] body = [21, 0, 0, 0, 0, 0];
        using var p = new NetPackage(body.Length);
        System.Runtime.InteropServices.Marshal.Copy(body, 0, p.buff, body.Length);
        // The bytes were copied straight into the buffer, so the package must be told how many of
        // them count as received.
        p.SetReceived(body.Length);
        Assert.True(sock.netProtocol.UnpackNetPackage(p));

        using var other = new LuaState();
        other.Start();
        other.DoString("got = 0 function rpc_client_Str(s) got = got + 10 end");
        // The protocol is not loaded again: the state is looked up at each unpack, so the next
        // call goes to the new one.
        NetProtocol.ScriptState = other;
        Assert.True(sock.netProtocol.UnpackNetPackage(p));
        Assert.Equal(10, other.DoString<int>("return got"));
        other.Dispose();
        Assert.False(sock.netProtocol.UnpackNetPackage(p)); // no script host now
        NetProtocol.ScriptState = h.Lua;
        Assert.True(sock.netProtocol.UnpackNetPackage(p));
        // The handlers add 1 here and 10 in the other state. The four unpacks therefore give 1,
        // 10, a refusal and 1 again, which leaves 2 here and 10 there.
        Assert.Equal(2, h.Lua.DoString<int>("return got"));
    }
}
