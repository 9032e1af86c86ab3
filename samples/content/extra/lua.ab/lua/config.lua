-- Entry script of the sample game. The host runs it through require at every start-up, right after
-- "lua_debug", then binds the global functions the framework defines (FacadeUpdate, LuaSendMessage,
-- UIOnAwake, ProxyRecvNetEvent ...) and calls FacadeLobbyInit for the first screen. A restart unloads
-- every package and runs this script again, so state that must outlive a restart lives in globals
-- created with "or".

Config = {
  game_name = "Sample Town",
  first_window = "lobby",
  bgm = "lobby",
  click_sound = "click",
  languages = { "en", "cn" },
}

Game = Game or { starts = 0 }
Game.starts = Game.starts + 1

require("framework/facade")
require("framework/window")
require("ui/lobby")
require("ui/widgets")
require("ui/settings")
require("ui/menu")
require("ui/namepick")
require("ui/help")
-- the sample game's flow: SDK login, game servers, world screen
require("game/game").install()
-- music, clicks, the greeting voice and the player's volumes
require("game/sound").install()

return Config
