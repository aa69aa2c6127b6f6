-- The battle's effect hooks: the battle calls these at a cast, a blow, a fall and a win. Each one
-- spawns the effect template named in TEMPLATES from the pool onto a joint of the figure; while a
-- name has no template (none are made yet) the call does nothing.
local util = require "game.util"

local battlefx = {}

-- name -> { path = "Assets/PatchResources/...prefab", joint = "Joints name", life = seconds }
battlefx.TEMPLATES = {}

local live = {} -- { go, untilTime }
local now = 0

local function spawn(name, ch)
  local t = battlefx.TEMPLATES[name]
  local pool = util.pool()
  if not t or not pool or not ch then return nil end
  local go = pool:SpawnSceneObject(t.path)
  if not go then return nil end
  local joint = t.joint and Joints[t.joint] and ch:GetJoint(Joints[t.joint]) or ch.Transform
  go.Transform:SetParent(joint, false)
  live[#live + 1] = { go = go, at = now + (t.life or 1.2) }
  return go
end

function battlefx.cast(ch) return spawn("cast", ch) end

function battlefx.hit(ch, crit) return spawn(crit and "crit" or "hit", ch) end

function battlefx.heal(ch) return spawn("heal", ch) end

function battlefx.fall(ch) return spawn("fall", ch) end

function battlefx.win(ch) return spawn("win", ch) end

function battlefx.update(dt)
  now = now + dt
  for i = #live, 1, -1 do
    local e = live[i]
    if now >= e.at then
      table.remove(live, i)
      local pool = util.pool()
      if pool and not e.go.IsDestroyed then pool:DeSpawnSceneObject(e.go) end
    end
  end
end

function battlefx.clear()
  local pool = util.pool()
  for _, e in ipairs(live) do
    if pool and not e.go.IsDestroyed then pool:DeSpawnSceneObject(e.go) end
  end
  live = {}
end

return battlefx
