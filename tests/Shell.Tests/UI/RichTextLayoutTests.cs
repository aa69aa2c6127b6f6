/*
 * Checks how VyxRichText turns markup into lines: where they break, how large and how aligned they
 * are, and where glyph, underline and link rectangles land. A test sets properties on the control,
 * hands markup to RichTextKit.Lay and reads the resulting LineData. FixedGlyphs replaces a real
 * font, so every expected number follows by hand from advances of 10 and 5 and a usual line height
 * of 10. With the default kit x runs from 0 to 100 and y falls from 200. Some tests change a
 * setting after Lay and read Lines or parsedText again to see the new layout.
 */
using System.Numerics;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

/// <summary>
/// Fixed metrics: every visible character advances 10 with a box 0..8 by -2..8 ('g', 'p', 'y' go down to
/// -4); a blank advances 5 with no box; a newline is all zeros; '_' is 2 thick. Texture coordinates
/// are (0, 0)..(1, 1), the bar's (0.5, 0.5)..(0.75, 0.75).
/// </summary>
internal sealed class FixedGlyphs : IRichTextGlyphs
{
    /// <summary>
    /// Counted apart so that the look-ahead test can tell requests per character from requests for
    /// a whole text; Get adds to neither, which is what lets that test see that metrics were only
    /// read.
    /// </summary>
    public int Requests, TextRequests;

    public void Request(char ch, int size) => Requests++;

    public void RequestText(string text, int size) => TextRequests++;

    public void Get(char ch, int size, out CharacterInfo info)
    {
        var uv = new Vector4(0, 0, 1, 1);
        info = ch switch
        {
            '\n' => default,
            ' ' or '\t' => new CharacterInfo(ch, size, 5, 0, 0, 0, 0, default),
            '_' => new CharacterInfo(ch, size, 10, 0, -3, 10, -1, uv),
            '\u2587' => new CharacterInfo(ch, size, 10, 0, -2, 10, 8, new Vector4(0.5f, 0.5f, 0.75f, 0.75f)),
            'g' or 'p' or 'y' => new CharacterInfo(ch, size, 10, 0, -4, 8, 8, uv),
            _ => new CharacterInfo(ch, size, 10, 0, -2, 8, 8, uv),
        };
    }
}

/// <summary>A rich-text control on a 100 × 200 rect with its lower-left corner as pivot, laid out with <see cref="FixedGlyphs"/>.</summary>
internal sealed class RichTextKit : IDisposable
{
    public readonly UiKit Ui = new();
    public readonly VyxRichText Text;
    public readonly FixedGlyphs Glyphs = new();

    /// <summary>
    /// With the pivot at the lower left, local coordinates equal distances from that corner, so
    /// expected positions need no offset. Another pivot shifts them all: a centred one on a
    /// 100-wide rect puts the left edge at -50.
    /// </summary>
    public RichTextKit(float w = 100, float h = 200, Vector2? pivot = null)
    {
        var o = UiKit.Rect(Ui.Root, "Rich", 0, 0, w, h);
        ((RectTransform)o.Transform).Pivot = pivot ?? Vector2.Zero;
        Text = o.AddComponent<VyxRichText>();
        // Set before any markup is laid out, otherwise the metrics would not be the fixed ones the
        // expected numbers rest on.
        Text.GlyphOverride = Glyphs;
    }

    /// <summary>
    /// The lines are current as soon as the text is set; no frame has to be stepped in between.
    /// </summary>
    public IReadOnlyList<VyxRichText.LineData> Lay(string markup)
    {
        Text.text = markup;
        return Text.Lines;
    }

    public void Dispose() => Ui.Dispose();
}

public sealed class RichTextLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each case, so a property changed on this control
    /// cannot leak into another test.
    /// </summary>
    private readonly RichTextKit _kit = new();
    private VyxRichText T => _kit.Text;

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Vertices run top left, top right, bottom right, bottom left, so vertex 0 gives the left
    /// edge. The type filter keeps underline pieces, which sit in the same list, out of the result.
    /// </summary>
    private static float[] GlyphLefts(VyxRichText.LineData line) =>
        line.charDatas.Where(c => c.cType == VyxRichText.CharType.Normal).Select(c => c.vertices[0].Position.X).ToArray();

    /// <summary>
    /// Gives the number of visible glyphs per line, joined by '|'. Blanks are not counted: "aaaa
    /// bbbb cc" gives "8|2".
    /// </summary>
    private static string LineTexts(VyxRichText t) => string.Join("|", t.Lines.Select(l => l.charDatas.Count(c => c.cType == VyxRichText.CharType.Normal)));

    /// <summary>
    /// The parser still appends a newline to an empty string, yet the layout must not show that as
    /// an empty line.
    /// </summary>
    [Fact]
    public void Empty_text_has_no_lines_and_no_size()
    {
        Assert.Empty(_kit.Lay(""));
        Assert.Equal(0, T.PreferredWidth);
        Assert.Equal(0, T.PreferredHeight);
    }

    [Fact]
    public void Two_characters_make_one_line_closed_by_the_added_newline()
    {
        T.offCharX = 2;
        var line = Assert.Single(_kit.Lay("ab"));
        Assert.Equal(22, line.width); // two advances and one gap
        Assert.Equal(10, line.height);
        Assert.Equal(22, T.PreferredWidth);
        Assert.Equal(10, T.PreferredHeight);
        Assert.Equal([0f, 12f], GlyphLefts(line));
        // top edge of the rect, the deepest descender on the line's bottom
        var v = line.charDatas[0].vertices;
        Assert.Equal(new Vector2(0, 200), new Vector2(v[0].Position.X, v[0].Position.Y));
        Assert.Equal(190, v[3].Position.Y);
        Assert.Equal(new Vector2(0, 1), v[0].Uv0);
        Assert.Equal(new Vector2(1, 0), v[2].Uv0);
    }

    /// <summary>
    /// An ordinary glyph that would end exactly at 100 already moves on, hence twelve 'a' give 9
    /// and 3. With word break the whole word is measured first: 40 + 5 + 70 is too wide, so the
    /// seven 'b' move together, while without it five of them still fit (40 + 5 + 50 = 95).
    /// </summary>
    [Theory]
    // markup, word break, glyphs per line
    [InlineData("aaaa bbbbbbb", true, "4|7")]
    [InlineData("aaaa bbbbbbb", false, "9|2")]
    [InlineData("aaaa bbbb cc", true, "8|2")]
    [InlineData("aaaaaaaaaaaa", true, "9|3")]
    [InlineData("aaa#rbbb", true, "3|3")]
    [InlineData("aaaa bbbbb\ncccccccccccccc x", true, "9|9|6")]
    [InlineData("aaaa bbbbb. cc", true, "4|8")] // the word moves whole though a blank follows it
    [InlineData("aaaa bbbbb cc", true, "9|2")] // the blank after a word that fits may pass the width
    [InlineData("aaaaaaaaa.b", true, "10|1")] // a mark at the width stays on its line
    [InlineData("aaaaaaaaa..b", true, "10|2")] // but only one
    [InlineData("今晚一起打排位吗今。打", true, "10|1")]
    public void Lines_break_at_the_width_at_newlines_and_before_words_that_do_not_fit(string markup, bool wordBreak, string perLine)
    {
        T.WordBreak = wordBreak;
        _kit.Lay(markup);
        Assert.Equal(perLine, LineTexts(T));
        Assert.All(T.Lines, l => Assert.True(l.width <= 100));
    }

    [Fact]
    public void A_moved_word_starts_its_line_at_x_0_and_the_blank_is_dropped()
    {
        var lines = _kit.Lay("aaaa bbbbbbb");
        // The blank's 5 must not remain in the width, or centred and right-aligned lines would sit
        // off by it.
        Assert.Equal(40, lines[0].width);
        Assert.Equal([0f, 10f, 20f, 30f, 40f, 50f, 60f], GlyphLefts(lines[1]));
        Assert.Equal(190, lines[1].y);
    }

    [Fact]
    public void The_look_ahead_skips_tags_and_reads_metrics_without_requesting_glyphs()
    {
        // without the skip the colour tag's twelve characters would push "bb" to the next line
        _kit.Lay("aaaa #C(FF0000FF)bb");
        // 40 + 5 + 20 = 65, so all six glyphs stay on the first line.
        Assert.Equal("6", LineTexts(T));
        int before = _kit.Glyphs.Requests;
        _kit.Lay("aaaa bbbbbbb");
        // Twelve characters and the appended newline make the 13. A look-ahead that requested
        // glyphs would raise the count, since it visits the word's characters a second time.
        Assert.Equal(2 + 13, _kit.Glyphs.Requests - before); // the wire glyphs and one per character
        Assert.True(_kit.Glyphs.TextRequests > 0); // and the whole text once before the pass
    }

    [Fact]
    public void Overflow_breaks_only_at_newlines()
    {
        T.horizontalOverflow = 1;
        var lines = _kit.Lay("aaaaaaaaaaaaaaa bbbb#rcc");
        Assert.Equal("19|2", LineTexts(T));
        // Fifteen glyphs, a blank and four glyphs: 150 + 5 + 40 = 195, far beyond the rect's 100.
        Assert.Equal(195, lines[0].width);
        Assert.Equal(195, T.PreferredWidth);
    }

    [Fact]
    public void Custom_break_width_replaces_the_rect_width()
    {
        T.isCustomWidthToNewLine = true;
        // The fourth glyph would end exactly at 40 and so moves on, the same rule as at the rect's
        // own width.
        T.customWidthToNewLine = 40;
        _kit.Lay("aaaaaaa");
        Assert.Equal("3|3|1", LineTexts(T));
    }

    [Fact]
    public void Vertical_truncation_drops_the_first_line_past_the_bottom_and_counts_it()
    {
        using var small = new RichTextKit(100, 25);
        small.Text.lineSpacing = 3;
        var lines = small.Lay("a#rb#rc");
        // Line tops lie at 25, 12 and -1. The third starts below the rect's bottom at 0 and is
        // left out, though the preferred height still includes it.
        Assert.Equal(2, lines.Count);
        Assert.Equal(33, small.Text.PreferredHeight); // 10 + 3 + 10 + 3 + 10 - 3
        small.Text.verticalOverflow = 1;
        // Lines is read again because the changed setting calls for a new layout.
        Assert.Equal(3, small.Text.Lines.Count);
        Assert.Equal([25f, 12f, -1f], small.Text.Lines.Select(l => l.y).ToArray());
    }

    [Fact]
    public void Line_height_is_a_minimum_and_the_deepest_descender_sets_the_glyph_height()
    {
        T.lineHeght = 30;
        var lines = _kit.Lay("a#rgy");
        Assert.Equal(30, lines[0].height);
        Assert.Equal(30, lines[1].height);
        Assert.Equal(12, lines[1].charMaxHeight);
        // baseline of line 2 is 4 above its bottom (the descent of 'g')
        Assert.Equal(170 - 30 + 4 - 4, lines[1].charDatas[0].vertices[3].Position.Y);
    }

    /// <summary>
    /// The values used here fit a 3 by 3 grid: the remainder by 3 picks left, centre or right, the
    /// quotient top, middle or bottom. For 4 that gives x = (100 - 30) / 2 = 35 and y = 100 + 10 /
    /// 2 = 105.
    /// </summary>
    [Theory]
    // alignment, expected x of a 30-wide line in a 100-wide rect, expected y of its top
    [InlineData(0, 0, 200)]
    [InlineData(1, 35, 200)]
    [InlineData(2, 70, 200)]
    [InlineData(4, 35, 105)]
    [InlineData(8, 70, 10)]
    public void Alignment_places_the_block_and_each_line(int alignment, float x, float y)
    {
        T.alignment = alignment;
        var line = Assert.Single(_kit.Lay("abc"));
        Assert.Equal(x, line.x);
        Assert.Equal(y, line.y);
    }

    [Fact]
    public void Middle_alignment_of_a_text_taller_than_the_rect_starts_at_the_top_edge()
    {
        using var small = new RichTextKit(100, 15, new Vector2(0.5f, 0.5f));
        small.Text.alignment = 3;
        small.Text.verticalOverflow = 1;
        var lines = small.Lay("a#rb#rc");
        // The rect spans -7.5 to 7.5. Centring the 30-high block would put its top at 15, outside
        // the rect, so the top edge is the limit.
        Assert.Equal(7.5f, lines[0].y);
        Assert.Equal(-50, lines[0].x);
    }

    [Fact]
    public void Underline_is_split_at_a_colour_change_and_takes_each_colour()
    {
        var line = Assert.Single(_kit.Lay("#u()ab#C(FF0000FF)cd#n"));
        var wires = line.charDatas.Where(c => c.cType == VyxRichText.CharType.UnderWire).ToArray();
        Assert.Equal(2, wires.Length);
        Assert.Equal((0f, 20f), (wires[0].vertices[0].Position.X, wires[0].vertices[1].Position.X));
        Assert.Equal((20f, 40f), (wires[1].vertices[0].Position.X, wires[1].vertices[1].Position.X));
        Assert.Equal(new Color32(0, 0, 0, 255), wires[0].vertices[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), wires[1].vertices[2].Color);
        // on the line's bottom, as thick as '_', sampling the inner half of the bar
        Assert.Equal(190, wires[0].vertices[3].Position.Y);
        Assert.Equal(192, wires[0].vertices[0].Position.Y);
        // The bar's texture spans 0.5 to 0.75. A quarter of that, 0.0625, is cut from each side,
        // leaving 0.5625 to 0.6875.
        Assert.Equal(new Vector2(0.5625f, 0.6875f), wires[0].vertices[0].Uv0);
        Assert.Equal(new Color32(255, 0, 0, 255), line.charDatas.Last(c => c.cType == VyxRichText.CharType.Normal).vertices[0].Color);
    }

    [Fact]
    public void Underlines_and_links_open_across_a_break_give_one_piece_per_line()
    {
        // The link and underline end before " z", so the second piece is 70 wide although its line
        // goes on to 85.
        var lines = _kit.Lay("#c(p:7)#u()aaaa bbbbbbb#n#c() z");
        Assert.Equal(2, lines.Count);
        var first = lines[0].charDatas.Single(c => c.cType == VyxRichText.CharType.UnderWire);
        var second = lines[1].charDatas.Single(c => c.cType == VyxRichText.CharType.UnderWire);
        Assert.Equal((0f, 40f), (first.vertices[0].Position.X, first.vertices[1].Position.X));
        Assert.Equal((0f, 70f), (second.vertices[0].Position.X, second.vertices[1].Position.X));
        var l1 = Assert.Single(lines[0].linkDatas);
        var l2 = Assert.Single(lines[1].linkDatas);
        Assert.Equal(("p:7", "p:7"), (l1.arg, l2.arg));
        Assert.Equal(RectF.MinMax(0, 190, 40, 200), l1.rect);
        Assert.Equal(RectF.MinMax(0, 180, 70, 190), l2.rect);
    }

    [Fact]
    public void A_link_end_without_a_link_is_text_and_a_link_end_restores_the_colour()
    {
        var line = Assert.Single(_kit.Lay("#c()"));
        // Four glyphs for the four characters of the tag; the appended newline adds no entry.
        Assert.Equal(4, line.charDatas.Count);
        Assert.Empty(line.linkDatas);

        // '#R' turns the text red inside the link. The link's end must bring back the colour from
        // before the link, so 'b' is black again.
        line = Assert.Single(_kit.Lay("#c(x)#Ra#c()b"));
        Assert.Equal(new Color32(255, 0, 0, 255), line.charDatas[0].vertices[0].Color);
        Assert.Equal(new Color32(0, 0, 0, 255), line.charDatas[1].vertices[0].Color);
        Assert.Equal(RectF.MinMax(0, 190, 10, 200), Assert.Single(line.linkDatas).rect);
    }

    [Fact]
    public void Gradients_colour_top_and_bottom_and_tag_alpha_is_scaled_by_the_control_alpha()
    {
        // Sixteen hex digits hold two colours: the first goes to the two top vertices, the second
        // to the two bottom ones.
        var v = Assert.Single(_kit.Lay("#C(FF0000FF00FF00FF)x")).charDatas[0].vertices;
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), v[1].Color);
        Assert.Equal(new Color32(0, 255, 0, 255), v[2].Color);
        Assert.Equal(new Color32(0, 255, 0, 255), v[3].Color);

        T.color = new Color(1, 1, 1, 128 / 255f);
        v = Assert.Single(_kit.Lay("#C(00FF00FF)x#C(00FF0080)y")).charDatas[0].vertices;
        Assert.Equal(128, v[0].Color.A);
        // The tag's alpha 0x80 is 128, and 128 * 128 / 255 is about 64.
        Assert.Equal(64, T.Lines[0].charDatas[1].vertices[0].Color.A);
    }

    [Fact]
    public void MaxChars_cuts_raw_characters_and_showMore_appends_dots()
    {
        T.maxChars = 3;
        // Tuple elements are evaluated left to right, so the text is set before parsedText is
        // read.
        Assert.Equal("abc\n", (_kit.Lay("abcdef"), T.parsedText).Item2);
        T.showMore = true;
        Assert.Equal("abc...\n", T.parsedText);
        // The cut counts raw characters before tags are parsed: "#C(" is left, and with the dots
        // that makes six glyphs.
        _kit.Lay("#C(FF0000FF)x"); // a cut tag shows as text
        Assert.Equal("#C(...\n", T.parsedText);
        Assert.Equal(6, T.Lines[0].charDatas.Count);
        // A negative limit becomes 0, which keeps no character at all instead of meaning "no
        // limit".
        T.maxChars = -5;
        Assert.Equal(0, T.maxChars);
        Assert.Equal("...\n", T.parsedText);
        T.showMore = false;
        Assert.Equal("\n", T.parsedText);
    }

    [Fact]
    public void Settings_clamp_and_bad_numbers_are_ignored()
    {
        T.fontSize = 0;
        Assert.Equal(1, T.fontSize);
        // NaN and infinity would spread through every later sum, so the setters must keep the
        // previous value, here 0.
        T.lineSpacing = float.NaN;
        T.offCharX = float.PositiveInfinity;
        Assert.Equal(0, T.lineSpacing);
        Assert.Equal(0, T.offCharX);
    }
}
