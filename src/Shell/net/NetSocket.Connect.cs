/*
 * Starts outgoing connections for the socket, either straight from a literal IP address or after a
 * DNS lookup. A literal goes to libevent at once; other text is resolved off the main thread, and
 * the resulting address list comes back through a queue that a routine polls before trying the
 * addresses in turn. Both routes end in the same connect step. The state id ties the asynchronous
 * parts together: each attempt captures it, and the routine gives up once the current id differs.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using VyxShell.Engine;
using static Framework.LibEventDll;

namespace Framework;

public partial class NetSocket
{
    /// <summary>
    /// Starts a connection to an IP address or a host name: 0 when the attempt is under way (its outcome
    /// arrives as an event), negative when it cannot be started.
    /// </summary>
    public int Connect(string addr, int port)
    {
        ArgumentNullException.ThrowIfNull(addr);
        // Has to change before the host name path captures it: a routine still waiting for an
        // earlier attempt then sees a different id and stops.
        _netStateId++;
        _nextPackageSize = 0;
        if (TryParseAddress(addr, out string text))
        {
            // Only a text that libevent cannot parse falls through to the host name path; any
            // other failure is returned to the caller at once.
            int r = ConnectIp(text, port, out bool tryHostName);
            if (!tryHostName)
                return r;
        }
        return TryConnectByHostName(addr, port);
    }

    /// <summary>
    /// An IP address: any IPv6 text (written "[canonical]"), or an IPv4 text with exactly three dots.
    /// Short IPv4 forms ("127.1"), bare numbers and host names are not addresses.
    /// </summary>
    internal static bool TryParseAddress(string addr, out string text)
    {
        text = "";
        if (!IPAddress.TryParse(addr, out var ip))
            return false;
        if (ip.AddressFamily == AddressFamily.InterNetworkV6)
        {
            // The brackets keep the address's own colons apart from the port separator: "::1" with
            // port 80 becomes "[::1]:80" in ConnectIp.
            text = $"[{ip}]";
            return true;
        }
        // The parser also accepts short IPv4 forms, so the family alone does not prove a full
        // dotted address; the dot count does.
        if (ip.AddressFamily == AddressFamily.InterNetwork && addr.Count(c => c == '.') == 3)
        {
            text = addr;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Expects IPv6 text already in brackets, as TryParseAddress and OrderAddresses produce it.
    /// </summary>
    internal unsafe int ConnectIp(string addr, int port, out bool tryHostName)
    {
        tryHostName = false;
        string text = $"{addr}:{port}";
        byte* sockaddr = stackalloc byte[SockAddrBufferSize];
        // Goes in as the buffer's capacity and comes back as the length of the parsed address,
        // which the connect call needs.
        int len = SockAddrBufferSize;
        int r = evutil_parse_sockaddr_port(text, sockaddr, ref len);
        if (r < 0)
        {
            Log.Error($"evutil_parse_sockaddr_port failed! addr:{text} {r}");
            tryHostName = true;
            return r;
        }
        if (!_InitBufferEvent())
        {
            Log.Error($"create bufferevent failed! addr:{text}");
            return -1;
        }
        r = bufferevent_socket_connect(_buffEvent, sockaddr, len);
        if (r < 0)
            Log.Error($"bufferevent_socket_connect failed! addr:{text}");
        return r;
    }

    /// <summary>Resolves on a worker thread, then connects from a routine on the main thread.</summary>
    internal int TryConnectByHostName(string addr, int port)
    {
        try
        {
            // Thrown inside the try, so the caller gets a log line and -1 rather than an
            // exception, and no lookup is started.
            if (!SceneObject.ActiveInHierarchy || IsDestroyed)
                throw new InvalidOperationException("the connection's object is inactive or destroyed");
            // A new queue per attempt, so a late answer to an older lookup cannot reach this
            // attempt's routine.
            var channel = new ConcurrentQueue<List<string>>();
            var events = _customEventQueue;
            int stateId = _netStateId;
            Dns.GetHostAddressesAsync(addr).ContinueWith(
                t => OnResolved(t, addr, port, channel, events, stateId),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            StartRoutine(WaitForAddresses(addr, port, channel, stateId));
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"TryConnectByHostName(addr: {addr}, port: {port}). {e.Message} {e.StackTrace}");
            return -1;
        }
    }

    /// <summary>Worker thread: touches only the two thread-safe queues; its events carry the attempt's state id.</summary>
    private static void OnResolved(Task<IPAddress[]> t, string addr, int port,
        ConcurrentQueue<List<string>> channel, ConcurrentQueue<(int, short)> events, int stateId)
    {
        if (!t.IsCompletedSuccessfully)
        {
            // A cancelled task carries no exception, hence the substitute.
            var e = t.Exception?.GetBaseException() ?? new TaskCanceledException();
            Log.Error($"AsyncDNSCallback(addr: {addr}, port: {port}). {e.Message} {e.StackTrace}");
            events.Enqueue((stateId, BEV_EVENT_ERROR));
            return;
        }
        var list = OrderAddresses(t.Result);
        if (list.Count > 0)
        {
            channel.Enqueue(list);
            return;
        }
        Log.Error($"AsyncDNSCallback(addr: {addr}, port: {port}) No valid addrs: [{string.Concat(t.Result.Select(a => a + ", "))}]");
        events.Enqueue((stateId, BEV_EVENT_ERROR));
    }

    /// <summary>IPv4 addresses first, then IPv6 (in brackets); other families dropped.</summary>
    internal static List<string> OrderAddresses(IEnumerable<IPAddress> addresses)
    {
        var v4 = new List<string>();
        var v6 = new List<string>();
        foreach (var a in addresses)
        {
            if (a.AddressFamily == AddressFamily.InterNetwork)
                v4.Add(a.ToString());
            else if (a.AddressFamily == AddressFamily.InterNetworkV6)
                v6.Add($"[{a}]");
        }
        v4.AddRange(v6);
        return v4;
    }

    /// <summary>
    /// Polls once per resumption instead of blocking. A list that arrives after the id changed is
    /// discarded.
    /// </summary>
    private IEnumerator WaitForAddresses(string addr, int port, ConcurrentQueue<List<string>> channel, int stateId)
    {
        while (_netStateId == stateId && channel.IsEmpty)
            yield return null;
        if (_netStateId != stateId)
        {
            Log.Warning($"AsyncDNS(addr: {addr}, port: {port}) Net State Invalid: {stateId}, {_netStateId}.");
            yield break;
        }
        if (!channel.TryDequeue(out var list))
        {
            Log.Error($"AsyncDNS(addr: {addr}, port: {port}) Get IP channel error!");
            yield break;
        }
        foreach (var ip in list)
        {
            // Zero means only that the attempt is under way. If the first of three addresses fails
            // here and the second returns 0, the third is never tried, even if the second fails
            // later.
            if (ConnectIp(ip, port, out _) == 0)
                yield break;
            yield return null;
            // The id may change during the yield, so it is checked again before the next address
            // or the final error event.
            if (_netStateId != stateId)
            {
                // Closed or reconnected while the addresses were being tried.
                Log.Warning($"AsyncDNS(addr: {addr}, port: {port}) Net State Invalid: {stateId}, {_netStateId}.");
                yield break;
            }
        }
        Log.Error($"AsyncDNS(addr: {addr}, port: {port}) connect IP error!");
        QueueEvent(BEV_EVENT_ERROR);
    }
}
