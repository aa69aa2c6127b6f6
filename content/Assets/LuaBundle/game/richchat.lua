-- The lobby's world chat drawn as rich text (VyxRichText): every name in its player's colour and a link
-- that opens a small player card, system lines with underlined links, static emotes (images) and
-- animated emotes (templates with frames), forced line breaks, and an emote picker beside the input.
-- The banned words come from game.chat. When the game server is online, sent lines go through it and
-- lines from other players arrive from it (rpc_client_ChatMessage).
local uikit = require "game.uikit"
local i18n = require "game.i18n"
local util = require "game.util"
local chat = require "game.chat"

local richchat = {}

local EMOTES = "Assets/PatchResources/UI/Chat/Emote/"
local KEEP = 12
local GAP = 7
local MIN_HEIGHT = 22

-- short codes of the static emotes (typed or picked); the first one of a line becomes an image
local IMAGES = { heart = true, star = true, fire = true, crown = true }
local PICKS = { "#1", "#2", "#3", "#4", "#5", "#6", ":heart:", ":star:", ":fire:", ":crown:" }

-- one colour tag per known player; Kai's name is a top-to-bottom gradient
local COLOURS = {
  Mira = "#C(FF9BD2FF)", Kai = "#C(FFE27AFFFF6A3DFF)", Sol = "#C(8EE6A0FF)", Linh = "#C(7FD8FFFF)",
  ["小龙"] = "#C(FFB36BFF)",
}
local SPARE = { "#C(C6A0FFFF)", "#C(FFD36BFF)", "#C(7BE08FFF)", "#C(FF8A6BFF)", "#C(7CC4FFFF)" }
local PROFILES = {
  Mira = { level = 31, hero = "Ember", portrait = "hero_ember" },
  Kai = { level = 27, hero = "Tide", portrait = "hero_tide" },
  Sol = { level = 12, hero = "Volt", portrait = "hero_volt" },
  Linh = { level = 44, hero = "Grove", portrait = "hero_grove" },
  ["小龙"] = { level = 19, hero = "Shade", portrait = "hero_shade" },
}
local SYSTEM = "#C(72E0FAFF)"

local panel, content, input, player, picker, card
local lines = {}

local function image(name) return "#o(res:" .. EMOTES .. "Images/" .. name .. ".png)" end

local function colourOf(name)
  if COLOURS[name] then return COLOURS[name] end
  local h = 0
  for i = 1, #name do h = (h * 31 + name:byte(i)) % 9973 end
  return SPARE[h % #SPARE + 1]
end

-- The first known :code: of a text becomes its image (two image tags on one line would read as one).
local function expand(text)
  local done = false
  return (text:gsub(":(%a+):", function(w)
    if done or not IMAGES[w] then return nil end
    done = true
    return image(w)
  end))
end

local function layout()
  local y = 0
  for i = #lines, 1, -1 do
    local l = lines[i]
    local h = math.max(MIN_HEIGHT, l.rich.PreferredHeight)
    l.rt.SizeDelta = Vector2.New(0, h)
    l.rt.AnchoredPosition = Vector2.New(0, y)
    y = y + h + GAP
  end
end

local function closeCard()
  if card and not card.IsDestroyed then SceneObject.Destroy(card) end
  card = nil
end

-- A small card for a player name: portrait, level and main hero, a friend button.
function richchat.openCard(name)
  closeCard()
  card = uikit.spawn("PlayerCard")
  if not card then return nil end
  card.Transform:Stretch()
  local p = PROFILES[name] or { level = 1 + (#name * 7) % 40, hero = "Frost", portrait = "hero_frost" }
  local nameLabel = uikit.label(card, "Card/Name")
  nameLabel.Text = name
  i18n.bind(uikit.label(card, "Card/Info"), "Level {0} · plays {1}", p.level, p.hero)
  i18n.bind(uikit.label(card, "Card/AddButton/Text"), "Add friend")
  local portrait = uikit.image(card, "Card/Portrait")
  if portrait then portrait.Sprite = uikit.sprite(card, p.portrait) end
  uikit.onClick(card, "Card/CloseButton", closeCard)
  uikit.onClick(card, "Mask", closeCard)
  uikit.onClick(card, "Card/AddButton", function()
    print("Chat: friend request to " .. name)
    closeCard()
  end)
  print("Chat: card of " .. name)
  return card
end

local function onLink(arg)
  arg = tostring(arg or "")
  local name = arg:match("^card:(.+)$")
  if name then
    richchat.openCard(name)
  else
    print("Chat: link " .. arg)
  end
end

-- Adds a line of markup (already made safe) and keeps the newest KEEP lines.
local function push(markup)
  local go = uikit.spawn("RichChatLine", content)
  if not go then return nil end
  local rich = ComponentLookup.Get(go, "VyxRichText")
  rich.onLinkClick = onLink
  rich.text = markup
  local l = { go = go, rt = go.Transform, rich = rich, markup = markup }
  lines[#lines + 1] = l
  while #lines > KEEP do
    SceneObject.Destroy(table.remove(lines, 1).go)
  end
  layout()
  return l
end

-- A player's line: the name in colour as a link to the card, the text masked by the chat list.
-- The player's own markup stays (emotes, colours); image tags load only from the emote folder.
function richchat.add(from, text)
  local safeName = tostring(from):gsub("[%(%)#]", "")
  local body = expand(Tool.FilterChatString(tostring(text or "")))
  return push("#c(card:" .. safeName .. ")" .. colourOf(safeName) .. safeName .. "#c()#C(B9B4E0FF): #C()" .. body)
end

-- A system line: the label in cyan, then the markup given.
function richchat.system(markup)
  return push(SYSTEM .. i18n.text("System") .. "#C()  " .. markup)
end

local function welcome()
  richchat.system(i18n.text("Welcome to the world chat. Be kind!") .. " #B#u()#c(rules)" .. i18n.text("Chat rules") .. "#c()#n")
  richchat.add("Mira", "anyone up for a ranked match? #1")
  richchat.add("Kai", "GG last round, that Tide heal was huge :heart:")
  richchat.add("Sol", "lol Kai you are such a noob #2")
  richchat.system("#Y" .. i18n.text("Tournament tonight at 20:00!") .. "#C() " .. image("crown") .. "#r"
    .. i18n.text("Sign up under") .. " #G#u()#c(events)" .. i18n.text("Events") .. "#c()#n #6")
  richchat.add("Linh", "xin chào mọi người! #3")
  richchat.add("小龙", "今晚一起打排位吗？ :fire:")
end

local function online()
  local net = package.loaded["game.netclient"]
  return type(rpc_server_Chat) == "function" and type(net) == "table" and net.state().loggedIn == true
end

-- Sends the player's line: through the game server when online (it comes back to everyone), else
-- shown at once. Returns the markup shown (nil for blank input or a line left to the server).
function richchat.send(text)
  text = (text or ""):gsub("^%s+", ""):gsub("%s+$", "")
  if text == "" then return nil end
  if online() then
    rpc_server_Chat(text)
    return nil
  end
  local l = richchat.add(player, text)
  print("Chat: " .. (l and l.markup or text))
  return l and l.markup
end

local function sendInput()
  if not input then return end
  richchat.send(input.Text)
  input.Text = ""
end

local function openPicker(root)
  local button = uikit.spawn("EmoteButton", root)
  picker = uikit.spawn("EmotePicker", root)
  if not button or not picker then return end
  picker:SetActive(false)
  local field = uikit.rect(root, "Input")
  if field then field.SizeDelta = Vector2.New(field.SizeDelta.x - 54, field.SizeDelta.y) end
  uikit.onClick(button, "", function() picker:SetActive(not picker.ActiveSelf) end)
  for i, code in ipairs(PICKS) do
    uikit.onClick(picker, "Cells/E" .. i, function()
      if input then input.Text = input.Text .. code end
      picker:SetActive(false)
    end)
  end
end

function richchat.open(root, name)
  panel, player, lines = root, name, {}
  chat.loadWords()
  Framework.UI.UIFrameAnimation.Frozen = util.still()
  content = uikit.find(panel, "Lines/Content")
  input = uikit.get(panel, "Input", "InputField")
  i18n.bind(uikit.label(panel, "Title"))
  i18n.bind(uikit.label(panel, "Input/Placeholder"))
  i18n.bind(uikit.label(panel, "SendButton/Text"))
  uikit.onClick(panel, "SendButton", sendInput)
  if input then
    input.OnEndEdit:AddListener(function()
      local kb = Input.Current
      if kb and (kb:GetKey(KeyCode.Return) or kb:GetKeyDown(KeyCode.Return)) then sendInput() end
    end)
  end
  openPicker(panel)
  welcome()
  -- chatcard=<name> opens a player card, chatpicker=1 the emote picker (screenshots)
  local cardOf = Tool.GetLaunchArg("chatcard")
  if cardOf and cardOf ~= "" then richchat.openCard(cardOf) end
  if Tool.GetLaunchArg("chatpicker") == "1" and picker then picker:SetActive(true) end
  -- lines from the game server (other players, and this player's own lines coming back)
  if not richchat.hooked then
    richchat.hooked = true
    local previous = rpc_client_ChatMessage
    rpc_client_ChatMessage = function(from, text, time)
      if previous then previous(from, text, time) end
      if panel and not panel.IsDestroyed then richchat.add(from, text) end
    end
  end
  -- a new language: the system lines are built again in it
  i18n.onChange(function()
    if not panel or panel.IsDestroyed then return end
    for _, l in ipairs(lines) do SceneObject.Destroy(l.go) end
    lines = {}
    welcome()
  end, panel)
end

-- The markup of the lines on screen, oldest first (tools and tests).
function richchat.lines()
  local out = {}
  for i, l in ipairs(lines) do out[i] = l.markup end
  return out
end

function richchat.input() return input end

function richchat.picker() return picker end

function richchat.close()
  closeCard()
  panel, content, input, picker, lines = nil, nil, nil, nil, {}
end

return richchat
