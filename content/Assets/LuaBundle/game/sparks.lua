-- Embers rising from the hills: copies of a template taken from the instance pool and given back
-- when they fade out.
local util = require "game.util"

local sparks = {}
local live = {}
local every = 0.07
local wait = 0

local function spawn(age)
  local go = util.pool():SpawnSceneObject(util.prefab("Spark"))
  if not go then return end
  local s = {
    go = go, sr = ComponentLookup.Get(go, "SpriteRenderer"),
    x = util.rand(-6.6, 6.6), y = util.rand(-3.9, -2.6),
    vx = util.rand(-0.25, 0.25), vy = util.rand(0.45, 1.15),
    life = util.rand(3, 5.5), age = 0, size = util.rand(0.5, 1.3), wobble = util.rand(0, 6.28),
  }
  s.x, s.y, s.age = s.x + s.vx * age, s.y + s.vy * age, age
  live[#live + 1] = s
end

function sparks.open()
  -- start with a sky already full of embers
  for i = 1, 60 do spawn(util.rand(0, 4)) end
end

function sparks.update(t, dt)
  wait = wait - dt
  while wait <= 0 do
    spawn(0)
    wait = wait + every
  end
  local pool = util.pool()
  local i = 1
  while i <= #live do
    local s = live[i]
    s.age = s.age + dt
    if s.age >= s.life then
      pool:DeSpawnSceneObject(s.go)
      live[i] = live[#live]
      live[#live] = nil
    else
      s.x = s.x + (s.vx + 0.18 * math.sin(t * 2 + s.wobble)) * dt
      s.y = s.y + s.vy * dt
      local k = s.age / s.life
      local a = util.smooth(k / 0.15) * (1 - util.smooth((k - 0.55) / 0.45))
      s.go.Transform.Position = Vector3.New(s.x, s.y, 0)
      local size = s.size * (1 - 0.4 * k)
      s.go.Transform.LocalScale = Vector3.New(size, size, 1)
      s.sr.Color = Color.New(1, 0.8 + 0.2 * (1 - k), 0.6, a * 0.9)
      i = i + 1
    end
  end
end

function sparks.close()
  local pool = util.pool()
  if pool then
    for i = 1, #live do pool:DeSpawnSceneObject(live[i].go) end
  end
  live = {}
end

return sparks
