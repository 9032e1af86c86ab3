-- The sample game server's message set (login and world services). Every message is one byte
-- stream: its id as an unsigned 16-bit value, then its fields in order, little-endian, strings with
-- a signed 16-bit UTF-8 byte count. Encoders return a CByteOutStream ready to send; decoders take the
-- received bytes (a Lua string) and return the id and a table of fields, or nil for an unknown id.

local Proto = {}

Proto.id = {
  LoginReq = 1001, LoginAck = 1002, ServerListReq = 1003, ServerListAck = 1004,
  EnterWorldReq = 2001, EnterWorldAck = 2002, PlayerEnter = 2003, PlayerLeave = 2004,
  MoveReq = 2005, PlayerPos = 2006, ChatReq = 2007, ChatMsg = 2008,
  EnemySpawn = 2010, EnemyPos = 2011, HitReq = 2012, EnemyHit = 2013, EnemyDie = 2014, RenameReq = 2015,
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
  RenameReq = function(out, m) out:PutString(m.name or "") end,
  HitReq = function(out, m)
    out:PutInt(m.enemy)
    out:PutInt(m.damage)
  end,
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

-- A reader over one received message that refuses to read past its end: the stream's own readers
-- give 0 or "" for a short buffer, which would turn a cut-off message into plausible values. A short
-- read raises Proto.MALFORMED; Proto.decode then drops the whole message.
Proto.MALFORMED = "message shorter than its fields"

local function reader(bytes)
  local inp = CByteInStream(bytes)
  local len = #bytes
  local function need(n)
    if len - inp.m_nPos < n then error(Proto.MALFORMED, 0) end
  end
  local r = {}
  function r.uchar() need(1) return inp:GetChar() end
  function r.short() need(2) return inp:GetShort() end
  function r.ushort() need(2) return inp:GetUShort() end
  function r.int() need(4) return inp:GetInt() end
  function r.int64() need(8) return inp:GetInt64() end
  function r.float() need(4) return inp:GetFloat() end
  function r.string()
    need(2)
    local n = inp:GetShort()
    if n < 0 then error(Proto.MALFORMED, 0) end
    if n == 0 then return "" end
    need(n)
    return inp:GetString(n)
  end
  return r
end

local function player(r)
  return { id = r.int(), name = r.string(), x = r.float(), y = r.float() }
end

local decoders = {
  LoginAck = function(r)
    return { result = r.int(), text = r.string(), account = r.string(), ticket = r.string() }
  end,
  ServerListAck = function(r)
    local servers = {}
    local count = r.short()
    for i = 1, count do
      servers[i] = { id = r.int(), name = r.string(), host = r.string(), port = r.int(), state = r.uchar() }
    end
    return { servers = servers }
  end,
  EnterWorldAck = function(r)
    local m = { result = r.int(), text = r.string() }
    m.player = player(r)
    return m
  end,
  PlayerEnter = function(r) return { player = player(r) } end,
  PlayerLeave = function(r) return { id = r.int() } end,
  PlayerPos = function(r) return { id = r.int(), x = r.float(), y = r.float() } end,
  ChatMsg = function(r) return { id = r.int(), name = r.string(), text = r.string() } end,
  EnemySpawn = function(r) return { id = r.int(), x = r.float(), y = r.float(), hp = r.int(), max_hp = r.int() } end,
  EnemyPos = function(r) return { id = r.int(), x = r.float(), y = r.float() } end,
  EnemyHit = function(r) return { id = r.int(), hp = r.int(), by = r.int(), damage = r.int() } end,
  EnemyDie = function(r) return { id = r.int(), by = r.int(), coins = r.int() } end,
  Pong = function(r) return { client_time = r.int64(), server_time = r.int64() } end,
  Error = function(r) return { request = r.ushort(), code = r.int(), text = r.string() } end,
}

--- Reads a received message: its name and fields; nil and the id for an unknown message; nil and
--- Proto.MALFORMED for one too short for its id or its fields.
function Proto.decode(bytes)
  if #bytes < 2 then return nil, Proto.MALFORMED end
  local r = reader(bytes)
  local id = r.ushort()
  local name = names[id]
  local read = name and decoders[name]
  if read == nil then return nil, id end
  local ok, fields = pcall(read, r)
  if not ok then
    if fields == Proto.MALFORMED then return nil, Proto.MALFORMED .. " (" .. name .. ")" end
    error(fields, 0)
  end
  return name, fields
end

return Proto
