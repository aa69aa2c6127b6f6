-- The demo's effects (templates drawn by content/tools/draw_effects.py): spawned from the instance pool,
-- placed in the world (or on a UI canvas) and left to release themselves when their life runs out.
local util = require "game.util"

local effects = {}
local PATH = "Assets/PatchResources/Prefabs/Effects/"

effects.NAMES = { "HitSparks", "Fireball", "HealAura", "ShieldBubble", "LevelUp", "CoinsToWallet" }

local UNSORTED = 999 -- an effect's sorting before anyone set one
local lent = {} -- instance id of a copy put on a canvas -> the layer and sorting it had before

local function take(name)
  local pool = util.pool()
  local go = pool and pool:SpawnSceneObject(PATH .. name .. ".prefab")
  if not go then return nil end
  return go, ComponentLookup.Get(go, "GameBase.Effect")
end

-- An effect from the pool at a world point (x, y), or nil.
function effects.spawn(name, x, y, parent)
  local go, e = take(name)
  if not go then return nil end
  local was = lent[go.InstanceId]
  if was then
    -- a copy that was on a canvas last time: back to its own layer and order
    lent[go.InstanceId] = nil
    Tool.ChangeLayersRecursively(go.Transform, Layers.LayerToName(was.layer))
    if e then e:SetSorting(was.sorting == UNSORTED and 0 or was.sorting) end
  end
  if parent then go.Transform:SetParent(parent.Transform, false) end
  go.Transform.Position = Vector3.New(x, y, 0)
  return go, e
end

-- An effect from the pool on a UI canvas at a world point `pos` of it (a UI object's Transform.Position):
-- on the canvas's layer and inside its tree, so the canvas's camera draws it, in front of the canvas's
-- graphics when `sorting` > 0 (they draw at order 0). It keeps its world size and moves with the canvas.
function effects.onCanvas(name, pos, canvas, sorting)
  local go, e = take(name)
  if not go then return nil end
  if not lent[go.InstanceId] then lent[go.InstanceId] = { layer = go.Layer, sorting = e and e:GetSorting() or UNSORTED } end
  go.Transform:SetParent(canvas.Transform, false)
  go.Transform.Position = pos
  local s = canvas.Transform.LossyScale
  go.Transform.LocalScale = Vector3.New(1 / s.x, 1 / s.y, 1 / s.z)
  go.Transform:SetAsLastSibling()
  Tool.ChangeLayersRecursively(go.Transform, Layers.LayerToName(canvas.Layer))
  if e then e:SetSorting(sorting or 0) end
  return go, e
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
