using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>
/// Steers the live particles of the particle system on its object towards <see cref="targetPos"/>
/// once they have lived <see cref="delay"/> seconds, at <see cref="speed"/> units per second, and
/// retires each particle that comes within √0.1 of the target. While it steers, the system's
/// velocity and limit-velocity modules are off (they would fight it); they come back when nothing is steered.
/// The particle array is copied once per frame into a reused buffer and written back only when changed.
/// </summary>
[LuaExport("ParticleFocus")]
public sealed class ParticleFocus : Behaviour
{
    private const float ArriveDistanceSquared = 0.1f;

    public Transform? targetPoint;
    public Vector3 targetPos;
    public float delay;
    public float speed;
    [TemplateIgnore] public ParticleSystem? ps;
    [TemplateIgnore] public bool volEnabled;
    [TemplateIgnore] public bool lvolEnabled;

    private Particle[] _buffer = [];
    private bool _created;

    protected override void OnCreate() => Setup();

    private void Setup()
    {
        if (_created) return;
        _created = true;
        ps = SceneObject.GetComponent<ParticleSystem>();
        if (ps is not null)
        {
            volEnabled = ps.VelocityOverLifetime.Enabled;
            lvolEnabled = ps.LimitVelocityOverLifetime.Enabled;
        }
        if (targetPoint is { IsGone: false } t) targetPos = t.Position;
    }

    public void SetTargetPos(Vector3 newPos) => targetPos = newPos;

    public void SetSpeed(float newSpeed) => speed = newSpeed;

    public void SetDelay(float newDelay) => delay = newDelay;

    protected override void OnLateUpdate() => Steer();

    /// <summary>One steering pass now, as every frame makes: with <see cref="ParticleSystem.Simulate"/> it runs a flight ahead by steps.</summary>
    public void Steer()
    {
        var system = ps;
        if (system is null || system.IsGone) return;
        int n = system.ParticleCount;
        if (_buffer.Length < n) _buffer = new Particle[Math.Max(n, _buffer.Length * 2)];
        n = system.GetParticles(_buffer);
        bool local = system.Main.SimulationSpace == SimulationSpace.Local;
        var toWorld = system.Transform.LocalToWorldMatrix;
        Matrix4x4 toLocal = default;
        if (local) Matrix4x4.Invert(toWorld, out toLocal);
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _buffer[i];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var d = targetPos - pos;
            if (speed > 0 && p.RemainingLifetime > 0 && p.RemainingLifetime <= p.StartLifetime - delay)
            {
                var v = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) * speed : Vector3.Zero;
                p.Velocity = local ? Vector3.TransformNormal(v, toLocal) : v;
                changed = true;
            }
            if (d.LengthSquared() <= ArriveDistanceSquared && p.RemainingLifetime != 0)
            {
                p.RemainingLifetime = 0;
                changed = true;
            }
        }
        if (changed)
        {
            system.VelocityOverLifetime.Enabled = false;
            system.LimitVelocityOverLifetime.Enabled = false;
            system.SetParticles(_buffer, n);
        }
        else
        {
            if (volEnabled && !system.VelocityOverLifetime.Enabled) system.VelocityOverLifetime.Enabled = true;
            if (lvolEnabled && !system.LimitVelocityOverLifetime.Enabled) system.LimitVelocityOverLifetime.Enabled = true;
        }
    }
}
