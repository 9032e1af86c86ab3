/*
 * Builds what the audio tests run on: a shelf of in-memory clips in place of the loader, an engine
 * with mixers and a manager made in code, and an output whose blocks are pulled by hand.
 * AudioTestEnv swaps the shelf in as the global load adapter and puts the former one back when
 * disposed. Its static helpers make test tones and measure how loud a tone is in a rendered block,
 * so a test can play a clip and check what is heard.
 */
using Engine;

namespace Host.Tests.Audio;

/// <summary>Serves clips by content name and records every sound asked for.</summary>
internal sealed class SoundShelf : ILoadAdapter
{
    /// <summary>
    /// Keys are the full names the manager asks for, with folder and language tag, such as
    /// "audio/sound/hello_tw".
    /// </summary>
    public readonly Dictionary<string, AudioClip> Clips = new();
    /// <summary>
    /// In call order, with repeats and misses included, so its length counts load attempts.
    /// </summary>
    public readonly List<string> Asked = new();

    public AudioClip Add(string name, AudioClip clip) { Clips[name] = clip; return clip; }

    public AudioClip? LoadSound(string assetName)
    {
        // Noted before the lookup, so a missing sound is recorded too.
        Asked.Add(assetName);
        return Clips.TryGetValue(assetName, out var c) ? c : null;
    }

    /// <summary>
    /// The audio tests load nothing but sounds, so the rest of the interface gives empty answers.
    /// The asynchronous loaders return false and don't call back; code waiting for the callback
    /// would wait forever.
    /// </summary>
    public T? Load<T>(string assetName) where T : EngineObject => null;
    public T? Load<T>(string assetName, string ext) where T : EngineObject => null;
    public Sprite? LoadSprite(string spriteName) => null;
    public bool LoadAsync<T>(string assetName, Action<T?>? callback) where T : EngineObject => false;
    public bool LoadSprite(string spriteName, Action<Sprite?>? callback) => false;
    public bool LoadScene(string sceneName, bool bIsAddtive, Action<Scene?, SceneLoadMode>? completeAction) => false;
    public bool LoadNavMesh(string sceneName, Action<NavMeshData?>? callback) => false;
    public byte[]? LoadLua(ref string luaPath) => null;
    public bool Init(Behaviour monoObj) => true;
    public void CleanCache() { }
    public void ReleaseMemory() { }
    public void UnloadExtraAssetBundle(bool extra, string bundleName, bool unloadAllObjects) { }
    public void UnloadAssetBundle(string bundleName, bool unloadAllObjects, bool force) { }
    public void ResetForceUnload() { }
    public bool IsReleaseMemory() => false;
    public void ReInitInfo() { }
    public void CheckReLoadExtra() { }
    public void Destroy() { }
    public void Update() { }
    public bool Idle() => true;
}

/// <summary>
/// A headless engine and an audio manager built like the sample template: the channels "BGM" (3
/// sources on the music mixer's groups), "UISound", "SESound" (2), "Voice" (2), the four mixers with
/// their parameters and snapshots, a listener, and a sound shelf in place of the loader.
/// </summary>
internal sealed class AudioTestEnv : IDisposable
{
    /// <summary>
    /// Clips are made at the mixer's own rate, so Sine and Level count time in the same steps as
    /// the rendered blocks.
    /// </summary>
    public const int Rate = SoftwareMixer.SampleRate;
    public readonly EngineRuntime Runtime;
    public readonly SoundShelf Shelf = new();
    /// <summary>
    /// Null when built without a manager, in which case Sources throws.
    /// </summary>
    public readonly AudioMgr Mgr;
    public readonly AudioMixer Main, Bgm, Sound, Voice;
    private readonly ILoadAdapter m_savedAdapter;

    /// <summary>
    /// dt is the length of a frame, so with the default 100 frames make one second. Pass
    /// startEngine false to join an engine that another environment has started.
    /// </summary>
    public AudioTestEnv(double dt = 0.01, bool withManager = true, bool startEngine = true)
    {
        Runtime = startEngine ? EngineRuntime.StartHeadless(dt) : EngineRuntime.Current;
        m_savedAdapter = IResources.Adapter;
        IResources.Adapter = Shelf;
        // The burst counts are static; those of an earlier test could throttle this one's first
        // plays.
        AudioMgr.m_kPlayTimes.Clear();
        Main = MakeMixer("MainMixer", null, ["Master", "Env"], [("MasterVol", "Master", 0f), ("EnvVol", "Env", 0f)],
            [("General", []), ("Loading", [("MasterVol", -10f)])]);
        // The levels start as in snapshot BGM1, which matches channel 0 being current. Each
        // snapshot opens one group and closes the other two, so a cross fade is a move from one
        // snapshot to another.
        Bgm = MakeMixer("BGMMixer", Main, ["Master", "BGM1", "BGM2", "BGM3"],
            [("MasterVol", "Master", 0f), ("BGM1Vol", "BGM1", 0f), ("BGM2Vol", "BGM2", -80f), ("BGM3Vol", "BGM3", -80f)],
            [("BGM1", [("BGM1Vol", 0f), ("BGM2Vol", -80f), ("BGM3Vol", -80f)]),
             ("BGM2", [("BGM1Vol", -80f), ("BGM2Vol", 0f), ("BGM3Vol", -80f)]),
             ("BGM3", [("BGM1Vol", -80f), ("BGM2Vol", -80f), ("BGM3Vol", 0f)])]);
        Sound = MakeMixer("SoundMixer", Main, ["Master"], [("MasterVol", "Master", 0f)], [("SoundGeneral", []), ("SoundLowBattle", [("MasterVol", -12f)])]);
        // Both voice groups start open; the first voice played closes the other one through its
        // snapshot.
        Voice = MakeMixer("VoiceMixer", Main, ["Master", "Voice1", "Voice2"],
            [("MasterVol", "Master", 0f), ("Voice1Vol", "Voice1", 0f), ("Voice2Vol", "Voice2", 0f)],
            [("Voice1", [("Voice1Vol", 0f), ("Voice2Vol", -80f)]), ("Voice2", [("Voice1Vol", -80f), ("Voice2Vol", 0f)])]);
        var root = new SceneObject("AudioMgr");
        root.AddComponent<AudioListener>();
        // The order of the groups sets the source index: source 1 plays into BGM2.
        Channel(root, "BGM", Bgm, "BGM1", "BGM2", "BGM3");
        Channel(root, "UISound", Sound, "Master");
        Channel(root, "SESound", Sound, "Master", "Master");
        Channel(root, "Voice", Voice, "Voice1", "Voice2");
        if (withManager)
        {
            // Kept inactive so that the manager wakes with its mixers already assigned. Their
            // order is the index order of EMixerType, where VoiceMixer is 3.
            root.SetActive(false);
            Mgr = root.AddComponent<AudioMgr>();
            Mgr.m_Mixer = [Main, Bgm, Sound, Voice];
            root.SetActive(true);
        }
        else Mgr = null!;
    }

    /// <summary>
    /// This is the manager's own list, which is emptied when the manager is destroyed.
    /// </summary>
    public List<AudioSource> Sources(string channel) => Mgr.m_AudioSource[channel];

    /// <summary>
    /// A channel is a child object named after it, with one source per group given.
    /// </summary>
    private static void Channel(SceneObject root, string name, AudioMixer mixer, params string[] groups)
    {
        var o = new SceneObject(name, root.Transform);
        foreach (var g in groups)
        {
            var s = o.AddComponent<AudioSource>();
            s.m_Mixer = mixer;
            s.m_Group = g;
        }
    }

    private static AudioMixer MakeMixer(string name, AudioMixer? output, string[] groups, (string name, string group, float value)[] parameters, (string name, (string p, float v)[] values)[] snapshots)
    {
        var m = new AudioMixer { Name = name, m_OutputMixer = output };
        // Groups form a tree of two levels: Master has no parent and the others hang below it.
        foreach (var g in groups) m.m_Groups.Add(new AudioMixerGroupInfo { m_Name = g, m_Parent = g == "Master" ? "" : "Master" });
        foreach (var (n, g, v) in parameters) m.m_Parameters.Add(new AudioMixerParameterInfo { m_Name = n, m_Group = g, m_Value = v });
        foreach (var (n, values) in snapshots) m.m_Snapshots.Add(new AudioMixerSnapshotInfo { m_Name = n, m_Values = values.ToDictionary(x => x.p, x => x.v) });
        return m;
    }

    /// <summary>
    /// Mono, starting at phase zero. The length is cut down to whole frames.
    /// </summary>
    public static AudioClip Sine(string name, float hz, float seconds, float amplitude = 0.5f)
    {
        int frames = (int)(seconds * Rate);
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return new AudioClip(name, 1, Rate, s);
    }

    /// <summary>Amplitude of the tone <paramref name="hz"/> in the left channel of an interleaved stereo window (Goertzel).</summary>
    public static float Level(ReadOnlySpan<float> stereo, float hz)
    {
        // Two floats per frame. The window must not be empty, or the division by n below gives
        // NaN.
        int n = stereo.Length / 2;
        double w = 2 * Math.PI * hz / Rate, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double s0 = stereo[2 * i] + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // A tone of amplitude A filling the window has magnitude A * n / 2, so 2 / n brings back
        // A. This is exact when the window holds whole cycles. Max keeps a rounding error just
        // below zero from turning the root into NaN.
        return (float)(2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - coeff * s1 * s2)) / n);
    }

    /// <summary>
    /// Undoes the global changes: adapter, burst counts, engine and manager. A fresh engine is
    /// started even if this environment had joined another's, so the one that owns it has to be
    /// disposed afterwards.
    /// </summary>
    public void Dispose()
    {
        IResources.Adapter = m_savedAdapter;
        AudioMgr.m_kPlayTimes.Clear();
        EngineRuntime.StartHeadless();
        AudioMgr.ms_Mgr = null;
    }
}

/// <summary>An output rendered by hand after each frame.</summary>
internal sealed class HandOutput : IAudioOutput
{
    /// <summary>
    /// Null until the audio system calls Start, so Render needs SetOutput first.
    /// </summary>
    private SoftwareMixer? m_mixer;
    public string Description => "by hand";
    public void Start(SoftwareMixer mixer) => m_mixer = mixer;
    /// <summary>
    /// Returns interleaved stereo, two floats per frame, which is the layout Level reads.
    /// </summary>
    public float[] Render(int frames) { var b = new float[frames * 2]; m_mixer!.Render(b); return b; }
    public void Dispose() { }
}
