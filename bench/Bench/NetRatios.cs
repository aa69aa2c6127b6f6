using System.Diagnostics;

namespace VyxShell.Bench;

/// <summary>
/// The codec and frame-reader ratios measured interleaved in one process: each round times the
/// baseline and the case back to back, and the median of the per-round ratios is printed. On a shared
/// machine the load moves between the separate processes BenchmarkDotNet runs each case in, which
/// moves its ratios; a load change inside one round touches both sides of it. A codec round is 2000
/// operations a side, so that the collectors' pauses (both sides allocate) spread over the rounds;
/// beside the median ratio the ratio of the two sides' tenth percentiles is printed, which rounds cut
/// by the scheduler move least.
///   dotnet run -c Release --project bench/Bench -- net-ratios [rounds]
/// With VYX_CODEC=fields in the environment the codec rounds measure the field-by-field codec (the
/// compiled codec's fallback) instead of the compiled one.
/// </summary>
public static class NetRatios
{
    public static void Run(int rounds)
    {
        var codec = new NetCodecBench();
        codec.Setup();
        try
        {
            // Warm-up rounds bring every method to its final tier; only the later half is reported.
            Report("pack (codec / Google.Protobuf encode)", rounds, 2000, () => codec.ProtobufEncode(), () => codec.CodecPack());
            Report("unpack (codec + handler / Google.Protobuf parse + handler)", rounds, 2000, () => codec.ProtobufDecodeAndHandle(), () => codec.CodecUnpackAndDispatch());
        }
        finally
        {
            codec.Cleanup();
        }

        var reader = new NetFrameReaderBench();
        reader.Setup();
        try
        {
            var ratios = new List<double>();
            var own = new List<double>();
            var bases = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                reader.Fill();
                long t0 = Stopwatch.GetTimestamp();
                reader.ReadFrames();
                long t1 = Stopwatch.GetTimestamp();
                reader.HeaderLoop();
                long t2 = Stopwatch.GetTimestamp();
                if (i >= rounds / 2)
                {
                    ratios.Add((double)(t1 - t0) / Math.Max(1, t2 - t1));
                    own.Add((t1 - t0) * 1e9 / Stopwatch.Frequency / NetFrameReaderBench.Frames);
                    bases.Add((t2 - t1) * 1e9 / Stopwatch.Frequency / NetFrameReaderBench.Frames);
                }
            }
            Print("frame reader (read callback / header loop)", ratios, own, bases, "ns a frame");
        }
        finally
        {
            reader.Cleanup();
        }
    }

    private static void Report(string name, int rounds, int inner, Action baseline, Action target)
    {
        var ratios = new List<double>();
        var own = new List<double>();
        var bases = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            long b = Time(baseline, inner);
            long t = Time(target, inner);
            if (i >= rounds / 2)
            {
                ratios.Add((double)t / Math.Max(1, b));
                own.Add(t * 1e9 / Stopwatch.Frequency / inner);
                bases.Add(b * 1e9 / Stopwatch.Frequency / inner);
            }
        }
        Print(name, ratios, own, bases, "ns an operation");
    }

    private static long Time(Action op, int inner)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < inner; i++)
            op();
        return Stopwatch.GetTimestamp() - t0;
    }

    private static void Print(string name, List<double> ratios, List<double> own, List<double> bases, string unit)
    {
        ratios.Sort();
        own.Sort();
        bases.Sort();
        double Q(List<double> s, double q) => s[Math.Min(s.Count - 1, (int)(q * s.Count))];
        Console.WriteLine($"{name,-60} ratio median {Q(ratios, 0.5):0.00} (quartiles {Q(ratios, 0.25):0.00}-{Q(ratios, 0.75):0.00}), "
            + $"p10 ratio {Q(own, 0.1) / Q(bases, 0.1):0.00}; case median {Q(own, 0.5):0.0} {unit}, baseline {Q(bases, 0.5):0.0}");
    }
}
