/*
 * Checks CanvasScaler in its scale-with-screen mode against a 1334 x 750 reference, through a
 * UiFixture with a headless backend of the wanted size. Each test sets up the scaler, steps a
 * frame so the layout is worked out, and then reads the scale factor and sizes. The second test
 * also resizes the backend between two frames.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>The start-up rule for the default canvas: reference 1334 x 750, match the height on screens wider than that, else the width.</summary>
public class ScalerTests
{
    /// <summary>
    /// 2340 / 1080 is about 2.17, above the reference's 1.78, so height decides: scale 1.44 and a
    /// canvas 1625 wide. 1024 / 768 is about 1.33, so width decides, which leaves a canvas about
    /// 1000 high. The last row has exactly the reference shape and must fall on the width side, as
    /// the comparison is strict.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Screens() => new()
    {
        // screen, match the rule picks, scale factor, canvas size in canvas units
        { 2340, 1080, 1f, 1080f / 750f, 2340f / (1080f / 750f), 750 },
        { 1024, 768, 0f, 1024f / 1334f, 1334, 768f / (1024f / 1334f) },
        { 1334, 750, 0f, 1f, 1334, 750 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_default_canvas_matches_width_or_height_by_the_screen_shape(int w, int h, float match, float scale, float cw, float ch)
    {
        float rule = (float)w / h > 1334f / 750f ? 1f : 0f;
        Assert.Equal(match, rule);
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.MatchWidthOrHeight = rule;
        f.Frame();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var size = ((RectTransform)canvas.Transform).Size;
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
        // a full-width bar stays on screen whatever the shape
        var bar = UiFixture.Image(canvas.SceneObject, "Bar", 0, 0, 0, 40);
        ((RectTransform)bar.Transform).AnchorMax = new Vector2(1, 0);
        f.Frame();
        // The image has no sprite and is therefore found by the white texture. Its own width is 0,
        // so the extent comes from the anchors alone and is compared in canvas units, not pixels.
        var xs = f.DrawnWith(Texture2D.WhiteTexture).Select(v => v.Position.X).ToArray();
        Assert.Equal(cw, xs.Max() - xs.Min(), 1);
    }

    [Fact]
    public void Resizing_the_screen_lays_the_canvas_out_again()
    {
        using var f = new UiFixture(1334, 750);
        var canvas = f.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        var corner = UiFixture.Image(canvas.SceneObject, "Corner", 0, 0, 10, 10);
        var rt = (RectTransform)corner.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        f.Frame();
        // Both sides double, so the factor is 2 whichever side the scaler matches.
        f.Backend.Resize(2668, 1500);
        f.Frame();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var cam = canvas.RenderCamera!;
        // Corner 2 is the upper-right one; pinned to the canvas's corner, it must project to the
        // new screen's far corner.
        var screen = cam.WorldToScreenPoint(c[2]);
        Assert.Equal(2668, screen.X, 1);
        Assert.Equal(1500, screen.Y, 1);
    }
}
