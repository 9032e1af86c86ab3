-- The fight's sounds and music on top of game/sound: shots, hits and coins as sound effects, and
-- the battle music (the town theme) cross-fading in while a slime is near and out again after.

local Sound = require("game/sound")

local Sfx = {}

Sfx.battle_music = "town"

--- Plays one of the sample's effect sounds ("shot", "hit", "coin").
function Sfx.effect(name) AudioMgr.PlaySound(name, ESoundType.SESound, ESESubType.Normal) end

--- Cross-fades to the battle music in a second.
function Sfx.play_battle() AudioMgr.PlayBGM(Sfx.battle_music, false, true, false, true, 1.0) end

--- Cross-fades back to the world's music.
function Sfx.play_world() Sound.play_world() end

return Sfx
