-- Demo content v1: the title screen of a hero-battle game, drawn entirely from Lua.
-- The shell runs this file from the script bundle and then calls the global Main.
local util = require "game.util"
local backdrop = require "game.backdrop"
local heroes = require "game.heroes"
local sparks = require "game.sparks"
local titleui = require "game.titleui"
local netclient = require "game.netclient"

local screen = {}

local function update(_, dt)
  screen.time = screen.time + dt
  backdrop.update(screen.time, dt)
  heroes.update(screen.time, dt)
  sparks.update(screen.time, dt)
  titleui.update(screen.time, dt)
  -- F5 throws the game away and boots it again (a developer's reload)
  if Input.Current:GetKeyDown(KeyCode.F5) then Tool.ReloadGame() end
end

function Main()
  print("Main: demo title screen (content v1)")
  math.randomseed(7)
  screen.time = 0
  local camera = backdrop.open()
  heroes.open()
  sparks.open(camera)
  titleui.open(function() heroes.cheer() end)
  UpdateBeat:Add(update, screen)
  netclient.open()
end

function OnApplicationFocus(focused) end

function OnApplicationPause(paused) end

function OnApplicationQuit()
  UpdateBeat:Remove(update, screen)
  sparks.close()
  netclient.close()
  print("Main: quit")
end

-- The shell's translation hook: the demo is English only.
function TEXT(text) return text end
