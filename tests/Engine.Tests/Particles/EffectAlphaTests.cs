/*
 * Draws one particle or one trail through the software rasterizer and reads the centre pixel of a
 * 40 by 40 screen to see how far the renderer's property block fades it. The same object is drawn
 * three times in a fixed order: without a block, with alpha 0.5 and with alpha 0. The first
 * reading proves that something bright covers the pixel, without which the later, darker readings
 * would mean nothing.
 */
using System.Numerics;
using VyxShell.Engine.Tests.Rendering;

namespace VyxShell.Engine.Tests.Particles;

/// <summary>
/// Particles and trails fade by the "CustomAlpha" float of their property block (what an effect's alpha
/// writes), alpha-blended and additive alike, in the software rasterizer's pixels; without a block they are whole.
/// </summary>
public class EffectAlphaTests
{
    public static TheoryData<string, bool, ParticleBlend> Cases => new()
    {
        { "alpha particles", false, ParticleBlend.Alpha },
        { "additive particles", false, ParticleBlend.Additive },
        { "alpha trail", true, ParticleBlend.Alpha },
        { "additive trail", true, ParticleBlend.Additive },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_custom_alpha_block_fades_what_is_drawn(string what, bool trail, ParticleBlend blend)
    {
        using var f = new RenderFixture(40, 40, rasterize: true);
        f.AddCamera(size: 2);
        var o = new SceneObject("Fx");
        Renderer r;
        if (trail)
        {
            o.Transform.Position = new Vector3(2, 0, 0); // the head ends the strip: no segment drawn twice
            var t = o.AddComponent<TrailRenderer>();
            t.Blend = blend;
            t.WidthMultiplier = 2;
            t.Time = 100;
            // With emitting off the ribbon consists of the two points added by hand, which cross
            // the centre of the screen.
            t.Emitting = false;
            t.AddPosition(new Vector3(-2, 0, 0));
            t.AddPosition(new Vector3(2, 0, 0));
            r = t;
        }
        else
        {
            var ps = o.AddComponent<ParticleSystem>();
            ps.Main.PlayOnAwake = false;
            // Long life, no speed and no shape hold the particle at the origin for all three
            // frames.
            ps.Main.StartLifetime = new ParticleCurve(100);
            ps.Main.StartSpeed = new ParticleCurve(0);
            ps.Main.StartSize = new ParticleCurve(2);
            ps.Shape.Enabled = false;
            ps.Emission.RateOverTime = new ParticleCurve(0);
            ps.Play();
            ps.Emit(1);
            var pr = o.GetComponent<ParticleSystemRenderer>()!;
            pr.Blend = blend;
            r = pr;
        }
        f.Frame();
        Assert.True(f.Backend.ScreenPixel(20, 20).R > 250, $"{what} without a block: {f.Backend.ScreenPixel(20, 20)}");

        var block = new MaterialPropertyBlock();
        block.SetFloat("CustomAlpha", 0.5f);
        r.SetPropertyBlock(block);
        f.Frame();
        var half = f.Backend.ScreenPixel(20, 20);
        // Half of 255 is about 128, and the margin of 3 allows for rounding.
        Assert.True(Math.Abs(half.R - 128) <= 3, $"{what} at alpha 0.5: {half}");

        // Handing the block over again makes the new value count whether the renderer keeps a copy
        // or a reference.
        block.SetFloat("CustomAlpha", 0);
        r.SetPropertyBlock(block);
        f.Frame();
        Assert.Equal(0, f.Backend.ScreenPixel(20, 20).R);
    }
}
