-- Embers rising from the hills: one particle system (content/tools/draw_effects.py writes its template),
-- taken from the instance pool, prewarmed so the sky starts full, given back when the screen closes.
local util = require "game.util"

local sparks = {}
local go

function sparks.open()
  local pool = util.pool()
  go = pool and pool:SpawnSceneObject("Assets/PatchResources/Prefabs/Effects/Embers.prefab")
  if go then go.Transform.Position = Vector3.New(0, -3.25, 0) end
end

-- The particle system moves them; kept so the title's update loop stays as it was.
function sparks.update(t, dt) end

function sparks.close()
  local pool = util.pool()
  if go and pool then pool:DeSpawnSceneObject(go) end
  go = nil
end

return sparks
