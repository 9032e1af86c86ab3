-- The sample's texts in the player's language, from the translation lists
-- (translate_data/db_<code>/ui_text.lua). The language is the host's setting
-- GlobalPlayerSetting.instance.CurrLanguage, the same number the patch panel uses: its string
-- tables number Chinese 0 and English 2, the translation codes give 1 for Chinese, so 0 is read as
-- Chinese here too. A missing text falls back to English, then to the key itself.
--
-- The lists are plain files the patch brings; until a list is there (a build without the patch step, such
-- as the packaged copy alone) the English texts below stand in. They are the same as
-- translate_data/db_en/ui_text.lua (a test keeps the two equal).

local Texts = {}

local GlobalPlayerSetting = GlobalPlayerSetting -- looked up once: the world screen asks for the language every frame

local CHINESE_ON_PANEL = 0
local cache = {}

Texts.DEFAULTS = {
  login_title = "Welcome to Sample Town",
  login_subtitle = "A small online town with slimes in the east yard",
  login_button = "Log in",
  quit_button = "Quit",
  settings_button = "Settings",
  ready = "Ready",
  no_login = "Log-in is not available in this build",
  servers = "Servers: %s",
  server_open = "open",
  server_busy = "busy",
  server_full = "full",
  server_closed = "closed",
  settings_title = "Settings",
  music = "Music",
  sounds = "Sounds",
  language = "Language",
  language_name = "English",
  dev_overlay = "Dev overlay",
  overlay_shown = "Shown",
  overlay_hidden = "Hidden",
  language_note = "The game logs in again in the new language",
  close = "Close",
  menu_title = "Menu",
  menu_resume = "Back to the game",
  menu_logout = "Log out",
  name_title = "Pick your name",
  name_hint = "Others see it above your head",
  name_placeholder = "Your name",
  name_bad = "2 to 16 letters, digits, spaces, - or _",
  ok = "OK",
  chat_placeholder = "Press Enter to chat",
  players = "Players",
  you = "you",
  hint = "Click: walk there   Arrows: walk   Space: shoot   Enter: chat   Esc: menu",
  ui_sample = "UI sample",
  knocked_out = "You were knocked out! Back to the square.",
  welcome = "Welcome, %s! The slimes live in the east yard.",
  beat_slime = "+%d coins",
  renamed = "%s is now called %s",
  chat_link = "Slimes in the east yard: <link=fight><color=#7fc8ff>how to fight</color></link>",
  fight_help = "Walk to the east yard. Space shoots at the nearest slime, a click on a slime shoots at it. Dodge their volleys!",
}

-- The settings store (its instance is always a live one: a destroyed store is replaced as it is asked for).
local function settings()
  return GlobalPlayerSetting ~= nil and GlobalPlayerSetting.instance or nil
end

-- The language number as last read from the settings: the per-frame texts ask for it in every frame, and it
-- changes only where the scripts change the setting (which then call Texts.reset).
local language = nil

--- The current language number (2, English, when there is no settings store). Read from the settings once;
--- after changing the setting call Texts.reset(), which reads it again.
function Texts.language()
  if language ~= nil then return language end
  local s = settings()
  if s == nil then return 2 end
  local n = s.CurrLanguage
  -- a language still unsettled (-1, before the SDK picked one) is asked for again next time
  if n ~= nil and n >= 0 then language = n end
  return n or 2
end

--- The translation code of a language number ("en", "cn", ...).
local codes = {} -- language number -> translation code, as the patcher names them (a fixed table)

function Texts.code(language)
  language = language or Texts.language()
  if language == CHINESE_ON_PANEL then return "cn" end
  local code = codes[language]
  if code == nil then
    code = AssetBundlePatch.GetTranslateLanguageCode(language)
    codes[language] = code
  end
  return code
end

-- True when the patch brought the list into the data folder (asking the loader for a list it does not
-- have is an error in the log).
local function patched(code)
  local ok, root = pcall(function() return BundleLoadResources.DataPath end)
  if not ok or type(root) ~= "string" or root == "" then return false end
  local file = io.open(root .. "translate_data/db_" .. code .. "/ui_text.lua", "rb")
  if file == nil then return false end
  file:close()
  return true
end

local function list(code)
  if cache[code] == nil then
    local ok, t = false, nil
    if patched(code) then
      ok, t = pcall(require, "translate_data/db_" .. code .. "/ui_text")
      if not ok then CLog.Log(ELogType.eLT_Lua, "[texts] the " .. code .. " list does not load: " .. tostring(t)) end
    end
    if ok and type(t) == "table" then
      local n = 0
      for _ in pairs(t) do n = n + 1 end
      CLog.Log(ELogType.eLT_Lua, "[texts] using the patched " .. code .. " list (" .. n .. " texts)")
    end
    cache[code] = ok and type(t) == "table" and t or (code == "en" and Texts.DEFAULTS) or false
  end
  return cache[code] or nil
end

--- The text under key in the current language, formatted with the extra arguments.
function Texts.get(key, ...)
  local t = list(Texts.code())
  local text = t and t[key]
  if text == nil then
    local en = list("en")
    text = en and en[key] or key
  end
  if select("#", ...) > 0 then return string.format(text, ...) end
  return text
end

--- Forgets the lists and the language read so far (after a change of the language setting).
function Texts.reset() cache, language = {}, nil end

return Texts
