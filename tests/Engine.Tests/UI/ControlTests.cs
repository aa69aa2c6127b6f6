/*
 * Simulates pointer moves, clicks and drags and checks what the controls make of them: events,
 * values, selection state and tint. Each test builds its controls under one canvas and runs a
 * frame to lay them out before it points at anything, with positions counted from the bottom-left
 * corner. AddToggle and AddSlider put a control together from its parts and link them by hand.
 * Listeners record events over the whole test, so later expectations include what earlier clicks
 * raised.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>Buttons, toggles and toggle groups, sliders, driven through the event system by a mouse.</summary>
public class ControlTests
{
    [Fact]
    public void A_button_clicks_once_per_press_and_release_inside_while_interactable()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Image(canvas.SceneObject, "B", 50, 25, 100, 50);
        // The caption covers the whole button, so the pointer always meets the label first and the
        // button gets the click only by bubbling.
        UiFixture.Label(img.SceneObject, "Caption", "Press", 0, 0, 100, 50);
        var button = img.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Frame();
        f.MoveTo(100, 50);
        Assert.True(button.IsHovered);
        f.Click(100, 50);                 // on the caption: bubbles up to the button
        Assert.Equal(1, clicks);
        f.Press(100, 50);
        f.Release(10, 10);                // released outside
        Assert.Equal(1, clicks);

        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on the canvas, above the button, and blocks it although the button's own
        // Interactable is still true.
        group.Interactable = false;
        f.Click(100, 50);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        group.Interactable = true;
        button.Interactable = false;
        f.Click(100, 50);
        Assert.Equal(1, clicks);
        button.Interactable = true;
        f.Click(100, 50);
        // One click from the start and one now: the blocked clicks in between were dropped, not
        // saved up.
        Assert.Equal(2, clicks);
        Assert.Equal(Color.White, img.Color); // the tint is a fade on top, never the colour
    }

    [Fact]
    public void A_button_tints_its_graphic_while_pressed()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Image(canvas.SceneObject, "B", 50, 25, 100, 50);
        var button = img.SceneObject.AddComponent<Button>();
        var colors = button.Colors;
        // Without a fade the tint is reached at once; otherwise the check right after the press
        // could meet a colour on the way.
        colors.FadeDuration = 0;
        button.Colors = colors;
        f.Frame();
        f.Press(100, 50);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(colors.PressedColor, img.TintColor);
        f.Release(100, 50);
        // The pointer still rests on the button, so only the end of the pressed state is checked,
        // not which state follows.
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
    }

    /// <summary>
    /// The starting state is set before the toggle joins its group, and before the tests add
    /// listeners, so setting up leaves nothing in the event log. FadeGraphic is off so that the
    /// check mark's alpha can be tested right after a click.
    /// </summary>
    private static Toggle AddToggle(SceneObject parent, string name, float x, ToggleGroup? group, bool on)
    {
        var bg = UiFixture.Image(parent, name, x, 40, 20, 20);
        var check = UiFixture.Image(bg.SceneObject, "Check", 4, 4, 12, 12);
        var t = bg.SceneObject.AddComponent<Toggle>();
        t.Graphic = check;
        t.FadeGraphic = false;
        t.IsOn = on;
        t.Group = group;
        return t;
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = AddToggle(canvas.SceneObject, "A", 10, group, true);
        var b = AddToggle(canvas.SceneObject, "B", 50, group, false);
        var c = AddToggle(canvas.SceneObject, "C", 90, null, false);
        var events = new List<string>();
        a.OnValueChanged.AddListener(v => events.Add("A" + (v ? "true" : "false")));
        b.OnValueChanged.AddListener(v => events.Add("B" + (v ? "true" : "false")));
        c.OnValueChanged.AddListener(v => events.Add("C" + (v ? "true" : "false")));
        f.Frame();
        // An off toggle hides its check mark through the tint's alpha; the graphic's own colour is
        // not what is tested.
        Assert.Equal(0f, b.Graphic!.TintColor.A);
        // (60, 50) is the middle of B, which spans 50..70 by 40..60.
        f.Click(60, 50);
        // The order counts: the toggle that was on reports going off before the clicked one
        // reports going on.
        Assert.Equal(["Afalse", "Btrue"], events);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.Equal(1f, b.Graphic!.TintColor.A);
        f.Click(60, 50); // the only one on cannot go off
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        f.Click(60, 50);
        Assert.False(b.IsOn);
        f.Click(100, 50); // no group: just flips
        f.Click(100, 50);
        // The second "Btrue" comes from the click the group refused: B stayed on, yet its
        // listeners were told again.
        Assert.Equal(["Afalse", "Btrue", "Btrue", "Bfalse", "Ctrue", "Cfalse"], events);
        c.SetIsOnWithoutNotify(true);
        Assert.True(c.IsOn);
        Assert.Equal(6, events.Count);
        group.SetAllTogglesOff();
        Assert.False(a.IsOn || b.IsOn);
    }

    /// <summary>
    /// The track spans x 20..180, so a press at x gives (x - 20) / 160. Fill has no size and the
    /// handle no height of their own, since the slider places both through their anchors. The
    /// handle's pivot is in the middle of its width, which centres it on the value.
    /// </summary>
    private static Slider AddSlider(SceneObject parent, SliderDirection direction)
    {
        var bg = UiFixture.Image(parent, "Slider", 20, 40, 160, 20);
        var fillArea = UiFixture.Rect(bg.SceneObject, "Fill Area", 0, 0, 160, 20);
        var fill = UiFixture.Image(fillArea, "Fill", 0, 0, 0, 0);
        var handleArea = UiFixture.Rect(bg.SceneObject, "Handle Area", 0, 0, 160, 20);
        var handle = UiFixture.Image(handleArea, "Handle", 0, 0, 10, 0);
        ((RectTransform)handle.Transform).Pivot = new Vector2(0.5f, 0);
        var s = bg.SceneObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.Direction = direction;
        return s;
    }

    [Fact]
    public void A_slider_takes_its_value_from_presses_and_drags_along_its_area()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var s = AddSlider(canvas.SceneObject, SliderDirection.LeftToRight);
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        f.Frame();
        // (60 - 20) / 160 = 0.25.
        f.Click(60, 50);                        // a quarter along
        Assert.Equal(0.25f, s.Value, 3);
        Assert.Equal(0.25f, s.FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.25f, s.HandleRect!.AnchorMin.X, 3);
        f.Drag(new Vector2(60, 50), new Vector2(140, 50), steps: 4); // grabbing the handle keeps the offset
        Assert.Equal(0.75f, s.Value, 2);
        // Both steps end beyond the track, at 270 and 400, so the value stops at 1 and only the
        // first of them changes it.
        f.Drag(new Vector2(140, 50), new Vector2(400, 50), steps: 2);
        Assert.Equal(1f, s.Value);
        // The pointer has only moved to the right so far, so a value found twice would mean an
        // event without a change.
        Assert.Equal(values.Count, values.Distinct().Count()); // an event only on a change

        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        // Half way along a range of 0 to 10 gives 5.
        f.Click(100, 50);
        Assert.Equal(5f, s.Value);
        s.SetValueWithoutNotify(2);
        // The last recorded value is still 5, so setting 2 raised no event.
        Assert.Equal(5f, values[^1]);
        // Values set from code are held to the range too: 99 becomes 10.
        s.Value = 99;
        Assert.Equal(10f, s.Value);
        Assert.Equal(1f, s.NormalizedValue);
    }

    [Fact]
    public void A_reversed_slider_counts_from_the_far_end()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var s = AddSlider(canvas.SceneObject, SliderDirection.RightToLeft);
        f.Frame();
        f.Click(60, 50);
        // The press is a quarter from the left, so counted from the right it is 1 - 0.25 = 0.75.
        // The fill covers that part, from 0.25 to the right end at 1.
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(0.25f, s.FillRect!.AnchorMin.X, 3);
        Assert.Equal(1f, s.FillRect!.AnchorMax.X);
    }
}
