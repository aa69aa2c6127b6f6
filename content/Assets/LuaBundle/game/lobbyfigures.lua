-- The lobby's skeletal figures: each hero of the list as a portrait figure idling (the selected one
-- cheers once), and the arena preview over the corner of the banner view.
local util = require "game.util"
local uikit = require "game.uikit"
local figures = require "game.figures"
local arena = require "game.arena"

local lobbyfigures = {}
local portraits = {}
local ARENA_W, ARENA_H = 208, 141

-- Starts decoding the figures of the hero list (name fields) on decoding threads, before the
-- lobby is built, so they are ready when the list shows them.
function lobbyfigures.prefetch(heroes)
  for _, h in ipairs(heroes) do GameBase.UICharacter.Prefetch(h.name) end
end

-- A figure inside the hero item's portrait circle (clipped to it), head and shoulders showing.
function lobbyfigures.portrait(item, i, hid)
  local portrait = item.Transform:Find("Portrait")
  if not portrait then return end
  ComponentLookup.Add(portrait.SceneObject, "RectMask2D")
  local ui = figures.portrait(portrait.SceneObject, hid, 240, 240, 2, -106)
  if util.still() then ui:FreezeAt(0.25 * i) end
  portraits[i] = ui
end

function lobbyfigures.select(i)
  local ui = portraits[i]
  if ui and not util.still() then ui:SetAnimate("win", false, true) end
end

-- The arena as a small live picture in the top-right corner of the banner view (over the banner's
-- scenery), framed; the column's other panels keep their places.
function lobbyfigures.openArena(center)
  if not center then return end
  local frame, rt = util.ui("ArenaFrame", center, Vector2.New(0.5, 1), Vector2.New(0.5, 1), Vector2.New(1, 1),
    Vector2.New(291, -110), Vector2.New(ARENA_W, ARENA_H))
  local img = ComponentLookup.Add(frame, "Image")
  img.Sprite = uikit.sprite(frame, "panel")
  img.Type = ImageType.Sliced
  img.Color = Color.New(0.07, 0.05, 0.16, 0.96)
  img.RaycastTarget = false
  local view = arena.open(frame, "Ember", "Frost", (ARENA_W - 8) * 2, (ARENA_H - 8) * 2, 1.42)
  view.Transform:Stretch()
  view.Transform.OffsetMin = Vector2.New(4, 4)
  view.Transform.OffsetMax = Vector2.New(-4, -4)
end

function lobbyfigures.update(dt) arena.update(dt) end

function lobbyfigures.close()
  arena.close()
  portraits = {}
end

return lobbyfigures
