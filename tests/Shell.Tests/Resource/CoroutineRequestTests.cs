/*
 * Checks that a coroutine yielding a CoroutineRequest stays suspended until isDone is set and
 * resumes in the next frame, which Waiter records for the test.
 */
using System.Collections;
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resource;

public sealed class CoroutineRequestTests
{
    sealed class Waiter : Behaviour
    {
        public CoroutineRequest Request = new();
        /// <summary>
        /// Frame counts are not negative, so -1 means the routine has not resumed yet.
        /// </summary>
        public int ResumedOnFrame = -1;

        protected override void OnStart() => StartRoutine(Run());

        IEnumerator Run()
        {
            yield return Request;
            ResumedOnFrame = World.Current!.Time.FrameCount;
        }
    }

    [Fact]
    public void RoutineWaitsUntilIsDoneIsSet()
    {
        using var world = new World();
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        Assert.True(waiter.Request.KeepWaiting);
        // The first of these frames starts the routine; the others would resume it if the wait
        // ended early.
        for (int i = 0; i < 5; i++)
            world.Step(1f / 60);
        Assert.Equal(-1, waiter.ResumedOnFrame);

        waiter.Request.isDone = true;
        Assert.False(waiter.Request.KeepWaiting);
        world.Step(1f / 60);
        Assert.Equal(world.Time.FrameCount, waiter.ResumedOnFrame); // resumed in the very next frame
    }
}
