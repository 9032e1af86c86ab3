-- The title screen: the game's title, a slowly turning emblem between the hero and a slime (moved
-- every frame from FacadeUpdate), the servers the login server lists, a clock, and the Log in,
-- Settings and Quit buttons. Its texts come from the translation lists (util/texts).

local Facade = require("framework/facade")
local Window = require("framework/window")
local Texts = require("util/texts")

local Lobby = { template = "Lobby" }

local parts = {}

local STATES = { "server_open", "server_busy", "server_full", "server_closed" }

function Lobby.awake(obj)
  parts.root = obj
  parts.title = Window.find(obj, "title", TextLabel)
  parts.title.Text = Texts.get("login_title")
  Window.find(obj, "subtitle", TextLabel).Text = Texts.get("login_subtitle")
  parts.emblem = Window.find(obj, "emblem")
  parts.hero = Window.find(obj, "hero", Image)
  parts.slime = Window.find(obj, "slime", Image)
  Window.find(obj, "btn_login/label", TextLabel).Text = Texts.get("login_button")
  Window.find(obj, "btn_settings/label", TextLabel).Text = Texts.get("settings_button")
  Window.find(obj, "btn_quit/label", TextLabel).Text = Texts.get("quit_button")
  parts.status = Window.find(obj, "status", TextLabel)
  parts.status.Text = Texts.get("ready")
  parts.servers = Window.find(obj, "servers", TextLabel)
  parts.clock = Window.find(obj, "clock", TextLabel)
  Window.find(obj, "btn_login", Button).OnClick:AddListener(Lobby.on_login)
  Window.find(obj, "btn_settings", Button).OnClick:AddListener(function() Window.open("settings") end)
  Window.find(obj, "btn_quit", Button).OnClick:AddListener(function() require("ui/menu").quit() end)
  parts.angle = 0
  parts.frame = -1

  Facade.on_update("lobby", Lobby.update)
  Facade.on_late_update("lobby", Lobby.late_update)
end

function Lobby.start(obj)
  Window.show("lobby", true)
end

function Lobby.update(dt, unscaled_dt)
  -- Turns 45 degrees a second and breathes a little; scaled time, so a paused game stops it.
  parts.angle = (parts.angle + 45 * dt) % 360
  local t = parts.emblem.Transform
  t.LocalAngle = parts.angle
  local s = 1 + 0.06 * math.sin(Facade.time * 2)
  t.LocalScale = Vector3(s, s, 1)
  -- the hero breathes, the slime squashes
  local f = math.floor(Facade.time * 2) % 2
  if f ~= parts.frame then
    parts.frame = f
    parts.hero.Sprite = IResources.LoadSprite("game/hero_idle_" .. f)
    parts.slime.Sprite = IResources.LoadSprite("game/slime_idle_" .. f)
  end
end

--- One line naming the servers of the list and their states.
function Lobby.servers_line(servers)
  local names = {}
  for _, s in ipairs(servers or {}) do
    names[#names + 1] = string.format("%s (%s)", s.name, Texts.get(STATES[(s.state or 3) + 1] or "server_closed"))
  end
  if #names == 0 then return "" end
  return Texts.get("servers", table.concat(names, ", "))
end

function Lobby.late_update()
  parts.clock.Text = string.format("%s  frame %d", os.date("%H:%M:%S"), Facade.frame)
  local session = require("game/session")
  parts.servers.Text = Lobby.servers_line(session.servers)
end

function Lobby.on_login()
  if Game.login then Game.login() else parts.status.Text = Texts.get("no_login") end
end

function Lobby.destroy()
  Facade.on_update("lobby", nil)
  Facade.on_late_update("lobby", nil)
  parts = {}
end

Window.register("lobby", Lobby)
return Lobby
