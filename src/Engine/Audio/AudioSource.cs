using System.Numerics;

namespace Engine;

/// <summary>
/// A component that plays clips: one clip of its own (play, stop, pause, loop, play position) and
/// any number of one-shots overlapping it and each other. Its sound goes to a mixer group (or
/// straight to the output). With a spatial blend above 0 it is positional: quieter with distance
/// from the listener (full up to <see cref="m_MinDistance"/>, silent from <see cref="m_MaxDistance"/>)
/// and panned to the side it is on.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? m_Clip;
    public float m_Volume = 1f;
    public bool m_Loop;
    public bool m_Mute;
    public bool m_PlayOnAwake;
    /// <summary>The mixer the sound goes to, with <see cref="m_Group"/>; null for the direct output.</summary>
    public AudioMixer? m_Mixer;
    /// <summary>The group of <see cref="m_Mixer"/> (empty: its top group).</summary>
    public string m_Group = string.Empty;
    /// <summary>0: plain stereo; 1: fully positional.</summary>
    public float m_SpatialBlend;
    public float m_MinDistance = 1f;
    public float m_MaxDistance = 500f;

    private int m_voice = -1;
    private int m_serial;
    private bool m_paused;
    private float m_pendingTime;
    private readonly List<(int voice, int serial)> m_oneShots = new();

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip
    {
        get => IsNull(m_Clip) ? null : m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            StopMain();
            m_Clip = value;
            m_pendingTime = 0f;
        }
    }

    public float Volume { get => m_Volume; set => m_Volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }

    public bool Mute { get => m_Mute; set => m_Mute = value; }

    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (m_voice >= 0) AudioSystem.Current.SetVoiceLoop(m_voice, m_serial, value);
        }
    }

    public float SpatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>The mixer group the sound goes to, or null for the direct output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get
        {
            if (IsNull(m_Mixer)) return null;
            return string.IsNullOrEmpty(m_Group) ? m_Mixer!.Groups.FirstOrDefault() : m_Mixer!.FindGroup(m_Group);
        }
        set
        {
            m_Mixer = value?.AudioMixer;
            m_Group = value?.Name ?? string.Empty;
        }
    }

    /// <summary>True while the source's own clip plays (not while paused; one-shots do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (m_voice < 0 || m_paused) return false;
            if (AudioSystem.Current.IsLive(m_voice, m_serial)) return true;
            m_voice = -1;
            return false;
        }
    }

    /// <summary>True while any one-shot of this source still sounds.</summary>
    public bool IsPlayingOneShots
    {
        get
        {
            var sys = AudioSystem.Current;
            m_oneShots.RemoveAll(o => !sys.IsLive(o.voice, o.serial));
            return m_oneShots.Count > 0;
        }
    }

    /// <summary>The play position of the own clip in seconds; setting it moves the playing clip, or where the next play starts.</summary>
    public float Time
    {
        get
        {
            var clip = Clip;
            if (clip == null) return 0f;
            if (m_voice >= 0 && AudioSystem.Current.IsLive(m_voice, m_serial))
                return (float)AudioSystem.Current.PositionOf(m_voice) / clip.Frequency;
            return m_pendingTime;
        }
        set
        {
            var clip = Clip;
            if (clip == null || !float.IsFinite(value)) return;
            float t = Math.Clamp(value, 0f, clip.Length);
            if (m_voice >= 0 && AudioSystem.Current.IsLive(m_voice, m_serial))
            {
                long frame = (long)(t * clip.Frequency);
                if (clip.IsStreamed) Restart(frame); // a new decoder at the new place
                else AudioSystem.Current.SeekVoice(m_voice, m_serial, frame);
            }
            else m_pendingTime = t;
        }
    }

    /// <summary>Plays the own clip from the start (or from a position set while stopped), replacing what it played.</summary>
    public void Play()
    {
        var clip = Clip;
        StopMain();
        if (clip == null || !IsActiveAndEnabled) return;
        long frame = (long)(m_pendingTime * clip.Frequency);
        m_pendingTime = 0f;
        Restart(frame);
    }

    private void Restart(long frame)
    {
        var clip = Clip;
        if (clip == null) return;
        var sys = AudioSystem.Current;
        if (m_voice >= 0) sys.StopVoice(m_voice, m_serial);
        m_paused = false;
        m_voice = sys.StartVoice(this, clip, frame, m_Loop, 1f, out m_serial);
    }

    /// <summary>Stops the own clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var sys = AudioSystem.Current;
        foreach (var (v, s) in m_oneShots) sys.StopVoice(v, s);
        m_oneShots.Clear();
    }

    private void StopMain()
    {
        if (m_voice >= 0) AudioSystem.Current.StopVoice(m_voice, m_serial);
        m_voice = -1;
        m_paused = false;
    }

    /// <summary>Pauses the own clip where it is.</summary>
    public void Pause()
    {
        if (m_voice < 0 || m_paused) return;
        m_paused = true;
        AudioSystem.Current.PauseVoice(m_voice, m_serial, true);
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (m_voice < 0 || !m_paused) return;
        m_paused = false;
        AudioSystem.Current.PauseVoice(m_voice, m_serial, false);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever the source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsNull(clip) || !IsActiveAndEnabled) return;
        var sys = AudioSystem.Current;
        if (m_oneShots.Count > 16) m_oneShots.RemoveAll(o => !sys.IsLive(o.voice, o.serial));
        int v = sys.StartVoice(this, clip!, 0, false, Math.Max(0f, volumeScale), out int serial);
        if (v >= 0) m_oneShots.Add((v, serial));
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroyed() => Stop();

    internal void VoiceEnded(int voice, int serial)
    {
        if (voice == m_voice && serial == m_serial) m_voice = -1;
    }

    internal int BusIndex()
    {
        var group = OutputAudioMixerGroup;
        return group == null ? 0 : AudioSystem.Current.BusOf(group);
    }

    /// <summary>Left and right gains of one voice of this source, from its volume, position and the listener's position.</summary>
    /// <summary>True when <see cref="Gains"/> reads the listener's position (a heard, partly spatial source).</summary>
    internal bool HearsListenerPosition(float scale) =>
        !(m_Mute || IsDestroyed) && m_Volume * scale != 0f && Math.Clamp(m_SpatialBlend, 0f, 1f) > 0f;

    internal void Gains(Vector3 listener, float scale, out float left, out float right)
    {
        float gain = m_Mute || IsDestroyed ? 0f : m_Volume * scale;
        float blend = Math.Clamp(m_SpatialBlend, 0f, 1f);
        if (blend <= 0f || gain == 0f)
        {
            left = right = gain;
            return;
        }
        var offset = Transform.Position - listener;
        float distance = offset.Length();
        float min = Math.Max(0.001f, m_MinDistance), max = Math.Max(min + 0.001f, m_MaxDistance);
        float attenuation = distance <= min ? 1f : distance >= max ? 0f : (max - distance) / (max - min);
        float pan = offset.X / (distance + min) * blend;
        gain *= 1f - blend + blend * attenuation;
        left = gain * (pan > 0f ? 1f - pan : 1f);
        right = gain * (pan < 0f ? 1f + pan : 1f);
    }
}
