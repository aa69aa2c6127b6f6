-- The demo's sounds through the shell's audio manager: effects by event name, the lobby music (faded
-- in) and the two-layer battle music of the arena search. Every call is a no-op without a manager.
local sound = {}
local music -- "lobby" or "battle" while one plays

local function manager()
  local m = MachineGame.Instance
  return m and m.audioManager
end

function sound.play(event)
  local m = manager()
  if m then m:Play2D(event) end
end

function sound.click() sound.play("UI_Click") end

-- The lobby music (also the title's) eases in from silence; one that plays goes on.
function sound.lobbyMusic()
  local m = manager()
  if not m or music == "lobby" then return end
  music = "lobby"
  m:StopAllMutilBGM()
  m:PlayMultiBGM("LobbyBgm", 0, false)
  m:PlayMultiBGM("LobbyBgm", 1, true)
end

-- The arena: drums and bass at once, the lead layer (started with them, silent) fades in.
function sound.battleMusic()
  local m = manager()
  if not m then return end
  music = "battle"
  m:StopAllMutilBGM()
  m:PlayMultiBGM("BattleBgm_Base", 1, false)
  m:PlayMultiBGM("BattleBgm_Lead", 0, false)
end

function sound.battleLead()
  local m = manager()
  if m then m:PlayMultiBGM("BattleBgm_Lead", 1, true) end
end

function sound.stopMusic()
  local m = manager()
  music = nil
  if m then m:StopAllMutilBGM() end
end

-- After the settings changed the stored values.
function sound.apply()
  local m = manager()
  if m then m:ResetVolume() end
end

return sound
