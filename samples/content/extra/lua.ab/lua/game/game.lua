-- The sample game's flow on top of the framework: the first screen starts the SDK's automatic
-- login; the SDK's answer ("QZRSDKSendLoginDataToLua", with the account in SUserData) opens the
-- session with the game servers; once in the world, the world screen replaces the lobby. The lobby's
-- log-in button logs in again through the SDK's interactive login.
--
-- Hooked in by the entry script with: require("game/game").install()

local Facade = require("framework/facade")
local Window = require("framework/window")
local Net = require("net/client")
local Session = require("game/session")
local World = require("game/world")
local Town = require("game/town")
local Sound = require("game/sound")
local Sfx = require("game/sfx")
local NamePick = require("ui/namepick")

local GameFlow = {}

--- How many times the SDK login reported in to the scripts (read by tests).
GameFlow.sdk_logins = 0

local function log(text) CLog.Log(ELogType.eLT_Lua, "[game] " .. text) end

local function sdk_manager()
  -- the SDK manager lives on the entry object; absent (or destroyed with it) when the host runs without it
  local mgr = CQZRSDKManager ~= nil and CQZRSDKManager.Instance or nil
  if mgr == nil or mgr.IsDestroyed then return nil end
  return mgr
end

local function set_lobby_status(text)
  local lobby = Window.get("lobby")
  local status = lobby and Window.find(lobby, "status", TextLabel)
  if status ~= nil then status.Text = text end
end

local function sdk_login_off()
  local data = ClientConnect.Data
  return data ~= nil and data.NoLoginSdk
end

--- Starts the SDK login: automatic (relogin false) or interactive (relogin true).
function GameFlow.start_sdk_login(relogin)
  if sdk_login_off() then
    -- the build or the launch link switched the SDK login off: go with the account data as it stands
    log("SDK login is switched off; logging in with the stored account data")
    Session.begin()
    return
  end
  local mgr = sdk_manager()
  log(relogin and "starting the SDK's interactive login" or "starting the SDK's automatic login")
  if mgr == nil then
    log("no SDK manager in this build; log-in is not available")
    set_lobby_status("Log-in is not available in this build")
    return
  end
  mgr:StartSDKLogin(relogin)
end

-- The patcher's screen stays up (above every window) until the game is done with it: once the first
-- screen stands, the patcher's object goes inactive. A restart with a patch check activates it again.
local function hide_patch_screen()
  local main = GameMain ~= nil and GameMain.Instance or nil
  local patch = main ~= nil and main.m_BundlePatch or nil
  if patch ~= nil then patch.SceneObject:SetActive(false) end
end

-- The SDK manager stored the login result in SUserData and tells us.
local function on_sdk_login(args)
  GameFlow.sdk_logins = GameFlow.sdk_logins + 1
  log("QZRSDKSendLoginDataToLua: account " .. tostring(CProxyManager.SUserData.QZRID))
  Session.begin()
end

-- The SDK's other events, forwarded with (event id, data).
local function on_sdk_event(args)
  local id = args ~= nil and args[0] or nil
  log("SDK event " .. tostring(id))
  if id == "QZRSDK_LOGOUT" then Session.stop() end
end

local function on_phase(phase)
  if phase == "in_world" then
    World.bind(Session)
    Window.open("world")
    Sound.play_world()
    Town.enter(Session, Sfx)
    -- the first login asks for a name (the player is in the world meanwhile, under the account id)
    if Session.needs_name then Window.open("namepick") end
  elseif phase == "failed" and Window.get("world") ~= nil then
    -- the world is gone: back to the first screen, whose button logs in again
    Town.leave()
    for _, name in ipairs({ "menu", "settings", "help", "namepick" }) do Window.close(name) end
    Window.close("world")
    Window.open("lobby")
    set_lobby_status(Session.note)
  elseif phase == "failed" or phase == "login" or phase == "server_list" or phase == "world" then
    set_lobby_status(Session.note)
  end
end

-- Esc: in the world it opens the menu, or closes the dialog on top; the chat box's own Esc (which
-- ends its edit) is not the game's.
local DIALOGS = { "help", "settings", "menu" }
local function on_keys()
  if not (Facade.any_key_down() and Input.GetKeyDown(KeyCode.Escape)) or World.chat_focused() or World.chat_just_ended() then return end
  for _, name in ipairs(DIALOGS) do
    if Window.get(name) ~= nil then
      Window.close(name)
      return
    end
  end
  if Window.get("widgets") ~= nil then
    Window.close("widgets")
  elseif Window.get("world") ~= nil and Window.get("namepick") == nil then
    Window.open("menu")
  end
end

function GameFlow.install()
  Net.install()
  World.bind(Session)
  NamePick.bind(Session)
  Facade.on_update("keys", on_keys)
  -- the town takes no clicks or keys while a dialog, the UI sample or the chat box has them
  Town.input_blocked = function()
    return Window.modal_open() or Window.get("widgets") ~= nil or World.chat_focused() or World.chat_just_ended()
  end
  Session.on_phase("game", on_phase)
  Facade.on_message("QZRSDKSendLoginDataToLua", on_sdk_login)
  Facade.on_message("QZRSDK_OTHER_EVENT", on_sdk_event)

  -- the lobby's button logs in again, interactively
  Game.login = function()
    Game.logged_out = false
    GameFlow.start_sdk_login(true)
  end

  -- the first screen starts the automatic login as it opens
  local Lobby = require("ui/lobby")
  local lobby_start = Lobby.start
  Lobby.start = function(obj)
    if lobby_start then lobby_start(obj) end
    hide_patch_screen()
    log("the first screen stands")
    Sound.play_lobby()
    -- automatically only the first time the first screen opens; later the button logs in
    if not GameFlow.auto_login_started and not Game.logged_out then
      GameFlow.auto_login_started = true
      GameFlow.start_sdk_login(false)
    end
  end

  -- the facade's release closes every connection; forget the session with them
  local release = FacadeRelease
  FacadeRelease = function()
    Town.leave()
    Session.stop(true)
    if release then release() end
  end
end

return GameFlow
