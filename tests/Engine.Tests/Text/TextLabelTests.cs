/*
 * Lays out labels on a UiFixture canvas and checks them from three sides: the pixels on the
 * screen, the line counts and caret boxes, and the texture coordinates of the drawn vertices.
 * Layout tests change a property and read the result at once, without a frame. Atlas tests draw a
 * frame, make the font's atlas grow and draw again, because labels sharing a font also share its
 * texture and have to follow when it changes size.
 */
using System.Numerics;
using VyxShell.Engine.Tests.UI;

namespace VyxShell.Engine.Tests.Text;

/// <summary>Labels: glyph pixels on screen, line breaking, truncation, spacing, carets, rebuilds after atlas changes.</summary>
public class TextLabelTests
{
    [Fact]
    public void A_label_draws_glyph_pixels_inside_its_rect_only()
    {
        // The test reads screen pixels, so the fixture has to rasterize.
        using var f = new UiFixture(200, 100, rasterize: true);
        var canvas = f.Canvas();
        var label = UiFixture.Label(canvas.SceneObject, "L", "Hi there", 20, 30, 160, 40, size: 28);
        label.Alignment = TextAnchor.MiddleCenter;
        f.Frame();
        int inside = 0, outside = 0;
        for (int y = 0; y < 100; y++)
        for (int x = 0; x < 200; x++)
        {
            var p = f.Backend.ScreenPixel(x, y);
            // Only pixels brighter than half count, so faint glyph edges are in neither total.
            bool lit = p.R > 128;
            // The label's 20, 30, 160, 40 give x from 20 up to 180 and y from 30 up to 70, ends
            // excluded. The margin is 30 above and below, so the direction of y does not matter.
            bool inRect = x >= 20 && x < 180 && y >= 30 && y < 70;
            if (lit && inRect) inside++;
            else if (lit) outside++;
        }
        // The lower bound keeps the test from passing on a blank screen, where nothing is lit
        // outside either.
        Assert.True(inside > 200, $"lit pixels: {inside}");
        Assert.Equal(0, outside);
        // whole-pixel placement: full-coverage texels land on full pixels (some pure white pixels exist)
        Assert.Contains(Enumerable.Range(0, 200 * 100), i => f.Backend.ScreenPixels[i].R == 255);
    }

    [Fact]
    public void Chinese_text_breaks_between_characters_and_truncation_drops_lines()
    {
        using var f = new UiFixture(400, 200);
        var canvas = f.Canvas();
        var label = UiFixture.Label(canvas.SceneObject, "L", "中文中文中文中文中文中文", 0, 0, 100, 200, size: 20);
        // Twelve characters at size 20 are too wide for 100 px and have no space between them, so
        // the break must fall between characters.
        Assert.True(label.LineCount >= 2);
        label.Text = "aaa bbb ccc";
        // 40 px holds one three-letter word but not two, so each word gets its own line.
        label.RectTransform!.SizeDelta = new Vector2(40, 200);
        Assert.Equal(3, label.LineCount);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, label.LineCount);
        // Wrapping is turned back on first; without it there would be one line and nothing for
        // truncation to drop.
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        label.RectTransform.SizeDelta = new Vector2(40, 30); // room for one line
        Assert.Equal(1, label.LineCount);
        label.RectTransform.SizeDelta = new Vector2(40, 10); // not even that: the first line still shows
        Assert.Equal(1, label.LineCount);
    }

    [Fact]
    public void Carets_follow_the_characters_and_line_spacing_spreads_the_lines()
    {
        using var f = new UiFixture(400, 200);
        var canvas = f.Canvas();
        var label = UiFixture.Label(canvas.SceneObject, "L", "ab\ncd", 0, 0, 300, 150, size: 20);
        var a = label.GetCaretRect(0);
        var b = label.GetCaretRect(1);
        // The line break counts as a character: a is 0, b is 1, the break is 2 and c is 3. Index 5
        // is therefore the place after d, one past the last character.
        var c = label.GetCaretRect(3);
        var end = label.GetCaretRect(5);
        Assert.Equal(0f, a.X);
        Assert.True(b.X > 5);
        Assert.Equal(a.X, c.X);
        var (asc, desc, lh) = label.UsedFont!.GetLineMetrics(20);
        // Y grows upwards here, so the first line has the larger value, and lines are a whole
        // number of pixels apart.
        Assert.Equal(MathF.Round(lh), a.Y - c.Y, 1);
        // The descent is negative, so subtracting it adds the part below the baseline.
        Assert.Equal(asc - desc, a.Height, 2);
        Assert.True(end.X > c.X && end.Y == c.Y);
        Assert.Equal(1, label.GetCharacterIndexAt(new Vector2(b.X + 1, b.Center.Y)));
        // x = 250 is far right of the text; the height picks the second line and the result is
        // clamped to its end.
        Assert.Equal(5, label.GetCharacterIndexAt(new Vector2(250, c.Center.Y)));
        label.LineSpacing = 2;
        // The spacing is applied before rounding: a line height of 23.3 would give 47, not twice
        // 23.
        Assert.Equal(MathF.Round(2 * lh), label.GetCaretRect(0).Y - label.GetCaretRect(3).Y, 1);
    }

    [Fact]
    public void Labels_are_rebuilt_with_fresh_coordinates_after_their_atlas_grew()
    {
        using var f = new UiFixture(400, 200);
        var canvas = f.Canvas();
        // A font of its own starts with an atlas of the initial size, which the factor below
        // depends on, and its growth does not touch other tests.
        using var font = Font.FromFile(Path.Combine(Font.SystemFontFolder, "DejaVuSans.ttf"))!;
        var label = UiFixture.Label(canvas.SceneObject, "L", "Grow", 0, 0, 300, 100, size: 20);
        label.Font = font;
        f.Frame();
        int builds = label.RebuildCount;
        // Copied to an array now, so the values from before the growth are kept for comparison.
        var before = f.DrawnWith(font.Texture).Select(v => v.Uv).ToArray();
        font.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz", 90); // grows the atlas
        f.Frame();
        // Exactly one more build: the growth alone must trigger it, as no property of the label
        // has changed.
        Assert.Equal(builds + 1, label.RebuildCount);
        var after = f.DrawnWith(font.Texture).Select(v => v.Uv).ToArray();
        // Glyphs keep their pixels while the texture gets larger, so coordinates shrink by old
        // size over new; one doubling gives 0.5.
        float k = (float)Font.InitialAtlasSize / font.Texture.Width;
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i].X * k, after[i].X, 5);
            Assert.Equal(before[i].Y * k, after[i].Y, 5);
        }
    }

    [Fact]
    public void A_label_rebuilt_in_the_same_draw_as_an_atlas_growth_is_never_left_stale()
    {
        using var f = new UiFixture(400, 200);
        var canvas = f.Canvas();
        using var font = Font.FromFile(Path.Combine(Font.SystemFontFolder, "DejaVuSans.ttf"))!;
        var first = UiFixture.Label(canvas.SceneObject, "First", "abc", 0, 0, 300, 50, size: 20);
        // Empty at first, so the first frame fills the atlas with only the small glyphs of the
        // other label.
        var second = UiFixture.Label(canvas.SceneObject, "Second", "", 0, 50, 300, 50, size: 90);
        first.Font = second.Font = font;
        f.Frame();
        second.Text = "ABCDEFGHIJKLMNOPQRSTUVWXYZ"; // its rebuild grows the atlas under the first label
        f.Frame();
        font.GetCharacterInfo('a', 20, out var a);
        var drawn = f.DrawnWith(font.Texture);
        // Only the first label uses a at size 20, so a vertex with its present coordinates shows
        // that this label was rebuilt after the growth. The tight tolerance keeps the old, larger
        // coordinates from matching.
        Assert.Contains(drawn, v => MathF.Abs(v.Uv.X - a.Uv.X) < 1e-6f && MathF.Abs(v.Uv.Y - a.Uv.Y) < 1e-6f);
    }
}
