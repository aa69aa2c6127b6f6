/*
 * Checks how sprites and meshes become draw calls: which neighbours merge into a batch, when
 * textures are uploaded, and that a steady scene allocates nothing. Each test takes a fixture with
 * a camera and a shared white texture from Setup, adds objects, renders, and reads what the
 * backend recorded. The recorded draws and vertices are those of the latest frame, so they must be
 * checked before rendering again. Upload counts, by contrast, add up over frames.
 */
using System.Numerics;
using VyxShell.Engine.Tests.UI;

namespace VyxShell.Engine.Tests.Rendering;

// Alone, like the UI allocation checks: a collection started by other tests' allocations pauses every
// thread, retires the measuring thread's allocation context, and its unused rest (up to 8 KB) then
// counts as allocated by this thread although nothing was.
[Collection(UiAllocationCollection.Name)]
public class BatchingTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose of it, which the tests do with a using
    /// declaration right after unpacking the tuple. Sprites given the shared texture can batch
    /// together; one added without a texture gets its own.
    /// </summary>
    private static (RenderFixture F, Texture2D Shared) Setup()
    {
        var f = new RenderFixture();
        f.AddCamera();
        return (f, RenderFixture.Solid(new Color32(255, 255, 255), "shared"));
    }

    [Fact]
    public void Consecutive_items_with_the_same_texture_shader_and_uniforms_form_one_batch()
    {
        var (f, tex) = Setup();
        using var _ = f;
        for (int i = 0; i < 5; i++) f.AddSprite("s" + i, order: i, position: new Vector3(i, 0, 0), texture: tex);
        f.Frame();
        var d = Assert.Single(f.Backend.Draws);
        // Five sprites of two triangles each make 10 triangles.
        Assert.Equal(10, d.TriangleCount);
        Assert.Equal(new RenderStats(1, 5, 1, 10), f.System.LastFrame);
        // Vertices arrive in sort order: the first quad is the leftmost sprite.
        var v = f.Backend.VerticesOf(d);
        Assert.Equal(30, v.Length);
        Assert.Equal(-0.5f, v[0].Position.X, 4);
        // Quads take 6 vertices each without sharing, so index 24 starts the fifth one. Its sprite
        // is centred at x = 4 and 1 wide, which puts the left edge at 3.5.
        Assert.Equal(3.5f, v[24].Position.X, 4);
    }

    [Fact]
    public void Vertex_colours_do_not_break_batches_but_texture_shader_and_uniforms_do()
    {
        var (f, tex) = Setup();
        using var _ = f;
        var gray = new Material(Shader.Gray);
        var a = f.AddSprite("a", 0, texture: tex);
        var b = f.AddSprite("b", 1, texture: tex);
        b.Color = Color.Red;                              // same batch
        f.AddSprite("other", 2);                          // own texture: new batch
        var c = f.AddSprite("c", 3, texture: tex);        // back to shared: new batch
        var d = f.AddSprite("d", 4, texture: tex);
        d.SharedMaterial = gray;                          // other shader: new batch
        var e = f.AddSprite("e", 5, texture: tex);
        e.SharedMaterial = gray;                          // same as d: joins it
        var g = f.AddSprite("g", 6, texture: tex);
        g.SharedMaterial = gray;
        // This sprite has the same texture and material as the two before it, so the block's
        // colour alone must split the batch.
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1, 1, 1, 0.5f));
        g.SetPropertyBlock(block);                        // other uniforms: new batch
        f.Frame();
        // Only neighbours in sorting order can merge. The shared texture therefore appears again
        // after the other sprite: joining c to the first batch would draw it too early. The pairs
        // a with b and d with e have 4 triangles, the single sprites 2.
        Assert.Equal(["shared", "other", "shared", "shared", "shared"], f.DrawOrder());
        Assert.Equal([4, 2, 2, 4, 2], f.Backend.Draws.Select(x => x.TriangleCount));
        Assert.Equal(Shader.Gray, f.Backend.Draws[3].Shader.Name);
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), f.Backend.Draws[4].Uniforms.U0);
    }

    [Fact]
    public void Equal_uniform_values_from_different_sources_still_batch()
    {
        var (f, tex) = Setup();
        using var _ = f;
        var m1 = new Material(Shader.CustomAlpha);
        m1.SetFloat("_CustomAlpha", 0.5f);
        // This material's own alpha is left alone; the 0.5 comes from the block set on the sprite.
        var m2 = new Material(Shader.CustomAlpha);
        var a = f.AddSprite("a", 0, texture: tex);
        a.SharedMaterial = m1;
        var b = f.AddSprite("b", 1, texture: tex);
        b.SharedMaterial = m2;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_CustomAlpha", 0.5f);
        b.SetPropertyBlock(block);
        f.Frame();
        // Batching goes by the values that finally apply, not by which material or block supplied
        // them, so two different material objects still end up in one draw.
        var d = Assert.Single(f.Backend.Draws);
        Assert.Equal(0.5f, d.Uniforms.U1.X);
    }

    [Fact]
    public void Property_block_main_texture_overrides_the_sprite_texture()
    {
        var (f, tex) = Setup();
        using var _ = f;
        var a = f.AddSprite("a", texture: tex);
        var over = RenderFixture.Solid(new Color32(1, 2, 3), "override");
        var block = new MaterialPropertyBlock();
        block.SetTexture("_MainTex", over);
        a.SetPropertyBlock(block);
        f.Frame();
        // The draw order is listed by texture name, so this shows that the block's texture wins
        // over the sprite's own.
        Assert.Equal(["override"], f.DrawOrder());
    }

    [Fact]
    public void Textures_upload_once_and_again_after_apply()
    {
        var (f, tex) = Setup();
        using var _ = f;
        f.AddSprite("a", texture: tex);
        f.AddSprite("b", texture: tex);
        f.Frame();
        f.Frame();
        // Two sprites over two frames share a single upload.
        Assert.Equal(1, f.Backend.UploadCount);
        tex.SetPixel(0, 0, Color.Red);
        f.Frame();
        Assert.Equal(1, f.Backend.UploadCount); // not applied yet
        tex.Apply();
        f.Frame();
        Assert.Equal(2, f.Backend.UploadCount);
        tex.Destroy();
        f.Frame();
        Assert.Empty(f.Backend.Draws); // destroyed textures are not drawn
    }

    [Fact]
    public void Mesh_renderer_draws_sub_meshes_with_their_materials_and_skips_bad_indices()
    {
        var (f, tex) = Setup();
        using var _ = f;
        var o = new SceneObject("mesh");
        o.Transform.Position = new Vector3(1, 0, 0);
        var mr = o.AddComponent<MeshRenderer>();
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            SubMeshCount = 2,
        };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        // Index 9 lies beyond the four vertices. The rejected call must leave the triangles set
        // earlier in place, as the draws checked below still use them.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 9], 0));
        mr.Mesh = mesh;
        var m0 = new Material(Shader.SpritesDefault) { MainTexture = tex };
        var m1 = new Material(Shader.Tint) { MainTexture = tex };
        mr.SharedMaterials = [m0, m1];
        f.Frame();
        Assert.Equal(2, f.Backend.Draws.Count);
        Assert.Equal(Shader.SpritesDefault, f.Backend.Draws[0].Shader.Name);
        Assert.Equal(Shader.Tint, f.Backend.Draws[1].Shader.Name);
        var v = f.Backend.VerticesOf(f.Backend.Draws[0]);
        // Vertex 2 is (1, 1, 0) in the mesh and is moved by the object's position of (1, 0, 0).
        Assert.Equal(new Vector3(2, 1, 0), v[2].Position);
        // The mesh has no colours of its own, and its vertices are then drawn white.
        Assert.Equal(Color32.White, v[0].Color);

        // Shrinking the vertex list gets past the check made when triangles are set, so the
        // renderer must test the indices again when it draws. Both sub-meshes use index 2, which
        // no longer exists, and both are skipped.
        mesh.Vertices = [new(0, 0, 0), new(1, 0, 0)]; // indices now point past the end
        f.Frame();
        Assert.Empty(f.Backend.Draws);
    }

    [Fact]
    public void A_steady_scene_renders_without_allocating()
    {
        var (f, tex) = Setup();
        using var _ = f;
        var other = RenderFixture.Solid(new Color32(9, 9, 9), "other");
        var group = new SceneObject("group");
        group.AddComponent<SortingGroup>().SortingOrder = 3;
        // The sprites differ in sorting order, depth, group and texture, so sorting and batching
        // both have real work in the measured frames. The integer division i / 20 lays them out in
        // 15 rows of 20.
        for (int i = 0; i < 300; i++)
            f.AddSprite("s", i % 7, new Vector3(i % 20, i / 20, i % 3), i % 4 == 0 ? group : null, i % 5 == 0 ? other : tex);
        var cam2 = f.AddCamera("second", depth: 1);
        cam2.ClearFlags = CameraClearFlags.Depth;
        // Warm-up frames let buffers grow to their final size and first-use costs be paid before
        // anything is measured.
        for (int i = 0; i < 5; i++) f.System.RenderFrame(f.World);
        // A background collection still running from the parallel tests would pause the frames as well:
        // a blocking one waits for it to end, and nothing allocates enough to start another.
        GC.Collect();
        var pauses = GC.GetTotalPauseDuration();
        // This counter covers the current thread alone, so rendering must stay on this thread for
        // the measurement to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) f.System.RenderFrame(f.World);
        // The difference is taken before the asserts, so whatever they allocate is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(GC.GetTotalPauseDuration() == pauses, "a collection paused the measured frames, so the count is not this thread's");
        Assert.Equal(0, allocated);
        // Guards against a scene that draws next to nothing and would pass the allocation check
        // for that reason.
        Assert.True(f.Backend.Draws.Count > 2);
    }
}
