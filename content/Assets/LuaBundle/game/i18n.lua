-- Localized texts and language fonts for the demo's screens. The text table is the content's
-- Config/i18nJson.json (source text -> language key -> translation); the current language is the
-- language manager's, switched and saved from here. Labels bound with i18n.bind are translated again
-- (text and font) whenever the language changes. Bold labels keep their weight: a language font has a
-- bold face beside it ("vn.ttf" -> "vn_bold.ttf"), and glyphs from a face without one (the CJK fallback
-- under a bold label) get a faux bold.
local json = require "game.json"

local i18n = {}

local TABLE = "Assets/PatchResources/Config/i18nJson.json"
-- The languages the demo offers, in the order of its language buttons.
i18n.LANGUAGES = { "English", "Vietnamese", "ChineseSimplified" }

local NAMES = {}
for name, value in pairs({ English = 10, Vietnamese = 39, ChineseSimplified = 40, Chinese = 6 }) do NAMES[value] = name end

local data
local bound = {}      -- label -> { key, args, font }  (font: the label's own font, put back for languages without one)
local order = {}      -- labels in binding order (a stable refresh)
local sources = {}   -- translation -> source text, for labels the template loader translated
local fontOwner, fontPath, languageFont, boldFont
-- languages whose glyphs come from a font without a bold weight
local FAUX_BOLD = { ChineseSimplified = true }
local listeners = {}

local function manager() return MachineGame.Instance.languageManager end

local function load()
  if data then return data end
  data = {}
  local wrap = Framework.Game.Instance.resourceManager:LoadAssetByPath(TABLE, typeof(TextAsset))
  if not wrap then
    print("i18n: no text table at " .. TABLE .. "; texts stay in English")
    return data
  end
  local ok, t = pcall(json.decode, wrap:ToText())
  if ok and type(t) == "table" then data = t else print("i18n: the text table is unreadable: " .. tostring(t)) end
  return data
end

-- The key string of the current language ("English", "Vietnamese", "ChineseSimplified").
function i18n.language()
  local lm = manager()
  local v = lm and lm:GetAppLanguage()
  if type(v) == "string" then return v end
  return NAMES[v] or "English"
end

-- The translation of a source text in the current language (the text itself when there is none).
-- Arguments replace {0}, {1}, ... after the lookup.
function i18n.text(key, ...)
  local entry = load()[key]
  local s = entry and entry[i18n.language()]
  if type(s) ~= "string" or s == "" then s = key end
  local n = select("#", ...)
  if n > 0 then
    local args = { ... }
    s = s:gsub("{(%d+)}", function(d)
      local v = args[tonumber(d) + 1]
      return v ~= nil and tostring(v) or nil
    end)
  end
  return s
end

-- The global TEXT of the script contract: the shell translates template labels through it.
function i18n.TEXT(text)
  local t = i18n.text(text)
  if t ~= text then sources[t] = text end
  return t
end

-- The source text of a text that TEXT translated (the text itself otherwise).
function i18n.source(text) return sources[text] or text end

-- The current language's font (none when its labels keep the templates' fonts); with bold, its bold
-- face (the regular one when it has none).
function i18n.font(bold)
  local lm = manager()
  local path = lm and lm:GetLanguageFontPath() or ""
  if path == "" then return nil end
  if path ~= fontPath or not languageFont then
    fontOwner = fontOwner or SceneObject.New("LanguageFontOwner")
    languageFont = Framework.ScriptAssets.CreateAssetByPath(fontOwner, path, typeof(Font))
    boldFont = Framework.ScriptAssets.CreateAssetByPath(fontOwner, (path:gsub("%.ttf$", "_bold.ttf")), typeof(Font))
    fontPath = path
    if not languageFont then print("i18n: the language font " .. path .. " did not load") end
  end
  if bold and boldFont then return boldFont end
  return languageFont
end

-- Whether a font is a bold face (by name: the templates' "bold.ttf", "DejaVuSans-Bold").
function i18n.isBold(font)
  return font ~= nil and font.Name:lower():find("bold", 1, true) ~= nil
end

local function fauxBold(label, on)
  local fx = ComponentLookup.Get(label.SceneObject, "Framework.UI.FauxBold")
  if on then
    fx = fx or ComponentLookup.Add(label.SceneObject, "Framework.UI.FauxBold")
    fx.Strength = math.max(0.8, label.FontSize / 24)
    fx.Enabled = true
  elseif fx then
    fx.Enabled = false
  end
end

local function apply(label, b)
  label.Text = i18n.text(b.key, unpack(b.args, 1, b.n))
  local bold = i18n.isBold(b.font)
  local font = i18n.font(bold)
  label.Font = font or b.font
  fauxBold(label, bold and (FAUX_BOLD[i18n.language()] or (font ~= nil and not i18n.isBold(font))))
end

-- Forgets the labels of screens that were destroyed (bound labels must not keep them alive).
local pruneAt = 64
local function prune()
  local live = {}
  for _, label in ipairs(order) do
    if label.IsDestroyed then bound[label] = nil else live[#live + 1] = label end
  end
  order = live
  pruneAt = math.max(64, #live * 2)
end

-- Shows the translation of key (with arguments) in the label, now and after every language switch.
-- Without a key, the label's own (template) text is the key.
function i18n.bind(label, key, ...)
  if not label then return end
  key = key or i18n.source(label.Text)
  local b = bound[label]
  if not b then
    if #order >= pruneAt then prune() end
    b = { font = label.Font }
    bound[label] = b
    order[#order + 1] = label
  end
  b.key, b.args, b.n = key, { ... }, select("#", ...)
  apply(label, b)
end

-- Forgets the labels of a closed screen.
function i18n.unbindAll()
  bound, order = {}, {}
end

-- fn(languageKey) after each switch (screens re-translate what they build from code). With an owner
-- (the screen's object) the listener is dropped once the owner is destroyed.
function i18n.onChange(fn, owner)
  local keep = {}
  for _, l in ipairs(listeners) do
    if not (l.owner and l.owner.IsDestroyed) then keep[#keep + 1] = l end
  end
  keep[#keep + 1] = { fn = fn, owner = owner }
  listeners = keep
end

function i18n.refresh()
  local live = {}
  for _, label in ipairs(order) do
    local b = bound[label]
    if b and not label.IsDestroyed then
      apply(label, b)
      live[#live + 1] = label
    else
      bound[label] = nil
    end
  end
  order = live
  local keep = {}
  for _, l in ipairs(listeners) do
    if not (l.owner and l.owner.IsDestroyed) then
      keep[#keep + 1] = l
      l.fn(i18n.language())
    end
  end
  listeners = keep
end

-- Switches to a language of i18n.LANGUAGES and stores the player's choice.
function i18n.set(key)
  local lm = manager()
  if not lm or key == i18n.language() then return end
  lm:SetAppLanguage(key)
  lm:SaveAppLanguage()
  print("i18n: language " .. key)
  i18n.refresh()
end

-- How many bound labels on screen do not show the current language's text, and how many there are.
function i18n.stale()
  local n, total = 0, 0
  for _, label in ipairs(order) do
    local b = bound[label]
    if b and not label.IsDestroyed then
      total = total + 1
      if label.Text ~= i18n.text(b.key, unpack(b.args, 1, b.n)) then n = n + 1 end
    end
  end
  return n, total
end

-- Every text a bound label shows now (tools and tests check their glyphs).
function i18n.boundLabels() return order end

function i18n.reset()
  bound, order, listeners = {}, {}, {}
  data, fontOwner, fontPath, languageFont, boldFont = nil, nil, nil, nil, nil
end

return i18n
