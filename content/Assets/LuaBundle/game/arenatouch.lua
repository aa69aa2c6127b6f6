-- Touching the arena picture: a tap on a fighter makes it hop with a sparkle and a name bubble (taps in
-- quick succession count up), and a pinch over the picture (ctrl + wheel) zooms the arena camera in and
-- out, eased and clamped, the ground line keeping its place at the bottom of the picture. The screen raycaster follows the picture
-- into the arena, so taps and pinches arrive with the fighter (or the arena's ground) they land on.
local util = require "game.util"
local uikit = require "game.uikit"
local platform = require "game.platform"
local battlefx = require "game.battlefx"

local arenatouch = {}
local HOP_TIME, HOP_HEIGHT = 0.5, 0.32
local BUBBLE_TIME = 1.2
local ZOOM_IN = 0.8        -- the closest view, a fraction of the widest (the fighters' heads still in the picture)
local t -- { time, camera, view, stage, size, target, min, max, baseY, fighters = { {ch, name, x, hopAt, bubble, count, lastTap} } }

local function bubble(f, text)
  if f.bubble then SceneObject.Destroy(f.bubble.go) end
  local go, rt = util.ui("TapBubble", t.view, Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0.5, 0),
    Vector2.New(0, 0), Vector2.New(18 + 9 * #text, 22))
  local img = ComponentLookup.Add(go, "Image")
  img.Sprite = uikit.sprite(go, "panel")
  img.Type = ImageType.Sliced
  img.Color = Color.New(0.99, 0.8, 0.3, 1)
  img.RaycastTarget = false
  local _, label = util.label(go, "Text", text, 14, Font.GetSystem("DejaVuSans-Bold"))
  label.Color = Color.New(0.25, 0.1, 0.05, 1)
  label.RaycastTarget = false
  f.bubble = { go = go, rt = rt, img = img, label = label, at = t.time }
end

local function tapped(f)
  if f.ch.IsDestroyed then return end
  f.count = (f.lastTap and t.time - f.lastTap < 1.5) and f.count + 1 or 1
  f.lastTap = t.time
  f.hopAt = t.time
  bubble(f, f.count > 1 and (f.name .. " x" .. f.count) or (f.name .. "!"))
  battlefx.win(f.ch)
  require("game.sound").play("UI_Chat")
  print("Arena: " .. f.name .. " tapped")
end

local function pinched(delta, gap, phase)
  t.target = util.clamp(t.target * (1 - delta / 400), t.min, t.max)
  if phase == 3 then print(string.format("Arena: zoom %d%%", math.floor(t.max / t.target * 100 + 0.5))) end
end

-- Makes the arena of state st touchable: its fighters (st.fighters[i].ch, named names[i]) and its camera.
function arenatouch.open(st, names, viewHeight)
  t = { time = 0, camera = st.camera, view = st.view, stage = st.stage, fighters = {},
        size = viewHeight, target = viewHeight, min = viewHeight * ZOOM_IN, max = viewHeight,
        baseY = st.camera.Transform.LocalPosition.y }
  -- the ground behind the fighters takes pinches that land beside them (it is enabled first, so a
  -- fighter in front wins the tie)
  platform.tappable(st.stage, 12, 8, nil, 0, 2)
  platform.pinchable(st.stage, pinched)
  for i, fighter in ipairs(st.fighters) do
    local ch = fighter.ch
    local f = { ch = ch, name = names[i], x = ch.Transform.LocalPosition.x, count = 0 }
    t.fighters[i] = f
    platform.tappable(ch.SceneObject, 0.62, 1.25, function() tapped(f) end, 0, 0.62)
    platform.pinchable(ch.SceneObject, pinched)
  end
end

function arenatouch.update(dt)
  if not t then return end
  t.time = t.time + dt
  -- ease the view towards the pinched size (at once in still pictures, where time stands)
  local k = dt > 0 and 1 - math.exp(-dt * 12) or 1
  t.size = util.lerp(t.size, t.target, k)
  if math.abs(t.size - t.target) < 1e-4 then t.size = t.target end
  if not t.camera.IsDestroyed then
    t.camera.OrthographicSize = t.size
    local p = t.camera.Transform.LocalPosition
    t.camera.Transform.LocalPosition = Vector3.New(p.x, t.baseY * t.size / t.max, p.z)
  end
  for _, f in ipairs(t.fighters) do
    if f.hopAt and not f.ch.IsDestroyed then
      local since = t.time - f.hopAt
      local y = since < HOP_TIME and HOP_HEIGHT * math.sin(since / HOP_TIME * math.pi) or 0
      f.ch:SetPositionXYZ(f.x, y, 0)
      if since >= HOP_TIME then f.hopAt = nil end
    end
    local b = f.bubble
    if b then
      local since = t.time - b.at
      if since >= BUBBLE_TIME or f.ch.IsDestroyed then
        SceneObject.Destroy(b.go)
        f.bubble = nil
      else
        -- over the fighter's head in the picture, rising a little and fading at the end
        local head = f.ch.Transform.Position
        local v = t.camera:WorldToViewportPoint(Vector3.New(head.x, head.y + 1.7, head.z))
        local at = Vector2.New(util.clamp(v.x, 0.2, 0.8), util.clamp(v.y, 0.1, 0.8)) -- kept inside the picture
        b.rt.AnchorMin = at
        b.rt.AnchorMax = at
        b.rt.AnchoredPosition = Vector2.New(0, 14 * since / BUBBLE_TIME)
        local a = util.clamp((BUBBLE_TIME - since) / 0.3, 0, 1)
        b.img.Color = Color.New(0.99, 0.8, 0.3, a)
        b.label.Color = Color.New(0.25, 0.1, 0.05, a)
      end
    end
  end
end

-- The zoom now and where it is going (for tests and tools).
function arenatouch.zoom()
  if not t then return nil end
  return t.size, t.target, t.min, t.max
end

function arenatouch.close()
  if not t then return end
  platform.untappable(t.stage)
  for _, f in ipairs(t.fighters) do
    if f.bubble then SceneObject.Destroy(f.bubble.go) end
    if not f.ch.IsDestroyed then platform.untappable(f.ch.SceneObject) end
  end
  t = nil
end

return arenatouch
