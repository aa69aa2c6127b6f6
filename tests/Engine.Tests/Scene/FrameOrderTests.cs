/*
 * Fixes the order of phases within one World.Step. Input, a posted action, routines, behaviour
 * hooks and the render event each write a label to the Journal, and the tests compare the
 * resulting text. The second step is the one compared in full, because the first also contains the
 * start of the behaviour and its routines.
 */
using System.Collections;

namespace VyxShell.Engine.Tests.Scene;

public class FrameOrderTests
{
    private sealed class Input : IFramePhase
    {
        public void Run(World world) => Journal.Add("input");
    }

    private sealed class Phases : Behaviour
    {
        protected override void OnStart()
        {
            StartRoutine(Loop(null, "routine"));
            StartRoutine(Loop(WaitEndOfFrame.Instance, "endOfFrame"));
            StartRoutine(Loop(WaitFixedStep.Instance, "fixedRoutine"));
        }

        private static IEnumerator Loop(object? yield, string label)
        {
            while (true)
            {
                // The label comes after the yield, so it marks the moment the routine is resumed,
                // not when it is started.
                yield return yield;
                Journal.Add(label);
            }
        }

        protected override void OnFixedUpdate() => Journal.Add("fixed");
        protected override void OnUpdate() => Journal.Add("update");
        protected override void OnLateUpdate() => Journal.Add("late");
        protected override void OnDestroy() => Journal.Add("destroy");
    }

    [Fact]
    public void Step_runs_the_phases_in_the_documented_order()
    {
        using var world = new World { InputPhase = new Input() };
        world.Render += _ => Journal.Add("render");
        var p = new SceneObject("p").AddComponent<Phases>();
        world.Post(() => Journal.Add("posted"));
        Journal.Clear();
        world.Step(0.02f);
        Assert.StartsWith("input posted fixed", Journal.Text);

        // A step of 0.04 holds two fixed steps of 0.02, each followed by the routines waiting for
        // it, before the single update.
        Assert.Equal(
            "input fixed fixedRoutine fixed fixedRoutine update routine late render endOfFrame",
            Journal.During(() => world.Step(0.04f)));

        SceneObject.Destroy(p.SceneObject);
        // Marked before the step, the behaviour gets no frame hooks or routines, but its OnDestroy
        // still runs, after render.
        Assert.Equal("input render destroy", Journal.During(() => world.Step(0.02f)));
    }
}
