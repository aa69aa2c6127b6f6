/*
 * Builds small canvases in a UiFixture, changes properties of graphics, runs frames and then
 * checks what the backend recorded. DrawnWith picks recorded vertices by texture, so tests that
 * must tell graphics apart give each its own small texture. Vertices come back per triangle, which
 * makes a plain image six of them, and positions are in world space. After a change a frame is run
 * before the vertices are read again. TriangleGraphic and RedModifier serve the first test as a
 * custom mesh and a modifier that runs on it.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>A triangle filled through the vertex builder.</summary>
internal sealed class TriangleGraphic : MaskableGraphic
{
    /// <summary>
    /// Covers the lower-left half of the rect: corners at the lower left, lower right and upper
    /// left, each in the graphic's own colour.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The triangle below names its corners by index, so the list has to start empty for 0, 1
        // and 2 to mean these three vertices.
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), Color, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), Color, new Vector2(1, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), Color, new Vector2(0, 1));
        vh.AddTriangle(0, 1, 2);
    }
}

/// <summary>Paints every vertex red (a mesh modifier).</summary>
internal sealed class RedModifier : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        // The ref loop variable writes straight into the helper's vertices, so nothing has to be
        // put back after the loop.
        foreach (ref var v in vh.Vertices) v.Color = new Color32(255, 0, 0);
    }
}

/// <summary>Meshes through the vertex builder, mesh modifiers, dirty-only rebuilds, group alpha, mask clipping, materials.</summary>
public class GraphicTests
{
    [Fact]
    public void A_custom_graphic_and_its_mesh_modifiers_make_the_drawn_triangles()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var o = UiFixture.Rect(canvas.SceneObject, "T", 10, 10, 40, 20);
        var tri = o.AddComponent<TriangleGraphic>();
        f.Frame();
        // The triangle has no texture of its own and is drawn with the white one. Nothing else is
        // on the canvas, so these are exactly its vertices.
        var v = f.DrawnWith(Texture2D.WhiteTexture);
        Assert.Equal(3, v.Count);
        // overlay canvas of 200 x 100 centred on the origin: canvas (10, 10) is world (-90, -40)
        Assert.Equal(new Vector3(-90, -40, 0), v[0].Position);
        // The right edge is at canvas x 10 + 40 = 50, which is world 50 - 100 = -50.
        Assert.Equal(new Vector3(-50, -40, 0), v[1].Position);

        var red = o.AddComponent<RedModifier>();
        f.Frame();
        Assert.All(f.DrawnWith(Texture2D.WhiteTexture), x => Assert.Equal(new Color32(255, 0, 0), x.Color));
        // Switching the modifier off has to bring back the unmodified mesh, so the red must not
        // have stuck to the graphic's own colour.
        red.Enabled = false;
        f.Frame();
        Assert.All(f.DrawnWith(Texture2D.WhiteTexture), x => Assert.Equal(Color32.White, x.Color));

        var outline = o.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(2, 2);
        f.Frame();
        var drawn = f.DrawnWith(Texture2D.WhiteTexture);
        // Five triangles of three vertices each. The order matters because later triangles cover
        // earlier ones, so the original must come last to stay on top of its outline.
        Assert.Equal(15, drawn.Count); // four copies and the original, copies first
        Assert.Equal(new Color32(0, 0, 0), drawn[0].Color);
        // The first copy is shifted by (+2, +2): the corner at (-90, -40) moves to (-88, -38).
        Assert.Equal(new Vector3(-88, -38, 0), drawn[0].Position);
        Assert.Equal(Color32.White, drawn[14].Color);
        // The graphic's own mesh holds the result after the modifiers, so the outline's four
        // copies are counted here too.
        Assert.Equal(5, tri.MeshIndices.Length / 3);
    }

    /// <summary>
    /// Compares RebuildCount of every graphic before and after each kind of change. The counts are
    /// taken as differences from a baseline, so the number of rebuilds the first frame needs does
    /// not matter.
    /// </summary>
    [Fact]
    public void Only_the_changed_graphic_is_rebuilt_and_moves_need_no_rebuild()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var images = Enumerable.Range(0, 20).Select(i => UiFixture.Image(canvas.SceneObject, "I" + i, i * 5, 0, 5, 5)).ToArray();
        // a face of its own: text of tests running beside this one grows the shared fonts' atlases, which rightly rebuilds labels
        var font = Font.FromFile(Path.Combine(Font.SystemFontFolder, Font.DefaultFontName + ".ttf"))!;
        // Without fallbacks the labels draw their glyphs from this font alone and not from a
        // shared one.
        font.UseFallbackFonts = false;
        var labels = Enumerable.Range(0, 3).Select(i => UiFixture.Label(canvas.SceneObject, "L" + i, "text " + i, 0, 20 + i * 20, 100, 20)).ToArray();
        // The font is set before the first frame, so the rebuild it causes is already part of the
        // baseline.
        foreach (var l in labels) l.Font = font;
        f.Frame();
        var all = images.Cast<Graphic>().Concat(labels).ToArray();
        // Reads the counters anew at each call and returns a fresh array, so earlier snapshots
        // stay as they were.
        int[] Counts() => all.Select(g => g.RebuildCount).ToArray();
        var before = Counts();
        f.Frame(3);
        Assert.Equal(before, Counts()); // nothing changed: nothing rebuilt

        labels[1].Text = "changed";
        f.Frame();
        var after = Counts();
        // The whole list is compared, which shows both that the changed label was rebuilt exactly
        // once and that its 22 neighbours were left alone.
        Assert.Equal(before.Select((c, i) => all[i] == labels[1] ? c + 1 : c), after);

        canvas.Transform.LocalPosition += new Vector3(0, 0, 1); // moving draws at the new place without a rebuild
        images[0].Transform.LocalPosition += new Vector3(3, 0, 0);
        f.Frame();
        Assert.Equal(after, Counts());

        images[2].RectTransform!.SizeDelta = new Vector2(9, 9); // a new rect: rebuilt
        images[3].Color = Color.Red;                            // a new colour: rebuilt
        f.Frame();
        Assert.Equal(after[2] + 1, images[2].RebuildCount);
        Assert.Equal(after[3] + 1, images[3].RebuildCount);
        // An untouched neighbour keeps its count, so the two changes above did not spread over the
        // canvas.
        Assert.Equal(after[4], images[4].RebuildCount);
    }

    [Fact]
    public void Canvas_groups_multiply_the_drawn_alpha()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var outer = UiFixture.Rect(canvas.SceneObject, "Outer", 0, 0, 100, 100);
        var og = outer.AddComponent<CanvasGroup>();
        og.Alpha = 0.5f;
        var inner = UiFixture.Rect(outer, "Inner", 0, 0, 100, 100);
        var ig = inner.AddComponent<CanvasGroup>();
        ig.Alpha = 0.5f;
        var tex = UiFixture.Solid(2, 2, Color32.White, "t");
        var img = UiFixture.Image(inner, "I", 0, 0, 10, 10);
        img.Sprite = Sprite.Create(tex);
        f.Frame();
        // Both groups apply: 0.5 x 0.5 x 255 = 63.75, rounded to 64.
        Assert.All(f.DrawnWith(tex), v => Assert.Equal(64, v.Color.A));
        // The inner group now stands alone: 0.5 x 255 = 127.5, rounded to 128.
        ig.IgnoreParentGroups = true;
        f.Frame();
        Assert.All(f.DrawnWith(tex), v => Assert.Equal(128, v.Color.A));
        og.Alpha = 0;
        // The inner group must listen to its parent again, or the outer alpha of 0 would not reach
        // the image.
        ig.IgnoreParentGroups = false;
        f.Frame();
        Assert.Empty(f.DrawnWith(tex)); // fully transparent: not drawn
    }

    [Fact]
    public void Rect_masks_cut_the_meshes_of_their_children()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var mask = UiFixture.Rect(canvas.SceneObject, "Mask", 50, 20, 40, 40);
        mask.AddComponent<RectMask2D>();
        var tex = UiFixture.Solid(2, 2, Color32.White, "cut");
        // Positions are relative to the mask, whose left edge is at canvas x 50: the image spans
        // 40 to 70 there, so its first 10 of 30 units stick out.
        var img = UiFixture.Image(mask, "I", -10, 10, 30, 20);
        img.Sprite = Sprite.Create(tex);
        var inside = UiFixture.Image(mask, "In", 5, 5, 10, 10);
        var insideTex = UiFixture.Solid(2, 2, Color32.White, "in");
        inside.Sprite = Sprite.Create(insideTex);
        f.Frame();
        var v = f.DrawnWith(tex);
        // canvas x 40..70 cut at the mask's left edge 50; world = canvas - 100
        Assert.Equal(-50f, v.Min(p => p.Position.X), 3);
        Assert.Equal(-30f, v.Max(p => p.Position.X), 3);
        // A third of the width is cut away, so the texture must start at u = 1/3. Starting at 0
        // would squeeze the picture into the visible part.
        Assert.Equal(1f / 3f, v.Min(p => p.Uv.X), 3); // texture coordinates cut along
        Assert.Equal(6, f.DrawnWith(insideTex).Count);  // wholly inside: as it is

        img.RectTransform!.AnchoredPosition = new Vector2(-100, 10); // wholly outside
        f.Frame();
        Assert.Empty(f.DrawnWith(tex));
        // A graphic that is not maskable ignores the mask, so the full quad comes back although it
        // still lies outside.
        img.Maskable = false;
        f.Frame();
        Assert.Equal(6, f.DrawnWith(tex).Count);
    }

    [Fact]
    public void The_gray_material_greys_images_and_labels()
    {
        // Real pixels are needed here because the gray is made by the shader and does not show in
        // the vertex colours.
        using var f = new UiFixture(rasterize: true);
        var canvas = f.Canvas();
        var img = UiFixture.Image(canvas.SceneObject, "I", 0, 0, 50, 50, new Color32(200, 100, 50));
        var label = UiFixture.Label(canvas.SceneObject, "L", "Gray", 60, 0, 100, 40, size: 24);
        f.Frame();
        Assert.Equal(new Color32(200, 100, 50), f.Backend.ScreenPixel(10, 10));
        img.Material = Graphic.DefaultGrayMaterial;
        label.SharedMaterial = Graphic.DefaultGrayMaterial;
        f.Frame();
        var p = f.Backend.ScreenPixel(10, 10);
        Assert.Equal(p.R, p.G);
        Assert.Equal(p.G, p.B);
        // Weighted brightness gives 0.299 x 200 + 0.587 x 100 + 0.114 x 50 = 124.2. A plain
        // average of the channels would be about 117 and fall outside the range.
        Assert.InRange(p.R, 123, 125);
        // The label is checked through its draw call, found by its font texture, since single
        // glyph pixels are hard to predict.
        Assert.Contains(f.Backend.Draws, d => d.Texture == label.MainTexture && d.Shader.Kind == BuiltinShader.Gray);
        img.Material = null;
        // Reading Material falls back to the default when none is set, while SharedMaterial
        // reports the unset state as null.
        Assert.Same(Material.DefaultUI, img.Material);
        Assert.Null(img.SharedMaterial);
    }

    [Fact]
    public void Cross_fades_tint_without_touching_the_colour()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var tex = UiFixture.Solid(2, 2, Color32.White, "fade");
        var img = UiFixture.Image(canvas.SceneObject, "I", 0, 0, 10, 10);
        img.Sprite = Sprite.Create(tex);
        img.CrossFadeAlpha(0, 0.5f, true);
        f.Frame(15); // a quarter of a second
        byte a = f.DrawnWith(tex)[0].Color.A;
        // Halfway through the fade alpha is about 127.5. One frame of this fade is worth 255 / 30
        // = 8.5 steps, so the range forgives roughly one frame either way.
        Assert.InRange(a, 120, 136);
        // 45 frames have now passed and the fade lasts 30, so it has ended and must hold at zero.
        f.Frame(30);
        Assert.Empty(f.DrawnWith(tex));
        // The fade is a tint kept apart from Color, which therefore still has its full alpha.
        Assert.Equal(Color.White, img.Color);
    }
}
