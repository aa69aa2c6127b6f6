/*
 * Checks that a ToggleActivator shows one set of objects while its toggle is on and another while
 * it is off, both at once and with a fade. A test gets a fresh switch from Make, which
 * instantiates the JSON template on the kit's canvas and sets the mode. It then flips the toggle,
 * steps frames of known length and reads ActiveSelf and the canvas group alpha. Setup has to be
 * finished before the first frame, because the starting state is applied there.
 */
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

public sealed class ToggleActivatorTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    // a toggle with an activator; "A" shows while on, "B" while off; both have canvas groups
    private const string Template = """
        { "name": "Switch", "rect": true,
          "components": [
            { "type": "Toggle" },
            { "type": "ToggleActivator", "fields": {
                "actives": [ { "$ref": "A" } ], "deactives": [ { "$ref": "B" } ],
                "transitionMode": "Fade", "transitionTime": 0.1 } } ],
          "children": [
            { "name": "A", "rect": true, "components": [ { "type": "CanvasGroup" } ] },
            { "name": "B", "rect": true, "components": [ { "type": "CanvasGroup" } ] },
            { "name": "Plain", "rect": true } ] }
        """;

    /// <summary>
    /// Overrides the template's "Fade" before any frame has run, so the starting state is already
    /// applied in the wanted mode.
    /// </summary>
    private (Toggle Toggle, ToggleActivator Activator, SceneObject A, SceneObject B) Make(TransitionModeEnum mode)
    {
        var root = ObjectTemplate.Parse(Template, "switch").Instantiate(_kit.Canvas);
        var activator = root.GetComponent<ToggleActivator>()!;
        activator.transitionMode = mode;
        return (root.GetComponent<Toggle>()!, activator, root.Transform.Find("A")!.SceneObject, root.Transform.Find("B")!.SceneObject);
    }

    private static float Alpha(SceneObject o) => o.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void Instant_mode_applies_the_state_when_started_and_follows_the_toggle()
    {
        var (toggle, _, a, b) = Make(TransitionModeEnum.Instant);
        _kit.Frame();
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        toggle.IsOn = true;
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
    }

    [Fact]
    public void Fade_mode_fades_the_group_over_the_transition_time_then_switches_the_object()
    {
        var (toggle, _, a, b) = Make(TransitionModeEnum.Fade);
        // Sets the value silently, so A can only come on through the state applied at start. The
        // five frames add up to 0.125 s, enough for a 0.1 s fade.
        toggle.SetIsOnWithoutNotify(true);
        _kit.Frame(0.025f);
        _kit.Frame(0.025f, 4);
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
        Assert.Equal(0f, Alpha(b));

        toggle.IsOn = false;
        Assert.True(b.ActiveSelf); // shown at once, faded in from its alpha now
        var seen = new List<(float A, float B, bool AOn)>();
        // Four steps of 0.025 s cover the 0.1 s fade: A goes 0.75, 0.5, 0.25, 0 while B rises by
        // the same quarters. A must stay active until its alpha reaches 0.
        for (int i = 0; i < 4; i++)
        {
            _kit.Frame(0.025f);
            seen.Add((Alpha(a), Alpha(b), a.ActiveSelf));
        }
        Assert.Equal(0.75f, seen[0].A, 1e-3f);
        Assert.Equal(0.25f, seen[0].B, 1e-3f);
        Assert.Equal(0.5f, seen[1].A, 1e-3f);
        Assert.True(seen[2].AOn);
        Assert.Equal((0f, 1f, false), (seen[3].A, seen[3].B, seen[3].AOn));
        Assert.True(b.ActiveSelf);
    }

    [Fact]
    public void Objects_without_a_group_or_under_an_inactive_parent_switch_at_once_in_fade_mode()
    {
        var (toggle, activator, a, _) = Make(TransitionModeEnum.Fade);
        var plain = activator.Transform.Find("Plain")!.SceneObject;
        var hiddenParent = WidgetKit.Rect(_kit.Canvas, "Off", 0, 0, 10, 10);
        hiddenParent.SetActive(false);
        var nested = WidgetKit.Rect(hiddenParent, "Nested", 0, 0, 10, 10);
        nested.AddComponent<CanvasGroup>();
        // Switched off itself as well as through its parent, so that ActiveSelf shows whether the
        // activator turned it on.
        nested.SetActive(false);
        activator.actives = [a, plain, nested];
        _kit.Frame();
        toggle.IsOn = true;
        // No frame runs between the flip and these checks, so a fade would not have had time to
        // progress.
        Assert.True(plain.ActiveSelf);
        Assert.True(nested.ActiveSelf);
        Assert.Equal(1f, nested.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Disabling_mid_fade_ends_the_fade_and_enabling_applies_the_state_again()
    {
        var (toggle, activator, a, b) = Make(TransitionModeEnum.Fade);
        _kit.Frame(0.025f, 6);
        toggle.IsOn = true;
        _kit.Frame(0.025f);
        // One frame is a quarter of the fade. Disabling must jump to the end values, not leave the
        // alphas part way.
        activator.Enabled = false;
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
        Assert.Equal((1f, 0f), (Alpha(a), Alpha(b)));

        toggle.IsOn = false; // not followed while disabled
        Assert.True(a.ActiveSelf);
        activator.Enabled = true;
        _kit.Frame(0.025f, 5);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
    }
}
