-- The Esc menu in the world: back to the game, settings, log out (back to the title screen through
-- the host's restart), quit (the settings are saved first).

local Window = require("framework/window")
local Texts = require("util/texts")

local Menu = { template = "Menu", modal = true }

local function log(text) CLog.Log(ELogType.eLT_Lua, "[menu] " .. text) end

--- Logs out: the host restarts the scripts, which open the title screen again.
function Menu.log_out()
  log("log out")
  -- a global, so it outlives the restart: the title screen then waits for its Log in button
  Game.logged_out = true
  local main = GameMain ~= nil and GameMain.Instance or nil
  if main == nil then return end
  main.ReLoginType = 0
  main:ReStartUp()
end

--- Saves the settings and quits.
function Menu.quit()
  log("quit")
  local s = GlobalPlayerSetting ~= nil and GlobalPlayerSetting.instance or nil
  if s ~= nil and not s.IsDestroyed then s:SaveData() end
  local main = GameMain ~= nil and GameMain.Instance or nil
  if main ~= nil then main:QuiteGame() end
end

function Menu.awake(obj)
  Window.find(obj, "panel/title", TextLabel).Text = Texts.get("menu_title")
  Window.find(obj, "panel/btn_resume/label", TextLabel).Text = Texts.get("menu_resume")
  Window.find(obj, "panel/btn_settings/label", TextLabel).Text = Texts.get("settings_button")
  Window.find(obj, "panel/btn_logout/label", TextLabel).Text = Texts.get("menu_logout")
  Window.find(obj, "panel/btn_quit/label", TextLabel).Text = Texts.get("quit_button")
  Window.find(obj, "panel/btn_resume", MobileButton).OnClick:AddListener(function() Window.close("menu") end)
  Window.find(obj, "panel/btn_settings", MobileButton).OnClick:AddListener(function()
    Window.close("menu")
    Window.open("settings")
  end)
  Window.find(obj, "panel/btn_logout", MobileButton).OnClick:AddListener(Menu.log_out)
  Window.find(obj, "panel/btn_quit", MobileButton).OnClick:AddListener(Menu.quit)
end

Window.register("menu", Menu)
return Menu
