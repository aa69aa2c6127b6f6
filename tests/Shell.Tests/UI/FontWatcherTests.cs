/*
 * Checks how UIFontDirty and OutlineExManager react when a font atlas grows. A typical test builds
 * a few labels so that they start clean, enlarges an atlas with GrowAtlas, steps the world and
 * reads which labels are dirty again. UIFontDirty reaches the labels of the grown font within the
 * next step; OutlineExManager touches just those of them that carry an outline or shadow effect,
 * and only while its switch is on. The constructor and Dispose bracket each test, since the switch
 * and the log setting are static and would otherwise leak into other tests.
 */
using Framework.UI;
using VyxShell.Engine;
using LogLevel = VyxShell.Engine.LogLevel;

namespace VyxShell.Shell.Tests.UI;

/// <summary>
/// The font-atlas watchers on their own fonts (fresh atlases, so growth is the test's own): a world without
/// a renderer, so a label's vertices stay dirty until the test rebuilds it.
/// </summary>
public sealed class FontWatcherTests : IDisposable
{
    private const string FontPath = Font.SystemFontFolder + "/DejaVuSans.ttf";

    private readonly World _world = new();
    private readonly LogCapture _log;
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// test changes them, ready for Dispose.
    /// </summary>
    private readonly bool _switch = Tool.OutlineExManagerEnable, _info = Log.Enabled;
    private readonly Font _font = Font.FromFile(FontPath)!;
    /// <summary>
    /// A second Font from the same file has an atlas of its own, so growing _font must leave labels
    /// on this one clean.
    /// </summary>
    private readonly Font _other = Font.FromFile(FontPath)!;

    public FontWatcherTests()
    {
        // RebuiltLogs counts Info entries, so logging is turned on whatever state it was in
        // before.
        Log.Enabled = true;
        _log = Log.Capture();
    }

    /// <summary>
    /// The world goes before the fonts, so its labels and watchers are gone by the time the fonts
    /// they use are disposed.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
        Tool.OutlineExManagerEnable = _switch;
        Log.Enabled = _info;
        _font.Dispose();
        _other.Dispose();
    }

    private void Step() => _world.Step(1f / 60f);

    /// <summary>
    /// The object is deactivated last, so the label already has its font and text when it becomes
    /// inactive.
    /// </summary>
    private static TextLabel Label(string name, Font font, bool active = true)
    {
        var o = new SceneObject(name, null, rect: true);
        var label = o.AddComponent<TextLabel>();
        label.Font = font;
        label.Text = "Hello";
        o.SetActive(active);
        return label;
    }

    /// <summary>
    /// Clears the dirty flags and proves it, so that a flag found set later must come from what the
    /// test did after this call.
    /// </summary>
    private static void Build(params TextLabel[] labels)
    {
        foreach (var l in labels) l.Rebuild();
        Assert.All(labels, l => Assert.False(l.IsVerticesDirty));
    }

    /// <summary>Requests glyphs until the atlas has grown past its current size.</summary>
    private static void GrowAtlas(Font font)
    {
        int before = font.Texture.Width;
        // Batches run 33..232, 233..432 and so on, until the width differs from the one at entry.
        // A later call starts at 0x21 again and goes on until the next growth. Surrogate code
        // units are left out because one alone is no character.
        for (int first = 0x21; font.Texture.Width == before; first += 200)
        {
            var chars = Enumerable.Range(first, 200).Where(c => c is < 0xD800 or > 0xDFFF).Select(c => (char)c).ToArray();
            font.RequestCharacters(new string(chars), 48);
        }
    }

    /// <summary>
    /// Matches the whole message, so the count depends on the font's name and not on the Font
    /// object.
    /// </summary>
    private int RebuiltLogs(Font font) => _log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "textureRebuilt " + font.Name);

    [Fact]
    public void An_atlas_growth_makes_the_labels_of_that_font_rebuild_after_the_updates_and_is_logged_once()
    {
        new SceneObject("FontDirty").AddComponent<UIFontDirty>();
        var shown = Label("Shown", _font);
        // An inactive label must be marked too, or it would show stale glyph positions once it is
        // activated.
        var hidden = Label("Hidden", _font, active: false);
        var otherFont = Label("Other", _other);
        Build(shown, hidden, otherFont);

        GrowAtlas(_font);
        Assert.False(shown.IsVerticesDirty); // nothing happens before the frame's late updates
        Step();
        Assert.True(shown.IsVerticesDirty);
        Assert.True(hidden.IsVerticesDirty);
        Assert.False(otherFont.IsVerticesDirty);
        Assert.Equal(1, RebuiltLogs(_font));
        Assert.Equal("DejaVuSans", _font.Name);

        // Once the labels are clean, another step without growth must neither dirty them nor log a
        // second time.
        Build(shown, hidden);
        Step();
        Assert.False(shown.IsVerticesDirty); // the font was forgotten
        Assert.Equal(1, RebuiltLogs(_font));
    }

    [Fact]
    public void A_destroyed_watcher_no_longer_listens()
    {
        var watcher = new SceneObject("FontDirty").AddComponent<UIFontDirty>();
        var label = Label("Shown", _font);
        SceneObject.Destroy(watcher.SceneObject);
        // Gives the destruction a frame to complete before the atlas grows.
        Step();
        Build(label);
        GrowAtlas(_font);
        Step();
        Assert.False(label.IsVerticesDirty);
        Assert.Equal(0, RebuiltLogs(_font));
    }

    [Fact]
    public void The_outline_manager_refreshes_the_effects_one_frame_after_a_size_change_while_switched_on()
    {
        Tool.OutlineExManagerEnable = true;
        var manager = new SceneObject("OutlineExManager").AddComponent<OutlineExManager>();
        var outlined = Label("Outlined", _font);
        // The four labels separate the conditions: two have an effect on the growing font, one of
        // them inactive; one has an effect on another font; one has the right font but no effect.
        outlined.SceneObject.AddComponent<OutlineEx>();
        var circled = Label("Circled", _font, active: false);
        circled.SceneObject.AddComponent<CircleOutline>();
        var otherFont = Label("Other", _other);
        otherFont.SceneObject.AddComponent<ModifiedShadow>();
        var plain = Label("Plain", _font);
        Build(outlined, circled, otherFont, plain);

        GrowAtlas(_font);
        // The new size is recorded during the growth itself, before any step, while the refresh is
        // still pending.
        Assert.Equal((_font.Texture.Width, _font.Texture.Height), manager.FontTexSizeMark[_font]);
        Assert.False(outlined.IsVerticesDirty); // waits a frame
        Step();
        Assert.Equal(1, manager.RefreshCount);
        Assert.True(outlined.IsVerticesDirty);
        Assert.True(circled.IsVerticesDirty);
        Assert.False(otherFont.IsVerticesDirty); // its font did not change
        Assert.False(plain.IsVerticesDirty); // no effect on it

        // the same size reported again (an atlas emptied at its largest size keeps its size): nothing to do
        Build(outlined, circled);
        // Calling the handler directly reports a rebuild without a size change. Two steps follow,
        // so a refresh that waits a frame would have shown up.
        manager.OnTextureRebuilt(_font);
        Step();
        Step();
        Assert.Equal(1, manager.RefreshCount);
        Assert.False(outlined.IsVerticesDirty);

        // switched off: even a new size is left alone and not recorded
        Tool.OutlineExManagerEnable = false;
        // The atlas grows after this is read, so finding the same value afterwards proves the new
        // size was not stored.
        var recorded = manager.FontTexSizeMark[_font];
        GrowAtlas(_font);
        Step();
        Step();
        Assert.Equal(1, manager.RefreshCount);
        Assert.Equal(recorded, manager.FontTexSizeMark[_font]);
        Assert.False(outlined.IsVerticesDirty);
    }

    [Fact]
    public void Two_fonts_growing_in_one_frame_are_both_refreshed()
    {
        Tool.OutlineExManagerEnable = true;
        var manager = new SceneObject("OutlineExManager").AddComponent<OutlineExManager>();
        var a = Label("A", _font);
        a.SceneObject.AddComponent<OutlineEx>();
        var b = Label("B", _other);
        b.SceneObject.AddComponent<OutlineEx>();
        Build(a, b);

        GrowAtlas(_font);
        GrowAtlas(_other); // restarts the pending refresh
        Step();
        // One refresh covers both fonts, so restarting it must not lose the font that grew first.
        Assert.Equal(1, manager.RefreshCount);
        Assert.True(a.IsVerticesDirty);
        Assert.True(b.IsVerticesDirty);

        SceneObject.Destroy(manager.SceneObject);
        Step();
        Build(a);
        GrowAtlas(_font);
        Step();
        Step();
        Assert.False(a.IsVerticesDirty); // unsubscribed when destroyed
    }
}
