-- The lobby's skeletal figures: each hero of the list as a portrait figure idling (the selected one
-- cheers once), and the arena preview at the top of the chat panel.
local util = require "game.util"
local figures = require "game.figures"
local arena = require "game.arena"

local lobbyfigures = {}
local portraits = {}
local ARENA_HEIGHT = 132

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

-- The arena over the top of the chat panel; the chat lines move below it.
function lobbyfigures.openArena(chatPanel)
  if not chatPanel then return end
  local lines = chatPanel.Transform:Find("Lines")
  if lines then lines.OffsetMax = Vector2.New(lines.OffsetMax.x, lines.OffsetMax.y - ARENA_HEIGHT - 8) end
  local view = arena.open(chatPanel, "Ember", "Frost", 580, 264, 1.2)
  local rt = view.Transform
  rt.AnchorMin = Vector2.New(0, 1)
  rt.AnchorMax = Vector2.New(1, 1)
  rt.Pivot = Vector2.New(0.5, 1)
  rt.OffsetMin = Vector2.New(14, -52 - ARENA_HEIGHT)
  rt.OffsetMax = Vector2.New(-14, -52)
end

function lobbyfigures.update(dt) arena.update(dt) end

function lobbyfigures.close()
  arena.close()
  portraits = {}
end

return lobbyfigures
