/*
 * Renders a progress bar through the rasterizing backend and reads screen pixels, to check that
 * the fill, the trailing layer and the background each cover the right stretch. The bar starts
 * full, drops to half, and is sampled while the trailing layer is still falling.
 */
using System.Numerics;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

public sealed class ProgressBarDrawTests : IDisposable
{
    /// <summary>
    /// Each layer has its own colour, and the unused atlas cell is blue, so a wrong cell index
    /// shows up as a wrong pixel.
    /// </summary>
    private static readonly Color32 Bg = new(255, 0, 0), Dark = new(255, 255, 255), Show = new(0, 255, 0);

    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>A 4 × 16 px atlas of four stacked 4 × 4 cells (cell 0 at the top): background, unused, fill, trailing.</summary>
    private static Texture2D Atlas()
    {
        Color32[] cells = [Bg, new(0, 0, 255), Show, Dark];
        var t = new Texture2D(4, 16) { Name = "bar" };
        // Pixel row 0 is the bottom one, hence the reversed index: rows 0..3 take cells[3], the
        // trailing colour, and rows 12..15 take cells[0].
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 4; x++)
                t.Pixels[y * 4 + x] = cells[3 - y / 4];
        t.Apply();
        return t;
    }

    [Fact]
    public void A_falling_bar_draws_the_trailing_layer_between_the_fill_and_the_old_value()
    {
        _kit.Backend.Rasterize = true;
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 0.5f; // 100 px per unit: the one-unit bar spans x 50..150
        cam.BackgroundColor = Color.Black;

        var o = new SceneObject("Bar");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Atlas(), 4);
        sr.SharedMaterial = new Material(Shader.ProgressBar);
        var bar = o.AddComponent<ProgressBar>();
        bar.SpriteItems = [new SpriteItem { Bg = 0, Dark = 3, Show = 2 }];
        bar.SetPercent(1f, atOnce: true);
        _kit.Frame();
        Assert.Equal(Show, _kit.Backend.ScreenPixel(145, 50));

        bar.SetPercent(0.5f, atOnce: false);
        // Twenty frames at 0.01 each take it from 1 to 0.8. On a bar from x 50 to 150 the fill
        // then ends at 100 and the trailing layer at 130; x 40 lies off the bar and shows the
        // camera's black.
        _kit.Frame(n: 20); // the trailing layer has fallen to 0.8
        (int X, Color32 C)[] expected =
        [
            (40, new Color32(0, 0, 0)), (55, Show), (95, Show), (105, Dark), (125, Dark), (135, Bg), (145, Bg),
        ];
        foreach (var (x, c) in expected)
            Assert.True(c == _kit.Backend.ScreenPixel(x, 50), $"x={x}: {_kit.Backend.ScreenPixel(x, 50)}, expected {c}");
    }
}
