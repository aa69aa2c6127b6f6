using System.Globalization;

namespace VyxShell.DevServer.Content;

/// <summary>
/// A misbehaviour of the content server for the requests of one path. Several can be combined
/// (for instance a slow first byte and a throttle). <see cref="Uses"/> limits how many requests
/// it applies to; later requests are served normally.
/// </summary>
public sealed record FaultRule
{
    /// <summary>Send this many body bytes, then hold the connection open without sending more
    /// (until the client goes away or the server stops).</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Send the body at this many bytes per second.</summary>
    public long? ThrottleBytesPerSecond { get; init; }

    /// <summary>Answer with this status (404, 416, 500 ...) and no file body.</summary>
    public int? Status { get; init; }

    /// <summary>With <see cref="Status"/>: an error page of this many bytes instead of a short text.</summary>
    public long? ErrorBodyBytes { get; init; }

    /// <summary>Send this many body bytes, then close the connection (the announced length is not reached).</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>Answer a range request with 200 and the whole file.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Wait this long before sending the response head.</summary>
    public int? FirstByteDelayMs { get; init; }

    /// <summary>Number of requests the rule applies to; null for all.</summary>
    public int? Uses { get; init; }

    /// <summary>Parses the command-line form: comma-separated items of "stall:N", "throttle:B",
    /// "status:C" (or just "404", "416"), "error-body:N" (an error page of N bytes), "cut:N", "ignore-range", "slow-first-byte:MS", "uses:N".</summary>
    public static FaultRule Parse(string spec)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(spec);
        var rule = new FaultRule();
        foreach (var raw in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            string name = colon < 0 ? raw : raw[..colon];
            string? value = colon < 0 ? null : raw[(colon + 1)..];
            long Number(long min)
            {
                if (value is null || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < min)
                    throw new ArgumentException($"fault '{raw}': '{name}' needs a number >= {min}");
                return n;
            }
            rule = name switch
            {
                "stall" => rule with { StallAfterBytes = Number(0) },
                "throttle" => rule with { ThrottleBytesPerSecond = Number(1) },
                "status" => rule with { Status = (int)Math.Min(Number(100), 599) },
                "404" or "416" when value is null => rule with { Status = int.Parse(name, CultureInfo.InvariantCulture) },
                "error-body" => rule with { ErrorBodyBytes = Math.Min(Number(0), 1L << 30) },
                "cut" => rule with { CutAfterBytes = Number(0) },
                "ignore-range" when value is null => rule with { IgnoreRange = true },
                "slow-first-byte" => rule with { FirstByteDelayMs = (int)Math.Min(Number(0), 600_000) },
                "uses" => rule with { Uses = (int)Math.Min(Number(1), int.MaxValue) },
                _ => throw new ArgumentException($"unknown fault '{raw}'"),
            };
        }
        return rule;
    }
}
