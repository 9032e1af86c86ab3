using Engine;

namespace Host.Audio;

/// <summary>
/// The game's sound: music on three channels cross-faded by mixer snapshots plus a static music slot,
/// one-shot sounds with end times, positional sounds with a flood limit, two alternating voice
/// sources, timed sound sequences, the player's volumes on four mixers, and named snapshots for game
/// situations. One component, made at start-up from the template "audio/prefab/AudioMgr"; its child
/// objects are the channels ("BGM", "UISound", "SESound", "Voice"), each holding its sources. The
/// operations are static for the scripts and do nothing (or answer false) while no manager exists.
/// </summary>
[Scripting.LuaVisible]
public partial class AudioMgr : Behaviour
{
    /// <summary>The instance; set at creation.</summary>
    public static AudioMgr? ms_Mgr;
    /// <summary>The listener on the manager's object.</summary>
    public static AudioListener? ms_kAudioListener;
    /// <summary>Every snapshot name the manager looks for in its mixers, main ones first.</summary>
    public static string[] SnapshotName =
    [
        "General", "Loading", "Cutscene", "Battle_UltraSkill", "Battle_Cutmovie", "VideoPlay",
        "SoundGeneral", "SoundLowBattle", "BGM1", "BGM2", "BGM3", "Voice1", "Voice2",
    ];
    /// <summary>Appended to voice asset names.</summary>
    public static string m_strLanguageTag = "_tw";
    /// <summary>Flood control of positional sounds: per name, the last play time and the plays in the burst.</summary>
    public static Dictionary<string, PlayTimes> m_kPlayTimes = new();

    /// <summary>The four mixers (index = <see cref="EMixerType"/>), authored on the template.</summary>
    public List<AudioMixer?> m_Mixer = new();
    /// <summary>Seconds within which repeats of one positional sound count as one burst.</summary>
    public float Same3DSoundPeriod = 0.15f;
    /// <summary>Most plays of one positional sound per burst.</summary>
    public int MaxSame3DSound = 10;

    [NotStored] public Dictionary<string, List<AudioSource>> m_AudioSource = new();
    [NotStored] public Dictionary<string, AudioMixerSnapshot> m_Snapshot = new();
    [NotStored] public EMainSnapshotType m_mainSnapshotType = EMainSnapshotType.General;
    [NotStored] public ESoundSnapshotType m_soundSnapshotType = ESoundSnapshotType.SoundGeneral;
    [NotStored] public List<AudioPlaySequence> m_PlaySequence = new();
    [NotStored] public Dictionary<int, AudioPlaySequence> m_EffectSoundSequence = new();
    /// <summary>One-shot clips still playing, with their end times in real seconds since start-up.</summary>
    [NotStored] public Dictionary<AudioClip, float> m_kOneShotClip = new();
    [NotStored] public int m_nCurrBGM;
    [NotStored] public string? m_strCurrBGM;
    [NotStored] public int m_nStaticBGM;
    [NotStored] public string? m_strStaticBGM;
    [NotStored] public int m_nCurrVoice;
    [NotStored] public float m_SetMainVolume, m_SetEnvVolume, m_SetBGMVolume, m_SetSoundVolume, m_SetVoiceVolume;
    [NotStored] public float m_MainVolume, m_EnvVolume, m_BGMVolume, m_SoundVolume, m_VoiceVolume;
    [NotStored] public List<int> m_kKeyFinishList = new();
    [NotStored] public List<AudioClip> m_kClipFinishList = new();

    /// <summary>Called first in every frame of the manager (the scripts add their handlers).</summary>
    public event Action? AudioUpdater;

    /// <summary>The last play time and play count of one positional sound.</summary>
    [Scripting.LuaVisible]
    public sealed class PlayTimes
    {
        public float m_fTime;
        public int m_nRefTimes;
    }

    public static AudioMgr? GetInstance() => IsValid() ? ms_Mgr : null;

    public static bool IsValid() => !IsNull(ms_Mgr);

    /// <summary>The free-running sequences.</summary>
    public List<AudioPlaySequence> Sequence => m_PlaySequence;

    /// <summary>The voice channel last used.</summary>
    public int CurrVoice => m_nCurrVoice;

    protected override void OnCreate() => Init();

    /// <summary>Records the instance, keeps it across scenes, and finds its channels, snapshots and listener.</summary>
    public void Init()
    {
        ms_Mgr = this;
        Scenes.KeepAcrossScenes(SceneObject);
        m_AudioSource.Clear();
        foreach (var child in Transform.Children)
        {
            var sources = child.SceneObject.GetComponents<AudioSource>();
            if (sources.Length == 0) continue;
            m_AudioSource.TryAdd(sources[0].Name, new List<AudioSource>(sources));
        }
        m_Snapshot.Clear();
        foreach (var mixer in m_Mixer)
        {
            if (IsNull(mixer)) continue;
            foreach (var name in SnapshotName)
                if (!m_Snapshot.ContainsKey(name) && mixer!.FindSnapshot(name) is { } snapshot) m_Snapshot.Add(name, snapshot);
        }
        ms_kAudioListener = GetComponent<AudioListener>();
    }

    protected override void OnFrame()
    {
        RunUpdaters();
        // Most frames have no sequence and no one-shot running: the lists are only walked when they hold something.
        float dt = EngineRuntime.Current.Clock.DeltaTime;
        for (int i = m_PlaySequence.Count - 1; i >= 0; i--)
            if (i < m_PlaySequence.Count && m_PlaySequence[i].Advance(dt)) m_PlaySequence.RemoveAt(i);
        if (m_EffectSoundSequence.Count > 0)
        {
            m_kKeyFinishList.Clear();
            foreach (var (key, sequence) in m_EffectSoundSequence)
                if (sequence.Advance(dt)) m_kKeyFinishList.Add(key);
            foreach (var key in m_kKeyFinishList) m_EffectSoundSequence.Remove(key);
            m_kKeyFinishList.Clear();
        }
        if (m_kOneShotClip.Count > 0)
        {
            float now = RealNow();
            m_kClipFinishList.Clear();
            foreach (var (clip, end) in m_kOneShotClip)
                if (end <= now) m_kClipFinishList.Add(clip);
            foreach (var clip in m_kClipFinishList) m_kOneShotClip.Remove(clip);
            m_kClipFinishList.Clear();
        }
        // the levels asked for against those applied, before the setters' own checks
        if (m_SetMainVolume == m_MainVolume && m_SetEnvVolume == m_EnvVolume && m_SetBGMVolume == m_BGMVolume
            && m_SetSoundVolume == m_SoundVolume && m_SetVoiceVolume == m_VoiceVolume && ReferenceEquals(ms_Mgr, this))
            return;
        SetVolume(m_SetMainVolume);
        SetEnvVolume(m_SetEnvVolume);
        SetBGMVolume(m_SetBGMVolume);
        SetSoundVolume(m_SetSoundVolume);
        SetVoiceVolume(m_SetVoiceVolume);
    }

    // A failing handler (a script error) is logged and must not keep the others, nor the rest of the
    // frame's audio work, from running.
    private void RunUpdaters()
    {
        var handlers = AudioUpdater;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { CLog.Exception(ex); }
        }
    }

    protected override void OnDestroyed()
    {
        if (IsValid())
        {
            if (ms_Mgr!.m_AudioSource.TryGetValue("BGM", out var bgm))
            {
                foreach (var s in bgm) if (!IsNull(s)) s.Stop();
                bgm.Clear();
            }
        }
        else CLog.Log(ELogType.eLT_App, "StopAllBGM AudioMgr Null");
        if (ReferenceEquals(ms_Mgr, this)) ms_Mgr = null;
        if (ReferenceEquals(ms_kAudioListener, GetComponent<AudioListener>())) ms_kAudioListener = null;
    }

    private static float RealNow() => (float)EngineRuntime.Current.Clock.RealTimeSinceStartup;

    /// <summary>The sources of a channel, or null.</summary>
    private static List<AudioSource>? Channel(string name) =>
        ms_Mgr != null && ms_Mgr.m_AudioSource.TryGetValue(name, out var list) && list.Count > 0 ? list : null;

    /// <summary>Starts a transition to the snapshot of that name, when the manager has one.</summary>
    private static void TransitionTo(string snapshot, float seconds)
    {
        if (ms_Mgr != null && ms_Mgr.m_Snapshot.TryGetValue(snapshot, out var s)) s.TransitionTo(seconds);
    }

    private static AudioMixer? MixerAt(EMixerType type)
    {
        var m = ms_Mgr?.m_Mixer;
        int i = (int)type;
        return m != null && i < m.Count && !IsNull(m[i]) ? m[i] : null;
    }
}
