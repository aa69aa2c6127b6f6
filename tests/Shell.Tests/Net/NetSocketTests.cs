/*
 * Runs NetSocket over real loopback connections and checks what it reports to scripts, to the log
 * and to its caller. Every test has its own NetHarness, whose Lua state holds handlers that turn
 * each callback into a text line. A typical test connects, steps the world until the awaited line
 * appears, then compares the recorded lines. Framing tests build raw bytes with Frame and look at
 * the bodies a RecordingSocket has kept. The numbers in the lines are libevent event bits added
 * together: 1 reading, 16 EOF, 32 error, 64 timeout, 128 connected.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Framework;
using VyxShell.DevServer.Game;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Net;

/// <summary>Real libevent connections on the loopback against the development game server.</summary>
[Collection("Net")]
public sealed class NetSocketTests : IDisposable
{
    /// <summary>
    /// Each handler records one line of space-separated values, such as "error 33". OnConnected
    /// compares its argument with the global sock, so "self" proves that scripts receive the very
    /// object they already hold.
    /// </summary>
    private const string Handlers = """
        function Framework.NetSocket.OnConnected(s) Record("connected", s == sock and "self" or "other") end
        function Framework.NetSocket.OnError(s, code) Record("error", code) end
        function Framework.NetSocket.OnTimeout(s, code) Record("timeout", code) end
        function Framework.NetSocket.OnEOF(s, code) Record("eof", code) end
        function rpc_client_Echo(n, text) Record("echo", n, text) end
        """;

    private readonly NetHarness h = new();

    /// <summary>
    /// The harness field is initialised before this body runs, so its Lua state already exists.
    /// xUnit builds a new instance for each test case, so the handlers are installed afresh and no
    /// recorded line carries over.
    /// </summary>
    public NetSocketTests() => h.Lua.DoString(Handlers);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Matches the start of a line, so "error" finds "error 33" whatever the code. It stays true
    /// once such a line exists, so it cannot be used to wait for a second event of the same kind.
    /// </summary>
    private bool HasEvent(string prefix) => h.Events().Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Builds one wire frame: a four-byte little-endian length that counts the body only, then the
    /// body. Frame(1, 0, 0xAA) gives 03 00 00 00 01 00 AA, and an empty body gives four zero bytes.
    /// </summary>
    private static byte[] Frame(params byte[] body)
    {
        var f = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(f, body.Length);
        body.CopyTo(f, 4);
        return f;
    }

    /// <summary>
    /// Covers both routes into Connect: the first three texts parse as addresses, while "localhost"
    /// and "127.1" are treated as host names and must be resolved first. The family seen by the
    /// server shows which kind of address was really used.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1", AddressFamily.InterNetworkV6)]
    [InlineData("[::1]", AddressFamily.InterNetworkV6)]
    [InlineData("localhost", AddressFamily.InterNetwork)]
    [InlineData("127.1", AddressFamily.InterNetwork)]
    public void Connects_and_makes_a_round_trip(string address, AddressFamily family)
    {
        var server = h.StartServer(ipv6: true);
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        Assert.Equal(0, sock.Connect(address, server.Port));
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(family, session.RemoteEndPoint!.AddressFamily);
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        Assert.Equal("connected self", h.Events()[0]);

        // The text holds a non-ASCII letter, so the trip out and back also checks that strings
        // keep their encoding in both directions.
        h.Lua.DoString("rpc_server_Echo(42, 'héllo')");
        Assert.True(h.StepUntil(() => HasEvent("echo")));
        Assert.Equal(["connected self", "echo 42 héllo"], h.Events());
    }

    [Fact]
    public void Packets_larger_than_the_shared_package_travel_both_ways()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        // Replaces the handler from the constructor. The comparison is done inside Lua, so the
        // recorded line carries a length and a verdict instead of 100,000 characters.
        h.Lua.DoString("function rpc_client_Echo(n, text) Record('echo', n, #text, tostring(text == string.rep('x', 100000))) end");
        sock.Connect("127.0.0.1", server.Port);
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        h.Lua.DoString("rpc_server_Echo(7, string.rep('x', 100000))");
        Assert.True(h.StepUntil(() => HasEvent("echo")));
        Assert.Equal("echo 7 100000 true", h.Events()[^1]);
    }

    /// <summary>
    /// The parser is stricter than .NET's IPAddress.Parse, which also takes short or single-number
    /// forms such as "127.1" and "2130706433"; here those count as host names. An accepted IPv6
    /// address is written back in compressed form with brackets, and a rejected text leaves an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true, "127.0.0.1")]
    [InlineData("10.1.2.3", true, "10.1.2.3")]
    [InlineData("::1", true, "[::1]")]
    [InlineData("[::1]", true, "[::1]")]
    [InlineData("0:0:0:0:0:0:0:1", true, "[::1]")]
    [InlineData("127.1", false, "")]
    [InlineData("2130706433", false, "")]
    [InlineData("localhost", false, "")]
    [InlineData("", false, "")]
    public void Addresses_are_told_from_host_names(string text, bool isAddress, string written)
    {
        Assert.Equal(isAddress, NetSocket.TryParseAddress(text, out string w));
        Assert.Equal(written, w);
    }

    /// <summary>
    /// The input mixes the families on purpose. IPv4 entries move to the front, and within each
    /// family the addresses here keep the order they came in.
    /// </summary>
    [Fact]
    public void Resolved_addresses_put_IPv4_first_and_bracket_IPv6()
    {
        var list = NetSocket.OrderAddresses([IPAddress.IPv6Loopback, IPAddress.Parse("10.0.0.1"), IPAddress.Parse("fe80::2"), IPAddress.Loopback]);
        Assert.Equal(["10.0.0.1", "127.0.0.1", "[::1]", "[fe80::2]"], list);
    }

    [Fact]
    public void A_refused_connection_reports_OnError()
    {
        // Bound but not listening: refuses connections, and no parallel test can take the port.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which can be read back only after the bind.
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)closed.LocalEndPoint!).Port;
        var sock = h.NewSocket();
        using var log = Log.Capture();
        Assert.Equal(0, sock.Connect("127.0.0.1", port));
        Assert.True(h.StepUntil(() => HasEvent("error")));
        string e = Assert.Single(h.Events());
        // Only the error bit is tested, because the code may carry other bits beside it.
        // Assert.Single above also rules out a "connected" line before the error.
        Assert.NotEqual(0, int.Parse(e.Split(' ')[1]) & LibEventDll.BEV_EVENT_ERROR);
        Assert.True(log.Contains(LogLevel.Error, "NetSocket Error, Code:"));
        Assert.NotEqual(IntPtr.Zero, sock.BufferEvent); // no event closes the connection by itself
    }

    [Fact]
    public void A_peer_close_reports_OnEOF_and_a_reset_OnError()
    {
        var server = h.StartServer();
        var a = h.NewSocket("A", "sock");
        a.Connect("127.0.0.1", server.Port);
        var sa = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        using var log = Log.Capture();
        sa.Cut();
        Assert.True(h.StepUntil(() => HasEvent("eof")));
        // 17 is EOF (16) plus reading (1): the end of the stream was noticed while reading.
        Assert.True(log.Contains(LogLevel.Warning, "NetSocket EOF, Code:17"));

        var b = h.NewSocket("B", "sock");
        b.Connect("127.0.0.1", server.Port);
        var sb = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        // Counts lines instead of calling HasEvent, which the first connection's "connected" line
        // would satisfy at once, before the second socket had connected.
        Assert.True(h.StepUntil(() => h.Events().Count(e => e.StartsWith("connected")) == 2));
        sb.Reset();
        Assert.True(h.StepUntil(() => HasEvent("error")));
    }

    // A world may be stepped by another thread than the one that set it up (an async test resuming
    // on the pool, say): packets and connection events must still reach that world's scripts.
    [Fact]
    public void A_world_stepped_from_another_thread_still_reaches_its_scripts()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => HasEvent("connected")));

        // Both start with the same id, so the final NotEqual fails if the other thread never
        // reached its assignment.
        int setUpOn = Environment.CurrentManagedThreadId, steppedOn = setUpOn;
        // An exception that escapes a plain thread ends the whole process, so a failed assertion
        // is carried back here and checked after Join.
        Exception? failure = null;
        var other = new Thread(() =>
        {
            try
            {
                steppedOn = Environment.CurrentManagedThreadId;
                // A thread sees a world's script host once it has stepped or named that world, so
                // this step comes before the script call.
                h.Step();
                h.Lua.DoString("rpc_server_Echo(5, 'x')");
                Assert.True(h.StepUntil(() => HasEvent("echo")));
                session.Cut();
                Assert.True(h.StepUntil(() => HasEvent("eof")));
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        other.Start();
        other.Join();
        Assert.NotEqual(setUpOn, steppedOn);
        Assert.Null(failure);
        Assert.Equal(["connected self", "echo 5 x", "eof 17"], h.Events());
    }

    /// <summary>
    /// Feeds OnEvent directly, without a connection. One call can carry several bits, and each set
    /// bit gives its own line with the full code: 16 + 32 = 48 yields "error 48" and then "eof 48".
    /// The order is fixed, whatever order the bits are combined in.
    /// </summary>
    [Fact]
    public void Event_bits_are_reported_connected_error_timeout_eof()
    {
        var sock = h.NewSocket();
        int state = sock.NetStateId;
        sock.OnEvent(LibEventDll.BEV_EVENT_EOF | LibEventDll.BEV_EVENT_ERROR);
        sock.OnEvent(LibEventDll.BEV_EVENT_TIMEOUT | LibEventDll.BEV_EVENT_CONNECTED);
        sock.OnEvent(16 | 32 | 64 | 128);
        Assert.Equal(["error 48", "eof 48", "connected self", "timeout 192",
            "connected self", "error 240", "timeout 240", "eof 240"], h.Events());
        // NetStateId rises by three for three calls, although eight lines were reported.
        Assert.Equal(state + 3, sock.NetStateId);
    }

    [Fact]
    public void A_header_and_a_body_split_across_reads_are_delivered_once_complete()
    {
        var server = h.StartServer();
        var sock = h.NewSocket<RecordingSocket>(global: null);
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        // Ten body bytes behind a four-byte header make 14 bytes, sent below in pieces of 2, 4, 5
        // and 3 so that both header and body are cut.
        var frame = Frame([9, 0, 1, 2, 3, 4, 5, 6, 7, 8]);

        h.Await(session.SendRawAsync(frame.AsMemory(0, 2)));
        Assert.True(h.StepUntil(() => sock.GetInputBufferLength() == 2));
        h.Await(session.SendRawAsync(frame.AsMemory(2, 4)));   // header complete, 2 body bytes
        Assert.True(h.StepUntil(() => sock.GetInputBufferLength() == 2));
        Assert.Empty(sock.Received);
        h.Await(session.SendRawAsync(frame.AsMemory(6, 5)));
        // Eleven bytes have been sent by now. The header's four were taken out of the input buffer
        // once complete, which leaves seven of the ten body bytes waiting and nothing delivered.
        Assert.True(h.StepUntil(() => sock.GetInputBufferLength() == 7));
        Assert.Empty(sock.Received);
        h.Await(session.SendRawAsync(frame.AsMemory(11)));
        Assert.True(h.StepUntil(() => sock.Received.Count == 1));
        Assert.Equal(frame[4..], sock.Received[0].Body);
        Assert.Equal(0, sock.GetInputBufferLength());
    }

    [Fact]
    public void Three_frames_in_one_read_are_delivered_in_order_in_one_frame()
    {
        var server = h.StartServer();
        var sock = h.NewSocket<RecordingSocket>(global: null);
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        byte[] all = [.. Frame(1, 0, 0xAA), .. Frame(2, 0), .. Frame(3, 0, 1, 2, 3)];
        h.Await(session.SendRawAsync(all));
        Assert.True(h.StepUntil(() => sock.Received.Count == 3));
        Assert.Equal([1, 2, 3], sock.Received.Select(r => (int)r.Body[0]));
        // One distinct Frame value means that a single world step drained all three frames instead
        // of handing out one per step.
        Assert.Single(sock.Received.Select(r => r.Frame).Distinct());
    }

    /// <summary>
    /// 65,536 is the shared package's capacity and still fits, as does an empty body. 70,000 does
    /// not, so that body gets a package of exactly its own size.
    /// </summary>
    [Theory]
    [InlineData(70_000, 70_000)]
    [InlineData(65_536, 65_536)]
    [InlineData(0, 65_536)]
    public void Bodies_use_the_shared_package_when_they_fit_and_one_of_their_own_otherwise(int length, int capacity)
    {
        var server = h.StartServer();
        var sock = h.NewSocket<RecordingSocket>(global: null);
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        var body = new byte[length];
        // Seeding with the length makes the bytes the same on every run, so a failure can be
        // repeated.
        new Random(length).NextBytes(body);
        h.Await(session.SendRawAsync(Frame(body)));
        Assert.True(h.StepUntil(() => sock.Received.Count == 1));
        Assert.Equal(body, sock.Received[0].Body);
        Assert.Equal(capacity, sock.Received[0].Capacity);
    }

    /// <summary>
    /// Negative lengths and anything above 16 MiB are refused from the header alone, before a body
    /// is awaited. Unlike a refused connection, this closes the socket itself, so BufferEvent is
    /// zero afterwards.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(16 * 1024 * 1024 + 1)]
    [InlineData(int.MaxValue)]
    public void A_frame_length_outside_the_bound_closes_the_connection_and_reports_OnError(int announced)
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        var header = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(header, announced);
        using var log = Log.Capture();
        h.Await(session.SendRawAsync(header));
        Assert.True(h.StepUntil(() => HasEvent("error")));
        // 33 is error (32) plus reading (1).
        Assert.Equal("error 33", h.Events()[^1]);
        Assert.Equal(IntPtr.Zero, sock.BufferEvent);
        Assert.True(log.Contains(LogLevel.Error, $"NetSocket frame length {announced} outside"));
        // The continuation runs however Closed ends, so a session that ends with an exception
        // still counts as closed.
        Assert.True(h.Await(session.Closed.ContinueWith(_ => true)));
    }

    [Fact]
    public void A_handler_that_closes_the_connection_stops_the_read_loop()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.LoadProtocolFromString(Schemas.Demo);
        h.Lua.DoString("function rpc_client_Echo(n, text) Record('echo', n) if n == 1 then sock:Close() end end");
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        var codec = server.Codec;
        // Both frames go out in one write, so the second can already be buffered when the first
        // one's handler closes the socket. A loop that kept reading would record "echo 2".
        byte[] all = [.. codec.EncodeFrame("rpc_client_Echo", 1, "a"), .. codec.EncodeFrame("rpc_client_Echo", 2, "b")];
        h.Await(session.SendRawAsync(all));
        Assert.True(h.StepUntil(() => HasEvent("echo")));
        for (int i = 0; i < 5; i++)
            h.Step();
        Assert.Equal(["connected self", "echo 1"], h.Events());
        Assert.Equal(IntPtr.Zero, sock.BufferEvent);
    }

    /// <summary>
    /// Connect returns 0 while the name is still being looked up. Close makes that attempt stale,
    /// so the finished lookup logs a warning and stops: no connection reaches the server and no
    /// event reaches scripts.
    /// </summary>
    [Fact]
    public void Closing_while_a_resolution_is_pending_gives_up_the_attempt()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        using var log = Log.Capture();
        Assert.Equal(0, sock.Connect("localhost", server.Port));
        sock.Close();
        Assert.True(h.StepUntil(() => log.Contains(LogLevel.Warning, "Net State Invalid")));
        Assert.True(log.Contains($"AsyncDNS(addr: localhost, port: {server.Port}) Net State Invalid:"));
        for (int i = 0; i < 10; i++)
            h.Step();
        Assert.Equal(IntPtr.Zero, sock.BufferEvent);
        Assert.Empty(server.Sessions);
        Assert.Empty(h.Events());
    }

    [Fact]
    public void A_failed_resolution_reports_OnError_32_on_a_later_frame()
    {
        var sock = h.NewSocket();
        // A name longer than DNS allows fails in the resolver without any network traffic.
        Assert.Equal(0, sock.Connect(new string('a', 300), 7));
        // Nothing is recorded during Connect itself, so a script can finish its own setup before
        // the error arrives. The code is a bare 32, with no reading bit.
        Assert.Empty(h.Events());
        Assert.True(h.StepUntil(() => HasEvent("error")));
        Assert.Equal(["error 32"], h.Events());
    }

    [Fact]
    public void A_resolution_that_cannot_start_returns_a_negative_result()
    {
        var sock = h.NewSocket();
        // An inactive scene object keeps the lookup from starting. That shows at once in Connect's
        // return value, not later through OnError.
        sock.SceneObject.SetActive(false);
        using var log = Log.Capture();
        Assert.Equal(-1, sock.Connect("localhost", 7));
        Assert.True(log.Contains(LogLevel.Error, "TryConnectByHostName(addr: localhost, port: 7)."));
    }

    [Fact]
    public unsafe void Callbacks_after_destruction_do_nothing()
    {
        var server = h.StartServer();
        var sock = h.NewSocket();
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => HasEvent("connected")));
        int id = sock.id;
        // The id and the pointer are saved before destruction because the calls below imitate
        // libevent delivering late, with the arguments it was given earlier. The callbacks receive
        // an id, not an object, and once that id is unregistered they must return without reaching
        // a script.
        var bev = sock.BufferEvent;
        SceneObject.Destroy(sock.SceneObject);
        h.Step();
        Assert.True(sock.IsGone);
        Assert.Null(NetSocket.GetSocket(id));
        Assert.False(NetSocket.IsRegistered(id));

        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&NetSocket.OnReadCallback)(bev, id);
        ((delegate* unmanaged[Cdecl]<IntPtr, short, IntPtr, void>)&NetSocket.OnEventCallback)(bev, LibEventDll.BEV_EVENT_ERROR, id);
        h.Await(session.Closed.ContinueWith(_ => 0));
        Assert.Equal(["connected self"], h.Events());
    }

    [Fact]
    public void Writes_without_a_connection_fail_with_a_log_line()
    {
        var sock = h.NewSocket();
        using var log = Log.Capture();
        Assert.Equal(-1, sock.WriteBytes([1, 2, 3]));
        Assert.False(sock.SendPackage(sock.NewSendingPackage(0)));
        Assert.True(log.Contains(LogLevel.Error, "_buffEvent or buff zero"));
        Assert.Equal(0, sock.GetInputBufferLength());
        Assert.Equal(0, sock.GetOutputBufferLength());
        // Small requests get the same shared package back, so two callers would be filling one
        // buffer. A request of 100,000 bytes gets a package of its own.
        Assert.Same(sock.NewSendingPackage(100), sock.NewSendingPackage(0));
        Assert.Equal(100_000, sock.NewSendingPackage(100_000).capacity);
    }
}
