-- The rules of the auto battle, pure Lua (no engine calls): two teams of three heroes act in rounds,
-- fastest first; a hero attacks one enemy, or casts its skill once its special bar is full. Every
-- choice comes from one seeded random source, so the same seed and teams give the same battle.
local rules = {}

rules.MAX_ROUNDS = 30

-- Base figures per hero: hit points, attack, speed, and what its skill does.
rules.HEROES = {
  Ember = { hp = 900, atk = 150, spd = 7, skill = "blast", stars = 3 },  -- fire on every enemy
  Volt = { hp = 820, atk = 165, spd = 9, skill = "strike", stars = 2 },  -- a heavy blow on the weakest
  Grove = { hp = 1400, atk = 95, spd = 4, skill = "smash", stars = 2 },  -- a heavy blow
  Tide = { hp = 1000, atk = 100, spd = 6, skill = "heal", stars = 1 },   -- heals every ally
  Shade = { hp = 880, atk = 140, spd = 8, skill = "strike", stars = 2 },
  Frost = { hp = 960, atk = 120, spd = 5, skill = "blast", stars = 1 },
}

-- A Park-Miller random source: exact in doubles, the same sequence on every machine.
function rules.random(seed)
  local s = math.floor(tonumber(seed) or 1) % 2147483647
  if s <= 0 then s = s + 2147483646 end
  return function()
    s = (s * 16807) % 2147483647
    return s / 2147483647
  end
end

local function unit(hid, side, slot)
  local h = rules.HEROES[hid] or error("no hero " .. tostring(hid))
  return { hid = hid, side = side, slot = slot, hp = h.hp, maxHp = h.hp, special = 0.2 * slot,
           stars = h.stars, atk = h.atk * (1 + 0.05 * h.stars), spd = h.spd, skill = h.skill }
end

-- A new battle: team and foes are lists of three hero ids (side 1 is the player's).
function rules.new(seed, team, foes)
  local st = { seed = seed, rand = rules.random(seed), round = 0, queue = {}, units = {}, log = {} }
  for i, hid in ipairs(team) do st.units[#st.units + 1] = unit(hid, 1, i) end
  for i, hid in ipairs(foes) do st.units[#st.units + 1] = unit(hid, 2, i) end
  return st
end

function rules.alive(st, side)
  local out = {}
  for _, u in ipairs(st.units) do
    if u.hp > 0 and (side == nil or u.side == side) then out[#out + 1] = u end
  end
  return out
end

local function hpShare(st, side)
  local sum = 0
  for _, u in ipairs(st.units) do if u.side == side then sum = sum + u.hp / u.maxHp end end
  return sum
end

-- The winning side (1 or 2) once the battle is over, else nil.
function rules.winner(st)
  if st.won then return st.won end
  local a, b = #rules.alive(st, 1), #rules.alive(st, 2)
  if a == 0 or b == 0 then st.won = a > 0 and 1 or 2
  elseif st.round > rules.MAX_ROUNDS then st.won = hpShare(st, 1) >= hpShare(st, 2) and 1 or 2 end
  return st.won
end

local function newRound(st)
  st.round = st.round + 1
  local q = rules.alive(st)
  table.sort(q, function(x, y)
    if x.spd ~= y.spd then return x.spd > y.spd end
    if x.side ~= y.side then return x.side < y.side end
    return x.slot < y.slot
  end)
  st.queue = q
end

local function weakest(list)
  local best = list[1]
  for _, u in ipairs(list) do if u.hp / u.maxHp < best.hp / best.maxHp then best = u end end
  return best
end

local function hit(st, u, target, scale)
  local amount = u.atk * scale * (0.9 + 0.2 * st.rand())
  local crit = st.rand() < 0.15
  if crit then amount = amount * 1.5 end
  return { unit = target, amount = math.floor(amount + 0.5), crit = crit }
end

-- The next action, worked out in full (targets and amounts) but not applied yet; nil once the battle
-- is over. { actor, skill = "attack" | "magic", targets = { { unit, amount, crit, heal } } }
function rules.plan(st)
  if rules.winner(st) then return nil end
  local u
  repeat
    if #st.queue == 0 then
      newRound(st)
      if rules.winner(st) then return nil end
    end
    u = table.remove(st.queue, 1)
  until u.hp > 0
  local foes = rules.alive(st, 3 - u.side)
  local action = { actor = u, round = st.round, targets = {} }
  if u.special >= 1 then
    action.skill = "magic"
    if u.skill == "blast" then
      for _, f in ipairs(foes) do action.targets[#action.targets + 1] = hit(st, u, f, 0.8) end
    elseif u.skill == "heal" then
      for _, a in ipairs(rules.alive(st, u.side)) do
        action.targets[#action.targets + 1] = { unit = a, amount = math.floor(a.maxHp * (0.18 + 0.06 * st.rand())), heal = true }
      end
    elseif u.skill == "strike" then
      action.targets[1] = hit(st, u, weakest(foes), 2.0)
    else
      action.targets[1] = hit(st, u, foes[1 + math.floor(st.rand() * #foes)], 1.7)
    end
  else
    action.skill = "attack"
    action.targets[1] = hit(st, u, foes[1 + math.floor(st.rand() * #foes)], 1)
  end
  return action
end

-- Applies a planned action; returns the log entries it added.
function rules.apply(st, action)
  local u = action.actor
  local added = {}
  u.special = action.skill == "magic" and 0 or math.min(1, u.special + 0.34)
  for _, t in ipairs(action.targets) do
    local v = t.unit
    if t.heal then
      local before = v.hp
      v.hp = math.min(v.maxHp, v.hp + t.amount)
      t.amount = v.hp - before
    else
      v.hp = math.max(0, v.hp - t.amount)
      v.special = math.min(1, v.special + 0.15)
      t.ko = v.hp == 0
    end
    local e = { round = action.round, actor = u, skill = action.skill, target = v, amount = t.amount,
                crit = t.crit, heal = t.heal, ko = t.ko }
    st.log[#st.log + 1] = e
    added[#added + 1] = e
  end
  return added
end

-- One line of plain text per log entry (replays compare these).
function rules.text(e)
  local who = e.actor.hid .. "@" .. e.actor.side
  local whom = e.target.hid .. "@" .. e.target.side
  if e.heal then return string.format("R%d %s heals %s +%d", e.round, who, whom, e.amount) end
  return string.format("R%d %s %s %s -%d%s%s", e.round, who, e.skill, whom, e.amount,
    e.crit and " crit" or "", e.ko and " ko" or "")
end

-- The whole battle at once: the winner and the log as text.
function rules.simulate(seed, team, foes)
  local st = rules.new(seed, team, foes)
  while true do
    local a = rules.plan(st)
    if not a then break end
    rules.apply(st, a)
  end
  local out = {}
  for i, e in ipairs(st.log) do out[i] = rules.text(e) end
  return rules.winner(st), out, st
end

return rules
