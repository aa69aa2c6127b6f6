/*
 * Drives a LuaLooper by stepping a World by hand and checks what scripts observe: beat events,
 * routines and their waits, and logged errors. Setup joins a world, a started Lua state and a
 * looper on a scene object; each test then loads script code, steps a known number of frames and
 * reads Lua globals back. Because time moves only through Step, the expected frame numbers and
 * counts are exact.
 */
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

public class LooperTests
{
    private const float Frame = 0.02f; // one fixed step per frame

    /// <summary>
    /// The caller owns the world and the fixture. The tests nest their using statements so that the
    /// Lua state is disposed first and the world after it.
    /// </summary>
    private static (World World, LuaFixture Fx, LuaLooper Looper) Setup()
    {
        var world = new World();
        var fx = new LuaFixture();
        var host = new SceneObject("Game");
        LuaLooper looper = LuaLooper.Attach(host, fx.State);
        return (world, fx, looper);
    }

    [Fact]
    public void BeatsRaiseListenersInFrameOrderWithAddAndRemove()
    {
        var (world, fx, looper) = Setup();
        using (world)
        using (fx)
        {
            // tick is registered together with obj, which the event passes as self ahead of the
            // delta time.
            fx.State.DoString(@"
                order = {}
                local function log(tag) return function(dt) order[#order + 1] = tag end end
                fixed, update, late = log('fixed'), log('update'), log('late')
                FixedUpdateBeat:Add(fixed) UpdateBeat:Add(update) LateUpdateBeat:Add(late)
                obj = { n = 0 }
                function obj:tick(dt, unscaled) self.n = self.n + 1 self.dt = dt end
                UpdateBeat:Add(obj.tick, obj)");
            world.Step(Frame);
            world.Step(Frame);
            Assert.Equal("fixed update late fixed update late", fx.State.DoString<string>("return table.concat(order, ' ')"));
            Assert.Equal(2, fx.State.DoString<int>("return obj.n"));
            Assert.Equal(Frame, fx.State.DoString<float>("return obj.dt"), 5);
            // Removal needs the same function and the same object that were added; n staying at 2
            // after another step proves the pair was matched.
            fx.State.DoString("UpdateBeat:Remove(obj.tick, obj) order = {}");
            world.Step(Frame);
            Assert.Equal(2, fx.State.DoString<int>("return obj.n"));
            // Disabling the looper silences all three beats, so the emptied order list stays empty
            // after a step.
            looper.Enabled = false;
            fx.State.DoString("order = {}");
            world.Step(Frame);
            Assert.Equal(0, fx.State.DoString<int>("return #order"));
        }
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        var (world, fx, _) = Setup();
        using (world)
        using (fx)
        using (var cap = Log.Capture())
        {
            fx.State.DoString(@"
                count = 0
                LateUpdateBeat:Add(function() error('listener broke') end)
                LateUpdateBeat:Add(function() count = count + 1 end)
                -- a listener removing itself while the event runs
                local function once() count = count + 10 LateUpdateBeat:Remove(once) end
                LateUpdateBeat:Add(once)");
            world.Step(Frame);
            world.Step(Frame);
            // The first step adds 1 and 10, the second only 1, because once has removed itself:
            // 12. Had it stayed registered, the total would be 22.
            Assert.Equal(12, fx.State.DoString<int>("return count"));
            Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("listener broke") && e.Message.Contains("stack traceback"));
        }
    }

    [Fact]
    public void RoutinesWaitForSecondsFramesFixedStepsEndOfFrameAndWaitObjects()
    {
        var (world, fx, _) = Setup();
        using (world)
        using (fx)
        {
            // The frame counter is added before the routine starts, so each mark shows how many
            // update beats had run when the routine resumed.
            fx.State.DoString(@"
                log = {}
                local function mark(t) log[#log + 1] = t .. '@' .. frame end
                frame = 0
                UpdateBeat:Add(function() frame = frame + 1 end)
                routine.start(function(a)
                  mark('start' .. a)
                  routine.step() mark('step')
                  routine.wait(0.05) mark('wait')
                  routine.fixed() mark('fixed')
                  routine.endofframe() mark('eof')
                  routine.step(2) mark('step2')
                end, 'A')");
            // routine.start runs the body at once up to its first wait, before any world step.
            Assert.Equal("startA@0", fx.State.DoString<string>("return table.concat(log, ' ')"));
            for (int i = 0; i < 10; i++) world.Step(Frame);
            // step resumes in frame 1. Waiting 0.05 s takes three frames of 0.02 s, so wait lands
            // on 4. The next fixed step comes before that frame's update, so the counter still
            // reads 4; the end of the same frame reads 5, and two more frames give 7.
            Assert.Equal("startA@0 step@1 wait@4 fixed@4 eof@5 step2@7", fx.State.DoString<string>("return table.concat(log, ' ')"));
        }
    }

    [Fact]
    public void RoutinesCanBeStoppedAndErrorsAreLogged()
    {
        var (world, fx, _) = Setup();
        using (world)
        using (fx)
        using (var cap = Log.Capture())
        {
            // The first routine loops forever and can only end through routine.stop; the second
            // fails after its first wait, when no C# caller is left to receive the error.
            fx.State.DoString(@"
                hits = 0
                co = routine.start(function() while true do routine.step() hits = hits + 1 end end)
                routine.start(function() routine.step() error('routine failed') end)");
            world.Step(Frame);
            world.Step(Frame);
            fx.State.DoString("routine.stop(co)");
            // Read after the stop, so any later resume of co would make the two counts differ.
            int before = fx.State.DoString<int>("return hits");
            world.Step(Frame);
            world.Step(Frame);
            Assert.Equal(before, fx.State.DoString<int>("return hits"));
            Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine failed"));
            // Lua puts the chunk's position in front of the message, so only the text after the
            // last ": " is compared.
            Assert.Equal("not inside a routine", fx.ErrorOf("routine.wait(1)")?.Split(": ").Last());
        }
    }

    [Fact]
    public void RoutinesWaitOnEngineWaitObjectsAndWrapIntoEnumerators()
    {
        var (world, fx, looper) = Setup();
        using (world)
        using (fx)
        {
            var flag = new Flag();
            fx.State.DoString("function waiter(obj) routine.start(function() routine.waitfor(obj) done = true end) end");
            fx.State.Call<object>("waiter", flag);
            world.Step(Frame);
            // done is still nil at this point; comparing it with true yields a real boolean to
            // convert.
            Assert.False(fx.State.DoString<bool>("return done == true"));
            // Nothing signals the routine: it carries on at the next step, once KeepWaiting turns
            // false.
            flag.Ready = true;
            world.Step(Frame);
            Assert.True(fx.State.DoString<bool>("return done == true"));

            // a script routine driven by an engine routine: yields nil (a frame) and numbers (seconds)
            var e = fx.State.DoString<System.Collections.IEnumerator>("return routine.wrap(function(n) steps = 1 coroutine.yield() steps = 2 coroutine.yield(0.04) steps = n end, 3)");
            Routine r = looper.StartRoutine(e);
            // StartRoutine already runs the script up to its first yield, so steps is 1 without a
            // world step.
            Assert.Equal(1, fx.State.DoString<int>("return steps"));
            world.Step(Frame);
            Assert.Equal(2, fx.State.DoString<int>("return steps"));
            world.Step(Frame);
            world.Step(Frame);
            world.Step(Frame);
            // The 0.04 s wait is over within these three frames of 0.02 s each; steps then takes
            // n, the 3 passed to routine.wrap.
            Assert.Equal(3, fx.State.DoString<int>("return steps"));
            Assert.True(r.IsDone);
        }
    }

    [Fact]
    public void RoutinesNeedALooper()
    {
        // Uses the bare fixture instead of Setup, so no looper is attached to the state.
        using var fx = new LuaFixture();
        Assert.Contains("script routines need a LuaLooper", LastLoggedError(fx));
    }

    private static string LastLoggedError(LuaFixture fx)
    {
        using var cap = Log.Capture();
        fx.State.DoString("routine.start(function() routine.step() end)");
        // The failure is logged, not thrown by DoString. If nothing was logged as an error, Last
        // throws and the test fails.
        return cap.Entries.Last(e => e.Level == LogLevel.Error).Message;
    }

    private sealed class Flag : IWaitObject
    {
        public bool Ready;

        public bool KeepWaiting => !Ready;
    }
}
