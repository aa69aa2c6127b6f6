using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.UI;

namespace VyxShell.Shell.Tests.ToolTests;

/// <summary>UI events, coordinates and the UI classes as the scripts reach them.</summary>
public sealed class UIToolTests : IDisposable
{
    private readonly UiKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Scripts_reach_the_engine_UI_classes_by_their_names()
    {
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
        _kit.Lua.Call("surface", _kit.Root);
    }
}
