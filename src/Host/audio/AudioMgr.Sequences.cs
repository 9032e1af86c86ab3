using Engine;

namespace Host.Audio;

// Sound sequences: lists of timed entries played as game time passes, free-running or under a key.
public partial class AudioMgr
{
    /// <summary>Plays a list of timed sounds as a free sequence on the effect channel's critical source.</summary>
    public static void PlaySequence(List<AudioPlayData>? audioPlayList)
    {
        if (!IsValid() || audioPlayList == null) return;
        ms_Mgr!.m_PlaySequence.Add(new AudioPlaySequence
        {
            m_AudioPlayList = audioPlayList,
            m_SoundType = ESoundType.SESound,
            m_SoundSubType = ESESubType.Critical,
        });
    }

    /// <summary>Plays a list of timed sounds under <paramref name="key"/>, replacing the sequence held there.</summary>
    public static void PlayEffectSequence(int key, List<AudioPlayData>? audioPlayList, ESESubType sound_sub_type, AudioSource? sounder, bool loop)
    {
        if (!IsValid() || audioPlayList == null) return;
        ms_Mgr!.m_EffectSoundSequence[key] = new AudioPlaySequence
        {
            m_AudioPlayList = audioPlayList,
            m_SoundType = ESoundType.SESound,
            m_SoundSubType = sound_sub_type,
            m_3DSounder = IsNull(sounder) ? null : sounder,
            m_Loop = loop,
        };
    }

    public static void StopEffectSequence(int key)
    {
        if (IsValid()) ms_Mgr!.m_EffectSoundSequence.Remove(key);
    }

    public static bool IsContainEffectSequence(int key) => IsValid() && ms_Mgr!.m_EffectSoundSequence.ContainsKey(key);

    /// <summary>A sequence being played: its entries, the time played so far and the last entry played.</summary>
    [Scripting.LuaVisible]
    public sealed class AudioPlaySequence
    {
        public float m_Time;
        public int m_PlayedIndex = -1;
        public List<AudioPlayData> m_AudioPlayList = new();
        public ESoundType m_SoundType;
        public ESESubType m_SoundSubType;
        public AudioSource? m_3DSounder;
        public bool m_Loop;

        /// <summary>
        /// Plays the entries falling in [time so far, time so far + <paramref name="time"/>) and moves on;
        /// true once every entry was played. Entries must be in ascending time: one whose time was
        /// passed stops the walk, so it and those after it never play.
        /// </summary>
        public bool Advance(float time)
        {
            var list = m_AudioPlayList;
            if (list == null || m_PlayedIndex + 1 >= list.Count) return true;
            for (int i = m_PlayedIndex + 1; i < list.Count; i++)
            {
                var entry = list[i];
                if (entry == null || !(m_Time <= entry.m_PlayTimer && entry.m_PlayTimer < m_Time + time)) break;
                if (entry.m_PlayType == EAudioPlayDataType.eAD_Sound)
                {
                    var name = entry.GetPlayAudio();
                    if (!IsNull(m_3DSounder))
                    {
                        if (m_Loop) Play3DSoundLoop(m_3DSounder, name);
                        else Play3DSound(m_3DSounder, name);
                    }
                    else PlaySound(name, m_SoundType, m_SoundSubType);
                }
                m_PlayedIndex = i;
            }
            m_Time += time;
            return false;
        }
    }
}
