/*
 * Tests text from two sides: the font, which rasterizes glyphs into an atlas on request, and
 * labels, whose drawn vertices are measured after a frame. The atlas tests load a font of their
 * own and dispose it, while the label tests share the default font. Labelled builds a canvas with
 * one label, the test runs a frame, and Bounds measures the one draw the backend recorded. A
 * change to a label therefore needs another frame before its bounds are read, but GetPreferredSize
 * is asked directly.
 */
using System.Numerics;
using VyxShell.Engine.Tests.Rendering;

namespace VyxShell.Engine.Tests.Text;

public class TextTests
{
    private static Font Sans => Font.Default ?? throw new InvalidOperationException("fonts-dejavu-core is not installed");

    [Fact]
    public void Glyphs_are_rasterized_into_the_atlas_on_request()
    {
        var font = Font.FromFile(Path.Combine(Font.SystemFontFolder, "DejaVuSans.ttf"))!;
        Assert.False(font.GetCharacterInfo('A', 32, out var none)); // not requested yet: zeros
        Assert.Equal(default, none);
        Assert.True(font.RequestCharacters("A ", 32));
        Assert.True(font.GetCharacterInfo('A', 32, out var a));
        Assert.True(a.HasPixels && a.Advance > 10 && a.MaxY > 15);
        Assert.True(font.GetCharacterInfo(' ', 32, out var space));
        Assert.False(space.HasPixels);
        Assert.True(space.Advance > 5);
        int covered = 0;
        // Uv holds the glyph's corners as fractions of the atlas, minimum in X and Y, maximum in Z
        // and W. The width scales both axes, which is right only while the atlas is square.
        int w = font.Texture.Width;
        for (int y = (int)(a.Uv.Y * w); y < (int)(a.Uv.W * w); y++)
        for (int x = (int)(a.Uv.X * w); x < (int)(a.Uv.Z * w); x++)
            if (font.Texture.GetPixel32(x, y).A > 128) covered++;
        Assert.True(covered > 50, $"covered pixels of 'A': {covered}");
        // Zero is accepted for a pair without kerning; a positive value would push the letters
        // apart.
        Assert.True(font.GetKerning('A', 'V', 32) <= 0);
        int before = font.GlyphCount;
        Assert.True(font.RequestCharacters("AAA", 32));
        Assert.Equal(before, font.GlyphCount); // placed once per size
        font.Dispose();
    }

    [Fact]
    public void A_full_atlas_grows_and_keeps_the_glyphs_where_they_are()
    {
        var font = Font.FromFile(Path.Combine(Font.SystemFontFolder, "DejaVuSans.ttf"))!;
        font.RequestCharacters("Q", 40);
        Assert.True(font.GetCharacterInfo('Q', 40, out var q));
        // The place is kept in pixels because a UV changes when the atlas grows: pixel 64 would be
        // 0.125 of a 512 atlas but 0.0625 of a 1024 one.
        var pixel = new Vector2(q.Uv.X, q.Uv.Y) * font.Texture.Width;
        // Each new size asks for glyphs not placed before, so the atlas fills up; the loop ends
        // only when its width changes.
        for (int size = 150; font.Texture.Width == Font.InitialAtlasSize; size += 10)
            font.RequestCharacters("MWBQ@%", size);
        Assert.True(font.GetCharacterInfo('Q', 40, out var after));
        Assert.True(after.HasPixels);
        Assert.Equal(pixel, new Vector2(after.Uv.X, after.Uv.Y) * font.Texture.Width);
        font.Dispose();
    }

    /// <summary>
    /// Two names carry directory parts and one is plain but unknown; each must give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("../DejaVuSans")]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans")]
    [InlineData("NoSuchFont")]
    public void System_fonts_are_found_by_plain_names_only(string name) => Assert.Null(Font.GetSystem(name));

    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        Assert.Null(Font.FromBytes(new byte[100], "zeros"));
        Assert.Null(Font.FromBytes([1, 2, 3], "tiny"));
    }

    /// <summary>
    /// Runs no frame, so the caller can still change the scene first, and the caller must dispose
    /// the returned fixture. Only the rect's width can be chosen; its height is 200.
    /// </summary>
    private static (RenderFixture Fx, TextLabel Label) Labelled(string text, TextAnchor align, float width = 400, bool wrap = true)
    {
        var fx = new RenderFixture(800, 400);
        var root = new SceneObject("UI", null, rect: true);
        root.AddComponent<Canvas>();
        var o = new SceneObject("Label", root, rect: true);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(width, 200);
        var label = o.AddComponent<TextLabel>();
        label.Font = Sans;
        label.FontSize = 24;
        label.Text = text;
        label.Alignment = align;
        label.WordWrap = wrap;
        return (fx, label);
    }

    private static (float MinX, float MaxX, float MinY, float MaxY) Bounds(RenderFixture fx)
    {
        // Single throws unless exactly one draw was recorded, so the label must be alone in the
        // picture and drawn in one batch.
        var d = fx.Backend.Draws.Single();
        var v = fx.Backend.VerticesOf(d).ToArray();
        return (v.Min(p => p.Position.X), v.Max(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.Y));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Text_is_aligned_inside_its_rect(TextAnchor align)
    {
        var (fx, _) = Labelled("Hello", align);
        using (fx)
        {
            fx.Frame();
            var b = Bounds(fx);
            // the canvas is centred on the origin; the label's 400 x 200 rect too
            switch (align)
            {
                // The rect spans -200..200 by -100..100. The vertical range is the looser one,
                // because the top of the letters lies below the top of the line.
                case TextAnchor.UpperLeft:
                    Assert.InRange(b.MinX, -200, -195);
                    Assert.InRange(b.MaxY, 75, 100);
                    break;
                // The middle of the drawn letters is measured, and "Hello" has no descenders, so
                // it need not match the middle of the line; hence 8 units of slack vertically
                // against 3 across.
                case TextAnchor.MiddleCenter:
                    Assert.InRange((b.MinX + b.MaxX) / 2, -3, 3);
                    Assert.InRange((b.MinY + b.MaxY) / 2, -8, 8);
                    break;
                default:
                    Assert.InRange(b.MaxX, 195, 200);
                    Assert.InRange(b.MinY, -100, -90);
                    break;
            }
        }
    }

    [Fact]
    public void Words_wrap_at_the_rect_width_and_lines_break_at_newlines()
    {
        string text = "one two three four five six seven eight nine ten";
        var (fx, label) = Labelled(text, TextAnchor.UpperLeft, width: 150);
        using (fx)
        {
            fx.Frame();
            var wrapped = Bounds(fx);
            Assert.True(wrapped.MaxX - wrapped.MinX <= 150);
            label.WordWrap = false;
            fx.Frame();
            var single = Bounds(fx);
            // Without wrapping the text runs past its 150 wide rect. More than 400 units cut into
            // lines of at most 150 takes at least three lines.
            Assert.True(single.MaxX - single.MinX > 400);
            Assert.True(wrapped.MaxY - wrapped.MinY > 3 * (single.MaxY - single.MinY));
            var oneLine = label.GetPreferredSize();
            label.Text = "one\ntwo";
            // Two lines should be about twice as high as one; 1.8 leaves room for how line spacing
            // is counted.
            Assert.True(label.GetPreferredSize().Y > oneLine.Y * 1.8f);
            label.Text = "tab\there";
            fx.Frame(); // control characters draw nothing
            // Each visible character is two triangles, so 7 x 6 = 42 vertices; a quad for the tab
            // would make it 48.
            Assert.Equal("tabhere".Length * 6, fx.Backend.VerticesOf(fx.Backend.Draws.Single()).Length);
        }
    }

    [Fact]
    public void Scaled_canvases_rasterize_at_screen_pixel_size()
    {
        var (fx, label) = Labelled("Sharp", TextAnchor.MiddleCenter);
        using (fx)
        {
            label.SceneObject.Parent!.AddComponent<CanvasScaler>().ScaleFactor = 2;
            fx.Frame();
            Assert.True(Sans.GetCharacterInfo('S', 48, out _)); // requested by the label at 24 x 2
            var b = Bounds(fx);
            float width = b.MaxX - b.MinX; // in canvas units: about the 24 px width of the text
            var pref = label.GetPreferredSize();
            // Had the 48 px glyphs been laid out without dividing by the scale, the width would be
            // about twice the preferred one, well outside this range.
            Assert.InRange(width, pref.X * 0.8f, pref.X * 1.1f);
        }
    }
}
