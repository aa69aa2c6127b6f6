-- Durations as short localized text ("1d 04h", "5h 30m", "12m 05s", "9s"): the shell's Tool.TimeToString,
-- which reads its formats from the text table in the current language.
local timefmt = {}

local shell

function timefmt.duration(seconds)
  if shell == nil then
    shell = pcall(function() return Tool.TimeToString(1) end) or false
    if not shell then print("timefmt: Tool.TimeToString is not reachable; the script's own formatting is used") end
  end
  if shell then return Tool.TimeToString(seconds) end
  -- the same rule: the largest unit that is at least 1, the second value with two digits
  local i18n = require "game.i18n"
  local s = math.max(0, math.floor(seconds))
  local d, h, m = math.floor(s / 86400), math.floor(s % 86400 / 3600), math.floor(s % 3600 / 60)
  if d >= 1 then return i18n.text("{0}d {1}h", d, string.format("%02d", h)) end
  if h >= 1 then return i18n.text("{0}h {1}m", h, string.format("%02d", m)) end
  if m >= 1 then return i18n.text("{0}m {1}s", m, string.format("%02d", s % 60)) end
  return i18n.text("{0}s", s)
end

return timefmt
