/*
 * Checks how NetworkRoute turns the Linux routing tables into a Reachability answer. Each case
 * writes imitation proc and sys files under a temporary root, and NetworkRoute is given that root
 * in place of the real one. The answer depends on which default route is up with the lowest
 * metric, and on whether its interface is a modem. One last test compares AppInfo with the real
 * tables of the machine.
 */
namespace VyxShell.Engine.Tests.App;

public sealed class NetworkRouteTests : IDisposable
{
    private const string V4Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";
    /// <summary>
    /// Looks like a default route, with an all-zero destination and prefix length, but sits on the
    /// loopback interface. The second case has no other default route and expects NotReachable, so
    /// this row must not count.
    /// </summary>
    private const string V6LoopbackReject =
        "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo\n";

    private readonly string _root = Directory.CreateTempSubdirectory("vyx-route-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Builds one tab-separated row in the column order of V4Header. A destination and mask that
    /// are both 00000000 make it a default route. The lowest bit of the flags marks it as up, so
    /// 0003 counts and 0002 does not.
    /// </summary>
    private static string V4(string iface, string dest, string flags, int metric, string mask) =>
        $"{iface}\t{dest}\t010200C0\t{flags}\t0\t0\t{metric}\t{mask}\t0\t0\t0\n";

    /// <summary>
    /// An IPv6 row has no header line, and the interface name comes last. Destination and prefix
    /// length are zero, which makes it a default route.
    /// </summary>
    private static string V6Default(string iface, string flags) =>
        $"00000000000000000000000000000000 00 00000000000000000000000000000000 00 fd000000000000000000000000000001 00000400 00000002 00000000 {flags}     {iface}\n";

    /// <summary>
    /// Creates the missing folders first, since the temporary root starts empty.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// A modem can be recognised in two ways: wwp0s20u4 needs the uevent file, while ppp0 and wwan0
    /// have none here and are told by name. With metrics 100 and 700, eth0 wins and gives a local
    /// network, until its operstate is down and wwan0 takes over.
    /// </summary>
    public static TheoryData<string, string, string?, string?, Reachability> Cases => new()
    {
        // IPv4 table, IPv6 table, interface marked as a modem, interface that is down, answer
        { V4Header + V4("eth0", "00000000", "0003", 0, "00000000") + V4("eth0", "000200C0", "0001", 0, "00FFFFFF"), V6LoopbackReject, null, null, Reachability.ReachableViaLocalAreaNetwork },
        { V4Header + V4("eth0", "000200C0", "0001", 0, "00FFFFFF"), V6LoopbackReject, null, null, Reachability.NotReachable },
        { "", "", null, null, Reachability.NotReachable },
        { V4Header + V4("wwp0s20u4", "00000000", "0003", 0, "00000000"), "", "wwp0s20u4", null, Reachability.ReachableViaCarrierDataNetwork },
        { V4Header + V4("ppp0", "00000000", "0003", 0, "00000000"), "", null, null, Reachability.ReachableViaCarrierDataNetwork },
        { V4Header, V6Default("wlan0", "00000003") + V6LoopbackReject, null, null, Reachability.ReachableViaLocalAreaNetwork },
        // the lower metric wins unless its interface is down; a route not marked up does not count
        { V4Header + V4("eth0", "00000000", "0003", 100, "00000000") + V4("wwan0", "00000000", "0003", 700, "00000000"), "", null, null, Reachability.ReachableViaLocalAreaNetwork },
        { V4Header + V4("eth0", "00000000", "0003", 100, "00000000") + V4("wwan0", "00000000", "0003", 700, "00000000"), "", null, "eth0", Reachability.ReachableViaCarrierDataNetwork },
        { V4Header + V4("eth0", "00000000", "0002", 0, "00000000"), "", null, null, Reachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_default_route_decides_how_the_internet_is_reached(string v4, string v6, string? modem, string? down, Reachability expected)
    {
        Write("proc/net/route", v4);
        Write("proc/net/ipv6_route", v6);
        // The sys files are written only when a case asks for them. In the other cases they are
        // absent, and an absent operstate must not make the interface count as down.
        if (modem is not null) Write($"sys/class/net/{modem}/uevent", $"DEVTYPE=wwan\nINTERFACE={modem}\n");
        if (down is not null) Write($"sys/class/net/{down}/operstate", "down\n");
        Assert.Equal(expected, new NetworkRoute(_root).Read());
    }

    [Fact]
    public void This_machine_answers_like_its_own_route_table()
    {
        // Whatever the machine, the unassigned fact agrees with a direct reading of the real tables.
        Assert.Equal(new NetworkRoute().Read(), new AppInfo().InternetReachability);
    }
}
