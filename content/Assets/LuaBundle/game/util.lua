-- Small helpers shared by the title screen modules.
local util = {}

local SPRITES = "Assets/PatchResources/Sprites/"
local PREFABS = "Assets/PatchResources/Prefabs/"

function util.prefab(name) return PREFABS .. name .. ".prefab" end

-- A new object (optionally under a parent) with a sprite from the content bundles bound to it.
function util.sprite(name, spriteFile, order, parent)
  local go = SceneObject.New(name, parent)
  local sr = ComponentLookup.Add(go, "SpriteRenderer")
  sr.Sprite = Framework.ScriptAssets.CreateAssetByPath(go, SPRITES .. spriteFile, typeof(Sprite))
  sr.SortingOrder = order
  return go, sr
end

-- A UI object under a canvas, on the UI layer, placed by anchors.
function util.ui(name, parent, anchorMin, anchorMax, pivot, position, size)
  local go = SceneObject.New(name, parent, true)
  go.Layer = Layers.UI
  local rt = go.Transform
  rt.AnchorMin = anchorMin
  rt.AnchorMax = anchorMax
  rt.Pivot = pivot
  rt.SizeDelta = size
  rt.AnchoredPosition = position
  return go, rt
end

function util.label(parent, name, text, size, font)
  local go = SceneObject.New(name, parent, true)
  go.Layer = Layers.UI
  local label = ComponentLookup.Add(go, "TextLabel")
  label.Text = text
  label.FontSize = size
  label.Alignment = TextAnchor.MiddleCenter
  if font then label.Font = font end
  go.Transform:Stretch()
  return go, label
end

-- The instance pool of the running boot pass (none while the game shuts down).
function util.pool()
  local machine = MachineGame.Instance
  return machine and machine.templatePoolManager
end

-- The launch argument still=1 freezes the demo's own animations (golden screenshots).
-- read once per boot: the per-frame callers would otherwise make a managed string at every call
local still
function util.still()
  if still == nil then still = Tool.GetLaunchArg("still") == "1" end
  return still
end

function util.lerp(a, b, k) return a + (b - a) * k end

function util.clamp(x, lo, hi) if x < lo then return lo elseif x > hi then return hi end return x end

function util.smooth(k) k = util.clamp(k, 0, 1) return k * k * (3 - 2 * k) end

function util.rand(lo, hi) return lo + (hi - lo) * math.random() end

return util
