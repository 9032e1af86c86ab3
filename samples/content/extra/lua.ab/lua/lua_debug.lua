-- Debugging set-up, run by the host before the entry script at every start-up.

LuaDebug = LuaDebug or {}

-- A host object as the script debugger shows it: one "name (type) = value" line per member, or per
-- element of an array or list.
function LuaDebug.dump(obj)
  local info = LuaDebugTool.getUserDataInfo(obj)
  local lines = {}
  for i = 0, info.Count - 1 do
    local v = info[i]
    lines[#lines + 1] = v.name .. " (" .. v.valueType .. ") = " .. v.valueStr
  end
  return table.concat(lines, "\n")
end

-- Runs f(...) and prints the error with its traceback instead of raising it.
function LuaDebug.try(f, ...)
  local ok, err = xpcall(f, debug.traceback, ...)
  if not ok then print("[lua_debug] " .. tostring(err)) end
  return ok, err
end

-- The host's switches for attaching a script debugger; the sample game ships none.
if AppConst.UseEmmyLua or AppConst.UseLuaPanda then
  print("[lua_debug] a script debugger was asked for, but none is bundled with the sample game")
end
