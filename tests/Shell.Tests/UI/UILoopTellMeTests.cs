/*
 * Checks UILoopTellMe, a queue of notices that slide in one after another. Calls such as AddText
 * store entries in _tellMeDatas under a notice number; during a frame the front notice is taken
 * out, the hidden _ImgC_Bg is copied into _Nego_TellMe, the entries are applied to the copy and
 * the container's position tween starts. The next notice waits for that tween, and once _GoList
 * exceeds maxCount the oldest one fades. TellMeTemplate builds the widget for both test classes:
 * one steps plain frames, the other runs a resource manager so that entries can load assets.
 */
using System.Numerics;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.UI;

/// <summary>The notice queue as a template builds it: a container with a position tween and a hidden notice with a timer, a label and fades.</summary>
internal static class TellMeTemplate
{
    /// <summary>
    /// Tweens start disabled, so any that runs was started by the widget. The notice sits at (5, 6,
    /// 0) so a test can tell that copies are moved to zero, and the default timer of 100 s keeps
    /// notices from expiring during tests about other things.
    /// </summary>
    public static string Json(int maxCount = 3, float timer = 100) => $$"""
        { "name": "TellMe", "rect": true,
          "components": [ { "type": "UILoopTellMe", "fields": { "maxCount": {{maxCount}} } } ],
          "children": [
            { "name": "Nego_TellMe", "rect": true,
              "components": [ { "type": "TweenPosition", "enabled": false, "fields": { "From": [0, -30, 0], "To": [0, 0, 0] } } ],
              "children": [
                { "name": "ImgC_Bg", "rect": true, "transform": { "position": [5, 6, 0] },
                  "components": [
                    { "type": "Image" },
                    { "type": "UITimer", "fields": { "time": {{timer}} } },
                    { "type": "TweenAlpha", "enabled": false, "fields": { "From": 1, "To": 0, "Duration": 0.1 } } ],
                  "children": [
                    { "name": "TxtC_Content", "rect": true, "components": [
                        { "type": "TextLabel", "fields": { "Text": "template" } },
                        { "type": "TweenAlpha", "enabled": false, "fields": { "From": 1, "To": 0, "Duration": 0.1 } } ] },
                    { "name": "Icon", "components": [ { "type": "SpriteRenderer" }, { "type": "UISpriteChange" } ] },
                    { "name": "Model", "components": [ { "type": "MeshRenderer" } ] },
                    { "name": "Pic", "rect": true, "components": [ { "type": "Image" } ] },
                    { "name": "Plain" } ] } ] } ] }
        """;

    public static UILoopTellMe Make(int maxCount = 3, float timer = 100) =>
        ObjectTemplate.Parse(Json(maxCount, timer), "tellme").Instantiate().GetComponent<UILoopTellMe>()!;

    /// <summary>
    /// Lists living copies in child order. This can be more than _GoList holds, because a notice
    /// pushed out of that list stays in the container while it fades.
    /// </summary>
    public static SceneObject[] Copies(UILoopTellMe w) =>
        w._Nego_TellMe!.Children.Where(c => c != w._ImgC_Bg && !c.IsDestroyed).ToArray();

    public static string TextOf(SceneObject notice) => notice.Transform.Find("TxtC_Content")!.SceneObject.GetComponent<TextLabel>()!.Text;
}

public sealed class UILoopTellMeTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Creation_finds_the_container_and_hides_the_notice_template()
    {
        var w = TellMeTemplate.Make();
        Assert.Equal("Nego_TellMe", w._Nego_TellMe!.Name);
        Assert.False(w._ImgC_Bg!.ActiveSelf);
        Assert.Same(w._Nego_TellMe.GetComponent<TweenPosition>(), w._tweenPos);
        // True from the start, so the first notice does not wait for a slide that never ran.
        Assert.True(w._isFinished);
    }

    [Fact]
    public void Frames_with_nothing_queued_allocate_nothing()
    {
        var w = TellMeTemplate.Make();
        w.AddText("TxtC_Content", "A", 1);
        _kit.Frame(0.01f);
        for (int i = 0; i < 40; i++) _kit.Frame(0.01f); // the slide ends, the queue is empty
        Assert.True(w._isFinished);
        // OnUpdate is not public; a typed delegate calls it without the allocations a reflection
        // Invoke could add to the measurement.
        var update = typeof(UILoopTellMe).GetMethod("OnUpdate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .CreateDelegate<Action>(w);
        // A first call outside the measurement takes any one-time cost. The counter covers this
        // thread alone, so tests on other threads do not disturb it.
        update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Single(TellMeTemplate.Copies(w));
    }

    [Fact]
    public void Three_queued_notices_slide_in_one_after_another_faster_while_the_queue_is_long()
    {
        var w = TellMeTemplate.Make(maxCount: 10);
        foreach (var (text, i) in new[] { ("A", 1), ("B", 2), ("C", 3) }) w.AddText("TxtC_Content", text, i);
        Assert.Equal(3, w.GetTellMeDataLength());

        var durations = new List<float>();
        var framesPerSlide = new List<int>();
        // Counts the frames between two placements in "since". The first notice appears without a
        // preceding slide, so intervals are recorded from the second one on. The limit of 200
        // frames ends the loop if a notice fails to arrive.
        for (int frame = 0, placed = 0, since = 0; frame < 200 && placed < 3; frame++, since++)
        {
            _kit.Frame(0.01f);
            int n = TellMeTemplate.Copies(w).Length;
            if (n == placed) continue;
            Assert.Equal(placed + 1, n); // one notice per finished slide
            placed = n;
            durations.Add(w._tweenPos!.Duration);
            if (placed > 1) framesPerSlide.Add(since);
            since = 0;
        }
        // (0.3 − 0.1) / 2 + 0.1 with two left; then one left and none left (counted as one)
        Assert.Equal([0.2f, 0.3f, 0.3f], durations.Select(d => MathF.Round(d, 5)));
        // At 0.01 s a frame, a slide of 0.2 s takes 20 frames and one of 0.3 s takes 30; the
        // ranges allow one frame more.
        Assert.InRange(framesPerSlide[0], 20, 21);
        Assert.InRange(framesPerSlide[1], 30, 31);
        Assert.Equal(0, w.GetTellMeDataLength());
        // Runs 0.35 s, long enough for the third slide of 0.3 s to finish.
        _kit.Frame(0.01f, 35);

        var copies = TellMeTemplate.Copies(w);
        Assert.Equal(["A", "B", "C"], copies.Select(TellMeTemplate.TextOf));
        Assert.All(copies, c => Assert.True(c.ActiveSelf));
        Assert.All(copies, c => Assert.Equal(Vector3.Zero, c.Transform.LocalPosition));
        // The newest notice must be the last child, and _GoList must keep the same order, oldest
        // first.
        Assert.Same(copies[^1], w._Nego_TellMe!.Children[^1]);
        Assert.Equal(copies, w._GoList);
        Assert.False(w._ImgC_Bg!.ActiveSelf);
        Assert.Equal(Vector3.Zero, w._Nego_TellMe.Transform.LocalPosition); // the slide ended at its end value
    }

    [Fact]
    public void An_index_past_the_queue_grows_it_with_empty_notices()
    {
        var w = TellMeTemplate.Make();
        // Notice numbers start at 1. Number 3 on an empty queue creates two empty notices before
        // it, and the next call fills the second, which gives the entry counts 0, 1, 1.
        w.AddText("TxtC_Content", "A", 3);
        w.AddText("TxtC_Content", 42, 2); // numbers arrive from scripts as numbers
        Assert.Equal(3, w.GetTellMeDataLength());
        Assert.Equal([0, 1, 1], w._tellMeDatas.Select(l => l.Count));
        Assert.Equal("A", w._tellMeDatas[2][0].text);

        // Removal counts from 0, unlike AddText, so this drops the empty first notice and moves
        // the other two forward.
        w.RemoveTellMeData(0);
        Assert.Equal(["42", "A"], w._tellMeDatas.Select(l => l[0].text));
        using var logs = Log.Capture();
        // Position 5 is past the two notices left, and 0 is below the first valid notice number.
        // Both calls log one message and leave the queue as it was.
        w.RemoveTellMeData(5);
        w.AddText("TxtC_Content", "x", 0);
        Assert.Equal(2, w.GetTellMeDataLength());
        Assert.Equal(2, logs.Entries.Count);
    }

    [Fact]
    public void Empty_notices_keep_the_template_text_and_the_filled_one_gets_its_text()
    {
        var w = TellMeTemplate.Make(maxCount: 10);
        w.AddText("TxtC_Content", "A", 3);
        // Two seconds is ample for all three slides, which take 0.2 s and then 0.3 s twice.
        _kit.Frame(0.05f, 40);
        Assert.Equal(["template", "template", "A"], TellMeTemplate.Copies(w).Select(TellMeTemplate.TextOf));
    }

    [Fact]
    public void A_full_list_fades_the_oldest_notice_and_its_content_when_the_next_arrives()
    {
        var w = TellMeTemplate.Make(maxCount: 2);
        for (int i = 1; i <= 3; i++) w.AddText("TxtC_Content", "N" + i, i);
        _kit.Frame(0.05f);
        var first = w._GoList[0];
        // One fade sits on the notice itself and one on its text. Both are fetched while the
        // notice is still listed, so they can be watched after it drops out.
        var fades = first.GetComponentsInChildren<TweenAlpha>(includeInactive: true);
        Assert.Equal(2, fades.Length);

        _kit.Frame(0.05f, 8); // the first slide (0.2 s) ends and the second notice joins: two kept
        Assert.Equal(["N1", "N2"], w._GoList.Select(TellMeTemplate.TextOf));
        Assert.All(fades, f => Assert.False(f.Enabled));

        _kit.Frame(0.05f, 10); // the second slide (0.3 s) ends: the third arrives, the first fades
        Assert.Equal(["N2", "N3"], w._GoList.Select(TellMeTemplate.TextOf));
        // The fade lasts only 0.1 s, two of these frames, so it may have ended by now; a Factor of
        // 1 counts as having played.
        Assert.All(fades, f => Assert.True(f.Enabled || f.Factor == 1f));
        _kit.Frame(0.05f, 3);
        Assert.Equal(0f, first.GetComponent<Image>()!.Color.A, 1e-4f);
        Assert.Equal(0f, first.Transform.Find("TxtC_Content")!.SceneObject.GetComponent<TextLabel>()!.Color.A, 1e-4f);
        // The notice that moved to the front must not be caught by the fade of the one before it.
        Assert.Equal(1f, w._GoList[0].GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void A_notice_without_its_own_fade_plays_every_fade_below_it()
    {
        var w = TellMeTemplate.Make(maxCount: 1);
        SceneObject.Destroy(w._ImgC_Bg!.GetComponent<TweenAlpha>());
        // Runs a frame before anything is queued, so the fade is gone from the template by the
        // time it is copied.
        _kit.Frame();
        w.AddText("TxtC_Content", "A", 1);
        w.AddText("TxtC_Content", "B", 2);
        _kit.Frame(0.05f, 10);
        Assert.Equal(["B"], w._GoList.Select(TellMeTemplate.TextOf));
        // The first notice has left _GoList but is still a child of the container, so it is found
        // through the copies.
        var first = TellMeTemplate.Copies(w)[0];
        Assert.Equal("A", TellMeTemplate.TextOf(first));
        Assert.True(first.Transform.Find("TxtC_Content")!.SceneObject.GetComponent<TweenAlpha>()!.Factor > 0);
    }

    [Fact]
    public void A_notice_whose_timer_ends_leaves_the_list_and_is_destroyed()
    {
        var w = TellMeTemplate.Make(maxCount: 10, timer: 0.5f);
        w.AddText("TxtC_Content", "A", 1);
        _kit.Frame(0.1f);
        var copy = w._GoList.Single();
        // Four frames make 0.4 s, short of the 0.5 s timer; the two after them pass it. The
        // template carries the same timer and has to survive.
        _kit.Frame(0.1f, 3);
        Assert.True(copy.ActiveSelf);
        _kit.Frame(0.1f, 2);
        Assert.Empty(w._GoList);
        Assert.True(copy.IsGone);
        Assert.False(w._ImgC_Bg!.IsGone);
    }

    [Fact]
    public void A_sprite_state_picks_the_sprite_of_the_notice_swapper()
    {
        var w = TellMeTemplate.Make();
        var tex = new Texture2D(4, 4);
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.Create(tex, new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
        // Set on the template, because the notice is a copy of it and takes its sprites from
        // there.
        w._ImgC_Bg!.Transform.Find("Icon")!.SceneObject.GetComponent<UISpriteChange>()!.sprites = sprites;
        // The state counts from 0 and the notice number from 1: state 2 on notice 1 must pick
        // sprites[2], the last of three.
        w.AddChangeSpriteImage("Icon", 2, 1);
        _kit.Frame();
        var icon = TellMeTemplate.Copies(w).Single().Transform.Find("Icon")!.SceneObject;
        Assert.Same(sprites[2], icon.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// The cases fail at different points: a child without a mesh renderer, a material without the
    /// named property, and a child that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Plain", "_MainTex", "has no mesh renderer")]
    [InlineData("Model", "_Missing", "当前没有_Missing")]
    [InlineData("Nowhere", "_MainTex", "no 'Nowhere'")]
    public void A_texture_entry_that_cannot_apply_is_logged_and_skips_the_rest_of_its_notice(string root, string key, string logged)
    {
        var w = TellMeTemplate.Make();
        // Gives "Model" a material, so its case gets as far as looking for the property instead of
        // failing earlier.
        w._ImgC_Bg!.Transform.Find("Model")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.SpritesDefault);
        // Entries apply in the order they were added. The text before the failing entry shows, the
        // one after it is skipped, and the notice itself still appears.
        w.AddText("TxtC_Content", "before", 1);
        w.AddChangeTexture(root, "Assets/PatchResources/UI/Icon.png", key, 1);
        w.AddText("TxtC_Content", "after", 1);
        using var logs = Log.Capture();
        _kit.Frame();
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(logged));
        Assert.Equal("before", TellMeTemplate.TextOf(TellMeTemplate.Copies(w).Single()));
    }
}

/// <summary>Entries that load assets go through the running resource manager on behalf of the notice's child.</summary>
[Collection("AppInfo")]
public sealed class UILoopTellMeContentTests : IDisposable
{
    private readonly ContentKit _kit = new();

    /// <summary>
    /// The order matters: component types are registered, then the sample assets are written, built
    /// into content, and only then served by the manager.
    /// </summary>
    public UILoopTellMeContentTests()
    {
        ComponentTypes.RegisterAssembly(typeof(UITimer).Assembly);
        SampleContent.Write(_kit);
        _kit.Build();
        _kit.StartManager();
    }

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Image_and_texture_entries_load_their_assets()
    {
        var w = TellMeTemplate.Make();
        // Kept in a variable because the texture entry must change this very material, the
        // renderer's shared one; the check below reads it back from here.
        var shared = new Material(Shader.SpritesDefault);
        w._ImgC_Bg!.Transform.Find("Model")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        w.AddImage("Pic", SampleContent.Star, 1);
        w.AddChangeTexture("Model", SampleContent.Icon, "_MainTex", 1);
        w.AddText("TxtC_Content", "done", 1);
        using var logs = Log.Capture();
        _kit.Step();
        // Comparing messages rather than a count makes a failed load show its reason in the test
        // output.
        Assert.Empty(logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        var copy = TellMeTemplate.Copies(w).Single();
        var sprite = copy.Transform.Find("Pic")!.SceneObject.GetComponent<Image>()!.Sprite;
        Assert.NotNull(sprite);
        // The two pictures differ in width, 8 for the star and 4 for the icon, so a mix-up between
        // the entries would be noticed.
        Assert.Equal(8, sprite.Texture.Width);
        Assert.Equal(4, shared.MainTexture!.Width);
        // The text was queued last, so its presence shows that neither asset entry cut the notice
        // short.
        Assert.Equal("done", TellMeTemplate.TextOf(copy));
    }
}
