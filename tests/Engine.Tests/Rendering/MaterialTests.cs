/*
 * Checks how materials store shader properties and who owns the values. The first tests look at
 * which properties and defaults a shader gives a new material, and at setting and reading each
 * kind of value. The rest are about copies: a copied material, a property block handed to a
 * renderer and a renderer's own material instance must each be independent of the object they came
 * from.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData("Sprites/Default", "_MainTex", true)]
    [InlineData("Sprites/Default", "_Color", true)]
    [InlineData("Sprites/Default", "_Black", false)]
    [InlineData("UI/Default", "_Color", true)]
    [InlineData("Vyx/Gray", "_MainTex", true)]
    [InlineData("Vyx/Tint", "_Black", true)]
    [InlineData("Vyx/CustomAlpha", "_CustomAlpha", true)]
    [InlineData("Vyx/CustomAlpha", "CustomAlpha", false)]
    [InlineData("Custom/Unknown", "_Color", false)]
    public void Materials_have_the_properties_their_shader_declares(string shader, string property, bool has)
    {
        // Names must match exactly, so CustomAlpha without its underscore is not found. A material
        // with an unknown shader starts with no declared properties, not even _Color.
        Assert.Equal(has, new Material(shader).HasProperty(property));
    }

    [Fact]
    public void Defaults_come_from_the_shader()
    {
        Assert.Equal(1f, new Material(Shader.CustomAlpha).GetFloat("_CustomAlpha"));
        Assert.Equal(new Color(0, 0, 0, 0), new Material(Shader.Tint).GetColor("_Black"));
        Assert.Equal(Color.White, new Material(Shader.SpritesDefault).Color);
        Assert.Null(new Material(Shader.SpritesDefault).MainTexture);
    }

    [Fact]
    public void Every_property_kind_round_trips_and_setting_adds_the_property()
    {
        var m = new Material("Custom/Bar");
        var tex = new Texture2D(1, 1);
        m.SetFloat("_Fill", 0.25f);
        m.SetInt("_BgIndex", 3);
        m.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.SetTexture("_Mask", tex);
        Assert.Equal(0.25f, m.GetFloat("_Fill"));
        Assert.Equal(3, m.GetInt("_BgIndex"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.GetColor("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        Assert.Same(tex, m.GetTexture("_Mask"));
        Assert.True(m.HasProperty("_Fill"));
        Assert.False(m.HasProperty("_Missing"));
        // Reading a property that was never set gives zero or the default value instead of
        // throwing.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(default, m.GetColor("_Missing"));
    }

    [Fact]
    public void A_copied_material_is_independent()
    {
        var a = new Material(Shader.Tint);
        a.SetColor("_Black", Color.Red);
        var b = new Material(a);
        // Both materials hold red until this write, so a shared property store would turn a blue
        // too.
        b.SetColor("_Black", Color.Blue);
        Assert.Equal(Color.Red, a.GetColor("_Black"));
        Assert.Equal(Shader.Tint, b.ShaderName);
    }

    [Fact]
    public void Renderers_copy_property_blocks_so_a_shared_block_can_be_reused()
    {
        using var f = new RenderFixture();
        var r1 = f.AddSprite("a");
        var r2 = f.AddSprite("b");
        var shared = new MaterialPropertyBlock();
        shared.SetFloat("_CustomAlpha", 0.5f);
        r1.SetPropertyBlock(shared);
        // Clearing the block right after handing it over shows that r1 keeps its own copy;
        // otherwise its 0.5 would be lost.
        shared.Clear();
        shared.SetColor("_Black", Color.Red);
        r2.SetPropertyBlock(shared);
        shared.Clear();

        var read = new MaterialPropertyBlock();
        r1.GetPropertyBlock(read);
        Assert.Equal(0.5f, read.GetFloat("_CustomAlpha"));
        Assert.False(read.HasProperty("_Black"));
        // The same block is read into twice. Its old content must be replaced rather than merged,
        // so _CustomAlpha from r1 has to be gone.
        r2.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor("_Black"));
        Assert.False(read.HasProperty("_CustomAlpha"));

        Assert.True(r1.HasPropertyBlock);
        r1.SetPropertyBlock(null);
        Assert.False(r1.HasPropertyBlock);
        // An empty block counts as no block, just like null.
        r2.SetPropertyBlock(new MaterialPropertyBlock());
        Assert.False(r2.HasPropertyBlock);
    }

    [Fact]
    public void Renderer_material_instance_leaves_the_shared_material_alone()
    {
        using var f = new RenderFixture();
        var shared = new Material(Shader.CustomAlpha);
        var r1 = f.AddSprite("a");
        var r2 = f.AddSprite("b");
        r1.SharedMaterial = shared;
        r2.SharedMaterial = shared;
        // Reading Material gives r1 its own instance on first use, so this write does not reach
        // the shared material, which still holds the default 1.
        r1.Material.SetFloat("_CustomAlpha", 0.2f);
        Assert.Equal(1f, shared.GetFloat("_CustomAlpha"));
        Assert.Same(shared, r2.SharedMaterial);
        // The instance has also taken the place of r1's SharedMaterial, while r2 still refers to
        // the common one.
        Assert.NotSame(shared, r1.SharedMaterial);
        // Later reads return the same instance and do not make another copy.
        Assert.Same(r1.Material, r1.Material);
    }
}
