-- The demo's effects (templates drawn by content/tools/draw_effects.py): spawned from the instance pool,
-- placed in the world and left to release themselves when their life runs out.
local util = require "game.util"

local effects = {}
local PATH = "Assets/PatchResources/Prefabs/Effects/"

effects.NAMES = { "HitSparks", "Fireball", "HealAura", "ShieldBubble", "LevelUp", "CoinsToWallet" }

-- An effect from the pool at a world point (x, y), or nil.
function effects.spawn(name, x, y, parent)
  local pool = util.pool()
  local go = pool and pool:SpawnSceneObject(PATH .. name .. ".prefab")
  if not go then return nil end
  if parent then go.Transform:SetParent(parent.Transform, false) end
  go.Transform.Position = Vector3.New(x, y, 0)
  return go, ComponentLookup.Get(go, "GameBase.Effect")
end

-- Each particle system of the effect's direct children (and its own).
local function systems(go)
  local list = {}
  local own = ComponentLookup.Get(go, "ParticleSystem")
  if own then list[#list + 1] = own end
  local tr = go.Transform
  for i = 0, tr.ChildCount - 1 do
    local ps = ComponentLookup.Get(tr:GetChild(i).SceneObject, "ParticleSystem")
    if ps then list[#list + 1] = ps end
  end
  return list
end

-- Runs the effect's particles ahead by `seconds` and holds them there (pictures that must not move).
function effects.freeze(go, effect, seconds)
  for _, ps in ipairs(systems(go)) do
    ps:Play(false)
    local t = 0
    while t < seconds do
      ps:Simulate(1 / 30)
      t = t + 1 / 30
    end
  end
  if effect then effect:SetSpeed(0) end
end

-- Coins burst from (x, y) and fly to the wallet at (wx, wy).
function effects.coins(x, y, wx, wy, parent)
  local go, e = effects.spawn("CoinsToWallet", x, y, parent)
  if go then Tool.SetParticleFocus(go, Vector3.New(wx, wy, 0), 9, 0.45) end
  return go, e
end

return effects
