using Engine;

namespace Host.Audio;

// Sounds: one-shots on the interface, effect and voice channels with their end times, positional
// one-shots on the caller's own source with a flood limit, and voices alternating between two sources.
public partial class AudioMgr
{
    /// <summary>Plays "audio/sound/<paramref name="name"/>" once (voices with the language tag appended).</summary>
    public static bool PlaySound(string name, ESoundType sound_type, ESESubType sound_sub_type)
    {
        if (!IsValid() || string.IsNullOrEmpty(name)) return false;
        if (sound_type == ESoundType.Voice) name += m_strLanguageTag;
        var clip = IResources.LoadSound("audio/sound/" + name);
        return clip != null && PlaySound(clip, sound_type, sound_sub_type);
    }

    /// <summary>Plays <paramref name="clip"/> once on the channel's source of that sub-type, over other one-shots, and records its end time.</summary>
    public static bool PlaySound(AudioClip? clip, ESoundType sound_type, ESESubType sound_sub_type)
    {
        if (!IsValid() || IsNull(clip)) return false;
        var channel = Channel(sound_type.ToString());
        if (channel == null) return false;
        var source = channel[Math.Clamp((int)sound_sub_type, 0, channel.Count - 1)];
        source.PlayOneShot(clip);
        ms_Mgr!.m_kOneShotClip[clip!] = RealNow() + clip!.Length;
        return true;
    }

    /// <summary>True unless the clip was played as a one-shot that has not reached its end time.</summary>
    public static bool IsAudioClipStopped(AudioClip? clip)
    {
        if (!IsValid() || IsNull(clip) || !ms_Mgr!.m_kOneShotClip.TryGetValue(clip!, out var end)) return true;
        return end <= RealNow();
    }

    /// <summary>Plays a sound once on <paramref name="kSounder"/>; more than <see cref="MaxSame3DSound"/> of one name in a burst are dropped.</summary>
    public static void Play3DSound(AudioSource? kSounder, string kSoundName)
    {
        if (!IsValid() || IsNull(kSounder) || string.IsNullOrEmpty(kSoundName)) return;
        var mgr = ms_Mgr!;
        float now = (float)EngineRuntime.Current.Clock.Time;
        int count;
        if (m_kPlayTimes.TryGetValue(kSoundName, out var times))
        {
            count = now <= times.m_fTime + mgr.Same3DSoundPeriod ? times.m_nRefTimes + 1 : 1;
            times.m_nRefTimes = count;
            times.m_fTime = now;
        }
        else
        {
            m_kPlayTimes[kSoundName] = new PlayTimes { m_fTime = now, m_nRefTimes = 1 };
            count = 1;
        }
        if (count > mgr.MaxSame3DSound) return;
        var clip = IResources.LoadSound("audio/sound/" + kSoundName);
        if (clip != null) kSounder!.PlayOneShot(clip);
    }

    /// <summary>Loops a sound as <paramref name="kSounder"/>'s own clip (no flood control; no manager needed).</summary>
    public static void Play3DSoundLoop(AudioSource? kSounder, string kSoundName)
    {
        if (IsNull(kSounder) || string.IsNullOrEmpty(kSoundName)) return;
        var clip = IResources.LoadSound("audio/sound/" + kSoundName);
        if (clip == null) return;
        kSounder!.Clip = clip;
        kSounder.Loop = true;
        kSounder.Play();
    }

    /// <summary>Plays the voice asset <paramref name="name"/> + the language tag (a plain asset name, no folder added).</summary>
    public static void PlayVoice(string name)
    {
        if (!IsValid() || string.IsNullOrEmpty(name)) return;
        var clip = IResources.LoadSound(name + m_strLanguageTag);
        if (clip != null) PlayVoice(clip);
    }

    /// <summary>Plays a voice on the other voice source than last time and switches at once to its snapshot.</summary>
    public static bool PlayVoice(AudioClip? clip)
    {
        if (!IsValid() || IsNull(clip)) return false;
        var voice = Channel("Voice");
        if (voice == null) return false;
        var mgr = ms_Mgr!;
        mgr.m_nCurrVoice = Math.Min((mgr.m_nCurrVoice + 1) % (int)EVoiceType.MAX, voice.Count - 1);
        var source = voice[mgr.m_nCurrVoice];
        source.Clip = clip;
        source.Play();
        TransitionTo(((EVoiceType)mgr.m_nCurrVoice).ToString(), 0f);
        return true;
    }

    /// <summary>Stops the current voice.</summary>
    public static bool StopVoice()
    {
        if (!IsValid()) return false;
        var voice = Channel("Voice");
        int i = ms_Mgr!.m_nCurrVoice;
        if (voice == null || i < 0 || i >= voice.Count || voice[i].Clip == null) return false;
        voice[i].Stop();
        return true;
    }
}
