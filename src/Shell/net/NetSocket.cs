using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using VyxShell.Engine;
using static Framework.LibEventDll;

namespace Framework;

/// <summary>
/// One TCP connection to a game server: a libevent event base and one buffered socket driven from the
/// per-frame update of the main thread (never blocking), frames cut out of the input by their 4-byte
/// length, outgoing packets written through libevent, host names resolved on a worker thread, and
/// connection events reported to the scripts through the handlers of the NetSocket class table.
/// Native callbacks carry the connection id, looked up in <see cref="sSocketMap"/>; callbacks for a
/// gone connection are ignored. Frames announcing a negative length or more than
/// <see cref="maxPackageSize"/> close the connection and report "OnError" (code 33, a read error).
/// Work from the peer is budgeted per frame (<see cref="maxReadBytesPerFrame"/>,
/// <see cref="maxPackagesPerFrame"/>, <see cref="maxReadMillisecondsPerFrame"/>): once spent, reading
/// pauses and the rest waits in the input buffer for the next frame. Output waiting for a peer that does
/// not read is capped at <see cref="maxOutputBufferSize"/>; past it the connection is closed and
/// "OnError" (code 34, a write error) follows on the next frame. Nothing native is freed while the event
/// loop runs: a connection destroyed from inside one of its own callbacks frees its event base after the
/// loop has returned.
/// </summary>
[VyxShell.Lua.LuaExport("Framework.NetSocket")]
public partial class NetSocket : Behaviour
{
    /// <summary>Event code reported when the server sends a frame length outside [0, maxPackageSize].</summary>
    public const short BadFrameEventCode = BEV_EVENT_ERROR | BEV_EVENT_READING;

    /// <summary>Packets handled in one read callback before the connection is reported and closed.</summary>
    public const int MaxPackagesPerRead = 100000;

    /// <summary>Event code reported when the output buffer passes <see cref="maxOutputBufferSize"/>.</summary>
    public const short OutputOverflowEventCode = BEV_EVENT_ERROR | BEV_EVENT_WRITING;

    private static int autoId;
    // Main thread only in the App; concurrent so that worlds on parallel test threads never corrupt it.
    private static readonly ConcurrentDictionary<int, WeakReference<NetSocket>> sSocketMap = new();

    /// <summary>Capacity of each connection's two default packages; affects connections created afterwards.</summary>
    public static int defaultPackageSize = 65536;

    /// <summary>Largest body a frame may announce (16 MiB by default); a larger or negative length closes the connection.</summary>
    public static int maxPackageSize = 16 << 20;

    /// <summary>Bytes taken from the input per connection and frame before reading pauses until the next frame.</summary>
    public static int maxReadBytesPerFrame = 4 << 20;

    /// <summary>Packets handled per connection and frame before reading pauses until the next frame.</summary>
    public static int maxPackagesPerFrame = 10000;

    /// <summary>Milliseconds a connection may spend on its input per frame before reading pauses until the next frame.</summary>
    public static double maxReadMillisecondsPerFrame = 4;

    /// <summary>Most bytes the output buffer may hold (written but not yet taken by the peer); more closes the connection.</summary>
    public static int maxOutputBufferSize = 32 << 20;

    public int id { get; private set; } = -1;

    public NetProtocol netProtocol { get; private set; } = null!;

    private IntPtr _eventBase;
    private IntPtr _buffEvent;
    // Events raised off the event loop, each tagged with the _netStateId of the attempt that raised it:
    // a result of an attempt that was closed or replaced meanwhile is dropped.
    private readonly ConcurrentQueue<(int StateId, short Code)> _customEventQueue = new();
    private readonly NetPackage _defaultSendingPackage = new(defaultPackageSize);
    private readonly NetPackage _defaultReceivingPackage = new(defaultPackageSize);
    private int _nextPackageSize;
    private int _netStateId;

    // > 0 while the event loop (or the input drain) runs callbacks of this connection.
    private int _loopDepth;
    // Destroyed while the loop ran: the event base and packages are freed when it has returned.
    private bool _releasePending;

    // Per-frame read budget.
    private long _frameDeadline;
    private long _slowPackageTicks;
    private long _lastClock;
    private int _lastClockPackages;
    private int _clockStride = 1;
    private long _frameBytes;
    private int _framePackages;
    private bool _readPaused;

    /// <summary>The live connection with that id, or null.</summary>
    public static NetSocket? GetSocket(int socketId) =>
        sSocketMap.TryGetValue(socketId, out var w) && w.TryGetTarget(out var s) && !s.IsGone ? s : null;

    /// <summary>Number of connections alive in the process.</summary>
    internal static int LiveCount => sSocketMap.Count;

    internal static bool IsRegistered(int socketId) => sSocketMap.ContainsKey(socketId);

    internal int NetStateId => _netStateId;

    internal IntPtr BufferEvent => _buffEvent;

    internal IntPtr EventBase => _eventBase;

    protected override void OnCreate()
    {
        id = Interlocked.Increment(ref autoId) - 1;
        sSocketMap[id] = new WeakReference<NetSocket>(this);
        netProtocol = new NetProtocol(this);
        _eventBase = event_base_new();
        if (_eventBase == IntPtr.Zero)
            Log.Error("event_base_new failed!");
    }

    protected override void OnUpdate()
    {
        if (_eventBase != IntPtr.Zero)
        {
            BeginReadBudget();
            _loopDepth++;
            try
            {
                if (_readPaused)
                    ResumeReading();
                if (!IsDestroyed && event_base_loop(_eventBase, EVLOOP_NONBLOCK) < 0)
                    Log.Error("event_base_loop failed!");
            }
            finally
            {
                _loopDepth--;
            }
            if (_releasePending)
            {
                ReleaseNative();
                return;
            }
        }
        while (_customEventQueue.TryDequeue(out var e))
        {
            if (e.StateId == _netStateId)
            {
                OnEvent(e.Code);
                break;
            }
            if (Log.Passes(LogLevel.Info))
                Log.Info($"Socket[{Name}] dropped event {e.Code} of an earlier attempt");
        }
    }

    protected override void OnDestroy()
    {
        Close();
        sSocketMap.TryRemove(id, out _);
        netProtocol.Release();
        Log.Warning($"Socket[{Name}] OnDestroy");
        if (_loopDepth > 0)
            _releasePending = true;
        else
            ReleaseNative();
    }

    /// <summary>Starts this frame's read budget.</summary>
    internal void BeginReadBudget()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double ticks = Math.Max(0, maxReadMillisecondsPerFrame) * System.Diagnostics.Stopwatch.Frequency / 1000;
        _frameDeadline = ticks >= long.MaxValue - now ? long.MaxValue : now + (long)ticks;
        _slowPackageTicks = ticks / 64 >= long.MaxValue ? long.MaxValue : (long)(ticks / 64);
        _lastClock = now;
        _lastClockPackages = 0;
        _clockStride = 1;
        _frameBytes = 0;
        _framePackages = 0;
    }

    private void ReleaseNative()
    {
        _releasePending = false;
        if (_eventBase != IntPtr.Zero)
        {
            event_base_free(_eventBase);
            _eventBase = IntPtr.Zero;
        }
        _defaultSendingPackage.Dispose();
        _defaultReceivingPackage.Dispose();
    }

    /// <summary>Queues an event for the next frame on behalf of the current attempt.</summary>
    private void QueueEvent(short code) => _customEventQueue.Enqueue((_netStateId, code));

    public string? LoadProtocolFromPath(string assetPath) => netProtocol.LoadFromPath(assetPath);

    public string LoadProtocolFromString(string data) => netProtocol.LoadFromString(data);

    /// <summary><see cref="Close"/>, then <see cref="Connect"/>.</summary>
    public int ReConnect(string ip, int port)
    {
        Close();
        return Connect(ip, port);
    }

    /// <summary>Drops the buffered socket (closing it) and any half-received frame. No script handler runs.</summary>
    public void Close()
    {
        _netStateId++;
        if (_eventBase != IntPtr.Zero)
            event_base_loopbreak(_eventBase);
        if (_buffEvent != IntPtr.Zero)
        {
            bufferevent_free(_buffEvent);
            _buffEvent = IntPtr.Zero;
        }
        _nextPackageSize = 0;
        _readPaused = false;
        Log.Warning($"Socket[{Name}] close");
    }

    /// <summary>Writes the package's <see cref="NetPackage.GetSize"/> bytes; true when there were some and the write succeeded.</summary>
    public bool SendPackage(NetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        int size = package.GetSize();
        return size > 0 && WriteBuffer(package.buff, size) >= 0;
    }

    /// <summary>libevent write of raw bytes (copied into the output buffer, sent by the event loop).</summary>
    [VyxShell.Lua.LuaHide]
    public unsafe int WriteBuffer(IntPtr buff, int buffSize)
    {
        if (_buffEvent == IntPtr.Zero || buff == IntPtr.Zero)
        {
            Log.Error("_buffEvent or buff zero");
            return -1;
        }
        if (buffSize < 0)
        {
            Log.Error($"bufferevent_write failed! buffer size:{buffSize}");
            return -1;
        }
        long pending = (long)evbuffer_get_length(bufferevent_get_output(_buffEvent));
        if (pending + buffSize > maxOutputBufferSize)
        {
            Log.Error($"NetSocket output buffer would hold {pending + buffSize} bytes, over {maxOutputBufferSize} (the peer is not reading), closing Socket[{Name}]");
            Close();
            QueueEvent(OutputOverflowEventCode);
            return -1;
        }
        int r = bufferevent_write(_buffEvent, (void*)buff, (nuint)buffSize);
        if (Log.Passes(LogLevel.Info))
            Log.Info("bufferevent_write:" + r);
        if (r < 0)
            Log.Error($"bufferevent_write failed! buffer size:{buffSize}");
        return r;
    }

    public unsafe int WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0 && _buffEvent != IntPtr.Zero)
            return 0;
        fixed (byte* p = bytes)
            return WriteBuffer((IntPtr)p, bytes.Length);
    }

    /// <summary>The shared sending package when <paramref name="packageSize"/> fits it, else a new package of that size.</summary>
    public NetPackage NewSendingPackage(int packageSize) =>
        packageSize <= _defaultSendingPackage.capacity ? _defaultSendingPackage : new NetPackage(packageSize);

    public int GetInputBufferLength() =>
        _buffEvent == IntPtr.Zero ? 0 : (int)Math.Min(int.MaxValue, (long)evbuffer_get_length(bufferevent_get_input(_buffEvent)));

    public int GetOutputBufferLength() =>
        _buffEvent == IntPtr.Zero ? 0 : (int)Math.Min(int.MaxValue, (long)evbuffer_get_length(bufferevent_get_output(_buffEvent)));

    /// <summary>Hands one received body to the codec.</summary>
    public virtual void OnReceivePackage(NetPackage package) => netProtocol.UnpackNetPackage(package);

    private bool _InitBufferEvent()
    {
        if (_buffEvent != IntPtr.Zero)
            return true;
        if (_eventBase == IntPtr.Zero)
            return false;
        var bev = bufferevent_socket_new(_eventBase, -1, BEV_OPT_CLOSE_ON_FREE);
        if (bev == IntPtr.Zero)
            return false;
        unsafe
        {
            bufferevent_setcb(bev, &OnReadCallback, &OnWriteCallback, &OnEventCallback, id);
        }
        if (bufferevent_enable(bev, EV_READ | EV_WRITE) < 0)
        {
            Log.Error("bufferevent_enable failed!");
            bufferevent_free(bev);
            return false;
        }
        _buffEvent = bev;
        return true;
    }

    // ---- native callbacks: the argument is the connection id ----

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static void OnReadCallback(IntPtr bev, IntPtr ctx)
    {
        try
        {
            GetSocket((int)ctx)?.OnRead(bev);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static void OnWriteCallback(IntPtr bev, IntPtr ctx)
    {
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static void OnEventCallback(IntPtr bev, short what, IntPtr ctx)
    {
        try
        {
            GetSocket((int)ctx)?.OnEvent(bev, what);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void OnWrite(IntPtr bufEvent)
    {
    }

    /// <summary>Event of the buffered socket; events of any other (stale) buffered socket are ignored.</summary>
    public void OnEvent(IntPtr bufEvent, short what)
    {
        if (bufEvent != _buffEvent)
            return;
        OnEvent(what);
    }

    /// <summary>Reports an event to the scripts: connected, then error, timeout and EOF, each when its bit is set.</summary>
    public void OnEvent(short what)
    {
        if (Log.Passes(LogLevel.Info))
            Log.Info("OnEvent:" + what);
        _netStateId++;
        // A handler may remove the connection; the remaining bits are then not reported.
        if ((what & BEV_EVENT_CONNECTED) != 0)
            _OnConnected(what);
        if ((what & BEV_EVENT_ERROR) != 0 && !IsDestroyed)
            _OnError(what);
        if ((what & BEV_EVENT_TIMEOUT) != 0 && !IsDestroyed)
            _OnTimeout(what);
        if ((what & BEV_EVENT_EOF) != 0 && !IsDestroyed)
            _OnEOF(what);
    }

    private void _OnConnected(short what) => CallHandler("OnConnected", what, passCode: false);

    private void _OnError(short what)
    {
        Log.Error($"NetSocket Error, Code:{what}");
        CallHandler("OnError", what, passCode: true);
    }

    private void _OnTimeout(short what)
    {
        Log.Warning($"NetSocket Timeout, Code:{what}");
        CallHandler("OnTimeout", what, passCode: true);
    }

    private void _OnEOF(short what)
    {
        Log.Warning($"NetSocket EOF, Code:{what}");
        CallHandler("OnEOF", what, passCode: true);
    }
}
