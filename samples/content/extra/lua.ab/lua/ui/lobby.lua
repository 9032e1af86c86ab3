-- The first screen: the game's title, a slowly turning emblem (moved every frame from FacadeUpdate),
-- a clock and frame counter refreshed from FacadeLateUpdate, and the log-in button.

local Facade = require("framework/facade")
local Window = require("framework/window")

local Lobby = { template = "Lobby" }

local texts = {
  title = "Welcome to Sample Town",
  login = "Log in",
  ready = "Ready",
  no_login = "Log-in is not available in this build",
}

local parts = {}

function Lobby.awake(obj)
  parts.root = obj
  Window.find(obj, "background", Image).Color = Color(0.09, 0.12, 0.2, 1)
  parts.title = Window.find(obj, "title", TextLabel)
  parts.title.Text = texts.title
  parts.title.Color = Color(1, 0.93, 0.7, 1)
  parts.emblem = Window.find(obj, "emblem")
  Window.find(obj, "emblem", Image).Color = Color(0.95, 0.62, 0.2, 1)
  Window.find(obj, "emblem/core", Image).Color = Color(0.2, 0.45, 0.85, 1)
  Window.find(obj, "btn_login", Image).Color = Color(0.22, 0.55, 0.32, 1)
  Window.find(obj, "btn_login/label", TextLabel).Text = texts.login
  parts.status = Window.find(obj, "status", TextLabel)
  parts.status.Text = texts.ready
  parts.clock = Window.find(obj, "clock", TextLabel)
  Window.find(obj, "btn_login", Button).OnClick:AddListener(Lobby.on_login)
  parts.angle = 0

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
end

function Lobby.late_update()
  parts.clock.Text = string.format("%s  frame %d", os.date("%H:%M:%S"), Facade.frame)
end

function Lobby.on_login()
  if Game.login then Game.login() else parts.status.Text = texts.no_login end
end

function Lobby.destroy()
  Facade.on_update("lobby", nil)
  Facade.on_late_update("lobby", nil)
  parts = {}
end

Window.register("lobby", Lobby)
return Lobby
