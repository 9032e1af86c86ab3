/*
 * Runs one Lua chunk against the audio manager's statics and compares its return values, in order,
 * with an array. The Lua environment starts the engine; AudioTestEnv then joins that engine and
 * supplies the manager and the clips. Renaming a static or reordering its arguments breaks the
 * chunk, not the C# build.
 */
using Engine;
using Host.Tests.LuaBridge;

namespace Host.Tests.Audio;

/// <summary>The scripts reach the audio manager's statics by their names and argument orders, and its updater event takes Lua functions.</summary>
public sealed class AudioScriptSurfaceTests
{
    [Fact]
    public void ScriptsReachEveryStaticByName()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        // Must come second, since it uses the running engine, and is disposed first.
        using var again = new AudioTestEnv(startEngine: false);
        again.Shelf.Add("audio/bgm/lobby", AudioTestEnv.Sine("lobby", 400, 1f));
        again.Shelf.Add("audio/sound/click", AudioTestEnv.Sine("click", 400, 0.1f));
        var lua = CAppFacade.Instance.LuaMgr!;
        // Return values are evaluated left to right, so the current music is read before
        // StopCurrentBGM clears it. Lua integers arrive as long and the level as double. The
        // sequence count is 1 because the keyed sequence is kept apart.
        var result = lua.DoString(@"
local ticks = 0
AudioMgr.ms_Mgr.AudioUpdater:Add(function() ticks = ticks + 1 end)
_G.audio_ticks = function() return ticks end
AudioMgr.PlayBGM('lobby', false, true, false, true, 0.5)
local ok = AudioMgr.PlaySound('click', ESoundType.UISound, ESESubType.Normal)
AudioMgr.SetGameMusicVolume(1)
AudioMgr.SetGameSoundVolume(10)
AudioMgr.SetMuteSound(false)
AudioMgr.SetListenerVolume(0.5)
AudioMgr.EnableGlobalAudioListener(true)
local data = AudioPlayData()
data.m_PlayTimer = 0
data.m_PlayAudio = 'click'
AudioMgr.PlayEffectSequence(3, { data }, ESESubType.Critical, nil, false)
AudioMgr.PlaySequence({ data })
return AudioMgr.ms_Mgr.m_strCurrBGM, ok, AudioMgr.GetGameMusicVolume(), AudioMgr.IsContainEffectSequence(3),
  AudioMgr.ChangeMode(true), AudioMgr.MainTransitionTo(EMainSnapshotType.Loading, 1), AudioMgr.SoundTransitionTo(1, 0),
  AudioMgr.IsValid(), AudioMgr.GetBGMMixerGroup().Name, AudioMgr.SnapshotName[12], AudioMgr.m_strLanguageTag,
  EBGMType.MAX, EMixerType.VoiceMixer, EAudioPlayDataType.eAD_Voice, AudioMgr.ms_Mgr.Sequence.Count,
  AudioMgr.ms_Mgr.CurrVoice, AudioMgr.StopCurrentBGM(), AudioMgr.BackStaticBGM(), AudioMgr.StopVoice()");
        Assert.Equal(new object?[]
        {
            "lobby", true, -20.0, true,
            true, true, true,
            true, "BGM2", "Voice2", "_tw",
            3L, 3L, 1L, 1L,
            0L, true, false, false,
        }, result);
        // The updater event fires once per frame, so two frames give two ticks.
        again.Runtime.RunFrames(2);
        Assert.Equal(2L, lua.DoString("return audio_ticks()")[0]);
        Assert.Equal(0.5f, AudioListener.Volume);
        // The listener volume is static and disposing the environment does not restore it.
        AudioListener.Volume = 1f;
    }
}
