-- The lobby's world chat: lines stacked from the bottom of the panel, newest last, and an input whose
-- line is masked by the chat banned-word list (loaded from the content's Config/banned_words.txt) before
-- it is shown.
local uikit = require "game.uikit"
local i18n = require "game.i18n"

local chat = {}

local WORDS = "Assets/PatchResources/Config/banned_words.txt"
local RESERVED = "Assets/PatchResources/Config/reserved_names.txt"
local KEEP = 7
local GAP = 6

local panel, content, input, player
local lines = {}
local loaded = false

local function patterns(path)
  local wrap = Framework.Game.Instance.resourceManager:LoadAssetByPath(path, typeof(TextAsset))
  if not wrap then
    print("chat: no word list at " .. path)
    return {}
  end
  local list = {}
  for line in (wrap:ToText() .. "\n"):gmatch("([^\n]*)\n") do
    line = line:gsub("\r$", "")
    if line ~= "" and not line:find("^%s*#") then list[#list + 1] = line end
  end
  return list
end

-- Hands the banned words to the shell: every word to the chat list and the name list, the reserved
-- names to the name list only. The shell's lists last for the whole run and never drop a pattern, so a
-- reload (a new script state) finds them filled: a banned word the chat already refuses tells.
local PROBE = "noob"

function chat.loadWords()
  if loaded then return end
  loaded = true
  if not Tool.IsValidChatString(PROBE) then
    print("chat: banned words already loaded")
    return
  end
  local words = patterns(WORDS)
  for _, p in ipairs(words) do
    Tool.FilterAddChatPattern(p)
    Tool.FilterAddPattern(p)
  end
  local reserved = patterns(RESERVED)
  for _, p in ipairs(reserved) do Tool.FilterAddPattern(p) end
  print(string.format("chat: %d banned words, %d reserved names", #words, #reserved))
end

local function layout()
  local y = 0
  for i = #lines, 1, -1 do
    local l = lines[i]
    local h = 22 + math.max(20, l.body.PreferredHeight)
    local rt = l.go.Transform
    rt.SizeDelta = Vector2.New(0, h)
    rt.AnchoredPosition = Vector2.New(0, y)
    y = y + h + GAP
  end
end

-- Adds a line; from is a player name (the text is masked by the chat list), or nil for a system line
-- (the text is then a key of the text table).
function chat.add(from, text)
  local go = uikit.spawn("ChatLine", content)
  local l = { go = go, from = uikit.label(go, "From"), body = uikit.label(go, "Body") }
  if from then
    l.from.Text = from
    l.body.Text = Tool.FilterChatString(text)
  else
    i18n.bind(l.from, "System")
    l.from.Color = Color.New(0.45, 0.88, 0.98, 1)
    i18n.bind(l.body, text)
  end
  lines[#lines + 1] = l
  while #lines > KEEP do
    SceneObject.Destroy(table.remove(lines, 1).go)
  end
  layout()
  return l
end

-- Sends the player's line: masked by the chat list, then shown. Returns the shown text (nil for blank input).
function chat.send(text)
  text = (text or ""):gsub("^%s+", ""):gsub("%s+$", "")
  if text == "" then return nil end
  local shown = chat.add(player, text).body.Text
  require("game.sound").play("UI_Chat")
  print("Chat: " .. shown)
  return shown
end

local function sendInput()
  if not input then return end
  chat.send(input.Text)
  input.Text = ""
end

function chat.open(root, name)
  panel, player, lines = root, name, {}
  chat.loadWords()
  content = uikit.find(panel, "Lines/Content")
  input = uikit.get(panel, "Input", "InputField")
  i18n.bind(uikit.label(panel, "Title"))
  i18n.bind(uikit.label(panel, "Input/Placeholder"))
  i18n.bind(uikit.label(panel, "SendButton/Text"))
  uikit.onClick(panel, "SendButton", sendInput)
  -- Enter sends; leaving the field otherwise keeps the draft
  if input then
    input.OnEndEdit:AddListener(function()
      local kb = Input.Current
      if kb and (kb:GetKey(KeyCode.Return) or kb:GetKeyDown(KeyCode.Return)) then sendInput() end
    end)
  end
  chat.add(nil, "Welcome to the world chat. Be kind!")
  chat.add("Mira", "anyone up for a ranked match?")
  chat.add("Kai", "GG last round, that Tide heal was huge")
  chat.add("Sol", "lol Kai you are such a noob")
  chat.add("Linh", "xin chào mọi người!")
  chat.add("小龙", "今晚一起打排位吗？")
  -- lines shown before the languages' fonts are known: wrap again after a switch
  local owner = panel
  i18n.onChange(function() if panel == owner then layout() end end, owner)
end

-- The texts on screen, oldest first (tools and tests).
function chat.lines()
  local out = {}
  for i, l in ipairs(lines) do out[i] = l.body.Text end
  return out
end

function chat.input() return input end

function chat.close() panel, content, input, lines = nil, nil, nil, {} end

return chat
