using System.Runtime.InteropServices;

namespace Framework;

/// <summary>
/// The few libevent 2.1 calls a connection needs (libevent-2.1.so.7, Debian's libevent-2.1-7), declared
/// by hand: event bases polled without blocking, buffered sockets, raw buffer lengths and the address
/// parser. Its DNS functions are not used. Everything is called on the main thread only; the library's
/// threading support is not enabled. Calls that only read a field or run no callback skip the GC transition.
/// </summary>
public static unsafe partial class LibEventDll
{
    public const string Lib = "libevent-2.1.so.7";

    public const int BEV_OPT_CLOSE_ON_FREE = 1;
    public const short EV_READ = 2;
    public const short EV_WRITE = 4;
    public const int EVLOOP_NONBLOCK = 2;
    public const short BEV_EVENT_READING = 1;
    public const short BEV_EVENT_WRITING = 2;
    public const short BEV_EVENT_EOF = 16;
    public const short BEV_EVENT_ERROR = 32;
    public const short BEV_EVENT_TIMEOUT = 64;
    public const short BEV_EVENT_CONNECTED = 128;

    /// <summary>Size of the socket-address buffer handed to <see cref="evutil_parse_sockaddr_port"/> (fits any family).</summary>
    public const int SockAddrBufferSize = 128;

    [LibraryImport(Lib)] public static partial IntPtr event_base_new();
    [LibraryImport(Lib)] public static partial void event_base_free(IntPtr eventBase);
    [LibraryImport(Lib)] public static partial int event_base_loop(IntPtr eventBase, int flags);
    [LibraryImport(Lib)] public static partial int event_base_loopbreak(IntPtr eventBase);

    [LibraryImport(Lib)] public static partial IntPtr bufferevent_socket_new(IntPtr eventBase, int fd, int options);

    [LibraryImport(Lib)]
    public static partial void bufferevent_setcb(IntPtr bufev,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> readcb,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> writecb,
        delegate* unmanaged[Cdecl]<IntPtr, short, IntPtr, void> eventcb,
        IntPtr cbarg);

    [LibraryImport(Lib)] public static partial int bufferevent_enable(IntPtr bufev, short what);
    [LibraryImport(Lib)] public static partial int bufferevent_disable(IntPtr bufev, short what);
    [LibraryImport(Lib)] public static partial int bufferevent_socket_connect(IntPtr bufev, byte* addr, int socklen);
    [LibraryImport(Lib)] public static partial int bufferevent_write(IntPtr bufev, void* data, nuint size);
    [LibraryImport(Lib)] public static partial nuint bufferevent_read(IntPtr bufev, void* data, nuint size);
    [LibraryImport(Lib)] public static partial void bufferevent_free(IntPtr bufev);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr bufferevent_get_input(IntPtr bufev);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr bufferevent_get_output(IntPtr bufev);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint evbuffer_get_length(IntPtr buf);

    /// <summary><see cref="bufferevent_read"/> without the GC transition, for short copies only: with no
    /// watermarks set, removing input runs no callback, so nothing re-enters managed code.</summary>
    [LibraryImport(Lib, EntryPoint = "bufferevent_read"), SuppressGCTransition]
    internal static partial nuint bufferevent_read_short(IntPtr bufev, void* data, nuint size);

    /// <summary>Makes the first <paramref name="size"/> bytes of the buffer contiguous (copying only when they
    /// are not) and gives their address; null when the buffer holds fewer.</summary>
    [LibraryImport(Lib)] public static partial byte* evbuffer_pullup(IntPtr buf, nint size);

    /// <summary><see cref="evbuffer_pullup"/> without the GC transition, for at most <see cref="ShortReadLimit"/> bytes.</summary>
    [LibraryImport(Lib, EntryPoint = "evbuffer_pullup"), SuppressGCTransition]
    internal static partial byte* evbuffer_pullup_short(IntPtr buf, nint size);

    /// <summary>Removes the first <paramref name="len"/> bytes; with no watermarks set this runs no callback.</summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int evbuffer_drain(IntPtr buf, nuint len);

    /// <summary>Largest copy made with <see cref="bufferevent_read_short"/>.</summary>
    internal const int ShortReadLimit = 65536;

    /// <summary>Parses "a.b.c.d:port" or "[v6]:port" into <paramref name="outAddr"/>; <paramref name="outLen"/> is the buffer size in, the address length out.</summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int evutil_parse_sockaddr_port(string str, byte* outAddr, ref int outLen);
}
