-- The scene behind the title and the lobby: camera, dusk sky, moon, twinkling stars (a particle
-- system of content/tools/draw_effects.py, from the instance pool) and two strips of hills.
local util = require "game.util"

local backdrop = {}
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
  local stars = pool and pool:SpawnSceneObject(util.prefab("Effects/Twinkles"))
  if stars and util.still() then
    -- pictures: the sky as its prewarm leaves it, held
    local tr = stars.Transform
    for i = 0, tr.ChildCount - 1 do
      local ps = ComponentLookup.Get(tr:GetChild(i).SceneObject, "ParticleSystem")
      if ps then
        ps:Play(false)
        ps:Pause(false)
      end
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
  local k = 1.08 + 0.03 * math.sin(t * 0.8)
  moon.Transform.LocalScale = Vector3.New(k, k, 1)
end

return backdrop
