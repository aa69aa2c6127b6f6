-- The title on the default UI canvas: the name, a tagline, a pulsing start button and the version.
local util = require "game.util"
local i18n = require "game.i18n"

local titleui = {}
local title, tagline, button, buttonLabel, buttonImage, version

-- The title stays this narrow (design pixels) so it keeps clear of the moon at the upper right; a longer
-- name (the online content's "VYX ARENA II") is set smaller.
local TITLE_SIZE, TITLE_MIN_SIZE, TITLE_MAX_WIDTH = 104, 64, 700

local function fitTitle(label)
  local size = TITLE_SIZE
  label.FontSize = size
  while size > TITLE_MIN_SIZE and label.PreferredWidth > TITLE_MAX_WIDTH do
    size = size - 4
    label.FontSize = size
  end
end

function titleui.open(onStart)
  local game = Framework.Game.Instance
  local canvas = game.uiRoot:GetUICanvas(Framework.UI.UIRoot.UICanvasDefault)
  local bold = Font.GetSystem("DejaVuSans-Bold")

  local head = util.ui("Title", canvas, Vector2.New(0.5, 1), Vector2.New(0.5, 1), Vector2.New(0.5, 1), Vector2.New(0, -70), Vector2.New(1100, 130))
  local _, label = util.label(head, "Text", "VYX ARENA", 104, bold)
  fitTitle(label)
  label.Color = Color.New(1, 0.95, 0.85, 1)
  label.ShadowColor = Color.New(0.12, 0.04, 0.18, 0.75)
  label.ShadowOffset = Vector2.New(5, -6)
  title = head

  local tag = util.ui("Tagline", canvas, Vector2.New(0.5, 1), Vector2.New(0.5, 1), Vector2.New(0.5, 1), Vector2.New(0, -200), Vector2.New(900, 40))
  _, tagline = util.label(tag, "Text", "H E R O E S   O F   T H E   D U S K", 24, bold)
  tagline.Color = Color.New(1, 0.78, 0.55, 0.95)
  i18n.bind(tagline)
  tagline.ShadowOffset = Vector2.New(2, -2)

  button = util.ui("StartButton", canvas, Vector2.New(0.5, 0), Vector2.New(0.5, 0), Vector2.New(0.5, 0), Vector2.New(0, 64), Vector2.New(320, 68))
  buttonImage = ComponentLookup.Add(button, "Image")
  buttonImage.Sprite = Framework.ScriptAssets.CreateAssetByPath(button, "Assets/PatchResources/Sprites/button.png", typeof(Sprite))
  buttonImage.Type = ImageType.Sliced
  buttonImage.Color = Color.New(0.93, 0.5, 0.22, 1)
  local _, caption = util.label(button, "Text", "TAP TO START", 28, bold)
  caption.ShadowOffset = Vector2.New(2, -2)
  i18n.bind(caption)
  buttonLabel = caption
  local click = ComponentLookup.Add(button, "Button")
  click.OnClick:AddListener(function()
    print("Title: start pressed")
    require("game.sound").click()
    onStart()
  end)

  local ver = util.ui("Version", canvas, Vector2.New(1, 0), Vector2.New(1, 0), Vector2.New(1, 0), Vector2.New(-20, 14), Vector2.New(400, 26))
  version = ver
  local _, v = util.label(ver, "Text", "demo content v1", 16)
  v.Alignment = TextAnchor.LowerRight
  v.Color = Color.New(0.85, 0.85, 1, 0.55)
end

-- Takes the title off the canvas (the login screen follows).
function titleui.close()
  for _, go in pairs({ title, tagline and tagline.SceneObject.Parent, button, version }) do
    SceneObject.Destroy(go)
  end
  title, tagline, button, buttonLabel, buttonImage, version = nil, nil, nil, nil, nil, nil
end

function titleui.update(t)
  if not title then return end
  local pulse = 0.5 + 0.5 * math.sin(t * 3)
  buttonImage.Color = Color.New(0.93, 0.5 + 0.06 * pulse, 0.22, 0.86 + 0.14 * pulse)
  local k = 1 + 0.025 * pulse
  button.Transform.LocalScale = Vector3.New(k, k, 1)
  local drift = 4 * math.sin(t * 0.9)
  title.Transform.AnchoredPosition = Vector2.New(0, -70 + drift)
end

return titleui
