/*
 * Checks the software rasterizer by reading back single pixels after a frame. Each test takes a
 * 20x10 fixture and a camera from Setup, adds sprites, cameras or a mesh, calls Frame and then
 * looks at the screen, a render texture or a captured picture. A change to the scene shows up only
 * after another Frame call. With 10 px per world unit, a world x lands at pixel 10 + 10 * x, which
 * is where the tested columns come from. Blended colours are compared within a small range because
 * half of 255 is not a whole byte.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.Rendering;

/// <summary>The headless backend's software drawing: shaders, blending, viewports, clears, targets.</summary>
public class RasterTests
{
    // 20x10 screen, camera size 0.5: x -1..1, y -0.5..0.5; a 1x1 unit sprite at the origin covers x 5..15.
    private static (RenderFixture, Camera) Setup(Color background)
    {
        var f = new RenderFixture(20, 10, rasterize: true);
        var cam = f.AddCamera(size: 0.5f);
        cam.BackgroundColor = background;
        // The caller owns the returned fixture and has to dispose it, which also detaches the
        // render system from the world.
        return (f, cam);
    }

    public static TheoryData<string, string?, float, byte, byte, byte> Shaders() => new()
    {
        // shader, uniform, value, expected r g b of a (200, 100, 50) sprite over black
        { Shader.SpritesDefault, null, 0, 200, 100, 50 },
        { Shader.Gray, null, 0, 124, 124, 124 },            // 0.299*200 + 0.587*100 + 0.114*50 = 124.2
        { Shader.Tint, "_Black", 0.5f, 228, 178, 153 },      // c + (1 - c) * 0.5
        { Shader.CustomAlpha, "_CustomAlpha", 0.5f, 100, 50, 25 }, // half over black
    };

    [Theory]
    [MemberData(nameof(Shaders))]
    public void Built_in_shaders(string shader, string? uniform, float value, byte r, byte g, byte b)
    {
        var (f, _) = Setup(Color.Black);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the fixture at the end of the test.
        using var _f = f;
        var sr = f.AddSprite("s", color: new Color32(200, 100, 50));
        sr.SharedMaterial = new Material(shader);
        // _Black is a colour uniform, so the one number of the row is spread over r, g and b;
        // other uniforms are plain floats, and a null name leaves the material at its defaults.
        if (uniform == "_Black") sr.SharedMaterial.SetColor(uniform, new Color(value, value, value, 1));
        else if (uniform is not null) sr.SharedMaterial.SetFloat(uniform, value);
        f.Frame();
        var p = f.Backend.ScreenPixel(10, 5);
        Assert.InRange(p.R, r - 1, r + 1);
        Assert.InRange(p.G, g - 1, g + 1);
        Assert.InRange(p.B, b - 1, b + 1);
        // Column 1 lies outside the sprite's 5..15, so it shows that the shader touches nothing
        // but the sprite's area.
        Assert.Equal(new Color32(0, 0, 0, 255), f.Backend.ScreenPixel(1, 5));
    }

    [Fact]
    public void Sorting_decides_which_sprite_covers_an_overlap_and_alpha_blends()
    {
        var (f, _) = Setup(Color.Black);
        using var _f = f;
        var top = f.AddSprite("top", 2, new Vector3(0.25f, 0, 0), color: new Color32(0, 0, 255));
        f.AddSprite("bottom", 1, new Vector3(-0.25f, 0, 0), color: new Color32(255, 0, 0));
        f.Frame();
        // The sprites are shifted by 2.5 px each way: bottom spans x 2.5..12.5 and top 7.5..17.5,
        // so columns 4, 10 and 16 hit bottom only, both, and top only.
        Assert.Equal(new Color32(255, 0, 0), Rgb(f.Backend.ScreenPixel(4, 5)));   // bottom only
        Assert.Equal(new Color32(0, 0, 255), Rgb(f.Backend.ScreenPixel(10, 5)));  // overlap: top wins
        Assert.Equal(new Color32(0, 0, 255), Rgb(f.Backend.ScreenPixel(16, 5)));  // top only

        // Half-transparent blue over opaque red leaves about 127.5 in both channels, hence the
        // range 126..129.
        top.Color = new Color(1, 1, 1, 0.5f);
        f.Frame();
        var p = f.Backend.ScreenPixel(10, 5);
        Assert.InRange(p.R, 126, 129);
        Assert.InRange(p.B, 126, 129);
    }

    [Fact]
    public void Shared_quad_edges_are_covered_exactly_once()
    {
        var (f, _) = Setup(Color.Black);
        using var _f = f;
        // The colour argument fills the texture, while Color tints the renderer. White at half
        // alpha over black gives about 127; a pixel blended twice would reach about 191 and fall
        // out of the range.
        f.AddSprite("s", color: new Color32(255, 255, 255)).Color = new Color(1, 1, 1, 0.5f);
        f.Frame();
        // The diagonal of the quad's two triangles must not be blended twice.
        for (int x = 5; x < 15; x++)
            for (int y = 0; y < 10; y++)
                Assert.InRange(f.Backend.ScreenPixel(x, y).R, 126, 129);
    }

    [Fact]
    public void Viewports_and_clear_flags()
    {
        var (f, cam) = Setup(Color.Black);
        using var _f = f;
        f.AddSprite("white", color: new Color32(255, 255, 255));
        var overlay = f.AddCamera("overlay", size: 1f, depth: 1);
        overlay.Rect = new RectF(0.5f, 0, 0.5f, 1); // right half, 10x10 px, view x -1..1
        overlay.ClearFlags = CameraClearFlags.SolidColor;
        overlay.BackgroundColor = Color.Green;
        // With an empty mask the overlay draws no object, so the green seen below can come only
        // from its clear.
        overlay.CullingMask = 0;
        f.Frame();
        Assert.Equal(new Color32(255, 255, 255), Rgb(f.Backend.ScreenPixel(7, 5)));  // main camera, left half
        Assert.Equal(new Color32(0, 255, 0), Rgb(f.Backend.ScreenPixel(12, 5)));     // overlay cleared its half

        // Without a clear the main camera's picture stays under the overlay, and the full mask
        // lets it draw the sprite again at its own scale of 5 px per unit.
        overlay.ClearFlags = CameraClearFlags.Nothing;
        overlay.CullingMask = -1;
        f.Frame();
        // The overlay draws the sprite over the main camera's picture: its sprite spans x 12.5..17.5.
        Assert.Equal(new Color32(255, 255, 255), Rgb(f.Backend.ScreenPixel(16, 5)));
        // Column 18 is outside both drawings of the sprite, so it keeps the main camera's black.
        Assert.Equal(new Color32(0, 0, 0), Rgb(f.Backend.ScreenPixel(18, 5)));
    }

    [Fact]
    public void Render_textures_are_drawn_first_and_can_be_sampled()
    {
        var (f, cam) = Setup(Color.Black);
        using var _f = f;
        var rtCam = f.AddCamera("rt", size: 0.5f);
        rtCam.TargetTexture = new RenderTexture(8, 8) { FilterMode = FilterMode.Point };
        rtCam.BackgroundColor = new Color(1, 0.5f, 0, 1);
        // The camera only clears its target, which gives the texture one flat orange to look for.
        rtCam.CullingMask = 0;
        cam.CullingMask = ~Layers.Mask("UI");
        var o = new SceneObject("quad");
        o.Layer = Layers.UI;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = new Mesh
        {
            Vertices = [new(-1, -0.5f, 0), new(1, -0.5f, 0), new(1, 0.5f, 0), new(-1, 0.5f, 0)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        // Both triangles share the diagonal from vertex 0 to vertex 2, and together they fill the
        // whole 2x1 unit view.
        mr.Mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mr.SharedMaterial = new Material(Shader.UIDefault) { MainTexture = rtCam.TargetTexture };
        // All bits set, so the main camera sees the quad on the UI layer when the frame is drawn.
        cam.CullingMask = -1;
        f.Frame();
        // The main camera samples what the other camera drew in the same frame, so the target has
        // to be finished first; green 0.5 becomes 128 after rounding.
        Assert.Equal(new Color32(255, 128, 0), Rgb(f.Backend.ScreenPixel(3, 3)));
        var back = rtCam.TargetTexture.ReadPixels()!;
        Assert.Equal((8, 8), (back.Width, back.Height));
        Assert.Equal(new Color32(255, 128, 0, 255), back.GetPixel32(4, 4));
    }

    [Fact]
    public void Captured_frames_encode_to_png()
    {
        var (f, _) = Setup(Color.Blue);
        using var _f = f;
        // Setup turned rasterizing on. It is switched off here so that the picture depends on
        // CaptureFrames alone.
        f.Backend.Rasterize = false;
        f.Backend.CaptureFrames = true;
        f.Frame();
        var shot = Texture2D.Decode(f.Backend.LastFrame!.EncodeToPng())!;
        Assert.Equal((20, 10), (shot.Width, shot.Height));
        Assert.Equal(new Color32(0, 0, 255), shot.GetPixel32(0, 9));
    }

    /// <summary>
    /// Rebuilds the colour from three channels, so the comparisons ignore whatever alpha the screen
    /// pixel holds.
    /// </summary>
    private static Color32 Rgb(Color32 c) => new(c.R, c.G, c.B);
}
