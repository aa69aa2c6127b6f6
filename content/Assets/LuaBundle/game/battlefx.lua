-- The battle's effects: the battle calls these at a cast, a blow, a heal, a fall and a win, and each
-- one places an effect of game.effects (templates that release themselves when their life runs out)
-- on the figure. TEMPLATES says which effect goes where; a name without a template does nothing.
-- With battlefx.still set (pictures) each effect is run ahead to a fixed moment and held. Effects whose
-- templates have no life of their own (the fireball, the heal aura) show for `hold` seconds, then fade
-- out (Effect.SetAlpha) and go back to the pool.
local effects = require "game.effects"

local battlefx = { still = false, muted = false }

-- name -> { effect = template name of game.effects, up = height above the figure's feet (world units),
--          hold = seconds shown before fading, for templates without a life of their own }
battlefx.TEMPLATES = {
  cast = { effect = "Fireball", up = 1.5, hold = 0.45 },
  hit = { effect = "HitSparks", up = 1.3 },
  crit = { effect = "HitSparks", up = 1.5 },
  heal = { effect = "HealAura", up = 0.2, hold = 1.0 },
  win = { effect = "LevelUp", up = 0.2 },
}
battlefx.FADE = 0.3 -- seconds
battlefx.FIGURE_SCALE = 1.35 -- the templates are drawn for figures of the battle's scale; others get them scaled

local fading = {} -- effect -> { time = seconds shown, hold = seconds before the fade }
local ticking = false

local function tick(_, dt)
  for e, f in pairs(fading) do
    if e.IsDestroyed or not e.SceneObject.ActiveSelf then
      fading[e] = nil
    else
      f.time = f.time + dt
      local k = (f.time - f.hold) / battlefx.FADE
      if k >= 1 then
        fading[e] = nil
        e:SetAlpha(1) -- whole again for its next spawn
        e:AutoRelease()
      elseif k > 0 then
        e:SetAlpha(1 - k)
      end
    end
  end
end

local function fadeLater(e, hold)
  if not ticking then
    ticking = true
    UpdateBeat:Add(tick, battlefx)
  end
  fading[e] = { time = 0, hold = hold }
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
  if go and battlefx.still then effects.freeze(go, e, 0.25)
  elseif e and t.hold then fadeLater(e, t.hold) end
  return go
end

function battlefx.cast(ch) return spawn("cast", ch) end

function battlefx.hit(ch, crit) return spawn(crit and "crit" or "hit", ch) end

function battlefx.heal(ch) return spawn("heal", ch) end

function battlefx.fall(ch) return spawn("fall", ch) end

function battlefx.win(ch) return spawn("win", ch) end

return battlefx
