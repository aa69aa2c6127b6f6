/*
 * Checks how UIEventHandler delivers pointer events to scripts and how it affects drags inside a
 * scroll view. The script tests call Boot, which starts a game, runs BuildScreen in its Lua state
 * and returns a pointer to click with; results are read back from Lua globals. The remaining tests
 * use UiKit, which has no script host. For drags, ScrollScene puts an item with a DragProbe inside
 * a scroll view, and the tests compare how far the content moved and what the probe recorded.
 */
using System.Numerics;
using Framework;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.UI;

/// <summary>Pointer events of an element forwarded to "OnUIEvent" of a script class, and drags kept from a scroll view.</summary>
[Collection("AppInfo")]
public sealed class UIEventHandlerTests
{
    /// <summary>
    /// Leaves "events", "play", "quietHandler" and the "last..." values global, because the tests
    /// read them later through kit.Lua. Both buttons are anchored to the canvas centre, 300 to its
    /// left and right, so click positions follow from the screen size.
    /// </summary>
    private const string BuildScreen = """
        events = {}
        function Framework.UI.UIEventHandler:OnUIEvent(name, data)
          events[#events + 1] = self.SceneObject.Name .. ":" .. name
          lastTarget, lastX, lastPress = self, data.Position.x, data.PointerPress
        end
        local canvas = Framework.Game.Instance.uiRoot:GetUICanvas("Default")
        local function button(name, x)
          local go = SceneObject.New(name, canvas, true)
          go.Layer = Layers.UI
          local rt = go.Transform
          rt.AnchorMin = Vector2.New(0.5, 0.5)
          rt.AnchorMax = Vector2.New(0.5, 0.5)
          rt.SizeDelta = Vector2.New(200, 100)
          rt.AnchoredPosition = Vector2.New(x, 0)
          ComponentLookup.Add(go, "Image")
          ComponentLookup.Add(go, "Button")
          return go
        end
        play = Framework.UI.UIEventHandler.Get(button("Play", -300), nil)
        -- this one sends its events to its image, whose class has no OnUIEvent
        local quiet = button("Quiet", 300)
        quietHandler = Framework.UI.UIEventHandler.Get(quiet, ComponentLookup.Get(quiet, "Image"))
        Framework.UI.UIEventHandler.Get(quiet, nil)
        """;

    /// <summary>
    /// Rendering and input are attached before the game boots, and the script runs after it because
    /// it needs Game.Instance and its uiRoot. The last step lets the new buttons take part in a
    /// frame before a test clicks them. The caller owns the returned kit and disposes it.
    /// </summary>
    private static (BootKit, TestPointer) Boot()
    {
        var kit = new BootKit().Scene();
        var pointer = new TestPointer();
        RenderSystem.Attach(kit.World, new HeadlessBackend(1334, 750));
        InputPhase.Attach(kit.World, pointer);
        kit.Boot();
        Game.Instance!.luaEngine!.LuaState!.DoString(BuildScreen, "screen");
        kit.Step();
        return (kit, pointer);
    }

    /// <summary>
    /// Moving, pressing and releasing get a step of their own, so the input code sees three
    /// separate pointer states and can raise enter, down, up and click in that order.
    /// </summary>
    private static void Click(BootKit kit, TestPointer pointer, float x, float y)
    {
        pointer.Mouse = new Vector2(x, y);
        kit.Step();
        pointer.Buttons = 1;
        kit.Step();
        pointer.Buttons = 0;
        kit.Step();
    }

    [Fact]
    public void A_script_built_button_gets_its_pointer_events_in_its_script_class()
    {
        var (kit, pointer) = Boot();
        using var _ = kit;
        // The 1334 x 750 screen has its centre at (667, 375), so the "Play" button is centred on x
        // = 367, the value lastX is compared with below.
        Click(kit, pointer, 667 - 300, 375);
        Assert.Equal(
            "Play:UIEventPointerEnter Play:UIEventPointerDown Play:UIEventPointerUp Play:UIEventPointerClick",
            kit.Lua<string>("table.concat(events, ' ')"));
        Assert.True(kit.Lua<bool>("lastTarget == play and lastX == 367 and lastPress == play.SceneObject"));

        // the scripts renamed an event: later events carry the new name
        kit.Lua<bool>("(function() Framework.UI.UIEventHandler.UIEventPointerClick = 'Tapped' return true end)()");
        // The event name is a static field that outlives this kit, so it is put back even when the
        // assertion fails; otherwise later tests would see "Tapped".
        try
        {
            // Only the last entry is compared, since the list still holds the events of the first
            // click.
            Click(kit, pointer, 667 - 300, 375);
            Assert.Equal("Play:Tapped", kit.Lua<string>("events[#events]"));
        }
        finally
        {
            UIEventHandler.UIEventPointerClick = "UIEventPointerClick";
        }
    }

    [Fact]
    public void A_click_on_an_element_whose_handler_class_has_no_OnUIEvent_does_nothing()
    {
        var (kit, pointer) = Boot();
        using var _ = kit;
        // Counted before the click, so that messages logged while booting do not fail the test.
        int errors = kit.Logs.Count(LogLevel.Error) + kit.Logs.Count(LogLevel.Exception);
        Click(kit, pointer, 667 + 300, 375);
        Assert.Equal(0, kit.Lua<int>("#events"));
        Assert.Equal(errors, kit.Logs.Count(LogLevel.Error) + kit.Logs.Count(LogLevel.Exception));
        // a later Get without a handler kept the image as the receiver
        Assert.True(kit.Lua<bool>("quietHandler.ScriptHandler == ComponentLookup.Get(quietHandler.SceneObject, 'Image')"));
    }

    [Fact]
    public void Without_a_script_host_events_are_dropped()
    {
        using var kit = new UiKit();
        var handler = UIEventHandler.Get(UiKit.Image(kit.Root, "Lone", 10, 10, 50, 50).SceneObject);
        // A second Get on the same object returns the handler it already has instead of adding
        // another.
        Assert.Same(handler, UIEventHandler.Get(handler.SceneObject));
        var dead = new SceneObject("Gone");
        SceneObject.Destroy(dead);
        UIEventHandler.Get(handler.SceneObject, dead); // a destroyed receiver is not taken
        Assert.Null(handler.ScriptHandler);
        kit.Click(30, 30); // nothing to call, nothing thrown
        // Calls the forwarding method directly with null data, which must also pass quietly when
        // there is no script to receive it.
        handler.OnUIEvent(UIEventHandler.UIEventPointerClick, null);
    }

    // a vertical scroll view 100 x 80 at (50, 10); content 100 x 300 with an item that has the handler
    private static (UiKit, ScrollRect, RectTransform, DragProbe) ScrollScene(bool handler = true)
    {
        var kit = new UiKit();
        var view = UiKit.Image(kit.Root, "View", 50, 10, 100, 80).SceneObject;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia or limits the content moves only by the drag itself, so positions can be
        // compared exactly after it ends.
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovementType.Unrestricted;
        // At -220 the 300 high content reaches the 80 high view's far edge (-220 + 300 = 80). The
        // item then spans 30 to 75 inside the view, or 40 to 85 on the canvas, so a drag starting
        // at y = 60 begins on it.
        var content = (RectTransform)UiKit.Rect(view, "Content", 0, -220, 100, 300).Transform;
        scroll.Content = content;
        var item = UiKit.Image(content.SceneObject, "Item", 0, 250, 100, 45).SceneObject;
        var probe = item.AddComponent<DragProbe>();
        // With handler false the probe is disabled and no UIEventHandler is added, leaving the
        // item without an active drag receiver, so the scroll view gets the drag.
        probe.Enabled = handler;
        if (handler) UIEventHandler.Get(item);
        kit.Frame();
        return (kit, scroll, content, probe);
    }

    [Fact]
    public void A_drag_on_an_element_with_the_handler_does_not_scroll_the_view_around_it()
    {
        var (kit, scroll, content, probe) = ScrollScene();
        using var _ = kit;
        float before = content.AnchoredPosition.Y;
        kit.Drag(new Vector2(100, 60), new Vector2(100, 20));
        Assert.Equal(before, content.AnchoredPosition.Y);
        Assert.False(scroll.IsDragging);
        // A drag may report several moves, so repeats are dropped; Distinct keeps first
        // appearances, which still proves the order.
        Assert.Equal("begin drag end", string.Join(' ', probe.Seen.Distinct()));
    }

    [Fact]
    public void Passing_the_drags_up_scrolls_the_view_as_if_the_element_had_no_handler()
    {
        float plain;
        // The same drag on an item without a handler gives the position that passing up has to
        // reproduce.
        var (bare, _, bareContent, _) = ScrollScene(handler: false);
        using (bare)
        {
            bare.Drag(new Vector2(100, 60), new Vector2(100, 20));
            plain = bareContent.AnchoredPosition.Y;
        }
        var (kit, scroll, content, probe) = ScrollScene();
        using var _ = kit;
        probe.PassUp = true;
        float before = content.AnchoredPosition.Y;
        kit.Drag(new Vector2(100, 60), new Vector2(100, 20));
        // Requires real movement first; otherwise two views that both stayed still would satisfy
        // the comparison below.
        Assert.True(content.AnchoredPosition.Y < before - 10, $"scrolled to {content.AnchoredPosition.Y}");
        Assert.Equal(plain, content.AnchoredPosition.Y, 3);
        Assert.False(scroll.IsDragging); // the end was passed up too
    }
}

/// <summary>Records the drags its element gets; with <see cref="PassUp"/> it hands them to the parents.</summary>
public sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Filled before anything is passed up, so it shows what the element received whatever PassUp
    /// says.
    /// </summary>
    public readonly List<string> Seen = new();
    public bool PassUp;

    public void OnBeginDrag(PointerEventData eventData)
    {
        Seen.Add("begin");
        // Hands over its own SceneObject as the place from which the event travels on to the
        // parents.
        if (PassUp) Tool.PassEventBeginDrag(eventData, SceneObject);
    }

    public void OnDrag(PointerEventData eventData)
    {
        Seen.Add("drag");
        if (PassUp) Tool.PassEventDrag(eventData, SceneObject);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Seen.Add("end");
        // The end has to follow the same route as the begin, or the scroll view that started
        // dragging would not learn that the drag is over.
        if (PassUp) Tool.PassEventEndDrag(eventData, SceneObject);
    }
}
