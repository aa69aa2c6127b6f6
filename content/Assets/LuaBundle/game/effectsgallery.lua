-- The effects gallery (start=effects): six effects in a grid over the night sky, each named, the
-- one-shot ones played again and again, the fireball flying a loop with its trail, the coins flying
-- to a wallet. With still=1 every effect is run ahead to a fixed moment and held there.
local util = require "game.util"
local uikit = require "game.uikit"
local effects = require "game.effects"

local gallery = {}
local root, canvasRoot
local slots = {}
local time = 0

local CELLS = {
  { name = "HitSparks", label = "Hit sparks", x = -4.4, y = 1.35, every = 0.9, still = 0.12 },
  { name = "Fireball", label = "Fireball", x = 0, y = 1.35, still = 0.6 },
  { name = "HealAura", label = "Heal aura", x = 4.2, y = 0.35, still = 1.2 },
  { name = "ShieldBubble", label = "Shield", x = -4.4, y = -2.0, still = 0.8 },
  { name = "LevelUp", label = "Level up", x = 0, y = -2.3, every = 1.8, still = 0.35 },
  { name = "CoinsToWallet", label = "Coins", x = 3.6, y = -2.6, every = 2.4, still = 0.7 },
}
local WALLET = { x = 5.6, y = -0.9 }

local function fireballAt(t)
  return math.sin(t * 2.2) * 1.5, 1.1 + math.sin(t * 4.4) * 0.55
end

local function play(slot)
  local c = slot.cell
  if c.name == "CoinsToWallet" then
    slot.go, slot.effect = effects.coins(c.x, c.y, WALLET.x, WALLET.y, root)
  else
    slot.go, slot.effect = effects.spawn(c.name, c.x, c.y, root)
  end
end

function gallery.open()
  root = SceneObject.New("EffectsGallery")
  local bold = Font.GetSystem("DejaVuSans-Bold")
  canvasRoot = SceneObject.New("EffectsLabels", uikit.canvas(), true)
  canvasRoot.Layer = Layers.UI
  canvasRoot.Transform:Stretch()
  local _, title = util.label(canvasRoot, "Title", "Effects", 40, bold)
  title.Alignment = TextAnchor.UpperCenter
  title.Color = Color.New(1, 0.88, 0.55, 1)
  title.SceneObject.Transform.OffsetMax = Vector2.New(0, -12)

  local wallet = util.sprite("Wallet", "UI/icon_coin.png", 8, root)
  wallet.Transform.Position = Vector3.New(WALLET.x, WALLET.y, 0)
  wallet.Transform.LocalScale = Vector3.New(1.1, 1.1, 1)

  for i, c in ipairs(CELLS) do
    local slot = { cell = c, wait = 0 }
    slots[i] = slot
    local lx = 667 + c.x * 100
    local ly = 375 - (c.y + (c.name == "Fireball" and 1.2 or (c.name == "CoinsToWallet" and 0.3 or 0))) * 100
    local go = util.ui("Label_" .. c.name, canvasRoot, Vector2.New(0, 1), Vector2.New(0, 1), Vector2.New(0.5, 1),
      Vector2.New(lx, -(ly + 78)), Vector2.New(260, 34))
    local _, label = util.label(go, "Text", c.label, 24, bold)
    label.Color = Color.New(0.95, 0.93, 1, 0.95)
    play(slot)
    if c.name == "Fireball" and slot.go then
      -- lay the trail along the loop the ball has flown so far
      local trail = ComponentLookup.Get(slot.go.Transform:Find("Trail").SceneObject, "TrailRenderer")
      for k = 0, 24 do
        local x, y = fireballAt(c.still - 0.45 + k * 0.45 / 24)
        trail:AddPosition(Vector3.New(c.x + x, y + c.y - 1.1, 0))
      end
      local x, y = fireballAt(c.still)
      slot.go.Transform.Position = Vector3.New(c.x + x, y + c.y - 1.1, 0)
      if util.still() then
        trail.Emitting = false
        trail.Time = 1e6
      end
    end
    if util.still() and slot.go then effects.freeze(slot.go, slot.effect, c.still) end
  end
  print("Effects gallery: open")
end

function gallery.update(dt)
  if not root or dt <= 0 then return end
  time = time + dt
  for _, slot in ipairs(slots) do
    local c = slot.cell
    if c.every then
      slot.wait = slot.wait + dt
      if slot.wait >= c.every then
        slot.wait = 0
        play(slot)
      end
    elseif c.name == "Fireball" and slot.go then
      local x, y = fireballAt(c.still + time)
      slot.go.Transform.Position = Vector3.New(c.x + x, y + c.y - 1.1, 0)
    elseif c.name == "ShieldBubble" and slot.go and math.floor(time / 1.5) ~= math.floor((time - dt) / 1.5) then
      local animator = ComponentLookup.Get(slot.go, "Animator")
      if animator then animator:SetTrigger("hit") end
    end
  end
end

return gallery
