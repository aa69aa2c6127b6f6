-- A small arena: two heroes with HP bars, special bars and stars trading blows. Each strike lands on
-- the attacker's "hit" event (OnHitEvent); when a figure falls, the other cheers and a new round starts.
-- The fight runs far below the other scenery and a camera films it into a picture shown in a UI panel.
local util = require "game.util"
local figures = require "game.figures"
local battlefx = require "game.battlefx"
local arenatouch = require "game.arenatouch"

local arena = {}
local STAGE_Y = -400
local st

local function newRound()
  st.round = st.round + 1
  st.turn = 1
  st.over = nil
  for i, f in ipairs(st.fighters) do
    f.hp = 1
    f.special = 0.2
    f.ch:SetAnimate("idle", true, true)
    f.ch:SetHpPercent(1, true)
    f.ch:SetSpecialBarProcess(f.special)
    f.ch:SetStarCount(1 + (st.round + i) % 3)
  end
  st.nextAt = st.time + 0.8
end

local function strike()
  local a = st.fighters[st.turn]
  local useMagic = a.special >= 0.99
  a.pending = useMagic and 0.34 or 0.17 + 0.04 * ((st.round + st.turn) % 3)
  if useMagic then a.special = 0 end
  a.ch:SetAnimate(useMagic and "magic" or "attack", false, true)
  st.nextAt = nil
end

local function onHit(ch)
  local a = st.fighters[st.turn]
  if not a or a.ch ~= ch then return end
  local d = st.fighters[3 - st.turn]
  d.hp = math.max(0, d.hp - a.pending)
  d.ch:SetHpPercent(d.hp, false)
  a.special = math.min(1, a.special + 0.35)
  a.ch:SetSpecialBarProcess(a.special)
  d.ch:SetTintColor(Color.New(0.55, 0.1, 0.1, 1))
  d.flashUntil = st.time + 0.12
  if not st.still then battlefx.hit(d.ch, a.pending > 0.3) end
  if d.hp <= 0 then
    d.ch:SetAnimate("die", false, true)
    st.over = true
  end
end

local function onComplete(ch, ani)
  local a = st.fighters[st.turn]
  if ani == "die" or ani == "win" then return end
  if not a or a.ch ~= ch then return end
  if st.over then
    a.ch:SetAnimate("win", false, true)
    st.nextAt = st.time + 2.2
    st.restart = true
    return
  end
  a.ch:SetAnimate("idle", true, true)
  st.turn = 3 - st.turn
  st.nextAt = st.time + 0.45
end

local function ground(parent)
  local far = util.sprite("ArenaHills", "hills_far.png", -20, parent)
  far.Transform.LocalPosition = Vector3.New(0, 0.75, 1)
  far.Transform.LocalScale = Vector3.New(1.3, 0.5, 1)
  local near = util.sprite("ArenaGround", "hills_near.png", -10, parent)
  near.Transform.LocalPosition = Vector3.New(0, -0.2, 1)
  near.Transform.LocalScale = Vector3.New(1.3, 0.55, 1)
end

-- Opens the arena in a panel (a UI object); heroes a and b fight, filmed into a width x height picture
-- showing viewHeight world units above the ground line (default 1.45). Returns the picture's object.
function arena.open(panel, a, b, width, height, viewHeight)
  st = { time = 0, round = 0, fighters = {}, still = util.still() }
  width, height = width or 640, height or 300
  st.stage = SceneObject.New("ArenaStage")
  st.stage.Transform.Position = Vector3.New(0, STAGE_Y, 0)
  ground(st.stage)
  local camGo = SceneObject.New("ArenaCamera", st.stage)
  viewHeight = viewHeight or 1.45
  camGo.Transform.LocalPosition = Vector3.New(0, viewHeight * 0.82, -10)
  local cam = ComponentLookup.Add(camGo, "Camera")
  cam.Orthographic = true
  cam.OrthographicSize = viewHeight
  cam.CullingMask = Layers.Mask("Default")
  cam.BackgroundColor = Color.New(0.09, 0.08, 0.2, 1)
  st.texture = RenderTexture.New(width, height)
  cam.TargetTexture = st.texture
  st.camera = cam

  local hooks = { hit = onHit, complete = onComplete }
  for i, hid in ipairs({ a or "Ember", b or "Frost" }) do
    local ch = figures.spawn(hid, st.stage, hooks)
    ch:SetPositionXYZ(i == 1 and -1.05 or 1.05, 0, 0)
    ch:FlipMeshX(i == 2, true)
    ch:InitTopUI("")
    ch:ShowTimeBar(false)
    ch:InitSpecialBar("Assets/PatchResources/Effects/Fight/SpecialBar.prefab")
    ch:ShowStar(true)
    ch:ReverseStar(false)
    ch:SetSorting(10 + i * 10)
    ch:SetHpScale(Vector3.New(0.8, 0.8, 1))
    st.fighters[i] = { ch = ch, hp = 1, special = 0 }
  end
  newRound()

  local go = SceneObject.New("ArenaView", panel, true)
  go.Layer = Layers.UI
  local img = ComponentLookup.Add(go, "RawImage")
  img.Texture = st.texture
  st.view = go -- a raycast target: taps and pinches on the picture reach the arena (game.arenatouch)
  arenatouch.open(st, { a or "Ember", b or "Frost" }, viewHeight)
  if st.still then
    -- a fixed moment for pictures: Ember's blade lands, Frost has taken two blows
    st.fighters[2].hp = 0.45
    st.fighters[2].ch:SetHpPercent(0.45, true)
    st.fighters[1].ch:SetSpecialBarProcess(0.75)
    st.fighters[1].ch:SetAnimate("attack", false, true)
    st.fighters[1].ch:FreezeAt(0.3)
    st.fighters[2].ch:FreezeAt(0.4)
    st.nextAt = nil
  end
  return go
end

function arena.update(dt)
  if not st then return end
  st.time = st.time + dt
  arenatouch.update(dt)
  for _, f in ipairs(st.fighters) do
    if f.flashUntil and st.time >= f.flashUntil then
      f.ch:SetTintColor(GameBase.Character.TintOriginalColor)
      f.flashUntil = nil
    end
  end
  if st.nextAt and st.time >= st.nextAt then
    if st.restart then
      st.restart = nil
      newRound()
    else
      strike()
    end
  end
end

function arena.isOpen() return st ~= nil end

function arena.close()
  if not st then return end
  arenatouch.close()
  for _, f in ipairs(st.fighters) do f.ch:Destroy() end
  if st.camera then st.camera.TargetTexture = nil end
  SceneObject.Destroy(st.stage)
  st = nil
end

return arena
