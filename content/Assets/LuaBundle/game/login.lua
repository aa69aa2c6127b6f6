-- The login screen: a name field limited by width (12 ASCII letters or 6 CJK characters), checked against
-- the banned-word and reserved-name lists, and a Play button. onPlay(name) runs with the accepted name.
local uikit = require "game.uikit"
local i18n = require "game.i18n"
local langswitch = require "game.langswitch"
local util = require "game.util"
local platform = require "game.platform"

local login = {}
local screen, field, errorLabel, onPlayFn

local STATIC = { "Tagline", "Card/Title", "Card/Subtitle", "Card/Hint", "Card/NameField/Placeholder", "Card/PlayButton/Text", "GuestButton/Text" }

local function showError(key)
  if key then i18n.bind(errorLabel, key) else i18n.bind(errorLabel, "") end
end

-- Checks a name; returns the accepted name, or nil and the key of the reason.
function login.check(name)
  name = (name or ""):gsub("^%s+", ""):gsub("%s+$", "")
  if name == "" then return nil, "Please enter a name" end
  -- characters beyond the basic plane (emoji above all) have no glyph in the game's fonts
  if name:find("[\240-\247]") then return nil, "Emoji cannot be used in names" end
  if not Tool.IsValidString(name) then return nil, "This name is not allowed" end
  return name
end

function login.play()
  local name, why = login.check(field and field.Text or "")
  if not name then
    showError(why)
    print("Login: refused (" .. why .. ")")
    return false
  end
  showError(nil)
  print("Login: playing as " .. name)
  local fn = onPlayFn
  login.close()
  if fn then fn(name) end
  return true
end

-- The name field's edit ended: by Enter it plays, as the button does (a press elsewhere also ends the
-- edit, and does not).
function login.endEdit()
  if not screen then return end
  local input = Input.Current
  if input.InputString:find("[\r\n]") or input:GetKeyDown(KeyCode.Return) or input:GetKeyDown(KeyCode.KeypadEnter) then
    login.play()
  end
end

function login.open(onPlay, suggested)
  onPlayFn = onPlay
  screen = uikit.spawn("LoginPanel")
  screen.Transform:Stretch()
  for _, path in ipairs(STATIC) do i18n.bind(uikit.label(screen, path)) end
  -- the logo's light sweep is an animation too
  if util.still() then uikit.get(screen, "Logo", "Framework.UI.OutlineEx").flowLight = false end
  errorLabel = uikit.label(screen, "Card/Error")
  showError(nil)
  field = uikit.get(screen, "Card/NameField", "InputField")
  if suggested and field then field.Text = suggested end
  if field then field.OnEndEdit:AddListener(login.endEdit) end
  uikit.onClick(screen, "Card/PlayButton", login.play)
  uikit.onClick(screen, "GuestButton", login.guest)
  langswitch.open(uikit.find(screen, "LangSlot"))
  print("Login: open")
end

-- Plays as a guest of the platform SDK (a name from its stable open id).
function login.guest()
  platform.guestLogin(function(name)
    local fn = onPlayFn
    login.close()
    if fn then fn(name) end
  end)
end

function login.field() return field end

function login.isOpen() return screen ~= nil end

function login.close()
  if screen then SceneObject.Destroy(screen) end
  screen, field, errorLabel, onPlayFn = nil, nil, nil, nil
end

return login
