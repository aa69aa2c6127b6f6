using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Framework;

namespace VyxShell.DevServer.Game;

/// <summary>
/// The development game server: TCP on 127.0.0.1 (and [::1] when asked), speaking the client's frame
/// format (4-byte little-endian body length, 2-byte function id, arguments by the schema). Handlers are
/// registered by function name; the demo's are installed by default and a test may replace any of them
/// (scripted replies). Faults for tests: split, delayed, cut and garbage replies (see
/// <see cref="GameServerOptions"/> and <see cref="GameSession"/>).
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public delegate Task Handler(GameSession session, DecodedCall call);

    private readonly List<TcpListener> listeners = new();
    private readonly ConcurrentDictionary<string, Handler> handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly Channel<GameSession> newSessions = Channel.CreateUnbounded<GameSession>();
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> loops = new();
    private int nextSessionId;
    private int disposed;

    public GameServer(GameServerOptions options)
    {
        Options = options;
        var schema = new NetProtocolConfig();
        schema.LoadFromString(options.SchemaText);
        Codec = new SchemaCodec(schema);
        if (options.DemoHandlers)
            DemoGame.Install(this);
    }

    public GameServerOptions Options { get; }

    public SchemaCodec Codec { get; }

    /// <summary>The port listened on (valid after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    public IReadOnlyCollection<GameSession> Sessions => sessions.Values.Where(s => !s.IsClosed).ToList();

    /// <summary>Diagnostic lines (also written to the console when <see cref="ConsoleLog"/> is set).</summary>
    public event Action<string>? Logged;

    public bool ConsoleLog { get; set; }

    /// <summary>Registers (or replaces) the handler of a client-to-server function.</summary>
    public void On(string funcName, Handler handler) => handlers[funcName] = handler;

    public void Start()
    {
        var v4 = new TcpListener(IPAddress.Loopback, Options.Port);
        v4.Start();
        Port = ((IPEndPoint)v4.LocalEndpoint).Port;
        listeners.Add(v4);
        if (Options.IPv6)
        {
            var v6 = new TcpListener(IPAddress.IPv6Loopback, Port);
            v6.Server.DualMode = false;
            v6.Start();
            listeners.Add(v6);
        }
        foreach (var l in listeners)
            loops.Add(AcceptLoopAsync(l));
        Log($"game server listening on 127.0.0.1:{Port}{(Options.IPv6 ? $" and [::1]:{Port}" : "")}");
    }

    /// <summary>The next session that connects.</summary>
    public async Task<GameSession> NextSessionAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        return await newSessions.Reader.ReadAsync(cts.Token).ConfigureAwait(false);
    }

    /// <summary>Sends a call to every open session.</summary>
    public Task BroadcastAsync(string funcName, params object?[] args) =>
        Task.WhenAll(Sessions.Select(s => s.SendAsync(funcName, args)));

    internal async Task DispatchAsync(GameSession session, DecodedCall call)
    {
        if (!handlers.TryGetValue(call.FuncName, out var h))
        {
            Log($"session {session.Id}: no handler for {call.FuncName}");
            return;
        }
        try
        {
            await h(session, call).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log($"session {session.Id}: handler {call.FuncName} failed: {e.Message}");
        }
    }

    internal void Log(string line)
    {
        if (ConsoleLog)
            Console.WriteLine(line);
        Logged?.Invoke(line);
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }
            var session = new GameSession(this, s, Interlocked.Increment(ref nextSessionId));
            sessions[session.Id] = session;
            Log($"session {session.Id} from {session.RemoteEndPoint}");
            newSessions.Writer.TryWrite(session);
            _ = Task.Run(async () =>
            {
                await session.RunAsync(stop.Token).ConfigureAwait(false);
                sessions.TryRemove(session.Id, out _);
                Log($"session {session.Id} closed");
            });
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Idempotent: tests dispose in their finally blocks after an earlier stop.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        stop.Cancel();
        foreach (var l in listeners)
            l.Stop();
        foreach (var s in sessions.Values)
            s.Cut();
        try
        {
            await Task.WhenAll(loops).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
        stop.Dispose();
    }
}
