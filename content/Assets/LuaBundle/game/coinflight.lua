-- Coins flying from one UI object into another (the daily reward's claim button into the wallet): the
-- pooled CoinsToWallet effect is put on the UI canvas, where it draws over the screens by its sorting
-- order, and its ParticleFocus steers the coins into the target. The count of coins that have arrived
-- (0..amount) goes to onCount every frame until all are in, when onDone runs.
local effects = require "game.effects"
local uikit = require "game.uikit"

local coinflight = {}
local flights = {}

coinflight.SORTING = 100 -- above every graphic of the canvas (they draw at order 0)
coinflight.SPEED, coinflight.DELAY = 9, 0.45
local TIMEOUT = 4 -- seconds; whatever is still out by then counts as arrived

local function coinSystem(go)
  local t = go.Transform:Find("Coins")
  return t and ComponentLookup.Get(t.SceneObject, "ParticleSystem")
end

local function finish(f)
  flights[f] = nil
  if f.onCount then f.onCount(f.amount) end
  if f.onDone then f.onDone() end
end

-- Starts a flight of `amount` coins from the UI object `from` to the UI object `to`; returns the flight
-- (nil when the effect could not be made: the coins then count as arrived at once).
function coinflight.start(from, to, amount, onCount, onDone)
  local f = { amount = amount, onCount = onCount, onDone = onDone, time = 0, most = 0 }
  Canvas.ForceUpdateCanvases() -- both ends where this frame's layout puts them
  local go, effect = effects.onCanvas("CoinsToWallet", from.Transform.Position, uikit.canvas(), coinflight.SORTING)
  if not go then
    finish(f)
    return nil
  end
  Tool.SetParticleFocus(go, to.Transform.Position, coinflight.SPEED, coinflight.DELAY)
  f.go, f.effect, f.ps = go, effect, coinSystem(go)
  flights[f] = true
  if onCount then onCount(0) end
  return f
end

-- Runs a flight ahead by `seconds` in steps (the effect's own focus steering each step) and holds it
-- there: a fixed moment of the flight for pictures.
function coinflight.freeze(f, seconds)
  if not f or not f.ps then return end
  local focus = ComponentLookup.Get(f.ps.SceneObject, "ParticleFocus")
  local step = 1 / 30
  if not f.ps.IsPlaying then f.ps:Play(false) end
  for _ = 1, math.floor(seconds / step + 0.5) do
    f.ps:Simulate(step)
    if focus then focus:Steer() end
  end
  if f.effect then f.effect:SetSpeed(0) end
  f.frozen = true
  coinflight.update(0)
end

function coinflight.update(dt)
  for f in pairs(flights) do
    f.time = f.time + dt
    local alive = f.ps and not f.ps.IsDestroyed and f.ps.ParticleCount or 0
    if alive > f.most then f.most = alive end
    if f.most > 0 and f.onCount then
      f.onCount(math.floor(f.amount * (f.most - alive) / f.most + 0.5))
    end
    if not f.frozen and ((f.most > 0 and alive == 0) or f.time >= TIMEOUT) then finish(f) end
  end
end

-- Forgets every flight (the screen closes); their effects release themselves.
function coinflight.clear() flights = {} end

return coinflight
