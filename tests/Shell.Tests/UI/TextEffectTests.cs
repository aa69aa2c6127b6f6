/*
 * Checks the effects that rewrite a text label's mesh: outline, ring outline, shadow and the
 * moving light band. An effect puts shifted copies of the glyph quads in front and leaves the
 * glyphs last, so they draw on top. Most tests go through Build, which records the plain mesh,
 * adds the effect and rebuilds, and then compare the result block by block with Blocks and
 * OffsetOf. Changed effect fields are noticed in Step, which marks the label dirty; the test then
 * calls Rebuild itself. The last test renders whole rows and counts pixels.
 */
using System.Numerics;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

/// <summary>The text effects as mesh modifiers of a label (outside a canvas one local unit is one font pixel), and one rendered look.</summary>
public sealed class TextEffectTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private void Step() => _world.Step(1f / 60f);

    private static TextLabel Label(string text = "AB", Color? color = null)
    {
        var label = new SceneObject("Label", null, rect: true).AddComponent<TextLabel>();
        ((RectTransform)label.Transform).SizeDelta = new Vector2(400, 60);
        label.Text = text;
        label.FontSize = 24;
        if (color is { } c) label.Color = c;
        return label;
    }

    /// <summary>The label's mesh without effects, then with <typeparamref name="T"/> set up by <paramref name="setup"/>.</summary>
    private static (UIVertex[] Plain, int PlainIndices, TextLabel Label, T Effect) Build<T>(Action<T>? setup = null, string text = "AB", Color? color = null)
        where T : TextMeshEffect, new()
    {
        var label = Label(text, color);
        label.Rebuild();
        // Copied here because the second Rebuild replaces the label's mesh.
        var plain = label.MeshVertices.ToArray();
        int plainIndices = label.MeshIndices.Length;
        // Two glyphs of four vertices each. Without this check an empty mesh would let later
        // comparisons pass with nothing compared.
        Assert.True(plain.Length >= 8);
        var effect = label.SceneObject.AddComponent<T>();
        // Runs before the rebuild, so the fields take effect without a Step.
        setup?.Invoke(effect);
        label.Rebuild();
        return (plain, plainIndices, label, effect);
    }

    /// <summary>The mesh cut into blocks of the plain mesh's size: the copies in order, the glyphs last.</summary>
    private static UIVertex[][] Blocks(TextLabel label, int size) => label.MeshVertices.ToArray().Chunk(size).ToArray();

    /// <summary>
    /// Returns how far a copy is shifted, and fails if any vertex moved differently from the first,
    /// that is, if the copy was scaled or bent.
    /// </summary>
    private static Vector2 OffsetOf(UIVertex[] block, UIVertex[] plain)
    {
        var d = block[0].Position - plain[0].Position;
        for (int i = 1; i < block.Length; i++) Assert.True(Vector3.Distance(block[i].Position - plain[i].Position, d) < 1e-4f);
        return new Vector2(d.X, d.Y);
    }

    /// <summary>
    /// The count of a circle is held between 3 and 64. A soft shadow is four soft copies and the
    /// hard one. Zero width, zero radius or a fully transparent colour must add no copies at all.
    /// </summary>
    public static TheoryData<string, int> CopyCases => new()
    {
        { "outline", 8 },
        { "outline width 0", 0 },
        { "circle 12", 12 },
        { "circle 1", 3 },
        { "circle 500", 64 },
        { "circle radius 0", 0 },
        { "shadow", 1 },
        { "soft shadow", 5 },
        { "transparent shadow", 0 },
    };

    [Theory]
    [MemberData(nameof(CopyCases))]
    public void Each_copy_repeats_every_glyph_quad_and_the_glyphs_come_last(string kind, int copies)
    {
        var (plain, plainIndices, label) = kind switch
        {
            "outline" => Pick(Build<OutlineEx>()),
            "outline width 0" => Pick(Build<OutlineEx>(e => e.outlineWidth = 0)),
            "circle 12" => Pick(Build<CircleOutline>(e => e.circleCount = 12)),
            "circle 1" => Pick(Build<CircleOutline>(e => e.circleCount = 1)),
            "circle 500" => Pick(Build<CircleOutline>(e => e.circleCount = 500)),
            "circle radius 0" => Pick(Build<CircleOutline>(e => e.radius = 0)),
            "shadow" => Pick(Build<ModifiedShadow>()),
            "soft shadow" => Pick(Build<ModifiedShadow>(e => e.softness = 1)),
            "transparent shadow" => Pick(Build<ModifiedShadow>(e => e.shadowColor = new Color(0, 0, 0, 0))),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        Assert.Equal(plain.Length * (copies + 1), label.MeshVertices.Length);
        Assert.Equal(plainIndices * (copies + 1), label.MeshIndices.Length);
        // Compares the last block with the plain mesh, vertices and colours alike: the effect must
        // not touch the glyphs themselves.
        Assert.Equal(plain, label.MeshVertices[^plain.Length..].ToArray());
        // Indices of copied quads have to be moved on by the vertices before them; a wrong shift
        // would point outside the mesh.
        for (int i = 0; i < label.MeshIndices.Length; i++) Assert.InRange(label.MeshIndices[i], 0, label.MeshVertices.Length - 1);
    }

    /// <summary>
    /// Drops the effect, whose type differs per case, so that all arms of the switch have the same
    /// tuple type.
    /// </summary>
    private static (UIVertex[], int, TextLabel) Pick<T>((UIVertex[] P, int I, TextLabel L, T E) b) => (b.P, b.I, b.L);

    [Fact]
    public void The_outline_rings_the_glyphs_at_its_width_in_its_colour_faded_with_the_label()
    {
        var outline = new Color(0.2f, 0.4f, 1f, 1f);
        var (plain, _, label, effect) = Build<OutlineEx>(e =>
        {
            e.outlineWidth = 2;
            e.outlineColor = outline;
        }, color: new Color(1, 1, 1, 0.5f));
        var blocks = Blocks(label, plain.Length);
        var offsets = blocks[..8].Select(b => OffsetOf(b, plain)).ToArray();
        Assert.All(offsets, o => Assert.Equal(2f, o.Length(), 3));
        // Rounded before Distinct, since tiny float differences would make equal directions count
        // as different.
        Assert.Equal(8, offsets.Select(o => (MathF.Round(o.X, 2), MathF.Round(o.Y, 2))).Distinct().Count());
        foreach (var axis in new[] { new Vector2(2, 0), new Vector2(-2, 0), new Vector2(0, 2), new Vector2(0, -2) })
            Assert.Contains(axis, offsets);
        var expected = (Color32)outline;
        // The product of both alphas, rounded to the nearest byte. The outline's own alpha is 255,
        // so the result is the label's alpha.
        expected.A = (byte)((255 * plain[0].Color.A + 127) / 255);
        Assert.All(blocks[..8].SelectMany(b => b), v => Assert.Equal(expected, v.Color));

        effect.useGraphicAlpha = false;
        Step(); // the change is noticed after the updates
        Assert.True(label.IsVerticesDirty);
        label.Rebuild();
        // Vertex 0 belongs to the first outline copy, which now keeps its full alpha although the
        // label is half transparent.
        Assert.Equal(255, label.MeshVertices[0].Color.A);
    }

    [Fact]
    public void The_circle_outline_spaces_its_copies_evenly_on_the_radius()
    {
        var (plain, _, label, _) = Build<CircleOutline>(e =>
        {
            e.radius = 3;
            e.circleCount = 6;
            e.outlineColor = Color.Red;
        });
        var offsets = Blocks(label, plain.Length)[..6].Select(b => OffsetOf(b, plain)).ToArray();
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(3f, offsets[k].Length(), 3);
            float angle = MathF.Atan2(offsets[k].Y, offsets[k].X);
            // The sine of three times the angle is 0 just at multiples of 60 degrees. Together
            // with six distinct offsets this means each direction occurs once.
            Assert.Equal(0f, MathF.Sin(3 * angle), 3); // multiples of 60 degrees
        }
        Assert.Equal(6, offsets.Select(o => (MathF.Round(o.X, 2), MathF.Round(o.Y, 2))).Distinct().Count());
    }

    [Fact]
    public void The_shadow_has_its_own_offset_and_colour_and_a_fainter_soft_edge()
    {
        var colour = new Color(0.2f, 0.3f, 0.4f, 0.8f);
        var (plain, _, label, effect) = Build<ModifiedShadow>(e =>
        {
            e.effectDistance = new Vector2(3, -4);
            e.shadowColor = colour;
        });
        var blocks = Blocks(label, plain.Length);
        Assert.Equal(new Vector2(3, -4), OffsetOf(blocks[0], plain));
        Assert.All(blocks[0], v => Assert.Equal((Color32)colour, v.Color));

        // Four fainter copies at distance 1.5 around the shadow's place come first, then the hard
        // shadow as block 4 and the glyphs as block 5.
        effect.softness = 1.5f;
        Step();
        label.Rebuild();
        blocks = Blocks(label, plain.Length);
        Assert.Equal(6, blocks.Length);
        Assert.All(blocks[..4], b => Assert.Equal(1.5f, Vector2.Distance(OffsetOf(b, plain), new Vector2(3, -4)), 3));
        Assert.All(blocks[..4], b => Assert.True(b[0].Color.A < blocks[4][0].Color.A));
        Assert.Equal(new Vector2(3, -4), OffsetOf(blocks[4], plain)); // the hard shadow draws over its soft edge
    }

    [Fact]
    public void The_gray_outline_draws_glyphs_and_ring_in_gray_of_the_same_brightness()
    {
        var (plain, _, label, _) = Build<OutlineEx>(e =>
        {
            e.gray = true;
            e.outlineColor = Color.Blue;
        }, color: Color.Red);
        Assert.All(label.MeshVertices.ToArray(), v => Assert.True(v.Color.R == v.Color.G && v.Color.G == v.Color.B, v.ToString()));
        // 0.299 * 255 is about 76 for red and 0.114 * 255 about 29 for blue. Index ^1 is a glyph
        // vertex, index 0 an outline vertex.
        Assert.Equal(76, label.MeshVertices[^1].Color.R); // luma of red
        Assert.Equal(29, label.MeshVertices[0].Color.R); // luma of blue
        Assert.Equal(plain.Length * 9, label.MeshVertices.Length);
    }

    [Fact]
    public void The_flow_light_sweeps_a_band_over_the_glyphs_only_then_rests()
    {
        // The colours are chosen so that red shows the band: the label is black, the outline blue
        // and the light yellow, so any red above 0 comes from the light.
        var (plain, _, label, effect) = Build<OutlineEx>(e =>
        {
            e.outlineColor = Color.Blue;
            e.flowLight = true;
            e.flowColor = new Color(1, 1, 0, 1);
            e.flowWidth = 30;
            e.flowSpeed = 120;
            e.flowAngle = 0;
            e.flowInterval = 10;
            e.FlowTime = 0.5f;
        }, text: "MMMMMMMMMM", color: Color.Black);
        label.Rebuild();
        float centre = effect.LastBandCentre;
        // NaN means that no band was drawn, so this confirms that half a second lies within the
        // sweep.
        Assert.False(float.IsNaN(centre));
        int copies = 8 * plain.Length;
        var glyphs = label.MeshVertices[copies..].ToArray();
        Assert.True(glyphs.Length > plain.Length); // the glyphs under the band are cut into columns
        var lit = glyphs.Where(v => v.Color.R > 0).ToArray();
        Assert.True(lit.Length >= 8);
        Assert.True(lit.Length < glyphs.Length); // a band, not the whole line
        // Half of the flow width of 30; the light has faded to nothing at the band's edges.
        Assert.All(lit, v => Assert.True(MathF.Abs(v.Position.X - centre) < 15f));
        Assert.Contains(lit, v => v.Color.R > 200); // full strength at its centre
        Assert.All(label.MeshVertices[..copies].ToArray(), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
        var uvs = glyphs.Select(v => v.Uv0).ToArray();
        // Cutting a quad must interpolate its texture coordinates; values outside the plain range
        // would sample neighbouring glyphs.
        Assert.All(uvs, uv => Assert.True(uv.X >= plain.Min(p => p.Uv0.X) - 1e-5f && uv.X <= plain.Max(p => p.Uv0.X) + 1e-5f));

        for (int i = 0; i < 6; i++) Step(); // the band moves by itself
        Assert.True(label.IsVerticesDirty);
        label.Rebuild();
        // Six steps of 1/60 s at 120 units per second move the centre by 12.
        Assert.Equal(centre + 6 / 60f * 120, effect.LastBandCentre, 2);

        effect.FlowTime = 9f; // past the sweep: resting
        label.Rebuild();
        Assert.True(float.IsNaN(effect.LastBandCentre));
        // Without a band the quads are whole again: eight copies and the glyphs.
        Assert.Equal(plain.Length * 9, label.MeshVertices.Length);
        Assert.All(label.MeshVertices[^plain.Length..].ToArray(), v => Assert.Equal(0, v.Color.R));
        Step();
        Assert.False(label.IsVerticesDirty); // a resting band costs no rebuilds
    }

    [Fact]
    public void Switching_an_effect_off_gives_the_plain_mesh_back()
    {
        var (plain, _, label, effect) = Build<CircleOutline>();
        effect.Enabled = false;
        // Switching off marks the label at once, without the Step that a changed field needs.
        Assert.True(label.IsVerticesDirty);
        label.Rebuild();
        Assert.Equal(plain, label.MeshVertices.ToArray());
    }

    [Fact]
    public void A_font_change_dirties_only_labels_drawn_with_that_font()
    {
        var (_, _, label, effect) = Build<OutlineEx>();
        using var other = Font.FromFile(Font.SystemFontFolder + "/DejaVuSans.ttf")!;
        effect.OnFontChange(other);
        // Build ends with a rebuild, so the label starts clean and a foreign font must leave it
        // so.
        Assert.False(label.IsVerticesDirty);
        effect.OnFontChange(label.UsedFont);
        Assert.True(label.IsVerticesDirty);
        label.Rebuild();
        // Null names no font in particular, so it has to dirty the label whatever font it uses.
        effect.OnFontChange(null);
        Assert.True(label.IsVerticesDirty);
    }

    [Fact]
    public void Scripts_reach_the_effects_and_their_fields_by_name()
    {
        using var lua = new VyxShell.Lua.LuaState();
        Framework.ShellBindings.Register(lua);
        var (plain, _, label, effect) = Build<OutlineEx>();
        // Stores the effect in a Lua global through a function argument; the next script reads it
        // from there, after the function handle has been disposed.
        using (var hold = lua.DoString<VyxShell.Lua.LuaFunction>("return function(e) effect = e end")) hold.Call(effect);
        lua.DoString("""
            effect.outlineWidth = 3
            effect.gray = true
            effect.useGraphicAlpha = false
            effect:OnFontChange(nil)
            """);
        Assert.True(label.IsVerticesDirty);
        label.Rebuild();
        // The first copy lies straight to the right, so its offset shows the new width of 3
        // directly. No Step was needed because OnFontChange(nil) had already marked the label.
        Assert.Equal(new Vector2(3, 0), OffsetOf(Blocks(label, plain.Length)[0], plain));
        Assert.False(effect.useGraphicAlpha);
        foreach (var name in new[] { "OutlineEx", "CircleOutline", "ModifiedShadow", "UIFontDirty", "OutlineExManager", "OutlineListPool", "RawImgURL" })
            Assert.True(lua.DoString<bool>($"return Framework.UI.{name} ~= nil"), name);
        // The pool's type is visible to scripts, but its Get is left out while CountInactive can
        // be read.
        Assert.True(lua.DoString<bool>("return Framework.UI.OutlineListPool.Get == nil and Framework.UI.OutlineListPool.CountInactive ~= nil"));
    }

    [Fact]
    public void Pooled_lists_come_back_empty_and_once()
    {
        var list = OutlineListPool.Get();
        list.Add(UIVertex.Simple);
        // The pool is static and shared with other tests, so only the difference counts. It is
        // read after Get, which may itself have taken a waiting list.
        int waiting = OutlineListPool.CountInactive;
        OutlineListPool.Release(list);
        // A list stored twice could later be handed to two users at the same time; the second
        // release must be ignored.
        OutlineListPool.Release(list);
        Assert.Equal(waiting + 1, OutlineListPool.CountInactive);
        Assert.Empty(list);
        var indices = OutlineListPool.GetIndexList();
        indices.Add(3);
        OutlineListPool.Release(indices);
        Assert.Empty(OutlineListPool.GetIndexList());
    }

    [Fact]
    public void Rendered_outlines_ring_the_glyphs_in_their_colour()
    {
        const int W = 560, H = 340;
        var backend = new HeadlessBackend(W, H) { Rasterize = true, CaptureFrames = true };
        RenderSystem.Attach(_world, backend);
        var clear = new SceneObject("ScreenClear").AddComponent<Camera>();
        // This camera draws no objects and only supplies the background. Its channels are about
        // 81, 102 and 132, well above the limit of 40 used in DarkIn, so background never counts
        // as dark.
        clear.CullingMask = 0;
        clear.BackgroundColor = new Color(0.32f, 0.4f, 0.52f, 1);
        var canvasObject = new SceneObject("Canvas", null, rect: true) { Layer = Layers.UI };
        // Kept inactive while the render mode is set, so that the canvas first becomes active in
        // overlay mode.
        canvasObject.SetActive(false);
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.SetActive(true);

        TextLabel Row(string text, int row)
        {
            var o = new SceneObject(text, canvasObject, rect: true) { Layer = Layers.UI };
            var rt = (RectTransform)o.Transform;
            // With anchors and pivot at zero the anchored position is the row's lower-left corner
            // on the canvas, which DarkIn uses as pixel coordinates. Rows are 48 high and 52
            // apart, the first at y = 286 and the sixth at 26.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(W - 40, 48);
            rt.AnchoredPosition = new Vector2(20, H - 54 - row * 52);
            var l = o.AddComponent<TextLabel>();
            l.Text = text;
            l.FontSize = 34;
            l.Alignment = TextAnchor.MiddleLeft;
            return l;
        }

        var plain = Row("Plain label 123", 0);
        var outlined = Row("OutlineEx: Victory!", 1);
        outlined.SceneObject.AddComponent<OutlineEx>().outlineWidth = 2;
        var gray = Row("OutlineEx gray", 2);
        gray.Color = new Color(1f, 0.85f, 0.3f, 1);
        var g = gray.SceneObject.AddComponent<OutlineEx>();
        g.gray = true;
        g.outlineWidth = 2;
        g.outlineColor = new Color(0.45f, 0.1f, 0.05f, 1);
        var flow = Row("OutlineEx flow light", 3);
        flow.Color = new Color(1f, 0.8f, 0.25f, 1);
        var f = flow.SceneObject.AddComponent<OutlineEx>();
        f.outlineWidth = 2;
        f.outlineColor = new Color(0.35f, 0.12f, 0, 1);
        f.flowLight = true;
        f.flowColor = new Color(1, 1, 1, 1);
        f.flowWidth = 56;
        f.FlowTime = 0.9f;
        var circle = Row("CircleOutline: Level Up", 4);
        circle.Color = new Color(0.75f, 1f, 0.8f, 1);
        var c = circle.SceneObject.AddComponent<CircleOutline>();
        c.radius = 2.5f;
        c.outlineColor = new Color(0, 0.22f, 0.1f, 1);
        var shadow = Row("ModifiedShadow: 9 999", 5);
        var s = shadow.SceneObject.AddComponent<ModifiedShadow>();
        s.effectDistance = new Vector2(2.5f, -2.5f);
        s.softness = 1f;
        s.shadowColor = new Color(0, 0, 0, 0.75f);

        Step();
        Step();
        var frame = backend.LastFrame!;
        // Written for viewing only and overwritten by each run; no assertion reads it. The gray,
        // flow light and circle rows are judged just by this picture.
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "effects.png"), frame.EncodeToPng());
        RenderSystem.Detach(_world);

        // Counts nearly black pixels within a label's rect. Rows are indexed with the canvas y,
        // which grows upwards, so pixel row 0 is the bottom one.
        int DarkIn(TextLabel l)
        {
            var rt = (RectTransform)l.Transform;
            var p = rt.AnchoredPosition;
            int n = 0;
            for (int y = (int)p.Y; y < (int)(p.Y + rt.SizeDelta.Y); y++)
                for (int x = (int)p.X; x < (int)(p.X + rt.SizeDelta.X); x++)
                {
                    var px = frame.Pixels[y * W + x];
                    if (px.R < 40 && px.G < 40 && px.B < 40) n++;
                }
            return n;
        }

        // The plain row is the control: with no dark pixels there, those in the outlined and
        // shadowed rows must come from the effects.
        Assert.Equal(0, DarkIn(plain));
        Assert.True(DarkIn(outlined) > 300, $"outline pixels: {DarkIn(outlined)}");
        Assert.True(DarkIn(shadow) > 100, $"shadow pixels: {DarkIn(shadow)}");
    }
}
