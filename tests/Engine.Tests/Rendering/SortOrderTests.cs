/*
 * Checks the order in which cameras and sprites reach the backend, mostly by names instead of
 * pixels. A test builds a small scene in a RenderFixture, runs Frame and compares the texture
 * names of the draws, or the camera names of the passes, with the expected sequence. Each sprite
 * has its own texture named after it, which is what makes a draw recognisable. Draws are listed
 * back to front, so the last name ends up on top.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.Rendering;

public class SortOrderTests
{
    /// <summary>
    /// Sorting layers are kept in static state, so they are registered once for the type and not
    /// per test instance. Background goes in front of the existing layers and Foreground after
    /// them, which puts Default between the two.
    /// </summary>
    static SortOrderTests()
    {
        SortingLayers.Insert(0, "Background");
        SortingLayers.Add("Foreground");
    }

    // Each sprite: name, sorting layer, sorting order, z, parent index (-1 root). Hierarchy order = list order.
    public record struct S(string Name, string Layer, int Order, float Z = 0, int Parent = -1, int GroupOrder = int.MinValue);

    /// <summary>
    /// A group is placed by its own layer and order, and its members are sorted only among
    /// themselves. In the nested case, z (2) follows all of g1 (1); inside g1, the group g2 (-1)
    /// comes first with g2 and x, and then g1 and y, tied at 0, follow hierarchy order.
    /// </summary>
    public static TheoryData<string, S[], string> Cases() => new()
    {
        { "hierarchy order breaks ties", [new("a", "Default", 0), new("b", "Default", 0), new("c", "Default", 0)], "a b c" },
        { "sorting order beats hierarchy", [new("a", "Default", 3), new("b", "Default", -1), new("c", "Default", 1)], "b c a" },
        { "sorting layer beats order", [new("a", "Foreground", -5), new("b", "Default", 100), new("c", "Background", 50)], "c b a" },
        { "farther first at equal order", [new("near", "Default", 0, Z: -1), new("far", "Default", 0, Z: 5), new("mid", "Default", 0, Z: 2)], "far mid near" },
        { "order beats distance", [new("far", "Default", 1, Z: 5), new("near", "Default", 0, Z: -1)], "near far" },
        {
            // The group (order 5) holds a child at order 100 and one at -100; outside renderers at 4 and 6
            // sort around the group as a whole, and inside it the children keep their own order.
            "sorting group sorts as one unit",
            [new("group", "Default", 0, GroupOrder: 5), new("in100", "Default", 100, Parent: 0), new("in-100", "Default", -100, Parent: 0),
             new("out6", "Default", 6), new("out4", "Default", 4)],
            "out4 in-100 group in100 out6"
        },
        {
            "nested groups",
            [new("g1", "Default", 0, GroupOrder: 1), new("g2", "Default", 0, Parent: 0, GroupOrder: -1), new("x", "Default", 50, Parent: 1),
             new("y", "Default", 0, Parent: 0), new("z", "Default", 2)],
            "g2 x g1 y z"
        },
        {
            "a group's layer places it among layers",
            [new("g", "Default", 0, GroupOrder: 0), new("inner", "Foreground", 0, Parent: 0), new("bg", "Background", 0)],
            "bg g inner"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draw_order(string what, S[] sprites, string expected)
    {
        using var f = new RenderFixture();
        f.AddCamera();
        var objs = new List<SceneObject>();
        foreach (var s in sprites)
        {
            // The index points into the objects made so far, so a parent has to be listed before
            // its children.
            var parent = s.Parent >= 0 ? objs[s.Parent] : null;
            var sr = f.AddSprite(s.Name, s.Order, new Vector3(0, 0, s.Z), parent);
            sr.SortingLayerName = s.Layer;
            // int.MinValue marks a sprite without a group, which keeps 0 and negative numbers
            // usable as group orders.
            if (s.GroupOrder != int.MinValue)
            {
                // The group sits on the sprite's own object: GroupOrder places the whole group
                // outside, while the sprite's Order still ranks it among the members.
                var g = sr.SceneObject.AddComponent<SortingGroup>();
                g.SortingOrder = s.GroupOrder;
                g.SortingLayerName = s.Layer;
            }
            objs.Add(sr.SceneObject);
        }
        f.Frame();
        // Assert.True is used for its message, which names the failing case and the order that was
        // drawn.
        Assert.True(expected == string.Join(' ', f.DrawOrder()), $"{what}: drew {string.Join(' ', f.DrawOrder())}");
    }

    [Fact]
    public void Cameras_draw_by_depth_with_target_textures_first_and_cull_by_layer()
    {
        using var f = new RenderFixture();
        var front = f.AddCamera("front", depth: 5);
        var back = f.AddCamera("back", depth: -1);
        // This camera has the highest depth on purpose: being drawn first can then only come from
        // its target texture.
        var rt = f.AddCamera("rt", depth: 10);
        rt.TargetTexture = new RenderTexture(16, 16);
        back.CullingMask = Layers.Mask("UI");
        // The two masks are complements, so each sprite shows up in exactly one of the two screen
        // passes, while rt keeps its default mask and draws both.
        front.CullingMask = ~Layers.Mask("UI");
        var ui = f.AddSprite("ui");
        ui.SceneObject.Layer = Layers.UI;
        f.AddSprite("world");
        f.Frame();

        Assert.Equal(["rt", "back", "front"], f.Backend.Passes.Select(p => p.CameraName));
        var byPass = f.Backend.Draws.Select(d => $"{f.Backend.Passes[d.PassIndex].CameraName}:{d.Texture.Name}");
        Assert.Equal(["rt:ui", "rt:world", "back:ui", "front:world"], byPass);
    }

    [Fact]
    public void Inactive_objects_disabled_renderers_and_cameras_draw_nothing()
    {
        using var f = new RenderFixture();
        var cam = f.AddCamera();
        var a = f.AddSprite("a");
        var b = f.AddSprite("b");
        var parent = new SceneObject("parent");
        f.AddSprite("child", parent: parent);
        f.AddSprite("c");
        b.Enabled = false;
        // The child itself stays enabled and active; it disappears only through its parent.
        parent.SetActive(false);
        f.Frame();
        Assert.Equal(["a", "c"], f.DrawOrder());
        // IsVisible follows the latest frame: true here for a drawn sprite, and false below once
        // no camera is left to draw it.
        Assert.True(a.IsVisible);
        Assert.False(b.IsVisible);

        cam.Enabled = false;
        f.Frame();
        Assert.Empty(f.DrawOrder());
        Assert.Single(f.Backend.Passes); // the screen is still cleared
        Assert.False(a.IsVisible);
    }

    [Fact]
    public void Render_on_demand_draws_one_camera_into_its_target()
    {
        using var f = new RenderFixture(rasterize: true);
        var cam = f.AddCamera(size: 0.5f);
        cam.Enabled = false; // not drawn by the frame
        cam.TargetTexture = new RenderTexture(20, 10);
        cam.BackgroundColor = Color.Blue;
        f.AddSprite("red", color: new Color32(255, 0, 0));
        f.Frame();
        // The disabled camera was skipped by the frame, so its target has no picture to read yet.
        Assert.Null(cam.TargetTexture.ReadPixels());

        // Render draws at once, without a further Frame and although the camera is disabled.
        Assert.True(cam.Render());
        var px = cam.TargetTexture.ReadPixels()!;
        // The 20x10 target with size 0.5 has 10 px per unit, so the sprite covers x 5..15 and (1,
        // 1) shows the background.
        Assert.Equal(new Color32(255, 0, 0), px.GetPixel32(10, 5)); // the 1x1 unit sprite covers the centre
        Assert.Equal(new Color32(0, 0, 255), px.GetPixel32(1, 1));
    }
}
