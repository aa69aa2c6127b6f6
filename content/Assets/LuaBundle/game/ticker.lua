-- The news line of the lobby: announcements queued on the notice widget (UILoopTellMe) slide up one
-- after another; a notice's own timer removes it. Each notice is translated again on a language switch.
local uikit = require "game.uikit"
local i18n = require "game.i18n"
local util = require "game.util"

local ticker = {}

local LINE = 44
local EVERY = 4.5
ticker.NOTICES = {
  "New hero Volt has joined the arena!",
  "Double XP for every battle this weekend",
  "Server maintenance on Friday at 04:00 UTC",
  "Invite a friend and you both get 200 gems",
}

local widget, container, template, keys, shown, nextAt, index, time

local function queue()
  index = index % #ticker.NOTICES + 1
  local key = ticker.NOTICES[index]
  keys[#keys + 1] = key
  widget:AddText("TxtC_Content", i18n.text(key), widget:GetTellMeDataLength() + 1)
end

function ticker.open(lane)
  widget = uikit.get(lane, "", "Framework.UI.UILoopTellMe")
  container = uikit.find(lane, "Nego_TellMe")
  template = uikit.find(lane, "Nego_TellMe/ImgC_Bg")
  keys, shown, index, time = {}, {}, 0, 0
  if util.still() then
    -- one notice that stays (its timer never ends)
    ComponentLookup.Get(template, "Framework.UI.UITimer").time = 1e9
    nextAt = math.huge
  else
    nextAt = EVERY
  end
  queue()
end

-- Places the notices: the newest at the container's origin, older ones a line higher each.
function ticker.update(dt)
  if not widget or widget.IsDestroyed then return end
  time = time + dt
  if time >= nextAt then
    nextAt = time + EVERY
    queue()
  end
  local t = container.Transform
  local live = {}
  for i = 0, t.ChildCount - 1 do
    local child = t:GetChild(i).SceneObject
    if child.ActiveSelf and child ~= template then live[#live + 1] = child end
  end
  local seen = {}
  for k, child in ipairs(live) do
    child.Transform.LocalPosition = Vector3.New(0, (#live - k) * LINE, 0)
    if not shown[child] then
      local key = table.remove(keys, 1)
      if key then i18n.bind(uikit.label(child, "TxtC_Content"), key) end
    end
    seen[child] = true
  end
  shown = seen
end

-- The text of the newest notice on screen ("" when none).
function ticker.current()
  if not container then return "" end
  local t = container.Transform
  for i = t.ChildCount - 1, 0, -1 do
    local child = t:GetChild(i).SceneObject
    if child.ActiveSelf and child ~= template then return uikit.label(child, "TxtC_Content").Text end
  end
  return ""
end

function ticker.close() widget, container = nil, nil end

return ticker
