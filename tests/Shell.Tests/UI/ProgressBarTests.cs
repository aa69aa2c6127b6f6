/*
 * Checks the state of a ProgressBar and the shader values it writes, without drawing anything.
 * Make creates the bar from a JSON template, a test changes it and runs frames, and Written reads
 * back the renderer's property block. Setters take effect in the renderer with the next frame, so
 * a test must run one before it looks at the block.
 */
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

public sealed class ProgressBarTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    // two styles; the bar starts on the second one
    private const string Bar = """
        { "name": "Bar", "components": [
            { "type": "SpriteRenderer" },
            { "type": "ProgressBar", "fields": {
                "SpriteItems": [ { "Bg": 0, "Dark": 1, "Show": 2 }, { "Bg": 3, "Show": 5 } ],
                "ShowIndex": 1, "m_percent": 0.8, "m_percentDark": 0.8 } } ] }
        """;

    /// <summary>
    /// Goes through the template parser, so the tests also cover how the fields are read from JSON.
    /// </summary>
    private static (ProgressBar Bar, SpriteRenderer Renderer) Make()
    {
        var o = ObjectTemplate.Parse(Bar, "bar").Instantiate();
        return (o.GetComponent<ProgressBar>()!, o.GetComponent<SpriteRenderer>()!);
    }

    /// <summary>
    /// Reads into a fresh block, so the values come from the renderer and not from an earlier read.
    /// </summary>
    private static MaterialPropertyBlock Written(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block;
    }

    [Fact]
    public void Creation_writes_the_style_and_both_fills_into_the_renderer()
    {
        var (_, r) = Make();
        var b = Written(r);
        // The second style names no Dark cell, which arrives in the shader as -1. No frame has run
        // yet: creation alone writes these values.
        Assert.Equal((3, -1, 5), (b.GetInt("_BgIndex"), b.GetInt("_DarkIndex"), b.GetInt("_ShowIndex")));
        Assert.Equal((0.8f, 0.8f), (b.GetFloat("_Fill"), b.GetFloat("_FillDark")));
    }

    [Fact]
    public void A_sinking_fill_leaves_the_trailing_layer_falling_by_the_interval_per_frame()
    {
        var (bar, r) = Make();
        bar.SetPercent(1f, atOnce: true);
        // This frame brings both fills to 1 in the renderer, so the next assertion can tell the
        // old value from the new one.
        _kit.Frame();
        bar.SetPercent(0.5f, atOnce: false);
        Assert.Equal(1f, Written(r).GetFloat("_Fill")); // written in the next frame
        _kit.Frame();
        Assert.Equal(0.99f, bar.m_percentDark, 1e-5f);
        Assert.Equal(0.99f, Written(r).GetFloat("_FillDark"), 1e-5f);
        // With the earlier frame this makes 49 steps of 0.01, from 1 to about 0.51.
        _kit.Frame(n: 48);
        Assert.True(bar.m_percentDark > 0.5f, $"after 49 frames {bar.m_percentDark}");
        _kit.Frame();
        // The comparison is exact: the 50th step must land on the fill itself despite rounding in
        // the repeated subtraction, and the frames after it must not go below.
        Assert.Equal(0.5f, bar.m_percentDark);
        Assert.Equal(0.5f, Written(r).GetFloat("_FillDark"));
        _kit.Frame(n: 5);
        Assert.Equal(0.5f, bar.m_percentDark);
    }

    [Theory]
    [InlineData(0.9f, false, 0.9f)] // a rising fill pulls the trailing layer up at once
    [InlineData(0.2f, true, 0.2f)]  // at once: no trail
    public void The_trailing_layer_jumps_when_the_fill_rises_or_moves_at_once(float percent, bool atOnce, float dark)
    {
        // The bar starts at 0.8, so 0.9 is a rise and 0.2 a fall. Without atOnce the fall would
        // leave the trailing layer at 0.79 after this frame.
        var (bar, r) = Make();
        bar.SetPercent(percent, atOnce);
        _kit.Frame();
        Assert.Equal(dark, bar.m_percentDark);
        Assert.Equal(dark, Written(r).GetFloat("_FillDark"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]  // beyond the items
    [InlineData(-1, 1)]
    [InlineData(1, 1)]
    public void ShowIndex_takes_only_a_style_that_exists(int value, int expected)
    {
        var (bar, r) = Make();
        bar.ShowIndex = value;
        _kit.Frame();
        Assert.Equal(expected, bar.ShowIndex);
        // The first style has Bg 0 and the second Bg 3, so the written index tells which style is
        // in use. Rejected values leave the starting style 1.
        Assert.Equal(expected == 0 ? 0 : 3, Written(r).GetInt("_BgIndex"));
    }

    [Fact]
    public void The_bar_state_shows_and_hides_the_renderer_and_keeps_other_overrides()
    {
        var (bar, r) = Make();
        var own = new MaterialPropertyBlock();
        // The block starts from the renderer's current overrides, so setting it back adds _Other
        // to the bar's own values.
        r.GetPropertyBlock(own);
        own.SetFloat("_Other", 7);
        r.SetPropertyBlock(own);
        bar.SetPregressState(false);
        Assert.False(r.Enabled);
        bar.SetPregressState(true);
        Assert.True(r.Enabled);
        bar.SetPercent(0.3f, true);
        _kit.Frame();
        // The bar must merge its values into the existing block: writing a new one would lose
        // _Other.
        Assert.Equal(7f, Written(r).GetFloat("_Other"));
        Assert.Equal(0.3f, Written(r).GetFloat("_Fill"));
    }
}
