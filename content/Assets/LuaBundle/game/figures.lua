-- Skeletal figures for the demo screens: portraits (GameBase.UICharacter), world figures from the
-- pool (GameBase.Character), emotes, and one place that routes the figures' animation hooks
-- (OnHitEvent, OnAnimateComplete) to whoever spawned the figure.
local util = require "game.util"
local uikit = require "game.uikit"

local figures = {}

figures.HEROES = { "Ember", "Volt", "Grove", "Tide", "Shade", "Frost" }
figures.ANIMATIONS = { "idle", "walk", "attack", "magic", "win", "die" }
figures.EMOTES = { "Smile", "Angry" }

local handlers = {} -- instance id -> { hit = fn, complete = fn }

-- Figures may be drawn straight into the canvas unless a screen asks for a render texture.
figures.wantTexture = false
function CheckSkeletonGrapicVaild(id) return not figures.wantTexture end

GameBase.Character.OnHitEvent = function(self)
  local h = handlers[self.InstanceId]
  if h and h.hit then h.hit(self) end
end

GameBase.Character.OnAnimateComplete = function(self, ani)
  local h = handlers[self.InstanceId]
  if h and h.complete then h.complete(self, ani) end
end

GameBase.Character.ClearFighter = function(self) handlers[self.InstanceId] = nil end

function figures.prefab(hid) return "Assets/PatchResources/Prefabs/Char/" .. hid .. "/" .. hid .. ".prefab" end

-- A UI figure of hero hid filling a new child of parent (size w x h, centred, moved by dx, dy).
function figures.portrait(parent, hid, w, h, dx, dy, texture)
  local go, rt = util.ui("Figure_" .. hid, parent, Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5),
    Vector2.New(dx or 0, dy or 0), Vector2.New(w, h))
  local ui = ComponentLookup.Add(go, "GameBase.UICharacter")
  figures.wantTexture = texture == true
  ui:LoadResId(hid)
  figures.wantTexture = false
  return ui, go
end

-- A battle figure of hero hid from the pool, under parent, with hooks { hit = fn, complete = fn }.
function figures.spawn(hid, parent, hooks)
  local go = util.pool():SpawnSceneObject(figures.prefab(hid))
  if not go then return nil end
  if parent then go.Transform:SetParent(parent.Transform, false) end
  local ch = ComponentLookup.Get(go, "GameBase.Character")
  handlers[ch.InstanceId] = hooks or {}
  return ch
end

-- An animated chat emote (GameBase.Emote on a UI skeleton) of size px under parent.
function figures.emote(parent, name, px, x, y)
  local go = uikit.spawn("Emote", parent)
  go.Name = "Emote_" .. name
  go.Transform.Pivot = Vector2.New(0.5, 0) -- the emote's skeleton stands on its origin
  go.Transform.AnchoredPosition = Vector2.New(x or 0, (y or 0) - px / 2)
  go.Transform.LocalScale = Vector3.New(px / 64, px / 64, 1)
  local emote = ComponentLookup.Get(go, "GameBase.Emote")
  emote:LoadSkeletonDataAsset("Assets/PatchResources/Emote/" .. name .. "/" .. name .. ".skel.json")
  return emote, go
end

return figures
