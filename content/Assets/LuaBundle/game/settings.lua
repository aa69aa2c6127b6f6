-- The lobby's settings pop-up: music and sound volume sliders and their mutes. The values are stored
-- (Framework.AudioSettings) and the audio manager applies them at once; they are read back on open.
local util = require "game.util"
local uikit = require "game.uikit"
local i18n = require "game.i18n"
local sound = require "game.sound"

local settings = {}

local S = Framework.AudioSettings
local root, rows

local function sprite(owner, name) return uikit.sprite(owner, name) end

local function muteText(row)
  local muted = S.GetInt(row.muteKey) == 1
  i18n.bind(row.muteLabel, muted and "Muted" or "On")
  row.muteImage.Color = muted and Color.New(0.45, 0.2, 0.3, 1) or Color.New(0.25, 0.55, 0.42, 1)
  row.value.Text = muted and "—" or tostring(S.GetInt(row.key))
end

local function row(card, y, title, key, muteKey)
  local r = { key = key, muteKey = muteKey }
  local go = util.ui(title, card, Vector2.New(0, 1), Vector2.New(1, 1), Vector2.New(0.5, 1), Vector2.New(0, y), Vector2.New(-60, 64))
  local name = select(2, util.label(go, "Name", title, 24))
  name.Alignment = TextAnchor.MiddleLeft
  name.SceneObject.Transform.OffsetMax = Vector2.New(-380, 0)
  i18n.bind(name, title)

  local s = util.ui("Slider", go, Vector2.New(1, 0.5), Vector2.New(1, 0.5), Vector2.New(1, 0.5), Vector2.New(-200, 0), Vector2.New(230, 22))
  local bg = ComponentLookup.Add(s, "Image")
  bg.Sprite = sprite(s, "bar")
  bg.Type = ImageType.Sliced
  bg.Color = Color.New(0.12, 0.1, 0.22, 1)
  local fillArea = util.ui("FillArea", s, Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(-8, -8))
  local fill = util.ui("Fill", fillArea, Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0, 0.5), Vector2.New(0, 0), Vector2.New(0, 0))
  local fillImage = ComponentLookup.Add(fill, "Image")
  fillImage.Sprite = sprite(fill, "bar")
  fillImage.Type = ImageType.Sliced
  fillImage.Color = Color.New(0.98, 0.66, 0.3, 1)
  local handleArea = util.ui("HandleArea", s, Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(-20, 0))
  local handle = util.ui("Handle", handleArea, Vector2.New(0, 0), Vector2.New(0, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(34, 12))
  local handleImage = ComponentLookup.Add(handle, "Image")
  handleImage.Sprite = sprite(handle, "circle")
  handleImage.Color = Color.New(1, 0.95, 0.85, 1)
  local slider = ComponentLookup.Add(s, "Slider")
  slider.FillRect = fill.Transform
  slider.HandleRect = handle.Transform
  slider.MinValue = 0
  slider.MaxValue = 100
  slider.WholeNumbers = true
  slider:SetValueWithoutNotify(S.GetInt(key))
  slider.OnValueChanged:AddListener(function(v)
    S.SetInt(key, math.floor(v + 0.5))
    muteText(r)
    sound.apply()
  end)
  r.slider = slider

  local v = util.ui("Value", go, Vector2.New(1, 0.5), Vector2.New(1, 0.5), Vector2.New(1, 0.5), Vector2.New(-136, 0), Vector2.New(56, 40))
  r.value = select(2, util.label(v, "Text", "", 22))

  local m = util.ui("Mute", go, Vector2.New(1, 0.5), Vector2.New(1, 0.5), Vector2.New(1, 0.5), Vector2.New(0, 0), Vector2.New(124, 46))
  r.muteImage = ComponentLookup.Add(m, "Image")
  r.muteImage.Sprite = sprite(m, "button")
  r.muteImage.Type = ImageType.Sliced
  r.muteLabel = select(2, util.label(m, "Text", "", 20))
  local b = ComponentLookup.Add(m, "Button")
  b.OnClick:AddListener(function()
    S.SetInt(muteKey, 1 - S.GetInt(muteKey))
    muteText(r)
    sound.apply()
    sound.click()
  end)
  muteText(r)
  return r
end

-- Builds the (hidden) pop-up over the lobby.
function settings.create()
  root = util.ui("SettingsPopup", uikit.canvas(), Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(0, 0))
  local shade = ComponentLookup.Add(root, "Image")
  shade.Color = Color.New(0.02, 0.01, 0.06, 0.6)
  local card = util.ui("Card", root, Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(620, 330))
  local img = ComponentLookup.Add(card, "Image")
  img.Sprite = sprite(card, "panel")
  img.Type = ImageType.Sliced
  img.Color = Color.New(0.2, 0.16, 0.36, 0.98)
  local t = util.ui("Title", card, Vector2.New(0, 1), Vector2.New(1, 1), Vector2.New(0.5, 1), Vector2.New(0, -18), Vector2.New(0, 50))
  local title = select(2, util.label(t, "Text", "Settings", 34, Font.GetSystem("DejaVuSans-Bold")))
  title.Color = Color.New(1, 0.92, 0.78, 1)
  i18n.bind(title, "Settings")
  rows = {
    row(card, -96, "Music", "currentBGMValue", "forbidBGM"),
    row(card, -176, "Sound", "currentSoundValue", "forbidSound"),
  }
  local c = util.ui("CloseButton", card, Vector2.New(0.5, 0), Vector2.New(0.5, 0), Vector2.New(0.5, 0), Vector2.New(0, 24), Vector2.New(200, 54))
  local ci = ComponentLookup.Add(c, "Image")
  ci.Sprite = sprite(c, "button")
  ci.Type = ImageType.Sliced
  ci.Color = Color.New(0.93, 0.5, 0.22, 1)
  i18n.bind(select(2, util.label(c, "Text", "Close", 24)), "Close")
  ComponentLookup.Add(c, "Button").OnClick:AddListener(function()
    sound.click()
    settings.close()
  end)
  root:SetActive(false)
end

function settings.open()
  if not root then settings.create() end
  for _, r in ipairs(rows) do
    r.slider:SetValueWithoutNotify(S.GetInt(r.key))
    muteText(r)
  end
  root.Transform:SetAsLastSibling()
  root:SetActive(true)
end

function settings.close()
  if root and not root.IsDestroyed then root:SetActive(false) end
end

function settings.isOpen() return root ~= nil and not root.IsDestroyed and root.ActiveSelf end

-- A button on the lobby's top bar that opens the pop-up.
function settings.button(parent)
  -- in the top bar's gap between the season bar and the currencies
  local go = util.ui("SettingsButton", parent, Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(40, 0), Vector2.New(124, 40))
  local img = ComponentLookup.Add(go, "Image")
  img.Sprite = sprite(go, "button")
  img.Type = ImageType.Sliced
  img.Color = Color.New(0.3, 0.26, 0.5, 1)
  i18n.bind(select(2, util.label(go, "Text", "Settings", 20)), "Settings")
  ComponentLookup.Add(go, "Button").OnClick:AddListener(function()
    sound.click()
    settings.open()
  end)
  return go
end

function settings.close_all() root, rows = nil, nil end

function settings.rows() return rows end

return settings
