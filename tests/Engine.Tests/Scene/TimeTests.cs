/*
 * Checks how a world turns the deltas passed to Step into fixed updates, scaled and unscaled time.
 * A new SceneObject joins the world made just before it, so each test creates its World first. A
 * small behaviour then counts the fixed updates it receives.
 */
namespace VyxShell.Engine.Tests.Scene;

public class TimeTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Fixed;
        public float SeenFixedDelta;

        protected override void OnFixedUpdate()
        {
            Fixed++;
            // During a fixed update DeltaTime reads as the fixed step, not the frame delta, so
            // 0.05 frames must still give 0.02 here.
            SeenFixedDelta = Time.Now.DeltaTime;
        }
    }

    [Theory]
    // frame delta, frames, time scale, expected fixed steps (fixed step 0.02)
    [InlineData(0.02f, 5, 1f, 5)]
    [InlineData(0.01f, 6, 1f, 3)]
    [InlineData(0.05f, 4, 1f, 10)]
    [InlineData(0.02f, 10, 0.5f, 5)]
    [InlineData(0.02f, 10, 0f, 0)]
    [InlineData(1f, 1, 1f, 16)] // one frame feeds at most MaximumDeltaTime (1/3 s)
    public void Fixed_steps_follow_accumulated_scaled_time(float dt, int frames, float scale, int expected)
    {
        using var world = new World();
        world.Time.TimeScale = scale;
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        for (int i = 0; i < frames; i++)
            world.Step(dt);
        Assert.Equal(expected, c.Fixed);
        // With time scale 0 no fixed update runs and SeenFixedDelta keeps its initial 0, so there
        // is nothing to compare.
        if (expected > 0)
            Assert.Equal(0.02f, c.SeenFixedDelta);
    }

    [Fact]
    public void Frame_clock_advances_only_by_stepped_deltas()
    {
        // The clock is frozen at 100, so a realtime of 100 after two steps proves that stepping
        // does not feed it.
        double real = 100;
        using var world = new World(new WorldOptions { RealClock = () => real });
        var t = world.Time;
        Assert.Equal(0, t.FrameCount);
        t.TimeScale = 2f;
        world.Step(0.25f);
        world.Step(0.25f);
        Assert.Equal(2, t.FrameCount);
        Assert.Equal(0.5f, t.DeltaTime);
        Assert.Equal(0.25f, t.UnscaledDeltaTime);
        // Two deltas of 0.25 at scale 2 add up to 1.
        Assert.Equal(1f, t.TimeSinceStart);
        Assert.Equal(0.5f, t.UnscaledTimeSinceStart);
        Assert.Equal(100f, t.RealtimeSinceStartup);
        Assert.Equal(60, t.TargetFrameRate);
        Assert.Same(t, Time.Now);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.PositiveInfinity));
    }

    [Fact]
    public void Default_real_clock_is_monotonic()
    {
        using var world = new World();
        var a = world.Time.RealtimeSinceStartupAsDouble;
        var b = world.Time.RealtimeSinceStartupAsDouble;
        Assert.True(b >= a && a >= 0);
    }
}
