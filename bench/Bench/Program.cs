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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
