-- The online part of the demo: when the remote configuration names a game server ("game_server"),
-- the default connection loads the demo schema, connects, logs in, pings, chats and asks for a battle,
-- and the answers appear on the status panel in the player's language. Until the player has named
-- themselves the session is a guest's ("Player"); the chosen name signs in again (netclient.setPlayer).
-- A lost or refused connection shows "Offline" and is tried again a few seconds later. Without a game
-- server the demo stays offline.
local netpanel = require "game.netpanel"
local i18n = require "game.i18n"

local netclient = {}

local SCHEMA = "Assets/PatchResources/Config/game.pto"
local GUEST = "Player"
local RETRY_SECONDS = 3
local PING_SECONDS = 5

local state = { status = "Offline demo", time = 0 }
local sock, host, port

-- Line 1: a source text of the text table (with its arguments), green while online.
local function show(online, status, ...)
  state.status = i18n.text(status, ...)
  netpanel.set(1, status, ...)
  netpanel.online(online)
end

-- "HH:MM UTC" of a time in milliseconds since 1970.
local function clock(ms)
  local s = math.floor(ms / 1000) % 86400
  return string.format("%02d:%02d UTC", math.floor(s / 3600), math.floor(s / 60) % 60)
end

local function retrying(why)
  state.loggedIn = false
  state.retryAt = state.time + RETRY_SECONDS
  state.shownWait = RETRY_SECONDS
  show(false, "Offline · retrying in {0} s", RETRY_SECONDS)
  netpanel.set(2, why)
  for i = 3, 5 do netpanel.set(i, "") end
end

local function connect()
  state.retryAt = nil
  state.loggedIn = false
  show(false, "Connecting…")
  netpanel.set(2, "")
  local ok, r = pcall(sock.ReConnect, sock, host, port)
  if not ok or r < 0 then
    print("netclient: connect to " .. host .. ":" .. port .. " could not start: " .. tostring(r))
    retrying("Couldn't start the connection")
  end
end

local function lost(why)
  if state.retryAt then return end
  print("netclient: " .. why .. " (" .. host .. ":" .. port .. "), retrying in " .. RETRY_SECONDS .. " s")
  if package.loaded["game.battle"] then package.loaded["game.battle"].offline(why) end
  retrying(why)
end

local function login()
  state.signingIn = state.name or GUEST
  rpc_server_Login(state.signingIn)
end

-- Connection events arrive on the class table of the connection's type.
function Framework.NetSocket.OnConnected(s)
  if s ~= sock then return end
  show(true, "Online")
  login()
end

function Framework.NetSocket.OnError(s, code)
  if s ~= sock then return end
  print("netclient: connection event " .. tostring(code))
  lost(state.loggedIn and "Connection lost" or "Can't reach the game server")
end
function Framework.NetSocket.OnTimeout(s) if s == sock then lost("Connection timed out") end end
function Framework.NetSocket.OnEOF(s) if s == sock then lost("The server closed the connection") end end

-- Server answers: globals named after the schema's client functions.
function rpc_client_LoginResult(ok, player, message)
  if ok ~= 1 then
    print("netclient: sign-in refused: " .. tostring(message))
    show(true, "Sign-in refused")
    netpanel.set(2, tostring(message))
    return
  end
  local first = not state.loggedIn
  state.loggedIn = true
  state.player = player.name
  if state.name and player.name ~= state.name then
    login() -- the name was chosen while the guest signed in
    show(true, "Online")
  elseif state.name then
    show(true, "Online as {0}", player.name)
  else
    show(true, "Online")
  end
  if first then
    state.pingAt = state.time
    rpc_server_Battle({ 3, 5, 8 })
  end
  rpc_server_Chat(i18n.text("Hello, arena!"))
end

function rpc_client_Pong(clientTime, serverTime)
  state.serverTime = serverTime
  netpanel.set(2, "Server time {0}", clock(serverTime))
end

function rpc_client_ChatMessage(from, text, time)
  state.chat = from .. ": " .. text
  netpanel.set(3, "{0}: {1}", from, text)
end

function rpc_client_BattleResult(win, records)
  local n, dealt = #records, 0
  for i = 1, n do dealt = dealt + records[i].damage end
  state.battle = { win = win == 1, rounds = n, damage = dealt }
  netpanel.set(4, win == 1 and "Victory in {0} rounds · {1} damage" or "Defeat in {0} rounds · {1} damage", n, dealt)
  local last = records[n]
  if last then netpanel.set(5, "Final blow: {0} hit {1} for {2}", last.attacker, last.target, last.damage) end
end

-- The player's chosen name: the session signs in again under it (now, or once connected).
function netclient.setPlayer(name)
  if not name or name == "" or name == state.name then return end
  state.name = name
  if sock and state.loggedIn then login() end
end

local function update(_, dt)
  state.time = state.time + dt
  if state.retryAt and state.time >= state.retryAt then
    connect()
  elseif state.retryAt then
    local wait = math.ceil(state.retryAt - state.time)
    if wait ~= state.shownWait then
      state.shownWait = wait
      show(false, "Offline · retrying in {0} s", wait)
    end
  elseif state.loggedIn and state.pingAt and state.time >= state.pingAt then
    state.pingAt = state.time + PING_SECONDS
    rpc_server_Ping(math.floor(state.time * 1000))
  end
end

function netclient.open()
  host = Framework.ScriptRemoteConfig.GetGameServerHost()
  port = Framework.ScriptRemoteConfig.GetGameServerPort()
  if host == "" then
    netpanel.open(true)
    show(false, "Offline demo")
    return
  end
  netpanel.open(false)
  local manager = Framework.Game.Instance.networkManager
  sock = manager:GetSocket("SocketDefault") or manager:CreateSocket("SocketDefault")
  local ok, err = pcall(sock.LoadProtocolFromPath, sock, SCHEMA)
  if not ok or err == nil then
    print("netclient: the schema " .. SCHEMA .. " did not load: " .. tostring(err))
    show(false, "Offline · game data missing")
    return
  end
  UpdateBeat:Add(update, state)
  connect()
end

function netclient.close()
  UpdateBeat:Remove(update, state)
  if sock then pcall(sock.Close, sock) end
  sock = nil
  netpanel.close()
end

-- What the panel shows (for tools and tests).
function netclient.status() return state.status end
function netclient.line(i) return netpanel.text(i) end
function netclient.state() return state end

return netclient
