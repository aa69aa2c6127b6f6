using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>Pointer events reach the nearest handler up the tree, in the order the event system sends them.</summary>
public class EventDispatchTests
{
    // Back (0..200) > Panel (10..90) > Button (30..60) > Label; probes are added per case
    private static (UiFixture, List<string>) Scene(string buttonProbe, string panelProbe, bool buttonProbeEnabled = true)
    {
        var f = new UiFixture();
        var main = f.Canvas("Main").SceneObject;
        UiFixture.Image(main, "Back", 0, 0, 200, 100);
        var panel = UiFixture.Image(main, "Panel", 10, 10, 80, 80).SceneObject;
        var button = UiFixture.Image(panel, "Button", 20, 20, 30, 30).SceneObject;
        UiFixture.Label(button, "Label", "OK", 0, 0, 30, 30);
        var log = new List<string>();
        Attach(button, buttonProbe, log, buttonProbeEnabled);
        Attach(panel, panelProbe, log, true);
        f.Frame();
        return (f, log);
    }

    private static void Attach(SceneObject o, string kind, List<string> log, bool enabled)
    {
        Behaviour? b = kind switch
        {
            "all" => o.AddComponent<AllProbe>(),
            "click" => o.AddComponent<ClickProbe>(),
            _ => null,
        };
        if (b is AllProbe a) a.Log = log;
        if (b is ClickProbe c) c.Log = log;
        if (b is not null) b.Enabled = enabled;
    }

    public static TheoryData<string, string, bool, string, string> Cases() => new()
    {
        // button probe, panel probe, button probe enabled, gesture, expected events
        { "all", "all", true, "click", "Button:enter Panel:enter Button:down Button:up Button:click" },
        { "all", "none", true, "click", "Button:enter Button:down Button:up Button:click" },
        // the press goes to the nearest down handler (the panel), so the button's click never comes
        { "click", "all", true, "click", "Panel:enter Panel:down Panel:up" },
        { "click", "none", true, "click", "Button:click" },
        // a disabled handler is skipped: the panel takes everything
        { "all", "all", false, "click", "Panel:enter Panel:down Panel:up Panel:click" },
        // released outside the button: up, no click; leaving sends exits up to the common ancestor
        { "all", "all", true, "press-leave", "Button:enter Panel:enter Button:down Button:up Button:exit Panel:exit" },
        { "all", "all", true, "hover-out", "Button:enter Panel:enter Button:exit" },
        // presses and releases quicker than a frame, handled in order where they happened
        { "all", "all", true, "quick-click", "Button:enter Panel:enter Button:down Button:up Button:click" },
        { "all", "all", true, "two-quick-clicks", "Button:enter Panel:enter Button:down Button:up Button:click Button:down Button:up Button:click" },
        { "all", "all", true, "quick-click-then-away", "Button:enter Panel:enter Button:down Button:up Button:click Button:exit Panel:exit" },
        // clicked outside between two frames that find the pointer on the button: no click, the pointer was away
        { "all", "all", true, "quick-click-elsewhere", "Button:enter Panel:enter Button:exit Panel:exit Button:enter Panel:enter" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_go_to_the_nearest_live_handler(string buttonProbe, string panelProbe, bool enabled, string gesture, string expected)
    {
        var (f, log) = Scene(buttonProbe, panelProbe, enabled);
        using var _ = f;
        f.MoveTo(40, 40);
        switch (gesture)
        {
            case "click":
                f.Click(40, 40);
                break;
            case "press-leave":
                f.Press(40, 40);
                f.Input.Mouse = new Vector2(150, 50);
                f.Input.Buttons = 0;
                f.Frame();
                break;
            case "hover-out":
                f.MoveTo(15, 15); // still in the panel
                break;
            case "quick-click" or "two-quick-clicks" or "quick-click-then-away" or "quick-click-elsewhere":
            {
                var at = new Vector2(gesture == "quick-click-elsewhere" ? 150 : 40, 40);
                int clicks = gesture == "two-quick-clicks" ? 2 : 1;
                for (int i = 0; i < clicks; i++)
                {
                    f.Input.Edges.Add(new ButtonEdge(MouseButton.Left, true, at));
                    f.Input.Edges.Add(new ButtonEdge(MouseButton.Left, false, at));
                }
                f.Input.Mouse = gesture == "quick-click-then-away" ? new Vector2(150, 50) : new Vector2(40, 40);
                f.Input.Buttons = 0;
                f.Frame();
                break;
            }
        }
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_the_press_then_gets_no_click()
    {
        var (f, log) = Scene("click", "all");
        using var _ = f;
        f.MoveTo(40, 40);
        f.Press(40, 40);
        f.MoveTo(45, 40);                 // 5 px: below the 10 px threshold
        Assert.DoesNotContain("Panel:begin", log);
        f.MoveTo(55, 40);                 // 15 px
        f.MoveTo(60, 45);
        f.Release(60, 45);
        Assert.Equal("Panel:enter Panel:down Panel:begin Panel:drag Panel:drag Panel:up Panel:drop Panel:end", string.Join(' ', log));
        var d = f.Events.GetPointerEventData(PointerEventData.MousePointerId)!;
        Assert.False(d.Dragging);
        Assert.Null(d.PointerDrag);
    }

    [Fact]
    public void Touches_press_and_release_like_the_mouse_and_end_hover_on_lift()
    {
        var (f, log) = Scene("all", "none");
        using var _ = f;
        f.Input.Fingers.Add((3, new Vector2(40, 40)));
        f.Frame();
        Assert.True(f.Events.IsPointerOverGameObject(3));
        f.Input.Fingers.Clear();
        f.Frame();
        Assert.Equal("Button:enter Button:down Button:up Button:click Button:exit", string.Join(' ', log));
        Assert.False(f.Events.IsPointerOverGameObject(3));
    }

    [Fact]
    public void A_press_elsewhere_clears_the_selection()
    {
        var (f, _) = Scene("none", "none");
        using var __ = f;
        var button = SceneObject.Find("Main/Panel/Button")!.AddComponent<Button>();
        f.Frame();
        f.Click(40, 40);
        Assert.Same(button.SceneObject, f.Events.CurrentSelectedGameObject);
        f.Click(150, 50);
        Assert.Null(f.Events.CurrentSelectedGameObject);
    }
}

/// <summary>Drags in a scroll view: an element without drag handling hands them to the scroll view, one with its own keeps them unless it passes them up.</summary>
public class DragHandOverTests
{
    private static (UiFixture, ScrollRect, RectTransform, SceneObject) Scene()
    {
        var f = new UiFixture();
        var main = f.Canvas("Main").SceneObject;
        var view = UiFixture.Image(main, "View", 50, 10, 100, 80).SceneObject;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var content = (RectTransform)UiFixture.Rect(view, "Content", 0, -220, 100, 300).Transform; // top aligned with the view
        scroll.Content = content;
        var item = UiFixture.Image(content.SceneObject, "Item", 0, 220, 100, 40).SceneObject;
        f.Frame();
        return (f, scroll, content, item);
    }

    [Fact]
    public void An_element_without_drag_handling_lets_the_scroll_view_drag()
    {
        var (f, _, content, _) = Scene();
        using var __ = f;
        float y0 = content.AnchoredPosition.Y;
        // 6 px steps: the drag begins at the second step (12 px), so the content follows the last 18 px
        f.Drag(new Vector2(100, 30), new Vector2(100, 60));
        Assert.Equal(y0 + 18, content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 18f)]
    public void An_element_with_its_own_drag_handler_keeps_its_drags_unless_it_passes_them_up(bool passUp, float moved)
    {
        var (f, _, content, item) = Scene();
        using var __ = f;
        var probe = item.AddComponent<DragProbe>();
        probe.PassUp = passUp;
        float y0 = content.AnchoredPosition.Y;
        f.Drag(new Vector2(100, 30), new Vector2(100, 60));
        Assert.True(probe.Drags > 0);
        Assert.Equal(y0 + moved, content.AnchoredPosition.Y, 1);
    }
}
