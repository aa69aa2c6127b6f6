using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace VyxShell.DevServer.Game;

/// <summary>
/// One client connection of the game server. Frames from the client are read with a bounded length and
/// decoded by the schema; calls are handed to the server's handlers and also published on
/// <see cref="Calls"/> for tests. Sends are serialized; the fault helpers write exact bytes, pieces,
/// garbage, or close the connection (gracefully or with a reset).
/// </summary>
public sealed class GameSession
{
    private readonly GameServer server;
    private readonly Socket socket;
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly Channel<DecodedCall?> calls = Channel.CreateUnbounded<DecodedCall?>();
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int replies;

    internal GameSession(GameServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
        socket.NoDelay = true;
    }

    public int Id { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    /// <summary>The name given at login (demo), else null.</summary>
    public string? PlayerName { get; set; }

    public long PlayerId { get; set; }

    /// <summary>Every frame received, decoded (null for a body the schema cannot decode).</summary>
    public ChannelReader<DecodedCall?> Calls => calls.Reader;

    /// <summary>Completes when the connection is closed by either side.</summary>
    public Task Closed => closed.Task;

    public bool IsClosed => closed.Task.IsCompleted;

    /// <summary>Sends a call through the server's fault plan (delay, pieces, cut, garbage).</summary>
    public async Task SendAsync(string funcName, params object?[] args)
    {
        var o = server.Options;
        byte[] frame = server.Codec.EncodeFrame(funcName, args);
        if (o.ReplyDelayMs > 0)
            await Task.Delay(o.ReplyDelayMs).ConfigureAwait(false);
        if (o.SplitBytes > 0)
            await SendPiecesAsync(frame, Enumerable.Repeat(o.SplitBytes, (frame.Length + o.SplitBytes - 1) / o.SplitBytes), o.PieceDelayMs).ConfigureAwait(false);
        else
            await SendRawAsync(frame).ConfigureAwait(false);
        int n = Interlocked.Increment(ref replies);
        if (n == 1 && o.GarbageBytes > 0)
            await SendGarbageAsync(o.GarbageBytes, Id).ConfigureAwait(false);
        if (o.CutAfterReplies > 0 && n >= o.CutAfterReplies)
            Cut();
    }

    /// <summary>Writes exactly these bytes in one send.</summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> data)
    {
        await sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!IsClosed)
                await socket.SendAsync(data, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            MarkClosed();
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>Writes the bytes in pieces of the given sizes (the last piece takes the rest), pausing between them.</summary>
    public async Task SendPiecesAsync(byte[] data, IEnumerable<int> pieceSizes, int delayMs)
    {
        int pos = 0;
        foreach (int size in pieceSizes)
        {
            if (pos >= data.Length)
                break;
            int n = Math.Min(size, data.Length - pos);
            await SendRawAsync(data.AsMemory(pos, n)).ConfigureAwait(false);
            pos += n;
            if (delayMs > 0 && pos < data.Length)
                await Task.Delay(delayMs).ConfigureAwait(false);
        }
        if (pos < data.Length)
            await SendRawAsync(data.AsMemory(pos)).ConfigureAwait(false);
    }

    /// <summary>Writes pseudo-random bytes (reproducible from the seed).</summary>
    public Task SendGarbageAsync(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return SendRawAsync(bytes);
    }

    /// <summary>Closes the connection gracefully: the client sees the end of the stream.</summary>
    public void Cut()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
        MarkClosed();
    }

    /// <summary>Closes the connection with a reset: the client sees an error.</summary>
    public void Reset()
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
        MarkClosed();
    }

    internal async Task RunAsync(CancellationToken stop)
    {
        var header = new byte[4];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (!await ReadExactAsync(header, stop).ConfigureAwait(false))
                    break;
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length < 0 || length > server.Options.MaxFrameLength)
                {
                    server.Log($"session {Id}: frame length {length} out of bounds, closing");
                    break;
                }
                var body = new byte[length];
                if (!await ReadExactAsync(body, stop).ConfigureAwait(false))
                    break;
                var call = server.Codec.Decode(body);
                calls.Writer.TryWrite(call);
                if (call is null)
                    server.Log($"session {Id}: undecodable frame of {length} bytes");
                else
                    await server.DispatchAsync(this, call).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
        }
        finally
        {
            socket.Close();
            MarkClosed();
        }
    }

    private async Task<bool> ReadExactAsync(byte[] buffer, CancellationToken stop)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, stop).ConfigureAwait(false);
            if (n == 0)
                return false;
            got += n;
        }
        return true;
    }

    private void MarkClosed()
    {
        calls.Writer.TryComplete();
        closed.TrySetResult();
    }
}
