-- The online part of the demo: when the remote configuration names a game server ("game_server"),
-- the default connection loads the demo schema, connects, logs in, pings, chats and asks for a battle,
-- and the answers appear on the status panel. A lost or refused connection shows "offline" and is
-- tried again a few seconds later. Without a game server the demo stays offline.
local netpanel = require "game.netpanel"

local netclient = {}

local SCHEMA = "Assets/PatchResources/Config/game.pto"
local PLAYER = "Player"
local RETRY_SECONDS = 3
local PING_SECONDS = 5

local state = { status = "offline demo", time = 0 }
local sock, host, port

local function show(status, online)
  state.status = status
  netpanel.set(1, status)
  netpanel.online(online)
end

-- "HH:MM:SS UTC" of a time in milliseconds since 1970.
local function clock(ms)
  local s = math.floor(ms / 1000) % 86400
  return string.format("%02d:%02d:%02d UTC", math.floor(s / 3600), math.floor(s / 60) % 60, s % 60)
end

local function connect()
  state.retryAt = nil
  state.loggedIn = false
  show("connecting ...", false)
  netpanel.set(2, string.format("game server %s:%d", host, port))
  local ok, r = pcall(sock.ReConnect, sock, host, port)
  if not ok or r < 0 then
    print("netclient: connect could not start: " .. tostring(r))
    state.retryAt = state.time + RETRY_SECONDS
    state.shownWait = nil
    show("offline, retrying in " .. RETRY_SECONDS .. " s", false)
    netpanel.set(2, "the connection could not start")
  end
end

local function lost(why)
  if state.retryAt then return end
  print("netclient: " .. why .. ", retrying in " .. RETRY_SECONDS .. " s")
  state.loggedIn = false
  state.retryAt = state.time + RETRY_SECONDS
  state.shownWait = nil
  show("offline, retrying in " .. RETRY_SECONDS .. " s", false)
  netpanel.set(2, why)
  netpanel.set(3, string.format("game server %s:%d", host, port))
  netpanel.set(4, "")
  netpanel.set(5, "")
end

-- Connection events arrive on the class table of the connection's type.
function Framework.NetSocket.OnConnected(s)
  if s ~= sock then return end
  show("online: logging in ...", true)
  rpc_server_Login(PLAYER)
end

function Framework.NetSocket.OnError(s, code)
  if s ~= sock then return end
  print("netclient: connection event " .. tostring(code))
  lost(state.loggedIn and "the connection broke" or "the game server cannot be reached")
end
function Framework.NetSocket.OnTimeout(s) if s == sock then lost("the connection timed out") end end
function Framework.NetSocket.OnEOF(s) if s == sock then lost("the server closed the connection") end end

-- Server answers: globals named after the schema's client functions.
function rpc_client_LoginResult(ok, player, message)
  if ok ~= 1 then
    show("online: login refused", true)
    netpanel.set(2, tostring(message))
    return
  end
  state.loggedIn = true
  state.player = player.name
  show("online: logged in as " .. player.name, true)
  netpanel.set(2, message)
  state.pingAt = state.time
  rpc_server_Chat("hello from " .. player.name)
  rpc_server_Battle({ 3, 5, 8 })
end

function rpc_client_Pong(clientTime, serverTime)
  state.serverTime = serverTime
  netpanel.set(2, "server time " .. clock(serverTime))
end

function rpc_client_ChatMessage(from, text, time)
  state.chat = from .. ": " .. text
  netpanel.set(3, "chat  " .. state.chat)
end

function rpc_client_BattleResult(win, records)
  local n, dealt = #records, 0
  for i = 1, n do dealt = dealt + records[i].damage end
  state.battle = string.format("%s in %d rounds", win == 1 and "victory" or "defeat", n)
  netpanel.set(4, string.format("%s, %d damage", state.battle, dealt))
  local last = records[n]
  if last then
    netpanel.set(5, string.format("round %d: %s hits %s, %d", last.round, last.attacker, last.target, last.damage))
  end
end

local function update(_, dt)
  state.time = state.time + dt
  if state.retryAt and state.time >= state.retryAt then
    connect()
  elseif state.retryAt then
    local wait = math.ceil(state.retryAt - state.time)
    if wait ~= state.shownWait then
      state.shownWait = wait
      show("offline, retrying in " .. wait .. " s", false)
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
    show("offline demo", false)
    return
  end
  netpanel.open(false)
  local manager = Framework.Game.Instance.networkManager
  sock = manager:GetSocket("SocketDefault") or manager:CreateSocket("SocketDefault")
  local ok, err = pcall(sock.LoadProtocolFromPath, sock, SCHEMA)
  if not ok or err == nil then
    print("netclient: the schema " .. SCHEMA .. " did not load: " .. tostring(err))
    show("offline (no schema)", false)
    netpanel.set(2, SCHEMA)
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
