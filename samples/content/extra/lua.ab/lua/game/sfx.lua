-- The fight's sounds and music on top of game/sound: shots, hits and coins as sound effects, and
-- the battle music (the town theme) cross-fading in while a slime is near and out again after.
--
-- The battle music does not replace the world's: it plays on a music channel of its own beside it,
-- and the music mixer's snapshots ("BGM1" to "BGM3", each making its channel audible and the others
-- silent) do the cross-fade, in when the fight starts and back to the world's channel when it ends.
-- The audio manager's current music stays the world's, so its own music changes (the lobby's after a
-- log out) go on as before. The battle channel stops once it has faded out.

local Facade = require("framework/facade")

local Sfx = {}

Sfx.battle_music = "town"
Sfx.FADE_IN = 1.0
Sfx.FADE_OUT = 2.0
Sfx.battle = false      -- the battle snapshot is on (read by tests)
Sfx.battle_channel = nil -- the music channel (0 to 2) the battle music plays on
Sfx.world_channel = nil  -- the channel of the music the battle faded from

local clip = nil
local stop_in = nil -- seconds until the faded-out battle channel stops

--- Plays one of the sample's effect sounds ("shot", "hit", "coin").
function Sfx.effect(name) AudioMgr.PlaySound(name, ESoundType.SESound, ESESubType.Normal) end

local BGM_MIXER = 1 -- EMixerType.BGMMixer: the manager's mixers in that order

local function mgr() return AudioMgr.GetInstance() end

--- The music mixer, or nil without the audio manager.
function Sfx.mixer()
  local m = mgr()
  if m == nil or m.m_Mixer.Count <= BGM_MIXER then return nil end
  return m.m_Mixer[BGM_MIXER]
end

--- The audio source of a music channel (0 to 2), or nil.
function Sfx.source(channel)
  local m = mgr()
  if m == nil or not m.m_AudioSource:ContainsKey("BGM") then return nil end
  local sources = m.m_AudioSource["BGM"]
  if channel == nil or channel >= sources.Count then return nil end
  return sources[channel]
end

local function transition(channel, seconds)
  local mixer = Sfx.mixer()
  local snapshot = mixer and mixer:FindSnapshot("BGM" .. (channel + 1))
  if snapshot == nil then return false end
  snapshot:TransitionTo(seconds)
  return true
end

local function holds_battle(source)
  return source ~= nil and clip ~= nil and source.Clip ~= nil and source.Clip.Name == clip.Name
end

--- Cross-fades to the battle music in a second: it starts on a channel beside the world's music and
--- the music mixer moves to that channel's snapshot.
function Sfx.play_battle()
  local m = mgr()
  if m == nil or Sfx.battle then return end
  clip = clip or IResources.LoadSound("audio/bgm/" .. Sfx.battle_music)
  if clip == nil then return end
  local world = m.m_nCurrBGM
  local channel = (world + 1) % 3
  if channel == m.m_nStaticBGM and m.m_strStaticBGM ~= nil then channel = (channel + 1) % 3 end
  local source = Sfx.source(channel)
  if source == nil then return end
  if not holds_battle(source) or not source.IsPlaying then
    source.Clip = clip
    source.Loop = true
    source:Play()
  end
  if transition(channel, Sfx.FADE_IN) then
    Sfx.battle, Sfx.battle_channel, Sfx.world_channel, stop_in = true, channel, world, nil
  end
end

--- Cross-fades back to the world's music (still playing on its channel) in two seconds.
function Sfx.play_world()
  if not Sfx.battle then return end
  Sfx.battle = false
  local m = mgr()
  -- the world's channel, unless the manager's music moved on meanwhile
  local back = m ~= nil and m.m_nCurrBGM or Sfx.world_channel
  transition(back, Sfx.FADE_OUT)
  stop_in = Sfx.FADE_OUT
end

--- Ends the battle music at once (the town is left): its channel stops unless other music took it.
function Sfx.stop_battle()
  local source = Sfx.source(Sfx.battle_channel)
  if holds_battle(source) then source:Stop() end
  if Sfx.battle then
    local m = mgr()
    if m ~= nil then transition(m.m_nCurrBGM, 0.5) end
  end
  Sfx.battle, Sfx.battle_channel, stop_in = false, nil, nil
end

Facade.on_update("sfx", function(dt, unscaled_dt)
  if stop_in == nil then return end
  stop_in = stop_in - (unscaled_dt or dt)
  if stop_in > 0 then return end
  stop_in = nil
  local source = Sfx.source(Sfx.battle_channel)
  if holds_battle(source) then source:Stop() end
  Sfx.battle_channel = nil
end)

return Sfx
