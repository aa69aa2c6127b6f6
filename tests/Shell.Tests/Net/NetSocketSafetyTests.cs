using System.Net;
using System.Net.Sockets;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Net;

/// <summary>Scripts reachable from the connection's handlers.</summary>
public static class SocketTestTools
{
    /// <summary>Removes the connection at once, from inside whatever callback is running.</summary>
    public static void DestroyNow(NetSocket s) => SceneObject.DestroyImmediate(s);
}

/// <summary>
/// Connections against peers that misbehave or scripts that pull the connection away under its own
/// callbacks, on real loopback sockets.
/// </summary>
[Collection("Net")]
public sealed class NetSocketSafetyTests : IDisposable
{
    private const string Handlers = """
        kill = {}
        local function maybeKill(s, what) if kill[what] then Record("kill " .. what) Tools.DestroyNow(s) end end
        function Framework.NetSocket.OnConnected(s) Record("connected") maybeKill(s, "connected") end
        function Framework.NetSocket.OnError(s, code) Record("error", code) maybeKill(s, "error") end
        function Framework.NetSocket.OnEOF(s, code) Record("eof", code) maybeKill(s, "eof") end
        function rpc_client_Echo(n, text) Record("echo", n) maybeKill(sock, "packet") end
        """;

    private readonly NetHarness h = new();

    public NetSocketSafetyTests()
    {
        h.Lua.Classes.Register(typeof(SocketTestTools), "Tools");
        h.Lua.DoString(Handlers);
    }

    public void Dispose() => h.Dispose();

    private bool HasEvent(string prefix) => h.Events().Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    // Each handler runs inside event_base_loop; destroying the connection there must leave the loop
    // running on a live base and free it once the loop has returned.
    [Theory]
    [InlineData("connected", "kill connected")]
    [InlineData("packet", "echo 1,kill packet")]
    [InlineData("eof", "echo 1,echo 2,eof 17,kill eof")]
    [InlineData("error", "echo 1,echo 2,error 33,kill error")]
    public void A_connection_destroyed_inside_its_own_handler_frees_its_base_after_the_loop(string when, string expected)
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        h.Lua.DoString($"kill['{when}'] = true");
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        if (when != "connected")
        {
            var codec = server.Codec;
            byte[] two = [.. codec.EncodeFrame("rpc_client_Echo", 1, "a"), .. codec.EncodeFrame("rpc_client_Echo", 2, "b")];
            byte[] tail = when == "error" ? [0xFF, 0xFF, 0xFF, 0xFF] : [];   // a negative frame length
            h.Await(session.SendRawAsync((byte[])[.. two, .. tail]));
            if (when == "eof")
            {
                Assert.True(h.StepUntil(() => h.Events().Length >= 3));
                session.Cut();
            }
        }
        Assert.True(h.StepUntil(() => HasEvent("kill")));
        for (int i = 0; i < 5; i++)
            h.Step();

        Assert.True(sock.IsGone);
        Assert.Equal(IntPtr.Zero, sock.EventBase);
        Assert.Null(NetSocket.GetSocket(sock.id));
        Assert.Equal(("connected," + expected).Split(','), h.Events());
        Assert.True(h.Await(session.Closed.ContinueWith(_ => true)));
    }

    // A peer that streams valid frames without pause gets a bounded share of each frame; what is left
    // waits in the input buffer and is delivered on later frames, in order, even once the peer is quiet.
    [Fact]
    public void A_streaming_peer_is_served_a_bounded_number_of_packets_per_frame()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        h.Lua.DoString("count = 0 last = 0 function rpc_client_Echo(n) count = count + 1 if n ~= last + 1 then Record('order', n) end last = n end");
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        var codec = server.Codec;
        int saved = NetSocket.maxPackagesPerFrame;
        NetSocket.maxPackagesPerFrame = 50;
        using var stop = new CancellationTokenSource();
        try
        {
            int sent = 0;
            var streamer = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var batch = new List<byte>();
                    for (int i = 0; i < 200; i++)
                        batch.AddRange(codec.EncodeFrame("rpc_client_Echo", ++sent, "x"));
                    await session.SendRawAsync(batch.ToArray());
                }
            });
            double previous = 0;
            var perFrame = new List<int>();
            for (int frame = 0; frame < 40 || previous == 0; frame++)
            {
                h.Step();
                double now = h.Lua.DoString<double>("return count");
                perFrame.Add((int)(now - previous));
                previous = now;
                Thread.Sleep(1);
            }
            stop.Cancel();
            h.Await(streamer);
            Assert.All(perFrame, n => Assert.InRange(n, 0, 50));
            Assert.Contains(50, perFrame);

            // The peer is quiet now: the frames already buffered still arrive, 50 a frame.
            Assert.True(h.StepUntil(() => h.Lua.DoString<double>("return count") == sent, 60_000));
            Assert.DoesNotContain(h.Events(), e => e.StartsWith("order", StringComparison.Ordinal));
            Assert.NotEqual(IntPtr.Zero, sock.BufferEvent);
        }
        finally
        {
            NetSocket.maxPackagesPerFrame = saved;
        }
    }

    // The time budget: handlers that take longer than the frame's share leave the rest for later frames.
    [Fact]
    public void Slow_packet_handlers_spread_over_frames_within_the_time_budget()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        h.Lua.DoString("""
            count = 0
            function rpc_client_Echo(n) count = count + 1 local t = os.clock() while os.clock() - t < 0.02 do end end
            """);
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        var frames = Enumerable.Range(1, 5).SelectMany(i => server.Codec.EncodeFrame("rpc_client_Echo", i, "x")).ToArray();
        double saved = NetSocket.maxReadMillisecondsPerFrame;
        NetSocket.maxReadMillisecondsPerFrame = 1;
        try
        {
            h.Await(session.SendRawAsync(frames));
            Assert.True(h.StepUntil(() => sock.GetInputBufferLength() > 0 || h.Lua.DoString<double>("return count") > 0));
            var counts = new List<double>();
            while (counts.Count == 0 || counts[^1] < 5)
            {
                h.Step();
                counts.Add(h.Lua.DoString<double>("return count"));
                Assert.True(counts.Count < 1000);
            }
            // Each 20 ms handler spends the whole 1 ms budget: one packet a frame.
            Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        }
        finally
        {
            NetSocket.maxReadMillisecondsPerFrame = saved;
        }
    }

    // A peer that accepts and never reads: the output buffer stops at the cap, the connection is closed
    // and the scripts hear OnError (error | writing) on the next frame.
    [Fact]
    public void A_peer_that_never_reads_is_closed_once_the_output_buffer_passes_its_cap()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int saved = NetSocket.maxOutputBufferSize;
        NetSocket.maxOutputBufferSize = 256 * 1024;
        try
        {
            var sock = h.NewSocket();
            sock.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            using var peer = h.Await(listener.AcceptTcpClientAsync());
            peer.ReceiveBufferSize = 4096;
            Assert.True(h.StepUntil(() => HasEvent("connected")));
            using var log = Log.Capture();
            var chunk = new byte[16 * 1024];
            int writes = 0;
            while (sock.BufferEvent != IntPtr.Zero)
            {
                Assert.True(sock.GetOutputBufferLength() <= NetSocket.maxOutputBufferSize);
                int r = sock.WriteBytes(chunk);
                writes++;
                if (r < 0)
                    break;
                h.Step();
                Assert.True(writes < 100_000, "the output buffer never filled");
            }
            Assert.Equal(IntPtr.Zero, sock.BufferEvent);
            Assert.True(log.Contains(LogLevel.Error, "the peer is not reading"));
            Assert.DoesNotContain(h.Events(), e => e.StartsWith("error", StringComparison.Ordinal));
            h.Step();
            Assert.Equal(["connected", $"error {NetSocket.OutputOverflowEventCode}"], h.Events());
        }
        finally
        {
            NetSocket.maxOutputBufferSize = saved;
            listener.Stop();
        }
    }

    // A failed lookup of an attempt the scripts gave up on must not be reported on the next attempt.
    [Fact]
    public void A_failed_lookup_of_an_abandoned_attempt_is_not_reported_on_the_next_connection()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        Assert.Equal(0, sock.Connect(new string('a', 300), server.Port));   // fails in the resolver
        Assert.Equal(0, sock.ReConnect("127.0.0.1", server.Port));
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        for (int i = 0; i < 10; i++)
            h.Step();
        Assert.Equal(["connected"], h.Events());

        // The same failure on the live attempt is still reported.
        sock.Close();
        Assert.Equal(0, sock.Connect(new string('b', 300), server.Port));
        Assert.True(h.StepUntil(() => HasEvent("error")));
        Assert.Equal(["connected", "error 32"], h.Events());
    }
}
