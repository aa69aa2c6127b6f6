/*
 * Simulates particles on the CPU: it spawns them from rate and burst settings, moves and ages
 * them, and keeps the live ones packed at the front of one array. Each frame the update hands
 * scaled frame time to Simulate, which first lets Advance walk the cycle clock and emit through
 * EmitSpan and EmitCount, then lets Update age, move and compact the array. Advance runs only
 * while the system plays, but Update runs on every step, so particles outlive a stop. Spawning
 * draws from one shared random stream, so the order and number of draws are part of the result for
 * a given seed.
 */
using System.Numerics;

namespace VyxShell.Engine;

public enum ParticleStopBehavior
{
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>
/// A CPU particle system simulated once per frame in its update. Modules are plain data (set them in
/// object templates or code); the <see cref="ParticleSystemRenderer"/> on the same object draws it (one
/// is added when missing). Deterministic: the same <see cref="RandomSeed"/>, data and frame times give
/// the same particles. Content is not trusted: negative or NaN rates, lifetimes, sizes and speeds act as 0,
/// <see cref="MainModule.MaxParticles"/> is clamped to <see cref="MaxParticlesLimit"/> and bounds every
/// emission (a burst of a billion emits what fits), and storage grows only with the live count.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Most particles one system keeps, whatever its data asks.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>Gravity per unit of <see cref="MainModule.GravityModifier"/>, in world units per second².</summary>
    public static Vector3 Gravity = new(0, -9.81f, 0);

    public MainModule Main = new();
    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public VelocityModule VelocityOverLifetime = new();
    public LimitVelocityModule LimitVelocityOverLifetime = new();
    public SizeOverLifetimeModule SizeOverLifetime = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public RotationOverLifetimeModule RotationOverLifetime = new();
    public TextureSheetModule TextureSheetAnimation = new();
    public uint RandomSeed = 1;

    /// <summary>
    /// Only the first _count entries are live; later slots hold stale data that EmitCount
    /// overwrites whole.
    /// </summary>
    private Particle[] _particles = [];
    private int _count;
    private ParticleRandom _rng;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private float _time;
    private float _delayLeft;
    /// <summary>
    /// Fraction of a particle owed from earlier spans. A rate of 10 at steps of 1/60 s adds about
    /// 0.17 per step, so a particle comes out about every sixth step.
    /// </summary>
    private float _emitCarry;
    private bool _pendingPlay;

    public int ParticleCount => _count;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _playing && _emitting;
    /// <summary>
    /// Stays false after Stop until the last leftover particle has died or been cleared.
    /// </summary>
    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Live particles, read-only, valid until the next simulated step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal int MaxParticlesClamped => Math.Clamp(Main.MaxParticles, 0, MaxParticlesLimit);

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<ParticleSystemRenderer>() is null) SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    // Play on awake waits for the first update after the enable, so code that adds the system can still set it up.
    protected override void OnEnable()
    {
        if (!Main.PlayOnAwake) return;
        // Clearing matters here: Play reseeds only when no particles are left, and returns early
        // if the system still plays or is paused.
        Stop(false, ParticleStopBehavior.StopEmittingAndClear);
        _pendingPlay = true;
    }

    protected override void OnUpdate()
    {
        if (_pendingPlay)
        {
            _pendingPlay = false;
            // The setting is read again because code may have turned it off since the enable. A
            // system that code has already started, even if it was then paused, is left as it is.
            if (Main.PlayOnAwake && !_playing) Play(false);
        }
        // The pause is honoured here and not in Simulate, so a direct call to Simulate still
        // advances a paused system.
        if (!_paused) Simulate(World.Time.DeltaTime * Sanitize(Main.SimulationSpeed));
    }

    /// <summary>Starts (or resumes when paused); a stopped system starts a new cycle with its seed. With children: every system below too.</summary>
    public void Play(bool withChildren = true)
    {
        // Passing false stops each child from walking its own subtree again.
        if (withChildren) { ForChildren(static p => p.Play(false)); return; }
        // A system paused after its cycle ended, with particles left, only resumes those here; it
        // takes another Play to start a new cycle.
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing) return;
        // With particles still alive the random stream carries on instead, so such a replay
        // differs from a fresh start.
        if (_count == 0) _rng = new ParticleRandom(RandomSeed);
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitCarry = 0;
        _delayLeft = Sanitize(Main.StartDelay.Evaluate(0, _rng.Next()));
        // Runs one cycle's worth of time at once, so a looping system appears already under way. A
        // duration of 5 takes about 150 steps, and any start delay is used up by those same steps.
        if (Main.Prewarm && Main.Looping)
        {
            float d = Sanitize(Main.Duration);
            for (float t = 0; t < d; t += 1f / 30f) Simulate(1f / 30f);
        }
    }

    /// <summary>Stops emitting; the live particles finish their lives unless the behaviour clears them.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (withChildren) { ForChildren(p => p.Stop(false, behavior)); return; }
        _emitting = false;
        _playing = false;
        _paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren) { ForChildren(static p => p.Pause(false)); return; }
        // An idle, empty system ignores the pause; otherwise the next Play would only lift the
        // pause and start nothing.
        if (_playing || _count > 0) _paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForChildren(static p => p.Clear(false)); return; }
        // Only the count is reset, so a playing system keeps its clock and goes on emitting.
        _count = 0;
    }

    /// <summary>Emitting or holding live particles (with children: any system below).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_count > 0 || _playing) return true;
        if (!withChildren) return false;
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            if (p != this && p.IsAlive(false)) return true;
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now (bounded by the room left).</summary>
    public void Emit(int count)
    {
        // An idle, empty system restarts its stream, so a one-off emission repeats exactly for the
        // same seed and settings.
        if (_count == 0 && !_playing) _rng = new ParticleRandom(RandomSeed);
        EmitCount(count, _time, 0);
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, _count);
        _particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="buffer"/> (bounded by max particles).</summary>
    public void SetParticles(Particle[] buffer, int size = -1)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A negative size means the whole buffer, and a size beyond the buffer is cut to its
        // length. Values are copied unchecked; entries without remaining lifetime drop out at the
        // next step.
        int n = size < 0 ? buffer.Length : Math.Min(size, buffer.Length);
        n = Math.Min(n, MaxParticlesClamped);
        EnsureCapacity(n);
        buffer.AsSpan(0, n).CopyTo(_particles);
        _count = n;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds of system time (simulation speed not applied).</summary>
    public void Simulate(float dt)
    {
        dt = Sanitize(dt);
        if (dt <= 0 || !IsAttached) return;
        var tr = Transform;
        bool local = Main.SimulationSpace == SimulationSpace.Local;
        Matrix4x4 toWorld = tr.LocalToWorldMatrix;
        Quaternion rot = tr.Rotation;
        // Particles born in this step live through all of it.
        if (_playing) Advance(dt, local, toWorld, rot);
        Update(dt, local, rot);
    }

    private void Advance(float dt, bool local, in Matrix4x4 toWorld, Quaternion rot)
    {
        // The delay eats step time first and the cycle gets the rest: with 0.01 left and a step of
        // 0.03, the cycle advances by 0.02. Particles already alive still age by the full step in
        // Update.
        if (_delayLeft > 0)
        {
            float used = MathF.Min(_delayLeft, dt);
            _delayLeft -= used;
            dt -= used;
            if (dt <= 0) return;
        }
        // The floor keeps the divisions by duration finite and makes each pass of the loop
        // advance.
        float duration = MathF.Max(Sanitize(Main.Duration), 0.0001f);
        // Walk the step cycle by cycle; a huge step spanning many cycles is bounded.
        for (int guard = 0; dt > 0 && guard < 64; guard++)
        {
            float t0 = _time;
            float t1 = MathF.Min(duration, t0 + dt);
            float span = t1 - t0;
            if (_emitting && Emission.Enabled) EmitSpan(t0, t1, duration);
            dt -= span;
            _time = t1;
            if (_time >= duration)
            {
                // A single-shot system ends here: the rest of the step is not emitted and the time
                // stays at the duration. Live particles carry on through Update.
                if (!Main.Looping)
                {
                    _emitting = false;
                    _playing = false;
                    return;
                }
                _time = 0;
            }
        }
    }

    private void EmitSpan(float t0, float t1, float duration)
    {
        // The rate is sampled once, at the start of the span, and takes one random draw per span,
        // so a different split of frame time shifts all later draws.
        float rate = Sanitize(Emission.RateOverTime.Evaluate(t0 / duration, _rng.Next()));
        _emitCarry += rate * (t1 - t0);
        if (_emitCarry >= 1f)
        {
            // A carry of 2.7 emits 2 and keeps 0.7. The cap keeps the cast within int range. The
            // whole part is taken off even when EmitCount lacks room, so particles that do not fit
            // are lost, not queued.
            int n = (int)MathF.Min(_emitCarry, int.MaxValue / 2);
            _emitCarry -= n;
            // More than one particle left over means the cap was hit; the backlog is dropped
            // instead of spilling into later steps.
            if (_emitCarry > 1f) _emitCarry = 0;
            EmitCount(n, t0, t1 - t0);
        }
        if (Emission.Bursts is not { } bursts) return;
        foreach (var b in bursts)
        {
            int cycles = Math.Clamp(b.Cycles, 1, 10_000);
            float interval = MathF.Max(Sanitize(b.Interval), 0.0001f);
            // Repeats fall at Time + c × Interval: time 0.5, 3 cycles and interval 0.2 give 0.5,
            // 0.7 and 0.9. The span includes its start but not its end, so a repeat on the border
            // fires once, in the later span, and one at or past the duration does not fire. Times
            // rise with c, which makes the break valid.
            for (int c = 0; c < cycles; c++)
            {
                float bt = Sanitize(b.Time) + c * interval;
                if (bt >= t1) break;
                bool at = bt >= t0 || (t0 == 0 && bt <= 0);
                if (at) EmitCount((int)MathF.Min(Sanitize(b.Count), int.MaxValue / 2), bt, 0);
            }
        }
    }

    private void EmitCount(int n, float cycleTime, float spread)
    {
        // Room turns negative when the maximum is lowered below the live count; nothing is emitted
        // then, and the existing particles stay.
        int room = MaxParticlesClamped - _count;
        if (n > room) n = room;
        if (n <= 0) return;
        EnsureCapacity(_count + n);
        var tr = Transform;
        bool world = Main.SimulationSpace == SimulationSpace.World;
        var m = tr.LocalToWorldMatrix;
        var rot = tr.Rotation;
        float cycleT = cycleTime / MathF.Max(Sanitize(Main.Duration), 0.0001f);
        for (int i = 0; i < n; i++)
        {
            // The reference stays valid because capacity was secured before the loop and nothing
            // inside it resizes the array.
            ref var p = ref _particles[_count++];
            ShapeSample(out var pos, out var dir);
            float speed = Main.StartSpeed.Evaluate(cycleT, _rng.Next());
            if (!float.IsFinite(speed)) speed = 0;
            // World-space particles take the object's pose at birth and no longer follow it. The
            // position gets the full matrix, but the direction only the rotation, so scale does
            // not change the speed.
            if (world)
            {
                pos = Vector3.Transform(pos, m);
                dir = Vector3.Transform(dir, rot);
            }
            float life = Sanitize(Main.StartLifetime.Evaluate(cycleT, _rng.Next()));
            // The initialisers run top to bottom and each draws from the stream, so reordering
            // them changes the particles a seed gives.
            p = new Particle
            {
                Position = pos,
                Velocity = dir * speed,
                StartLifetime = life,
                RemainingLifetime = life,
                StartSize = Sanitize(Main.StartSize.Evaluate(cycleT, _rng.Next())),
                Rotation = Main.StartRotation.Evaluate(cycleT, _rng.Next()),
                StartColor = Main.StartColor.Evaluate(cycleT, _rng.Next()),
                RandomSeed = _rng.NextUInt(),
            };
            if (TextureSheetAnimation.Enabled)
                p.StartFrame = MathF.Floor(MathF.Max(0, TextureSheetAnimation.StartFrame.Evaluate(cycleT, _rng.Next())));
            // A particle without lifetime gives its slot back to the next one; its random draws
            // stay spent.
            if (life <= 0) _count--;
        }
    }

    /// <summary>
    /// Gives a start position and a unit direction in the object's own space; EmitCount converts
    /// both for world-space systems.
    /// </summary>
    private void ShapeSample(out Vector3 pos, out Vector3 dir)
    {
        var s = Shape;
        if (!s.Enabled)
        {
            pos = Vector3.Zero;
            dir = Vector3.UnitY;
            return;
        }
        float radius = Sanitize(s.Radius);
        float arc = Math.Clamp(float.IsFinite(s.Arc) ? s.Arc : 360f, 0f, 360f) * (MathF.PI / 180f);
        switch (s.ShapeType)
        {
            case ParticleShapeType.Sphere:
            {
                var d = RandomUnit();
                // The cube root spreads points evenly through the volume: a draw of 0.125 lands at
                // half the radius, which encloses one eighth of the sphere. Without it they would
                // crowd the centre.
                pos = d * radius * MathF.Cbrt(_rng.Next());
                dir = d;
                break;
            }
            case ParticleShapeType.Circle:
            {
                float a = _rng.Next() * arc;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                // The square root does the same for area: a draw of 0.25 lands at half the radius,
                // which encloses a quarter of the disc.
                pos = d * radius * MathF.Sqrt(_rng.Next());
                dir = d;
                break;
            }
            case ParticleShapeType.Box:
            {
                var size = s.BoxSize;
                pos = new Vector3((_rng.Next() - 0.5f) * Fin(size.X), (_rng.Next() - 0.5f) * Fin(size.Y), (_rng.Next() - 0.5f) * Fin(size.Z));
                dir = Vector3.UnitY;
                break;
            }
            case ParticleShapeType.Edge:
                pos = new Vector3((_rng.Next() * 2 - 1) * radius, 0, 0);
                dir = Vector3.UnitY;
                break;
            // Every other shape value emits from a disc in the XZ plane, upwards along Y and
            // leaning outwards.
            default:
            {
                float a = _rng.Next() * arc;
                float r = MathF.Sqrt(_rng.Next());
                var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
                float angle = Math.Clamp(Fin(s.Angle), 0f, 90f) * (MathF.PI / 180f);
                pos = radial * radius;
                // The lean grows from the axis to the rim: at an angle of 45, the centre goes
                // straight up, half way out leans about 27 degrees and the rim the full 45. The
                // cap of 1.5 radians keeps the tangent from exploding near 90 degrees.
                dir = Vector3.Normalize(Vector3.UnitY + radial * MathF.Tan(MathF.Min(angle, 1.5f)));
                break;
            }
        }
        float rnd = Math.Clamp(Fin(s.RandomizeDirection), 0f, 1f);
        if (rnd > 0)
        {
            var mix = Vector3.Lerp(dir, RandomUnit(), rnd);
            // Blending two nearly opposite directions can cancel to almost zero, which cannot be
            // normalised, so the shape's direction is kept.
            dir = mix.LengthSquared() > 1e-8f ? Vector3.Normalize(mix) : dir;
        }
        pos += Fin3(s.Position);
    }

    private Vector3 RandomUnit()
    {
        // A uniform height and a uniform turn give points spread evenly over the sphere. A height
        // of 0.6 leaves a ring of radius 0.8; the Max guards the root against rounding below zero.
        float z = _rng.Next() * 2 - 1;
        float a = _rng.Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Update(float dt, bool local, Quaternion rot)
    {
        if (_count == 0) return;
        // Evaluated once per step for all particles, with a fixed 0.5 in place of a random draw,
        // so it does not disturb the stream.
        var g = Gravity * Main.GravityModifier.Evaluate(_time / MathF.Max(Sanitize(Main.Duration), 0.0001f), 0.5f);
        // Local velocities turn with the object, so gravity is turned back by the inverse rotation
        // to keep pointing the same way in the world.
        if (local && g != Vector3.Zero) g = Vector3.Transform(g, Quaternion.Inverse(rot));
        var vol = VelocityOverLifetime;
        var lim = LimitVelocityOverLifetime;
        var rotMod = RotationOverLifetime;
        bool volToLocal = vol.Enabled && local && vol.Space == SimulationSpace.World;
        bool volToWorld = vol.Enabled && !local && vol.Space == SimulationSpace.Local;
        var inv = Quaternion.Inverse(rot);
        var span = _particles.AsSpan(0, _count);
        // Survivors slide down over the dead in one pass. The write index never passes the read
        // index, so no unread particle is overwritten and the order is kept.
        int w = 0;
        for (int i = 0; i < span.Length; i++)
        {
            var p = span[i];
            p.RemainingLifetime -= dt;
            // Written as a negated test so that a NaN lifetime also counts as dead.
            if (!(p.RemainingLifetime > 0)) continue;
            p.Velocity += g * dt;
            float age = lim.Enabled || vol.Enabled || rotMod.Enabled ? p.NormalizedAge : 0f;
            if (lim.Enabled)
            {
                float max = Sanitize(lim.Limit.Evaluate(age, p.Fraction(3)));
                float len = p.Velocity.Length();
                if (len > max && len > 0)
                {
                    // Closes part of the gap to the limit on each step: speed 10, limit 4 and
                    // dampen 0.5 give 7. Dampen 1 cuts straight to the limit.
                    float target = len + (max - len) * Math.Clamp(Fin(lim.Dampen), 0f, 1f);
                    p.Velocity *= target / len;
                }
            }
            // The module's extra velocity goes into this copy only; adding it to the stored
            // velocity would pile it up step after step. It also escapes the speed limit above.
            var v = p.Velocity;
            if (vol.Enabled)
            {
                var extra = new Vector3(vol.X.Evaluate(age, p.Fraction(4)), vol.Y.Evaluate(age, p.Fraction(5)), vol.Z.Evaluate(age, p.Fraction(6)));
                if (volToLocal) extra = Vector3.Transform(extra, inv);
                else if (volToWorld) extra = Vector3.Transform(extra, rot);
                v += extra;
            }
            p.Position += v * dt;
            if (rotMod.Enabled) p.Rotation += rotMod.AngularVelocity.Evaluate(age, rotMod.AngularVelocity.Mode == CurveMode.TwoConstants ? p.Fraction(7) : 0f) * dt;
            // The loop works on a copy of the particle, so this write is what stores its changes.
            span[w++] = p;
        }
        _count = w;
    }

    private void EnsureCapacity(int n)
    {
        if (n <= _particles.Length) return;
        // Doubles from at least 16 slots up to the limit: 16 slots asked for 20 become 32, and
        // 80,000 asked for one more become 100,000. Resizing swaps the array, so spans taken
        // earlier still point at the old one.
        int cap = Math.Max(n, Math.Min(MaxParticlesLimit, Math.Max(16, _particles.Length * 2)));
        Array.Resize(ref _particles, cap);
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        // This system goes first, and a detached one handles only itself. The check in the loop
        // keeps it from being handled twice.
        act(this);
        if (!IsAttached) return;
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            if (p != this) act(p);
    }

    /// <summary>A non-negative finite value (NaN, infinities and negatives become 0).</summary>
    internal static float Sanitize(float v) => v > 0 && float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Unlike Sanitize it keeps negative values, which offsets may need.
    /// </summary>
    private static float Fin(float v) => float.IsFinite(v) ? v : 0f;

    private static Vector3 Fin3(Vector3 v) => new(Fin(v.X), Fin(v.Y), Fin(v.Z));
}
