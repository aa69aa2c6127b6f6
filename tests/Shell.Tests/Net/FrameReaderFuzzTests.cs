/*
 * Feeds NetSocket's frame reader with streams built from a 4-byte little-endian length and a body,
 * cut at arbitrary places. Most tests send through a local GameServer session, while the
 * long-input test puts bytes straight into the libevent input buffer. NetHarness steps the world
 * until the reader has caught up, and the sockets derived from NetSocket keep what was delivered
 * for comparison. Random data comes from fixed seeds or the round number, so a failing round can
 * be repeated.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Net;

/// <summary>Random frame streams, random cuts and corrupted headers through a real connection.</summary>
[Collection("Net")]
public sealed class FrameReaderFuzzTests : IDisposable
{
    private readonly NetHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Random_streams_deliver_every_whole_frame_before_the_first_bad_header()
    {
        var server = h.StartServer(demo: false);
        var rng = new Random(7331);
        for (int round = 0; round < 40; round++)
        {
            var sock = h.NewSocket<RecordingSocket>("Fuzz" + round, global: null);
            sock.Connect("127.0.0.1", server.Port);
            var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));

            var bodies = new List<byte[]>();
            var stream = new List<byte>();
            int frames = 1 + rng.Next(12);
            // About one round in three gets a bad header at a random frame; -1 means the stream
            // stays valid.
            int corruptAt = rng.Next(3) == 0 ? rng.Next(frames) : -1;
            for (int i = 0; i < frames; i++)
            {
                // About one body in ten is 65,536 to 75,535 bytes long, at or above the shared
                // package's capacity. The others have 0 to 299 bytes, so empty frames occur too.
                int length = rng.Next(10) == 0 ? 65_536 + rng.Next(10_000) : rng.Next(300);
                var body = new byte[length];
                rng.NextBytes(body);
                var header = new byte[4];
                // The bad length is either negative or 1 to 1000 above 16 MiB, so both ends of the
                // accepted range are tried.
                if (i == corruptAt)
                    BinaryPrimitives.WriteInt32LittleEndian(header, rng.Next(2) == 0 ? -1 - rng.Next(1000) : (16 << 20) + 1 + rng.Next(1000));
                else
                    BinaryPrimitives.WriteInt32LittleEndian(header, length);
                stream.AddRange(header);
                stream.AddRange(body);
                // Frames from the bad one onwards are still sent but not expected. With corruptAt
                // 2 out of 5 frames, only bodies 0 and 1 may arrive.
                if (corruptAt < 0 || i < corruptAt)
                    bodies.Add(body);
            }
            var bytes = stream.ToArray();
            var cuts = new List<int>();
            // Pieces of 1 to 8 bytes split even the 4-byte headers, while those of up to 5000 can
            // hold several frames. The cuts add up to the stream's length.
            for (int left = bytes.Length; left > 0;)
            {
                int n = Math.Min(left, 1 + rng.Next(rng.Next(2) == 0 ? 8 : 5000));
                cuts.Add(n);
                left -= n;
            }
            using var log = Log.Capture();
            h.Await(session.SendPiecesAsync(bytes, cuts, 0));
            if (corruptAt >= 0)
            {
                // A bad header closes the connection, which shows as a zero BufferEvent. Frames
                // delivered before it are compared below just as in a valid round.
                Assert.True(h.StepUntil(() => sock.BufferEvent == IntPtr.Zero), $"round {round}");
                Assert.True(log.Contains(LogLevel.Error, "NetSocket Error, Code:33"));
            }
            else
            {
                Assert.True(h.StepUntil(() => sock.Received.Count == bodies.Count), $"round {round}");
            }
            Assert.Equal(bodies.Count, sock.Received.Count);
            for (int i = 0; i < bodies.Count; i++)
                Assert.Equal(bodies[i], sock.Received[i].Body);
            SceneObject.Destroy(sock.SceneObject);
            h.Step();
        }
    }

    [Fact]
    public void Garbage_never_crashes_the_reader()
    {
        var server = h.StartServer(demo: false);
        for (int round = 0; round < 20; round++)
        {
            var sock = h.NewSocket("Garbage" + round, global: null);
            sock.LoadProtocolFromString(CodecSchema.Text.ReplaceLineEndings("\n"));
            sock.Connect("127.0.0.1", server.Port);
            var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
            // The sizes run from 1 to 1844 bytes, and the round number is passed along as well.
            h.Await(session.SendGarbageAsync(1 + round * 97, round));
            // Whatever the bytes announce, the reader closes on a bad header, dispatches or abandons
            // what it can and waits for the rest: it never crashes and never blocks the frame.
            for (int i = 0; i < 5; i++)
                h.Step();
            // Either the connection was closed, or what is still waiting is no more than what was
            // sent.
            Assert.True(sock.BufferEvent == IntPtr.Zero || sock.GetInputBufferLength() <= 1 + round * 97);
            SceneObject.Destroy(sock.SceneObject);
            h.Step();
        }
    }

    /// <summary>
    /// Lets a test append to a connection's input without the network. libevent copies the bytes
    /// and returns 0 on success, so the source need only stay pinned during the call.
    /// </summary>
    [DllImport(LibEventDll.Lib)]
    private static extern unsafe int evbuffer_add(IntPtr buf, byte* data, nuint size);

    [Theory]
    [InlineData(int.MaxValue)] // all in one callback
    [InlineData(300)]          // paused and resumed over many frames
    public unsafe void A_long_input_held_in_pieces_is_cut_whole_and_in_order(int packetsPerFrame)
    {
        var server = h.StartServer(demo: false);
        var sock = h.NewSocket<RecordingSocket>("Long", global: null);
        sock.Connect("127.0.0.1", server.Port);
        h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        Assert.True(h.StepUntil(() => sock.BufferEvent != IntPtr.Zero));
        var rng = new Random(4242);
        var bodies = new List<byte[]>();
        var stream = new List<byte>();
        // Mostly small frames with some larger than the shared package: well over a megabyte, so that
        // headers and bodies straddle every stretch the reader makes contiguous at a time.
        for (int i = 0; stream.Count < 1_500_000; i++)
        {
            // One frame in 97 has 65,537 to 365,536 bytes, the others 0 to 699.
            var body = new byte[i % 97 == 5 ? 65_537 + rng.Next(300_000) : rng.Next(700)];
            rng.NextBytes(body);
            var header = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(header, body.Length);
            stream.AddRange(header);
            stream.AddRange(body);
            bodies.Add(body);
        }
        var bytes = stream.ToArray();
        // Added piece by piece, the input holds the stream in separate chunks.
        IntPtr input = LibEventDll.bufferevent_get_input(sock.BufferEvent);
        fixed (byte* p = bytes)
        {
            for (int at = 0; at < bytes.Length;)
            {
                int n = Math.Min(bytes.Length - at, 1 + rng.Next(100_000));
                Assert.Equal(0, evbuffer_add(input, p + at, (nuint)n));
                at += n;
            }
        }
        int savedPackets = NetSocket.maxPackagesPerFrame;
        double savedMs = NetSocket.maxReadMillisecondsPerFrame;
        NetSocket.maxPackagesPerFrame = packetsPerFrame;
        // Without a time limit only the package count can pause the reader, which keeps the case
        // independent of the machine's speed. Both limits are static and are restored in the
        // finally block.
        NetSocket.maxReadMillisecondsPerFrame = double.PositiveInfinity;
        try
        {
            // The read is started by hand, so its budget has to be opened first. With no package
            // limit this one call must deliver everything; with 300 it stops early and the rest
            // comes from later frames.
            sock.BeginReadBudget();
            sock.OnRead(sock.BufferEvent);
            if (packetsPerFrame == int.MaxValue)
                Assert.Equal(bodies.Count, sock.Received.Count);
            // Nothing more arrives: a pause must resume by itself on the next frames.
            Assert.True(h.StepUntil(() => sock.Received.Count == bodies.Count), $"{sock.Received.Count} of {bodies.Count}");
        }
        finally
        {
            NetSocket.maxPackagesPerFrame = savedPackets;
            NetSocket.maxReadMillisecondsPerFrame = savedMs;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            Assert.Equal(bodies[i], sock.Received[i].Body);
            // Bodies up to 65,536 bytes come in a package of that capacity, so one of 700 still
            // reports 65,536. A larger body gets a package of exactly its own length.
            Assert.Equal(Math.Max(bodies[i].Length, 65_536), sock.Received[i].Capacity);
        }
        Assert.Equal(0, sock.GetInputBufferLength());
    }

    [Fact]
    public void A_package_kept_past_its_handler_no_longer_shows_the_input()
    {
        var server = h.StartServer(demo: false);
        var sock = h.NewSocket<KeepingSocket>("Keep", global: null);
        sock.Connect("127.0.0.1", server.Port);
        var session = h.Await(server.NextSessionAsync(TimeSpan.FromSeconds(10)));
        // The length 3 in little-endian order, followed by the body 7, 8, 9.
        h.Await(session.SendRawAsync(new byte[] { 3, 0, 0, 0, 7, 8, 9 }));
        Assert.True(h.StepUntil(() => sock.Kept.Count == 1));
        h.Await(session.SendRawAsync(new byte[] { 2, 0, 0, 0, 1, 2 }));
        Assert.True(h.StepUntil(() => sock.Kept.Count == 2));
        // Inside the handler the package held the body, and the input no longer counted its frame.
        Assert.Equal([(3, 7, 0), (2, 1, 0)], sock.Seen);
        // Afterwards the package shows nothing: reads and writes fail instead of reaching freed input.
        foreach (var p in sock.Kept)
        {
            Assert.Equal(IntPtr.Zero, p.buff);
            p.ReadBegin();
            Assert.Throws<NetPackageException>(() => p.ReadInt8());
            Assert.Throws<NetPackageException>(() => p.PackBegin());
            Assert.Throws<NetPackageException>(() => p.PackInt8(1));
        }
    }

    /// <summary>
    /// Keeps the package objects themselves, where RecordingSocket copies the bytes, so a test can
    /// look at them after the handler has returned.
    /// </summary>
    private sealed class KeepingSocket : NetSocket
    {
        public readonly List<NetPackage> Kept = new();
        public readonly List<(int Size, int First, int InputLeft)> Seen = new();

        public override void OnReceivePackage(NetPackage package)
        {
            package.ReadBegin();
            // Length, first byte and remaining input are noted inside the handler, because the
            // body can no longer be read afterwards.
            Seen.Add((package.Length, package.ReadInt8(), GetInputBufferLength()));
            Kept.Add(package);
        }
    }
}
