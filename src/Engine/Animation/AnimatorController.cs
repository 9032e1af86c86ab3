namespace Engine;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it clears again.</summary>
    Trigger,
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,
    /// <summary>A bool is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// A state machine of sprite animations, authored as JSON (a data asset): parameters, clips (sprite
/// frames at a frame rate, with events that deliver a text key to the object's behaviours), states
/// that play a clip, and transitions between them on parameter conditions and exit times. Names are
/// matched exactly. A controller that refers to a missing clip or state is repaired on load (the
/// reference dropped, logged) rather than refused.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameterData> Parameters = new();
    public List<AnimationClipData> Clips = new();
    public List<AnimatorStateData> States = new();
    /// <summary>The state played first (empty: the first state).</summary>
    public string DefaultState = string.Empty;
    /// <summary>Transitions checked from every state, before the current state's own.</summary>
    public List<AnimatorTransitionData> AnyStateTransitions = new();
    /// <summary>Names of state callback types (<see cref="AnimatorStateCallback"/>) run for every state.</summary>
    public List<string> Callbacks = new();

    [NonSerialized] internal List<string> m_problems = new();
    [NonSerialized] internal HashSet<string> m_missingCallbacks = new();
    [NonSerialized] private Dictionary<int, int>? m_parameterIds;

    /// <summary>The index of the parameter whose name has id <paramref name="id"/>, or -1.</summary>
    internal int ParameterIndexOf(int id)
    {
        if (m_parameterIds == null)
        {
            var d = new Dictionary<int, int>();
            for (int i = 0; i < Parameters.Count; i++) d.TryAdd(Animator.NameToId(Parameters[i].Name), i);
            m_parameterIds = d;
        }
        return m_parameterIds.TryGetValue(id, out var index) ? index : -1;
    }

    /// <summary>What was wrong with the controller as stored (each repaired or dropped on load).</summary>
    public IReadOnlyList<string> Problems => m_problems;

    public override void OnAfterLoad() => Validate();

    [NonSerialized] private bool m_validated;

    /// <summary>Validates once (a controller made in code may skip the call; the animator makes it).</summary>
    internal void EnsureValidated()
    {
        if (!m_validated) Validate();
    }

    /// <summary>Checks names and numbers, drops what cannot work and logs each problem once.</summary>
    public void Validate()
    {
        m_validated = true;
        m_problems = new List<string>();
        m_missingCallbacks = new HashSet<string>();
        m_parameterIds = null;
        Parameters ??= new();
        Clips ??= new();
        States ??= new();
        AnyStateTransitions ??= new();
        Callbacks ??= new();
        DefaultState ??= string.Empty;
        Parameters.RemoveAll(p => p == null || string.IsNullOrEmpty(p.Name) && Problem("a parameter without a name was dropped"));
        Clips.RemoveAll(c => c == null || string.IsNullOrEmpty(c.Name) && Problem("a clip without a name was dropped"));
        foreach (var c in Clips)
        {
            c.Frames ??= new();
            c.Events ??= new();
            c.SheetFrames ??= new();
            if (c.Frames.RemoveAll(f => f == null) > 0) Problem($"clip \"{c.Name}\" refers to missing sprites; they were dropped");
            if (c.CutSheet() is { } bad) { Problem(bad + "; the clip shows nothing"); c.Frames.Clear(); }
            if (!(c.FrameRate > 0) || !float.IsFinite(c.FrameRate)) { Problem($"clip \"{c.Name}\" has frame rate {c.FrameRate}; 12 is used"); c.FrameRate = 12; }
            c.Events.RemoveAll(e => e == null || !float.IsFinite(e.Time) && Problem($"clip \"{c.Name}\" has an event at no valid time; dropped"));
            c.Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
        States.RemoveAll(s => s == null || string.IsNullOrEmpty(s.Name) && Problem("a state without a name was dropped"));
        foreach (var s in States)
        {
            s.Transitions ??= new();
            s.Callbacks ??= new();
            if (!string.IsNullOrEmpty(s.Clip) && FindClip(s.Clip) == null) { Problem($"state \"{s.Name}\" plays the missing clip \"{s.Clip}\""); s.Clip = string.Empty; }
            if (!float.IsFinite(s.Speed)) s.Speed = 1;
            s.SpeedParameter ??= string.Empty;
            if (s.SpeedParameter.Length > 0 && (FindParameter(s.SpeedParameter) is var sp && sp < 0 || Parameters[sp].Type != AnimatorParameterType.Float))
            {
                Problem($"state \"{s.Name}\" takes its speed from \"{s.SpeedParameter}\", which is no float parameter");
                s.SpeedParameter = string.Empty;
            }
            CheckTransitions(s.Transitions, $"state \"{s.Name}\"");
        }
        CheckTransitions(AnyStateTransitions, "any state");
        if (DefaultState.Length > 0 && FindState(DefaultState) < 0) { Problem($"the default state \"{DefaultState}\" is missing"); DefaultState = string.Empty; }
        foreach (var p in m_problems) EngineLog.Error($"Animator controller {Name}: {p}");
    }

    private void CheckTransitions(List<AnimatorTransitionData> list, string where)
    {
        list.RemoveAll(t => t == null);
        foreach (var t in list)
        {
            t.Conditions ??= new();
            t.ForgetIndices();
            if (!float.IsFinite(t.ExitTime)) t.ExitTime = 1;
            t.Conditions.RemoveAll(c => c == null || FindParameter(c.Parameter) < 0 && Problem($"{where}: a transition tests the missing parameter \"{c?.Parameter}\"; the condition was dropped"));
        }
        list.RemoveAll(t => FindState(t.To) < 0 && Problem($"{where}: a transition leads to the missing state \"{t.To}\"; dropped"));
    }

    private bool Problem(string what)
    {
        m_problems.Add(what);
        return true;
    }

    public int FindState(string? name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    public int FindParameter(string? name)
    {
        for (int i = 0; i < Parameters.Count; i++) if (Parameters[i].Name == name) return i;
        return -1;
    }

    public AnimationClipData? FindClip(string? name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }
}

public sealed class AnimatorParameterData
{
    public string Name = string.Empty;
    public AnimatorParameterType Type;
    /// <summary>Starting value (for ints the whole part; for bools non-zero is set).</summary>
    public float Default;
}

/// <summary>Sprite frames shown one after another at <see cref="FrameRate"/> frames per second.</summary>
public sealed class AnimationClipData
{
    public string Name = string.Empty;
    public float FrameRate = 12f;
    public bool Loop = true;
    public List<Sprite> Frames = new();
    /// <summary>Keys delivered to the object's behaviours when playback passes their time.</summary>
    public List<AnimationEventData> Events = new();
    /// <summary>
    /// A picture cut into equal frames (row by row from the top-left), used when <see cref="Frames"/> is
    /// empty: <see cref="FrameWidth"/> by <see cref="FrameHeight"/> pixels each, the frames listed in
    /// <see cref="SheetFrames"/> (empty: all of them in order).
    /// </summary>
    public Texture? Sheet;
    public int FrameWidth;
    public int FrameHeight;
    public List<int> SheetFrames = new();
    /// <summary>Pivot (0..1 from the bottom-left) and pixels per unit of frames cut from the sheet.</summary>
    public System.Numerics.Vector2 Pivot = new(0.5f, 0.5f);
    public float PixelsPerUnit = 100f;

    /// <summary>Cuts <see cref="Sheet"/> into <see cref="Frames"/>; the reason when it cannot, else null.</summary>
    internal string? CutSheet()
    {
        if (Sheet == null || Frames.Count > 0) return null;
        if (FrameWidth <= 0 || FrameHeight <= 0 || FrameWidth > Sheet.Width || FrameHeight > Sheet.Height)
            return $"clip \"{Name}\" cuts {FrameWidth}x{FrameHeight} frames from a {Sheet.Width}x{Sheet.Height} picture";
        if (!(PixelsPerUnit > 0) || !float.IsFinite(PixelsPerUnit)) PixelsPerUnit = 100f;
        int columns = Sheet.Width / FrameWidth, count = columns * (Sheet.Height / FrameHeight);
        var order = SheetFrames is { Count: > 0 } ? SheetFrames : Enumerable.Range(0, count).ToList();
        foreach (int i in order)
        {
            if ((uint)i >= (uint)count) return $"clip \"{Name}\" asks for frame {i} of a sheet of {count}";
            Frames.Add(new Sprite($"{Name}_{i}", Sheet, new RectF(i % columns * FrameWidth, i / columns * FrameHeight, FrameWidth, FrameHeight), Pivot, PixelsPerUnit));
        }
        return null;
    }

    /// <summary>Seconds the clip lasts (at least one frame).</summary>
    public float Length => Math.Max(1, Frames.Count) / FrameRate;
}

public sealed class AnimationEventData
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time;
    public string Key = string.Empty;
}

public sealed class AnimatorStateData
{
    public string Name = string.Empty;
    /// <summary>The clip played (empty: none, the state only waits).</summary>
    public string Clip = string.Empty;
    public float Speed = 1f;
    /// <summary>A float parameter the speed is multiplied by (empty: none).</summary>
    public string SpeedParameter = string.Empty;
    public List<AnimatorTransitionData> Transitions = new();
    /// <summary>Names of state callback types run when this state is entered and left.</summary>
    public List<string> Callbacks = new();

    [NonSerialized] private int m_nameId;
    [NonSerialized] private string? m_idOf;

    internal int NameIdCached()
    {
        if (!ReferenceEquals(m_idOf, Name)) { m_nameId = Animator.NameToId(Name); m_idOf = Name; }
        return m_nameId;
    }
}

/// <summary>
/// A move to another state when every condition holds (and, with an exit time, once the state has played
/// that fraction of its clip). Moves are immediate: sprite frames are not blended.
/// </summary>
public sealed class AnimatorTransitionData
{
    public string To = string.Empty;
    public bool HasExitTime;
    /// <summary>Fraction of the clip (1: its end) after which the transition may be taken.</summary>
    public float ExitTime = 1f;
    public List<AnimatorConditionData> Conditions = new();

    [NonSerialized] private int m_target = -2;

    internal int TargetIndex(AnimatorController c) => m_target != -2 ? m_target : m_target = c.FindState(To);

    internal void ForgetIndices()
    {
        m_target = -2;
        foreach (var c in Conditions) c?.ForgetIndex();
    }
}

public sealed class AnimatorConditionData
{
    public string Parameter = string.Empty;
    public ConditionMode Mode;
    public float Threshold;

    [NonSerialized] private int m_parameter = -2;

    internal int ParameterIndex(AnimatorController c) => m_parameter != -2 ? m_parameter : m_parameter = c.FindParameter(Parameter);

    internal void ForgetIndex() => m_parameter = -2;
}
