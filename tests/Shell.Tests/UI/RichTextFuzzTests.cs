/*
 * Feeds generated markup to a fresh parser and to one shared text control, and checks both results
 * against limits that hold for whatever the input. Random joins fragments, Mutate damages the
 * joined text, and Check parses it, lays it out and tests the tags, the vertices and the link
 * rectangles. Errors that are logged instead of thrown are caught by the log capture around each
 * test.
 */
using System.Text;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

/// <summary>Random and mutated markup through the parser and the layout: nothing throws and every quad stays in bounds.</summary>
public sealed class RichTextFuzzTests : IDisposable
{
    /// <summary>
    /// Besides whole tags the list has cut-off ones, single brackets, control characters and
    /// unpaired surrogates, so that joining pieces also yields broken or nested tags.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "#o(emote:007)", "#o(res:UI/a.png)", "#C(FF0000FF)", "#C(FF0000FF00FF00FF)", "#c(p:1)", "#u()", "#c()", "#C()", "#n",
        "#n()", "#r", "#r()", "#7", "#0150", "#2024", "#R", "#G", "#black", "#cyan", "#", "(", ")", "#C(", "#c(", "#o(", "res:",
        ".png)", " ", "\t", "\n", "a", "word", "Xin chào", "今晚", "\uD800", "\uDC00", "\uD83D\uDE00", "\0", "！", "。",
    ];

    private readonly RichTextKit _kit = new(120, 200);

    public void Dispose() => _kit.Dispose();

    private static string Random(Random rng, int pieces)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < pieces; i++)
        {
            // About one piece in eight is an arbitrary UTF-16 unit, which may be half of a
            // surrogate pair.
            if (rng.Next(8) == 0) sb.Append((char)rng.Next(0, 0x10000));
            else sb.Append(Pieces[rng.Next(Pieces.Length)]);
        }
        return sb.ToString();
    }

    private static string Mutate(Random rng, string s)
    {
        var sb = new StringBuilder(s);
        // Makes one to five edits, and stops early if removals have emptied the string, since
        // there is then no position to pick.
        for (int k = rng.Next(1, 6); k > 0 && sb.Length > 0; k--)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(3))
            {
                case 0: sb.Remove(at, 1); break;
                // The 23 is the length of the literal and has to change with it.
                case 1: sb.Insert(at, "#()c:nu0123456789ABCDEF"[rng.Next(23)]); break;
                default: sb[at] = (char)rng.Next(0x20, 0x80); break;
            }
        }
        return sb.ToString();
    }

    private void Check(string markup)
    {
        var parser = new VyxRichTextParser();
        string text = parser.Parse(markup, out var mask, out var args, out _);
        Assert.Equal(text.Length, mask.Length);
        for (int i = 0; i < mask.Length; i++)
        {
            if (mask[i] == 0) continue;
            // The remainder by 100 is the length of the tag in the parsed text, and each marked
            // position must also have its arguments.
            Assert.True(i + mask[i] % 100 <= text.Length, $"tag at {i} runs past the text");
            Assert.True(args.ContainsKey(i));
        }

        var t = _kit.Text;
        t.text = markup;
        // Allows 10 units for each parsed character plus two spare, so 10 characters may reach
        // 120. The bound follows the text and not the box, whose width is also 120.
        float limit = (text.Length + 2) * 10f;
        foreach (var line in t.Lines)
        {
            foreach (var cd in line.charDatas)
                foreach (var v in cd.vertices)
                {
                    Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), markup);
                    Assert.InRange(v.Position.X, -1, limit);
                    Assert.InRange(v.Position.Y, 200 - t.PreferredHeight - 1, 203); // an underline of blanks only sits on a line of no height
                }
            foreach (var l in line.linkDatas)
                Assert.InRange(l.rect.XMin, -1, limit);
        }
        Assert.True(float.IsFinite(t.PreferredWidth) && t.PreferredWidth <= limit);
    }

    [Fact]
    public void Random_and_mutated_markup_never_throws_and_stays_in_bounds()
    {
        using var log = Log.Capture();
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        // Three settings with 400 rounds of two checks make 2,400 layouts on the same control.
        var rng = new Random(20261225);
        foreach (var settings in new[] { (true, 0), (false, 0), (true, 1) })
        {
            (_kit.Text.WordBreak, _kit.Text.verticalOverflow) = settings;
            for (int round = 0; round < 400; round++)
            {
                string s = Random(rng, rng.Next(1, 40));
                Check(s);
                Check(Mutate(rng, s));
            }
        }
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Exception or LogLevel.Error);
    }

    [Fact]
    public void Long_and_hostile_inputs_parse_and_lay_out()
    {
        using var log = Log.Capture();
        _kit.Text.verticalOverflow = 1;
        // Set above the longest input here, the 1,500 unclosed tags with 10,505 characters, so
        // that the limit doesn't cut it.
        _kit.Text.maxChars = 20000;
        Check(string.Concat(Enumerable.Repeat("#c(p)#u()#C(FF0000FF)ab#n#c()", 350))); // 10 000 characters of tags
        Check(string.Concat(Enumerable.Repeat("#o(res:", 1500)) + ".png)");
        Check("#c(" + new string('x', 5000));
        Check("#C(" + new string('F', 99) + ")");
        // The tag separates the high surrogates from the low ones, so the markup holds 600 units
        // without a single valid pair.
        Check(new string('\uD800', 300) + "#u()" + new string('\uDFFF', 300));
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Exception or LogLevel.Error);
    }
}
