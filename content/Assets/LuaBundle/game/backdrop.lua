-- The scene behind the title: camera, dusk sky, moon, twinkling stars (pooled copies of a template)
-- and two strips of hills.
local util = require "game.util"

local backdrop = {}
local stars = {}
local moon
local camera
local VIEW_HEIGHT = 7.5 -- world units (100 pixels each at the design resolution)

local function fitWidth(go, sr, heightUnits)
  local size = sr.Sprite.Size
  local width = VIEW_HEIGHT * camera.Aspect * 1.04
  go.Transform.LocalScale = Vector3.New(width / size.x, heightUnits / size.y, 1)
end

function backdrop.open()
  local camGo = SceneObject.New("Main Camera")
  camGo.Tag = "MainCamera"
  camGo.Transform.Position = Vector3.New(0, 0, -10)
  camera = ComponentLookup.Add(camGo, "Camera")
  camera.Orthographic = true
  camera.OrthographicSize = VIEW_HEIGHT / 2
  camera.BackgroundColor = Color.New(0.06, 0.07, 0.18, 1)
  camera.CullingMask = Layers.Mask("Default", "Scene")

  local sky, skySr = util.sprite("Sky", "sky.png", -100)
  local size = skySr.Sprite.Size
  sky.Transform.LocalScale = Vector3.New(VIEW_HEIGHT * camera.Aspect * 1.04 / size.x, VIEW_HEIGHT * 1.04 / size.y, 1)

  moon = util.sprite("Moon", "moon.png", -80)
  moon.Transform.Position = Vector3.New(4.6, 2.35, 0)

  local pool = util.pool()
  for i = 1, 46 do
    local go = pool:SpawnSceneObject(util.prefab("Star"))
    if go then
      local x, y = util.rand(-6.7, 6.7), util.rand(0.2, 3.7)
      local s = util.rand(0.22, 0.75)
      go.Transform.Position = Vector3.New(x, y, 0)
      go.Transform.LocalScale = Vector3.New(s, s, 1)
      stars[#stars + 1] = {
        go = go, sr = ComponentLookup.Get(go, "SpriteRenderer"),
        base = 0.3 + 0.6 * (y - 0.2) / 3.5, speed = util.rand(1.2, 3.4), phase = util.rand(0, 6.28),
      }
    end
  end

  local far, farSr = util.sprite("FarHills", "hills_far.png", -70)
  far.Transform.Position = Vector3.New(0, -VIEW_HEIGHT / 2 - 0.02, 0)
  fitWidth(far, farSr, 3.4)
  local near, nearSr = util.sprite("NearHills", "hills_near.png", -60)
  near.Transform.Position = Vector3.New(0, -VIEW_HEIGHT / 2 - 0.02, 0)
  fitWidth(near, nearSr, 2.3)
  return camera
end

function backdrop.update(t)
  for i = 1, #stars do
    local s = stars[i]
    local a = s.base * (0.72 + 0.28 * math.sin(t * s.speed + s.phase))
    s.sr.Color = Color.New(1, 1, 1, a)
  end
  local k = 1.08 + 0.03 * math.sin(t * 0.8)
  moon.Transform.LocalScale = Vector3.New(k, k, 1)
end

return backdrop
