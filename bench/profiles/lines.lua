-- Samples the Lua line running every 100 instructions: where the content spends its instructions per frame.
local counts = {}
local getinfo = debug.getinfo
local function hook()
  local i = getinfo(2, "Sl")
  if i then
    local k = i.short_src .. ":" .. (i.currentline or 0)
    counts[k] = (counts[k] or 0) + 1
  end
end
function __profdump(frames)
  debug.sethook()
  local keys = {}
  for k in pairs(counts) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b) return counts[a] > counts[b] end)
  local out, total = {}, 0
  for _, k in ipairs(keys) do total = total + counts[k] end
  out[1] = string.format("samples per frame %.1f (x100 instructions)", total / frames)
  for i = 1, math.min(50, #keys) do local k = keys[i] out[#out + 1] = string.format("%-50s %8.2f /frame", k, counts[k] / frames) end
  return table.concat(out, "\n")
end
debug.sethook(hook, "", 100)
