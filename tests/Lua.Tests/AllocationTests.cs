/*
 * Guards the cost of calls from Lua into C#: a loop crosses the boundary a million times while the
 * thread's allocation counter is watched.
 */
using System.Numerics;

namespace VyxShell.Lua.Tests;

public sealed class AllocationSubject
{
    public Vector3 Position { get; set; } = new(1, 2, 3);

    public static double Add(double a, double b) => a + b;
}

public class AllocationTests
{
    // A budget of managed memory, not a time: a million script-to-shell calls stay under 1 MB.
    [Fact]
    public void AMillionScriptToShellCallsAllocateLessThanAMegabyte()
    {
        using var s = new LuaState();
        s.Classes.Register(typeof(AllocationSubject), "Subject");
        s.DoString(@"
            obj = Subject.New()
            function run(n) local add, o, x = Subject.Add, obj, 0 for i = 1, n do x = add(x, 1) + o.Position.y end return x end");
        // Warms up first, so one-time work isn't charged to the measured run.
        s.Invoke<int, double>("run", 1000); // bindings compiled, tiers settled enough
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each pass calls Add and reads Position, two crossings, so 500,000 passes make the
        // million. Boxing each Vector3 alone would exceed the limit.
        double r = s.Invoke<int, double>("run", 500_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(r > 0);
        Assert.True(allocated < 1_000_000, $"{allocated} bytes for 1,000,000 calls");
    }
}
