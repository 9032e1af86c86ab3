/*
 * Holds the Lua chunk that turns raw host callbacks into the functions and metatables scripts use.
 * The chunk takes the failure marker M and a flag allowing binary chunks, and returns the table H
 * of helpers, whose closures share that marker, so the host must pass the same value its callbacks
 * return on failure. A failed call comes back as M plus a message, and the closure that called it
 * raises the message, mostly at level 2 so that the blame falls on the script's line. The instance
 * metatable expects methods already wrapped, but getters, setters, indexers and key callbacks raw,
 * since it checks those itself.
 */
namespace Scripting.Binding;

/// <summary>
/// The Lua half of the binding layer. Host callbacks never raise Lua errors themselves (a longjmp across managed
/// frames kills the process); they return the failure marker and a message, and these Lua closures raise the
/// error on the Lua side. Everything here is created once per environment, wrappers once per bound member.
/// </summary>
internal static class Bootstrap
{
    /// <summary>
    /// A raw literal, so Lua itself reads the backslash escapes. wrapfixed caches by nargs * 16 +
    /// nres, so nres must stay within 0 to 15: (2, 1) gives 33, as (1, 17) would. With nres below
    /// 2, a successful callback must leave its second result nil or false, because r2 alone signals
    /// failure. Without getters, geti or getk, instmeta copies methods once, so fill that table
    /// first. A perobject value's second method lookup replaces its metatable with a copy, so
    /// metatable identity no longer tells its type. Indexed pairs reads the length once and counts
    /// from zero: length 3 yields 0, 1, 2.
    /// </summary>
    public const string Source = """
local M, BINARY = ...
local error, type, tostring, rawget, rawset, setmetatable, getmetatable, select, pcall, load, next =
      error, type, tostring, rawget, rawset, setmetatable, getmetatable, select, pcall, load, next
local traceback, format, mathtype, insert = debug.traceback, string.format, math.type, table.insert
local H = {}

-- Message handler for every protected call the host makes: Lua error text plus traceback.
function H.handler(e)
  local t = type(e)
  if t ~= "string" and t ~= "number" then
    local mt = getmetatable(e)
    local ok, s = false, nil
    if type(mt) == "table" and rawget(mt, "__tostring") ~= nil then ok, s = pcall(tostring, e) end
    if ok and type(s) == "string" then e = s else e = "(error object is a " .. t .. " value)" end
  end
  return traceback(e, 2)
end

local function check(r1, ...)
  if r1 == M then error((...), 2) end
  return r1, ...
end

-- Wrapper for callables whose argument or result count varies (overloads, optional, params, out).
function H.wrapvar(f)
  return function(...) return check(f(...)) end
end

-- Wrappers of fixed arity are generated once per shape; they avoid vararg handling on the common path.
-- nargs -1: any arguments, passed on as they come, with a fixed result count (overloads of one result, such as
-- constructors) and no second call for the check.
local shapes = {}
function H.wrapfixed(f, nargs, nres)
  local key = nargs * 16 + nres
  local factory = shapes[key]
  if factory == nil then
    local a, r = {}, {}
    if nargs < 0 then a[1] = "..." end
    for i = 1, nargs do a[i] = "a" .. i end
    local nr = nres < 2 and 2 or nres
    for i = 1, nr do r[i] = "r" .. i end
    local ret = {}
    for i = 1, nres do ret[i] = "r" .. i end
    local args = table.concat(a, ",")
    -- With at most one result a successful call leaves r2 nil and a failed one (marker, message) sets it: the
    -- test is then a plain truth test, cheaper than comparing r1 with the marker.
    local failed = nres < 2 and "r2" or "r1 == M"
    local src = "local f, M, error = ...\nreturn function(" .. args .. ") local " .. table.concat(r, ",") ..
      " = f(" .. args .. ") if " .. failed .. " then error(r2, 2) end return " .. table.concat(ret, ",") .. " end"
    factory = load(src, "=binding")
    shapes[key] = factory
  end
  return factory(f, M, error)
end

-- Instance metatable, one per host type. methods: name -> wrapper (filled once per type);
-- getters/setters: name -> raw host callback (checked here, one call layer less on property access).
--
-- A method is found in one table step where the type allows it, because an __index function costs a Lua call
-- per lookup. Lua passes an __index function the table it was found in, not the object, so a type whose
-- property reads need the object cannot simply chain a methods table to a property function:
-- * a type with no instance properties, indexers or keys: __index is a copy of the methods table, whose own
--   __index only reports the missing member;
-- * a reference type (perobject): the shared metatable's __index function serves the object's first lookups;
--   at its second method lookup the object gets a metatable of its own whose __index is a cache table holding
--   the object and the methods looked up so far, and the cache's own __index function finds the rest (and the
--   properties, through the object it holds). Objects used once never pay for the extra tables;
-- * other types (structs, made anew for every push): the __index function.
local SELF = {}
local setudmeta = debug.setmetatable
function H.instmeta(name, methods, getters, setters, geti, seti, len, iter, getk, setk, perobject)
  local mt = { __name = name }
  if next(getters) == nil and geti == nil and getk == nil then
    local index = {}
    for k, m in next, methods do index[k] = m end
    mt.__index = setmetatable(index, { __index = function(_, k)
      error(format("%s has no member '%s'", name, tostring(k)), 2)
    end })
  else
    -- What is neither a method nor a property: an integer index, a dictionary key, or a missing member.
    -- Always reached by a tail call from an __index function, so level 2 of an error is the script's line.
    local function indexed(self, k)
      if geti ~= nil and mathtype(k) == "integer" then
        local r, e = geti(self, k)
        if r == M then error(e, 2) end
        return r
      end
      if getk ~= nil then
        local r, e = getk(self, k)
        if r == M then error(e, 2) end
        return r
      end
      error(format("%s has no member '%s'", name, tostring(k)), 2)
    end
    local seen, cachemeta
    if perobject then
      seen = setmetatable({}, { __mode = "k" })
      -- Property reads are what reach the cache's __index most: they are looked up first (a name that is both
      -- a method and a property, through a derived type hiding a base member, stays a method, as elsewhere).
      local props = {}
      for k, g in next, getters do
        if methods[k] == nil then props[k] = g end
      end
      cachemeta = { __index = function(c, k)
        local g = props[k]
        if g ~= nil then
          local r, e = g(c[SELF])
          if r == M then error(e, 2) end
          return r
        end
        local m = methods[k]
        if m ~= nil then
          rawset(c, k, m)
          return m
        end
        local self = c[SELF]
        return indexed(self, k)
      end }
    end
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then
        if seen ~= nil and getmetatable(self) == mt then
          if seen[self] == nil then
            seen[self] = true
          else
            seen[self] = nil
            local own = {}
            for key, v in next, mt do own[key] = v end
            own.__index = setmetatable({ [SELF] = self, [k] = m }, cachemeta)
            setudmeta(self, own)
          end
        end
        return m
      end
      local g = getters[k]
      if g ~= nil then
        local r, e = g(self)
        if r == M then error(e, 2) end
        return r
      end
      return indexed(self, k)
    end
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == M then error(e, 2) end
      return
    end
    if seti ~= nil and mathtype(k) == "integer" then
      local r, e = seti(self, k, v)
      if r == M then error(e, 2) end
      return
    end
    if setk ~= nil and getters[k] == nil and methods[k] == nil then
      local r, e = setk(self, k, v)
      if r == M then error(e, 2) end
      return
    end
    if getters[k] ~= nil or methods[k] ~= nil then
      error(format("%s.%s is read-only", name, tostring(k)), 2)
    end
    error(format("%s has no member '%s'", name, tostring(k)), 2)
  end
  if len ~= nil then
    local wlen = H.wrapfixed(len, 1, 1)
    mt.__len = wlen
    if geti ~= nil then
      local wget = H.wrapfixed(geti, 2, 1)
      mt.__pairs = function(self)
        local n = wlen(self)
        return function(s, i)
          i = i + 1
          if i < n then return i, wget(s, i) end
        end, self, -1
      end
    end
  end
  if iter ~= nil and mt.__pairs == nil then
    local witer = H.wrapfixed(iter, 1, 1)
    mt.__pairs = function(self)
      local it = witer(self)
      return function()
        local ok, k, v = it:Next()
        if ok then return k, v end
      end, self, nil
    end
  end
  if methods.Invoke ~= nil then mt.__call = methods.Invoke end
  return mt
end

-- Class table of a host type: static methods and constants are stored in it; static properties and fields
-- go through these metamethods; calling the table constructs an instance.
function H.classmeta(cls, name, getters, setters, ctor, resolve)
  local mt = {}
  mt.__index = function(t, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g()
      if r == M then error(e, 2) end
      return r
    end
    local r, e = resolve(t, k)
    if r == M then error(e, 2) end
    if r ~= nil then return r end
    error(format("%s has no static member '%s'", name, tostring(k)), 2)
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(v)
      if r == M then error(e, 2) end
      return
    end
    error(format("%s has no writable static member '%s'", name, tostring(k)), 2)
  end
  if ctor ~= nil then
    -- ctor is the raw callback: a construction has one result, or (marker, message) on failure.
    mt.__call = function(_, ...)
      local r, e = ctor(...)
      if r == M then error(e, 2) end
      return r
    end
  else
    mt.__call = function() error(format("%s cannot be constructed from Lua", name), 2) end
  end
  mt.__tostring = function() return name end
  return setmetatable(cls, mt)
end

-- Class table of a generic type definition: calling it with type arguments gives the class table of the
-- closed type (made once per argument list).
function H.genericmeta(cls, name, close)
  return setmetatable(cls, {
    __call = function(_, ...)
      local r, e = close(...)
      if r == M then error(e, 2) end
      return r
    end,
    __index = function(_, k)
      error(format("%s is generic: close it first, e.g. %s(%s)", name, name, "type arguments"), 2)
    end,
    __tostring = function() return name end,
  })
end

-- A Lua function or coroutine as a host routine: each step resumes it; what it yields is the step's value.
-- The step answers false once the coroutine has ended; an error inside it is raised with its traceback.
function H.routine(f)
  local co = f
  if type(f) == "function" then co = coroutine.create(f) end
  local resume, status = coroutine.resume, coroutine.status
  return function()
    if status(co) == "dead" then return false end
    local ok, v = resume(co)
    if not ok then error(traceback(co, tostring(v)), 0) end
    if status(co) == "dead" then return false end
    return true, v
  end
end

-- package.searchers entry around a host loader callback.
function H.searcher(f)
  local mode = BINARY and "bt" or "t"
  return function(name)
    local bytes, chunk = f(name)
    if bytes == M then error(chunk, 2) end
    if bytes == nil then return "\n\tno host loader entry for '" .. tostring(name) .. "'" end
    local fn, err = load(bytes, "@" .. chunk, mode)
    if fn == nil then
      error(format("error loading module '%s' from host loader:\n\t%s", tostring(name), err), 2)
    end
    return fn, chunk
  end
end

function H.addsearcher(s, pos)
  insert(package.searchers, pos, s)
end

-- Dotted path lookup: the first name is read raw from the globals, the rest index normally (tables with
-- metatables and host objects work); run in a protected call so a failing __index is an ordinary error.
function H.getpath(path)
  local v
  for part in string.gmatch(path, "[^%.]+") do
    if v == nil then
      v = rawget(_G, part)
    else
      local t = type(v)
      if t ~= "table" and t ~= "userdata" then return nil end
      v = v[part]
    end
    if v == nil then return nil end
  end
  return v
end

function H.describe(f)
  if type(f) ~= "function" then return type(f) end
  local i = debug.getinfo(f, "S")
  if i.what == "C" then return "[C function]" end
  return i.short_src .. ":" .. i.linedefined
end

function H.weakvalues() return setmetatable({}, { __mode = "v" }) end

return H
""";
}
