/*
 * Gives the audio tests clips with known samples, a ready-made mixer, sources on new scene objects
 * and a meter for one tone in rendered sound. OfflineOutput.Attach installs itself in the current
 * audio system and receives the software mixer through Start; Render then pulls frames from it
 * when the test asks. A test therefore starts the engine, attaches, runs a frame to queue
 * commands, renders, and passes the stereo buffer to Level.
 */
using Engine;

namespace Engine.Tests.Audio;

/// <summary>Test clips, an offline output rendered by hand, and a tone meter.</summary>
internal static class AudioKit
{
    public const int Rate = SoftwareMixer.SampleRate;

    public static AudioClip Sine(string name, float hz, float seconds, float amplitude = 0.5f, int rate = Rate, int channels = 1)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, channels, rate, s);
    }

    public static AudioClip Constant(string name, float value, int frames) => new(name, 1, Rate, Enumerable.Repeat(value, frames).ToArray());

    /// <summary>Amplitude of the tone <paramref name="hz"/> in one channel of an interleaved stereo window (Goertzel).</summary>
    public static float Level(ReadOnlySpan<float> stereo, float hz, int channel = 0)
    {
        // This counts frames, not floats. The reading is exact when the window holds whole
        // periods: 480 frames at 48000 Hz hold 4 periods of 400 Hz and 10 of 1000 Hz, so neither
        // tone leaks into the other's reading.
        int n = stereo.Length / 2;
        double w = 2 * Math.PI * hz / Rate, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double s0 = stereo[2 * i + channel] + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        // A sine of amplitude A gives a magnitude of A * n / 2, so the factor 2 / n brings A back.
        // Rounding can push the power just below zero, hence the Max before the root.
        return (float)(2 * Math.Sqrt(Math.Max(0, power)) / n);
    }

    /// <summary>
    /// The parameters start at the values of snapshot BGM1, and snapshot BGM2 swaps the two.
    /// MasterVol is in neither snapshot, so only a test changes it.
    /// </summary>
    public static AudioMixer Mixer(string name, AudioMixerUpdateMode mode = AudioMixerUpdateMode.Normal)
    {
        var m = new AudioMixer { Name = name, m_UpdateMode = mode };
        m.m_Groups.Add(new AudioMixerGroupInfo { m_Name = "Master" });
        foreach (var g in new[] { "BGM1", "BGM2" }) m.m_Groups.Add(new AudioMixerGroupInfo { m_Name = g, m_Parent = "Master" });
        m.m_Parameters.Add(new AudioMixerParameterInfo { m_Name = "MasterVol", m_Group = "Master" });
        m.m_Parameters.Add(new AudioMixerParameterInfo { m_Name = "BGM1Vol", m_Group = "BGM1", m_Value = 0 });
        m.m_Parameters.Add(new AudioMixerParameterInfo { m_Name = "BGM2Vol", m_Group = "BGM2", m_Value = -80 });
        m.m_Snapshots.Add(new AudioMixerSnapshotInfo { m_Name = "BGM1", m_Values = new() { ["BGM1Vol"] = 0, ["BGM2Vol"] = -80 } });
        m.m_Snapshots.Add(new AudioMixerSnapshotInfo { m_Name = "BGM2", m_Values = new() { ["BGM1Vol"] = -80, ["BGM2Vol"] = 0 } });
        return m;
    }

    public static AudioSource Source(string name, AudioClip? clip = null, AudioMixer? mixer = null, string group = "", bool loop = false)
    {
        var o = new SceneObject(name);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.m_Mixer = mixer;
        s.m_Group = group;
        s.Loop = loop;
        return s;
    }
}

/// <summary>An output that renders only when the test asks, right after the frame that queued the commands.</summary>
internal sealed class OfflineOutput : IAudioOutput
{
    private SoftwareMixer? m_mixer;

    /// <summary>
    /// The audio system is looked up at the time of the call, so the engine must be started first.
    /// </summary>
    public static OfflineOutput Attach()
    {
        var o = new OfflineOutput();
        AudioSystem.Current.SetOutput(o);
        return o;
    }

    public string Description => "offline";
    public void Start(SoftwareMixer mixer) => m_mixer = mixer;

    public float[] Render(int frames)
    {
        // Left and right alternate, so 480 frames take 960 floats.
        var buf = new float[frames * 2];
        m_mixer!.Render(buf);
        return buf;
    }

    public void Dispose() { }
}
