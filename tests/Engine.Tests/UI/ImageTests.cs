/*
 * Checks images in two ways: by reading rasterized pixels for slicing, and by measuring the
 * generated mesh for fills. The fill tests call Rebuild directly and read MeshVertices and
 * MeshIndices, so they need no frame and work in the rect's local units. Area turns such a mesh
 * into one number to compare with the fill amount. The raw image test goes through a frame
 * instead, because it looks at draw calls and hits.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>Image kinds: sliced corners keep their pixels, filled images show their part.</summary>
public class ImageTests
{
    /// <summary>A 12 x 12 sprite: a 3-pixel red frame around blue, with the slice border on the frame.</summary>
    private static Sprite Framed()
    {
        // Point filtering keeps the red and blue from blending at the frame's inner edge, so the
        // tests can compare exact colours.
        var t = new Texture2D(12, 12) { Name = "framed", FilterMode = FilterMode.Point };
        for (int y = 0; y < 12; y++)
        for (int x = 0; x < 12; x++)
            t.SetPixel(x, y, x < 3 || y < 3 || x >= 9 || y >= 9 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1));
        t.Apply();
        // The border of 3 on all four sides matches the painted frame, so slicing separates red
        // from blue exactly.
        return Sprite.Create(t, new RectF(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100, new Vector4(3, 3, 3, 3));
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_sprite_size()
    {
        using var f = new UiFixture(rasterize: true);
        var canvas = f.Canvas();
        var img = UiFixture.Image(canvas.SceneObject, "Sliced", 10, 10, 80, 50);
        img.Sprite = Framed();
        img.Type = ImageType.Sliced;
        f.Frame();
        var red = new Color32(255, 0, 0);
        var blue = new Color32(0, 0, 255);
        // The image covers x 10 to 90 and y 10 to 60, so the unscaled frame fills x 10 to 12 and
        // 87 to 89, and y 10 to 12 and 57 to 59. The last two points lie on the stretched edges.
        foreach (var (x, y) in new[] { (10, 10), (12, 12), (87, 57), (89, 59), (50, 11), (11, 30) })
            Assert.Equal(red, f.Backend.ScreenPixel(x, y));
        // The first two points are one pixel inside opposite corners, where a frame scaled even
        // slightly would show red.
        foreach (var (x, y) in new[] { (13, 13), (86, 56), (50, 35) })
            Assert.Equal(blue, f.Backend.ScreenPixel(x, y));

        img.Type = ImageType.Simple; // stretched: the frame grows with the rect
        f.Frame();
        // Stretching makes the left frame 3 x 80 / 12 = 20 pixels wide, so x = 15 turns red.
        // Sliced, it would be blue there.
        Assert.Equal(red, f.Backend.ScreenPixel(15, 30));
        img.Type = ImageType.Sliced;
        img.FillCenter = false;
        f.Frame();
        // Without its centre the image leaves this pixel to whatever is behind it.
        Assert.NotEqual(blue, f.Backend.ScreenPixel(50, 35));
    }

    /// <summary>
    /// Adds up half the cross product of two edges for each triangle. The absolute value makes
    /// winding irrelevant, but overlapping triangles count twice, so the sum is the covered area
    /// only for a mesh without overlaps. The corners (0, 0), (40, 0), (0, 40) give 800.
    /// </summary>
    private static float Area(Graphic g)
    {
        var v = g.MeshVertices;
        var idx = g.MeshIndices;
        float area = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position;
            var b = v[idx[i + 1]].Position;
            var c = v[idx[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// Method, origin, direction and amount. The last two rows are the full and the empty fill,
    /// where a radial sweep has no partial wedge to cut.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float> Fills() => new()
    {
        { FillMethod.Horizontal, 0, true, 0.3f },
        { FillMethod.Vertical, 1, true, 0.6f },
        { FillMethod.Radial90, 0, true, 0.5f },
        { FillMethod.Radial180, 2, false, 0.5f },
        { FillMethod.Radial360, 0, true, 0.25f },
        { FillMethod.Radial360, 3, false, 0.75f },
        { FillMethod.Radial360, 1, true, 1f },
        { FillMethod.Radial360, 0, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_filled_image_covers_its_fill_amount_of_a_square(FillMethod method, int origin, bool clockwise, float amount)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Image(canvas.SceneObject, "Fill", 0, 0, 40, 40);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        // Builds the mesh at once from the properties set above, without running a frame.
        img.Rebuild();
        // on a square, equal angles sweep equal areas from the centre only at multiples of 45 degrees,
        // which all the amounts above are
        Assert.Equal(1600 * amount, Area(img), 1);
        // An empty fill may have no vertices, in which case the area check alone decides.
        foreach (var v in img.MeshVertices)
        {
            Assert.InRange(v.Position.X, -0.01f, 40.01f);
            // Texture coordinates follow the position, so a partial fill cuts the picture and does
            // not squeeze it: a horizontal fill of 0.3 ends at x = 12 with u = 0.3.
            Assert.Equal(v.Position.X / 40, v.Uv0.X, 3);
            Assert.Equal(v.Position.Y / 40, v.Uv0.Y, 3);
        }
    }

    [Fact]
    public void A_clockwise_radial_fill_from_the_bottom_starts_towards_the_left()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Image(canvas.SceneObject, "Fill", 0, 0, 40, 40);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        // Origin and direction are left unset, so this also pins their defaults: from the bottom,
        // clockwise.
        img.FillAmount = 0.25f;
        img.Rebuild();
        // a quarter turn clockwise from straight down covers the lower-left quarter around the centre
        Assert.All(img.MeshVertices.ToArray(), v => Assert.True(v.Position.X <= 20.01f && v.Position.Y <= 20.01f, v.ToString()));
    }

    [Fact]
    public void A_raw_image_shows_its_texture_part_and_a_raycast_graphic_draws_nothing()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var tex = UiFixture.Solid(64, 32, Color32.White, "raw");
        var raw = UiFixture.Rect(canvas.SceneObject, "Raw", 0, 0, 10, 10).AddComponent<RawImage>();
        raw.Texture = tex;
        raw.UvRect = new RectF(0.5f, 0, 0.5f, 1);
        // Native size counts only the shown part of the texture: 0.5 x 64 by 1 x 32 gives 32 x 32.
        raw.SetNativeSize();
        var catcher = UiFixture.Rect(canvas.SceneObject, "Catcher", 100, 0, 50, 50).AddComponent<RaycastGraphic>();
        f.Frame();
        Assert.Equal(new Vector2(32, 32), raw.RectTransform!.Size);
        var v = f.DrawnWith(tex);
        Assert.Equal(0.5f, v.Min(p => p.Uv.X));
        // The catcher lies at canvas x 100 to 150, which is world 0 to 50, while the raw image
        // ends at world -68. A drawn vertex with positive x could only come from the catcher.
        Assert.DoesNotContain(f.Backend.Draws, d => d.TriangleCount > 0 && f.Backend.VerticesOf(d).ToArray().Any(p => p.Position.X > 0));
        Assert.Equal("Catcher", f.HitsAt(120, 20).First());
    }
}
