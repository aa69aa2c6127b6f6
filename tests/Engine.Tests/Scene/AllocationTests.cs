/*
 * Checks that World.Step allocates no managed memory once the scene has settled. A thousand
 * behaviours are created, each with two endless routines and three frame hooks, and a render
 * handler is attached. The world is then stepped until warm, and 200 further steps run between two
 * readings of the allocation counter. All setup has to come before the first reading, or its own
 * allocations would be counted.
 */
using System.Collections;

namespace VyxShell.Engine.Tests.Scene;

public class AllocationTests
{
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Shared by all instances, so yielding it on each pass creates no object.
        /// </summary>
        private static readonly WaitSeconds Wait = new(0.05f);
        public int Updates;

        protected override void OnStart()
        {
            StartRoutine(EveryFrame());
            StartRoutine(Periodic());
        }

        private IEnumerator EveryFrame()
        {
            while (true)
                yield return null;
        }

        private IEnumerator Periodic()
        {
            while (true)
                yield return Wait;
        }

        protected override void OnUpdate() => Updates++;
        protected override void OnLateUpdate() => Updates++;
        protected override void OnFixedUpdate() => Updates++;
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var world = new World();
        var all = new List<Busy>();
        for (int i = 0; i < 1000; i++)
            all.Add(new SceneObject("b" + i).AddComponent<Busy>());
        world.Render += _ => { };
        // Warm up: starts, list growth, and the JIT's move of hot methods to optimised code, which runs
        // in the background after a quiet spell and comes late on a loaded machine.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200 || warm.ElapsedMilliseconds < 1000; i++)
            world.Step(1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            world.Step(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // At least 400 steps have run by now, so this shows that the zero was measured with hooks
        // really running.
        Assert.True(all[0].Updates > 400);
    }
}
