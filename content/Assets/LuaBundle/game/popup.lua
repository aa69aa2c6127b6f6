-- The daily reward pop-up: seven days of rewards, today's to claim. It fades and grows in over a short
-- open animation whose end runs the panel widget's OnEnterEnd, and back out before OnExitEnd hides it.
local uikit = require "game.uikit"
local i18n = require "game.i18n"
local util = require "game.util"

local popup = {}

local OPEN_SECONDS = 0.2
popup.REWARDS = { 100, 150, 200, 300, 400, 600, 50 }
popup.TODAY = 3

local root, group, card, widget, anim, onClaimFn
local claimed = {}

local function setK(k)
  group.Alpha = k
  local s = 0.92 + 0.08 * util.smooth(k)
  card.Transform.LocalScale = Vector3.New(s, s, 1)
end

local function showDays()
  for i = 1, 7 do
    local day = uikit.find(root, "Card/Days/Day" .. i)
    uikit.find(day, "Claimed"):SetActive(i < popup.TODAY or claimed[i] == true)
    uikit.image(day, "").Color = i == popup.TODAY and Color.New(0.36, 0.28, 0.62, 1) or Color.New(0.17, 0.135, 0.32, 1)
  end
  local done = claimed[popup.TODAY] == true
  i18n.bind(uikit.label(root, "Card/ClaimButton/Text"), done and "Claimed" or "Claim")
  -- a taken reward leaves a flat, grey button that no longer reacts
  local button = uikit.get(root, "Card/ClaimButton", "Button")
  button.Interactable = not done
  uikit.image(root, "Card/ClaimButton").Color = done and Color.New(0.3, 0.28, 0.4, 1) or Color.New(0.95, 0.52, 0.22, 1)
  uikit.label(root, "Card/ClaimButton/Text").Color = done and Color.New(0.72, 0.7, 0.84, 1) or Color.New(1, 0.95, 0.86, 1)
  i18n.bind(uikit.label(root, "Card/Subtitle"), done and "Come back tomorrow for more" or "Day {0}: your reward is ready", popup.TODAY)
end

-- Builds the (hidden) pop-up on the canvas; onClaim(amount, button) runs when today's reward is taken.
function popup.create(onClaim)
  onClaimFn = onClaim
  root = uikit.spawn("DailyPopup")
  root.Transform:Stretch()
  group = uikit.get(root, "", "CanvasGroup")
  card = uikit.find(root, "Card")
  widget = uikit.get(root, "", "Framework.UI.UIPanelPopup")
  widget.onEnterEnd = function() print("Popup: open") end
  widget.onExitEnd = function()
    root:SetActive(false)
    print("Popup: closed")
  end
  i18n.bind(uikit.label(root, "Card/Title"))
  for i = 1, 7 do
    local day = uikit.find(root, "Card/Days/Day" .. i)
    i18n.bind(uikit.label(day, "Label"), "Day {0}", i)
    uikit.label(day, "Amount").Text = tostring(popup.REWARDS[i])
  end
  uikit.onClick(root, "Card/ClaimButton", popup.claim)
  uikit.onClick(root, "Card/CloseButton", popup.close)
  showDays()
  root:SetActive(false)
end

function popup.open()
  if not root or root.ActiveSelf then return end
  root.Transform:SetAsLastSibling()
  root:SetActive(true)
  showDays()
  if util.still() then
    setK(1)
    anim = nil
    widget:OnEnterEnd()
  else
    setK(0)
    anim = { t = 0, dir = 1 }
  end
end

function popup.close()
  if not root or not root.ActiveSelf then return end
  if util.still() then
    widget:OnExitEnd()
  else
    anim = { t = 0, dir = -1 }
  end
end

function popup.claim()
  if claimed[popup.TODAY] then return end
  claimed[popup.TODAY] = true
  showDays()
  print("Popup: claimed " .. popup.REWARDS[popup.TODAY])
  require("game.sound").play("UI_Claim")
  if onClaimFn then onClaimFn(popup.REWARDS[popup.TODAY], uikit.find(root, "Card/ClaimButton")) end
end

function popup.update(dt)
  if not anim then return end
  anim.t = anim.t + dt
  local k = util.clamp(anim.t / OPEN_SECONDS, 0, 1)
  setK(anim.dir > 0 and k or 1 - k)
  if k >= 1 then
    local dir = anim.dir
    anim = nil
    if dir > 0 then widget:OnEnterEnd() else widget:OnExitEnd() end
  end
end

function popup.isOpen() return root ~= nil and root.ActiveSelf end

-- Forgets the pop-up with the screen it belongs to, and destroys it (it sits on the canvas, not under that screen).
function popup.close_all()
  if root and not root.IsDestroyed then SceneObject.Destroy(root) end
  root, anim = nil, nil
end

return popup
