-- Times each per-frame updater of the sample content (microseconds per frame), for `idle` runs of the bench.
local now = __now
local acc, calls = {}, {}
local function up(fn, name)
  for i = 1, 60 do
    local n, v = debug.getupvalue(fn, i)
    if n == nil then return nil end
    if n == name then return v end
  end
end
local function wrap(t, prefix)
  for k, fn in pairs(t) do
    local key = prefix .. tostring(k)
    t[k] = function(...)
      local t0 = now()
      fn(...)
      acc[key] = (acc[key] or 0) + now() - t0
    end
  end
end
wrap(up(FacadeUpdate, "updaters"), "u:")
wrap(up(FacadeLateUpdate, "late_updaters"), "l:")
for _, g in ipairs({"FacadeUpdate", "FacadeLateUpdate", "ProxyRecvNetEvent", "LuaSendMessage", "LuaGetMessage", "FacadeSendCommand"}) do
  local fn = _G[g]
  _G[g] = function(...)
    local t0 = now()
    local a, b = fn(...)
    acc["g:" .. g] = (acc["g:" .. g] or 0) + now() - t0
    calls["g:" .. g] = (calls["g:" .. g] or 0) + 1
    return a, b
  end
end
function __profdump(frames)
  local keys = {}
  for k in pairs(acc) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b) return acc[a] > acc[b] end)
  local out = {}
  for _, k in ipairs(keys) do out[#out + 1] = string.format("%-30s %8.2f us/frame  calls/frame %.2f", k, acc[k] / frames, (calls[k] or 0) / frames) end
  return table.concat(out, "\n")
end
