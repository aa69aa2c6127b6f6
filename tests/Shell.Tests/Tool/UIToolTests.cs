/*
 * Checks the UI side of Tool in two classes. UIToolTests works on a UiKit canvas: it moves the
 * kit's mouse or fingers, steps a frame so that the event system takes notice, and then asks Tool
 * from C# or Lua. UITemplateToolTests boots a whole shell on a small content set for each test,
 * because it works through the running Game and MachineGame. Both belong to the "AppInfo"
 * collection, since the platform and other facts they depend on are shared.
 */
using System.Numerics;
using Framework;
using Framework.Resource;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;
using VyxShell.Shell.Tests.UI;

namespace VyxShell.Shell.Tests.ToolTests;

/// <summary>UI events, coordinates and the UI classes as the scripts reach them.</summary>
[Collection("AppInfo")]
public sealed class UIToolTests : IDisposable
{
    private readonly UiKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Scripts_reach_the_engine_UI_classes_by_their_names()
    {
        // The helper uses the type name for the new object, for the lookup and as the assert
        // message, so a class that is not reachable is named in the failure. Most lines set a
        // property and read it back, which tests both directions of the binding. Some check
        // behaviour too: with a CharacterLimit of 4, 'abcdef' is cut to 'abcd'. The Lua code uses
        // single quotes because double ones would have to be doubled in this C# string.
        _kit.Lua.DoString(@"
function surface(canvas)
local function add(typeName)
  local o = SceneObject.New(typeName, canvas, true)
  local c = ComponentLookup.Add(o, typeName)
  assert(c ~= nil, typeName)
  return c
end
local raw = add('RawImage'); raw.UvRect = Rect.New(0, 0, 0.5, 1); assert(raw.UvRect.width == 0.5)
raw.Texture = RenderTexture.New(8, 4); assert(raw.Texture.Width == 8)
local s = add('Slider'); s.Value = 0.25; assert(s.Value == 0.25); assert(s.Direction == SliderDirection.LeftToRight)
assert(s.OnValueChanged.ListenerCount == 0)
local group = add('ToggleGroup'); group.AllowSwitchOff = true
local t = add('Toggle'); t.Group = group; t.IsOn = true; assert(t.IsOn and group:AnyTogglesOn())
local sr = add('ScrollRect'); sr.Horizontal = false; sr.MovementType = ScrollMovementType.Clamped; assert(sr.Vertical)
sr.OnValueChanged:AddListener(function(v) end)
local input = add('InputField'); input.CharacterLimit = 4; input.Text = 'abcdef'; assert(input.Text == 'abcd')
input.OnEndEdit:AddListener(function(text) end); assert(input.ContentType == InputContentType.Standard)
local cg = add('CanvasGroup'); cg.Alpha = 0.5; cg.BlocksRaycasts = false; assert(cg.Alpha == 0.5)
local mask = add('RectMask2D'); assert(mask.RectTransform ~= nil)
local le = add('LayoutElement'); le.PreferredWidth = 30; assert(le.PreferredWidth == 30)
local gr = ComponentLookup.Get(canvas, 'GraphicRaycaster'); assert(gr ~= nil and gr.Canvas ~= nil)
local es = EventSystem.Current; assert(es ~= nil and es.PixelDragThreshold > 0)
local data = PointerEventData.New(es); data.Position = Vector2.New(3, 4); assert(data.Position.x == 3)
assert(data.Button == PointerButton.Left); data:Use(); assert(data.Used)
local tp = add('TweenPosition'); tp.To = Vector3.New(1, 2, 3); tp.Duration = 0.5; assert(tp.To.y == 2)
local ta = add('TweenAlpha'); ta.From = 0; ta.To = 1; ta.Ease = TweenEase.Linear; assert(ta.Style == TweenStyle.Once)
ta.OnFinished:AddListener(function() end); assert(ta.OnFinished.ListenerCount == 1)
local image = add('Image'); image.Type = ImageType.Filled; image.FillMethod = FillMethod.Horizontal
assert(LayoutUtility.GetPreferredWidth(image.SceneObject.Transform) >= 0)
local outline = ComponentLookup.Add(SceneObject.New('Outlined', canvas, true), 'Outline')
assert(outline ~= nil)
local inside = RectTransformUtility.RectangleContainsScreenPoint(image.SceneObject.Transform, Vector2.New(-1000, -1000), nil)
assert(inside == false)
end", "surface");
        // The chunk above only defines the function; the checks run here, with the canvas root as
        // parent for the new objects.
        _kit.Lua.Call("surface", _kit.Root);
    }

    /// <summary>
    /// Runs the body as if on Android and returns its result. The platform is shared, so it is
    /// restored even when the body throws. Frames stepped outside the body still run under the
    /// usual platform.
    /// </summary>
    private T OnHandset<T>(Func<T> body)
    {
        var saved = AppInfo.Current.Platform;
        AppInfo.Current.Platform = RuntimePlatform.Android;
        try
        {
            return body();
        }
        finally
        {
            AppInfo.Current.Platform = saved;
        }
    }

    /// <summary>
    /// Replaces the current touches and steps one frame so that the event system sees them. Calling
    /// it without a position lifts the finger. Each position gets the touch id 0, so callers pass
    /// one at most.
    /// </summary>
    private void Finger(params Vector2[] at)
    {
        _kit.Pointer.Fingers.Clear();
        foreach (var p in at) _kit.Pointer.Fingers.Add((0, p));
        _kit.Frame();
    }

    [Fact]
    public void IsOverUI_asks_about_the_mouse_or_the_first_touch()
    {
        // The panel covers x from 100 to 200 and y from 50 to 150, so (150, 100) is inside and
        // (20, 20) outside.
        UiKit.Image(_kit.Root, "Panel", 100, 50, 100, 100);
        _kit.MoveTo(150, 100);
        Assert.True(Tool.IsOverUI());
        _kit.MoveTo(20, 20);
        Assert.False(Tool.IsOverUI());

        Finger(new Vector2(150, 100)); // the mouse stays outside
        Assert.False(Tool.IsOverUI()); // not a handset: the mouse decides
        Assert.True(OnHandset(Tool.IsOverUI));
        Finger(); // lifted this frame: the event system no longer tracks it
        // The event system has already forgotten the touch, yet in the frame of its release
        // IsOverUI must still answer for the place where it ended. A click handler that runs on
        // release depends on this.
        Assert.False(_kit.Events.IsPointerOverGameObject(0));
        Assert.True(OnHandset(Tool.IsOverUI));
        _kit.Frame(); // no touch left: the mouse again
        // One frame later the mouse decides again, and it still stands at (20, 20).
        Assert.False(OnHandset(Tool.IsOverUI));

        Finger(new Vector2(30, 30));
        Finger();
        Assert.False(OnHandset(Tool.IsOverUI)); // ended outside the UI
    }

    [Fact]
    public void IsOverUI_is_false_without_an_event_system()
    {
        // The new World takes the place of the kit's as the current one and has no event system.
        using var bare = new World();
        Assert.Null(EventSystem.Current);
        Assert.False(Tool.IsOverUI());
        // Makes the kit's world current again before the kit is disposed.
        World.Current = _kit.World;
    }

    [Fact]
    public void IsOverUI_allocates_nothing()
    {
        UiKit.Image(_kit.Root, "Panel", 100, 50, 100, 100);
        // The least of three rounds: a one-off allocation by the runtime (a method promoted by the tiered
        // compiler mid-round on a busy machine) is not the call's, while a per-call allocation shows in every round.
        long Measure()
        {
            // Warm-up calls, so that the costs of first use are not counted in the rounds.
            for (int i = 0; i < 10; i++) Tool.IsOverUI();
            long least = long.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                // The counter covers the current thread only, so allocations on other threads do
                // not disturb the result.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1000; i++) Tool.IsOverUI();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
        _kit.MoveTo(150, 100);
        Assert.Equal(0, Measure());
        Finger(new Vector2(150, 100));
        // The delegate for Measure is created before the counting starts and therefore does not
        // show up in the result.
        Assert.Equal(0, OnHandset(Measure));
        Finger();
        Assert.Equal(0, OnHandset(Measure)); // the raycast of an ended touch
    }

    [Fact]
    public void Change_listeners_are_called_without_arguments()
    {
        // Each listener counts its calls and the arguments it received; select("#", ...) also
        // counts trailing nils, so an event value passed as nil would be noticed. The slider lies
        // at (100, 100) and is 200 by 20, and its Image gives the pointer something to hit. The
        // scroll content is larger than its view, which leaves room to scroll.
        _kit.Lua.DoString("""
            calls, counts = {}, {}
            local function listen(name)
              return function(...)
                calls[name] = (calls[name] or 0) + 1
                counts[name] = select("#", ...)
              end
            end
            function build(canvas)
              local go = SceneObject.New("Slider", canvas, true)
              local rt = go.Transform
              rt.AnchorMin = Vector2.New(0, 0); rt.AnchorMax = Vector2.New(0, 0); rt.Pivot = Vector2.New(0, 0)
              rt.SizeDelta = Vector2.New(200, 20); rt.AnchoredPosition = Vector2.New(100, 100)
              ComponentLookup.Add(go, "Image")
              slider = ComponentLookup.Add(go, "Slider")
              local fill = SceneObject.New("Fill", go, true)
              fill.Transform:Stretch()
              slider.FillRect = fill.Transform
              Tool.SliderOnChangeListener(slider, listen("slider"))
              local view = SceneObject.New("View", canvas, true)
              view.Transform.SizeDelta = Vector2.New(100, 100)
              scroll = ComponentLookup.Add(view, "ScrollRect")
              scroll.Content = SceneObject.New("Content", view, true).Transform
              scroll.Content.SizeDelta = Vector2.New(500, 500)
              Tool.ScrollRectOnChangeListener(scroll, listen("scroll"))
              input = ComponentLookup.Add(SceneObject.New("Input", canvas, true), "InputField")
              Tool.InputOnChangeListener(input, listen("input"))
            end
            """, "listeners");
        _kit.Lua.Call("build", _kit.Root);
        _kit.Frame();
        // The slider starts at x = 100 and is 200 wide, so a click at 150 means (150 - 100) / 200
        // = 0.25. The y of 110 is the middle of its height.
        _kit.Click(150, 110); // the player moves the slider to a quarter
        Assert.Equal(0.25f, _kit.Lua.DoString<float>("return slider.Value"), 3);
        _kit.Lua.DoString("scroll.VerticalNormalizedPosition = 0.2 input.Text = 'abc'");
        _kit.Frame();
        // Three pairs of call count and argument count: each listener was called exactly once,
        // with nothing passed to it.
        Assert.Equal("1 0 1 0 1 0", _kit.Lua.DoString<string>(
            "return calls.slider .. ' ' .. counts.slider .. ' ' .. calls.scroll .. ' ' .. counts.scroll .. ' ' .. calls.input .. ' ' .. counts.input"));
    }

    [Fact]
    public void Screen_points_convert_to_and_from_a_rect()
    {
        // The panel's lower left corner is at (100, 50) and is also its local origin, so the
        // screen point (110, 70) becomes (10, 20).
        var rt = (RectTransform)UiKit.Rect(_kit.Root, "Panel", 100, 50, 100, 100).Transform;
        _kit.Frame();
        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");
        var local = Tool.ScreenPointToLocalPointInRectangle(rt, new Vector2(110, 70), null);
        Near(new Vector3(10, 20, 0), new Vector3(local, 0));
        Assert.True(Tool.RectangleContainsScreenPoint(rt, new Vector2(110, 70), null));
        // One unit left of the edge at x = 100.
        Assert.False(Tool.RectangleContainsScreenPoint(rt, new Vector2(99, 70), null));
        // The expected world point comes from the local one through the rect's own transform, so
        // both conversions are checked against each other.
        Near(rt.TransformPoint(new Vector3(10, 20, 0)), Tool.ScreenPointToWorldPointInRectangle(rt, new Vector2(110, 70), null));

        // a rect seen edge-on: the screen ray never meets its plane
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _kit.Frame();
        // Without an intersection the result is zero, which a caller can't tell apart from a real
        // hit at the origin.
        Assert.Equal(Vector2.Zero, Tool.ScreenPointToLocalPointInRectangle(rt, new Vector2(110, 70), null));
        Assert.Equal(Vector3.Zero, Tool.ScreenPointToWorldPointInRectangle(rt, new Vector2(110, 70), null));

        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        // The point lies on the camera's axis and lands in the middle of the screen; its distance
        // of 5 does not appear in the result, whose z is 0.
        Near(new Vector3(200, 100, 0), Tool.WorldToScreenPoint(cam, new Vector3(0, 0, 5)));
        Assert.Equal(new Vector3(1, 0, 3), Tool.GetXZProj(new Vector3(1, 2, 3)));
    }

    [Fact]
    public void ReplaceSpace_keeps_a_label_from_breaking_at_its_spaces()
    {
        var label = UiKit.Rect(_kit.Root, "Label", 0, 0, 50, 20).AddComponent<TextLabel>();
        label.Text = "Xin chào  bạn";
        Tool.ReplaceSpace(label);
        // Each space is replaced one for one by a no-break space, so the double space stays
        // double.
        Assert.Equal("Xin\u00A0chào\u00A0\u00A0bạn", label.Text);
    }
}

/// <summary>The members that work through the running shell: canvases of the UI root and UI templates.</summary>
[Collection("AppInfo")]
public sealed class UITemplateToolTests
{
    /// <summary>
    /// Used both to write the prefab into the content and to load it, so the two paths can't drift
    /// apart.
    /// </summary>
    private const string Panel = "Assets/PatchResources/Prefabs/Panel.prefab";

    /// <summary>
    /// Returns a booted shell that the caller has to dispose. The content must be complete before
    /// Boot, so it is written in the callback given to the BootKit.
    /// </summary>
    private static BootKit Booted()
    {
        var kit = new BootKit(c =>
        {
            BootKit.WriteDefault(c);
            // The prefab has one active and one inactive label, so a test can see whether inactive
            // children are treated too. The Vietnamese font is a link to a DejaVu file of the
            // system, and the font test needs that file on the machine.
            c.Source("Assets/PatchResources/bundles.json", """
                { "bundles": [ { "folder": "Sprites", "name": "sprites_ab" }, { "folder": "Prefabs", "name": "prefabs_ab", "depends": ["sprites_ab"] },
                  { "folder": "Fonts", "name": "fonts_ab" } ] }
                """)
              .Source("Assets/PatchResources/Fonts/LanguageFonts/vn.ttf.link.json", """{ "source": "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }""")
              .Source(Panel, """
                { "name": "Panel", "rect": true, "components": [ { "type": "TextLabel", "fields": { "Text": "Hello" } } ],
                  "children": [
                    { "name": "Hidden", "active": false, "rect": true, "components": [ { "type": "TextLabel", "fields": { "Text": "Bye" } } ] },
                    { "name": "Icon", "rect": true, "components": [ { "type": "Image" } ] } ] }
                """);
        }).Scene();
        kit.Boot();
        return kit;
    }

    [Fact]
    public void LoadUITemplate_translates_every_label_and_sets_the_language_font()
    {
        using var kit = Booted();
        var english = Tool.LoadUITemplate(Panel)!;
        var labels = english.GetComponentsInChildren<TextLabel>(includeInactive: true);
        // The brackets show that a text went through translation. The label of the inactive child
        // has them as well.
        Assert.Equal(["[Hello]", "[Bye]"], labels.Select(l => l.Text));
        Assert.All(labels, l => Assert.Null(l.Font)); // English keeps the template's fonts

        // The font depends on the language at the time of loading, so the template is loaded a
        // second time after the change.
        MachineGame.Instance!.languageManager!.SetAppLanguage(SystemLanguage.Vietnamese);
        var vietnamese = Tool.LoadUITemplate(Panel)!;
        labels = vietnamese.GetComponentsInChildren<TextLabel>(includeInactive: true);
        Assert.Equal(2, labels.Length);
        Assert.All(labels, l =>
        {
            Assert.NotNull(l.Font);
            // The font must also be listed in the AssetReference on the label's own object, which
            // ties the hold on the asset to the label's lifetime.
            Assert.Contains(l.SceneObject.GetComponent<AssetReference>()!.refAssets.Values, w => ReferenceEquals(w.ToAsset<Font>(), l.Font));
        });

        Assert.Null(Tool.LoadUITemplate("Assets/PatchResources/Prefabs/Missing.prefab"));
    }

    [Fact]
    public void Additional_shader_channels_are_switched_on_for_a_named_canvas_only()
    {
        using var kit = Booted();
        var ui = Game.Instance!.uiRoot!;
        ui.CreateUICanvas("Effects", 3);
        Tool.initCanvasAdditionalShaderChannels("Effects");
        // An unknown name must neither throw nor create a canvas, as the check for null further
        // down confirms.
        Tool.initCanvasAdditionalShaderChannels("Missing");
        // 31 is 1 + 2 + 4 + 8 + 16, so the five lowest channel flags are all on, while the default
        // canvas keeps none.
        Assert.Equal((AdditionalCanvasShaderChannels)31, ui.GetUICanvas("Effects")!.GetComponent<Canvas>()!.AdditionalShaderChannels);
        Assert.Equal(AdditionalCanvasShaderChannels.None, ui.GetUICanvas(UIRoot.UICanvasDefault)!.GetComponent<Canvas>()!.AdditionalShaderChannels);
        Assert.Null(ui.GetUICanvas("Missing"));
        Assert.NotNull(ui.GetUICanvas("Effects")!.GetComponent<GraphicRaycaster>());
    }
}
