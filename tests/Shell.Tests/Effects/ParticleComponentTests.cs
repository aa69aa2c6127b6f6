/*
 * Tests particle steering, the Tool helpers for particles, animation event callbacks and an
 * animator that keeps its state while disabled. These need no prefabs or scripts, so each test
 * creates a bare World and adds components to new scene objects in it. The steering tests share
 * Focused, which starts a system with a single still particle, and then advance the world in steps
 * of 0.1 s. Only the animator test borrows from EffectKit, for its controller text.
 */
using System.Numerics;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Effects;

public class ParticleComponentTests
{
    /// <summary>
    /// Emits one particle with speed 0 and a life of 10 s, so any movement or early death within a
    /// test comes from ParticleFocus, whose target is the origin. Playing on awake is off and Play
    /// comes last, so the burst at time 0 meets finished settings.
    /// </summary>
    private static (ParticleSystem, ParticleFocus) Focused(World w, float speed, float delay, Vector3 start)
    {
        var o = new SceneObject("coins");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = new ParticleCurve(0);
        ps.Main.StartLifetime = new ParticleCurve(10);
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = new ParticleCurve(0);
        ps.Emission.Bursts = [new ParticleBurst(0, 1)];
        ps.VelocityOverLifetime.Enabled = true;
        ps.Transform.Position = start;
        var f = o.AddComponent<ParticleFocus>();
        f.SetTargetPos(new Vector3(0, 0, 0));
        f.SetSpeed(speed);
        f.SetDelay(delay);
        ps.Play();
        return (ps, f);
    }

    [Fact]
    public void Particles_are_steered_after_the_delay_and_die_on_arrival()
    {
        using var w = new World();
        var (ps, _) = Focused(w, speed: 4, delay: 0.5f, new Vector3(2, 0, 0));
        // 0.4 s is still inside the delay of 0.5 s; the two steps further down bring it to 0.6 s.
        for (int i = 0; i < 4; i++) w.Step(0.1f);
        Assert.Equal(2f, ps.Transform.TransformPoint(ps.Particles[0].Position).X, 3); // not yet steered
        Assert.True(ps.VelocityOverLifetime.Enabled);
        w.Step(0.1f);
        w.Step(0.1f);
        Assert.False(ps.VelocityOverLifetime.Enabled); // off while steering
        Assert.True(ps.TransformPointX() < 2f);
        // 2 units at speed 4 take about 0.5 s, so one more second is ample for the arrival, and
        // far below the particle's own life of 10 s.
        for (int i = 0; i < 10; i++) w.Step(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        w.Step(0.1f);
        Assert.True(ps.VelocityOverLifetime.Enabled); // back on once nothing is steered
    }

    [Fact]
    public void Without_speed_a_particle_is_not_steered_but_dies_near_the_target()
    {
        using var w = new World();
        // At 0.2 units the particle already counts as arrived although nothing moves it; the
        // second system, 5 units away, must keep its particle.
        var (ps, _) = Focused(w, speed: 0, delay: 0, new Vector3(0.2f, 0, 0));
        w.Step(0.1f);
        w.Step(0.1f);
        Assert.Equal(0, ps.ParticleCount);

        var (far, _) = Focused(w, speed: 0, delay: 0, new Vector3(5, 0, 0));
        for (int i = 0; i < 5; i++) w.Step(0.1f);
        Assert.Equal(1, far.ParticleCount);
    }

    [Fact]
    public void Tool_sets_focus_on_the_root_and_active_children_and_size_over_lifetime()
    {
        using var w = new World();
        var root = new SceneObject("fx");
        var own = root.AddComponent<ParticleFocus>();
        var child = new SceneObject("a", root).AddComponent<ParticleFocus>();
        var hidden = new SceneObject("b", root);
        var off = hidden.AddComponent<ParticleFocus>();
        // Deactivated before the call, so this focus must keep its speed of 0 while the active
        // child gets 5.
        hidden.SetActive(false);
        Tool.SetParticleFocus(root, new Vector3(1, 2, 3), 5, 0.25f);
        Assert.Equal(new Vector3(1, 2, 3), own.targetPos);
        Assert.Equal(5f, child.speed);
        Assert.Equal(0.25f, child.delay);
        Assert.Equal(0f, off.speed);
        // A null root is accepted and does nothing.
        Tool.SetParticleFocus(null, Vector3.One, 1, 1);

        var ps = root.AddComponent<ParticleSystem>();
        // The curve falls from 1 at time 0 to 0 at time 1 and comes out 1.5 times as large: 1
        // gives 1.5, and the midpoint 0.5 gives 0.75.
        Tool.AddSizeOverLifetime(root, 0, 1, 1, 0);
        Assert.True(ps.SizeOverLifetime.Enabled);
        Assert.Equal(1.5f, ps.SizeOverLifetime.Size.Evaluate(0));
        Assert.Equal(0.75f, ps.SizeOverLifetime.Size.Evaluate(0.5f));
        Tool.AddSizeOverLifetime(new SceneObject("none"), 0, 1, 1, 0); // no system: nothing

        w.Step(0.1f);
        Assert.True(ps.IsEmitting);
        // Takes no root, so it has to find the running system by itself.
        Tool.StopParticles();
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void AniEvent_forwards_to_callbacks_and_ignores_missing_ones()
    {
        using var w = new World();
        var e = new SceneObject("ani").AddComponent<AniEvent>();
        // With no callback assigned, both calls must pass without an exception and leave nothing
        // behind.
        e.OnActionString("nothing set");
        e.OnActionInt(1);
        var got = new List<string>();
        e.onActionInt = i => got.Add($"int {i}");
        e.onActionString = s => got.Add(s);
        // Goes through the method's name, so renaming OnActionInt would break this route even
        // though the direct calls still compile.
        e.SceneObject.SendMessage("OnActionInt", 4);
        e.OnActionString("hit");
        Assert.Equal(["int 4", "hit"], got);
    }

    [Fact]
    public void Preserved_animator_keeps_float_int_bool_and_states_but_not_triggers()
    {
        using var w = new World();
        var o = new SceneObject("anim");
        var a = o.AddComponent<Animator>();
        a.Controller = AnimatorController.Parse(EffectKit.Controller);
        o.AddComponent<PreserveAnimatorOnDisable>();
        w.Step(0.1f);
        a.SetInteger("level", 3);
        a.SetBool("big", true);
        a.SetFloat("power", 0.75f);
        a.Play("Burst");
        // No step runs before the object is disabled, so the trigger is still pending then and its
        // loss comes from the round trip.
        a.SetTrigger("go");
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(3, a.GetInteger("level"));
        Assert.True(a.GetBool("big"));
        Assert.Equal(0.75f, a.GetFloat("power"));
        Assert.False(a.GetBool("go"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Burst"));

        // Without the component the same round trip resets everything.
        var plain = new SceneObject("plain").AddComponent<Animator>();
        plain.Controller = AnimatorController.Parse(EffectKit.Controller);
        plain.SetInteger("level", 3);
        plain.Play("Burst");
        plain.SceneObject.SetActive(false);
        plain.SceneObject.SetActive(true);
        Assert.Equal(0, plain.GetInteger("level"));
        Assert.True(plain.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }
}

internal static class ParticleTestExtensions
{
    /// <summary>
    /// Particle positions are relative to the system here, hence the transform. It needs at least
    /// one live particle, so call it before the arrival.
    /// </summary>
    public static float TransformPointX(this ParticleSystem ps) => ps.Transform.TransformPoint(ps.Particles[0].Position).X;
}
