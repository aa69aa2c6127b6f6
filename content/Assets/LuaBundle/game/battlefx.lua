-- The battle's effects: the battle calls these at a cast, a blow, a heal, a fall and a win, and each
-- one places an effect of game.effects (templates that release themselves when their life runs out)
-- on the figure. TEMPLATES says which effect goes where; a name without a template does nothing.
-- With battlefx.still set (pictures) each effect is run ahead to a fixed moment and held.
local effects = require "game.effects"

local battlefx = { still = false, muted = false }

-- name -> { effect = template name of game.effects, up = height above the figure's feet (world units) }
battlefx.TEMPLATES = {
  cast = { effect = "Fireball", up = 1.5 },
  hit = { effect = "HitSparks", up = 1.3 },
  crit = { effect = "HitSparks", up = 1.5 },
  heal = { effect = "HealAura", up = 0.2 },
  win = { effect = "LevelUp", up = 0.2 },
}

local function spawn(name, ch)
  local t = battlefx.TEMPLATES[name]
  if battlefx.muted or not t or not ch or ch.IsDestroyed then return nil end
  local p = ch.Transform.Position
  local go, e = effects.spawn(t.effect, p.x, p.y + (t.up or 0) * ch.Transform.LocalScale.y)
  if go and battlefx.still then effects.freeze(go, e, 0.25) end
  return go
end

function battlefx.cast(ch) return spawn("cast", ch) end

function battlefx.hit(ch, crit) return spawn(crit and "crit" or "hit", ch) end

function battlefx.heal(ch) return spawn("heal", ch) end

function battlefx.fall(ch) return spawn("fall", ch) end

function battlefx.win(ch) return spawn("win", ch) end

return battlefx
