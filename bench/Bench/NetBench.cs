/*
 * Measures the networking layer at three levels: packing and unpacking one record, cutting frames
 * out of a full input buffer, and whole round trips over loopback. Each benchmark class gets its
 * world, Lua state and socket from NetBenchSetup.Create and sets its work beside a baseline:
 * Google.Protobuf through BenchRecord, a plain header loop, or a bare libevent client. A frame
 * here is a 4-byte little-endian length that does not count itself, then a body that opens with a
 * 2-byte function id. The script state is also held in the static NetProtocol.ScriptState, so
 * cleanups dispose the world, clear that reference and only then dispose the state.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;
using VyxShell.Engine;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Bench;

/// <summary>Schema and shared setup of the networking benchmarks.</summary>
internal static class NetBenchSetup
{
    /// <summary>
    /// The function ids are repeated as plain numbers below: Pack sends 1, the received body is
    /// patched to 2, and the echo server turns 3 into 4. Renumbering a function here means changing
    /// those places as well. The self argument is declared but neither passed by the scripts nor
    /// present in the hand-built frame.
    /// </summary>
    public const string Schema = """
        class_name:Rec
        field_type:0,class_index:-1,array:0,field_name:id
        field_type:7,class_index:-1,array:0,field_name:level
        field_type:6,class_index:-1,array:0,field_name:flags
        field_type:10,class_index:-1,array:0,field_name:exp
        field_type:0,class_index:-1,array:0,field_name:gold
        field_type:0,class_index:-1,array:0,field_name:gems
        field_type:1,class_index:-1,array:0,field_name:name
        field_type:0,class_index:-1,array:-1,field_name:items
        function_id:1,function_name:rpc_server_Rec
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:0,array:0,arg_name:rec
        function_id:2,function_name:rpc_client_Rec
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:2,class_index:0,array:0,arg_name:rec
        function_id:3,function_name:rpc_server_Echo
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:0,class_index:-1,array:0,arg_name:n
        arg_type:1,class_index:-1,array:0,arg_name:text
        function_id:4,function_name:rpc_client_Echo
        arg_type:0,class_index:-1,array:0,arg_name:self
        arg_type:0,class_index:-1,array:0,arg_name:n
        arg_type:1,class_index:-1,array:0,arg_name:text
        """;

    /// <summary>
    /// Must hold the same values as Record(), or the codec and Protobuf would be measured on
    /// different data. The exp value needs more than 32 bits and is still exact as a Lua number.
    /// </summary>
    public const string RecordLua = "{ id = 123456, level = 42, flags = 7, exp = 9876543210, gold = 50000, gems = 321, name = 'Aurelia the Brave', items = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 } }";

    /// <summary>
    /// The C# twin of RecordLua, with the same items 1 to 16 in the same order.
    /// </summary>
    public static BenchRecord Record()
    {
        var r = new BenchRecord { Id = 123456, Level = 42, Flags = 7, Exp = 9876543210, Gold = 50000, Gems = 321, Name = "Aurelia the Brave" };
        for (int i = 1; i <= 16; i++)
            r.Items.Add(i);
        return r;
    }

    /// <summary>
    /// Builds the environment in dependency order: the script state is registered, started and
    /// published in NetProtocol.ScriptState before the socket component is created and given its
    /// schema. The caller owns the returned world and state and has to dispose them.
    /// </summary>
    public static (World World, LuaState Lua, T Socket) Create<T>(string name = "SocketDefault") where T : NetSocket, new()
    {
        Log.ConsoleOutput = false;
        Log.Enabled = false; // as the shell runs: ordinary log lines off
        var world = new World();
        var lua = new LuaState();
        lua.Classes.Register(typeof(NetSocket), "Framework.NetSocket");
        lua.Start();
        NetProtocol.ScriptState = lua;
        var socket = new SceneObject(name).AddComponent<T>();
        // A raw string literal carries the line endings of its source file, so they are normalised
        // and the parser gets the same text from any checkout.
        socket.LoadProtocolFromString(Schema.ReplaceLineEndings("\n"));
        return (world, lua, socket);
    }
}

/// <summary>
/// Codec: a record of 8 fields (ints, a string, an array of 16 ints) packed from a Lua table into the
/// sending package, and unpacked from a received body into a new Lua table handed to a script handler;
/// against Google.Protobuf encoding the equivalent C# message, and parsing it into a new message handed
/// to a C# handler that reads every field (what a handler of the message would do at the least).
/// Single operations take a few hundred nanoseconds, so each case runs many short iterations and the
/// median ratio is printed beside the mean one.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MedianColumn]
[MedianRatioColumn]
[WarmupCount(5)]
[IterationCount(21)]
[IterationTime(100)]
public class NetCodecBench
{
    private World world = null!;
    private LuaState lua = null!;
    private NetSocket socket = null!;
    /// <summary>
    /// Registry reference to the Lua table bench_record, which lets Pack fetch it by integer
    /// without a name lookup.
    /// </summary>
    private int recordRef;
    private NetPackage received = null!;
    private BenchRecord message = null!;
    private byte[] encoded = null!;
    /// <summary>
    /// Ample for the encoded record, which takes 58 bytes: 21 for the six numbers, 19 for the name
    /// and 18 for the packed items, tags included.
    /// </summary>
    private readonly byte[] buffer = new byte[256];

    [GlobalSetup]
    public void Setup()
    {
        (world, lua, socket) = NetBenchSetup.Create<NetSocket>();
        // VYX_CODEC=fields measures the field-by-field codec, which the compiled one falls back to.
        socket.netProtocol.UseCompiled = Environment.GetEnvironmentVariable("VYX_CODEC") != "fields";
        SetupRecords();
    }

    // Raw Lua calls live in methods compiled after the first state loaded the library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private unsafe void SetupRecords()
    {
        // The handler has an empty body, so the unpack case measures building the table and making
        // the call, not script work.
        lua.DoString($"function rpc_client_Rec(rec) end bench_record = {NetBenchSetup.RecordLua}");
        IntPtr L = lua.L;
        // The raw lookup leaves the table on the stack, and luaL_ref pops it while storing it in
        // the registry.
        lua_pushstring(L, "bench_record");
        lua_rawget(L, LUA_GLOBALSINDEX);
        recordRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // The body of rpc_client_Rec with the same record, built by packing it once.
        Pack();
        // The package now holds what Pack wrote. Its size includes the 4-byte length header, which
        // a received body lacks, so 4 is subtracted here and skipped in the copy.
        var sent = socket.NewSendingPackage(0);
        int bodyLength = sent.GetSize() - 4;
        received = new NetPackage(bodyLength);
        Buffer.MemoryCopy((byte*)sent.buff + 4, (void*)received.buff, bodyLength, bodyLength);
        // Overwrites function id 1 (rpc_server_Rec) with 2 (rpc_client_Rec). The rest of the body
        // can stay because both functions take the same single record.
        BinaryPrimitives.WriteInt16LittleEndian(new Span<byte>((void*)received.buff, 2), 2);
        received.SetReceived(bodyLength);

        // The Protobuf side starts from the equivalent message, encoded once so that decoding does
        // not include encoding.
        message = NetBenchSetup.Record();
        encoded = message.ToByteArray();
    }

    /// <summary>
    /// The world is disposed while the script state is still alive, and the static reference is
    /// cleared before that state goes away.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        received.Dispose();
        world.Dispose();
        NetProtocol.ScriptState = null;
        lua.Dispose();
    }

    /// <summary>
    /// Computing the size is part of the measured work, because writing to a span requires one of
    /// exactly the encoded length.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Pack")]
    public int ProtobufEncode()
    {
        int size = message.CalculateSize();
        message.WriteTo(buffer.AsSpan(0, size));
        return size;
    }

    /// <summary>
    /// The socket is never connected in this class, so only the packing is timed and no
    /// transmission. The returned size keeps the result in use.
    /// </summary>
    [Benchmark, BenchmarkCategory("Pack")]
    public int CodecPack()
    {
        Pack();
        return socket.NewSendingPackage(0).GetSize();
    }

    /// <summary>
    /// Puts the record on an otherwise empty stack, where the codec finds it as the only argument,
    /// and packs it for function id 1. Clearing the stack afterwards keeps repeated calls from
    /// growing it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Pack()
    {
        IntPtr L = lua.L;
        lua_settop(L, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, recordRef);
        socket.netProtocol.PackNetPackage(1);
        lua_settop(L, 0);
    }

    // The C# handler of the message: reads every field once.
    private static readonly Func<BenchRecord, long> Handler = r =>
    {
        // Summing every field, in long to leave room for exp, makes the handler really read the
        // whole message.
        long sum = r.Id + r.Level + r.Flags + r.Exp + r.Gold + r.Gems + r.Name.Length;
        foreach (int item in r.Items)
            sum += item;
        return sum;
    };

    /// <summary>
    /// Parses into a new message on each call, matching the new Lua table on the codec's side.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Unpack")]
    public long ProtobufDecodeAndHandle() => Handler(BenchRecord.Parser.ParseFrom(encoded));

    /// <summary>
    /// The same received package is unpacked on every invocation, so nothing may consume or alter
    /// its body between calls.
    /// </summary>
    [Benchmark, BenchmarkCategory("Unpack")]
    public bool CodecUnpackAndDispatch() => socket.netProtocol.UnpackNetPackage(received);
}

/// <summary>
/// Frame reader: 100 000 frames of 64 bytes (the most one read callback handles) waiting in the input
/// buffer of a connected buffered socket, cut out and handed over one by one; against a plain loop that
/// only reads the length headers of the same bytes in managed memory. One invocation is one pass over
/// the 6.4 MB, so many iterations are taken and the median ratio is printed beside the mean one.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[MedianColumn]
[MedianRatioColumn]
[WarmupCount(5)]
[IterationCount(41)]
public class NetFrameReaderBench
{
    /// <summary>
    /// Tied to the socket's own limit so that a single OnRead call can empty the buffer; with more
    /// frames than that, the count check in ReadFrames would throw.
    /// </summary>
    public const int Frames = NetSocket.MaxPackagesPerRead;
    /// <summary>
    /// Size on the wire: the 4-byte length header plus a 60-byte body.
    /// </summary>
    private const int FrameBytes = 64;

    private World world = null!;
    private LuaState lua = null!;
    private CountingSocket socket = null!;
    private TcpListener listener = null!;
    private Socket? peer;
    private byte[] stream = null!;

    /// <summary>
    /// Copies the bytes into libevent's buffer, so the managed array needs pinning only during the
    /// call.
    /// </summary>
    [DllImport(LibEventDll.Lib)]
    private static extern unsafe int evbuffer_add(IntPtr buf, byte* data, nuint size);

    /// <summary>
    /// Counts packages instead of dispatching them, which keeps the script out of the measurement
    /// and lets the frame bodies stay all zero.
    /// </summary>
    public sealed class CountingSocket : NetSocket
    {
        public int Count;

        public override void OnReceivePackage(NetPackage package) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        (world, lua, socket) = NetBenchSetup.Create<CountingSocket>();
        // The whole stream in one read: the per-frame budgets are lifted.
        NetSocket.maxPackagesPerFrame = int.MaxValue;
        // These limits are static, so they hold for every socket in the process and not just this
        // one.
        NetSocket.maxReadBytesPerFrame = int.MaxValue;
        NetSocket.maxReadMillisecondsPerFrame = double.PositiveInfinity;
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint after
        // Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Accepting runs asynchronously because this same thread has to step the world for the
        // client side to connect.
        var accept = listener.AcceptSocketAsync();
        socket.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        while (!accept.IsCompleted || socket.BufferEvent == IntPtr.Zero)
            world.Step(0);
        peer = accept.Result;
        // The listener can accept before the client has handled its own connect event, so a few
        // more steps let that settle.
        for (int i = 0; i < 10; i++)
            world.Step(0);

        stream = new byte[Frames * FrameBytes];
        // Writes 60 at offsets 0, 64, 128 and so on, since the length leaves out its own 4 bytes.
        for (int i = 0; i < Frames; i++)
            BinaryPrimitives.WriteInt32LittleEndian(stream.AsSpan(i * FrameBytes), FrameBytes - 4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        peer?.Dispose();
        listener.Stop();
        world.Dispose();
        NetProtocol.ScriptState = null;
        lua.Dispose();
    }

    /// <summary>
    /// Runs untimed before each ReadFrames iteration. The class fixes one invocation per iteration
    /// because a pass drains the buffer, and a second pass would find it empty. HeaderLoop reads
    /// the managed array without changing it and needs no refill.
    /// </summary>
    [IterationSetup(Target = nameof(ReadFrames))]
    public unsafe void Fill()
    {
        fixed (byte* p = stream)
            evbuffer_add(LibEventDll.bufferevent_get_input(socket.BufferEvent), p, (nuint)stream.Length);
        socket.Count = 0;
        // The pass calls OnRead itself with no world step in between, so a new read budget is
        // begun by hand.
        socket.BeginReadBudget();
    }

    /// <summary>
    /// The lower bound for any reader of this stream: from position 0 it reads 60, moves on by 64
    /// and counts one, ending after exactly Frames headers.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int HeaderLoop()
    {
        int count = 0;
        var s = stream.AsSpan();
        for (int pos = 0; pos + 4 <= s.Length;)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(s[pos..]);
            pos += 4 + length;
            count++;
        }
        return count;
    }

    /// <summary>
    /// Calls the read callback directly, leaving event polling out of the time. A count other than
    /// Frames throws, as the timing would then belong to a different amount of work.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int ReadFrames()
    {
        socket.OnRead(socket.BufferEvent);
        if (socket.Count != Frames)
            throw new InvalidOperationException($"read {socket.Count} frames");
        return socket.Count;
    }
}

/// <summary>
/// Round trips on one loopback connection: a script call packs and sends a frame, an echo server sends it
/// back as the answer function, the connection's per-frame poll dispatches it to the script handler;
/// against a raw libevent client writing the same bytes and polling its own event base the same way.
/// </summary>
[MemoryDiagnoser]
public class NetRoundTripBench
{
    private World world = null!;
    private LuaState lua = null!;
    private NetSocket socket = null!;
    private EchoServer server = null!;
    private int callRef;
    private RawClient raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        server = new EchoServer();
        (world, lua, socket) = NetBenchSetup.Create<NetSocket>();
        // Ask sends one request, and the answer handler only raises the counter that
        // ScriptRoundTrip watches.
        lua.DoString("answers = 0 function rpc_client_Echo(n, text) answers = answers + 1 end function Ask() rpc_server_Echo(1, 'ping') end");
        callRef = Reference("Ask");
        socket.Connect("127.0.0.1", server.Port);
        // Steps the world until the server has accepted this connection and nothing waits to be
        // sent. The raw client comes after it, so a count of two means that both are connected.
        while (socket.GetOutputBufferLength() > 0 || !server.HasClients(1))
            world.Step(0);
        raw = new RawClient(server.Port);
        while (!server.HasClients(2))
            raw.Poll();
        // Both connections get 100 further polls, so that leftover connection events are not
        // handled inside the first measured trip.
        for (int i = 0; i < 100; i++)
        {
            world.Step(0);
            raw.Poll();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        world.Dispose();
        NetProtocol.ScriptState = null;
        lua.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Looks the global up once and stores its value in the registry; the returned reference lets
    /// later calls push it without the name.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Reference(string global)
    {
        lua_pushstring(lua.L, global);
        lua_rawget(lua.L, LUA_GLOBALSINDEX);
        return luaL_ref(lua.L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Reads the script's counter and pops it again: setting the top to -2 removes one value, so
    /// polling in a loop leaves the stack level.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private double Answers()
    {
        lua_pushstring(lua.L, "answers");
        lua_rawget(lua.L, LUA_GLOBALSINDEX);
        double n = lua_tonumber(lua.L, -1);
        lua_settop(lua.L, -2);
        return n;
    }

    [Benchmark(Baseline = true)]
    public int RawLibevent() => raw.RoundTrip();

    /// <summary>
    /// Keeps one request in flight: it notes the counter, calls Ask through its registry reference
    /// and steps the world until the counter changes. The counter lookups between steps are part of
    /// the measured time.
    /// </summary>
    [Benchmark]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public double ScriptRoundTrip()
    {
        double before = Answers();
        IntPtr L = lua.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, callRef);
        if (lua_pcall(L, 0, 0, 0) != 0)
            throw new InvalidOperationException("the script call failed");
        while (Answers() == before)
            world.Step(0);
        return (int)before;
    }

    /// <summary>Echoes frames back with the function id 3 turned into 4 (the answer).</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Filled by the accept thread and read by the benchmark thread, so access goes through a
        /// lock on the list itself.
        /// </summary>
        private readonly List<Socket> clients = new();
        private readonly Thread thread;
        /// <summary>
        /// Volatile because Dispose sets it on one thread while the accept loop reads it on
        /// another.
        /// </summary>
        private volatile bool stop;

        public EchoServer()
        {
            // The listener must be started before the port is read, since port 0 is replaced by a
            // real one only on binding.
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // A background thread does not keep the process alive while it is blocked in a socket
            // call.
            thread = new Thread(Accept) { IsBackground = true };
            thread.Start();
        }

        public int Port { get; }

        public bool HasClients(int n)
        {
            lock (clients)
                return clients.Count >= n;
        }

        /// <summary>
        /// Adds each client to the list before starting its echo thread. A request sent as soon as
        /// HasClients reports true is still answered, because TCP holds the bytes until that thread
        /// reads them.
        /// </summary>
        private void Accept()
        {
            while (!stop)
            {
                Socket s;
                try
                {
                    s = listener.AcceptSocket();
                }
                catch (SocketException)
                {
                    // Stopping the listener makes the blocked accept throw, and this is how the
                    // thread ends.
                    return;
                }
                // Turns off Nagle's algorithm, so small answers leave at once and no batching
                // delay enters the round-trip time.
                s.NoDelay = true;
                lock (clients)
                    clients.Add(s);
                new Thread(() => Echo(s)) { IsBackground = true }.Start();
            }
        }

        private static void Echo(Socket s)
        {
            var buf = new byte[1 << 16];
            try
            {
                while (true)
                {
                    if (!ReadExact(s, buf, 4))
                        return;
                    int length = BinaryPrimitives.ReadInt32LittleEndian(buf);
                    // A body needs at least the 2-byte function id and must fit behind the header:
                    // the 65,536-byte buffer leaves room for 65,532. Anything else ends the loop,
                    // as the start of the next frame would be unknown.
                    if (length < 2 || length > buf.Length - 4 || !ReadExact(s, buf.AsSpan(4, length), length))
                        return;
                    // Byte 4 is the low byte of the little-endian function id, so 3 becomes 4 in
                    // place and the length and arguments go back unchanged.
                    if (buf[4] == 3)
                        buf[4] = 4;
                    s.Send(buf, 0, 4 + length, SocketFlags.None);
                }
            }
            catch (SocketException)
            {
            }
        }

        /// <summary>
        /// A receive may deliver only part of what was asked for, so it repeats until n bytes have
        /// arrived; zero bytes means that the peer closed the connection, reported as false.
        /// </summary>
        private static bool ReadExact(Socket s, Span<byte> into, int n)
        {
            int got = 0;
            while (got < n)
            {
                int r = s.Receive(into[got..n]);
                if (r == 0)
                    return false;
                got += r;
            }
            return true;
        }

        public void Dispose()
        {
            // Set before the listener stops, so that the accept loop does not start another round.
            stop = true;
            listener.Stop();
            lock (clients)
            {
                foreach (var c in clients)
                    c.Dispose();
            }
        }
    }

    /// <summary>A client on libevent alone: one event base, one buffered socket, the same frame.</summary>
    private sealed unsafe class RawClient : IDisposable
    {
        /// <summary>
        /// Static because the native callback is a static method without access to an instance. All
        /// RawClient objects would share this count, so only one should be in use at a time.
        /// </summary>
        private static int received;
        private static readonly byte[] Frame = BuildFrame();
        private readonly IntPtr eventBase;
        private readonly IntPtr bev;

        public RawClient(int port)
        {
            eventBase = LibEventDll.event_base_new();
            // A descriptor of -1 lets libevent create the socket when connecting, and the
            // close-on-free option ties that socket's lifetime to the bufferevent.
            bev = LibEventDll.bufferevent_socket_new(eventBase, -1, LibEventDll.BEV_OPT_CLOSE_ON_FREE);
            // The callbacks are pointers to static unmanaged-callable methods, so there is no
            // delegate that has to be kept alive.
            LibEventDll.bufferevent_setcb(bev, &OnRead, null, &OnEvent, IntPtr.Zero);
            LibEventDll.bufferevent_enable(bev, LibEventDll.EV_READ | LibEventDll.EV_WRITE);
            byte* addr = stackalloc byte[LibEventDll.SockAddrBufferSize];
            int len = LibEventDll.SockAddrBufferSize;
            LibEventDll.evutil_parse_sockaddr_port($"127.0.0.1:{port}", addr, ref len);
            // Only starts the connection; it completes during later Poll calls, which is why the
            // setup polls until the server reports a second client.
            LibEventDll.bufferevent_socket_connect(bev, addr, len);
        }

        private static byte[] BuildFrame()
        {
            // rpc_server_Echo(1, "ping"): the same bytes the codec writes.
            var f = new byte[4 + 2 + 4 + 4 + 4];
            // The array has 18 bytes: the length 14 at offset 0, function id 3 at 4, the number 1
            // at 6, the text length 4 at 10 and the text at 14.
            BinaryPrimitives.WriteInt32LittleEndian(f, f.Length - 4);
            BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), 3);
            BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(6), 1);
            BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(10), 4);
            "ping"u8.CopyTo(f.AsSpan(14));
            return f;
        }

        /// <summary>
        /// Handles the events that are ready and returns without waiting, so the caller spins just
        /// as the script side does with its world steps.
        /// </summary>
        public void Poll() => LibEventDll.event_base_loop(eventBase, LibEventDll.EVLOOP_NONBLOCK);

        /// <summary>
        /// Queues one frame, which libevent copies, and polls until the count moves. The callback
        /// runs inside Poll on this same thread, so the counter needs no synchronisation.
        /// </summary>
        public int RoundTrip()
        {
            int before = received;
            fixed (byte* p = Frame)
                LibEventDll.bufferevent_write(bev, p, (nuint)Frame.Length);
            while (received == before)
                Poll();
            return received;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnRead(IntPtr b, IntPtr ctx)
        {
            IntPtr input = LibEventDll.bufferevent_get_input(b);
            byte* tmp = stackalloc byte[64];
            // An answer is as long as its request, so whole frames are taken 18 bytes at a time.
            // An incomplete one stays in the buffer until more data triggers the callback again.
            while ((long)LibEventDll.evbuffer_get_length(input) >= Frame.Length)
            {
                LibEventDll.bufferevent_read(b, tmp, (nuint)Frame.Length);
                received++;
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnEvent(IntPtr b, short what, IntPtr ctx)
        {
        }

        public void Dispose()
        {
            // The bufferevent belongs to the event base and is therefore freed before it.
            LibEventDll.bufferevent_free(bev);
            LibEventDll.event_base_free(eventBase);
        }
    }
}

/// <summary>
/// The Google.Protobuf form of the benchmark record, written the way generated code is (field numbers
/// 1..8, items packed): the reference the codec is measured against.
/// </summary>
public sealed class BenchRecord : IMessage<BenchRecord>, IBufferMessage
{
    public static readonly MessageParser<BenchRecord> Parser = new(() => new BenchRecord());
    /// <summary>
    /// The tag is the field number times 8 plus the wire type: field 8 with the length-delimited
    /// type 2 gives 66, the packed form.
    /// </summary>
    private static readonly FieldCodec<int> ItemsCodec = FieldCodec.ForInt32(66);

    public int Id;
    public int Level;
    public uint Flags;
    public long Exp;
    public int Gold;
    public int Gems;
    /// <summary>
    /// Must not be null, since writing and sizing both read its length; empty means that the field
    /// is left out.
    /// </summary>
    public string Name = "";
    public readonly RepeatedField<int> Items = new();

    /// <summary>
    /// Protobuf features that depend on reflection, such as JSON formatting, need a descriptor and
    /// fail on this type.
    /// </summary>
    MessageDescriptor IMessage.Descriptor => throw new NotSupportedException("no descriptor: hand-written message");

    /// <summary>
    /// Scalars and the name are overwritten even where the other record holds zero or empty values,
    /// while its items are appended to those already present.
    /// </summary>
    public void MergeFrom(BenchRecord other)
    {
        Id = other.Id;
        Level = other.Level;
        Flags = other.Flags;
        Exp = other.Exp;
        Gold = other.Gold;
        Gems = other.Gems;
        Name = other.Name;
        Items.Add(other.Items);
    }

    public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

    void IBufferMessage.InternalMergeFrom(ref ParseContext input)
    {
        uint tag;
        // A tag of 0 marks the end of the input. Other tags combine field number and wire type: 8
        // is field 1 as a varint, 58 is field 7 as length-delimited data.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: Id = input.ReadInt32(); break;
                case 16: Level = input.ReadInt32(); break;
                case 24: Flags = input.ReadUInt32(); break;
                case 32: Exp = input.ReadInt64(); break;
                case 40: Gold = input.ReadInt32(); break;
                case 48: Gems = input.ReadInt32(); break;
                case 58: Name = input.ReadString(); break;
                // Accepts items in both forms, one varint per tag (64) or a single packed block
                // (66).
                case 64:
                case 66: Items.AddEntriesFrom(ref input, ItemsCodec); break;
                // With no set to collect them in, unknown fields are read past and dropped.
                default: UnknownFieldSet.MergeFieldFrom(null, ref input); break;
            }
        }
    }

    public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

    /// <summary>
    /// Writes the fields in ascending order and leaves out zero or empty ones. The conditions must
    /// match CalculateSize exactly, because encoders allocate or slice the output from that size.
    /// </summary>
    void IBufferMessage.InternalWriteTo(ref WriteContext output)
    {
        if (Id != 0) { output.WriteRawTag(8); output.WriteInt32(Id); }
        if (Level != 0) { output.WriteRawTag(16); output.WriteInt32(Level); }
        if (Flags != 0) { output.WriteRawTag(24); output.WriteUInt32(Flags); }
        if (Exp != 0) { output.WriteRawTag(32); output.WriteInt64(Exp); }
        if (Gold != 0) { output.WriteRawTag(40); output.WriteInt32(Gold); }
        if (Gems != 0) { output.WriteRawTag(48); output.WriteInt32(Gems); }
        if (Name.Length != 0) { output.WriteRawTag(58); output.WriteString(Name); }
        Items.WriteTo(ref output, ItemsCodec);
    }

    public int CalculateSize()
    {
        int size = 0;
        // The 1 is the tag, which fits one byte for field numbers up to 15. An id of 123456 needs
        // three varint bytes, so the field adds 4.
        if (Id != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Id);
        if (Level != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Level);
        if (Flags != 0) size += 1 + CodedOutputStream.ComputeUInt32Size(Flags);
        if (Exp != 0) size += 1 + CodedOutputStream.ComputeInt64Size(Exp);
        if (Gold != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Gold);
        if (Gems != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Gems);
        if (Name.Length != 0) size += 1 + CodedOutputStream.ComputeStringSize(Name);
        size += Items.CalculateSize(ItemsCodec);
        return size;
    }

    /// <summary>
    /// Merging into a blank record copies every field, and the items land in the clone's own list,
    /// so later changes to either stay separate.
    /// </summary>
    public BenchRecord Clone()
    {
        var c = new BenchRecord();
        c.MergeFrom(this);
        return c;
    }

    public bool Equals(BenchRecord? other) =>
        other is not null && Id == other.Id && Level == other.Level && Flags == other.Flags && Exp == other.Exp
        && Gold == other.Gold && Gems == other.Gems && Name == other.Name && Items.Equals(other.Items);

    public override bool Equals(object? obj) => Equals(obj as BenchRecord);

    /// <summary>
    /// Uses only some of the fields that Equals compares: equal records still hash alike, while
    /// records differing just in gold collide and are told apart by Equals. The fields are mutable,
    /// so a record must not change while it is a dictionary key.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Id, Level, Exp, Name, Items.Count);
}
