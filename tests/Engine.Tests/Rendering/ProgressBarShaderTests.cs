using System.Numerics;

namespace VyxShell.Engine.Tests.Rendering;

public class ProgressBarShaderTests
{
    // Cell colours of the generated atlas, cell 0 at the top.
    private static readonly Color32[] CellColours =
    [
        new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0),
    ];

    /// <summary>A 4 × 16 px atlas: four 4 × 4 cells stacked vertically, cell 0 in the top rows.</summary>
    private static Texture2D Atlas(FilterMode filter = FilterMode.Point)
    {
        var t = new Texture2D(4, 16) { Name = "bar", FilterMode = filter };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 4; x++)
                t.Pixels[y * 4 + x] = CellColours[3 - y / 4];
        t.Apply();
        return t;
    }

    /// <summary>A bar of one cell = 1 × 1 world unit around <paramref name="position"/>.</summary>
    private static SpriteRenderer AddBar(RenderFixture f, Material material, string name = "bar", Vector3 position = default, int order = 0, Texture2D? atlas = null)
    {
        var sr = f.AddSprite(name, order, position, texture: atlas ?? Atlas());
        sr.SharedMaterial = material;
        return sr;
    }

    private static Material BarMaterial(int bg = 0, int dark = 1, int show = 2, float fillDark = 1f, float fill = 1f)
    {
        var m = new Material(Shader.ProgressBar);
        m.SetInt("_BgIndex", bg);
        m.SetInt("_DarkIndex", dark);
        m.SetInt("_ShowIndex", show);
        m.SetFloat("_FillDark", fillDark);
        m.SetFloat("_Fill", fill);
        return m;
    }

    /// <summary>The quads of a draw as "cell:fraction" (read back from positions and UVs, which must agree).</summary>
    private static string Quads(HeadlessBackend backend)
    {
        var d = Assert.Single(backend.Draws);
        var v = backend.VerticesOf(d);
        var parts = new List<string>();
        for (int q = 0; q + 5 < v.Length; q += 6)
        {
            RenderVertex bl = v[q], tr = v[q + 2];
            Assert.Equal(-0.5f, bl.Position.X, 4);               // every layer starts at the left edge
            Assert.Equal((-0.5f, 0.5f), (bl.Position.Y, tr.Position.Y)); // one cell high, pivot centred
            float fraction = tr.Position.X - bl.Position.X;
            Assert.Equal(0f, bl.Uv.X, 4);
            Assert.Equal(fraction, tr.Uv.X, 4);                  // UVs clipped like positions
            int cell = (int)MathF.Round((1f - tr.Uv.Y) * 4f);
            Assert.Equal(0.25f, tr.Uv.Y - bl.Uv.Y, 4);           // exactly one cell of the strip
            parts.Add($"{cell}:{fraction:0.##}");
        }
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData(0, 1, 2, 1f, 1f, "0:1 1:1 2:1")]
    [InlineData(0, 1, 2, 0.5f, 0.5f, "0:1 1:0.5 2:0.5")]
    [InlineData(0, 1, 2, 0f, 0f, "0:1")]                 // empty: background only
    [InlineData(3, 1, 2, 0.75f, 0.25f, "3:1 1:0.75 2:0.25")] // trailing layer above the fill
    [InlineData(0, -1, 2, 0.75f, 0.5f, "0:1 2:0.5")]     // no trailing layer
    [InlineData(0, 1, 2, 1.5f, -0.2f, "0:1 1:1")]        // fills clamped to 0..1
    [InlineData(0, 1, 4, 1f, 1f, "0:1 1:1")]             // a cell beyond the strip draws nothing
    public void Emits_background_trailing_and_fill_quads_back_to_front(int bg, int dark, int show, float fillDark, float fill, string expected)
    {
        using var f = new RenderFixture();
        f.AddCamera();
        AddBar(f, BarMaterial(bg, dark, show, fillDark, fill));
        f.Frame();
        Assert.Equal(expected, Quads(f.Backend));
    }

    [Fact]
    public void Property_block_values_override_the_material_and_the_rest_come_from_the_material()
    {
        using var f = new RenderFixture();
        f.AddCamera();
        var bar = AddBar(f, BarMaterial(bg: 3, dark: 1, show: 2, fillDark: 0.9f, fill: 0.25f));
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Fill", 0.5f);
        block.SetInt("_ShowIndex", 0);
        bar.SetPropertyBlock(block);
        f.Frame();
        Assert.Equal("3:1 1:0.9 0:0.5", Quads(f.Backend));
    }

    [Fact]
    public void Cells_set_the_strip_division_and_FlipX_fills_from_the_right()
    {
        using var f = new RenderFixture();
        f.AddCamera();
        var m = BarMaterial(bg: 0, dark: -1, show: 1, fill: 0.25f);
        m.SetFloat("_Cells", 2);
        var bar = AddBar(f, m);
        bar.FlipX = true;
        f.Frame();
        var v = f.Backend.VerticesOf(Assert.Single(f.Backend.Draws));
        Assert.Equal(12, v.Length);
        // the sprite is 1 × 4 units: a cell is 1 × 2, centred on the pivot
        Assert.Equal((-1f, 1f), (v[0].Position.Y, v[2].Position.Y));
        Assert.Equal((0.5f, 1f), (v[0].Uv.Y, v[2].Uv.Y));    // background: the top half
        Assert.Equal((0f, 0.5f), (v[6].Uv.Y, v[8].Uv.Y));    // fill: the bottom half
        Assert.Equal((0.25f, 0.5f), (v[6].Position.X, v[8].Position.X));
        Assert.Equal((0.25f, 0f), (v[6].Uv.X, v[8].Uv.X));   // mirrored: the left edge of the cell at the right
    }

    [Fact]
    public void A_plain_sprite_material_still_draws_the_whole_strip()
    {
        using var f = new RenderFixture();
        f.AddCamera();
        f.AddSprite("plain", texture: Atlas());
        f.Frame();
        var v = f.Backend.VerticesOf(Assert.Single(f.Backend.Draws));
        Assert.Equal(6, v.Length);
        Assert.Equal((-2f, 2f), (v[0].Position.Y, v[2].Position.Y));
    }

    [Fact]
    public void Bars_with_different_fills_share_a_batch_and_each_draws_its_own_fill()
    {
        // 100 px per world unit: each bar is 100 × 100 px
        using var f = new RenderFixture(width: 200, height: 100, rasterize: true);
        f.AddCamera(size: 0.5f);
        var atlas = Atlas();
        var material = BarMaterial(bg: 0, dark: 1, show: 2);
        var left = AddBar(f, material, "left", new Vector3(-0.5f, 0, 0), 0, atlas);
        var right = AddBar(f, material, "right", new Vector3(0.5f, 0, 0), 1, atlas);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_FillDark", 0.8f);
        block.SetFloat("_Fill", 0.3f);
        left.SetPropertyBlock(block);
        block.SetFloat("_FillDark", 0.6f);
        block.SetFloat("_Fill", 0.5f);
        right.SetPropertyBlock(block);
        f.Frame();
        var d = Assert.Single(f.Backend.Draws);
        Assert.Equal(12, d.TriangleCount);
        Color32 Bg = CellColours[0], Dark = CellColours[1], Show = CellColours[2];
        (int X, Color32 C)[] expected =
        [
            (5, Show), (25, Show), (35, Dark), (75, Dark), (85, Bg), (95, Bg),        // left: 0.3 / 0.8
            (105, Show), (145, Show), (155, Dark), (158, Dark), (165, Bg), (195, Bg), // right: 0.5 / 0.6
        ];
        foreach (var (x, c) in expected) Assert.True(c == f.Backend.ScreenPixel(x, 50), $"x={x}: {f.Backend.ScreenPixel(x, 50)} expected {c}");
    }

    [Theory]
    [InlineData(1.6f, 0.4f, 0.25f, FilterMode.Point)]
    [InlineData(0.8f, 1f, 0.25f, FilterMode.Point)]
    [InlineData(0.8f, 0.4f, 0.5f, FilterMode.Point)]
    [InlineData(0.8f, 0.4f, 0.3f, FilterMode.Point)]
    [InlineData(1f, 1f, 1f, FilterMode.Bilinear)]  // filtered: the neighbouring cells do not bleed in
    [InlineData(1.6f, 0.4f, 0.5f, FilterMode.Bilinear)]
    public void The_fill_covers_every_pixel_of_its_area_in_its_own_colour(float scaleX, float scaleY, float fill, FilterMode filter)
    {
        // the fill quad's diagonal runs through pixel centres: its two triangles must meet exactly
        using var f = new RenderFixture(width: 200, height: 100, rasterize: true);
        f.AddCamera(size: 0.5f);
        var bar = AddBar(f, BarMaterial(bg: 0, dark: 1, show: 2, fillDark: 1f, fill: fill), atlas: Atlas(filter));
        bar.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        f.Frame();
        int filled = 0;
        foreach (var c in f.Backend.ScreenPixels)
            if (c == CellColours[2]) filled++;
        Assert.Equal(MathF.Round(scaleX * fill * 100) * MathF.Round(scaleY * 100), filled);
    }
}
