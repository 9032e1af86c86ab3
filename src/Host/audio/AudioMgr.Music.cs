using Engine;

namespace Host.Audio;

// Music: three channels, each a source of the "BGM" child; a new music goes to the next channel and
// the snapshot named after that channel fades it in and the others out. One channel may hold the
// static music, which new music never overwrites and BackStaticBGM brings back.
public partial class AudioMgr
{
    /// <summary>Plays the music "audio/bgm/<paramref name="name"/>" unless it already plays (or <paramref name="bReset"/> asks again).</summary>
    public static void PlayBGM(string name, bool bStatic, bool bLoopPlay, bool bReset, bool bPlayNow, float fTransitionSec)
    {
        if (string.IsNullOrEmpty(name) || !IsValid()) return;
        var mgr = ms_Mgr!;
        bool playing = false;
        if (name == mgr.m_strCurrBGM)
        {
            if (bStatic)
            {
                mgr.m_strStaticBGM = mgr.m_strCurrBGM;
                mgr.m_nStaticBGM = mgr.m_nCurrBGM;
            }
            playing = true;
        }
        else if (name == mgr.m_strStaticBGM)
        {
            BackStaticBGM();
            playing = true;
        }
        if (playing && !bReset) return;
        var clip = IResources.LoadSound("audio/bgm/" + name);
        if (clip != null) PlayBGM(clip, bStatic, bLoopPlay, bPlayNow, fTransitionSec);
    }

    /// <summary>Puts <paramref name="clip"/> on the next music channel and cross-fades to it over <paramref name="fTransitionSec"/> seconds.</summary>
    public static bool PlayBGM(AudioClip? clip, bool bStatic, bool bLoop, bool bPlayNow, float fTransitionSec)
    {
        if (!IsValid() || IsNull(clip)) return false;
        var bgm = Channel("BGM");
        if (bgm == null) return false;
        var mgr = ms_Mgr!;
        int channel = (mgr.m_nCurrBGM + 1) % (int)EBGMType.MAX;
        if (bStatic)
        {
            mgr.m_nStaticBGM = channel;
            mgr.m_strStaticBGM = clip!.Name;
        }
        else if (channel == mgr.m_nStaticBGM)
        {
            channel = (channel + 1) % (int)EBGMType.MAX;
        }
        var source = bgm[Math.Min(channel, bgm.Count - 1)];
        source.Clip = clip;
        source.Loop = bLoop;
        if (bStatic && !bPlayNow) return true;
        mgr.m_nCurrBGM = channel;
        mgr.m_strCurrBGM = clip!.Name;
        source.Play();
        TransitionTo(((EBGMType)channel).ToString(), fTransitionSec);
        return true;
    }

    /// <summary>Makes the static music current again (starting it if needed) with a one-second cross-fade.</summary>
    public static bool BackStaticBGM()
    {
        if (!IsValid() || string.IsNullOrEmpty(ms_Mgr!.m_strStaticBGM)) return false;
        var mgr = ms_Mgr!;
        mgr.m_strCurrBGM = mgr.m_strStaticBGM;
        mgr.m_nCurrBGM = mgr.m_nStaticBGM;
        var bgm = Channel("BGM");
        if (bgm != null)
        {
            var source = bgm[Math.Clamp(mgr.m_nCurrBGM, 0, bgm.Count - 1)];
            if (!source.IsPlaying) source.Play();
            TransitionTo(((EBGMType)Math.Clamp(mgr.m_nCurrBGM, 0, 2)).ToString(), 1f);
        }
        return true;
    }

    /// <summary>Stops the static music's channel.</summary>
    public static bool StopStaticBGM() => IsValid() && StopChannel(ms_Mgr!.m_nStaticBGM);

    /// <summary>Stops the current music; the current name becomes empty.</summary>
    public static bool StopCurrentBGM()
    {
        if (!IsValid() || !StopChannel(ms_Mgr!.m_nCurrBGM)) return false;
        ms_Mgr!.m_strCurrBGM = string.Empty;
        return true;
    }

    private static bool StopChannel(int channel)
    {
        var bgm = Channel("BGM");
        if (bgm == null || channel < 0 || channel >= bgm.Count || IsNull(bgm[channel]) || bgm[channel].Clip == null) return false;
        bgm[channel].Stop();
        return true;
    }

    /// <summary>Moves the current music to <paramref name="time"/> seconds (ignored outside the clip).</summary>
    public static void SetBGMPlayTime(float time)
    {
        if (!IsValid()) return;
        var bgm = Channel("BGM");
        int channel = ms_Mgr!.m_nCurrBGM;
        if (bgm == null || channel < 0 || channel >= bgm.Count) return;
        var source = bgm[channel];
        var clip = source.Clip;
        if (clip != null && time >= 0 && time <= clip.Length) source.Time = time;
    }

    /// <summary>Forgets the static music when it is among <paramref name="BGMContainer"/> (the current music is kept).</summary>
    public static void ReleaseBGM(string[]? BGMContainer)
    {
        if (!IsValid() || BGMContainer == null) return;
        var mgr = ms_Mgr!;
        foreach (var name in BGMContainer)
        {
            if (name == mgr.m_strCurrBGM) continue;
            if (name == mgr.m_strStaticBGM) mgr.m_strStaticBGM = string.Empty;
        }
    }

    /// <summary>The music mixer's group of the current channel, or null.</summary>
    public static AudioMixerGroup? GetBGMMixerGroup()
    {
        if (!IsValid()) return null;
        var mixer = MixerAt(EMixerType.BGMMixer);
        if (mixer == null) return null;
        var groups = mixer.FindMatchingGroups("BGM");
        int i = ms_Mgr!.m_nCurrBGM;
        return i >= 0 && i < groups.Length ? groups[i] : null;
    }
}
