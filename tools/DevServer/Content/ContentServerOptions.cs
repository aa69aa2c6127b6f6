using System.Globalization;

namespace VyxShell.DevServer.Content;

/// <summary>
/// Command-line options of the content server, taken out of the dev server's arguments:
///   --content-root DIR          serve this content-server tree (starts the content server)
///   --http-port N               on 127.0.0.1:N (default 0: any free port, printed at start)
///   --throttle BPS              send every body at BPS bytes per second
///   --fault PATTERN=SPEC        fault rule for matching paths ("*" wildcards), repeatable;
///                               SPEC: stall:N, throttle:B, 404, 416, status:C, error-body:N, cut:N, ignore-range,
///                               slow-first-byte:MS, uses:N (comma-separated)
/// </summary>
public sealed class ContentServerOptions
{
    public string? Root { get; private set; }

    public int Port { get; private set; }

    public long? Throttle { get; private set; }

    public List<(string Pattern, FaultRule Rule)> Faults { get; } = new();

    public static string Usage => """
          --content-root DIR   start the HTTP content server for the content-server tree DIR
          --http-port N        content server on 127.0.0.1:N (0: any free port)
          --throttle BPS       send every body at BPS bytes per second
          --fault PAT=SPEC     fault for paths matching PAT (* wildcards): stall:N, throttle:B, 404, 416,
                               status:C, error-body:N, cut:N, ignore-range, slow-first-byte:MS, uses:N (comma-separated)
        """;

    /// <summary>Removes the content server's options from <paramref name="args"/>; the rest goes to the other parts.</summary>
    public static ContentServerOptions Extract(string[] args, out string[] rest)
    {
        var o = new ContentServerOptions();
        var others = new List<string>();
        bool portGiven = false, otherGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--content-root":
                    o.Root = Value();
                    break;
                case "--http-port":
                    string p = Value();
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                        throw new ArgumentException($"--http-port: '{p}' is not a port number");
                    o.Port = port;
                    portGiven = true;
                    break;
                case "--throttle":
                    string t = Value();
                    if (!long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out long bps) || bps < 1)
                        throw new ArgumentException($"--throttle: '{t}' is not a positive number");
                    o.Throttle = bps;
                    otherGiven = true;
                    break;
                case "--fault":
                    string f = Value();
                    int eq = f.IndexOf('=');
                    if (eq <= 0 || eq == f.Length - 1)
                        throw new ArgumentException($"--fault needs PATTERN=SPEC, got '{f}'");
                    o.Faults.Add((f[..eq], FaultRule.Parse(f[(eq + 1)..])));
                    otherGiven = true;
                    break;
                default:
                    others.Add(a);
                    break;
            }
        }
        if (o.Root is null && (portGiven || otherGiven))
            throw new ArgumentException("--http-port, --throttle and --fault need --content-root");
        rest = others.ToArray();
        return o;
    }

    /// <summary>Starts the server these options describe and prints its address.</summary>
    public async Task<ContentServer> StartAsync(TextWriter output)
    {
        var server = await ContentServer.StartAsync(Root ?? throw new InvalidOperationException("no content root"), Port).ConfigureAwait(false);
        server.Throttle = Throttle;
        foreach (var (pattern, rule) in Faults)
            server.Faults.Set(pattern, rule);
        output.WriteLine($"content server listening on {server.BaseUrl} serving {server.Root}");
        output.Flush();
        return server;
    }
}
