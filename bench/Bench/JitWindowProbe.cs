using VyxShell.Lua;

namespace VyxShell.Bench;

/// <summary>
/// One process's view of LuaJIT's machine-code memory: thread-pool work that allocates (as a game's
/// loaders do) runs beside states that compile thousands of distinct hot loops. The states' JIT guard
/// logs a warning when the compiler flushes or is switched off; bench/mcode/count-flushes.sh runs this
/// in many fresh processes and counts those. With VYX_MAPS_OUT set, a process that logged a warning
/// copies its /proc/self/maps there.
/// </summary>
public static class JitWindowProbe
{
    private const string Loops = @"
        for k = 1, 3000 do
          local f = loadstring('local t = {} for i = 1, 300 do t[i] = i * ' .. k .. ' + (t[i - 1] or 0) % 7 end return t[300]')
          f()
        end";

    public static void Run(int states)
    {
        using var stop = new CancellationTokenSource();
        var busy = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => Task.Run(() =>
        {
            var keep = new List<byte[]>();
            while (!stop.IsCancellationRequested)
            {
                keep.Add(new byte[100_000]);
                if (keep.Count > 50) keep.Clear();
                Thread.Sleep(1);
            }
        })).ToList();
        using var warnings = VyxShell.Engine.Log.Capture();
        for (int i = 0; i < states; i++)
        {
            using var s = new LuaState();
            s.Start();
            s.DoString(Loops);
        }
        if (warnings.Contains("LuaJIT") && Environment.GetEnvironmentVariable("VYX_MAPS_OUT") is { Length: > 0 } mapsOut)
            File.Copy("/proc/self/maps", mapsOut, true);
        stop.Cancel();
        Task.WaitAll(busy);
        Console.WriteLine($"{states} states done");
    }
}
