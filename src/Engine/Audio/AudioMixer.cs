namespace Engine;

/// <summary>Which clock a mixer's snapshot transitions follow.</summary>
public enum AudioMixerUpdateMode
{
    /// <summary>Scaled game time: transitions stop while the time scale is 0.</summary>
    Normal = 0,
    /// <summary>Real time: transitions run whatever the time scale.</summary>
    UnscaledTime = 1,
}

/// <summary>A group of a mixer as stored: its name, its parent's name (empty for the top group) and its own volume in decibels.</summary>
public sealed class AudioMixerGroupInfo
{
    public string m_Name = string.Empty;
    public string m_Parent = string.Empty;
    public float m_Volume;
}

/// <summary>An exposed parameter as stored: its name, the group whose volume it drives, and its starting value in decibels.</summary>
public sealed class AudioMixerParameterInfo
{
    public string m_Name = string.Empty;
    public string m_Group = string.Empty;
    public float m_Value;
}

/// <summary>A snapshot as stored: a value in decibels for some of the mixer's parameters.</summary>
public sealed class AudioMixerSnapshotInfo
{
    public string m_Name = string.Empty;
    public Dictionary<string, float> m_Values = new(StringComparer.Ordinal);
}

/// <summary>
/// A mixer, authored as a data asset (JSON): a tree of groups, parameters in decibels that drive
/// group volumes, snapshots of parameter values, and timed transitions between them. A mixer's top
/// group may feed a group of another mixer (<see cref="m_OutputMixer"/>), so one main mixer can
/// scale the others. A parameter set with <see cref="SetFloat"/> is the caller's from then on:
/// transitions leave it alone until <see cref="ClearFloat"/>. Main thread only; the audio system
/// reads the resulting group gains once per frame.
/// </summary>
public sealed class AudioMixer : DataAsset
{
    public List<AudioMixerGroupInfo> m_Groups = new();
    public List<AudioMixerParameterInfo> m_Parameters = new();
    public List<AudioMixerSnapshotInfo> m_Snapshots = new();
    public AudioMixerUpdateMode m_UpdateMode;
    /// <summary>The mixer whose group this one's top group feeds, or null for the direct output.</summary>
    public AudioMixer? m_OutputMixer;
    /// <summary>The group of <see cref="m_OutputMixer"/> fed (empty: its top group).</summary>
    public string m_OutputGroup = string.Empty;

    private AudioMixerGroup[]? m_groupObjects;
    private AudioMixerSnapshot[]? m_snapshotObjects;
    private float[] m_values = Array.Empty<float>();
    private bool[] m_overridden = Array.Empty<bool>();
    private float[] m_from = Array.Empty<float>();
    private float[] m_to = Array.Empty<float>();
    private float m_transitionTime;
    private float m_transitionElapsed;
    private bool m_transitioning;

    /// <summary>Which clock transitions follow.</summary>
    public AudioMixerUpdateMode UpdateMode
    {
        get => m_UpdateMode;
        set => m_UpdateMode = value;
    }

    /// <summary>The groups, in stored order (the first is the top group).</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => Build().groups;

    /// <summary>True while a snapshot transition is running.</summary>
    public bool IsTransitioning => m_transitioning;

    /// <summary>
    /// Groups whose path contains <paramref name="subPath"/> ("BGM" finds "BGM1", "BGM2", "BGM3";
    /// "Master/BGM" matches on the path from the top group), in stored order.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var (groups, _) = Build();
        if (string.IsNullOrEmpty(subPath)) return groups.ToArray();
        return groups.Where(g => g.Path.Contains(subPath, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    /// <summary>The group of that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        int i = GroupIndex(name);
        return i >= 0 ? Build().groups[i] : null;
    }

    private int GroupIndex(string name)
    {
        var groups = Build().groups;
        for (int i = 0; i < groups.Length; i++)
            if (string.Equals(groups[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The snapshot of that name, or null.</summary>
    public AudioMixerSnapshot? FindSnapshot(string name) => Build().snapshots.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>Sets a parameter (decibels); the parameter then stays at that value through transitions. False for an unknown name.</summary>
    public bool SetFloat(string name, float value)
    {
        int i = ParameterIndex(name);
        if (i < 0 || !float.IsFinite(value)) return false;
        m_values[i] = value;
        m_overridden[i] = true;
        return true;
    }

    /// <summary>Reads a parameter's current value (decibels).</summary>
    public bool GetFloat(string name, out float value)
    {
        int i = ParameterIndex(name);
        value = i >= 0 ? m_values[i] : 0f;
        return i >= 0;
    }

    /// <summary>Hands a parameter back to the snapshots.</summary>
    public bool ClearFloat(string name)
    {
        int i = ParameterIndex(name);
        if (i < 0) return false;
        m_overridden[i] = false;
        return true;
    }

    /// <summary>Starts a transition from the current values to the snapshot's over <paramref name="seconds"/> (at once when 0 or less).</summary>
    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        Build();
        var info = snapshot.Info;
        for (int i = 0; i < m_values.Length; i++)
        {
            m_from[i] = m_values[i];
            m_to[i] = info.m_Values.TryGetValue(m_Parameters[i].m_Name, out var v) && float.IsFinite(v) ? v : m_values[i];
        }
        m_transitionElapsed = 0f;
        m_transitionTime = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        m_transitioning = true;
        AudioSystem.Current.Track(this);
        if (m_transitionTime <= 0f) Advance(0f);
    }

    /// <summary>Moves a running transition on by <paramref name="dt"/> seconds of this mixer's clock.</summary>
    internal void Advance(float dt)
    {
        if (!m_transitioning) return;
        m_transitionElapsed += Math.Max(0f, dt);
        float t = m_transitionTime <= 0f ? 1f : Math.Min(1f, m_transitionElapsed / m_transitionTime);
        for (int i = 0; i < m_values.Length; i++)
            if (!m_overridden[i]) m_values[i] = m_from[i] + (m_to[i] - m_from[i]) * t;
        if (t >= 1f) m_transitioning = false;
    }

    /// <summary>The volume of a group in decibels now: its parameter's value, or its stored volume.</summary>
    internal float GroupVolume(int group)
    {
        Build();
        int param = m_slots[group].Param;
        return param >= 0 ? m_values[param] : m_Groups[group].m_Volume;
    }

    /// <summary>The linear gain a group's sound gets: its volume times every group above it, into the output mixer.</summary>
    internal float EffectiveGain(int group, int depth = 0)
    {
        Build();
        var slots = m_slots;
        if ((uint)group >= (uint)slots.Length) return 1f;
        if (depth > 32) { s_hitDepthLimit = true; return 1f; }
        ref var slot = ref slots[group];
        int pass = s_gainPass;
        if (pass != 0 && slot.PassStamp == pass) return slot.PassGain;
        bool hitBefore = s_hitDepthLimit;
        s_hitDepthLimit = false;
        float db = slot.Param >= 0 ? m_values[slot.Param] : m_Groups[group].m_Volume;
        // NaN never equals itself: a fresh slot (or a NaN volume) always computes
        float gain;
        if (db == slot.Db) gain = slot.Gain;
        else
        {
            gain = DecibelsToGain(db);
            (slot.Db, slot.Gain) = (db, gain);
        }
        if (slot.Parent >= 0) gain *= EffectiveGain(slot.Parent, depth + 1);
        else if (!IsNull(m_OutputMixer) && !ReferenceEquals(m_OutputMixer, this))
        {
            int target = OutputTarget(m_OutputMixer!);
            if (target >= 0) gain *= m_OutputMixer!.EffectiveGain(target, depth + 1);
        }
        // A gain whose walk never reached the depth limit (a loop of mixers) is the same from any depth: kept for the pass.
        if (pass != 0 && !s_hitDepthLimit) (slot.PassStamp, slot.PassGain) = (pass, gain);
        s_hitDepthLimit |= hitBefore;
        return gain;
    }

    // What the gain walk reads of each group, together (the audio system walks every group once a frame, and
    // volumes rarely move): the parameter driving it (-1: its stored volume), its parent, the decibels last turned
    // into a gain with that gain, and the gain kept for the audio system's pass.
    private struct GainSlot
    {
        public int Param, Parent;
        public float Db, Gain;
        public int PassStamp;
        public float PassGain;
    }

    private GainSlot[] m_slots = Array.Empty<GainSlot>();

    // One pass of the audio system over every group's gain: a parent's gain (a main mixer's group above many
    // others) is worked out once in it. Nothing changes a mixer during the pass; 0 is "no pass".
    private static int s_gainPass;
    private static int s_gainPassCount;
    private static bool s_hitDepthLimit;

    /// <summary>Starts a pass whose group gains are each worked out once; <see cref="EndGainPass"/> ends it.</summary>
    internal static void BeginGainPass()
    {
        if (++s_gainPassCount == 0) s_gainPassCount = 1;
        s_gainPass = s_gainPassCount;
    }

    internal static void EndGainPass() => s_gainPass = 0;

    // The output group's index, kept for the mixer, group name and group list it was found in.
    private AudioMixer? m_targetMixer;
    private string? m_targetName;
    private AudioMixerGroup[]? m_targetGroups;
    private int m_target;

    private int OutputTarget(AudioMixer output)
    {
        var groups = output.Build().groups;
        if (!ReferenceEquals(output, m_targetMixer) || !ReferenceEquals(m_OutputGroup, m_targetName) || !ReferenceEquals(groups, m_targetGroups))
        {
            m_target = string.IsNullOrEmpty(m_OutputGroup) ? 0 : output.GroupIndex(m_OutputGroup);
            (m_targetMixer, m_targetName, m_targetGroups) = (output, m_OutputGroup, groups);
        }
        return m_target;
    }

    /// <summary>Decibels to a linear gain; -80 dB and below is silence.</summary>
    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, Math.Min(db, 24f) / 20f);

    private int ParameterIndex(string name)
    {
        Build();
        for (int i = 0; i < m_Parameters.Count; i++)
            if (string.Equals(m_Parameters[i].m_Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private (AudioMixerGroup[] groups, AudioMixerSnapshot[] snapshots) Build() =>
        m_groupObjects != null && m_snapshotObjects != null ? (m_groupObjects, m_snapshotObjects) : BuildNow();

    // Apart from Build, so the closures below are not allocated on every call of the fast path.
    private (AudioMixerGroup[] groups, AudioMixerSnapshot[] snapshots) BuildNow()
    {
        if (m_Groups.Count == 0) m_Groups.Add(new AudioMixerGroupInfo { m_Name = "Master" });
        var groups = new AudioMixerGroup[m_Groups.Count];
        for (int i = 0; i < groups.Length; i++) groups[i] = new AudioMixerGroup(this, i, m_Groups[i].m_Name);
        for (int i = 0; i < groups.Length; i++)
        {
            var parent = m_Groups[i].m_Parent;
            int p = string.IsNullOrEmpty(parent) ? -1 : Array.FindIndex(groups, g => g.Name == parent);
            groups[i].ParentIndex = p == i ? -1 : p;
        }
        foreach (var g in groups) g.Path = PathOf(groups, g);
        m_values = m_Parameters.Select(p => float.IsFinite(p.m_Value) ? p.m_Value : 0f).ToArray();
        m_overridden = new bool[m_values.Length];
        m_from = new float[m_values.Length];
        m_to = new float[m_values.Length];
        var paramGroup = m_Parameters.Select(p => Array.FindIndex(groups, g => g.Name == p.m_Group)).ToArray();
        var slots = new GainSlot[groups.Length];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = new GainSlot { Param = Array.IndexOf(paramGroup, i), Parent = groups[i].ParentIndex, Db = float.NaN };
        m_slots = slots;
        m_snapshotObjects = m_Snapshots.Select(s => new AudioMixerSnapshot(this, s)).ToArray();
        m_groupObjects = groups;
        return (groups, m_snapshotObjects);
    }

    private static string PathOf(AudioMixerGroup[] groups, AudioMixerGroup g)
    {
        var names = new List<string>();
        for (var at = g; at != null && names.Count < 32; at = at.ParentIndex >= 0 ? groups[at.ParentIndex] : null) names.Add(at.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}

/// <summary>A group of a mixer: where a source's sound goes, scaled by the group's volume and those above it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, int index, string name)
    {
        AudioMixer = mixer;
        Index = index;
        Name = name;
    }

    public AudioMixer AudioMixer { get; }
    public string Name { get; }
    /// <summary>Names from the top group down to this one, joined by "/".</summary>
    public string Path { get; internal set; } = string.Empty;
    internal int Index { get; }
    internal int ParentIndex { get; set; } = -1;
    /// <summary>The mixer bus the group's sound is summed on (given by the audio system).</summary>
    internal int Bus { get; set; }

    /// <summary>The linear gain sound through this group gets now.</summary>
    public float EffectiveGain => AudioMixer.EffectiveGain(Index);

    public override string ToString() => $"{Name} (AudioMixerGroup)";
}

/// <summary>A snapshot of a mixer: parameter values to move to.</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, AudioMixerSnapshotInfo info)
    {
        AudioMixer = mixer;
        Info = info;
    }

    public AudioMixer AudioMixer { get; }
    public string Name => Info.m_Name;
    internal AudioMixerSnapshotInfo Info { get; }

    /// <summary>Moves the mixer's parameters to this snapshot's values over <paramref name="timeToReach"/> seconds.</summary>
    public void TransitionTo(float timeToReach) => AudioMixer.TransitionTo(this, timeToReach);

    public override string ToString() => $"{Name} (AudioMixerSnapshot)";
}
