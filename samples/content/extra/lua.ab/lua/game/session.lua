-- One play session: SDK login result -> login server (account id and token) -> server list ->
-- world server (ticket) -> world events. Keeps what the world screen shows: the players with their
-- positions, the chat lines, the connection states. The login token and the world ticket are only
-- ever put into messages, never into a log line or onto the screen.

local Facade = require("framework/facade")
local Net = require("net/client")

local Session = {}

local LOGIN, WORLD = "Proxy_Login", "Proxy_World"
local MAX_CHAT = 8
local MOVE_PERIOD = 1.5 -- seconds between the player's own steps
local PING_PERIOD = 5
local IDLE_WANDER = 10 -- seconds without steering before the player wanders on its own
local WORLD_W, WORLD_H = 960, 540

Session.phase = "idle" -- idle, login, server_list, world, in_world, failed
Session.players = {}   -- id -> { id, name, x, y, resident }
Session.chat = {}      -- { name, text }, oldest first
Session.me = nil       -- own player id
Session.account = nil
Session.events = 0     -- world events received since entering
Session.note = ""      -- the latest thing worth telling the player

local ticket -- from LoginAck, used once for EnterWorldReq
local credentials -- { account, token, device, channel } from the SDK login
local move_clock, ping_clock = 0, 0
local listeners = {}

local function log(text) CLog.Log(ELogType.eLT_Lua, "[game] " .. text) end

--- fn(phase) runs at every phase change.
function Session.on_phase(key, fn) listeners[key] = fn end

local function set_phase(phase, note)
  Session.phase = phase
  if note then Session.note = note end
  log("phase " .. phase .. (note and (": " .. note) or ""))
  for _, fn in pairs(listeners) do fn(phase) end
end

local function fail(note) set_phase("failed", note) end

--- One line for the status bar: phase, both connections' states and what was received.
function Session.status_line()
  return string.format("%s   login: %s   world: %s   received %d   %s",
    Session.phase, Net.state(LOGIN) or "closed", Net.state(WORLD) or "closed", Net.received, Session.note or "")
end

-- "host:port" from the login pool (setup text), else the connection setup's address.
local function login_address()
  local addr = ClientConnect.GetLoginAddr()
  if addr ~= nil and addr ~= "" then
    local host, port = string.match(addr, "^(.+):(%d+)$")
    if host ~= nil then return host, tonumber(port) end
    log("login address without a port ignored: " .. addr)
  end
  local data = ClientConnect.Data
  if data ~= nil and data.ConnectIP ~= nil and data.ConnectIP ~= "" and data.Port > 0 then
    return data.ConnectIP, data.Port
  end
  return nil
end

--- Starts the login with the account data in SUserData (called when the SDK login reports in).
function Session.begin()
  local user = CProxyManager.SUserData
  local json = user.JsonData
  -- the token record's own "token" entry is the credential; the whole text when it has none
  local token = json ~= nil and json.token ~= nil and json.token ~= "" and json.token or user.QZRToken
  credentials = { account = user.QZRID or "", token = token or "", device = user.DeviceID or "", channel = user.AppChannel or "" }
  Session.account = credentials.account
  Session.default_server = json ~= nil and tonumber(json.default_server) or nil
  log(string.format("SDK account %s (channel %s, token of %d bytes)", credentials.account, credentials.channel, #credentials.token))
  local host, port = login_address()
  if host == nil then
    fail("no login server address (login pool and connection setup are empty)")
    return false
  end
  Session.players, Session.chat, Session.me, Session.events = {}, {}, nil, 0
  Net.close(WORLD)
  set_phase("login", string.format("logging in at %s:%d", host, port))
  return Net.connect(LOGIN, host, port)
end

local function pick_server(servers)
  local chosen
  for _, s in ipairs(servers) do
    if s.state < 3 and s.port > 0 then
      if s.id == Session.default_server then return s end
      chosen = chosen or s
    end
  end
  return chosen
end

Net.on(LOGIN, {
  state = function(state)
    if state == "ready" then
      Net.send(LOGIN, "LoginReq", credentials)
    elseif state == "disconnect" and Session.phase == "login" then
      fail("the login server closed the connection")
    end
  end,
  error = function(code)
    Net.close(LOGIN)
    if Session.phase == "login" or Session.phase == "server_list" then fail("cannot reach the login server (" .. Net.error_text(code) .. "); press Log in to try again") end
  end,
  LoginAck = function(m)
    if m.result ~= 0 then
      Net.close(LOGIN)
      fail(string.format("login refused (%d): %s", m.result, m.text))
      return
    end
    ticket = m.ticket
    Session.account = m.account
    set_phase("server_list", "logged in as " .. m.account)
    Net.send(LOGIN, "ServerListReq")
  end,
  ServerListAck = function(m)
    Session.servers = m.servers
    local s = pick_server(m.servers)
    Net.close(LOGIN) -- the ticket is all the world server needs
    if s == nil then
      fail("no world server is open")
      return
    end
    Session.server_name = s.name
    set_phase("world", string.format("entering %s at %s:%d", s.name, s.host, s.port))
    Net.connect(WORLD, s.host, s.port)
  end,
})

local function upsert(p, resident)
  local known = Session.players[p.id]
  Session.players[p.id] = { id = p.id, name = p.name, x = p.x, y = p.y, resident = resident or (known and known.resident) }
end

local function add_chat(name, text)
  local chat = Session.chat
  chat[#chat + 1] = { name = name, text = text }
  while #chat > MAX_CHAT do table.remove(chat, 1) end
end

Net.on(WORLD, {
  state = function(state)
    if state == "ready" then
      Net.send(WORLD, "EnterWorldReq", { ticket = ticket or "", role = "" })
      ticket = nil -- one use
    elseif state == "disconnect" then
      Net.close(WORLD)
      if Session.phase == "in_world" or Session.phase == "world" then fail("the world server closed the connection") end
    end
  end,
  error = function(code)
    Net.close(WORLD)
    fail("lost the world server (" .. Net.error_text(code) .. "); press Log in to try again")
  end,
  EnterWorldAck = function(m)
    if m.result ~= 0 then
      Net.close(WORLD)
      fail(string.format("the world refused entry (%d): %s", m.result, m.text))
      return
    end
    Session.me = m.player.id
    upsert(m.player, false)
    move_clock, ping_clock = 0, PING_PERIOD
    set_phase("in_world", "in the world as " .. m.player.name)
    Net.send(WORLD, "ChatReq", { text = "Hello from " .. m.player.name .. "!" })
  end,
  PlayerEnter = function(m)
    Session.events = Session.events + 1
    -- the server's residents have ids 1 to 3
    upsert(m.player, m.player.id <= 3)
  end,
  PlayerLeave = function(m)
    Session.events = Session.events + 1
    Session.players[m.id] = nil
  end,
  PlayerPos = function(m)
    Session.events = Session.events + 1
    local p = Session.players[m.id]
    if p ~= nil then p.x, p.y = m.x, m.y end
  end,
  ChatMsg = function(m)
    Session.events = Session.events + 1
    add_chat(m.name, m.text)
  end,
  Pong = function(m)
    Session.ping_ms = math.max(0, math.floor(Facade.time * 1000 - m.client_time))
  end,
})

--- Asks the world server to move the player to x, y (world units, 0..960 x 0..540).
function Session.move_to(x, y)
  if Session.phase ~= "in_world" then return false end
  Session.last_steer = Facade.time
  x = math.max(0, math.min(WORLD_W, x))
  y = math.max(0, math.min(WORLD_H, y))
  return Net.send(WORLD, "MoveReq", { x = x, y = y })
end

-- The player's own life in the world: while nobody steers, a step towards a random spot now and
-- then; and a ping.
function Session.update(dt, unscaled_dt)
  if Session.phase ~= "in_world" or Net.state(WORLD) ~= "ready" then return end
  move_clock = move_clock + unscaled_dt
  ping_clock = ping_clock + unscaled_dt
  local steered = Session.last_steer ~= nil and Facade.time - Session.last_steer < IDLE_WANDER
  if steered then move_clock = 0 end
  if move_clock >= MOVE_PERIOD then
    move_clock = 0
    local me = Session.players[Session.me]
    if me ~= nil then
      local x = math.max(0, math.min(WORLD_W, me.x + math.random(-120, 120)))
      local y = math.max(0, math.min(WORLD_H, me.y + math.random(-80, 80)))
      Net.send(WORLD, "MoveReq", { x = x, y = y })
    end
  end
  if ping_clock >= PING_PERIOD then
    ping_clock = 0
    Net.send(WORLD, "Ping", { time = math.floor(Facade.time * 1000) })
  end
end

--- Leaves the world and the login server; with closed_by_host the host has closed them already.
function Session.stop(closed_by_host)
  if closed_by_host then Net.forget_all() else Net.close_all() end
  Session.players, Session.chat, Session.me = {}, {}, nil
  set_phase("idle")
end

Facade.on_update("session", Session.update)

return Session
