-- The online status panel in the lower left corner, beside the hero cards: connection state, server time, last chat line
-- and the last battle. Lines are plain TextLabels over a translucent plate.
local util = require "game.util"
local i18n = require "game.i18n"

local netpanel = {}
local plate, lines, compactMode = nil, {}, false

local WIDTH, LINE = 300, 26
local NAMES = { "Status", "Time", "Chat", "Battle", "Rounds" }

local function line(parent, i, size, color)
  local go = util.ui(NAMES[i], parent, Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1),
    Vector2.New(14, -10 - (i - 1) * LINE), Vector2.New(WIDTH - 28, LINE))
  local _, label = util.label(go, "Text", "", size, i == 1 and Font.GetSystem("DejaVuSans-Bold") or nil)
  label.Alignment = TextAnchor.MiddleLeft
  label.Color = color
  label.ShadowOffset = Vector2.New(1, -1)
  lines[i] = label
end

-- Opens the panel; compact shows only the status line (the offline demo).
function netpanel.open(compact)
  local canvas = Framework.Game.Instance.uiRoot:GetUICanvas(Framework.UI.UIRoot.UICanvasDefault)
  compactMode = compact
  local rows = compact and 1 or #NAMES
  plate = util.ui("NetPanel", canvas, Vector2.New(0, 0), Vector2.New(0, 0), Vector2.New(0, 0),
    Vector2.New(16, 16), Vector2.New(compact and 170 or WIDTH, 20 + rows * LINE))
  local image = ComponentLookup.Add(plate, "Image")
  image.Sprite = Framework.ScriptAssets.CreateAssetByPath(plate, "Assets/PatchResources/Sprites/button.png", typeof(Sprite))
  image.Type = ImageType.Sliced
  image.Color = Color.New(0.08, 0.05, 0.16, 0.72)
  line(plate, 1, 17, Color.New(1, 0.9, 0.6, 1))
  for i = 2, rows do line(plate, i, 14, Color.New(0.88, 0.9, 1, 0.95)) end
  i18n.onChange(function() netpanel.fit() end)
end

-- The compact plate grows with its line (a longer translation).
function netpanel.fit()
  local label = lines[1]
  if not compactMode or not plate or plate.IsDestroyed or not label then return end
  local size = plate.Transform.SizeDelta
  plate.Transform.SizeDelta = Vector2.New(math.max(170, math.ceil(label.PreferredWidth) + 32), size.y)
end

-- Shows text (a source text of the content's text table, translated now and after every language
-- switch; {0}, {1}, ... take the arguments) on line i.
function netpanel.set(i, text, ...)
  local label = lines[i]
  if not label then return end
  i18n.bind(label, text, ...)
  if i == 1 then netpanel.fit() end
end

function netpanel.text(i)
  local label = lines[i]
  return label and label.Text or ""
end

-- Green while online, amber otherwise.
function netpanel.online(on)
  local label = lines[1]
  if label then label.Color = on and Color.New(0.6, 1, 0.65, 1) or Color.New(1, 0.72, 0.4, 1) end
end

-- The panel's plate (screens in front of it bring it forward again), or nil.
function netpanel.plate() return plate end

function netpanel.close()
  plate, lines, compactMode = nil, {}, false
end

return netpanel
