/*
 * Checks how text is masked and judged valid against two separate lists of regular expressions,
 * one general and one for chat. Tests add patterns and filter strings through Tool, then read the
 * lists back from Filter. Masking applies the patterns in the order they were added and writes one
 * star per matched UTF-16 unit, so the text keeps its length.
 */
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.I18n;

/// <summary>The pattern lists are process-wide: every test here empties them first and after (and shares the
/// collection of the other tests that touch them).</summary>
[Collection("AppInfo")]
public sealed class FilterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor turns verbose logging on.
    /// </summary>
    private readonly bool _verbose = Log.Verbose;

    public FilterTests()
    {
        Filter.Clear();
        Log.Verbose = true;
    }

    public void Dispose()
    {
        Filter.Clear();
        Log.Verbose = _verbose;
    }

    [Fact]
    public void General_patterns_mask_and_invalidate_ignoring_case_and_leave_chat_alone()
    {
        Tool.FilterAddPattern("bad");
        Assert.Equal("a *** day", Tool.FilterString("a BAD day"));
        Assert.False(Tool.IsValidString("Bad"));
        Assert.True(Tool.IsValidString("good"));
        Assert.Equal("a BAD day", Tool.FilterChatString("a BAD day"));
        Assert.True(Tool.IsValidChatString("Bad"));

        Tool.FilterAddChatPattern("spam");
        Assert.Equal("no ****!", Tool.FilterChatString("no SpAm!"));
        Assert.False(Tool.IsValidChatString("spam"));
        Assert.True(Tool.IsValidString("spam"));
    }

    /// <summary>
    /// The first two rows show that order matters. For "abb", ab gives "**b", and then \*b matches
    /// the second star and the b, giving "***". The other way round, \*b finds no star yet, so just
    /// ab has an effect and the result is "**b".
    /// </summary>
    public static TheoryData<string[], string, string> Chains => new()
    {
        { ["ab", @"\*b"], "abb", "***" },
        { [@"\*b", "ab"], "abb", "**b" },
        { ["ab"], "abb", "**b" },
        { ["a", "a"], "aXa", "*X*" },
        { ["fuck", "uc"], "FUCK you", "**** you" },
        { [], "anything", "anything" },
        { ["傻瓜"], "你是傻瓜吗", "你是**吗" },
        { ["x+"], "axxxb", "a***b" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_pattern_runs_on_the_result_of_the_previous_one(string[] patterns, string input, string expected)
    {
        foreach (var p in patterns) Tool.FilterAddPattern(p);
        Assert.Equal(expected, Tool.FilterString(input));
        Assert.Equal(patterns, Filter.Patterns);
    }

    [Fact]
    public void Lists_only_grow_duplicates_included()
    {
        Tool.FilterAddPattern("a");
        Tool.FilterAddPattern("a");
        Assert.Equal(["a", "a"], Filter.Patterns);
        Assert.Empty(Filter.ChatPatterns);
    }

    [Fact]
    public void Noncharacters_become_spaces_before_masking_but_not_before_validity()
    {
        Tool.FilterAddPattern("a b");
        Assert.Equal("***", Tool.FilterString("a\uFFFFb"));
        Assert.Equal("***", Tool.FilterString("a\uFDD0b"));
        Assert.True(Tool.IsValidString("a\uFFFFb"));
        Tool.FilterAddChatPattern("a b");
        Assert.Equal("***", Tool.FilterChatString("a\uFDD0b"));
    }

    [Fact]
    public void An_invalid_pattern_is_refused_with_a_log_line_and_the_others_stay()
    {
        // Capture starts before the patterns are added, because a refusal is logged at the moment
        // of adding and not at first use.
        using var logs = Log.Capture();
        Tool.FilterAddPattern("bad");
        Tool.FilterAddPattern("(unclosed");
        Tool.FilterAddChatPattern("[z-a]");
        Tool.FilterAddPattern("worse");
        Assert.Equal(["bad", "worse"], Filter.Patterns);
        Assert.Empty(Filter.ChatPatterns);
        Assert.Equal("*** and *****", Tool.FilterString("bad and worse"));
        Assert.True(logs.Contains(LogLevel.Error, "\"(unclosed\" is not a valid regular expression and is refused"));
        Assert.True(logs.Contains(LogLevel.Error, "\"[z-a]\" is not a valid regular expression and is refused"));
    }

    [Fact]
    public void A_pattern_that_runs_out_of_time_leaves_the_text_and_makes_it_invalid()
    {
        var before = Filter.MatchTimeout;
        // The short limit is in force just while the patterns are added and is restored before any
        // matching, so each pattern keeps the limit it was added under.
        Filter.MatchTimeout = TimeSpan.FromMilliseconds(5);
        try
        {
            Tool.FilterAddPattern("(a+)+$");
            Tool.FilterAddPattern("b");
        }
        finally
        {
            Filter.MatchTimeout = before;
        }
        using var logs = Log.Capture();
        // The "!" stops (a+)+$ from ever matching, and the nested repeats make the engine try a
        // number of splits that doubles with each further a. That pattern gives up and leaves the
        // text as it was; the next one still runs and masks the b.
        string evil = new string('a', 40) + "!b";
        Assert.Equal(new string('a', 40) + "!*", Tool.FilterString(evil));
        Assert.False(Tool.IsValidString(evil));
        Assert.True(logs.Contains(LogLevel.Warning, "ran out of time"));
    }

    [Fact]
    public void OutPutMatch_is_a_run_of_stars()
    {
        // The emoji takes two UTF-16 units and the y one, so the match has length 3 and yields
        // three stars.
        var m = System.Text.RegularExpressions.Regex.Match("xx😀yy", "😀y");
        Assert.Equal("***", Filter.OutPutMatch(m));
        Assert.Equal('*', Filter.DefaultReplace);
    }
}
