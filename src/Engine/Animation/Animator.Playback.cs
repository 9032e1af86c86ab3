/*
 * Runs an animator's state machine against its AnimatorController. Bind sets up parameter values
 * and the starting state when the controller changes, and the public methods that read or change
 * playback call it first. Step then advances time, fires the clip events that were passed, takes
 * at most one transition from its lists and shows the sprite for the new time. Play and
 * transitions both go through ChangeState, which runs exit callbacks, switches, then runs enter
 * callbacks. Those callbacks and event receivers may call back into the animator, so the code
 * rechecks its state after running them.
 */
namespace Engine;

/// <summary>Parameters, states, transitions, frames and events.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// The controller that the arrays and indices below belong to; Bind compares it by reference to
    /// notice a swap.
    /// </summary>
    private AnimatorController? m_boundController;
    /// <summary>
    /// The three value arrays run parallel to the controller's parameter list, and a parameter's
    /// type decides which one is read. Triggers share m_bools with the bools.
    /// </summary>
    private int[] m_ints = [];
    private float[] m_floats = [];
    private bool[] m_bools = [];
    /// <summary>
    /// Index into the controller's states; -1 while there is no controller or it has no states.
    /// </summary>
    private int m_state = -1;
    private AnimationClipData? m_clip;
    private int m_speedParameter = -1;
    /// <summary>
    /// Seconds since the state began, scaled by speed. It isn't wrapped when a clip loops, which is
    /// how passes are told apart.
    /// </summary>
    private float m_time;
    /// <summary>
    /// True from entering a state until its first step, so an event at exactly the starting time
    /// fires once; later steps exclude their start, which the previous step already covered.
    /// </summary>
    private bool m_fromInclusive;
    /// <summary>
    /// The starting state's enter callbacks are still owed. Bind may run inside a plain getter, so
    /// they wait for the next Step or Play.
    /// </summary>
    private bool m_pendingEnter;
    private AnimatorStateCallback[]?[] m_stateCallbacks = [];
    private HashSet<int>? m_warned;
    private AnimatorStateCallback[]? m_sharedCallbacks;

    private void Bind()
    {
        if (m_bound && ReferenceEquals(m_boundController, m_Controller)) return;
        m_bound = true;
        m_boundController = m_Controller;
        // Cleared before the early return below, so a missing or empty controller leaves no stale
        // state behind.
        m_state = -1;
        m_clip = null;
        var c = m_Controller;
        c?.EnsureValidated();
        if (c == null || c.States.Count == 0) return;
        int n = c.Parameters.Count;
        m_ints = new int[n];
        m_floats = new float[n];
        m_bools = new bool[n];
        // Defaults are stored as floats and written in all three forms: 2.5 becomes int 2, float
        // 2.5 and bool true.
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            m_ints[i] = (int)p.Default;
            m_floats[i] = p.Default;
            m_bools[i] = p.Default != 0;
        }
        m_stateCallbacks = new AnimatorStateCallback[]?[c.States.Count];
        m_sharedCallbacks = null;
        // An empty default name means the first state, and so does a name that isn't found
        // (FindState gives a negative index).
        int first = c.DefaultState.Length > 0 ? c.FindState(c.DefaultState) : 0;
        SetState(first < 0 ? 0 : first, 0);
        m_pendingEnter = true;
    }

    /// <summary>
    /// Only switches the data and runs no callbacks; ChangeState wraps it with those. The clip and
    /// speed parameter are looked up here once so that Step needn't search by name.
    /// </summary>
    private void SetState(int index, float time)
    {
        var c = m_boundController!;
        var s = c.States[index];
        m_state = index;
        m_clip = string.IsNullOrEmpty(s.Clip) ? null : c.FindClip(s.Clip);
        m_speedParameter = string.IsNullOrEmpty(s.SpeedParameter) ? -1 : c.FindParameter(s.SpeedParameter);
        m_time = time;
        m_fromInclusive = true;
    }

    /// <summary>
    /// A state without a clip counts as one second long, so its exit time reads as seconds.
    /// </summary>
    private float ClipLength => m_clip?.Length ?? 1f;

    /// <summary>What the animator is playing (layer 0 is the only layer).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex = 0)
    {
        Bind();
        if (m_state < 0) return default;
        return InfoOf(m_state);
    }

    /// <summary>
    /// Time and length come from the current clip, so the index passed must be the current state.
    /// Normalized time keeps growing over loops: 3 seconds into a 2-second clip gives 1.5.
    /// </summary>
    private AnimatorStateInfo InfoOf(int state)
    {
        var s = m_boundController!.States[state];
        float len = ClipLength;
        return new AnimatorStateInfo(s.Name, s.NameIdCached(), len > 0 ? m_time / len : 0, len, m_clip?.Loop ?? true, s.Speed);
    }

    /// <summary>True when the controller has a state of that <see cref="NameToId"/> id.</summary>
    public bool HasState(int layerIndex, int stateId)
    {
        Bind();
        if (m_boundController == null) return false;
        foreach (var s in m_boundController.States) if (s.NameIdCached() == stateId) return true;
        return false;
    }

    /// <summary>
    /// Switches to the named state at once, at <paramref name="normalizedTime"/> of its clip (below 0 or
    /// not a number: from the start). An unknown name is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        Bind();
        int index = m_boundController?.FindState(stateName) ?? -1;
        if (index < 0) { WarnOnce(NameToId(stateName ?? ""), $"Animator on {Name}: no state \"{stateName}\""); return; }
        PlayIndex(index, normalizedTime);
    }

    /// <summary>Switches to the state whose name has id <paramref name="stateId"/>.</summary>
    public void Play(int stateId, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        Bind();
        var c = m_boundController;
        if (c == null) return;
        for (int i = 0; i < c.States.Count; i++)
            if (c.States[i].NameIdCached() == stateId) { PlayIndex(i, normalizedTime); return; }
        WarnOnce(stateId, $"Animator on {Name}: no state with id {stateId}");
    }

    private void PlayIndex(int index, float normalizedTime)
    {
        // Delivers the starting state's owed enter first, so the exit that ChangeState is about to
        // send has a matching enter.
        if (m_pendingEnter) { m_pendingEnter = false; RunEnter(); }
        ChangeState(index);
        // The default of negative infinity, NaN and negatives fail this test and keep the start at
        // 0. A value of 0.5 on a 2-second clip starts at 1 second.
        if (normalizedTime >= 0 && float.IsFinite(normalizedTime)) m_time = normalizedTime * ClipLength;
        // Shows the new state's sprite now instead of waiting for the next Step.
        ShowFrame();
    }

    // ---- parameters

    private int ParameterIndex(int id, AnimatorParameterType? want, string? nameForLog)
    {
        // Turns an id into an index for the value arrays, or -1 after a warning when the parameter
        // is missing or of another type; setters then do nothing.
        Bind();
        var c = m_boundController;
        int index = c?.ParameterIndexOf(id) ?? -1;
        if (index < 0) { WarnOnce(id, $"Animator on {Name}: no parameter \"{nameForLog ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}\""); return -1; }
        var type = c!.Parameters[index].Type;
        // A trigger may be read or written as a bool, since both live in m_bools, but a bool can't
        // be used as a trigger.
        if (want is { } w && type != w && !(w == AnimatorParameterType.Bool && type == AnimatorParameterType.Trigger))
        {
            // The XOR gives this warning a different key from the "no parameter" one for the same
            // id.
            WarnOnce(id ^ 0x5bd1e995, $"Animator on {Name}: parameter \"{c.Parameters[index].Name}\" is a {type}, not a {w}");
            return -1;
        }
        return index;
    }

    /// <summary>
    /// The name overloads hash the name to an id and pass the text along only for the log; the id
    /// overloads skip the hashing.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(NameToId(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    private void SetFloat(int id, float value, string? name)
    {
        int i = ParameterIndex(id, AnimatorParameterType.Float, name);
        if (i >= 0) m_floats[i] = value;
    }

    /// <summary>
    /// Getters answer 0 or false when the parameter is missing or has the wrong type.
    /// </summary>
    public float GetFloat(string name) => GetFloat(NameToId(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    private float GetFloat(int id, string? name) { int i = ParameterIndex(id, AnimatorParameterType.Float, name); return i >= 0 ? m_floats[i] : 0; }

    public void SetInteger(string name, int value) => SetInteger(NameToId(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    private void SetInteger(int id, int value, string? name)
    {
        int i = ParameterIndex(id, AnimatorParameterType.Int, name);
        if (i >= 0) m_ints[i] = value;
    }

    public int GetInteger(string name) => GetInteger(NameToId(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    private int GetInteger(int id, string? name) { int i = ParameterIndex(id, AnimatorParameterType.Int, name); return i >= 0 ? m_ints[i] : 0; }

    public void SetBool(string name, bool value) => SetBool(NameToId(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    private void SetBool(int id, bool value, string? name)
    {
        int i = ParameterIndex(id, AnimatorParameterType.Bool, name);
        if (i >= 0) m_bools[i] = value;
    }

    public bool GetBool(string name) => GetBool(NameToId(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    private bool GetBool(int id, string? name) { int i = ParameterIndex(id, AnimatorParameterType.Bool, name); return i >= 0 && m_bools[i]; }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetTriggerValue(NameToId(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(NameToId(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    private void SetTriggerValue(int id, bool value, string? name)
    {
        int i = ParameterIndex(id, AnimatorParameterType.Trigger, name);
        if (i >= 0) m_bools[i] = value;
    }

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) { Bind(); return m_boundController?.ParameterIndexOf(NameToId(name)) >= 0; }

    /// <summary>
    /// Add returns false for a key already in the set, so a bad call repeated every frame logs once
    /// per animator.
    /// </summary>
    private void WarnOnce(int key, string text)
    {
        m_warned ??= new HashSet<int>();
        if (m_warned.Add(key)) EngineLog.Warning(text);
    }

    // ---- playing

    private void Step(float dt)
    {
        // Needs a bound animator with a current state, because the state is indexed below without
        // a check.
        if (m_pendingEnter)
        {
            m_pendingEnter = false;
            RunEnter();
            // An enter callback may have disabled the animator or left it without a state.
            if (!m_enabledNotified || m_state < 0) return;
        }
        var state = m_boundController!.States[m_state];
        float speed = state.Speed * m_Speed * (m_speedParameter >= 0 ? m_floats[m_speedParameter] : 1f);
        // Written as a negated test so NaN is caught along with zero and negatives. Playback never
        // runs backwards; at speed 0 time stands still but transitions are still tested.
        if (!(speed > 0) || !float.IsFinite(speed)) speed = 0;
        float from = m_time;
        m_time += dt * speed;
        // Events go out before transitions are tested, so those passed in this step aren't lost
        // when the state is left.
        if (m_clip is { Events.Count: > 0 } clip)
        {
            int playing = m_state;
            FireEvents(clip, from, m_time, m_fromInclusive);
            if (!m_enabledNotified || m_state != playing) return; // an event's receiver moved the animator on
        }
        // Has to be cleared before TryTransition, because entering a new state sets it again.
        m_fromInclusive = false;
        TryTransition(from);
        ShowFrame();
    }

    private void TryTransition(float fromTime)
    {
        var c = m_boundController!;
        // Any-state transitions take precedence over the current state's own.
        if (TryList(c.AnyStateTransitions, fromTime, anyState: true)) return;
        TryList(c.States[m_state].Transitions, fromTime, anyState: false);
    }

    /// <summary>
    /// The first transition in list order that passes its tests wins.
    /// </summary>
    private bool TryList(List<AnimatorTransitionData> transitions, float fromTime, bool anyState)
    {
        for (int t = 0; t < transitions.Count; t++)
        {
            var tr = transitions[t];
            int target = tr.TargetIndex(m_boundController!);
            // Without the second test, an any-state transition would restart its own target on
            // each step while its conditions held.
            if (target < 0 || (anyState && target == m_state)) continue;
            if (tr.HasExitTime && !ExitTimeReached(tr.ExitTime, fromTime)) continue;
            if (!ConditionsHold(tr.Conditions)) continue;
            // Cleared before the callbacks run, so a trigger that a callback sets again is kept.
            ConsumeTriggers(tr.Conditions);
            ChangeState(target);
            return true;
        }
        return false;
    }

    private bool ExitTimeReached(float exitTime, float fromTime)
    {
        float len = ClipLength;
        float now = m_time / len, before = fromTime / len;
        // Times here are in clip lengths. A non-looping state, or an exit time above 1, needs only
        // the total to have been reached. Otherwise the step itself must cross the exit point:
        // with 0.75, going from 1.6 to 1.8 counts, but 1.8 to 1.9 doesn't and waits for 2.75.
        if (!(m_clip?.Loop ?? false) || exitTime > 1f) return now >= exitTime;
        // a looping state may leave each time a pass crosses the exit point
        return MathF.Floor(now - exitTime) > MathF.Floor(before - exitTime) || (now >= exitTime && before < exitTime);
    }

    /// <summary>
    /// All conditions must hold, so an empty list passes and leaves the decision to the exit time.
    /// An unknown parameter fails the whole transition.
    /// </summary>
    private bool ConditionsHold(List<AnimatorConditionData> conditions)
    {
        var c = m_boundController!;
        foreach (var cond in conditions)
        {
            int i = cond.ParameterIndex(c);
            if (i < 0) return false;
            var type = c.Parameters[i].Type;
            float value = type switch
            {
                AnimatorParameterType.Float => m_floats[i],
                AnimatorParameterType.Int => m_ints[i],
                _ => m_bools[i] ? 1 : 0,
            };
            // Ints are compared for equality as ints, because a float can't hold every large int
            // exactly. The threshold is truncated, so 2.7 matches 2.
            bool ok = cond.Mode switch
            {
                ConditionMode.If => value != 0,
                ConditionMode.IfNot => value == 0,
                ConditionMode.Greater => value > cond.Threshold,
                ConditionMode.Less => value < cond.Threshold,
                ConditionMode.Equals => type == AnimatorParameterType.Int ? m_ints[i] == (int)cond.Threshold : value == cond.Threshold,
                ConditionMode.NotEqual => type == AnimatorParameterType.Int ? m_ints[i] != (int)cond.Threshold : value != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears only the triggers named by the transition taken; others stay set for later steps.
    /// </summary>
    private void ConsumeTriggers(List<AnimatorConditionData> conditions)
    {
        var c = m_boundController!;
        foreach (var cond in conditions)
        {
            int i = cond.ParameterIndex(c);
            if (i >= 0 && c.Parameters[i].Type == AnimatorParameterType.Trigger) m_bools[i] = false;
        }
    }

    private void ChangeState(int target)
    {
        // Captured before anything changes, so exit callbacks get the time at which the state was
        // left.
        var leaving = InfoOf(m_state);
        int left = m_state;
        RunCallbacks(left, leaving, enter: false);
        // A callback that called Play has completed a whole change of its own, and this target is
        // dropped.
        if (m_state != left) return; // an exit callback already moved it elsewhere
        SetState(target, 0);
        RunEnter();
    }

    /// <summary>
    /// PlayIndex applies its start time afterwards, so enter callbacks run from ChangeState see
    /// time 0.
    /// </summary>
    private void RunEnter() => RunCallbacks(m_state, InfoOf(m_state), enter: true);

    private void RunCallbacks(int state, AnimatorStateInfo info, bool enter)
    {
        // The controller's callback objects come first, then the behaviours on the same object.
        // Each call has its own catch, so one that throws is logged and the rest still run.
        foreach (var cb in CallbacksOf(state))
        {
            try
            {
                if (enter) cb.OnStateEnter(this, info, 0);
                else cb.OnStateExit(this, info, 0);
            }
            catch (Exception ex) { EngineLog.Exception(ex, this); }
        }
        // A callback may have destroyed the animator or its object.
        if (IsDestroyed || OwnerOrNull == null) return;
        var comps = SceneObject.Components;
        // Indexed, with Count read again each time, because a receiver may add or remove
        // components and a foreach over a changed list would throw.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.m_enabledNotified || b.IsDestroyed || b is Animator) continue;
            try { b.CallAnimatorState(enter, info); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }

    private AnimatorStateCallback[] CallbacksOf(int state)
    {
        // Instances are made on first use and then kept, so a callback object can hold data
        // between enter and exit.
        var made = m_stateCallbacks[state];
        if (made != null) return made;
        var c = m_boundController!;
        // one instance of each controller-wide callback serves every state of this animator
        if (m_sharedCallbacks == null)
        {
            var shared = new List<AnimatorStateCallback>();
            foreach (var name in c.Callbacks) if (StateCallbackTypes.Create(name, c) is { } cb) shared.Add(cb);
            m_sharedCallbacks = shared.ToArray();
        }
        // Copies the shared instances first, so controller-wide callbacks run before the state's
        // own.
        var list = new List<AnimatorStateCallback>(m_sharedCallbacks);
        foreach (var name in c.States[state].Callbacks) if (StateCallbackTypes.Create(name, c) is { } cb) list.Add(cb);
        made = list.ToArray();
        m_stateCallbacks[state] = made;
        return made;
    }

    /// <summary>
    /// Sends the events in the span after from, up to and including to; inclusiveFrom adds from
    /// itself.
    /// </summary>
    private void FireEvents(AnimationClipData clip, float from, float to, bool inclusiveFrom)
    {
        float len = clip.Length;
        var events = clip.Events;
        if (!clip.Loop)
        {
            // Time runs on past the end of a non-looping clip, so the span is cut at its length;
            // an event exactly at the end still fires.
            float end = MathF.Min(to, len);
            foreach (var e in events)
                if ((e.Time > from || (inclusiveFrom && e.Time >= from)) && e.Time <= end && !(from >= len && !inclusiveFrom)) Send(e.Key);
            return;
        }
        // each pass of a looping clip delivers its events again; a huge step delivers at most a few passes
        int firstPass = (int)MathF.Floor(from / len), lastPass = (int)MathF.Floor(to / len);
        // From pass 0 to pass 10, only passes 6 to 10 are delivered.
        if (lastPass - firstPass > 4) firstPass = lastPass - 4;
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float start = pass * len;
            foreach (var e in events)
            {
                // Moves the event onto the unwrapped time line. With length 1 and an event at 0.2,
                // a step from 0.9 to 1.3 finds it at 1.2 in pass 1. Events at or past the length
                // are left out when looping.
                float at = start + e.Time;
                if ((at > from || (inclusiveFrom && at >= from)) && at <= to && e.Time < len) Send(e.Key);
            }
        }
    }

    private void Send(string key)
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.m_enabledNotified || b.IsDestroyed || b is Animator) continue;
            try { b.CallAnimationEvent(key); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }

    private void ShowFrame()
    {
        var clip = m_clip;
        if (clip == null || clip.Frames.Count == 0) return;
        // Skips only the sprite change for an unseen object; time, events and transitions have
        // already moved on.
        if (m_CullingMode == AnimatorCulling.CullUpdateTransforms && !IsSeen()) return;
        var r = Renderer;
        if (r == null) return;
        int n = clip.Frames.Count;
        int frame = (int)(m_time * clip.FrameRate);
        // Looping wraps by frame count and other clips hold the last frame. At 8 frames a second,
        // 1.25 seconds is frame 10; with 8 frames that shows frame 2 looped, or frame 7 held.
        frame = clip.Loop ? (frame % n + n) % n : Math.Clamp(frame, 0, n - 1);
        var sprite = clip.Frames[frame];
        if (!ReferenceEquals(r.Sprite, sprite)) r.Sprite = sprite;
    }
}

/// <summary>State callback types by name, made through their constructor without arguments.</summary>
internal static class StateCallbackTypes
{
    /// <summary>
    /// Shared by all animators. Names that don't resolve are cached as null, so each name is
    /// normally looked up once.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type?> s_types = new();

    /// <summary>
    /// Makes a new instance per call, or returns null after logging, and CallbacksOf leaves nulls
    /// out.
    /// </summary>
    public static AnimatorStateCallback? Create(string name, AnimatorController owner)
    {
        var type = s_types.GetOrAdd(name, static n =>
        {
            var t = AssetSerializer.ResolveType(n);
            return t != null && typeof(AnimatorStateCallback).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
        });
        if (type == null)
        {
            // Recorded on the controller, so several animators using it report a missing type once
            // between them.
            if (!owner.m_missingCallbacks.Contains(name))
            {
                owner.m_missingCallbacks.Add(name);
                EngineLog.Error($"Animator controller {owner.Name}: no state callback type \"{name}\"");
            }
            return null;
        }
        // A missing parameterless constructor, or one that throws, costs only this callback.
        try { return (AnimatorStateCallback)Activator.CreateInstance(type)!; }
        catch (Exception ex) { EngineLog.Exception(ex); return null; }
    }
}
