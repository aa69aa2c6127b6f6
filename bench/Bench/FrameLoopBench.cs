using BenchmarkDotNet.Attributes;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// Cost of one behaviour update inside World.Step with 10 000 behaviours, against a plain loop of
/// virtual calls over the same objects. Both report per behaviour update (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Count = 10_000;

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

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainVirtualCalls()
    {
        var items = behaviours;
        for (int i = 0; i < items.Length; i++)
            items[i].Tick();
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void WorldStep() => world.Step(1 / 60f);
}

/// <summary>Not sealed, so the baseline's call stays virtual.</summary>
public class UpdateCounter : Behaviour
{
    public int Updates;

    protected override void OnUpdate() => Updates++;

    /// <summary>The same virtual OnUpdate, called directly.</summary>
    public void Tick() => OnUpdate();
}
