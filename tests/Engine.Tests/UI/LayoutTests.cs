/*
 * Asks LayoutUtility for sizes of labels and images while their properties change. No frame is run
 * in between, so the answers must follow from the current state of the components at the moment of
 * the call. Expected label sizes are worked out from the font's own metrics, which keeps them
 * independent of the installed face, and image sizes from sprite pixels and pixels per unit.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>Minimum, preferred and flexible sizes of labels and images, and how several answers combine.</summary>
public class LayoutTests
{
    [Fact]
    public void A_label_prefers_its_unwrapped_width_and_its_wrapped_height()
    {
        using var f = new UiFixture(800, 400);
        var canvas = f.Canvas();
        var label = UiFixture.Label(canvas.SceneObject, "L", "one two three four", 0, 0, 1000, 50, size: 20);
        var rt = label.RectTransform!;
        var font = label.UsedFont!;
        // The glyphs have to be requested at this size before their advances are read below.
        font.RequestCharacters("one two three four", 20);
        float sum = 0;
        foreach (char ch in "one two three four")
        {
            font.GetCharacterInfo(ch, 20, out var g);
            sum += g.HorizontalAdvance;
        }
        float oneLine = LayoutUtility.GetPreferredHeight(rt);
        Assert.InRange(LayoutUtility.GetPreferredWidth(rt), sum - 3, sum + 1); // kerning may take a little
        Assert.Equal(0f, LayoutUtility.GetMinWidth(rt));
        Assert.Equal(0f, LayoutUtility.GetFlexibleWidth(rt)); // the label has no opinion (-1): 0
        var (asc, desc, lh) = font.GetLineMetrics(20);
        // A single line needs only ascent minus descent. Line height comes in for each further
        // line.
        Assert.Equal(asc - desc, oneLine, 2);

        rt.SizeDelta = new Vector2(60, 50); // narrow: wraps into more lines
        float wrapped = LayoutUtility.GetPreferredHeight(rt);
        // Each of the four words gets its own line, so three line steps are added to the first
        // line.
        Assert.Equal(asc - desc + 3 * lh, wrapped, 2);
        label.LineSpacing = 2;
        // Spacing scales only the steps between lines: 3 x 2 = 6 line heights, with the first line
        // unchanged.
        Assert.Equal(asc - desc + 6 * lh, LayoutUtility.GetPreferredHeight(rt), 2);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // With overflow the text no longer wraps at the width of 60, so it is one line again and
        // the spacing has nothing to act on.
        Assert.Equal(oneLine, LayoutUtility.GetPreferredHeight(rt), 2);
    }

    [Fact]
    public void An_image_prefers_its_sprite_size_and_needs_its_slice_borders()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Image(canvas.SceneObject, "I", 0, 0, 10, 10);
        var rt = img.RectTransform!;
        // Without a sprite the image asks for nothing, whatever the size of its rect.
        Assert.Equal(0f, LayoutUtility.GetPreferredWidth(rt));
        var tex = UiFixture.Solid(64, 32, Color32.White);
        img.Sprite = Sprite.Create(tex, new RectF(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 200, new Vector4(4, 2, 4, 6));
        Assert.Equal(32f, LayoutUtility.GetPreferredWidth(rt)); // 200 pixels per unit: half size
        Assert.Equal(16f, LayoutUtility.GetPreferredHeight(rt));
        // A simple image can shrink to nothing, so the borders do not count until the type is
        // sliced.
        Assert.Equal(0f, LayoutUtility.GetMinWidth(rt));
        img.Type = ImageType.Sliced;
        // Left and right borders add up to 4 + 4 = 8 pixels, halved by the 200 pixels per unit.
        // The height gives the same from 2 + 6.
        Assert.Equal(4f, LayoutUtility.GetMinWidth(rt));
        Assert.Equal(4f, LayoutUtility.GetMinHeight(rt));
        img.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), rt.Size);
    }

    [Fact]
    public void A_layout_element_of_higher_priority_overrides_and_off_it_does_not()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Image(canvas.SceneObject, "I", 0, 0, 10, 10);
        img.Sprite = Sprite.Create(UiFixture.Solid(40, 20, Color32.White));
        // Sits on the same object as the image, so both answer each query and the element's set
        // values win.
        var le = img.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 15;
        le.FlexibleHeight = 2;
        le.MinWidth = 20;
        var rt = img.RectTransform!;
        // The element prefers 15 but has a minimum of 20, and the larger one is returned.
        Assert.Equal(20f, LayoutUtility.GetPreferredWidth(rt)); // at least the minimum
        Assert.Equal(20f, LayoutUtility.GetPreferredHeight(rt)); // the element has no opinion: the image's
        Assert.Equal(2f, LayoutUtility.GetFlexibleHeight(rt));
        le.Enabled = false;
        // Switched off, the element loses its minimum along with its preference, and the sprite's
        // 40 comes through.
        Assert.Equal(40f, LayoutUtility.GetPreferredWidth(rt));
    }
}
