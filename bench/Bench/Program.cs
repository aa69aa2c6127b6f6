using BenchmarkDotNet.Running;

namespace VyxShell.Bench;

// Runs the suites named on the command line, e.g.
//   dotnet run -c Release --project bench/Bench -- --filter '*FrameLoop*'
// Each suite marks its reference as the baseline, so results print as ratios.
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["video-frames", ..]) { VideoFrameTimes.Run(); return; }
        if (args is ["net-ratios", ..]) { NetRatios.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200); return; }
        if (args is ["jit-window", ..]) { JitWindowProbe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
