using System.Globalization;

namespace VyxShell.Engine;

/// <summary>
/// How Linux reaches the internet: the interface of the default route (IPv4 from proc/net/route, else
/// IPv6 from proc/net/ipv6_route; loopback, rejecting and down routes skipped) and its kind from
/// sys/class/net/IFACE (DEVTYPE=wwan in its uevent, or a ppp/wwan/rmnet name, is carrier data; any other
/// interface is a local area network). No default route means not reachable. The file-system root is a
/// constructor argument so the reading can be checked against a prepared folder.
/// </summary>
public sealed class NetworkRoute
{
    private const int RouteUp = 0x0001;
    private const int RouteReject = 0x0200;

    private readonly string _root;

    public NetworkRoute(string fileSystemRoot = "/") => _root = fileSystemRoot;

    /// <summary>The interface carrying the default route, or null.</summary>
    public string? DefaultInterface() => FromIPv4() ?? FromIPv6();

    public Reachability Read()
    {
        var iface = DefaultInterface();
        if (iface is null) return Reachability.NotReachable;
        return IsCarrier(iface) ? Reachability.ReachableViaCarrierDataNetwork : Reachability.ReachableViaLocalAreaNetwork;
    }

    private string? FromIPv4()
    {
        // Iface Destination Gateway Flags RefCnt Use Metric Mask ...; numbers in hexadecimal.
        string? best = null;
        long bestMetric = long.MaxValue;
        foreach (var line in Lines("proc/net/route").Skip(1))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8 || f[1] != "00000000" || f[7] != "00000000") continue;
            if (!Hex(f[3], out long flags) || !Usable(f[0], flags)) continue;
            long metric = long.TryParse(f[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out long m) ? m : 0;
            if (metric < bestMetric)
            {
                best = f[0];
                bestMetric = metric;
            }
        }
        return best;
    }

    private string? FromIPv6()
    {
        // dest prefix src prefix next-hop metric refcnt use flags iface; numbers in hexadecimal.
        string? best = null;
        long bestMetric = long.MaxValue;
        foreach (var line in Lines("proc/net/ipv6_route"))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10 || f[1] != "00" || f[0].Trim('0').Length != 0) continue;
            if (!Hex(f[8], out long flags) || !Usable(f[9], flags)) continue;
            long metric = Hex(f[5], out long m) ? m : 0;
            if (metric < bestMetric)
            {
                best = f[9];
                bestMetric = metric;
            }
        }
        return best;
    }

    private bool Usable(string iface, long flags)
    {
        if (iface == "lo" || (flags & RouteUp) == 0 || (flags & RouteReject) != 0) return false;
        var state = ReadText($"sys/class/net/{iface}/operstate")?.Trim();
        return state != "down";
    }

    private bool IsCarrier(string iface)
    {
        if (iface.StartsWith("wwan", StringComparison.Ordinal) || iface.StartsWith("ppp", StringComparison.Ordinal)
            || iface.StartsWith("rmnet", StringComparison.Ordinal))
            return true;
        foreach (var line in Lines($"sys/class/net/{iface}/uevent"))
            if (line.Trim() == "DEVTYPE=wwan") return true;
        return false;
    }

    private static bool Hex(string s, out long value) =>
        long.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);

    private IEnumerable<string> Lines(string relative)
    {
        var text = ReadText(relative);
        return text is null ? [] : text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private string? ReadText(string relative)
    {
        // Interface names come from the kernel's own tables; a name with a separator is not one.
        if (relative.Contains("..", StringComparison.Ordinal)) return null;
        try
        {
            return File.ReadAllText(Path.Combine(_root, relative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
