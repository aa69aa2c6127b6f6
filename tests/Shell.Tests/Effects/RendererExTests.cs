/*
 * Checks how RendererEx layers alpha and float overrides on a renderer through its property block.
 * A renderer without a block of its own gets shared names, while one that already has a block puts
 * the component in custom mode. Changes are only noted when they are set and reach the renderer on
 * the next world step, so the tests step before they read; disabling and Clear act at once.
 */
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Effects;

public class RendererExTests
{
    /// <summary>A sprite renderer whose material has "_CustomAlpha" (not "CustomAlpha") and a float "_Glow" = 0.25.</summary>
    private static SpriteRenderer Renderer(bool ownBlock = false)
    {
        var o = new SceneObject("r");
        var sr = o.AddComponent<SpriteRenderer>();
        var m = new Material(Shader.CustomAlpha);
        m.SetFloat("_Glow", 0.25f);
        sr.SharedMaterial = m;
        // The block must be on the renderer before RendererEx is added, as that is what leads to
        // custom mode. Its alpha of 0.9 differs from the material's 1 and the override's 0.3, so a
        // test can tell where a value came from.
        if (ownBlock)
        {
            var b = new MaterialPropertyBlock();
            b.SetFloat("_Own", 3);
            b.SetFloat("_CustomAlpha", 0.9f);
            sr.SetPropertyBlock(b);
        }
        return sr;
    }

    /// <summary>
    /// Reads the renderer's current block into a new one, so values from an earlier read cannot
    /// linger.
    /// </summary>
    private static MaterialPropertyBlock Block(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    [Fact]
    public void Shared_mode_registers_only_names_the_material_has_and_applies_on_the_next_frame()
    {
        using var w = new World();
        var sr = Renderer();
        var ex = sr.SceneObject.AddComponent<RendererEx>();
        Assert.Equal(["_CustomAlpha"], ex.CustomAlphaKeySet);
        ex.EnableAlpha = true;
        ex.Alpha = 0.5f;
        Assert.False(sr.HasPropertyBlock);
        w.Step(0.02f);
        var b = Block(sr);
        Assert.Equal(0.5f, b.GetFloat("_CustomAlpha"));
        Assert.False(b.HasProperty("CustomAlpha"));

        // A name the material lacks is refused, and the refusal must not turn the float group on
        // or change its value.
        Assert.False(ex.SetFloat("_NoSuchName", 4));
        Assert.False(ex.EnableFloat);
        Assert.Equal(1f, ex.FloatValue);

        ex.EnableAlpha = false;
        w.Step(0.02f);
        Assert.False(sr.HasPropertyBlock); // every group off: no block
    }

    [Fact]
    public void Custom_mode_overrides_its_own_names_and_removing_one_writes_the_material_value_back()
    {
        using var w = new World();
        var sr = Renderer(ownBlock: true);
        var ex = sr.SceneObject.AddComponent<RendererEx>();
        Assert.True(ex.IsCustomMode);
        Assert.True(ex.SetAlpha("_CustomAlpha", 0.3f));
        Assert.True(ex.SetFloat("_Glow", 2));
        w.Step(0.02f);
        var b = Block(sr);
        Assert.Equal(0.3f, b.GetFloat("_CustomAlpha"));
        Assert.Equal(2f, b.GetFloat("_Glow"));
        Assert.Equal(3f, b.GetFloat("_Own"));

        // The name is dropped at once, but its value reaches the block only after SetDirty and a
        // step. It becomes the material's 1, not the 0.9 that the renderer's own block held.
        Assert.True(ex.RemoveProperty("_CustomAlpha", RendererPropertyType.Alpha));
        ex.SetDirty();
        w.Step(0.02f);
        b = Block(sr);
        Assert.Equal(1f, b.GetFloat("_CustomAlpha")); // the material's own value
        Assert.Equal(3f, b.GetFloat("_Own"));
    }

    [Fact]
    public void Disable_recovers_the_original_block_and_enable_applies_again_a_frame_later()
    {
        using var w = new World();
        var sr = Renderer(ownBlock: true);
        var ex = sr.SceneObject.AddComponent<RendererEx>();
        ex.SetAlpha("_CustomAlpha", 0.3f);
        w.Step(0.02f);
        ex.Enabled = false;
        Assert.Equal(0.9f, Block(sr).GetFloat("_CustomAlpha"));
        // Enabling only marks the component dirty, so the original 0.9 stays visible until the
        // next step.
        ex.Enabled = true;
        Assert.Equal(0.9f, Block(sr).GetFloat("_CustomAlpha"));
        Assert.True(ex.IsDirty);
        w.Step(0.02f);
        Assert.Equal(0.3f, Block(sr).GetFloat("_CustomAlpha"));

        // Forgets the registered names and puts the original block back without waiting for a
        // step.
        ex.Clear();
        Assert.Empty(ex.CustomAlphaKeySet);
        Assert.Equal(0.9f, Block(sr).GetFloat("_CustomAlpha"));
    }
}
