-- The lobby: the player's bar (name, level, season progress, currencies, languages), the hero list,
-- the event banners (a page view with dots), the news line, the events with their countdowns, the
-- daily reward pop-up, the battle button and the world chat. Built from the UI templates.
local uikit = require "game.uikit"
local i18n = require "game.i18n"
local util = require "game.util"
local timefmt = require "game.timefmt"
local langswitch = require "game.langswitch"
local ticker = require "game.ticker"
local chat = require "game.richchat" -- the world chat in rich text
local popup = require "game.popup"
local netpanel = require "game.netpanel"
local sound = require "game.sound"
local settings = require "game.settings"
local lobbyfigures = require "game.lobbyfigures"
local coinflight = require "game.coinflight"

local lobby = {}

lobby.HEROES = {
  { name = "Ember", role = "Mage", power = 1480, sprite = "hero_ember" },
  { name = "Volt", role = "Assassin", power = 1610, sprite = "hero_volt" },
  { name = "Grove", role = "Guardian", power = 1320, sprite = "hero_grove" },
  { name = "Tide", role = "Healer", power = 1250, sprite = "hero_tide" },
  { name = "Shade", role = "Ranger", power = 1190, sprite = "hero_shade" },
  { name = "Frost", role = "Support", power = 990, sprite = "hero_frost" },
}
lobby.BANNERS = {
  { sprite = "banner_0", title = "Season of Embers", text = "Win battles to unlock the Phoenix skin", ends = 3 * 86400 + 5 * 3600 },
  { sprite = "banner_1", title = "Grove Festival", text = "Festival chests give double rewards", ends = 26 * 3600 + 1800 },
  { sprite = "banner_2", title = "Tide Cup", text = "The top 100 teams share 50,000 gems", ends = 2 * 3600 + 15 * 60 },
}
lobby.EVENTS = {
  { name = "Double XP weekend", ends = 100800 + 37 },
  { name = "Guild war sign-up", ends = 5 * 3600 + 30 * 60 + 12 },
  { name = "Flash sale: Frost skin", ends = 12 * 60 + 5 },
}
local XP, XP_NEXT, LEVEL, SEASON = 1240, 2000, 12, 3
local ROW, PAGE_SECONDS = 84, 5
-- a banner's countdown pill: its authored width, wider for a longer text up to the room beside the
-- arena picture, where a still longer text gets a smaller font
local TIMER_MIN, TIMER_MAX, TIMER_PAD, TIMER_FONT, TIMER_FONT_MIN = 250, 340, 24, 16, 12

local root, bar, view, dots, timers, coins
local state

local function number(n)
  local s = tostring(math.floor(n))
  local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  return (out:gsub("^,", ""))
end

-- The wallet shows the coins that are in it: those of a reward still flying to it come as they arrive.
local function showCoins() coins.Text = number(state.coins - state.coinsOut) end

-- While coins fly to it, the wallet draws over whatever covers the lobby (a pop-up's dimming): its own
-- canvas sorting above the screens, below the coins.
local function liftWallet(up)
  local pill = uikit.find(bar, "Coins")
  local canvas = ComponentLookup.Get(pill, "Canvas") or ComponentLookup.Add(pill, "Canvas")
  state.lifted = (state.lifted or 0) + (up and 1 or -1)
  canvas.SortingOrder = coinflight.SORTING - 1
  canvas.OverrideSorting = state.lifted > 0
end

-- The coins of a reward fly from the UI object `from` into the wallet, whose count goes up with each
-- arrival while its icon gives a little bump. Returns the flight (nil when shown at once).
local function flyCoins(amount, from)
  local icon = uikit.find(bar, "Coins/Icon")
  if not from or not icon then return showCoins() end
  state.coinsOut = state.coinsOut + amount
  local counted = 0
  liftWallet(true)
  return coinflight.start(from, icon, amount, function(n)
    if n <= counted then return end
    state.coinsOut = state.coinsOut - (n - counted)
    counted = n
    showCoins()
    state.bump = 1
  end, function() liftWallet(false) end)
end

local function bumpWallet(dt)
  if not state.bump then return end
  state.bump = math.max(0, state.bump - dt * 5)
  local s = 1 + 0.22 * util.smooth(state.bump)
  uikit.rect(bar, "Coins/Icon").LocalScale = Vector3.New(s, s, 1)
  if state.bump == 0 then state.bump = nil end
end

local function selectHero(i)
  state.hero = i
  for k, item in ipairs(state.items) do
    uikit.image(item, "").Color = k == i and Color.New(0.36, 0.28, 0.62, 1) or Color.New(0.17, 0.135, 0.32, 1)
  end
  uikit.image(bar, "Avatar").Sprite = uikit.sprite(bar, lobby.HEROES[i].sprite)
  lobbyfigures.select(i)
end

local function heroes(panel)
  i18n.bind(uikit.label(panel, "Title"))
  i18n.bind(uikit.label(panel, "Count"), "{0} heroes", #lobby.HEROES)
  local content = uikit.find(panel, "List/Content")
  content.Transform.SizeDelta = Vector2.New(0, #lobby.HEROES * ROW - (ROW - 76))
  state.items = {}
  for i, h in ipairs(lobby.HEROES) do
    local item = uikit.spawn("HeroItem", content)
    item.Name = "Hero_" .. h.name
    item.Transform.AnchoredPosition = Vector2.New(0, -(i - 1) * ROW)
    uikit.image(item, "Portrait").Sprite = uikit.sprite(item, h.sprite)
    uikit.label(item, "Name").Text = h.name
    i18n.bind(uikit.label(item, "Role"), h.role)
    uikit.label(item, "PowerTag/Power").Text = number(h.power)
    uikit.onClick(item, "", function() selectHero(i) end)
    lobbyfigures.portrait(item, i, h.name)
    state.items[i] = item
  end
end

local function banners(center)
  view = uikit.find(center, "BannerView")
  local content = uikit.find(view, "Content")
  content.Transform.SizeDelta = Vector2.New(#lobby.BANNERS * 610, 0)
  dots = uikit.find(center, "Dots")
  local group = ComponentLookup.Get(dots, "ToggleGroup")
  state.pageTimers = {}
  local n = #lobby.BANNERS
  for i, b in ipairs(lobby.BANNERS) do
    local page = uikit.spawn("BannerPage", content)
    page.Name = "Banner" .. i
    page.Transform.AnchoredPosition = Vector2.New((i - 1) * 610, 0)
    uikit.image(page, "").Sprite = uikit.sprite(page, b.sprite)
    i18n.bind(uikit.label(page, "Title"), b.title)
    i18n.bind(uikit.label(page, "Subtitle"), b.text)
    state.pageTimers[i] = uikit.label(page, "Timer/Text")

    local dot = uikit.spawn("Dot", dots)
    dot.Transform.AnchoredPosition = Vector2.New(60 + (i - (n + 1) / 2) * 32, 0)
    local toggle = ComponentLookup.Get(dot, "Toggle")
    toggle.Group = group
    toggle.IsOn = i == 1
  end
  state.pager = ComponentLookup.Get(view, "Framework.UI.PageView")
  state.page, state.pageAt = 1, PAGE_SECONDS
  state.pager.OnPageChanged = function(index)
    state.page = index + 1
    state.pageAt = state.time + PAGE_SECONDS
  end
end

-- Turns the banner view to page i (1-based) through its dot, as a tap on the dot does.
function lobby.showPage(i)
  local dot = dots.Transform:GetChild(i - 1).SceneObject
  ComponentLookup.Get(dot, "Toggle").IsOn = true
end

local function events(center)
  local panel = uikit.find(center, "Events")
  i18n.bind(uikit.label(panel, "Title"))
  local rows = uikit.find(panel, "Rows")
  state.eventTimers = {}
  for i, e in ipairs(lobby.EVENTS) do
    local row = uikit.spawn("EventRow", rows)
    row.Transform.AnchoredPosition = Vector2.New(0, -(i - 1) * 34)
    i18n.bind(uikit.label(row, "Name"), e.name)
    state.eventTimers[i] = uikit.label(row, "Time")
  end
end

-- Sizes a banner's countdown pill to its text, on one line in every language.
local function fitTimer(label)
  local pill = label.SceneObject.Transform.Parent
  label.FontSize = TIMER_FONT
  local width = math.min(TIMER_MAX, math.max(TIMER_MIN, label.PreferredWidth + TIMER_PAD))
  while label.FontSize > TIMER_FONT_MIN and label.PreferredWidth > width - TIMER_PAD do label.FontSize = label.FontSize - 1 end
  pill.SizeDelta = Vector2.New(width, pill.SizeDelta.y)
end

-- Countdown texts, whole seconds (frozen with still=1).
local function countdowns()
  local passed = math.floor(state.time)
  for i, b in ipairs(lobby.BANNERS) do
    i18n.bind(state.pageTimers[i], "Ends in {0}", timefmt.duration(math.max(0, b.ends - passed)))
    fitTimer(state.pageTimers[i])
  end
  for i, e in ipairs(lobby.EVENTS) do
    state.eventTimers[i].Text = timefmt.duration(math.max(0, e.ends - passed))
  end
  state.shownSecond = passed
end

local function topBar(name)
  bar = uikit.find(root, "TopBar")
  uikit.label(bar, "PlayerName").Text = name
  i18n.bind(uikit.label(bar, "Level"), "Level {0}", LEVEL)
  i18n.bind(uikit.label(bar, "Season/Title"), "Season {0}", SEASON)
  i18n.bind(uikit.label(bar, "Season/Xp"), "{0} / {1} XP", number(XP), number(XP_NEXT))
  state.fill = uikit.rect(bar, "Season/Bar/Fill")
  state.fillTarget = XP / XP_NEXT
  state.fillNow = util.still() and state.fillTarget or 0
  state.fill.AnchorMax = Vector2.New(state.fillNow, 1)
  coins = uikit.label(bar, "Coins/Amount")
  state.coins = 12450
  coins.Text = number(state.coins)
  uikit.label(bar, "Gems/Amount").Text = "380"
  langswitch.open(uikit.find(bar, "LangSlot"))
  settings.button(bar)
end

local function battle(center)
  local caption = uikit.label(center, "BattleButton/Text")
  local queue = uikit.label(center, "Queue")
  i18n.bind(caption, "BATTLE")
  i18n.bind(queue, "")
  uikit.onClick(center, "BattleButton", function() require("game.battle").fromLobby(lobby, state.hero) end)
  local daily = uikit.label(center, "DailyButton/Text")
  i18n.bind(daily)
  uikit.fitWidth(daily, 18, 13)
  i18n.onChange(function() uikit.fitWidth(daily, 18, 13) end, daily)
  uikit.onClick(center, "DailyButton", popup.open)
end

-- Opens the lobby for the player name; the title and login screens are gone by then.
function lobby.open(name)
  state = { time = 0, searching = false, coinsOut = 0 }
  lobbyfigures.prefetch(lobby.HEROES)
  root = uikit.spawn("Lobby")
  root.Transform:Stretch()
  topBar(name)
  heroes(uikit.find(root, "HeroPanel"))
  -- a picture of the lobby, saved (the desktop's SDK) or shared
  i18n.bind(uikit.label(root, "ShareButton/Text"))
  uikit.onClick(root, "ShareButton", function() require("game.platform").share() end)
  local center = uikit.find(root, "Center")
  banners(center)
  lobbyfigures.openArena(center)
  ticker.open(uikit.find(center, "Ticker/Lane"))
  i18n.bind(uikit.label(center, "Ticker/Tag/Text"))
  events(center)
  battle(center)
  chat.open(uikit.find(root, "ChatPanel"), name)
  popup.create(function(amount, from)
    require("game.platform").remindDaily()
    state.coins = state.coins + amount
    state.flight = flyCoins(amount, from)
  end)
  selectHero(1)
  countdowns()
  -- the status panel stays in front, the hero list ends above it
  local plate = netpanel.plate()
  if plate then
    plate.Transform:SetAsLastSibling()
    local hero = uikit.rect(root, "HeroPanel")
    hero.OffsetMin = Vector2.New(hero.OffsetMin.x, 16 + plate.Transform.SizeDelta.y + 12)
  end
  local owner = root
  i18n.onChange(function() if root == owner then countdowns() end end, owner)
  if Tool.GetLaunchArg("popup") == "daily" then popup.open() end
  if Tool.GetLaunchArg("popup") == "claimed" then
    popup.open()
    popup.claim()
    -- a picture of the coins on their way to the wallet
    if util.still() then coinflight.freeze(state.flight, 0.68) end
  end
  if Tool.GetLaunchArg("popup") == "settings" then settings.open() end
  sound.lobbyMusic()
  print("Lobby: open for " .. name .. " (" .. i18n.language() .. ")")
end

function lobby.update(dt)
  if not root then return end
  if require("game.battle").isOpen() then return require("game.battle").update(dt) end
  if not util.still() then state.time = state.time + dt end
  if state.fillNow < state.fillTarget then
    state.fillNow = math.min(state.fillTarget, state.fillNow + dt * 0.8)
    state.fill.AnchorMax = Vector2.New(state.fillNow, 1)
  end
  if math.floor(state.time) ~= state.shownSecond then countdowns() end
  if not util.still() and state.time >= state.pageAt then
    state.pageAt = state.time + PAGE_SECONDS
    lobby.showPage(state.page % #lobby.BANNERS + 1)
  end
  ticker.update(dt)
  popup.update(dt)
  coinflight.update(dt)
  bumpWallet(dt)
  lobbyfigures.update(dt)
end

function lobby.isOpen() return root ~= nil end

function lobby.addCoins(n)
  state.coins = state.coins + n
  showCoins()
end

function lobby.root() return root end

function lobby.state() return state end

function lobby.close()
  lobbyfigures.close()
  ticker.close()
  chat.close()
  popup.close_all()
  settings.close_all()
  coinflight.clear()
  root, bar, view, dots = nil, nil, nil, nil
end

return lobby
