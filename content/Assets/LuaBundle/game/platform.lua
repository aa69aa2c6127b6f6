-- Platform services in the demo: guest login through the SDK bridge, the daily reward's reminder,
-- a picture of the screen shared (saved under the pictures folder on the desktop), and taps and
-- pinches on scene objects (the title's hero cards, the arena's fighters).
local json = require "game.json"

local platform = {}
local targets = {}   -- instance id -> function(go) called on a tap
local pinches = {}   -- instance id -> function(delta, gap, phase) called on a pinch over the object
local zoom           -- { camera, min, max } for pinches
local onGuest

function platform.open()
  targets, pinches, zoom, onGuest = {}, {}, nil, nil
  if not SceneObject.Find("Screenshots") then
    ComponentLookup.Add(SceneObject.New("Screenshots"), "Framework.Screenshots")
  end
  Tool.SetSdkCallback(platform.onSdk)
  -- share=1: a picture of the first frame is shared (as F12 does)
  if Tool.GetLaunchArg("share") == "1" then platform.share() end
end

-- An SDK answer (JSON text, read here: a broken one is only logged).
function platform.onSdk(text)
  local ok, answer = pcall(json.decode, text)
  if not ok or type(answer) ~= "table" then
    print("SDK: an answer that is not JSON")
    return
  end
  if answer.event == "login" or answer.event == "reLogin" then
    local fn = onGuest
    onGuest = nil
    if answer.code == 0 and fn and type(answer.openId) == "string" then
      Tool.SetCrashReportUserId(answer.openId)
      fn("Guest" .. string.upper(string.sub(answer.openId, 1, 4)))
    elseif answer.code ~= 0 then
      print("SDK: login failed (" .. tostring(answer.message) .. ")")
    end
  elseif answer.event == "share" then
    print(answer.code == 0 and ("Share: picture saved at " .. tostring(answer.path)) or ("Share: not saved (" .. tostring(answer.message) .. ")"))
  end
end

-- Signs in as a guest; fn(name) runs with a name made from the stable open id.
function platform.guestLogin(fn)
  onGuest = fn
  print("Login: guest login")
  Tool.Login()
end

-- A reminder when the next daily reward can be taken (in a day; the launch value "reminder" in seconds).
function platform.remindDaily()
  local delay = tonumber(Tool.GetLaunchArg("reminder") or "") or 86400
  Tool.SetNotification("VYX ARENA", TEXT("Your next daily reward is ready"), delay, 0)
  print("Reminder: daily reward in " .. delay .. " s")
end

-- Pictures the screen at the end of this frame and shares it.
function platform.share()
  Tool.SharePhotoShoot("VYX ARENA", "My heroes", 1, function() print("Share: captured") end, 0, 0)
end

-- Taps on go (a w x h box around it, moved by ox, oy, in its own units) call fn(go); fn may be nil for
-- an object that only catches touches. Calling it again for the same object reuses its collider.
function platform.tappable(go, w, h, fn, ox, oy)
  local c = ComponentLookup.Get(go, "GestureCollider") or ComponentLookup.Add(go, "GestureCollider")
  c.Size = Vector2.New(w, h)
  c.Offset = Vector2.New(ox or 0, oy or 0)
  c.Enabled = true
  targets[go.InstanceId] = fn
end

-- The object no longer catches taps or pinches (a pooled figure going back to the pool).
function platform.untappable(go)
  local c = ComponentLookup.Get(go, "GestureCollider")
  if c then c.Enabled = false end
  targets[go.InstanceId] = nil
  pinches[go.InstanceId] = nil
end

-- Pinches over go call fn(delta, gap, phase) instead of zooming the screen's camera.
function platform.pinchable(go, fn)
  pinches[go.InstanceId] = fn
end

-- Pinches (ctrl + wheel on the desktop) zoom the camera between min and max orthographic sizes.
function platform.zoomable(camera, min, max)
  zoom = { camera = camera, min = min, max = max }
end

function OnTap(x, y, go)
  local fn = go and targets[go.InstanceId]
  if fn then fn(go) end
end

function OnPinch(x, y, go, delta, gap, phase)
  local fn = go and pinches[go.InstanceId]
  if fn then return fn(delta, gap, phase) end
  if not zoom or zoom.camera.IsDestroyed then return end
  local size = zoom.camera.OrthographicSize * (1 - delta / 400)
  zoom.camera.OrthographicSize = math.max(zoom.min, math.min(zoom.max, size))
end

return platform
