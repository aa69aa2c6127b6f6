/*
 * Checks VyxRichTextParser.Parse, which first expands short aliases such as "#r" and "#R", appends
 * a newline, and then marks the tags in the expanded text. It returns that text with three tables:
 * a mask holding a number at each tag's first character, the tag arguments by the same index, and
 * the asset paths to preload with their kind. A mask value is the tag's kind, a multiple of 100,
 * plus its length in characters. Indices refer to the expanded text and not to the raw markup.
 */
using Framework.UI;
using P = Framework.UI.VyxRichTextParser;

namespace VyxShell.Shell.Tests.UI;

public sealed class RichTextParserTests
{
    /// <summary>
    /// The path pattern expected in the preload table; the number is filled in with its leading
    /// zeros, as in "i007.prefab".
    /// </summary>
    private const string Emote = "Assets/PatchResources/UI/Chat/Emote/Prefabs/i{0}.prefab";

    /// <summary>
    /// A new parser for each call, so no test depends on what an earlier parse left behind.
    /// </summary>
    private static (string Text, int[] Mask, Dictionary<int, string> Args, Dictionary<string, int> Preload) Run(string? s)
    {
        var text = new P().Parse(s, out var mask, out var args, out var preload);
        return (text, mask, args, preload);
    }

    /// <summary>
    /// Aliases match by prefix without needing a word end, so "#Rose" is "#R" followed by "ose".
    /// Null is treated like an empty string and still yields the newline.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello\n")]
    [InlineData("", "\n")]
    [InlineData(null, "\n")]
    [InlineData("a#rb#r()c", "a\nb\nc\n")]
    [InlineData("x#n()y", "x#ny\n")]
    [InlineData("#Rose", "#C(FF0000FF)ose\n")]
    [InlineData("#G#B#Y#W#P", "#C(81d371FF)#C(5acad1FF)#C(FFFF00FF)#C(fbf7dcFF)#C(a796afFF)\n")]
    [InlineData("#black#cyan", "#C(000000FF)#C(00FFFFFF)\n")]
    [InlineData("#r()#R", "\n#C(FF0000FF)\n")]
    public void Aliases_expand_in_order_and_a_newline_is_appended(string? raw, string expanded)
    {
        var (text, mask, _, _) = Run(raw);
        Assert.Equal(expanded, text);
        // The mask needs one entry per character of the expanded text, the appended newline
        // included, because both are indexed together.
        Assert.Equal(text.Length, mask.Length);
    }

    [Fact]
    public void Plain_text_has_an_empty_mask_and_tables()
    {
        var (_, mask, args, preload) = Run("hello");
        Assert.Equal(new int[6], mask);
        Assert.Empty(args);
        Assert.Empty(preload);
    }

    // raw markup, index of the tag in the expanded text, stored mask value, argument
    [Theory]
    [InlineData("#o(emote:007)", 0, 10000 + 13, "007")]
    [InlineData("#o(emote:500)", 0, 10000 + 13, "500")]
    [InlineData("ab#o(res:UI/x.png)", 2, 10200 + 16, "UI/x.png")]
    [InlineData("#C(FF0000FF)", 0, 20000 + 12, "FF0000FF")]
    [InlineData("#C(FF0000FF00FF00FF)", 0, 20000 + 20, "FF0000FF00FF00FF")]
    [InlineData("#c(player:42)", 0, 20100 + 13, "player:42")]
    [InlineData("#u()", 0, 20200 + 4, "#u()")]
    [InlineData("#c()", 0, 20300 + 4, "#c()")]
    [InlineData("#C()", 0, 20400 + 4, "#C()")]
    [InlineData("#n", 0, 20600 + 2, "#n")]
    [InlineData("#n()", 0, 20600 + 2, "#n")]
    [InlineData("#name", 0, 20600 + 2, "#n")]
    [InlineData("#7", 0, 10000 + 2, "007")]
    [InlineData("#07", 0, 10000 + 3, "007")]
    [InlineData("#42", 0, 10000 + 3, "042")]
    [InlineData("#007", 0, 10000 + 4, "007")]
    [InlineData("#0", 0, 10000 + 2, "000")]
    [InlineData("#0150", 0, 10000 + 5, "0150")]
    [InlineData("#0012", 0, 10000 + 5, "012")]
    [InlineData("#2024", 0, 20700 + 5, "2024")]
    [InlineData("#12345", 0, 20700 + 5, "1234")]
    public void Each_tag_kind_stores_its_kind_length_and_argument(string raw, int index, int code, string arg)
    {
        var (_, mask, args, _) = Run(raw);
        // For "#C(FF0000FF)" the value is 20000 + 12: dividing by 100 gives the kind and the
        // remainder the length. For "#12345" the length is 5, the '#' and four digits, so the last
        // '5' remains text.
        Assert.Equal(code, mask[index]);
        Assert.Equal(arg, args[index]);
        Assert.Single(args);
        // Only the first character of a tag is marked; the others stay 0, and a reader skips them
        // by the length.
        Assert.Equal(1, mask.Count(v => v != 0));
    }

    /// <summary>
    /// A colour needs exactly 8 or 16 hex digits, a bracketed emote three digits and an image the
    /// ending ".png". Anything else must leave no trace in the tables.
    /// </summary>
    [Theory]
    [InlineData("#C(FF00)")]
    [InlineData("#C(FF0000FF00)")]
    [InlineData("#C(GG0000FF)")]
    [InlineData("#o(emote:07)")]
    [InlineData("#o(res:a.jpg)")]
    [InlineData("#u(")]
    [InlineData("#c(")]
    [InlineData("#x")]
    [InlineData("#٣")] // a digit of another script is text
    public void Malformed_tags_are_plain_text(string raw)
    {
        var (_, mask, args, preload) = Run(raw);
        Assert.All(mask, v => Assert.Equal(0, v));
        Assert.Empty(args);
        Assert.Empty(preload);
    }

    [Theory]
    [InlineData("#o(emote:007)", "007")]
    [InlineData("#7", "007")]
    [InlineData("#120", "120")]
    [InlineData("#o(emote:001)#1#01", "001")]
    public void Animated_emotes_preload_their_template_once(string raw, string num)
    {
        var (_, _, _, preload) = Run(raw);
        // The table is keyed by path, so three spellings of emote 1 collapse into one entry.
        var (path, kind) = Assert.Single(preload);
        Assert.Equal(string.Format(Emote, num), path);
        Assert.Equal(P.RICHTEXT_ANIM_EMOTE_BASE, kind);
    }

    /// <summary>
    /// The animated range is 1 to 120; 0 and 121 are the first values outside it on either side.
    /// </summary>
    [Theory]
    [InlineData("#0")]
    [InlineData("#121")]
    [InlineData("#500")]
    [InlineData("#o(emote:500)")]
    [InlineData("#o(emote:000)")]
    [InlineData("#2024")]
    public void Numbers_outside_the_animated_range_preload_nothing(string raw) => Assert.Empty(Run(raw).Preload);

    [Fact]
    public void Two_images_on_a_line_are_one_greedy_match_whose_argument_is_the_second_piece()
    {
        // 13 + 3 + 13 characters make the length of 29. The match runs from the first "#o(" to the
        // last ')', and cutting its content at ':' gives "a.png) x #o(res" as the second piece.
        var (_, mask, args, preload) = Run("#o(res:a.png) x #o(res:b.png)");
        Assert.Equal(10200 + 29, mask[0]);
        Assert.Equal("a.png) x #o(res", args[0]);
        Assert.Equal(new Dictionary<string, int> { ["a.png) x #o(res"] = 10200 }, preload);
    }

    [Fact]
    public void Images_on_separate_lines_preload_each_path_and_a_path_keeps_its_first_kind()
    {
        // "#r" has become a newline by the time images are matched, and a match does not cross it.
        // Each tag keeps its own argument, while the repeated "a.png" adds no second path.
        var (_, _, args, preload) = Run("#o(res:a.png)#r#o(res:b.png)#r#o(res:a.png)");
        Assert.Equal(3, args.Count);
        Assert.Equal(["a.png", "b.png"], preload.Keys.Order());
        Assert.All(preload.Values, k => Assert.Equal(10200, k));
    }

    [Fact]
    public void Overlapping_passes_keep_separate_tags()
    {
        // "#c()" is a link end and never a link start with an empty argument; the link start stops at its ')'
        var (text, mask, args, _) = Run("#c(p:1)#C(00FF00FF)Kai#C()#c() #u()x#n");
        Assert.Equal("#c(p:1)#C(00FF00FF)Kai#C()#c() #u()x#n\n", text);
        var tags = mask.Select((v, i) => (i, v)).Where(t => t.v != 0).ToArray();
        // Each pair is an index and a value. The link start is 7 long, so the colour tag begins at
        // 7; that one is 12 long, and after the three letters of "Kai" the colour end follows at
        // 22.
        Assert.Equal([(0, 20107), (7, 20012), (22, 20404), (26, 20304), (31, 20204), (36, 20602)], tags);
        Assert.Equal("p:1", args[0]);
        Assert.Equal("00FF00FF", args[7]);
    }

    /// <summary>
    /// The length shares the mask value with the kind and has only two digits, so a length of 100
    /// would read as the next kind.
    /// </summary>
    [Fact]
    public void Tags_of_100_characters_or_more_stay_plain_text()
    {
        string arg = new('a', 96); // 100 characters with the brackets
        var (_, mask, args, _) = Run("#c(" + arg + ")");
        Assert.Equal(0, mask[0]);
        Assert.Empty(args);

        var (_, mask2, _, preload) = Run("#o(res:" + new string('p', 100) + ".png)");
        Assert.All(mask2, v => Assert.Equal(0, v));
        Assert.Empty(preload);

        // 94 characters and the four of "#c()" make 98, which still fits.
        var (_, mask3, _, _) = Run("#c(" + new string('a', 94) + ")");
        Assert.Equal(20100 + 98, mask3.Single(v => v != 0));
    }

    [Fact]
    public void Each_run_makes_new_tables()
    {
        var p = new P();
        p.Parse("#7", out var m1, out var a1, out var l1);
        p.Parse("x", out var m2, out var a2, out var l2);
        // A caller may keep the tables of an earlier parse, so a later one must not clear or
        // refill them. The parser itself holds on to the newest mask.
        Assert.NotSame(m1, m2);
        Assert.Single(a1);
        Assert.Single(l1);
        Assert.Empty(a2);
        Assert.Empty(l2);
        Assert.Same(m2, p._mask);
    }

    /// <summary>
    /// 1 to 120 are animated although they also lie within the plain range up to 999; the animated
    /// check has to win.
    /// </summary>
    [Theory]
    [InlineData(1, P.RICHTEXT_ANIM_EMOTE_BASE)]
    [InlineData(100, P.RICHTEXT_ANIM_EMOTE_BASE)]
    [InlineData(120, P.RICHTEXT_ANIM_EMOTE_BASE)]
    [InlineData(121, P.RICHTEXT_EMOTE_BASE)]
    [InlineData(999, P.RICHTEXT_EMOTE_BASE)]
    [InlineData(0, P.RICHTEXT_UNKNOWN)]
    [InlineData(1000, P.RICHTEXT_UNKNOWN)]
    [InlineData(-3, P.RICHTEXT_UNKNOWN)]
    public void Emote_type_prefers_the_animated_range(int idx, int type) => Assert.Equal(type, P.GetEmoteType(idx));

    [Fact]
    public void Punctuation_is_the_fixed_set()
    {
        foreach (var c in "[【】]~!！@#,，.。")
        {
            Assert.True(P.IsPunctuation(c.ToString()), c.ToString());
            Assert.True(P.IsPunctuation(c));
        }
        // The string overload accepts exactly one character, so "", ".." and null are all refused.
        foreach (var s in new[] { "a", " ", "?", "、", "", "..", null })
            Assert.False(P.IsPunctuation(s), s);
        Assert.Equal("", new P().GetLog());
    }
}
