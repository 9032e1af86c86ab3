-- Runs each per-frame updater twice more right after its real call: the first call of a frame against warm ones.
local now = __now
local acc = {}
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
      local t1 = now()
      fn(0, 0)
      local t2 = now()
      fn(0, 0)
      local t3 = now()
      acc[key] = acc[key] or {0, 0, 0}
      local a = acc[key]
      a[1], a[2], a[3] = a[1] + t1 - t0, a[2] + t2 - t1, a[3] + t3 - t2
    end
  end
end
wrap(up(FacadeUpdate, "updaters"), "u:")
wrap(up(FacadeLateUpdate, "late_updaters"), "l:")
function __profdump(frames)
  local out = {}
  for k, a in pairs(acc) do out[#out + 1] = string.format("%-20s first %8.2f  again %8.2f  third %8.2f us", k, a[1] / frames, a[2] / frames, a[3] / frames) end
  return table.concat(out, "\n")
end
