-- The global functions the host calls, dispatching to the handlers the game's modules register.
-- Everything here is rebuilt at every start-up (the package is unloaded on release).

local Facade = {}

-- looked up once: the per-frame calls below would otherwise search the globals every frame
local pairs, xpcall, tostring, traceback = pairs, xpcall, tostring, debug.traceback
local Input = Input

local updaters, late_updaters = {}, {}
local messages, questions, commands, net_handlers = {}, {}, {}, {}

Facade.frame = 0
Facade.time = 0

--- Registers fn(dt, unscaled_dt) to run every frame under key (nil removes it).
function Facade.on_update(key, fn) updaters[key] = fn end
--- Registers fn() to run after every frame's updates under key (nil removes it).
function Facade.on_late_update(key, fn) late_updaters[key] = fn end
--- Handles a message the host sends (LuaSendMessage): fn(args) returns false to report "not handled".
function Facade.on_message(id, fn) messages[id] = fn end
--- Answers a question the host asks (LuaGetMessage): fn(args) returns the answer text.
function Facade.on_question(id, fn) questions[id] = fn end
--- Handles a UI command (FacadeSendCommand / FacadeSendDelayCommand): fn(argument).
function Facade.on_command(id, fn) commands[id] = fn end
--- Handles the packets of one connection ("Proxy_Login", "Proxy_World" ...): fn(bytes).
function Facade.on_packet(proxy, fn) net_handlers[proxy] = fn end

-- Whether anything went down in this frame: read once per frame, so the updaters that each wait for a key
-- of their own (Enter, Esc ...) ask for it only in the frames where some key or button went down, as in
-- `Facade.any_key_down() and Input.GetKeyDown(KeyCode.Escape)`.
local keys_frame, any_down = nil, false

--- True when any key or mouse button went down in this frame (for the frame's updaters).
function Facade.any_key_down()
  if keys_frame ~= Facade.frame then keys_frame, any_down = Facade.frame, Input.AnyKeyDown end
  return any_down
end

-- A failing per-frame handler must not stop the others. Its error goes to the Lua log with a
-- traceback, once for as long as it keeps failing the same way (not sixty times a second).
local last_errors = {}
local function each(t, ...)
  for key, fn in pairs(t) do
    local ok, err = xpcall(fn, traceback, ...)
    if not ok then
      if last_errors[key] ~= err then
        last_errors[key] = err
        CLog.Error(ELogType.eLT_Lua, "[facade] " .. tostring(key) .. ": " .. tostring(err))
      end
    elseif last_errors[key] ~= nil then
      last_errors[key] = nil
    end
  end
end

function FacadeUpdate(dt, unscaled_dt)
  Facade.frame = Facade.frame + 1
  Facade.time = Facade.time + unscaled_dt
  each(updaters, dt, unscaled_dt)
end

function FacadeLateUpdate()
  each(late_updaters)
end

function LuaSendMessage(id, args)
  local fn = messages[id]
  if fn == nil then return false end
  return fn(args) ~= false
end

function LuaGetMessage(id, args)
  local fn = questions[id]
  if fn == nil then return "" end
  local answer = fn(args)
  return answer == nil and "" or tostring(answer)
end

function LuaQueryGameData(kind, table_name, id, column, value)
  return nil
end

function FacadeSendCommand(command)
  local fn = commands[command]
  if fn then fn(nil) end
end

function FacadeSendDelayCommand(command, argument)
  local fn = commands[command]
  if fn then fn(argument) end
end

function OnAppQuit() Facade.quitting = true end
function OnApplicationPause(paused) Facade.paused = paused end
function OnApplicationFocus(focused) Facade.focused = focused end

function ProxySendMessage(proxy, id, args) end

function ProxyRecvNetEvent(proxy, bytes)
  local fn = net_handlers[proxy]
  if fn then fn(bytes) end
end

function ProxyNetState(proxy, state)
  Facade.net_state = Facade.net_state or {}
  Facade.net_state[proxy] = state
end

function ProxyNetError(proxy, code)
  CLog.Log(ELogType.eLT_Lua, "[facade] " .. tostring(proxy) .. " error " .. tostring(code))
end

function FacadeLobbyInit()
  require("framework/window").open(Config.first_window)
end

function FacadeRelease()
  updaters, late_updaters = {}, {}
end

-- The input module's messages.
Facade.on_message("NotifyIdleTime", function(args) Facade.idle_seconds = args[0] end)
Facade.on_message("NotifyClick", function(args) Facade.clicks = (Facade.clicks or 0) + 1 end)
Facade.on_command("GamePause", function() Facade.game_paused = GameMain.Instance ~= nil and GameMain.Instance.GamePause end)

return Facade
