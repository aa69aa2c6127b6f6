/*
 * Drives single effects through spawning, ageing, placing and release, and checks the visible
 * result on the scene objects. Each test builds its own EffectKit, sets the effect up and steps
 * frames of 1/60 s where a result depends on time. Extra prefab fields passed to the kit choose
 * position mode, a linked joint or an animation effect. Script globals show what reached Lua:
 * "released" separates a normal release from a mere hide or a Destroy, and "sortingArgs" shows
 * what the sorting hook was given.
 */
using System.Numerics;
using Framework;
using GameBase;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Effects;

public class EffectTests
{
    /// <summary>
    /// Reads the counter that the kit's script raises in "OnAutoRelease", so 0 means that the
    /// effect ended or was hidden without that hook.
    /// </summary>
    private static int Released(EffectKit k) => k.Figures.Get<int>("released");

    [Fact]
    public void Life_counts_down_at_the_effect_speed_then_the_effect_goes_back_to_the_pool()
    {
        using var k = new EffectKit();
        var e = k.Spawn();
        e.SetSpeed(2);
        // At speed 2 the 2 s life lasts 60 frames. 55 frames use up 1.83 s of it, and the 8 after
        // them bring the total to 2.1 s.
        k.Step(55); // 0.92 s × 2
        Assert.True(e.SceneObject.ActiveSelf);
        k.Step(8);
        Assert.False(e.SceneObject.ActiveSelf);
        Assert.True(e.IsFinished);
        Assert.Equal(1, Released(k));
        // Spawned again: the same object, life restarted, speed kept.
        var again = k.Spawn();
        Assert.Same(e, again);
        Assert.Equal(2f, again.LifeLeft);
        Assert.Equal(2f, again.Speed);
        Assert.Equal(2f, again.SceneObject.GetComponentInChildren<ParticleSystem>()!.Main.SimulationSpeed);
    }

    [Fact]
    public void Endless_effects_finish_only_when_forced_and_the_30_seconds_are_not_restarted()
    {
        using var k = new EffectKit();
        const string endless = "Assets/PatchResources/Effects/Fight/Endless.prefab";
        var free = k.Spawn(endless);
        var forced = k.Spawn(endless);
        forced.SetForceRelease(true);
        // Both effects have a life of 0, so only the forced one has a limit to reach; it has now
        // used 20 of its 30 seconds.
        k.Step(60 * 20);
        // Deactivated for a while: the countdown only runs while active.
        forced.SceneObject.SetActive(false);
        k.Step(60 * 20);
        forced.SceneObject.SetActive(true);
        k.Step(60 * 9);
        Assert.True(forced.SceneObject.ActiveSelf);
        // 20 + 9 active seconds are behind the forced effect, and 62 frames add 1.03 s, which
        // passes 30. Had the 20 inactive seconds counted, the assertion before this step would
        // already have failed.
        k.Step(62);
        Assert.False(forced.SceneObject.ActiveSelf);
        Assert.True(free.SceneObject.ActiveSelf);
        Assert.False(free.IsFinished);

        var reused = k.Spawn(endless);
        Assert.Same(forced, reused);
        // The used-up countdown and the forced flag both survive the pool, so a single frame ends
        // the reused effect.
        k.Step();
        Assert.False(reused.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Sorting_adds_to_the_authored_orders_without_accumulating()
    {
        using var k = new EffectKit();
        var e = k.Spawn();
        var core = e.Transform.Find("Core")!.SceneObject.GetComponent<SpriteRenderer>()!;
        var sparks = e.Transform.Find("Sparks")!.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        e.SetSorting(999); // the starting value: nothing changes
        Assert.Equal(2, core.SortingOrder);
        // Each call starts again from the authored order: 2 + 7 = 9 for the sprite and 1 + 7 = 8
        // for the particles. Adding to the previous result would give 2 + 5 + 7 = 14.
        e.SetSorting(5);
        e.SetSorting(7);
        Assert.Equal(9, core.SortingOrder);
        Assert.Equal(8, sparks.SortingOrder);
        Assert.Equal(7, e.GetSorting());

        // Not in position mode: SetPosition is ignored.
        var before = e.Transform.Position;
        e.SetPosition(new Vector3(7, 7, 0));
        Assert.Equal(before, e.Transform.Position);
    }

    [Fact]
    public void Placed_on_a_figure_joint_it_follows_and_takes_the_script_order()
    {
        using var k = new EffectKit();
        var fig = k.Figures.Spawn();
        var e = k.Spawn();
        // Id and path come before SetTarget, because SetTarget registers the effect on the figure
        // under its id and passes the path to the script's sorting hook.
        e.SetId("spark");
        e.SetEffectPath("fx/spark");
        e.SetTarget(fig);
        Assert.Equal("gua_head", e.Transform.Parent!.SceneObject.Name);
        Assert.Equal(Vector3.Zero, e.Transform.LocalPosition);
        Assert.Same(e, fig.AttachedEffects["spark"]);
        Assert.Same(fig, e.GetTarget());
        // The hook got no linker and front = true, so it returned 41; the sprite authored at 2
        // ends at 43.
        Assert.Equal($"fx/spark|{fig.SceneObject.Name}|nil|true", k.Figures.Get<string>("sortingArgs"));
        Assert.Equal(41, e.GetSorting());
        Assert.Equal(43, e.Transform.Find("Core")!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);

        // Clearing works from the figure's side, yet it must also reset the effect's own target,
        // or a pooled effect would still point at this figure.
        fig.ClearEffects();
        Assert.False(e.SceneObject.ActiveSelf);
        Assert.Empty(fig.AttachedEffects);
        Assert.Null(e.GetTarget());
    }

    [Fact]
    public void Position_mode_places_at_the_joint_faces_level_and_takes_set_position()
    {
        // The leading comma continues the template's field list, and this second "pointion"
        // replaces "person".
        using var k = new EffectKit("""
            , "pointion": "position"
            """);
        var fig = k.Figures.Spawn();
        fig.Transform.Position = new Vector3(3, 1, 0);
        var e = k.Spawn();
        e.SetTarget(fig);
        Assert.Equal(fig.GetJoint(Joints.gua_head).Position, e.Transform.Position);
        // The effect may have some other parent or none at all, so the check only rules out that
        // it hangs on a figure.
        Assert.Null(e.Transform.Parent?.SceneObject.GetComponent<Character>());
        Assert.Empty(fig.AttachedEffects);
        e.SetFacePosition(new Vector3(10, 1, 0));
        // Rotating the unit Z axis gives the facing direction. That vector has length 1, so an X
        // of 1 leaves nothing for Y and Z: the effect does not tilt towards the point's height.
        var forward = Vector3.Transform(Vector3.UnitZ, e.Transform.Rotation);
        Assert.Equal(1f, forward.X, 3);
        e.SetPosition(new Vector3(7, 7, 0));
        Assert.Equal(new Vector3(7, 7, 0), e.Transform.Position);
    }

    [Fact]
    public void Linked_effect_stretches_to_the_second_figure_after_the_updates()
    {
        using var k = new EffectKit("""
            , "pointion": "position", "linkerJoint": "gua_hp"
            """);
        var a = k.Figures.Spawn();
        var b = k.Figures.Spawn();
        b.Transform.Position = new Vector3(6, 0, 0);
        var e = k.Spawn();
        e.SetTarget(a);
        e.SetLinker(b);
        // The stretch is worked out during a frame, so setting the linker needs this step before
        // position and scale can be compared.
        k.Step();
        var target = b.GetJoint(Joints.gua_hp).Position;
        float d = Vector3.Distance(e.Transform.Position, target);
        // The scale along Z equals the distance to the joint, so the local point (0, 0, 1) lands
        // on the joint when the rotation is right too. The length alone would not show a wrong
        // direction.
        Assert.Equal(d, e.Transform.LocalScale.Z, 3);
        // One unit along the effect's forward axis reaches the linked joint.
        var tip = e.Transform.TransformPoint(Vector3.UnitZ);
        Assert.True(Vector3.Distance(tip, target) < 1e-3f, $"tip {tip} target {target}");
    }

    [Fact]
    public void Alpha_tints_sprites_and_fades_other_renderers_through_a_block_and_one_removes_the_blocks()
    {
        using var k = new EffectKit();
        var e = k.Spawn();
        var core = e.Transform.Find("Core")!.SceneObject.GetComponent<SpriteRenderer>()!;
        var sparks = e.Transform.Find("Sparks")!.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        var backend = new HeadlessBackend(64, 64);
        RenderSystem.Attach(k.World, backend);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 20;
        // Steps one frame so the backend records a new draw, then reads the alpha from the
        // uniforms. Exactly one draw with the effect shader must be present on each call, so draws
        // of earlier frames must not pile up in the list.
        float SparksAlpha()
        {
            k.Step();
            var d = Assert.Single(backend.Draws, d => d.Shader.Name == Shader.EffectAlpha);
            return d.Uniforms[1].X; // the alpha the particles are drawn with
        }
        Assert.Equal(1f, SparksAlpha());
        // The sprite takes the alpha in its own colour, while the particle renderer gets it as
        // "CustomAlpha" in a property block.
        e.SetAlpha(0.5f);
        Assert.Equal(0.5f, core.Color.A);
        var block = new MaterialPropertyBlock();
        sparks.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetFloat("CustomAlpha"));
        Assert.Equal(0.5f, SparksAlpha());
        // 1.5 is limited to 1, and at full alpha the block is taken off rather than written with
        // 1.
        e.SetAlpha(1.5f);
        Assert.Equal(1f, core.Color.A);
        Assert.False(sparks.HasPropertyBlock);
        Assert.Equal(1f, SparksAlpha());
        // The world is still alive here; the kit disposes of it only when the method ends.
        RenderSystem.Detach(k.World);
    }

    /// <summary>
    /// Medium mode hides only the medium-detail part, while low mode hides both.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    public void Detail_modes_switch_parts_off_each_time_the_effect_is_enabled(bool mid, bool low, bool midShown, bool lowShown)
    {
        using var k = new EffectKit();
        // Set before Spawn, because the parts are switched when the effect is enabled.
        GameConst.EnableMidEffectMode = mid;
        GameConst.EnableLowEffectMode = low;
        // The second round spawns after a Destroy, which shows that the choice is made on a later
        // enable as well.
        for (int round = 0; round < 2; round++)
        {
            var e = k.Spawn();
            Assert.Equal(midShown, e.Transform.Find("Mid")!.SceneObject.ActiveSelf);
            Assert.Equal(lowShown, e.Transform.Find("Low")!.SceneObject.ActiveSelf);
            e.Destroy();
        }
        Assert.Equal(0, Released(k)); // Destroy skips "OnAutoRelease"
    }

    [Fact]
    public void Children_without_trails_hide_and_trails_clear_and_report_their_time()
    {
        using var k = new EffectKit();
        var e = k.Spawn();
        // "Tail" stays active because it carries a trail, while "Core" has only a sprite.
        e.ShowChildExceptTrail(false);
        Assert.False(e.Transform.Find("Core")!.SceneObject.ActiveSelf);
        Assert.True(e.Transform.Find("Tail")!.SceneObject.ActiveSelf);
        Assert.Equal(1.5f, e.GetTrailTime());
        var trail = e.Transform.Find("Tail")!.SceneObject.GetComponent<TrailRenderer>()!;
        // The move and the refresh give the trail points to lose; without them the count of 0
        // after the clear would prove nothing.
        e.Transform.Position = new Vector3(1, 0, 0);
        trail.Refresh();
        Assert.True(trail.PositionCount > 0);
        e.ClearTrailRenderer();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Speed_and_play_animation_reach_the_animator()
    {
        using var k = new EffectKit();
        var e = k.Spawn();
        var animator = e.SceneObject.GetComponent<Animator>()!;
        // The name comes from the "name" entry in the controller's JSON, not from its asset path,
        // and a null animator gives an empty string.
        Assert.Equal("SparkCtl", Tool.GetRuntimeAnimatorControllerName(animator));
        Assert.Equal("", Tool.GetRuntimeAnimatorControllerName(null));
        e.SetSpeed(0.5f);
        Assert.Equal(0.5f, animator.Speed);
        // Enters "Burst" directly, without the trigger "go", and the state can be read before any
        // frame has run.
        e.PlayAnimation("Burst");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Burst"));
    }

    [Fact]
    public void An_animation_effect_released_by_its_figure_is_hidden_not_pooled()
    {
        using var k = new EffectKit("""
            , "animationEffect": true
            """);
        var fig = k.Figures.Spawn();
        var e = k.Spawn();
        e.SetId("aura");
        e.SetTarget(fig);
        // With "animationEffect" on, the same call only deactivates the effect: it keeps its place
        // under the head joint and the release hook stays silent.
        fig.ClearEffects();
        Assert.False(e.SceneObject.ActiveSelf);
        Assert.Equal("gua_head", e.Transform.Parent!.SceneObject.Name);
        Assert.Equal(0, Released(k));
    }
}
