-- Three hero cards (object templates whose sprites live in another bundle) bobbing in a row,
-- with their names in world-space text.
local util = require "game.util"

local heroes = {}
local cards = {}
local ROW = {
  { prefab = "HeroCard_Red", name = "EMBER", x = -2.5, order = 10 },
  { prefab = "HeroCard_Green", name = "GROVE", x = 0, order = 11 },
  { prefab = "HeroCard_Blue", name = "TIDE", x = 2.5, order = 12 },
}
local cheerAt = -10

function heroes.open()
  local rm = Framework.Game.Instance.resourceManager
  local bold = Font.GetSystem("DejaVuSans-Bold")
  for i, h in ipairs(ROW) do
    local wrap = rm:LoadAssetByPath(util.prefab(h.prefab), typeof(ObjectTemplate))
    local go = wrap and wrap:Instantiate()
    if go then
      go.Transform.Position = Vector3.New(h.x, -1.15, 0)
      ComponentLookup.Get(go, "SortingGroup").SortingOrder = h.order
      local nameGo = SceneObject.New("Name", go)
      nameGo.Transform.LocalPosition = Vector3.New(0, -1.02, 0)
      nameGo.Transform.LocalScale = Vector3.New(0.01, 0.01, 1)
      local label = ComponentLookup.Add(nameGo, "TextLabel")
      label.Text = h.name
      label.Font = bold
      label.FontSize = 22
      label.Alignment = TextAnchor.MiddleCenter
      label.Color = Color.New(1, 0.95, 0.86, 0.95)
      label.ShadowOffset = Vector2.New(2, -2)
      label.SortingOrder = 5
      cards[i] = { go = go, x = h.x, phase = i * 1.9 }
    end
  end
end

-- The cards (go, x, phase) in their row, for tap targets.
function heroes.cards() return cards end

-- A little jump of one card (a tap on it).
function heroes.jump(i) if cards[i] then cards[i].jumpAt = -1 end end

-- A little jump of all three cards (the start button's answer).
function heroes.cheer() cheerAt = -1 end

-- Takes the cards away (the lobby has its own hero list).
function heroes.close()
  for i = 1, #cards do SceneObject.Destroy(cards[i].go) end
  cards = {}
end

function heroes.update(t, dt)
  if cheerAt < 0 then cheerAt = t end
  for i = 1, #cards do
    local c = cards[i]
    local y = -1.15 + 0.12 * math.sin(t * 1.6 + c.phase)
    local since = t - cheerAt - (i - 1) * 0.12
    if since > 0 and since < 0.6 then y = y + 0.55 * math.sin(since / 0.6 * math.pi) end
    if c.jumpAt and c.jumpAt < 0 then c.jumpAt = t end
    local own = c.jumpAt and t - c.jumpAt or 1
    if own < 0.45 then y = y + 0.4 * math.sin(own / 0.45 * math.pi) end
    c.go.Transform.Position = Vector3.New(c.x, y, 0)
    c.go.Transform.LocalRotation = Quaternion.AngleAxis(4 * math.sin(t * 1.1 + c.phase), Vector3.New(0, 0, 1))
  end
end

return heroes
