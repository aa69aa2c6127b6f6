/*
 * Pins down Tool's text helpers at the edges of their Unicode ranges, with each theory listing
 * inputs on both sides of a boundary. Points above U+FFFF take two UTF-16 units, so the string
 * helpers must treat a valid pair as one character and still cope with half a pair. Those halves
 * are tested in code at the end.
 */
namespace VyxShell.Shell.Tests.I18n;

public class TextRulesTests
{
    /// <summary>
    /// Rejected are U+2006, the block U+FDD0 to U+FDEF, and points ending in FFFE or FFFF, also in
    /// higher planes. A surrogate value such as 0xD800 passes.
    /// </summary>
    [Theory]
    [InlineData(0x41, true)]
    [InlineData(0x2005, true)]
    [InlineData(0x2006, false)]
    [InlineData(0x2007, true)]
    [InlineData(0xFDCF, true)]
    [InlineData(0xFDD0, false)]
    [InlineData(0xFDEF, false)]
    [InlineData(0xFDF0, true)]
    [InlineData(0xFFFD, true)]
    [InlineData(0xFFFE, false)]
    [InlineData(0xFFFF, false)]
    [InlineData(0x1FFFE, false)]
    [InlineData(0x10FFFF, false)]
    [InlineData(0x1F600, true)]
    [InlineData(0xD800, true)]
    public void IsCharacter(int point, bool expected) => Assert.Equal(expected, Tool.IsCharacter(point));

    /// <summary>
    /// U+1FFFE is two units long but gives a single '#', so the result can be shorter than the
    /// input.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("a\uFFFFb", "a#b")]
    [InlineData("\u2006x\uFDD0", "#x#")]
    [InlineData("\U0001F600", "\U0001F600")]
    [InlineData("x\U0001FFFEy", "x#y")]
    [InlineData("\U0010FFFF", "#")]
    [InlineData("", "")]
    public void ReplaceNonCharacters_replaces_a_whole_pair_once(string input, string expected) =>
        Assert.Equal(expected, Tool.ReplaceNonCharacters(input, '#'));

    /// <summary>
    /// An escape needs a backslash, u or U, and four hex digits; anything shorter stays as it is.
    /// With two backslashes the first is kept and the second starts the escape, giving \A.
    /// </summary>
    [Theory]
    [InlineData(@"\u4f60", "你")]
    [InlineData(@"\U4F60", "你")]
    [InlineData(@"a\u0041\u00e9b", "aAéb")]
    [InlineData(@"\x41", @"\x41")]
    [InlineData(@"\u12", @"\u12")]
    [InlineData(@"\u4f60\u597D!", "你好!")]
    [InlineData("plain", "plain")]
    [InlineData(@"\\u0041", @"\A")]
    public void DealWithUnicode(string input, string expected) => Assert.Equal(expected, Tool.DealWithUnicode(input));

    /// <summary>
    /// Only U+3000 at the ends is removed. An ordinary space stops the trimming and is kept, as is
    /// U+3000 inside the text.
    /// </summary>
    [Theory]
    [InlineData("\u3000a\u3000b\u3000\u3000", "a\u3000b")]
    [InlineData(" a ", " a ")]
    [InlineData("\u3000 a \u3000", " a ")]
    [InlineData("\u3000", "")]
    public void TrimChineseSpace(string input, string expected) => Assert.Equal(expected, Tool.TrimChineseSpace(input));

    /// <summary>
    /// Any surrogate counts as emoji, so the rare ideograph U+20000 does too, as do the bell,
    /// U+FFFE and U+FFFF. Tab, line breaks and NUL do not.
    /// </summary>
    [Theory]
    [InlineData("你好\t世界\n\r", false)]
    [InlineData("", false)]
    [InlineData("a\0b", false)]
    [InlineData("ok\uFFFD", false)]
    [InlineData("x\U0001F600", true)]
    [InlineData("\U00020000", true)]
    [InlineData("bell\u0007", true)]
    [InlineData("\uFFFE", true)]
    [InlineData("\uFFFF", true)]
    public void containsEmoji(string input, bool expected) => Assert.Equal(expected, Tool.containsEmoji(input));

    /// <summary>
    /// The answer is true for ordinary characters, contrary to the name. Whole points above U+FFFF
    /// pass here, although containsEmoji reports the same characters when it meets them as pairs.
    /// </summary>
    [Theory]
    [InlineData(0x41, true)]
    [InlineData(0x09, true)]
    [InlineData(0x07, false)]
    [InlineData(0xD800, false)]
    [InlineData(0xFFFE, false)]
    [InlineData(0x10000, true)]
    [InlineData(0x1F600, true)]
    [InlineData(0x10FFFF, true)]
    [InlineData(0x110000, false)]
    [InlineData(-1, false)]
    public void IsEmojiCharacter_is_true_for_plain_text(int point, bool expected) => Assert.Equal(expected, Tool.IsEmojiCharacter(point));

    /// <summary>
    /// U+1F2FF and U+1F600 lie just outside the removed range and must survive.
    /// </summary>
    [Theory]
    [InlineData("a\U0001F389b", "ab")]
    [InlineData("\U0001F300\U0001F5FF", "")]
    [InlineData("\U0001F600", "\U0001F600")]
    [InlineData("\U0001F2FF", "\U0001F2FF")]
    [InlineData("你好!", "你好!")]
    public void FilterEmoji_removes_only_U1F300_to_U1F5FF(string input, string expected) => Assert.Equal(expected, Tool.FilterEmoji(input));

    // Lone surrogates cannot travel through attribute data (they arrive as U+FFFD), hence code.
    [Fact]
    public void Lone_surrogates()
    {
        Assert.Equal("a\uD800b", Tool.ReplaceNonCharacters("a\uD800b", '#'));
        Assert.Equal("\uDC00\uD800", Tool.ReplaceNonCharacters("\uDC00\uD800", '#'));
        // The slice keeps only the high half of the pair. U+FFFF is no low half, so the two are
        // judged separately: the first stays and the second is replaced.
        Assert.Equal("\uD83F#", Tool.ReplaceNonCharacters("\uD83F\uDFFE"[..1] + "\uFFFF", '#'));
        Assert.True(Tool.containsEmoji("ok\uD800"));
        Assert.True(Tool.containsEmoji("\uDC00"));
        Assert.Equal("a\uD83Cb\uDF89", Tool.FilterEmoji("a\uD83Cb\uDF89"));
        // The stray low half must not be joined to the pair after it, which is still removed
        // whole.
        Assert.Equal("\uDF89x", Tool.FilterEmoji("\uDF89\U0001F389x"));
        Assert.Equal("cb\uD83Ca", Tool.ReverseString("a\uD83Cbc"));
    }
}
