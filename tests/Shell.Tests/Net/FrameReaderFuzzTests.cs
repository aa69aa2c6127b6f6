using System.Buffers.Binary;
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
            int corruptAt = rng.Next(3) == 0 ? rng.Next(frames) : -1;
            for (int i = 0; i < frames; i++)
            {
                int length = rng.Next(10) == 0 ? 65_536 + rng.Next(10_000) : rng.Next(300);
                var body = new byte[length];
                rng.NextBytes(body);
                var header = new byte[4];
                if (i == corruptAt)
                    BinaryPrimitives.WriteInt32LittleEndian(header, rng.Next(2) == 0 ? -1 - rng.Next(1000) : (16 << 20) + 1 + rng.Next(1000));
                else
                    BinaryPrimitives.WriteInt32LittleEndian(header, length);
                stream.AddRange(header);
                stream.AddRange(body);
                if (corruptAt < 0 || i < corruptAt)
                    bodies.Add(body);
            }
            var bytes = stream.ToArray();
            var cuts = new List<int>();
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
            h.Await(session.SendGarbageAsync(1 + round * 97, round));
            // Whatever the bytes announce, the reader closes on a bad header, dispatches or abandons
            // what it can and waits for the rest: it never crashes and never blocks the frame.
            for (int i = 0; i < 5; i++)
                h.Step();
            Assert.True(sock.BufferEvent == IntPtr.Zero || sock.GetInputBufferLength() <= 1 + round * 97);
            SceneObject.Destroy(sock.SceneObject);
            h.Step();
        }
    }
}
