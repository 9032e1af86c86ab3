-- The sample game's music and sounds, through the host's audio manager. The lobby has its music,
-- entering the world cross-fades to the world's, and every button of every window clicks. The
-- player's volumes (0 to 10) live in the settings store as "MusicVolume" and "SoundVolume"; they are
-- applied at start-up and whenever they change.
--
-- Hooked in by the entry script with: require("game/sound").install()

local Sound = {}

Sound.MUSIC_KEY = "MusicVolume"
Sound.SOUND_KEY = "SoundVolume"
Sound.DEFAULT_VOLUME = 8

Sound.lobby_music = Config ~= nil and Config.bgm or "lobby"
Sound.world_music = "world"
Sound.greeting = "voice/greet" -- the voice asset "voice/greet_tw" (the language tag is added)
Sound.click_sound = Config ~= nil and Config.click_sound or "click"

local function settings()
  local s = GlobalPlayerSetting ~= nil and GlobalPlayerSetting.instance or nil
  if s == nil or s.IsDestroyed then return nil end
  return s
end

local function clamp(v) return math.max(0, math.min(10, math.floor(v + 0.5))) end

--- The player's music and sound volumes (0 to 10) from the settings store.
function Sound.volumes()
  local s = settings()
  if s == nil then return Sound.DEFAULT_VOLUME, Sound.DEFAULT_VOLUME end
  return s:GetInt(Sound.MUSIC_KEY, Sound.DEFAULT_VOLUME, ""), s:GetInt(Sound.SOUND_KEY, Sound.DEFAULT_VOLUME, "")
end

--- Hands the stored volumes to the audio manager.
function Sound.apply_volumes()
  local music, sound = Sound.volumes()
  AudioMgr.SetGameMusicVolume(music)
  AudioMgr.SetGameSoundVolume(sound)
end

local function store(key, value)
  local s = settings()
  if s ~= nil then
    s:SetInt(key, clamp(value), "")
    s:SaveData()
  end
  Sound.apply_volumes()
end

--- Changes and stores the music volume (0 to 10).
function Sound.set_music_volume(v) store(Sound.MUSIC_KEY, v) end
--- Changes and stores the sound volume (0 to 10).
function Sound.set_sound_volume(v) store(Sound.SOUND_KEY, v) end

--- Music for the first screen (a short fade in).
function Sound.play_lobby() AudioMgr.PlayBGM(Sound.lobby_music, false, true, false, true, 0.5) end
--- Music for the world: a two-second cross-fade from whatever plays, and a greeting.
function Sound.play_world()
  AudioMgr.PlayBGM(Sound.world_music, false, true, false, true, 2.0)
  AudioMgr.PlayVoice(Sound.greeting)
end

function Sound.click() AudioMgr.PlaySound(Sound.click_sound, ESoundType.UISound, ESESubType.Normal) end

-- Mobile buttons ask the scripts for their click themselves ("PlayClickUISound", ui/widgets).
local function asks_for_its_click(button)
  if MobileButton == nil then return false end
  local mobile = button.SceneObject:GetComponent(MobileButton)
  return mobile ~= nil and rawequal(mobile, button)
end

--- Every button under a window's object clicks when pressed.
function Sound.attach_clicks(obj)
  local buttons = obj:GetComponentsInChildren(Button, true)
  for i = 0, #buttons - 1 do
    local button = buttons[i]
    if not asks_for_its_click(button) then button.OnClick:AddListener(Sound.click) end
  end
end

function Sound.install()
  Sound.apply_volumes()
  -- the window callbacks are bound after the entry script ran, so wrapping them here is in time
  local awake = UIOnAwake
  UIOnAwake = function(name, obj)
    awake(name, obj)
    local ok, err = pcall(Sound.attach_clicks, obj)
    if not ok then CLog.Error(ELogType.eLT_Lua, "[sound] " .. tostring(err)) end
  end
end

return Sound
