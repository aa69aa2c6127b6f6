/*
 * Steps a world by known amounts of time and checks the particle system through its particle
 * count, its particle data or the vertices that reach the test backend. Most tests build their
 * system with Make, adjust its modules, call Play and only then advance time with Run, Step or
 * Frame. Nothing is emitted until time advances, so the count is read after stepping. Random
 * values are avoided where positions or sizes are compared with fixed numbers.
 */
using System.Numerics;
using VyxShell.Engine.Tests.Rendering;

namespace VyxShell.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>A system that never kills its particles (long life, no speed) unless the test says otherwise.</summary>
    private static ParticleSystem Make(World w, float rate = 0, ParticleBurst[]? bursts = null, float duration = 1,
        bool looping = true, int max = 1000, float life = 100, float speed = 0, SceneObject? parent = null)
    {
        var o = new SceneObject("ps", parent);
        var ps = o.AddComponent<ParticleSystem>();
        // Play on awake is on unless switched off, so without this line the system could start
        // before a test has finished its settings and called Play.
        ps.Main.PlayOnAwake = false;
        ps.Main.Duration = duration;
        ps.Main.Looping = looping;
        ps.Main.MaxParticles = max;
        ps.Main.StartLifetime = new ParticleCurve(life);
        ps.Main.StartSpeed = new ParticleCurve(speed);
        ps.Emission.RateOverTime = new ParticleCurve(rate);
        ps.Emission.Bursts = bursts;
        return ps;
    }

    /// <summary>
    /// Covers the time in whole steps, and the small margin keeps rounding from adding one more.
    /// One second is 8 steps of 0.125, a value that floats hold exactly. A time that is no multiple
    /// runs over: 0.3 takes 3 steps, which is 0.375.
    /// </summary>
    private static void Run(World w, float seconds, float step = 0.125f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) w.Step(step);
    }

    /// <summary>
    /// Columns: name, rate, bursts, duration, looping, max particles, seconds run, expected count.
    /// A burst is given as time, count, cycles and interval, so (0.5, 5, 3, 0.25) fires at 0.5,
    /// 0.75 and 1.0 and makes 15 particles by 1.5 s. A looping burst at 0 with a duration of 1
    /// fires at 0, 1 and 2 within 2.5 s, which gives 3 times 4 = 12. Negative and NaN amounts count
    /// as nothing, and huge ones stop at the lower of the system's own max and MaxParticlesLimit.
    /// </summary>
    public static TheoryData<string, float, ParticleBurst[]?, float, bool, int, float, int> EmissionCases => new()
    {
        { "rate 10 for 1 s", 10, null, 1, true, 1000, 1, 10 },
        { "rate 10 for 2.5 s", 10, null, 1, true, 1000, 2.5f, 25 },
        { "burst at start", 0, [new(0, 30)], 1, true, 1000, 0.5f, 30 },
        { "burst of 3 cycles", 0, [new(0.5f, 5, 3, 0.25f)], 2, false, 1000, 1.5f, 15 },
        { "looping burst each cycle", 0, [new(0, 4)], 1, true, 1000, 2.5f, 12 },
        { "one shot stops emitting", 10, null, 1, false, 1000, 3, 10 },
        { "rate plus burst", 4, [new(0.25f, 6)], 1, true, 1000, 1, 10 },
        { "negative rate", -5, null, 1, true, 1000, 2, 0 },
        { "NaN rate and burst", float.NaN, [new(0, float.NaN)], 1, true, 1000, 2, 0 },
        { "billion burst clamped by max", 0, [new(0, 1e9f)], 1, true, 50, 0.5f, 50 },
        { "billion burst and billion max clamped", 0, [new(0, 1e9f)], 1, true, 1_000_000_000, 0.25f, ParticleSystem.MaxParticlesLimit },
        { "rate capped by max", 100, null, 1, true, 7, 1, 7 },
    };

    /// <summary>
    /// Make's default life of 100 s outlasts every case, so no particle expires and the live count
    /// equals the number emitted.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_counts_over_time_and_bursts(string name, float rate, ParticleBurst[]? bursts, float duration, bool looping, int max, float seconds, int expected)
    {
        using var w = new World();
        var ps = Make(w, rate, bursts, duration, looping, max);
        ps.Play();
        Run(w, seconds);
        Assert.True(expected == ps.ParticleCount, $"{name}: {ps.ParticleCount} particles, expected {expected}");
    }

    /// <summary>
    /// The burst comes at time 0 and particles live 1 s. At 0.875 s emission is over, since the
    /// duration is 0.5 without looping, yet the system counts as alive because particles remain. At
    /// 1.125 s they have expired, and with nothing left to emit the system is dead.
    /// </summary>
    [Fact]
    public void Particles_expire_at_their_lifetime_and_the_system_dies()
    {
        using var w = new World();
        var ps = Make(w, bursts: [new(0, 10)], looping: false, duration: 0.5f, life: 1);
        ps.Play();
        Run(w, 0.875f);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        Run(w, 0.25f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Bad_lifetimes_and_sizes_never_make_particles_or_crash()
    {
        using var w = new World();
        var ps = Make(w, bursts: [new(0, 10)]);
        // A NaN lifetime makes the burst of 10 yield no particles at all, rather than particles
        // that never expire.
        ps.Main.StartLifetime = new ParticleCurve(float.NaN);
        ps.Play();
        w.Step(0.1f);
        Assert.Equal(0, ps.ParticleCount);

        // A bad size, unlike a bad lifetime, does not stop emission: all 5 particles exist with
        // their size of -3 raised to 0. The curves with empty and null keys are there to be
        // evaluated without throwing.
        var sized = Make(w, bursts: [new(0, 5)]);
        sized.Main.StartSize = new ParticleCurve(-3);
        sized.Main.StartSpeed = new ParticleCurve { Mode = CurveMode.Curve, Keys = [] };
        sized.SizeOverLifetime.Enabled = true;
        sized.SizeOverLifetime.Size = new ParticleCurve { Mode = CurveMode.Curve, Keys = null, Constant = float.NaN };
        sized.Play();
        w.Step(0.1f);
        Assert.Equal(5, sized.ParticleCount);
        Assert.All(sized.Particles.ToArray(), p => Assert.Equal(0f, p.StartSize));
    }

    [Theory]
    [InlineData(SimulationSpace.Local)]
    [InlineData(SimulationSpace.World)]
    public void Moving_the_parent_carries_local_particles_and_leaves_world_ones(SimulationSpace space)
    {
        using var f = new RenderFixture();
        f.AddCamera(size: 20);
        var parent = new SceneObject("parent");
        var ps = Make(f.World, bursts: [new(0, 1)], parent: parent);
        ps.Shape.Enabled = false;
        ps.Main.SimulationSpace = space;
        ps.Play();
        // The particle has to be emitted while the parent is still at the origin, otherwise both
        // simulation spaces would give the same place after the move.
        f.Frame();
        parent.Transform.Position = new Vector3(5, 0, 0);
        f.Frame();
        var d = Assert.Single(f.Backend.Draws);
        var v = f.Backend.VerticesOf(d);
        // Vertices 0 and 2 are opposite corners of the quad, so their mean is its centre: 5 when
        // the particle follows the parent, 0 when it stays behind.
        float cx = (v[0].Position.X + v[2].Position.X) / 2;
        Assert.Equal(space == SimulationSpace.Local ? 5f : 0f, cx, 3);
    }

    /// <summary>
    /// At speed 2, the first 0.25 s of world time is 0.5 s for the particles, and moving at 1 unit
    /// per second they stand at height 0.5. That also shows that a burst at time 0 moves through
    /// the whole first step. After 0.625 s the particles are 1.25 s old, past their life of 1.
    /// </summary>
    [Fact]
    public void Simulation_speed_scales_time()
    {
        using var w = new World();
        var ps = Make(w, bursts: [new(0, 3)], looping: false, duration: 5, life: 1, speed: 1);
        ps.Shape.Enabled = false;
        ps.Main.SimulationSpeed = 2;
        ps.Play();
        Run(w, 0.25f);
        Assert.Equal(0.5f, ps.Particles[0].Position.Y, 3);
        Run(w, 0.375f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Texture_sheet_frames_follow_the_age()
    {
        using var f = new RenderFixture();
        f.AddCamera(size: 20);
        // With a life of 1 the age in seconds is also the normalised age that picks the frame, so
        // each step of 0.25 advances the four-frame sheet by one.
        var ps = Make(f.World, bursts: [new(0, 1)], life: 1);
        ps.TextureSheetAnimation.Enabled = true;
        ps.TextureSheetAnimation.TilesX = 2;
        ps.TextureSheetAnimation.TilesY = 2;
        ps.Play();
        // Age after each quarter-second step: 0.25 -> frame 1, 0.5 -> 2, 0.75 -> 3 (row 0 at the top, v up).
        var expected = new[] { (0.5f, 0.5f), (0f, 0f), (0.5f, 0f) };
        foreach (var (u, v) in expected)
        {
            // Stepping the world also renders it, and the backend lists the draws of the latest
            // frame alone, so there is a single draw in each pass.
            f.World.Step(0.25f);
            var verts = f.Backend.VerticesOf(Assert.Single(f.Backend.Draws));
            Assert.Equal(u, verts[0].Uv.X, 3);
            Assert.Equal(v, verts[0].Uv.Y, 3);
        }
    }

    /// <summary>
    /// The frame is the whole part of age times 4, plus the start frame, wrapped at 4. Start 1 at
    /// age 0.8 gives 3 + 1 = 4, which wraps to 0, and start 6 at age 0.3 gives 1 + 6 = 7, which
    /// wraps to 3. Age 1 would reach 4 by itself but is held at the last frame, so an unshifted run
    /// ends on 3 and does not jump back to 0.
    /// </summary>
    [Theory]
    // start frame, normalised age -> frame of a 4-frame sheet run once over the life
    [InlineData(0f, 0f, 0)]
    [InlineData(0f, 0.99f, 3)]
    [InlineData(0f, 1f, 3)]
    [InlineData(1f, 0f, 1)]
    [InlineData(1f, 0.8f, 0)]
    [InlineData(3f, 0.3f, 0)]
    [InlineData(6f, 0.3f, 3)]
    public void A_start_frame_moves_the_sheet_run_on_and_wraps_round(float start, float age, int frame)
    {
        var sheet = new TextureSheetModule { Enabled = true, TilesX = 4, TilesY = 1 };
        var p = new Particle { StartFrame = start };
        Assert.Equal(frame, ParticleSystemRenderer.SheetFrame(sheet, p, age, sheet.FrameCount));
    }

    [Fact]
    public void Get_and_set_particles_round_trip()
    {
        using var w = new World();
        var ps = Make(w, bursts: [new(0, 8)], speed: 2);
        ps.Play();
        w.Step(0.1f);
        var buf = new Particle[16];
        int n = ps.GetParticles(buf);
        Assert.Equal(8, n);
        buf[3].Position = new Vector3(9, 9, 9);
        buf[3].RemainingLifetime = 0.5f;
        // Setting particles replaces the whole content: the 8 live ones become the first 5 of the
        // buffer, with the edits to index 3 among them.
        ps.SetParticles(buf, 5);
        var back = new Particle[16];
        Assert.Equal(5, ps.GetParticles(back));
        Assert.Equal(buf.AsSpan(0, 5).ToArray(), back.AsSpan(0, 5).ToArray());
        // Bounded by max particles.
        ps.Main.MaxParticles = 2;
        // The requested 16 is cut to the new maximum of 2.
        ps.SetParticles(buf, 16);
        Assert.Equal(2, ps.ParticleCount);
    }

    /// <summary>
    /// Each run gets its own world, so nothing but the seed links two runs. The start size between
    /// 0.5 and 2 and the sphere shape make the particles depend on random numbers; with fixed
    /// values, two different seeds could give equal results and the last check would fail.
    /// </summary>
    [Fact]
    public void Same_seed_replays_the_same_particles()
    {
        Particle[] RunOnce(uint seed)
        {
            using var w = new World();
            var ps = Make(w, rate: 30, speed: 3);
            ps.RandomSeed = seed;
            ps.Main.StartSize = ParticleCurve.Between(0.5f, 2);
            ps.Shape.ShapeType = ParticleShapeType.Sphere;
            ps.Play();
            Run(w, 1);
            return ps.Particles.ToArray();
        }
        Assert.Equal(RunOnce(7), RunOnce(7));
        Assert.NotEqual(RunOnce(7).Select(p => p.Position), RunOnce(8).Select(p => p.Position));
    }

    [Fact]
    public void Stop_pause_and_clear()
    {
        using var w = new World();
        var ps = Make(w, rate: 10);
        ps.Play();
        Run(w, 1);
        // A plain stop ends emission but leaves the living particles, so the count stays at 10 and
        // the system is still alive.
        ps.Stop();
        Run(w, 1);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        Assert.False(ps.IsEmitting);

        // The count adds up as 10 from before, 5 in the half second up to the pause, none during
        // it and 5 after it, 20 in all. Resuming therefore neither clears the system nor catches
        // up on the paused second.
        ps.Play();
        Run(w, 0.5f);
        ps.Pause();
        var before = ps.Particles.ToArray();
        Run(w, 1);
        // Whole particles are compared, so their ages must stand still as well as their positions.
        Assert.Equal(before, ps.Particles.ToArray());
        ps.Play();
        Run(w, 0.5f);
        Assert.Equal(20, ps.ParticleCount);

        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_and_clear_reach_child_systems()
    {
        using var w = new World();
        var root = Make(w, rate: 10);
        var child = Make(w, rate: 10, parent: root.SceneObject);
        // Playing the root starts the child too, although the child has play on awake switched
        // off.
        root.Play();
        Assert.True(child.IsPlaying);
        Run(w, 1);
        root.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(root.IsAlive());
    }

    [Fact]
    public void Play_on_awake_restarts_when_the_object_is_enabled_again()
    {
        using var w = new World();
        var o = new SceneObject("fx");
        // Built without Make, because this test needs play on awake left at its default.
        var ps = o.AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = new ParticleCurve(0);
        ps.Emission.Bursts = [new(0, 5)];
        Run(w, 0.25f);
        Assert.Equal(5, ps.ParticleCount);
        o.SetActive(false);
        o.SetActive(true);
        // The count is read before any step: enabling the object again has already dropped the old
        // particles. The 5 found after stepping are thus a fresh burst, where a system that kept
        // its particles and fired again would hold 10.
        Assert.Equal(0, ps.ParticleCount);
        Run(w, 0.25f);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(-2f, 2f, 2f)] // mirrored: the same size, not turned inside out
    public void Particles_are_sized_with_the_scale_of_their_object(float sx, float sy, float width)
    {
        using var f = new RenderFixture();
        f.AddCamera(size: 20);
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(sx, sy, 1);
        // Start size is left at its default of 1, so the expected width is simply the size of the
        // parent's scale without its sign.
        var ps = Make(f.World, bursts: [new(0, 1)], parent: parent);
        ps.Shape.Enabled = false;
        ps.Play();
        f.Frame();
        var v = f.Backend.VerticesOf(Assert.Single(f.Backend.Draws));
        Assert.Equal(width, MathF.Abs(v[1].Position.X - v[0].Position.X), 3);
        Assert.Equal(width, MathF.Abs(v[2].Position.Y - v[0].Position.Y), 3);
    }

    [Fact]
    public void Stretched_and_additive_particles_draw_with_the_additive_shader()
    {
        using var f = new RenderFixture();
        f.AddCamera(size: 20);
        // Speed gives the stretch its direction, which is up. The length is the size of 1 times
        // LengthScale 3, and the speed of 4 adds nothing to it.
        var ps = Make(f.World, bursts: [new(0, 1)], speed: 4);
        ps.Shape.Enabled = false;
        var r = ps.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        r.Blend = ParticleBlend.Additive;
        r.RenderMode = ParticleRenderMode.Stretch;
        r.LengthScale = 3;
        ps.Play();
        f.Frame();
        var d = Assert.Single(f.Backend.Draws);
        Assert.Equal(Shader.Additive, d.Shader.Name);
        var v = f.Backend.VerticesOf(d);
        // Size 1 moving up: 1 wide, 3 long.
        Assert.Equal(1f, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(3f, v[2].Position.Y - v[0].Position.Y, 3);
    }
}
