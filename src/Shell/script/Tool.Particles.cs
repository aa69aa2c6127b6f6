using System.Numerics;
using VyxShell.Engine;

/// <summary>Script utilities. This part: particle focus and stop, size over lifetime, animator controller names.</summary>
public static partial class Tool
{
    /// <summary>Target position, speed and delay on the target's own <see cref="ParticleFocus"/> and on every active one below it.</summary>
    public static void SetParticleFocus(SceneObject? target, Vector3 pos, float speed, float delay)
    {
        if (target is null || target.IsGone) return;
        if (target.GetComponent<ParticleFocus>() is { } own) Focus(own, pos, speed, delay);
        foreach (var f in target.GetComponentsInChildren<ParticleFocus>(false))
            if (f.SceneObject != target && f.IsActiveAndEnabled) Focus(f, pos, speed, delay);
    }

    private static void Focus(ParticleFocus f, Vector3 pos, float speed, float delay)
    {
        f.SetTargetPos(pos);
        f.SetSpeed(speed);
        f.SetDelay(delay);
    }

    /// <summary>Stops every active particle system in the scene (live particles finish their lives).</summary>
    public static void StopParticles()
    {
        var world = World.Current;
        if (world is null) return;
        foreach (var root in world.ActiveRoots)
            foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(false))
                ps.Stop(false);
    }

    /// <summary>Size over lifetime on: a straight line from (startTime, startValue) to (endTime, endValue), multiplier 1.5.</summary>
    public static void AddSizeOverLifetime(SceneObject? go, float startTime, float startValue, float endTime, float endValue)
    {
        var ps = go?.GetComponent<ParticleSystem>();
        if (ps is null) return;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = ParticleCurve.Line(startTime, startValue, endTime, endValue, 1.5f);
    }

    /// <summary>The name of the animator's controller; "" without an animator.</summary>
    public static string GetRuntimeAnimatorControllerName(Animator? animator) =>
        animator is null || animator.IsGone ? "" : animator.Controller?.ControllerName ?? "";
}
