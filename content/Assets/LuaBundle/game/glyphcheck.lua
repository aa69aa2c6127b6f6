-- A check of the screen's texts against their fonts (launch argument glyphcheck=1): every character of
-- every text label under the UI canvas, hidden ones included, must have a glyph in the font the label
-- draws with (its own, the default, or the fallback font behind them). Results go to the log.
local uikit = require "game.uikit"

local glyphcheck = {}

local function codepoints(s)
  local i, n, out = 1, #s, {}
  while i <= n do
    local c = s:byte(i)
    local len = c < 0x80 and 1 or c < 0xE0 and 2 or c < 0xF0 and 3 or 4
    local cp = len == 1 and c or c % (2 ^ (7 - len))
    for k = 1, len - 1 do cp = cp * 64 + (s:byte(i + k) or 0x80) % 64 end
    out[#out + 1] = cp
    i = i + len
  end
  return out
end

local function walk(go, visit)
  visit(go)
  local t = go.Transform
  for i = 0, t.ChildCount - 1 do walk(t:GetChild(i).SceneObject, visit) end
end

-- Logs one line per missing glyph and a summary; returns the number of labels and of missing glyphs.
function glyphcheck.run(root)
  root = root or uikit.canvas()
  local labels, chars, missing = 0, 0, 0
  walk(root, function(go)
    local label = ComponentLookup.Get(go, "TextLabel")
    if not label then return end
    labels = labels + 1
    local font = label.UsedFont
    for _, cp in ipairs(codepoints(label.Text)) do
      if cp > 32 and cp ~= 0xA0 and cp ~= 0x3000 then
        chars = chars + 1
        if not font or not font:HasCharacter(cp) then
          missing = missing + 1
          print(string.format("Glyph missing: U+%04X in \"%s\" (%s)", cp, label.Text, go.Name))
        end
      end
    end
  end)
  print(string.format("Glyph check: %d labels, %d characters, %d missing", labels, chars, missing))
  return labels, missing
end

return glyphcheck
