/*
 * Measures with the runtime's per-thread allocation counter that the receive path costs no managed
 * memory. One test feeds a single prepared package to the protocol again and again; the other lets
 * a real local server send frames through a socket. In both, a script function keeps a running
 * total, so a zero reading counts only if the packets also reached the script. Both warm the path
 * up before they read the counter.
 */
using System.Runtime.InteropServices;
using Framework;

namespace VyxShell.Shell.Tests.Net;

/// <summary>Receiving packets that fit the default package allocates no managed memory, strings included.</summary>
[Collection("Net")]
public sealed class ZeroAllocationTests : IDisposable
{
    private readonly NetHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Unpacking_and_dispatching_a_record_allocates_nothing()
    {
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(CodecSchema.Text.ReplaceLineEndings("\n"));
        // The handler adds up the length of a string inside the record, so the total is right only
        // if nested strings arrive whole.
        h.Lua.DoString("n = 0 function rpc_client_Rec(r) n = n + #r.inners[1].s end");
        var body = Convert.FromHexString("1600 01000000 FF 03000000 616263 02000000 0100 FFFF 01000000 01 02000000 6869".Replace(" ", ""));
        using var p = new NetPackage(body.Length);
        Marshal.Copy(body, 0, p.buff, body.Length);
        p.SetReceived(body.Length);
        Assert.True(sock.netProtocol.UnpackNetPackage(p));
        // Warm up past tier-0 code and the first script collections before measuring.
        for (int i = 0; i < 500; i++)
            sock.netProtocol.UnpackNetPackage(p);
        // The least of three rounds: a collection started by tests running beside this one retires the
        // thread's allocation context and counts its unused rest; an allocation per packet shows in every round.
        long least = long.MaxValue;
        int rounds = 0;
        // A round that reads zero ends the loop early, which is why the final total depends on how
        // many rounds ran.
        for (; rounds < 3 && least > 0; rounds++)
        {
            h.Lua.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
                sock.netProtocol.UnpackNetPackage(p);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Each call adds 2. One asserted call and 500 warm-up calls make 501, so a single round
        // gives 2 * 1501 = 3002.
        Assert.Equal(2 * (501 + 1000 * rounds), h.Lua.DoString<int>("return n"));
    }

    [Fact]
    public void Reading_frames_from_a_connection_allocates_nothing()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        h.Lua.DoString("count = 0 function rpc_client_Echo(n, text) count = count + 1 end");
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        var frame = server.Codec.EncodeFrame("rpc_client_Echo", 5, "hello");
        // One write carries 200 frames back to back, so the reader has to split them itself.
        var batch = Enumerable.Repeat(frame, 200).SelectMany(f => f).ToArray();

        // The first batch is the warm-up; only the second is measured.
        h.Await(session.SendRawAsync(batch));
        Assert.True(h.StepUntil(() => Count() == 200));
        // Started before the counter is read and awaited after it, so that the test's own sending
        // stays out of the figure.
        var send = session.SendRawAsync(batch);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // On a timeout the loop just ends, and the count check below fails instead of the test
        // hanging.
        while (Count() < 400 && sw.ElapsedMilliseconds < NetHarness.DeadlineMs)
        {
            h.Step();
            Thread.Sleep(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        h.Await(send);
        Assert.Equal(400, Count());
        Assert.Equal(0, allocated);
    }

    // Reads the script's counter without allocating.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int Count()
    {
        // lua_rawget replaces the pushed name with its value, and lua_settop(-2) pops that value;
        // without the pop the Lua stack would grow with each poll.
        IntPtr L = h.Lua.L;
        VyxShell.Lua.LuaApi.lua_pushstring(L, "count");
        VyxShell.Lua.LuaApi.lua_rawget(L, VyxShell.Lua.LuaApi.LUA_GLOBALSINDEX);
        int n = (int)VyxShell.Lua.LuaApi.lua_tonumber(L, -1);
        VyxShell.Lua.LuaApi.lua_settop(L, -2);
        return n;
    }
}
