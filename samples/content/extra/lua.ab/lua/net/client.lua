-- Connections to the game servers, one per proxy name ("Proxy_Login", "Proxy_World"). Opens them
-- through the host's connection manager, sends encoded messages, and turns what the host delivers
-- (connection states, error codes, packets) into calls on the handlers the game registers. Every
-- state and error received is written to the Lua log (lua.log), and so are the messages by name (but for
-- the position streams and pongs, which come many times a second);
-- message fields are not logged, so login tokens and world tickets never reach a log.

local Facade = require("framework/facade")
local Proto = require("net/proto")

local Net = {}

-- proxy name -> { session = handle, host = .., port = .., state = "connecting" | "connect" | "ready" | "disconnect" | "error" }
local links = {}
-- proxy name -> { state = fn(state), error = fn(code), [message name] = fn(fields) }
local handlers = {}

Net.sent = 0
Net.received = 0
--- Every state received, in order, as "Proxy_Login:ready" (read by tests and the world screen).
Net.history = {}

local function log(text) CLog.Log(ELogType.eLT_Lua, "[net] " .. text) end
local function log_error(text) CLog.Error(ELogType.eLT_Lua, "[net] " .. text) end

local function manager() return CAppFacade.Instance.NetDllMgr end

local connect_calls = {
  Proxy_Login = "ConnectLoginServer",
  Proxy_World = "ConnectWorldServer",
  Proxy_Society = "ConnectSocietyServer",
  Proxy_Zone = "ConnectZoneServer",
}

--- Registers the handlers of one connection: { state = fn(state), error = fn(code), LoginAck = fn(m), ... }.
function Net.on(proxy, table_of_handlers) handlers[proxy] = table_of_handlers end

--- The state of a connection ("connecting", "connect", "ready", "disconnect", "error") or nil when closed.
function Net.state(proxy)
  local link = links[proxy]
  return link and link.state
end

--- Opens the connection of a proxy name to host:port, closing an older one first.
function Net.connect(proxy, host, port)
  local call = connect_calls[proxy]
  if call == nil then error("unknown proxy name " .. tostring(proxy), 2) end
  Net.close(proxy)
  local mgr = manager()
  if mgr == nil then
    log_error(proxy .. ": no connection manager")
    return false
  end
  log(string.format("%s connecting to %s:%d", proxy, host, port))
  local session = mgr[call](mgr, host, port)
  links[proxy] = { session = session, host = host, port = port, state = "connecting" }
  return true
end

--- Closes a connection (the host keeps a client until the scripts close it, even after a disconnect).
function Net.close(proxy)
  local link = links[proxy]
  if link == nil then return end
  links[proxy] = nil
  local mgr = manager()
  if mgr ~= nil then mgr:CloseConnection(link.session) end
  log(proxy .. " closed")
end

--- Forgets every connection without closing it (the host's release has closed them all).
function Net.forget_all() links = {} end

function Net.close_all()
  for proxy in pairs(links) do Net.close(proxy) end
end

--- Encodes and sends one message on a ready connection; false when the connection is not ready.
function Net.send(proxy, name, fields)
  local link = links[proxy]
  if link == nil or link.state ~= "ready" then
    log_error(string.format("%s: %s not sent, the connection is %s", proxy, name, link and link.state or "closed"))
    return false
  end
  local out = Proto.encode(name, fields)
  manager():SendOutStream(link.session, out, ESendFlag.eSF_Once)
  Net.sent = Net.sent + 1
  if name ~= "MoveReq" and name ~= "Ping" then log(proxy .. " sent " .. name) end
  return true
end

local function call(proxy, key, ...)
  local h = handlers[proxy]
  local fn = h and h[key]
  if fn == nil then return false end
  local ok, err = xpcall(fn, debug.traceback, ...)
  if not ok then log_error(proxy .. " " .. tostring(key) .. " handler failed: " .. tostring(err)) end
  return true
end

--- The host's connection state: "connect", "ready" or "disconnect".
function Net.on_state(proxy, state)
  log(proxy .. " state " .. tostring(state))
  Net.history[#Net.history + 1] = proxy .. ":" .. tostring(state)
  local link = links[proxy]
  if link ~= nil then link.state = state end
  call(proxy, "state", state)
end

local error_texts = {
  [1] = "connection refused",
  [2] = "connection timed out",
  [3] = "connection reset by peer",
  [4] = "protocol error",
  [5] = "bad address",
  [6] = "rejected by server",
  [7] = "network error",
}

--- The words for a connection error code, for the player's screen ("error N" for a code the host adds later).
function Net.error_text(code)
  return error_texts[code] or ("error " .. tostring(code))
end

--- The host's error code for a connection (1 refused, 2 timed out, 3 reset, 4 protocol, 5 address, 6 rejected, 7 other).
function Net.on_error(proxy, code)
  log_error(proxy .. " error " .. tostring(code))
  Net.history[#Net.history + 1] = proxy .. ":error " .. tostring(code)
  local link = links[proxy]
  if link ~= nil then link.state = "error" end
  call(proxy, "error", code)
end

--- One received packet (the bytes as a Lua string).
function Net.on_packet(proxy, bytes)
  Net.received = Net.received + 1
  local name, fields = Proto.decode(bytes)
  if name == nil then
    if type(fields) == "number" then
      log_error(string.format("%s: unknown message %d (%d bytes) dropped", proxy, fields, #bytes))
    else
      log_error(string.format("%s: %s, %d bytes dropped", proxy, tostring(fields), #bytes))
    end
    return
  end
  if name ~= "PlayerPos" and name ~= "EnemyPos" and name ~= "Pong" then log(proxy .. " received " .. name) end
  if not call(proxy, name, fields) and name == "Error" then
    log_error(string.format("%s: server error %d for %s: %s", proxy, fields.code, Proto.name(fields.request), fields.text))
  end
end

-- The host calls the globals ProxyNetState, ProxyNetError and ProxyRecvNetEvent. The framework
-- defines them; ours are chained in front of its ones so both see every event. This runs again at
-- every start-up (the package is reloaded), after the framework redefined its globals.
function Net.install()
  local framework_state, framework_error = ProxyNetState, ProxyNetError
  ProxyNetState = function(proxy, state)
    Net.on_state(proxy, state)
    if framework_state then framework_state(proxy, state) end
  end
  ProxyNetError = function(proxy, code)
    Net.on_error(proxy, code)
    if framework_error then framework_error(proxy, code) end
  end
  for proxy in pairs(connect_calls) do
    Facade.on_packet(proxy, function(bytes) Net.on_packet(proxy, bytes) end)
  end
end

return Net
