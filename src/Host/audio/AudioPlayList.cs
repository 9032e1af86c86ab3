using Engine;

namespace Host.Audio;

/// <summary>A sound sequence authored on a scene object, played through the audio manager when the object starts.</summary>
[Scripting.LuaVisible]
public class AudioPlayList : Behaviour
{
    public bool m_startPlay = true;
    public List<AudioPlayData> m_AudioPlayList = new();

    protected override void OnCreate()
    {
        m_AudioPlayList ??= new List<AudioPlayData>();
        m_AudioPlayList.Sort((a, b) => a.m_PlayTimer.CompareTo(b.m_PlayTimer));
    }

    protected override void OnStart()
    {
        if (m_startPlay) Play();
    }

    /// <summary>Hands the list to the audio manager as a sequence (once: the start flag is cleared).</summary>
    public void Play()
    {
        if (m_AudioPlayList == null || m_AudioPlayList.Count == 0) return;
        AudioMgr.PlaySequence(m_AudioPlayList);
        m_startPlay = false;
    }

    /// <summary>Whether the list plays when the object starts (only matters before it has started).</summary>
    public void SetStartPlay(bool active) => m_startPlay = active;
}
