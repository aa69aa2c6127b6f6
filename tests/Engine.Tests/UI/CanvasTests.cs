/*
 * Tests canvas scaling, where canvases are placed and in what order they are drawn, how rects
 * follow their anchors, and button presses made by direct calls. Most scenes come from
 * OverlayWithImage, which puts one red image in an overlay canvas; a frame then lays it out and
 * draws it, and the backend's passes, draws or pixels are checked. Layout alone can be tested
 * without a frame by calling Layout or LayoutTree, which must follow a change of the parent's size
 * before a child's position is read.
 */
using System.Numerics;
using VyxShell.Engine.Tests.Rendering;

namespace VyxShell.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// A 2668 x 750 screen is 2 times the reference width and 1 times its height. At match 0.5 the
    /// logarithms are averaged, giving 2 to the power 0.5 = 1.414, where a plain average would give
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 0f, 1f)]
    [InlineData(2668, 1500, 0.5f, 2f)]
    [InlineData(2668, 750, 0f, 2f)]
    [InlineData(2668, 750, 1f, 1f)]
    [InlineData(2668, 750, 0.5f, 1.41421356f)]
    [InlineData(667, 375, 3f, 0.5f)] // the match is clamped to 0..1
    public void Scale_with_screen_size_blends_width_and_height_logarithmically(int w, int h, float match, float expected)
    {
        var s = new CanvasScaler { UiScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(1334, 750), MatchWidthOrHeight = match };
        Assert.Equal(expected, s.ComputeScaleFactor(w, h), 4);
        Assert.Equal(1f, new CanvasScaler().ComputeScaleFactor(w, h)); // constant pixel size
    }

    /// <summary>
    /// The names matter to the checks: the canvas's name is reported as its pass's camera name, and
    /// the name with "Tex" as the texture drawn.
    /// </summary>
    private static (SceneObject Canvas, Image Image) OverlayWithImage(string name, int order)
    {
        var root = new SceneObject(name, null, rect: true) { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var o = new SceneObject(name + "Image", root, rect: true) { Layer = Layers.UI };
        var img = o.AddComponent<Image>();
        img.Sprite = Sprite.Create(RenderFixture.Solid(new Color32(255, 0, 0), name + "Tex"), 4);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(40, 20);
        return (root, img);
    }

    [Fact]
    public void An_overlay_canvas_is_drawn_only_by_its_own_camera_after_the_others()
    {
        using var fx = new RenderFixture(200, 100);
        fx.AddCamera();
        fx.AddSprite("World");
        OverlayWithImage("Low", 0);
        OverlayWithImage("High", 5);
        fx.Frame();
        var passes = fx.Backend.Passes.Select(p => p.CameraName).ToArray();
        // The canvas with the lower sorting order comes first, so the higher one ends up on top.
        Assert.Equal(["Camera", "Low", "High"], passes);
        Assert.Equal(["World", "LowTex", "HighTex"], fx.DrawOrder()); // each drawn once, overlays last
        Assert.All(fx.Backend.Draws, d => Assert.Equal(1, fx.Backend.Draws.Count(x => x.Texture == d.Texture)));
    }

    [Fact]
    public void An_overlay_canvas_covers_the_screen_in_canvas_units()
    {
        using var fx = new RenderFixture(400, 200, rasterize: true);
        var (root, img) = OverlayWithImage("UI", 0);
        root.AddComponent<CanvasScaler>().ScaleFactor = 2;
        var rt = (RectTransform)img.Transform;
        // With anchors and pivot at zero, the image's bottom-left corner sits on the canvas's, so
        // the pixel checks can count from (0, 0).
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(50, 25);
        rt.AnchoredPosition = Vector2.Zero;
        fx.Frame();
        // The scale divides the screen: 400 x 200 pixels at scale 2 are 200 x 100 canvas units.
        Assert.Equal(new Vector2(200, 100), ((RectTransform)root.Transform).Size);
        // 50 x 25 canvas units at scale 2: the bottom-left 100 x 50 pixels are red
        Assert.Equal(new Color32(255, 0, 0), fx.Backend.ScreenPixel(5, 5));
        Assert.Equal(new Color32(255, 0, 0), fx.Backend.ScreenPixel(95, 45));
        Assert.NotEqual(new Color32(255, 0, 0), fx.Backend.ScreenPixel(105, 55));
    }

    [Fact]
    public void A_camera_canvas_sits_at_the_plane_distance_and_fills_the_view()
    {
        using var fx = new RenderFixture(200, 100);
        var cam = fx.AddCamera(size: 5);
        var root = new SceneObject("C", null, rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        canvas.Layout();
        // The camera stands at z -10, and the plane 50 units ahead of it is at 40.
        Assert.Equal(new Vector3(0, 0, 40), root.Transform.Position);
        Assert.Equal(10f / 100f, root.Transform.LossyScale.Y, 5); // 100 canvas units span the 10-unit view
        // Holds with no camera component on the canvas as well as with a disabled one; the canvas
        // is rendered by the camera it was given.
        Assert.False(root.GetComponent<Camera>()?.Enabled ?? false);
        Assert.Same(cam, canvas.RenderCamera);
    }

    [Fact]
    public void Rects_follow_their_anchors_when_the_parent_changes()
    {
        using var world = new World();
        var parent = new SceneObject("P", null, rect: true);
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(200, 100);
        var child = new SceneObject("C", parent, rect: true);
        var rt = (RectTransform)child.Transform;
        rt.AnchorMin = new Vector2(1, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(20, 10);
        rt.AnchoredPosition = new Vector2(-5, -5);
        // The parent's top right corner is at (100, 50) from its centre. The child's pivot is its
        // own top right corner, moved by (-5, -5), hence (95, 45).
        Assert.Equal(new Vector3(95, 45, 0), rt.LocalPosition);

        prt.SizeDelta = new Vector2(400, 100);
        // The parent's right edge is now at 200, so the child moves to 195 while its anchored
        // position stays the same.
        RectTransform.LayoutTree(prt);
        Assert.Equal(new Vector3(195, 45, 0), rt.LocalPosition);

        rt.LocalPosition = new Vector3(190, 45, 3); // a direct move becomes part of the anchored position
        // 190 is 10 short of the parent's edge at 200. Without this update the next layout would
        // put the child back at 195.
        Assert.Equal(new Vector2(-10, -5), rt.AnchoredPosition);
        RectTransform.LayoutTree(prt);
        Assert.Equal(new Vector3(190, 45, 3), rt.LocalPosition);

        var fill = (RectTransform)new SceneObject("F", parent, rect: true).Transform;
        fill.Stretch();
        fill.OffsetMin = new Vector2(10, 10);
        fill.OffsetMax = new Vector2(-10, -20);
        // Stretched over the 400 x 100 parent, the size is what the offsets leave: 400 - 10 - 10 =
        // 380 and 100 - 10 - 20 = 70.
        Assert.Equal(new Vector2(380, 70), fill.Size);
        Assert.Equal((new Vector2(10, 10), new Vector2(-10, -20)), (fill.OffsetMin, fill.OffsetMax));
        // Rect is measured from the pivot in the middle, so it starts at minus half the size,
        // whatever the uneven offsets do to the position.
        Assert.Equal(new RectF(-190, -35, 380, 70), fill.Rect);
    }

    [Fact]
    public void A_button_reacts_to_a_press_inside_its_rect()
    {
        using var fx = new RenderFixture(200, 100);
        var (root, img) = OverlayWithImage("UI", 0);
        var button = img.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The rect gets its place on the screen in this frame, so it must run before Contains is
        // asked.
        fx.Frame();
        Assert.True(button.Contains(new Vector2(100, 50)));  // the 40 x 20 rect in the middle
        Assert.True(button.Contains(new Vector2(119, 59)));
        Assert.False(button.Contains(new Vector2(125, 50)));
        button.Press();
        button.Interactable = false;
        button.Press();
        Assert.Equal(1, clicks);
        root.SetActive(false);
        // Made interactable again, so that only the inactive parent can be what stops the press.
        button.Interactable = true;
        button.Press(); // inactive: nothing
        Assert.Equal(1, clicks);
    }
}
