using BenchmarkDotNet.Attributes;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// Cost of one behaviour update inside World.Step with 1 000, 10 000 and 100 000 behaviours, against a
/// plain loop of virtual calls over the same objects. Each invocation runs 100 000 updates (as many frames
/// as that takes), and both report per behaviour update (OperationsPerInvoke), so the figures of the three
/// counts compare directly.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Updates = 100_000;

    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; }

    private World world = null!;
    private UpdateCounter[] behaviours = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        behaviours = new UpdateCounter[Count];
        for (int i = 0; i < Count; i++)
            behaviours[i] = new SceneObject("b" + i).AddComponent<UpdateCounter>();
        world.Step(1 / 60f); // OnStart for all
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Updates)]
    public void PlainVirtualCalls()
    {
        var items = behaviours;
        for (int f = Updates / items.Length; f > 0; f--)
        {
            for (int i = 0; i < items.Length; i++)
                items[i].Tick();
        }
    }

    [Benchmark(OperationsPerInvoke = Updates)]
    public void WorldStep()
    {
        for (int f = Updates / behaviours.Length; f > 0; f--)
            world.Step(1 / 60f);
    }
}

/// <summary>Not sealed, so the baseline's call stays virtual.</summary>
public class UpdateCounter : Behaviour
{
    public int Updates;

    protected override void OnUpdate() => Updates++;

    /// <summary>The same virtual OnUpdate, called directly.</summary>
    public void Tick() => OnUpdate();
}
