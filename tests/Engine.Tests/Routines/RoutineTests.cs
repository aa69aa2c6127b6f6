/*
 * Checks when routines resume, how they end and who may stop them. Small iterators write labels to
 * the shared Journal through J, which puts the frame number in front, so one string such as "f0:a
 * f2:b" records both order and timing. Code before the first yield runs inside StartRoutine, at
 * frame 0 if no Step has been made; later parts run as the test calls Step. Journal is static, so
 * a test clears it before the part it wants to read.
 */
using System.Collections;
using VyxShell.Engine.Tests.Scene;

namespace VyxShell.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// A quarter second is exact in binary, so at normal speed a wait of 0.5 s ends after exactly
    /// two steps, without rounding.
    /// </summary>
    private const float Dt = 0.25f;

    public sealed class Host : Behaviour
    {
        /// <summary>
        /// Lets a test start a routine from inside a frame's update and not from outside Step.
        /// </summary>
        public Func<Host, IEnumerator>? StartInUpdate;

        protected override void OnUpdate()
        {
            if (StartInUpdate is { } f)
            {
                // Cleared before the start, so the routine is started in one update only.
                StartInUpdate = null;
                StartRoutine(f(this));
            }
        }
    }

    /// <summary>
    /// Frame 0 is the time before the first Step, so labels written by a direct StartRoutine call
    /// carry f0.
    /// </summary>
    private static void J(string label) => Journal.Add($"f{Time.Now.FrameCount}:{label}");

    private sealed class Flag : IWaitObject
    {
        public int UntilFrame;
        /// <summary>
        /// Waits while the frame number is below UntilFrame: with 3 the routine goes on in frame 3
        /// itself.
        /// </summary>
        public bool KeepWaiting => Time.Now.FrameCount < UntilFrame;
    }

    /// <summary>
    /// With frames = 0 no yield is reached, so the whole body runs in one go; with 2, the second
    /// label comes two frames after the first.
    /// </summary>
    private static IEnumerator Child(string name, int frames)
    {
        J(name + "1");
        for (int i = 0; i < frames; i++)
            yield return null;
        J(name + "2");
    }

    private static IEnumerator Throws(string name)
    {
        J(name + "1");
        // The yield moves the exception into a later Step, away from the StartRoutine call.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    /// <summary>
    /// Writes a on entry and the next letter each time a step is over. The steps are built by the
    /// caller before the body runs, so a handle from StartRoutine has already run its child up to
    /// the first yield (c1 before a), while a bare iterator starts only when it is yielded (a
    /// before c1).
    /// </summary>
    private static IEnumerator Seq(params object?[] steps)
    {
        J("a");
        char label = 'b';
        foreach (var s in steps)
        {
            yield return s;
            J(label.ToString());
            label++;
        }
    }

    /// <summary>
    /// Attributes cannot hold delegates, so the theory passes a name and looks the case up here.
    /// Body is a function so that each run gets new iterators and wait objects; Setup changes the
    /// world before anything starts.
    /// </summary>
    private static readonly Dictionary<string, (Action<World>? Setup, Func<Host, IEnumerator> Body)> Cases = new()
    {
        ["null"] = (null, _ => Seq(null, null)),
        ["seconds"] = (null, _ => Seq(new WaitSeconds(0.5f))),
        ["seconds-zero"] = (null, _ => Seq(new WaitSeconds(0f))),
        ["seconds-tenths"] = (w => w.Time.TimeScale = 0.4f, _ => Seq(new WaitSeconds(0.3f))), // 0.1 per frame, float sums
        ["seconds-scaled"] = (w => w.Time.TimeScale = 0.5f, _ => Seq(new WaitSeconds(0.5f))),
        ["seconds-paused"] = (w => w.Time.TimeScale = 0f, _ => Seq(new WaitSeconds(0.1f))),
        ["realtime-while-paused"] = (w => w.Time.TimeScale = 0f, _ => Seq(new WaitSecondsRealtime(1f))),
        ["end-of-frame"] = (null, _ => Seq(WaitEndOfFrame.Instance, new WaitEndOfFrame())),
        ["fixed-steps"] = (null, _ => Seq(WaitFixedStep.Instance, WaitFixedStep.Instance)),
        ["wait-object"] = (null, _ => Seq(new Flag { UntilFrame = 3 })),
        ["wait-until"] = (null, _ => Seq(new WaitUntil(() => Time.Now.FrameCount >= 2))),
        ["nested"] = (null, _ => Seq(Child("c", 1))),
        ["nested-without-yield"] = (null, _ => Seq(Child("c", 0))),
        ["nested-deep"] = (null, _ => Seq(Seq(Child("c", 2)))),
        ["routine-handle"] = (null, h => Seq(h.StartRoutine(Child("c", 2)))),
        ["finished-routine-handle"] = (null, h => Seq(h.StartRoutine(Child("c", 0)))),
        ["failing-child"] = (null, _ => Seq(Throws("x"))),
        ["unknown-yield"] = (null, _ => Seq(42)),
    };

    /// <summary>
    /// Time cases follow from scaled time per step: 0.25 * 0.4 = 0.1, so 0.3 s ends in frame 3, and
    /// 0.25 * 0.5 = 0.125, so 0.5 s ends in frame 4. Two fixed steps fit into one frame. A finished
    /// child hands control back in the same frame, through several levels if nested, whereas a
    /// null, a zero wait or an unknown value costs one frame.
    /// </summary>
    [Theory]
    [InlineData("null", "f0:a f1:b f2:c")]
    [InlineData("seconds", "f0:a f2:b")]
    [InlineData("seconds-zero", "f0:a f1:b")]
    [InlineData("seconds-tenths", "f0:a f3:b")]
    [InlineData("seconds-scaled", "f0:a f4:b")]
    [InlineData("seconds-paused", "f0:a")]
    [InlineData("realtime-while-paused", "f0:a f2:b")]
    [InlineData("end-of-frame", "f0:a f1:b f2:c")]
    [InlineData("fixed-steps", "f0:a f1:b f1:c")]
    [InlineData("wait-object", "f0:a f3:b")]
    [InlineData("wait-until", "f0:a f2:b")]
    [InlineData("nested", "f0:a f0:c1 f1:c2 f1:b")]
    [InlineData("nested-without-yield", "f0:a f0:c1 f0:c2 f0:b")]
    [InlineData("nested-deep", "f0:a f0:a f0:c1 f2:c2 f2:b f2:b")]
    [InlineData("routine-handle", "f0:c1 f0:a f2:c2 f2:b")]
    [InlineData("finished-routine-handle", "f0:c1 f0:c2 f0:a f0:b")]
    [InlineData("failing-child", "f0:a f0:x1 f1:b")]
    [InlineData("unknown-yield", "f0:a f1:b")]
    public void Yields_resume_at_the_expected_frame(string name, string expected)
    {
        // The world reads this variable as its real clock. It moves 0.5 s per step, unlike Dt, so
        // a one second realtime wait ends in frame 2 even when scaled time stands still.
        double real = 0;
        using var world = new World(new WorldOptions { RealClock = () => real });
        var (setup, body) = Cases[name];
        setup?.Invoke(world);
        var host = new SceneObject("host").AddComponent<Host>();
        using var log = Log.Capture();
        Journal.Clear();
        var r = host.StartRoutine(body(host));
        // Five steps go past the slowest case, which ends in frame 4.
        for (int i = 0; i < 5; i++)
        {
            real += 0.5;
            world.Step(Dt);
        }
        Assert.Equal(expected, Journal.Text);
        // At time scale 0 the scaled wait never runs out, so this is the one case that is still
        // open.
        Assert.Equal(name != "seconds-paused", r.IsDone);
        // A failing child is logged once, and its parent still goes on to b.
        Assert.Equal(name == "failing-child" ? 1 : 0, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Routine_started_during_update_resumes_next_frame()
    {
        using var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartInUpdate = _ => Seq(null, WaitEndOfFrame.Instance);
        Journal.Clear();
        world.Step(Dt);
        world.Step(Dt);
        // The first part runs in frame 1, and the null yield waits for frame 2 even though frame 1
        // is not over. The end-of-frame wait begun in frame 2 is then met within that same frame.
        Assert.Equal("f1:a f2:b f2:c", Journal.Text);
    }

    [Fact]
    public void Exception_is_logged_with_its_stack_and_ends_only_that_routine()
    {
        using var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        using var log = Log.Capture();
        Journal.Clear();
        var failing = host.StartRoutine(Throws("x"));
        // Started after the failing routine and on the same host, so it would show if the
        // exception disturbed its neighbours.
        var healthy = host.StartRoutine(Child("h", 3));
        for (int i = 0; i < 4; i++)
            world.Step(Dt);
        Assert.True(failing.IsDone);
        Assert.True(healthy.IsDone);
        Assert.Equal("f0:x1 f0:h1 f3:h2", Journal.Text);
        var e = Assert.Single(log.Entries, x => x.Level == LogLevel.Exception);
        Assert.Contains("routine failed", e.Message);
        // The stack has to name the iterator that threw, so the log points to the routine and not
        // only to the scheduler.
        Assert.Contains(nameof(Throws), e.StackTrace);
        Assert.Equal(0, host.RoutineCount);
    }

    /// <summary>
    /// The loop never ends by itself, so the finally block runs only when the iterator is disposed.
    /// An entry in finallyLog therefore proves that stopping a routine disposes its iterator.
    /// </summary>
    private static IEnumerator Forever(List<string> finallyLog, string name)
    {
        try
        {
            while (true)
            {
                J(name);
                yield return null;
            }
        }
        finally
        {
            finallyLog.Add(name);
        }
    }

    [Fact]
    public void Stop_single_all_and_nested()
    {
        using var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        var finals = new List<string>();
        var a = host.StartRoutine(Forever(finals, "a"));
        var b = host.StartRoutine(Forever(finals, "b"));
        var parent = host.StartRoutine(Seq(Forever(finals, "child")));
        world.Step(Dt);

        host.StopRoutine(a);
        Assert.True(a.IsDone);
        // No Step lies between the stop and this check: the cleanup runs inside StopRoutine.
        Assert.Equal(new[] { "a" }, finals);

        host.StopRoutine(parent); // stops its nested child too, and never resumes the parent
        Assert.Equal(new[] { "a", "child" }, finals);
        Assert.Equal(1, host.RoutineCount);

        Journal.Clear();
        world.Step(Dt);
        // Only b is left, and the missing label from Seq shows that the stopped parent did not go
        // on after its child ended.
        Assert.Equal("f2:b", Journal.Text);

        host.StopAllRoutines();
        Assert.True(b.IsDone);
        Assert.Equal(0, host.RoutineCount);
        world.Step(Dt);
        // The text is unchanged after one more step, so b is no longer resumed.
        Assert.Equal("f2:b", Journal.Text);
    }

    [Fact]
    public void Stopping_an_awaited_routine_resumes_its_waiter()
    {
        using var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        var other = new SceneObject("other").AddComponent<Host>();
        var finals = new List<string>();
        var awaited = other.StartRoutine(Forever(finals, "w"));
        // Cleared after the awaited routine has started, which is why its f0 label is missing from
        // the expected text.
        Journal.Clear();
        var waiter = host.StartRoutine(Seq(awaited));
        world.Step(Dt);
        // Ending the awaited routine resumes the waiter inside this call: b is still labelled f1,
        // and the waiter is done without another Step.
        other.StopAllRoutines();
        Assert.True(waiter.IsDone);
        Assert.Equal("f0:a f1:w f1:b", Journal.Text);
    }

    [Theory]
    [InlineData("deactivate-object", true)]
    [InlineData("deactivate-parent", true)]
    [InlineData("destroy-object", true)]
    [InlineData("destroy-behaviour", true)]
    [InlineData("disable-behaviour", false)]
    public void Routines_stop_when_the_object_is_deactivated_or_destroyed(string action, bool stops)
    {
        using var world = new World();
        var parent = new SceneObject("parent");
        var host = new SceneObject("host", parent).AddComponent<Host>();
        var finals = new List<string>();
        var r = host.StartRoutine(Forever(finals, "r"));
        world.Step(Dt);
        switch (action)
        {
            case "deactivate-object": host.SceneObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy-object": SceneObject.Destroy(host.SceneObject); break;
            case "destroy-behaviour": SceneObject.Destroy(host); break;
            // Disabling the behaviour leaves its object active, and the routine keeps running, in
            // contrast to the other four actions.
            case "disable-behaviour": host.Enabled = false; break;
        }
        Journal.Clear();
        // The destroy cases are judged after one more step. The empty journal shows that the body
        // does not run again in that step.
        world.Step(Dt);
        Assert.Equal(stops, r.IsDone);
        Assert.Equal(stops ? "" : "f2:r", Journal.Text);
        if (action == "deactivate-object")
        {
            host.SceneObject.SetActive(true);
            world.Step(Dt);
            Assert.True(r.IsDone); // a stopped routine does not come back
        }
    }

    [Fact]
    public void Routine_cannot_start_on_an_inactive_object()
    {
        using var world = new World();
        var o = new SceneObject("o");
        var host = o.AddComponent<Host>();
        o.SetActive(false);
        using var log = Log.Capture();
        Journal.Clear();
        // The call returns a handle that is already done and does not throw. The body is not
        // entered at all, so not even c1 is written.
        var r = host.StartRoutine(Child("c", 1));
        Assert.True(r.IsDone);
        Assert.Empty(Journal.Lines);
        Assert.True(log.Contains(LogLevel.Error, "inactive"));
    }

    private static IEnumerator StopsItself(Host h)
    {
        J("a");
        yield return null;
        // The iterator is stopped while it is running, so it cannot be cut off at this point;
        // control returns to the scheduler only at the next yield.
        h.StopAllRoutines();
        J("after-stop"); // the body runs on to its next yield, then never again
        yield return null;
        J("never");
    }

    [Fact]
    public void Routine_may_stop_itself()
    {
        using var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        Journal.Clear();
        var r = host.StartRoutine(StopsItself(host));
        world.Step(Dt);
        // The second step would write the last label if the stopped routine were still scheduled.
        world.Step(Dt);
        Assert.True(r.IsDone);
        Assert.Equal("f0:a f1:after-stop", Journal.Text);
    }

    [Fact]
    public void World_routines_run_without_an_owner()
    {
        using var world = new World();
        Journal.Clear();
        var r = world.StartRoutine(Child("w", 2));
        world.Step(Dt);
        world.Step(Dt);
        Assert.True(r.IsDone);
        // A routine started on the world belongs to no behaviour, so no object's deactivation
        // applies to it.
        Assert.Null(r.Owner);
        Assert.Equal("f0:w1 f2:w2", Journal.Text);
    }
}
