-- Demo content: the title screen of a hero-battle game, then a login screen and the lobby, in English,
-- Vietnamese or Simplified Chinese. The shell runs this file from the script bundle and then calls the
-- global Main. Launch arguments (Tool.GetLaunchArg): start=login or start=lobby skip ahead, name=...
-- names the player, start=gallery opens the hero gallery, still=1 freezes the demo's own animations, popup=daily opens the reward pop-up,
-- glyphcheck=1 logs whether the lobby's fonts hold every character it shows, popup=settings opens the
-- sound settings, film=1 plays the opening film before the title (once per install).
local util = require "game.util"
local backdrop = require "game.backdrop"
local heroes = require "game.heroes"
local sparks = require "game.sparks"
local titleui = require "game.titleui"
local netclient = require "game.netclient"
local i18n = require "game.i18n"
local login = require "game.login"
local lobby = require "game.lobby"
local chat = require "game.chat"
local platform = require "game.platform"
local film = require "game.film"

local screen = {}
local LOGIN_DELAY = 0.7 -- the cards' cheer plays before the login screen comes

local function openLobby(name)
  if screen.sparks then
    sparks.close()
    screen.sparks = false
  end
  screen.name = "lobby"
  netclient.setPlayer(name)
  lobby.open(name)
  if Tool.GetLaunchArg("glyphcheck") == "1" then require("game.glyphcheck").run() end
end

local function openLogin()
  screen.name = "login"
  login.open(openLobby, Tool.GetLaunchArg("name"))
  local plate = require("game.netpanel").plate()
  if plate then plate.Transform:SetAsLastSibling() end
end

local function update(_, dt)
  film.update()
  if not screen.still then screen.time = screen.time + dt end
  backdrop.update(screen.time, dt)
  if screen.name == "title" then
    heroes.update(screen.time, dt)
    titleui.update(screen.time, dt)
    if screen.loginAt and screen.time >= screen.loginAt then
      screen.loginAt = nil
      titleui.close()
      heroes.close()
      openLogin()
    end
  elseif screen.name == "lobby" then
    lobby.update(screen.still and 0 or dt)
  elseif screen.name == "gallery" then
    require("game.gallery").update(screen.still and 0 or dt)
  end
  if screen.sparks and not screen.still then sparks.update(screen.time, dt) end
  -- F5 throws the game away and boots it again (a developer's reload; the error overlay may have started one)
  if Input.Current:GetKeyDown(KeyCode.F5) and not MachineGame.Instance.IsReloading then Tool.ReloadGame() end
  -- F12 shares a picture of the screen
  if Input.Current:GetKeyDown(KeyCode.F12) then platform.share() end
end

function Main()
  print("Main: demo title screen (content v1)")
  math.randomseed(7)
  screen.time = 0
  screen.still = util.still()
  i18n.reset()
  chat.loadWords()
  local camera = backdrop.open()
  platform.open()
  platform.zoomable(camera, camera.OrthographicSize * 0.7, camera.OrthographicSize)
  UpdateBeat:Add(update, screen)
  netclient.open()
  local start = Tool.GetLaunchArg("start")
  if start == "lobby" then
    openLobby(Tool.GetLaunchArg("name") or "Player")
  elseif start == "gallery" then
    screen.name = "gallery"
    require("game.gallery").open()
  elseif start == "login" then
    if not screen.still then
      sparks.open(camera)
      screen.sparks = true
    end
    openLogin()
  else
    local function openTitle()
      screen.name = "title"
      require("game.sound").lobbyMusic()
      heroes.open()
      for i, c in ipairs(heroes.cards()) do
        local face = ComponentLookup.Get(c.go.Transform:Find("Face").SceneObject, "SpriteRenderer")
        local size = face.Sprite.Size
        platform.tappable(c.go, size.x, size.y, function() heroes.jump(i) end)
      end
      sparks.open(camera)
      screen.sparks = true
      titleui.open(function()
        heroes.cheer()
        screen.loginAt = screen.loginAt or screen.time + LOGIN_DELAY
      end)
    end
    -- the opening film comes first, once per install (film=1)
    if film.wanted() then film.play(openTitle) else openTitle() end
  end
end

function OnApplicationFocus(focused) end

function OnApplicationPause(paused) end

function OnApplicationQuit()
  UpdateBeat:Remove(update, screen)
  if screen.sparks then sparks.close() end
  netclient.close()
  print("Main: quit")
end

-- The shell's translation hook: the content's text table in the current language.
function TEXT(text) return i18n.TEXT(text) end
