-- The sample game server's message set (login and world services). Every message is one byte
-- stream: its id as an unsigned 16-bit value, then its fields in order, little-endian, strings with
-- a signed 16-bit UTF-8 byte count. Encoders return a CByteOutStream ready to send; decoders take the
-- received bytes (a Lua string) and return the id and a table of fields, or nil for an unknown id.

local Proto = {}

Proto.id = {
  LoginReq = 1001, LoginAck = 1002, ServerListReq = 1003, ServerListAck = 1004,
  EnterWorldReq = 2001, EnterWorldAck = 2002, PlayerEnter = 2003, PlayerLeave = 2004,
  MoveReq = 2005, PlayerPos = 2006, ChatReq = 2007, ChatMsg = 2008,
  Ping = 9001, Pong = 9002, Error = 9003,
}

local names = {}
for name, id in pairs(Proto.id) do names[id] = name end

--- The message's name for an id ("LoginAck"), or the id as text.
function Proto.name(id) return names[id] or tostring(id) end

local function begin(id)
  local out = CByteOutStream()
  out:PutUShort(id)
  return out
end

local encoders = {
  LoginReq = function(out, m)
    out:PutString(m.account or "")
    out:PutString(m.token or "")
    out:PutString(m.device or "")
    out:PutString(m.channel or "")
  end,
  ServerListReq = function(out, m) end,
  EnterWorldReq = function(out, m)
    out:PutString(m.ticket or "")
    out:PutString(m.role or "")
  end,
  MoveReq = function(out, m)
    out:PutFloat(m.x)
    out:PutFloat(m.y)
  end,
  ChatReq = function(out, m) out:PutString(m.text or "") end,
  Ping = function(out, m) out:PutInt64(m.time or 0) end,
}

--- Writes a message: Proto.encode("LoginReq", { account = ..., token = ... }) -> CByteOutStream.
function Proto.encode(name, fields)
  local write = encoders[name]
  if write == nil then error("no encoder for message " .. tostring(name), 2) end
  local out = begin(Proto.id[name])
  write(out, fields or {})
  return out
end

local function player(inp)
  return { id = inp:GetInt(), name = inp:GetString(), x = inp:GetFloat(), y = inp:GetFloat() }
end

local decoders = {
  LoginAck = function(inp)
    return { result = inp:GetInt(), text = inp:GetString(), account = inp:GetString(), ticket = inp:GetString() }
  end,
  ServerListAck = function(inp)
    local servers = {}
    local count = inp:GetShort()
    for i = 1, count do
      servers[i] = { id = inp:GetInt(), name = inp:GetString(), host = inp:GetString(), port = inp:GetInt(), state = inp:GetChar() }
    end
    return { servers = servers }
  end,
  EnterWorldAck = function(inp)
    local m = { result = inp:GetInt(), text = inp:GetString() }
    m.player = player(inp)
    return m
  end,
  PlayerEnter = function(inp) return { player = player(inp) } end,
  PlayerLeave = function(inp) return { id = inp:GetInt() } end,
  PlayerPos = function(inp) return { id = inp:GetInt(), x = inp:GetFloat(), y = inp:GetFloat() } end,
  ChatMsg = function(inp) return { id = inp:GetInt(), name = inp:GetString(), text = inp:GetString() } end,
  Pong = function(inp) return { client_time = inp:GetInt64(), server_time = inp:GetInt64() } end,
  Error = function(inp) return { request = inp:GetUShort(), code = inp:GetInt(), text = inp:GetString() } end,
}

--- Reads a received message: returns its name and fields, or nil and the id when it is unknown.
function Proto.decode(bytes)
  if #bytes < 2 then return nil, -1 end
  local inp = CByteInStream(bytes)
  local id = inp:GetUShort()
  local name = names[id]
  local read = name and decoders[name]
  if read == nil then return nil, id end
  return name, read(inp)
end

return Proto
