using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles"/> hands it out. Positions and
/// velocities are in the system's simulation space; rotation in degrees; a particle with
/// <see cref="RemainingLifetime"/> ≤ 0 is removed on the next simulated step.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float RemainingLifetime;
    public float StartLifetime;
    public float StartSize;
    public float Rotation;
    public Color StartColor;
    public uint RandomSeed;
    internal float StartFrame;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge =>
        StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;

    /// <summary>A fixed random fraction (0..1) of this particle, different per <paramref name="salt"/>.</summary>
    internal readonly float Fraction(uint salt) => ParticleRandom.Hash01(RandomSeed ^ (salt * 0x9E3779B9u));
}

/// <summary>Small deterministic generator (xorshift32) so a seed replays the same particles.</summary>
internal struct ParticleRandom
{
    private uint _s;

    public ParticleRandom(uint seed) => _s = seed == 0 ? 0x6D2B79F5u : seed;

    public uint NextUInt()
    {
        uint x = _s;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _s = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    public static float Hash01(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
