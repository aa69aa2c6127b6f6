-- The hero gallery (start=gallery): one hero large, filmed into a render texture, with a button per
-- animation; the six heroes below as small portraits drawn straight into the canvas (tap one to show
-- it large), the arena preview beside it (tap a fighter, pinch to zoom), the two chat emotes and SHARE
-- (a picture of the screen saved through the SDK bridge).
local util = require "game.util"
local uikit = require "game.uikit"
local figures = require "game.figures"
local arena = require "game.arena"

local gallery = {}
local root, big, nameLabel, bold
local current = 1
local thumbs = {}

local function button(parent, text, x, y, w, h, onClick)
  local go, rt = util.ui("Button_" .. text, parent, Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(x, y), Vector2.New(w, h))
  local img = ComponentLookup.Add(go, "Image")
  img.Sprite = uikit.sprite(go, "button")
  img.Type = ImageType.Sliced
  img.Color = Color.New(0.93, 0.52, 0.22, 1)
  local b = ComponentLookup.Add(go, "Button")
  b.TargetGraphic = img
  b.OnClick:AddListener(onClick)
  local _, label = util.label(go, "Text", text, 22, bold)
  label.Color = Color.New(1, 0.97, 0.9, 1)
  return go, img
end

local function panel(name, x, y, w, h, color)
  local go = util.ui(name, root, Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(x, y), Vector2.New(w, h))
  local img = ComponentLookup.Add(go, "Image")
  img.Sprite = uikit.sprite(go, "panel")
  img.Type = ImageType.Sliced
  img.Color = color or Color.New(0.13, 0.1, 0.26, 0.92)
  img.RaycastTarget = false
  return go
end

local function show(i)
  current = i
  local hid = figures.HEROES[i]
  figures.wantTexture = true -- the large figure is filmed by its own camera
  big:LoadResId(hid)
  figures.wantTexture = false
  nameLabel.Text = hid
  for k, t in ipairs(thumbs) do t.img.Color = k == i and Color.New(0.36, 0.28, 0.62, 1) or Color.New(0.17, 0.135, 0.32, 1) end
  if util.still() then big:FreezeAt(0.3) end
end

function gallery.open()
  bold = Font.GetSystem("DejaVuSans-Bold")
  root = SceneObject.New("Gallery", uikit.canvas(), true)
  root.Layer = Layers.UI
  root.Transform:Stretch()

  local stage = panel("Stage", 24, -24, 560, 560)
  big = ComponentLookup.Add(util.ui("Big", stage, Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0, 26), Vector2.New(480, 480)), "GameBase.UICharacter")
  big.defaultScale = 1
  local _, title = util.label(stage, "Name", "", 34, bold)
  title.Alignment = TextAnchor.LowerCenter
  title.Color = Color.New(1, 0.86, 0.5, 1)
  nameLabel = title
  title.SceneObject.Transform.OffsetMin = Vector2.New(0, 14)

  local buttons = panel("Animations", 604, -24, 706, 96)
  for i, ani in ipairs(figures.ANIMATIONS) do
    button(buttons, ani, 14 + (i - 1) * 114, -18, 106, 60, function()
      big:SetAnimate(ani, ani == "idle" or ani == "walk", true)
    end)
  end

  local list = panel("Heroes", 24, -598, 1286, 96)
  for i, hid in ipairs(figures.HEROES) do
    local cell = util.ui("Hero_" .. hid, list, Vector2.New(0, 0.5), Vector2.New(0, 0.5), Vector2.New(0, 0.5), Vector2.New(14 + (i - 1) * 150, 0), Vector2.New(138, 78))
    local img = ComponentLookup.Add(cell, "Image")
    img.Sprite = uikit.sprite(cell, "panel")
    img.Type = ImageType.Sliced
    ComponentLookup.Add(cell, "RectMask2D")
    local b = ComponentLookup.Add(cell, "Button")
    b.TargetGraphic = img
    b.OnClick:AddListener(function() show(i) end)
    local ui = figures.portrait(cell, hid, 230, 230, -34, -96)
    local _, label = util.label(cell, "Name", hid, 18, bold)
    label.Alignment = TextAnchor.MiddleRight
    label.SceneObject.Transform.OffsetMax = Vector2.New(-10, 0)
    thumbs[i] = { img = img, ui = ui }
    if util.still() then ui:FreezeAt(0.2 * i) end
  end
  local share, shareImg = button(list, "Share", 932, -18, 170, 60, function()
    require("game.sound").click()
    require("game.platform").share()
  end)
  share.Name = "ShareButton"
  shareImg.Color = Color.New(0.42, 0.36, 0.72, 1)
  local shareLabel = uikit.label(share, "Text")
  shareLabel.Text = "SHARE"
  require("game.i18n").bind(shareLabel)
  for k = 1, 2 do
    local name = figures.EMOTES[k]
    local e = figures.emote(list, name, 76, 0, 0)
    local rt = e.SceneObject.Transform
    rt.AnchorMin = Vector2.New(1, 0.5)
    rt.AnchorMax = Vector2.New(1, 0.5)
    rt.AnchoredPosition = Vector2.New(-140 + (k - 1) * 90, -38)
    if util.still() then e:SetAnimateSpeed(0) end
  end

  local arenaPanel = panel("ArenaPanel", 604, -140, 706, 444)
  local view = arena.open(arenaPanel, "Ember", "Frost", 640, 400)
  view.Transform:Stretch()
  view.Transform.OffsetMin = Vector2.New(22, 22)
  view.Transform.OffsetMax = Vector2.New(-22, -22)
  show(1)
  print("Gallery: open")
end

function gallery.update(dt)
  if root then arena.update(dt) end
end

return gallery
