-- The settings window: music and sound volume on segmented sliders (0 to 10, saved in the settings
-- file and applied at once through the audio manager), the language (the game logs in again with a
-- patch check, so the new language's texts are fetched), and the developer overlay shown or hidden.

local Window = require("framework/window")
local Texts = require("util/texts")
local Sound = require("game/sound")

local Settings = { template = "Settings", modal = true }

Settings.OVERLAY_KEY = "HideDevOverlay" -- 1: the host does not draw its developer overlay
Settings.LANGUAGES = { 2, 1 }           -- English, Chinese (the language numbers of the settings store)

local parts = {}

local function store()
  local s = GlobalPlayerSetting ~= nil and GlobalPlayerSetting.instance or nil
  if s == nil or s.IsDestroyed then return nil end
  return s
end

local function log(text) CLog.Log(ELogType.eLT_Lua, "[settings] " .. text) end

local function overlay_hidden()
  local s = store()
  return s ~= nil and s:GetInt(Settings.OVERLAY_KEY, 0, "") == 1
end

local function show_values()
  local music, sound = Sound.volumes()
  parts.music_value.Text = tostring(music)
  parts.sound_value.Text = tostring(sound)
  parts.overlay.Text = overlay_hidden() and Texts.get("overlay_hidden") or Texts.get("overlay_shown")
end

-- A slider of 0 to 1 shown in ten segments by its UISliderBar; the volume is the segment count, 0 to 10.
local function segmented(row, value, set)
  local slider = Window.find(parts.root, "panel/" .. row .. "/bar", Slider)
  slider:SetValueWithoutNotify(value / 10)
  slider.OnValueChanged:AddListener(function(v)
    local whole = math.max(0, math.min(10, math.floor(v * 10 + 0.5)))
    slider:SetValueWithoutNotify(whole / 10) -- snaps to the segment
    set(whole)
    log(row .. " volume " .. whole)
    show_values()
  end)
  return slider
end

--- Sets the music volume as the slider does (tests and keys use it too).
function Settings.set_music(v) Sound.set_music_volume(v) end

--- Switches the developer overlay; the host reads the setting every frame.
function Settings.toggle_overlay()
  local s = store()
  if s == nil then return end
  s:SetInt(Settings.OVERLAY_KEY, overlay_hidden() and 0 or 1, "")
  s:SaveData()
  log("developer overlay " .. (overlay_hidden() and "hidden" or "shown"))
  if parts.root ~= nil then show_values() end
end

--- Switches to the next language and logs in again with the patch check (its texts are downloaded).
function Settings.next_language()
  local s = store()
  if s == nil then return end
  local now, next_lang = s.CurrLanguage, Settings.LANGUAGES[1]
  for i, l in ipairs(Settings.LANGUAGES) do
    if l == now or (now == 0 and l == 1) then next_lang = Settings.LANGUAGES[i % #Settings.LANGUAGES + 1] end
  end
  s.CurrLanguage = next_lang
  Texts.reset()
  log("language " .. next_lang .. " (" .. Texts.code(next_lang) .. "); logging in again")
  local main = GameMain ~= nil and GameMain.Instance or nil
  if main ~= nil then
    main.ReLoginType = 3
    main:ReStartUp()
  end
end

function Settings.awake(obj)
  parts = { root = obj }
  Window.find(obj, "panel/title", TextLabel).Text = Texts.get("settings_title")
  Window.find(obj, "panel/music/label", TextLabel).Text = Texts.get("music")
  Window.find(obj, "panel/sound/label", TextLabel).Text = Texts.get("sounds")
  Window.find(obj, "panel/language_label", TextLabel).Text = Texts.get("language")
  Window.find(obj, "panel/overlay_label", TextLabel).Text = Texts.get("dev_overlay")
  Window.find(obj, "panel/btn_close/label", TextLabel).Text = Texts.get("close")
  Window.find(obj, "panel/btn_language/label", TextLabel).Text = Texts.get("language_name")
  Window.find(obj, "panel/note", TextLabel).Text = Texts.get("language_note")
  parts.music_value = Window.find(obj, "panel/music/value", TextLabel)
  parts.sound_value = Window.find(obj, "panel/sound/value", TextLabel)
  parts.overlay = Window.find(obj, "panel/btn_overlay/label", TextLabel)
  local music, sound = Sound.volumes()
  parts.music = segmented("music", music, Sound.set_music_volume)
  parts.sound = segmented("sound", sound, Sound.set_sound_volume)
  Window.find(obj, "panel/btn_overlay", MobileButton).OnClick:AddListener(Settings.toggle_overlay)
  Window.find(obj, "panel/btn_language", MobileButton).OnClick:AddListener(Settings.next_language)
  Window.find(obj, "panel/btn_close", MobileButton).OnClick:AddListener(function() Window.close("settings") end)
  show_values()
end

function Settings.destroy() parts = {} end

Window.register("settings", Settings)
return Settings
