using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The software mixer rendering one 10 ms block (480 frames of 48 kHz stereo) with 64 voices playing:
/// three looping musics on mixer groups with two snapshot transitions running (two of them resampled
/// from 44.1 kHz stereo), 20 positional loops, and 41 one-shots (resampled from a low rate). The
/// target is at most 100 us a block (1% of its real time) and no allocation; "frame and block" adds
/// the main thread's per-frame audio work (gains, transitions, command queue).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(10000)] // 100 s of sound per iteration; the one-shots are started anew before each
public class AudioMixBench
{
    private sealed class BenchOutput : IAudioOutput
    {
        public SoftwareMixer? Mixer;
        public string Description => "bench";
        public void Start(SoftwareMixer mixer) => Mixer = mixer;
        public void Dispose() { }
    }

    private readonly float[] m_block = new float[480 * 2];
    private EngineRuntime m_runtime = null!;
    private SoftwareMixer m_mixer = null!;
    private AudioSource[] m_shooters = [];
    private AudioClip m_shot = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = EngineRuntime.StartHeadless(0.01);
        var output = new BenchOutput();
        AudioSystem.Current.SetOutput(output);
        m_mixer = output.Mixer!;

        var bgm = Mixer("bgm", ["BGM1", "BGM2", "BGM3"]);
        var sfx = Mixer("sfx", ["SE"]);
        Play(Clip(44100, 2, 10f, 220), bgm, "BGM1", loop: true);
        Play(Clip(44100, 2, 10f, 330), bgm, "BGM2", loop: true);
        Play(Clip(48000, 2, 10f, 440), bgm, "BGM3", loop: true);
        bgm.FindSnapshot("to2")!.TransitionTo(1e6f);
        sfx.FindSnapshot("low")!.TransitionTo(1e6f);

        var step = Clip(48000, 1, 2f, 550);
        for (int i = 0; i < 20; i++)
        {
            var s = Play(step, sfx, "SE", loop: true);
            s.SpatialBlend = 1f;
            s.m_MaxDistance = 50f;
            s.Transform.Position = new System.Numerics.Vector3(i * 2 - 20, 0, 0);
        }
        m_shot = Clip(4000, 1, 120f, 660); // longer than one iteration
        m_shooters = Enumerable.Range(0, 8).Select(i => Play(null, sfx, "SE", loop: false)).ToArray();
        StartOneShots();
    }

    [IterationSetup]
    public void StartOneShots()
    {
        foreach (var s in m_shooters) s.Stop();
        for (int i = 0; i < 41; i++) m_shooters[i % m_shooters.Length].PlayOneShot(m_shot, 0.5f);
        m_runtime.RunFrame();
        m_mixer.Render(m_block);
        if (AudioSystem.Current.ActiveVoices != 64) throw new InvalidOperationException($"{AudioSystem.Current.ActiveVoices} voices");
    }

    private static AudioMixer Mixer(string name, string[] groups)
    {
        var m = new AudioMixer { Name = name };
        m.m_Groups.Add(new AudioMixerGroupInfo { m_Name = "Master" });
        foreach (var g in groups)
        {
            m.m_Groups.Add(new AudioMixerGroupInfo { m_Name = g, m_Parent = "Master" });
            m.m_Parameters.Add(new AudioMixerParameterInfo { m_Name = g + "Vol", m_Group = g });
        }
        m.m_Snapshots.Add(new AudioMixerSnapshotInfo { m_Name = "to2", m_Values = new() { ["BGM1Vol"] = -80, ["BGM2Vol"] = 0 } });
        m.m_Snapshots.Add(new AudioMixerSnapshotInfo { m_Name = "low", m_Values = new() { ["SEVol"] = -20 } });
        return m;
    }

    private static AudioClip Clip(int rate, int channels, float seconds, float hz)
    {
        int frames = (int)(rate * seconds);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = 0.1f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip("clip", channels, rate, s);
    }

    private static AudioSource Play(AudioClip? clip, AudioMixer mixer, string group, bool loop)
    {
        var s = new SceneObject("source").AddComponent<AudioSource>();
        s.m_Mixer = mixer;
        s.m_Group = group;
        s.Clip = clip;
        s.Loop = loop;
        if (clip != null) s.Play();
        return s;
    }

    [IterationCleanup]
    public void Check()
    {
        // every voice still played at the end of the iteration (nothing ended early and made the blocks cheap)
        m_runtime.RunFrame();
        if (AudioSystem.Current.ActiveVoices != 64) throw new InvalidOperationException($"{AudioSystem.Current.ActiveVoices} voices at the end of an iteration");
    }

    [Benchmark(Description = "mix one 10 ms block, 64 voices")]
    public void MixBlock() => m_mixer.Render(m_block);

    [Benchmark(Description = "frame and block, 64 voices")]
    public void FrameAndBlock()
    {
        m_runtime.RunFrame();
        m_mixer.Render(m_block);
    }
}
