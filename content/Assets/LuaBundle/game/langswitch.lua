-- The language buttons (EN, VI, 中文): a copy of the LangSwitch template placed in a slot of a screen.
-- The current language's button is lit; a click switches the language (game.i18n).
local uikit = require "game.uikit"
local i18n = require "game.i18n"

local langswitch = {}

local BUTTONS = { En = "English", Vi = "Vietnamese", Zh = "ChineseSimplified" }

local function light(go)
  local current = i18n.language()
  for name, key in pairs(BUTTONS) do
    local on = uikit.find(go, name .. "/On")
    if on then on:SetActive(key == current) end
  end
end

-- Puts the buttons into slot (an empty object of a screen template); returns the copy.
function langswitch.open(slot)
  local go = uikit.spawn("LangSwitch", slot)
  if not go then return nil end
  go.Transform:Stretch()
  for name, key in pairs(BUTTONS) do
    uikit.onClick(go, name, function() i18n.set(key) end)
  end
  light(go)
  i18n.onChange(function() light(go) end, go)
  return go
end

return langswitch
