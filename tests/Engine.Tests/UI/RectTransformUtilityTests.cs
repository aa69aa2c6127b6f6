/*
 * Checks how a RectTransform turns anchors, pivot, position and size into a rect, and how
 * RectTransformUtility maps screen points to that rect and back. The layout tests work on bare
 * objects under a 200 x 100 parent and read the results without stepping a frame. The conversion
 * tests build a canvas through UiFixture and step one frame before they convert points. They cover
 * an overlay canvas at two scale factors and a canvas drawn by an orthographic camera.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>Rect layout values and the screen-point conversions of both canvas kinds.</summary>
public class RectTransformUtilityTests
{
    /// <summary>
    /// The parent spans -100..100 by -50..50 around its own pivot. In the second row the anchor is
    /// the corner (-100, -50), so position (5, 5) gives (-95, -45). In the third the anchors span
    /// the whole parent, so size is 200 - 20 by 100 - 10. In the fourth the pivot sits on the top
    /// edge, giving y = 50 - 4 = 46.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF, Vector2> Layouts() => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in local units, local position in a 200 x 100 parent (pivot 0.5)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10), new(-10, -5, 20, 10), Vector2.Zero },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(20, 10), new(0, 0, 20, 10), new(-95, -45) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new(-90, -45, 180, 90), Vector2.Zero },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -4), new(0, 30), new(-100, -30, 200, 30), new(0, 46) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(40, 20), new(-40, -20, 40, 20), new(90, 40) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_give_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF rect, Vector2 local)
    {
        // SceneObjects are created without naming a world, so the world has to exist before the
        // first of them.
        using var world = new World();
        var parent = new SceneObject("P", null, rect: true);
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(200, 100);
        var rt = (RectTransform)new SceneObject("C", parent, rect: true).Transform;
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        Assert.Equal(rect, rt.Rect);
        Assert.Equal(local, new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y));
        // offsets describe the same rect from the anchors
        var again = (RectTransform)new SceneObject("D", parent, rect: true).Transform;
        // Neither SizeDelta nor AnchoredPosition is set here; both must follow from the offsets.
        // For the second row these are (5, 5) and (25, 15), measured from the anchors at the
        // parent's lower-left corner.
        again.AnchorMin = aMin;
        again.AnchorMax = aMax;
        again.Pivot = pivot;
        again.OffsetMin = rt.OffsetMin;
        again.OffsetMax = rt.OffsetMax;
        Assert.Equal(rt.Rect, again.Rect);
        Assert.Equal(rt.LocalPosition, again.LocalPosition);
    }

    [Fact]
    public void Size_helpers_keep_the_anchors()
    {
        using var world = new World();
        var parent = new SceneObject("P", null, rect: true);
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(200, 100);
        var rt = (RectTransform)new SceneObject("C", parent, rect: true).Transform;
        rt.Stretch();
        // The anchors still span the parent's height of 100, so a height of 30 has to be reached
        // through a size delta of -70.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 30);
        Assert.Equal(new Vector2(200, 30), rt.Size);
        // The right edge lands 10 inside the parent's, at 100 - 10 = 90. The vertical size of 30
        // set above must survive, because the right edge concerns the horizontal axis alone.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 10, 50);
        Assert.Equal(new RectF(-25, -15, 50, 30), rt.Rect);
        Assert.Equal(65f, rt.LocalPosition.X, 3); // centre 25 in from 90
    }

    private static (UiFixture, RectTransform) Overlay(float scale)
    {
        var f = new UiFixture(400, 200);
        var canvas = f.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = scale;
        var rt = (RectTransform)UiFixture.Rect(canvas.SceneObject, "R", 20, 10, 50, 40).Transform;
        // Moving the pivot to the middle makes local (0, 0) the centre. The rect still covers x
        // 20..70 and y 10..50, since 45 = 20 + 25 and 30 = 10 + 20.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(45, 30); // centre at (45, 30) canvas units
        f.Frame();
        return (f, rt);
    }

    /// <summary>
    /// Screen pixels are divided by the scale before the centre is subtracted: at scale 2, (10, 10)
    /// becomes (5, 5) and then (-40, -25). The second row hits the upper-right corner exactly and
    /// counts as inside, while one pixel further right is outside.
    /// </summary>
    [Theory]
    [InlineData(1f, 45f, 30f, 0f, 0f, true)]
    [InlineData(1f, 70f, 50f, 25f, 20f, true)]
    [InlineData(1f, 71f, 30f, 26f, 0f, false)]
    [InlineData(2f, 90f, 60f, 0f, 0f, true)]
    [InlineData(2f, 10f, 10f, -40f, -25f, false)]
    public void Screen_points_map_into_an_overlay_rect(float scale, float sx, float sy, float lx, float ly, bool inside)
    {
        var (f, rt) = Overlay(scale);
        using var _ = f;
        // For an overlay canvas, passing no camera and passing the one CameraFor returns must give
        // the same answers.
        foreach (var cam in new[] { null, RectTransformUtility.CameraFor(rt) })
        {
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(sx, sy), cam, out var local));
            Assert.Equal(lx, local.X, 2);
            Assert.Equal(ly, local.Y, 2);
            Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(sx, sy), cam));
        }
    }

    [Fact]
    public void Screen_points_map_into_a_camera_canvas_rect_and_back()
    {
        using var f = new UiFixture(400, 200);
        var camObj = new SceneObject("Cam");
        camObj.Transform.Position = new Vector3(3, 1, -10);
        var cam = camObj.AddComponent<Camera>();
        // Half the view height is 2 units, so 4 world units cover 200 pixels, or 0.02 units a
        // pixel. With the camera also off the origin, a conversion that skips it cannot match the
        // pixels expected below.
        cam.OrthographicSize = 2;
        var canvas = f.Canvas("C", mode: RenderMode.ScreenSpaceCamera, camera: cam);
        var rt = (RectTransform)UiFixture.Rect(canvas.SceneObject, "R", 100, 50, 100, 50).Transform;
        f.Frame();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the lower-left one, which was placed at (100, 50) in canvas units; without a
        // scaler these equal pixels.
        var screen = RectTransformUtility.WorldToScreenPoint(cam, c[0]);
        Assert.Equal(100, screen.X, 2);
        Assert.Equal(50, screen.Y, 2);
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(150, 75), null, out var world));
        Assert.Equal(canvas.Transform.Position.Z, world.Z, 3);
        // The pivot is the lower-left corner, so the local point is (150 - 100, 75 - 50).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(150, 75), cam, out var local));
        Assert.Equal(new Vector2(50, 25), new Vector2(MathF.Round(local.X, 2), MathF.Round(local.Y, 2)));
        // x = 99 is one pixel left of the rect's left edge at 100.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(99, 75), cam));
    }
}
