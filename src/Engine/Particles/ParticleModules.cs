using System.Numerics;

namespace VyxShell.Engine;

public enum SimulationSpace
{
    Local,
    World,
}

/// <summary>Start values and playback of a particle system. Times are seconds, angles degrees.</summary>
[Serializable]
public sealed class MainModule
{
    public float Duration = 5f;
    public bool Looping = true;
    public bool Prewarm;
    public ParticleCurve StartDelay = new(0f);
    public ParticleCurve StartLifetime = new(5f);
    public ParticleCurve StartSpeed = new(5f);
    public ParticleCurve StartSize = new(1f);
    public ParticleCurve StartRotation = new(0f);
    public ParticleColor StartColor = new();
    /// <summary>Multiplier of <see cref="ParticleSystem.Gravity"/>.</summary>
    public ParticleCurve GravityModifier = new(0f);
    public SimulationSpace SimulationSpace;
    public float SimulationSpeed = 1f;
    public int MaxParticles = 1000;
    public bool PlayOnAwake = true;
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> into the cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/>.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public float Count;
    public int Cycles;
    public float Interval;

    public ParticleBurst(float time, float count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}

[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles per second, evaluated over the cycle's normalised time.</summary>
    public ParticleCurve RateOverTime = new(10f);
    public ParticleBurst[]? Bursts;
}

public enum ParticleShapeType
{
    Cone,
    Sphere,
    Circle,
    Box,
    Edge,
}

/// <summary>
/// Where particles start and which way they leave, in the system's local space: a cone opens along +Y
/// from a base disc of <see cref="Radius"/> in XZ, its sides at <see cref="Angle"/> from the axis; a
/// circle lies in XY and emits outwards; a sphere emits outwards from its volume; a box emits along +Y
/// from its volume; an edge is a segment along X of length 2 × radius emitting along +Y. Disabled:
/// every particle starts at the origin moving along +Y.
/// </summary>
[Serializable]
public sealed class ShapeModule
{
    public bool Enabled = true;
    public ParticleShapeType ShapeType = ParticleShapeType.Cone;
    public float Angle = 25f;
    public float Radius = 1f;
    /// <summary>Degrees of the circle or cone base that emit (360 = all).</summary>
    public float Arc = 360f;
    public Vector3 BoxSize = Vector3.One;
    public Vector3 Position;
    /// <summary>0 leaves directions as the shape gives them; 1 makes them fully random.</summary>
    public float RandomizeDirection;
}

[Serializable]
public sealed class VelocityModule
{
    public bool Enabled;
    public ParticleCurve X = new(0f);
    public ParticleCurve Y = new(0f);
    public ParticleCurve Z = new(0f);
    public SimulationSpace Space;
}

[Serializable]
public sealed class LimitVelocityModule
{
    public bool Enabled;
    public ParticleCurve Limit = new(1f);
    /// <summary>Fraction (0..1) of the excess speed removed per simulated step.</summary>
    public float Dampen = 1f;
}

[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;
    public ParticleCurve Size = ParticleCurve.Line(0, 1, 1, 1);
}

[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;
    public ParticleGradient Color = new();
}

[Serializable]
public sealed class RotationOverLifetimeModule
{
    public bool Enabled;
    /// <summary>Degrees per second.</summary>
    public ParticleCurve AngularVelocity = new(45f);
}

/// <summary>Frames of a sprite sheet of <see cref="TilesX"/> × <see cref="TilesY"/> tiles, row 0 at the top, left to right.</summary>
[Serializable]
public sealed class TextureSheetModule
{
    public bool Enabled;
    public int TilesX = 1;
    public int TilesY = 1;
    /// <summary>Frame as a fraction (0..1) of the frame count over a particle's life.</summary>
    public ParticleCurve FrameOverTime = ParticleCurve.Line(0, 0, 1, 1);
    public ParticleCurve StartFrame = new(0f);
    /// <summary>How many times the frames run over a life.</summary>
    public int Cycles = 1;

    public int FrameCount => Math.Clamp(TilesX, 1, 64) * Math.Clamp(TilesY, 1, 64);
}
