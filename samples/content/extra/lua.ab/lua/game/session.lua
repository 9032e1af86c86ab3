-- One play session: SDK login result -> login server (account id and token) -> server list ->
-- world server (ticket) -> world events. Keeps what the world screen shows: the players with their
-- positions, the chat lines, the connection states. The login token and the world ticket are only
-- ever put into messages, never into a log line or onto the screen.

local Facade = require("framework/facade")
local Net = require("net/client")

local Session = {}

local LOGIN, WORLD = "Proxy_Login", "Proxy_World"
local MAX_CHAT = 8
local PING_PERIOD = 5
local WORLD_W, WORLD_H = 960, 540
Session.NAME_KEY = "PlayerName" -- the name the player picked, in the settings store

Session.phase = "idle" -- idle, login, server_list, world, in_world, failed
Session.players = {}   -- id -> { id, name, x, y, resident } (server units)
Session.enemies = {}   -- id -> { id, x, y, hp, max_hp, alive } (server units)
Session.chat = {}      -- { name, text }, oldest first
Session.me = nil       -- own player id
Session.account = nil
Session.events = 0     -- world events received since entering
Session.revision = 0   -- changes whenever the players or the enemies above change (whatever changes them bumps it)
Session.note = ""      -- the latest thing worth telling the player

local ticket -- from LoginAck, used once for EnterWorldReq
local credentials -- { account, token, device, channel } from the SDK login
local ping_clock = 0
local listeners = {}
local world_listeners = {} -- key -> { EnemyHit = fn(m), ... }: the town's view of the fight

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

local function changed() Session.revision = Session.revision + 1 end

--- handlers = { EnemySpawn =, EnemyHit =, EnemyDie =, ChatMsg =, PlayerEnter = } called after the session took the message in.
function Session.on_world(key, handlers) world_listeners[key] = handlers end

local function tell(name, m)
  for _, h in pairs(world_listeners) do
    if h[name] then h[name](m) end
  end
end

local function settings()
  local s = GlobalPlayerSetting ~= nil and GlobalPlayerSetting.instance or nil
  if s == nil or s.IsDestroyed then return nil end
  return s
end

--- The name the player picked at an earlier login, or nil.
function Session.saved_name()
  local s = settings()
  local name = s ~= nil and s:GetData(Session.NAME_KEY, "", "") or ""
  return name ~= "" and name or nil
end

--- Keeps the picked name in the settings store and tells the world server.
function Session.rename(name)
  local s = settings()
  if s ~= nil then
    s:SetData(Session.NAME_KEY, name, "")
    s:SaveData()
  end
  log("the player picked the name " .. name)
  if Session.phase == "in_world" then Net.send(WORLD, "RenameReq", { name = name }) end
end

-- The status line as last made and what it was made from (the world screen asks for it every frame).
local status = {}

--- One line for the status bar: phase, both connections' states and what was received.
function Session.status_line()
  local phase, login, world = Session.phase, Net.state(LOGIN) or "closed", Net.state(WORLD) or "closed"
  local received, note = Net.received, Session.note or ""
  if status.phase ~= phase or status.login ~= login or status.world ~= world or status.received ~= received
      or status.note ~= note then
    status = { phase = phase, login = login, world = world, received = received, note = note,
               text = string.format("%s   login: %s   world: %s   received %d   %s", phase, login, world, received, note) }
  end
  return status.text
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
  Session.players, Session.chat, Session.me, Session.events, Session.enemies = {}, {}, nil, 0, {}
  changed()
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
  changed()
end

local function add_chat(name, text)
  local chat = Session.chat
  chat[#chat + 1] = { name = name, text = text }
  while #chat > MAX_CHAT do table.remove(chat, 1) end
end

Net.on(WORLD, {
  state = function(state)
    if state == "ready" then
      -- a name picked at an earlier login; the first time the account id, until the player picks one
      Net.send(WORLD, "EnterWorldReq", { ticket = ticket or "", role = Session.saved_name() or "" })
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
    ping_clock = PING_PERIOD
    Session.needs_name = Session.saved_name() == nil
    set_phase("in_world", "in the world as " .. m.player.name)
    Net.send(WORLD, "ChatReq", { text = "Hello from " .. m.player.name .. "!" })
  end,
  PlayerEnter = function(m)
    Session.events = Session.events + 1
    -- the server's residents have ids 1 to 3
    upsert(m.player, m.player.id <= 3)
    tell("PlayerEnter", m)
  end,
  PlayerLeave = function(m)
    Session.events = Session.events + 1
    Session.players[m.id] = nil
    changed()
  end,
  PlayerPos = function(m)
    Session.events = Session.events + 1
    local p = Session.players[m.id]
    if p ~= nil then
      p.x, p.y = m.x, m.y
      changed()
    end
  end,
  ChatMsg = function(m)
    Session.events = Session.events + 1
    add_chat(m.name, m.text)
    tell("ChatMsg", m)
  end,
  EnemySpawn = function(m)
    Session.enemies[m.id] = { id = m.id, x = m.x, y = m.y, hp = m.hp, max_hp = m.max_hp, alive = true }
    changed()
    tell("EnemySpawn", m)
  end,
  EnemyPos = function(m)
    local e = Session.enemies[m.id]
    if e ~= nil then
      e.x, e.y = m.x, m.y
      changed()
    end
  end,
  EnemyHit = function(m)
    local e = Session.enemies[m.id]
    if e ~= nil then
      e.hp = m.hp
      changed()
    end
    tell("EnemyHit", m)
  end,
  EnemyDie = function(m)
    local e = Session.enemies[m.id]
    if e ~= nil then
      e.alive = false
      changed()
    end
    tell("EnemyDie", m)
  end,
  Pong = function(m)
    Session.ping_ms = math.max(0, math.floor(Facade.time * 1000 - m.client_time))
  end,
})

--- Tells the world server where the player is now: x, y (world units, 0..960 x 0..540).
function Session.move_to(x, y)
  if Session.phase ~= "in_world" then return false end
  x = math.max(0, math.min(WORLD_W, x))
  y = math.max(0, math.min(WORLD_H, y))
  return Net.send(WORLD, "MoveReq", { x = x, y = y })
end

--- Reports that the player's bullet hit an enemy; the server keeps the enemies' health.
function Session.hit(enemy_id, damage)
  if Session.phase ~= "in_world" then return false end
  return Net.send(WORLD, "HitReq", { enemy = enemy_id, damage = damage })
end

--- Sends a chat line (empty lines are not sent).
function Session.say(text)
  text = text ~= nil and text:match("^%s*(.-)%s*$") or ""
  if Session.phase ~= "in_world" or text == "" then return false end
  return Net.send(WORLD, "ChatReq", { text = text })
end

-- The session's own beat in the world: a ping now and then. (The character moves only when the
-- player steers it; it never walks by itself.)
function Session.update(dt, unscaled_dt)
  if Session.phase ~= "in_world" or Net.state(WORLD) ~= "ready" then return end
  ping_clock = ping_clock + unscaled_dt
  if ping_clock >= PING_PERIOD then
    ping_clock = 0
    Net.send(WORLD, "Ping", { time = math.floor(Facade.time * 1000) })
  end
end

--- Leaves the world and the login server; with closed_by_host the host has closed them already.
function Session.stop(closed_by_host)
  if closed_by_host then Net.forget_all() else Net.close_all() end
  Session.players, Session.chat, Session.me, Session.enemies = {}, {}, nil, {}
  changed()
  set_phase("idle")
end

Facade.on_update("session", Session.update)

return Session
