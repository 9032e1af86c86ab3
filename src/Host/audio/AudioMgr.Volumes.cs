using Engine;

namespace Host.Audio;

// Volumes and snapshots. The scripts request levels (0 to 10 for the player's settings, decibels for
// the rest); each frame the requests are applied to the mixers' exposed parameters, and only the
// ones that changed reach a mixer.
public partial class AudioMgr
{
    /// <summary>The player's 0-10 scale in decibels: 10 is 0 dB, 1 is -20 dB, 0 is -80 dB.</summary>
    public static float VolumeToDecibels(float volume) => 20f * MathF.Log10(Math.Clamp(volume * 0.1f, 0.0001f, 1f));

    /// <summary>Requests the music level from the player's 0-10 scale.</summary>
    public static void SetGameMusicVolume(float volume)
    {
        if (!IsValid()) return;
        ms_Mgr!.m_SetBGMVolume = VolumeToDecibels(volume);
    }

    /// <summary>Requests the sound, voice and environment levels from the player's 0-10 scale.</summary>
    public static void SetGameSoundVolume(float volume)
    {
        if (!IsValid()) return;
        float db = VolumeToDecibels(volume);
        var mgr = ms_Mgr!;
        mgr.m_SetSoundVolume = db;
        mgr.m_SetVoiceVolume = db;
        mgr.m_SetEnvVolume = db;
    }

    /// <summary>The requested music level in decibels (0 without a manager).</summary>
    public static float GetGameMusicVolume() => IsValid() ? ms_Mgr!.m_SetBGMVolume : 0f;

    /// <summary>The sound level applied at the last frame, in decibels (0 without a manager).</summary>
    public static float GetGameSoundVolume() => IsValid() ? ms_Mgr!.m_SoundVolume : 0f;

    /// <summary>Mutes everything through the main mixer (-80 dB) or lifts the mute (0 dB).</summary>
    public static void SetMuteSound(bool bEnable)
    {
        if (!IsValid()) return;
        ms_Mgr!.m_SetMainVolume = bEnable ? -80f : 0f;
    }

    public static void SetVolume(float volume) => Apply(ref Level(0), volume, EMixerType.MainMixer, "MasterVol");
    public static void SetEnvVolume(float volume) => Apply(ref Level(1), volume, EMixerType.MainMixer, "EnvVol");
    public static void SetBGMVolume(float volume) => Apply(ref Level(2), volume, EMixerType.BGMMixer, "MasterVol");
    public static void SetSoundVolume(float volume) => Apply(ref Level(3), volume, EMixerType.SoundMixer, "MasterVol");
    public static void SetVoiceVolume(float volume) => Apply(ref Level(4), volume, EMixerType.VoiceMixer, "MasterVol");

    private static float s_noLevel;

    private static ref float Level(int which)
    {
        var mgr = ms_Mgr;
        if (!IsValid()) return ref s_noLevel;
        switch (which)
        {
            case 0: return ref mgr!.m_MainVolume;
            case 1: return ref mgr!.m_EnvVolume;
            case 2: return ref mgr!.m_BGMVolume;
            case 3: return ref mgr!.m_SoundVolume;
            default: return ref mgr!.m_VoiceVolume;
        }
    }

    /// <summary>Sets a mixer parameter when the level differs from the one last applied.</summary>
    private static void Apply(ref float applied, float volume, EMixerType mixer, string parameter)
    {
        if (!IsValid() || applied == volume) return;
        applied = volume;
        MixerAt(mixer)?.SetFloat(parameter, volume);
    }

    /// <summary>Sets the engine's global listener volume (clamped to 0..1).</summary>
    public static void SetListenerVolume(float volume) => AudioListener.Volume = Math.Clamp(volume, 0f, 1f);

    /// <summary>Switches the manager's listener on or off.</summary>
    public static void EnableGlobalAudioListener(bool bEnable)
    {
        var l = ms_kAudioListener;
        if (!IsNull(l) && l!.Enabled != bEnable) l.Enabled = bEnable;
    }

    /// <summary>Lets every mixer's transitions run on real time (also while the game's time scale is 0) or on game time.</summary>
    public static bool ChangeMode(bool isunscale)
    {
        if (!IsValid()) return false;
        foreach (var m in ms_Mgr!.m_Mixer)
            if (!IsNull(m)) m!.UpdateMode = isunscale ? AudioMixerUpdateMode.UnscaledTime : AudioMixerUpdateMode.Normal;
        return true;
    }

    /// <summary>Moves to a main snapshot over <paramref name="timeToReach"/> seconds, unless it is the one last asked for.</summary>
    public static bool MainTransitionTo(EMainSnapshotType type, float timeToReach)
    {
        if (!IsValid()) return false;
        if (type != ms_Mgr!.m_mainSnapshotType)
        {
            ms_Mgr.m_mainSnapshotType = type;
            TransitionTo(type.ToString(), timeToReach);
        }
        return true;
    }

    /// <summary>Moves to a sound snapshot over <paramref name="timeToReach"/> seconds, unless it is the one last asked for.</summary>
    public static bool SoundTransitionTo(ESoundSnapshotType type, float timeToReach)
    {
        if (!IsValid()) return false;
        if (type != ms_Mgr!.m_soundSnapshotType)
        {
            ms_Mgr.m_soundSnapshotType = type;
            TransitionTo(type.ToString(), timeToReach);
        }
        return true;
    }
}
