-- The battle scene: the player's three heroes face three foes on the hills, an auto battle by the
-- rules of game.battlerules (seeded), each action an attack or magic animation whose "hit" event
-- applies the damage, floating numbers, a rich-text log, the two-layer battle music, a pause button
-- and a results screen that counts the rewards up and goes back to the lobby.
-- Launch arguments: seed=N fixes the battle, battlespeed=N plays it N times faster, still=1 freezes a
-- moment mid-skill, battle=result (with still=1) shows the results screen of that battle.
local util = require "game.util"
local uikit = require "game.uikit"
local i18n = require "game.i18n"
local figures = require "game.figures"
local sound = require "game.sound"
local rules = require "game.battlerules"
local fx = require "game.battlefx"

local battle = {}

local GAP = 0.25            -- seconds between two actions
local HIT_TIMEOUT = 1.6     -- a blow lands by then even if the animation sends no hit event
local DONE_TIMEOUT = 3.0
local STEP_IN = 0.55        -- world units an attacker steps towards the foes
local FIGURE_SCALE = 1.35
local SLOTS = { { x = 1.75, y = -2.2 }, { x = 3.45, y = -1.4 }, { x = 5.1, y = -2.45 } }
local SIDE_COLOUR = { "7FD8FF", "FF8A6B" }
local LOG_LINES = 4

local st

local function number(n)
  local s = tostring(math.floor(n))
  return (s:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", ""))
end

local function name(u) return "#C(" .. SIDE_COLOUR[u.side] .. "FF)" .. u.hid .. "#C()" end

-- UI ------------------------------------------------------------------------------------------

local function panel(parent, nm, anchor, pivot, pos, size, colour)
  local go = util.ui(nm, parent, anchor, anchor, pivot, pos, size)
  local img = ComponentLookup.Add(go, "Image")
  img.Sprite = uikit.sprite(go, "panel")
  img.Type = ImageType.Sliced
  img.Color = colour or Color.New(0.1, 0.08, 0.22, 0.86)
  img.RaycastTarget = false
  return go, img
end

local function text(parent, nm, key, size, colour, ...)
  local go, label = util.label(parent, nm, "", size, st.bold)
  label.Color = colour or Color.New(1, 0.96, 0.88, 1)
  label.ShadowOffset = Vector2.New(2, -2)
  i18n.bind(label, key, ...)
  return label, go
end

local function button(parent, nm, key, anchor, pivot, pos, size, colour, onClick)
  local go = util.ui(nm, parent, anchor, anchor, pivot, pos, size)
  local img = ComponentLookup.Add(go, "Image")
  img.Sprite = uikit.sprite(go, "button")
  img.Type = ImageType.Sliced
  img.Color = colour
  local b = ComponentLookup.Add(go, "Button")
  b.TargetGraphic = img
  b.OnClick:AddListener(function() sound.click() onClick() end)
  local label = text(go, "Text", key, 22)
  return go, label
end

-- The log's lines are made once with the scene and reused: the oldest line takes the newest text.
local function logLines()
  for i = 1, LOG_LINES do
    local go = uikit.spawn("RichChatLine", st.logContent)
    if not go then return end
    local rt = go.Transform
    rt.AnchorMin, rt.AnchorMax, rt.Pivot = Vector2.New(0, 1), Vector2.New(1, 1), Vector2.New(0.5, 1)
    go:SetActive(false)
    st.logFree[i] = { go = go, rich = ComponentLookup.Get(go, "VyxRichText") }
  end
end

local function addLog(markup)
  st.logAll[#st.logAll + 1] = markup
  local lines = st.logLines
  local l = table.remove(st.logFree) or table.remove(lines, 1)
  if not l then return end
  l.rich.text = markup
  l.markup = markup
  l.go:SetActive(true)
  lines[#lines + 1] = l
  for i = 1, #lines do lines[i].go.Transform.AnchoredPosition = Vector2.New(0, -24 * (i - 1)) end
end

local function hud()
  local root = SceneObject.New("Battle", uikit.canvas(), true)
  root.Layer = Layers.UI
  root.Transform:Stretch()
  st.root = root
  local top = Vector2.New(0.5, 1)
  local _, ally = panel(root, "AllyTag", Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(20, -16), Vector2.New(250, 52))
  ally.Color = Color.New(0.12, 0.3, 0.5, 0.9)
  text(ally.SceneObject, "Text", "Your team", 24)
  local _, foe = panel(root, "FoeTag", Vector2.New(1, 1), Vector2.New(1, 1), Vector2.New(-100, -16), Vector2.New(250, 52))
  foe.Color = Color.New(0.5, 0.16, 0.14, 0.9)
  text(foe.SceneObject, "Text", "Enemy team", 24)
  local round = panel(root, "Round", top, top, Vector2.New(0, -12), Vector2.New(200, 50))
  st.roundLabel = text(round, "Text", "Round {0}", 26, Color.New(1, 0.86, 0.5, 1), 1)
  local bottom = Vector2.New(0.5, 0)
  local log = panel(root, "Log", bottom, bottom, Vector2.New(0, 10), Vector2.New(520, 24 * LOG_LINES + 20), Color.New(0.07, 0.05, 0.16, 0.8))
  st.logContent = util.ui("Content", log, Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 1), Vector2.New(0, 0), Vector2.New(-28, -20))
  st.logContent.Transform.OffsetMin = Vector2.New(14, 10)
  st.logContent.Transform.OffsetMax = Vector2.New(-14, -10)
  logLines()
  st.pauseButton, st.pauseLabel = button(root, "PauseButton", "II", Vector2.New(1, 1), Vector2.New(1, 1), Vector2.New(-20, -16),
    Vector2.New(64, 52), Color.New(0.35, 0.3, 0.62, 1), function() battle.pause(not st.paused) end)
  local veil, veilImg = panel(root, "Paused", Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0, -40), Vector2.New(360, 110), Color.New(0.05, 0.04, 0.12, 0.85))
  text(veil, "Text", "PAUSED", 44, Color.New(1, 0.86, 0.5, 1))
  veil:SetActive(false)
  st.veil = veil
  st.note = text(root, "Note", "", 20, Color.New(1, 0.8, 0.55, 1))
  local nt = st.note.SceneObject.Transform
  nt.AnchorMin, nt.AnchorMax = Vector2.New(0, 1), Vector2.New(1, 1)
  nt.OffsetMin, nt.OffsetMax = Vector2.New(0, -96), Vector2.New(0, -68)
end

-- Floating numbers: world labels rising and fading above the target ------------------------------

-- A number's label: one that has risen and gone, or a new one (they are kept for the next blows).
local function floatLabel()
  local f = table.remove(st.floatFree)
  if f then
    f.go:SetActive(true)
    return f
  end
  local go = SceneObject.New("Damage", st.stage)
  go.Transform.LocalScale = Vector3.New(0.012, 0.012, 1)
  local label = ComponentLookup.Add(go, "TextLabel")
  label.Font = st.bold
  label.Alignment = TextAnchor.MiddleCenter
  label.WordWrap = false
  label.ShadowOffset = Vector2.New(3, -3)
  label.SortingOrder = 500
  return { go = go, label = label }
end

local function float(u, amount, kind)
  local f = floatLabel()
  local p = u.home
  f.x, f.y, f.age = p.x + (#st.floats % 3 - 1) * 0.18, p.y + 2.2 * FIGURE_SCALE + 0.78, 0
  f.go.Transform.Position = Vector3.New(f.x, f.y, 0)
  local label = f.label
  label.FontSize = kind == "crit" and 44 or 34
  if kind == "heal" then
    label.Text = "+" .. number(amount)
    label.Color = Color.New(0.5, 1, 0.55, 1)
  else
    label.Text = "-" .. number(amount) .. (kind == "crit" and "!" or "")
    label.Color = kind == "crit" and Color.New(1, 0.82, 0.2, 1) or Color.New(1, 0.45, 0.35, 1)
  end
  f.colour = label.Color
  st.floats[#st.floats + 1] = f
end

local function dropFloat(i)
  local f = table.remove(st.floats, i)
  f.go:SetActive(false)
  st.floatFree[#st.floatFree + 1] = f
end

local function updateFloats(dt)
  for i = #st.floats, 1, -1 do
    local f = st.floats[i]
    f.age = f.age + dt
    local k = f.age / 1.1
    if k >= 1 then
      dropFloat(i)
    else
      f.go.Transform.Position = Vector3.New(f.x, f.y + 0.45 * util.smooth(k), 0)
      local c = f.colour
      f.label.Color = Color.New(c.r, c.g, c.b, k < 0.6 and 1 or 1 - (k - 0.6) / 0.4)
    end
  end
end

-- Figures -------------------------------------------------------------------------------------

local function place(u, offset)
  local dir = u.side == 1 and 1 or -1
  u.ch.Transform.LocalPosition = Vector3.New(u.home.x + dir * offset, u.home.y, 0) -- the root: bars ride with it
end

local onHit, onComplete

local function spawnUnits()
  local hooks = { hit = function(ch) onHit(ch) end, complete = function(ch, ani) onComplete(ch, ani) end }
  for _, u in ipairs(st.rules.units) do
    local s = SLOTS[u.slot]
    u.home = { x = u.side == 1 and -s.x or s.x, y = s.y }
    local ch = figures.spawn(u.hid, st.stage, hooks)
    u.ch = ch
    ch.Transform.LocalScale = Vector3.New(FIGURE_SCALE, FIGURE_SCALE, 1)
    place(u, 0)
    ch:FlipMeshX(u.side == 2, true)
    ch:InitTopUI("")
    ch:ShowTimeBar(false)
    ch:InitSpecialBar("Assets/PatchResources/Effects/Fight/SpecialBar.prefab")
    ch:ShowStar(true)
    ch:ReverseStar(u.side == 2)
    ch:SetStarCount(u.stars)
    ch:SetSorting(100 - math.floor(u.home.y * 20))
    ch:SetHpScale(Vector3.New(0.75, 0.75, 1))
    ch:SetHpPercent(1, true)
    ch:SetSpecialBarProcess(u.special)
    ch:SetAnimate("idle", true, true)
    ch:SetAnimateSpeed(st.speed)
    st.byFigure[ch.InstanceId] = u
  end
end

local function flash(u)
  u.ch:SetTintColor(Color.New(0.6, 0.12, 0.12, 1))
  u.flashUntil = st.time + 0.14
end

-- The battle flow -----------------------------------------------------------------------------

local function logEntry(e)
  if e.heal then
    if e.amount <= 0 then return end -- a hero at full health: nothing to tell
    addLog(i18n.text("{0} heals {1} for {2}", name(e.actor), name(e.target), "#C(8CFF96FF)+" .. e.amount .. "#C()"))
    return
  end
  local line = i18n.text("{0} hits {1} for {2}", name(e.actor), name(e.target), "#C(FFD36BFF)" .. e.amount .. "#C()")
  if e.crit then line = line .. " #C(FFD36BFF)" .. i18n.text("Critical!") .. "#C()" end
  addLog(line)
  if e.ko then addLog("  " .. i18n.text("{0} is knocked out", name(e.target))) end
end

local function land()
  local a = st.action
  if not a or a.landed then return end
  a.landed = true
  local added = rules.apply(st.rules, a)
  a.actor.ch:SetSpecialBarProcess(a.actor.special)
  for _, e in ipairs(added) do
    local v = e.target
    v.ch:SetHpPercent(v.hp / v.maxHp, st.still)
    v.ch:SetSpecialBarProcess(v.special)
    logEntry(e)
    if e.heal then
      if e.amount > 0 then float(v, e.amount, "heal") end
      fx.heal(v.ch)
    else
      float(v, e.amount, e.crit and "crit" or "hit")
      flash(v)
      fx.hit(v.ch, e.crit)
      if e.ko then
        v.ch:SetAnimate("die", false, true)
        -- a fallen hero's bars go with it
        v.ch:ShowHpBar(false)
        v.ch:SetSpecialBarShow(false)
        v.ch:ShowStar(false)
        fx.fall(v.ch)
      end
    end
  end
  sound.play(a.skill == "magic" and "Fight_Magic" or "Fight_Hit")
  -- the lead layer of the music comes in once the fight turns serious
  if not st.lead then
    for _, u in ipairs(st.rules.units) do
      if u.hp < u.maxHp * 0.6 then
        st.lead = true
        sound.battleLead()
        break
      end
    end
  end
end

local function begin(a)
  st.action = a
  a.started = st.time
  i18n.bind(st.roundLabel, "Round {0}", a.round)
  local u = a.actor
  u.stepping = true
  if a.skill == "magic" then
    local skill = ({ blast = "Blast", heal = "Tide Song", strike = "Shadow Strike", smash = "Earthshaker" })[u.skill]
    addLog(i18n.text("{0} casts {1}!", name(u), "#C(C6A0FFFF)" .. i18n.text(skill) .. "#C()"))
    fx.cast(u.ch)
  end
  u.ch:SetAnimate(a.skill, false, true)
end

local function finish()
  st.over = true
  st.winner = rules.winner(st.rules)
  for _, u in ipairs(rules.alive(st.rules, st.winner)) do
    u.ch:SetAnimate("win", false, true)
    fx.win(u.ch)
  end
  addLog("#C(FFD36BFF)" .. i18n.text(st.winner == 1 and "Victory!" or "Defeat") .. "#C()")
  sound.play("Fight_Victory")
  st.resultsAt = st.time + 1.8
  print("Battle: over, " .. (st.winner == 1 and "victory" or "defeat") .. " after " .. #st.rules.log .. " blows")
  if st.online and not st.offline and type(rpc_server_BattleReport) == "function" then
    st.reported = true
    i18n.bind(st.note, "Checking the result with the server…")
    rpc_server_BattleReport(st.seed, st.winner, #st.rules.log)
  end
end

local function nextAction()
  local a = rules.plan(st.rules)
  if a then begin(a) else finish() end
end

onHit = function(ch)
  local a = st and st.action
  if a and a.actor.ch == ch then land() end
end

onComplete = function(ch, ani)
  local a = st and st.action
  if not a or a.actor.ch ~= ch or (ani ~= "attack" and ani ~= "magic") then return end
  land()
  a.done = true
end

local function afterAction()
  local a = st.action
  st.action = nil
  a.actor.stepping = false
  if a.actor.hp > 0 then a.actor.ch:SetAnimate("idle", true, true) end
  if rules.winner(st.rules) then finish() else st.nextAt = st.time + GAP end
end

-- Results -------------------------------------------------------------------------------------

local function results()
  local won = st.winner == 1
  local layer = util.ui("Results", st.root, Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(0, 0))
  local dim = ComponentLookup.Add(layer, "Image")
  dim.Color = Color.New(0.02, 0.01, 0.06, 0.62)
  local card = panel(layer, "Card", Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(520, 380), Color.New(0.13, 0.1, 0.28, 0.97))
  local title = text(card, "Title", won and "VICTORY" or "DEFEAT", 64, won and Color.New(1, 0.84, 0.3, 1) or Color.New(0.85, 0.5, 0.5, 1))
  local tt = title.SceneObject.Transform
  tt.AnchorMin, tt.AnchorMax = Vector2.New(0, 1), Vector2.New(1, 1)
  tt.OffsetMin, tt.OffsetMax = Vector2.New(0, -110), Vector2.New(0, -20)
  local sub = text(card, "Blows", "{0} rounds, {1} blows", 20, Color.New(0.78, 0.75, 0.95, 1), st.rules.round, #st.rules.log)
  local bt = sub.SceneObject.Transform
  bt.AnchorMin, bt.AnchorMax = Vector2.New(0, 1), Vector2.New(1, 1)
  bt.OffsetMin, bt.OffsetMax = Vector2.New(0, -150), Vector2.New(0, -110)
  st.rewards = { coins = won and 300 + 10 * #rules.alive(st.rules, 1) * 5 or 80, xp = won and 120 or 40, shown = 0 }
  local rows = {}
  for i, r in ipairs({ { "Coins", "coin", Color.New(1, 0.85, 0.35, 1) }, { "XP", "xp", Color.New(0.55, 0.9, 1, 1) } }) do
    local row = util.ui("Reward" .. i, card, Vector2.New(0.5, 1), Vector2.New(0.5, 1), Vector2.New(0.5, 1), Vector2.New(0, -160 - (i - 1) * 52), Vector2.New(360, 46))
    local bg = ComponentLookup.Add(row, "Image")
    bg.Sprite = uikit.sprite(row, "panel")
    bg.Type = ImageType.Sliced
    bg.Color = Color.New(0.08, 0.06, 0.18, 0.9)
    local lab = text(row, "Name", r[1], 24, r[3])
    lab.Alignment = TextAnchor.MiddleLeft
    lab.SceneObject.Transform.OffsetMin = Vector2.New(20, 0)
    local val = text(row, "Amount", "", 28, r[3])
    val.Alignment = TextAnchor.MiddleRight
    val.SceneObject.Transform.OffsetMax = Vector2.New(-20, 0)
    rows[i] = val
  end
  st.rewardLabels = rows
  button(card, "LobbyButton", "Back to lobby", Vector2.New(0.5, 0), Vector2.New(0.5, 0), Vector2.New(0, 26), Vector2.New(260, 60),
    Color.New(0.93, 0.52, 0.22, 1), function() battle.leave() end)
  st.note.SceneObject.Transform:SetAsLastSibling() -- the server's word stays readable over the dim
  st.resultsShown = true
  if st.still then st.rewards.shown = 1 end
  battle.countRewards(0)
  print("Battle: results, " .. (won and "victory" or "defeat"))
end

function battle.countRewards(dt)
  local r = st.rewards
  if r.counted then return end
  r.counted = r.shown >= 1 -- the last count shows the full amounts, then the labels rest
  r.shown = math.min(1, r.shown + dt / 1.4)
  local k = util.smooth(r.shown)
  st.rewardLabels[1].Text = "+" .. number(r.coins * k)
  st.rewardLabels[2].Text = "+" .. number(r.xp * k)
end

-- API -----------------------------------------------------------------------------------------

local function launchNumber(key)
  local v = Tool.GetLaunchArg(key)
  return v and tonumber(v)
end

-- Opens the battle. opts: team and foes (three hero ids each), seed, onExit (called after the
-- results screen's button, the scene gone).
function battle.open(opts)
  opts = opts or {}
  local seed = opts.seed or launchNumber("seed")
  if not seed then seed = (util.still() and 7) or (math.floor((os and os.time and os.time() or 7)) % 1000003) end
  st = { time = 0, speed = launchNumber("battlespeed") or 1, floats = {}, floatFree = {}, byFigure = {}, logLines = {}, logFree = {}, logAll = {},
         still = util.still(), bold = Font.GetSystem("DejaVuSans-Bold"), onExit = opts.onExit, seed = seed }
  local team = opts.team or { "Ember", "Grove", "Tide" }
  local foes = opts.foes or { "Volt", "Shade", "Frost" }
  st.rules = rules.new(seed, team, foes)
  st.team, st.foes = team, foes
  fx.still, fx.muted = st.still, false
  st.stage = SceneObject.New("BattleStage")
  hud()
  spawnUnits()
  sound.battleMusic()
  print("Battle: open, seed " .. seed)
  if opts.online then
    -- the game server deals the seed; without an answer the battle goes on offline
    st.online, st.waiting = true, true
    st.waitUntil = 4
    addLog("#C(8A86B8FF)" .. i18n.text("Waiting for the game server…") .. "#C()")
    rpc_server_BattleStart(table.concat(team, ","), table.concat(foes, ","))
    return
  end
  addLog(i18n.text("The battle begins!") .. " #C(8A86B8FF)" .. i18n.text("Seed {0}", seed) .. "#C()")
  if st.still then battle.stillMoment(Tool.GetLaunchArg("battle") == "result") else st.nextAt = 0.6 end
end

-- The battle starts with the seed given (by the game server), on the figures already standing.
local function start(seed, online)
  st.waiting = false
  local old = st.rules
  st.seed = seed
  st.rules = rules.new(seed, st.team, st.foes)
  for i, u in ipairs(st.rules.units) do
    u.ch, u.home = old.units[i].ch, old.units[i].home
    st.byFigure[u.ch.InstanceId] = u
  end
  addLog(i18n.text("The battle begins!") .. " #C(8A86B8FF)" .. i18n.text(online and "Seed {0} from the server" or "Seed {0}", seed) .. "#C()")
  print("Battle: " .. (online and "the server's" or "own") .. " seed " .. seed)
  st.nextAt = st.time + 0.6
end

function rpc_client_BattleSeed(seed, team, foes)
  if st and st.waiting and not st.offline then start(seed, true) end
end

function rpc_client_BattleChecked(ok, message)
  if not st or not st.online then return end
  st.checked = ok == 1
  if ok == 1 then
    i18n.bind(st.note, "The server confirmed the result")
  else
    i18n.bind(st.note, "The server rejected the result: {0}", tostring(message))
  end
  print("Battle: server check " .. (ok == 1 and "passed" or "failed: " .. tostring(message)))
end

-- A fixed moment for pictures: a few blows played out at once, then a skill frozen mid-swing with
-- its numbers in the air; or the whole battle and its results screen.
function battle.stillMoment(toResult)
  local blows = 0
  while true do
    local a = rules.plan(st.rules)
    if not a then break end
    local final = not toResult and blows >= 6 and a.skill == "magic"
    fx.muted = not final -- only the frozen moment shows its effects
    begin(a)
    blows = blows + 1
    if final then
      land()
      a.actor.ch:FreezeAt(0.3)
      for _, u in ipairs(st.rules.units) do
        if u ~= a.actor then u.ch:FreezeAt(u.hp > 0 and 0.2 * u.slot or 5) end
      end
      place(a.actor, STEP_IN)
      for _, f in ipairs(st.floats) do
        f.age = 0.35
        f.go.Transform.Position = Vector3.New(f.x, f.y + 0.45 * util.smooth(0.35 / 1.1), 0)
      end
      return
    end
    land()
    for i = #st.floats, 1, -1 do dropFloat(i) end
    st.action = nil
    if a.actor.hp > 0 then a.actor.ch:SetAnimate("idle", true, true) end
  end
  for i = #st.floats, 1, -1 do dropFloat(i) end
  fx.muted = false
  finish()
  for _, u in ipairs(st.rules.units) do
    if u.hp <= 0 then u.ch:FreezeAt(5) else u.ch:FreezeAt(0.3) end
  end
  results()
end

function battle.pause(on)
  if not st or st.over then return end
  st.paused = on
  st.veil:SetActive(on)
  st.pauseLabel.Text = on and ">" or "II"
  for _, u in ipairs(st.rules.units) do u.ch:SetAnimateSpeed(on and 0 or st.speed) end
  print("Battle: " .. (on and "paused" or "resumed"))
end

-- Marks the battle as finished without the game server (the connection went away mid-fight).
function battle.offline(reason)
  if not st or not st.online or st.offline or st.reported then return end
  st.offline = true
  i18n.bind(st.note, "Connection lost: the battle finishes offline")
  print("Battle: offline (" .. tostring(reason) .. ")")
  if st.waiting then start(st.seed, false) end
end

function battle.update(dt)
  if not st then return end
  if st.resultsShown then
    fx.update(dt * st.speed)
    if not st.still then battle.countRewards(dt) end
    return
  end
  if st.paused or st.still then return end
  dt = dt * st.speed
  st.time = st.time + dt
  updateFloats(dt)
  fx.update(dt)
  for _, u in ipairs(st.rules.units) do
    if u.flashUntil and st.time >= u.flashUntil then
      u.ch:SetTintColor(GameBase.Character.TintOriginalColor)
      u.flashUntil = nil
    end
    -- attackers step towards the foes and back
    local target = u.stepping and STEP_IN or 0
    u.offset = u.offset or 0
    if u.offset ~= target then
      u.offset = target > u.offset and math.min(target, u.offset + dt * 4) or math.max(target, u.offset - dt * 3)
      place(u, u.offset)
    end
  end
  if st.waiting and st.time >= st.waitUntil then battle.offline("no seed from the server") end
  local a = st.action
  if a then
    if not a.landed and st.time - a.started > HIT_TIMEOUT then land() end
    if a.done or st.time - a.started > DONE_TIMEOUT then afterAction() end
  elseif st.over then
    if st.resultsAt and st.time >= st.resultsAt then
      st.resultsAt = nil
      results()
    end
  elseif st.nextAt and st.time >= st.nextAt then
    st.nextAt = nil
    nextAction()
  end
end

function battle.isOpen() return st ~= nil end

-- The battle's state (tools and tests): seed, rules state, the log as markup and as plain text.
function battle.state()
  if not st then return nil end
  local plain = {}
  for i, e in ipairs(st.rules.log) do plain[i] = rules.text(e) end
  return { seed = st.seed, winner = st.winner, over = st.over == true, results = st.resultsShown == true,
           paused = st.paused == true, log = plain, team = st.team, foes = st.foes,
           online = st.online == true, offline = st.offline == true, checked = st.checked, note = st.note.Text, markup = st.logAll, rules = st.rules }
end

function battle.close()
  if not st then return end
  fx.clear()
  for _, u in ipairs(st.rules.units) do if u.ch then u.ch:Destroy() end end
  SceneObject.Destroy(st.stage)
  SceneObject.Destroy(st.root)
  st = nil
end

-- Leaves the results screen for the lobby.
function battle.leave()
  if not st then return end
  local exit, won, coins = st.onExit, st.winner == 1, st.rewards and st.rewards.coins or 0
  battle.close()
  print("Battle: back to the lobby")
  if exit then exit(won, coins) end
end

-- From the lobby: the selected hero leads the player's team, the other three are the foes; the
-- lobby is hidden while the battle runs and comes back after it, the rewards added.
function battle.fromLobby(lobby, pick)
  local heroes = figures.HEROES
  local first = pick or 1
  local team, foes = {}, {}
  for k = 0, #heroes - 1 do
    local hid = heroes[(first - 1 + k) % #heroes + 1]
    if #team < 3 then team[#team + 1] = hid else foes[#foes + 1] = hid end
  end
  local root = lobby.root()
  if root then root:SetActive(false) end
  -- the lobby's server panel (its last lines are about the lobby) stays out of the fight; the battle's
  -- note says what the server answers
  local panel = package.loaded["game.netpanel"]
  local plate = type(panel) == "table" and panel.plate() or nil
  if plate and (plate.IsDestroyed or not plate.ActiveSelf) then plate = nil end
  if plate then plate:SetActive(false) end
  local net = package.loaded["game.netclient"]
  local online = type(rpc_server_BattleStart) == "function" and type(net) == "table" and net.state().loggedIn == true
  battle.open({ team = team, foes = foes, online = online and not util.still(), onExit = function(_, coins)
    if root and not root.IsDestroyed then root:SetActive(true) end
    if plate and not plate.IsDestroyed then plate:SetActive(true) end
    if lobby.addCoins then lobby.addCoins(coins) end
    sound.lobbyMusic()
  end })
end

return battle
