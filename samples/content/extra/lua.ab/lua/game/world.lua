-- The world screen: everyone in the world as a dot on the map gliding towards the positions the
-- server sends, the player list, the chat lines and the connection states. The data comes from
-- game/session (filled from the world server's messages); this window only draws it, every frame.

local Facade = require("framework/facade")
local Window = require("framework/window")

local World = { template = "World" }

-- The server's world is 960 x 540; the map shows it at this scale.
local MAP_SCALE = 0.8
local GLIDE = 6 -- per second: how fast a dot closes the gap to its last known position

local parts = {}
local session -- game/session, set by World.bind

local colours = {
  me = Color(1, 0.85, 0.3, 1),
  resident = Color(0.45, 0.8, 1, 1),
  other = Color(0.6, 0.95, 0.55, 1),
}

--- Hands the window the session whose data it shows (before the window opens).
function World.bind(s) session = s end

function World.awake(obj)
  parts = { root = obj, dots = {} }
  Window.find(obj, "background", Image).Color = Color(0.07, 0.09, 0.13, 1)
  Window.find(obj, "map", Image).Color = Color(0.13, 0.2, 0.16, 1)
  Window.find(obj, "map/grid_h", Image).Color = Color(0.2, 0.3, 0.24, 1)
  Window.find(obj, "map/grid_v", Image).Color = Color(0.2, 0.3, 0.24, 1)
  parts.map = Window.find(obj, "map").Transform
  parts.dot = Window.find(obj, "map/dot")
  parts.header = Window.find(obj, "header", TextLabel)
  parts.header.Color = Color(1, 0.93, 0.7, 1)
  parts.ping = Window.find(obj, "ping", TextLabel)
  parts.ping.Color = Color(0.7, 0.75, 0.85, 1)
  local players_title = Window.find(obj, "players_title", TextLabel)
  players_title.Text = "Players"
  players_title.Color = Color(1, 0.93, 0.7, 1)
  local chat_title = Window.find(obj, "chat_title", TextLabel)
  chat_title.Text = "Chat"
  chat_title.Color = Color(1, 0.93, 0.7, 1)
  Window.find(obj, "hint", TextLabel).Color = Color(0.6, 0.65, 0.75, 1)
  parts.players = Window.find(obj, "players", TextLabel)
  parts.chat = Window.find(obj, "chat", TextLabel)
  parts.status = Window.find(obj, "status", TextLabel)
  parts.status.Color = Color(0.7, 0.75, 0.85, 1)
  -- the UI sample window (ui/widgets), above the world
  Window.find(obj, "btn_widgets", MobileButton).OnClick:AddListener(function() Window.open("widgets") end)
  Facade.on_update("world", World.update)
  Facade.on_late_update("world", World.late_update)
end

function World.start(obj)
  Window.show("world", true)
  -- the lobby gives way to the world
  if Window.get("lobby") ~= nil then Window.close("lobby") end
end

local function dot_of(p)
  local d = parts.dots[p.id]
  if d == nil then
    local obj = ObjectCopier.Instantiate(parts.dot, parts.map)
    obj.Name = "player_" .. p.id
    obj:SetActive(true)
    d = { obj = obj, rect = obj.Transform, image = obj:GetComponent(Image),
          label = Window.find(obj, "name", TextLabel), x = p.x, y = p.y }
    parts.dots[p.id] = d
  end
  return d
end

local STEP_SPEED = 240  -- world units a second while a direction key is held
local STEP_PERIOD = 0.1 -- seconds between the move requests a held key sends
local step_clock = 0

-- The player steers: a click on the map walks there, the arrow keys or WASD walk while held.
local function steer(unscaled_dt)
  if Window.get("widgets") ~= nil then return end -- the UI sample window is on top
  if Input.GetMouseButtonDown(0) then
    local screen = Input.MousePosition
    if parts.map:ContainsScreenPoint(screen) then
      local at = parts.map:ScreenToLocal(screen)
      session.move_to(at.X / MAP_SCALE, at.Y / MAP_SCALE)
    end
  end
  local dx, dy = 0, 0
  if Input.GetKey(KeyCode.LeftArrow) or Input.GetKey(KeyCode.A) then dx = dx - 1 end
  if Input.GetKey(KeyCode.RightArrow) or Input.GetKey(KeyCode.D) then dx = dx + 1 end
  if Input.GetKey(KeyCode.UpArrow) or Input.GetKey(KeyCode.W) then dy = dy + 1 end
  if Input.GetKey(KeyCode.DownArrow) or Input.GetKey(KeyCode.S) then dy = dy - 1 end
  step_clock = step_clock + unscaled_dt
  local me = session.players[session.me]
  if (dx ~= 0 or dy ~= 0) and me ~= nil and step_clock >= STEP_PERIOD then
    local step = STEP_SPEED * step_clock
    step_clock = 0
    session.move_to(me.x + dx * step, me.y + dy * step)
  end
end

-- Moves every dot towards its player's last known position (frame-rate independent).
function World.update(dt, unscaled_dt)
  if session == nil or parts.map == nil then return end
  steer(unscaled_dt)
  local k = 1 - math.exp(-GLIDE * unscaled_dt)
  local seen = {}
  for id, p in pairs(session.players) do
    seen[id] = true
    local d = dot_of(p)
    d.x = d.x + (p.x - d.x) * k
    d.y = d.y + (p.y - d.y) * k
    d.rect.AnchoredPosition = Vector2(d.x * MAP_SCALE, d.y * MAP_SCALE)
    local colour = id == session.me and colours.me or (p.resident and colours.resident or colours.other)
    d.image.Color = colour
    d.label.Color = colour
    d.label.Text = p.name
  end
  for id, d in pairs(parts.dots) do
    if not seen[id] then
      EngineObject.Destroy(d.obj)
      parts.dots[id] = nil
    end
  end
end

local function player_lines()
  local ids = {}
  for id in pairs(session.players) do ids[#ids + 1] = id end
  table.sort(ids)
  local lines = {}
  for _, id in ipairs(ids) do
    local p = session.players[id]
    local mark = id == session.me and "  (you)" or ""
    lines[#lines + 1] = string.format("#%d %s  (%d, %d)%s", id, p.name, math.floor(p.x + 0.5), math.floor(p.y + 0.5), mark)
  end
  return table.concat(lines, "\n")
end

local function chat_lines()
  local lines = {}
  for i, c in ipairs(session.chat) do
    lines[i] = string.format("<color=#ffd966>%s</color>: %s", c.name, c.text)
  end
  return table.concat(lines, "\n")
end

-- The texts, refreshed after every frame's updates.
function World.late_update()
  if session == nil or parts.header == nil then return end
  local me = session.players[session.me]
  parts.header.Text = string.format("%s  -  %s", session.server_name or "World", me and me.name or "")
  parts.ping.Text = session.ping_ms and string.format("ping %d ms  frame %d", session.ping_ms, Facade.frame)
    or string.format("frame %d", Facade.frame)
  parts.players.Text = player_lines()
  parts.chat.Text = chat_lines()
  parts.status.Text = session.status_line()
end

function World.destroy()
  Facade.on_update("world", nil)
  Facade.on_late_update("world", nil)
  parts = {}
end

Window.register("world", World)
return World
