-- The battle's effects: the battle calls these at a cast, a blow, a heal, a fall and a win, and each
-- one places an effect of game.effects (templates that release themselves when their life runs out)
-- on the figure. TEMPLATES says which effect goes where; a name without a template does nothing.
-- With battlefx.still set (pictures) each effect is run ahead to a fixed moment and held. Effects whose
-- templates have no life of their own (the fireball, the heal aura) get `life` battle seconds here and fade
-- out (Effect.SetAlpha) over the last FADE of them before they go back to the pool.
local effects = require "game.effects"

local battlefx = { still = false, muted = false }

-- name -> { effect = template name of game.effects, up = height above the figure's feet (world units),
-- life = battle seconds after which a looping effect is finished (back to the pool) }
battlefx.TEMPLATES = {
  cast = { effect = "Fireball", up = 1.5, life = 0.8 },
  hit = { effect = "HitSparks", up = 1.3 },
  crit = { effect = "HitSparks", up = 1.5 },
  heal = { effect = "HealAura", up = 0.2, life = 1.4 },
  win = { effect = "LevelUp", up = 0.2 },
}
battlefx.FADE = 0.3 -- battle seconds
battlefx.FIGURE_SCALE = 1.35 -- the templates are drawn for figures of the battle's scale; others get them scaled

-- effects with a life of their own here: { go, effect, left } slots reused, `timed` of them in use
local slots, timed = {}, 0

local function keep(go, e, life)
  timed = timed + 1
  local s = slots[timed]
  if not s then
    s = {}
    slots[timed] = s
  end
  s.go, s.effect, s.left = go, e, life
end

local function spawn(name, ch)
  local t = battlefx.TEMPLATES[name]
  if battlefx.muted or not t or not ch or ch.IsDestroyed then return nil end
  local p = ch.Transform.Position
  local go, e = effects.spawn(t.effect, p.x, p.y + (t.up or 0) * ch.Transform.LocalScale.y)
  if go then
    local k = math.abs(ch.Transform.LossyScale.y) / battlefx.FIGURE_SCALE
    go.Transform.LocalScale = Vector3.New(k, k, 1)
  end
  if go and battlefx.still then effects.freeze(go, e, 0.25) end
  if go and e and t.life and not battlefx.still then keep(go, e, t.life) end
  return go
end

local function release(i)
  local s = slots[i]
  if not s.go.IsDestroyed and s.go.ActiveSelf then
    s.effect:SetAlpha(1) -- whole again for its next spawn
    s.effect:Finish()
  end
  -- the last slot in use takes this one's place
  local last = slots[timed]
  s.go, s.effect, s.left, last.go, last.effect, last.left = last.go, last.effect, last.left, nil, nil, nil
  timed = timed - 1
end

-- Counts the timed effects down by dt battle seconds and finishes those whose life ran out.
function battlefx.update(dt)
  for i = timed, 1, -1 do
    local s = slots[i]
    s.left = s.left - dt
    if s.left <= 0 then
      release(i)
    elseif s.left < battlefx.FADE and not s.go.IsDestroyed then
      s.effect:SetAlpha(s.left / battlefx.FADE)
    end
  end
end

-- Finishes every timed effect at once (the battle closes).
function battlefx.clear()
  for i = timed, 1, -1 do release(i) end
end

function battlefx.timedCount() return timed end

function battlefx.cast(ch) return spawn("cast", ch) end

function battlefx.hit(ch, crit) return spawn(crit and "crit" or "hit", ch) end

function battlefx.heal(ch) return spawn("heal", ch) end

function battlefx.fall(ch) return spawn("fall", ch) end

function battlefx.win(ch) return spawn("win", ch) end

return battlefx
