using System.Collections;

namespace Engine;

/// <summary>
/// A component with lifecycle callbacks and resumable routines. Callback order for one behaviour:
/// <see cref="OnCreate"/> and <see cref="OnEnable"/> when it first becomes alive in an active object,
/// <see cref="OnStart"/> before its first frame, then every frame <see cref="OnFixedStep"/> (zero or
/// more times), <see cref="OnFrame"/>, <see cref="OnLateFrame"/> and <see cref="OnGui"/> passes;
/// <see cref="OnDisable"/> and <see cref="OnDestroyed"/> at the end.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_created;
    internal bool m_started;
    internal bool m_enabledNotified;
    internal int m_slot = -1;
    internal bool m_hasGui;
    // The per-frame callbacks this behaviour's type overrides, and its places in the engine's lists of them.
    internal BehaviourCallbacks m_callbacks;
    // The contact callbacks its type overrides, worked out at the first contact (0: not yet).
    internal ContactKinds m_contactKinds;
    private int m_frameSlot = -1, m_lateSlot = -1, m_fixedSlot = -1, m_guiSlot = -1;

    internal ref int SlotIn(BehaviourCallbacks kind)
    {
        switch (kind)
        {
            case BehaviourCallbacks.Frame: return ref m_frameSlot;
            case BehaviourCallbacks.LateFrame: return ref m_lateSlot;
            case BehaviourCallbacks.FixedStep: return ref m_fixedSlot;
            default: return ref m_guiSlot;
        }
    }
    internal readonly List<Routine> m_routines = new();

    /// <summary>Whether the behaviour receives per-frame callbacks.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            UiChanges.Note();
            if (IsDestroyed || OwnerOrNull == null || !SceneObject.ActiveInHierarchy) return;
            if (value) EngineRuntime.Current.EnableBehaviour(this);
            else EngineRuntime.Current.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_enabled && !IsDestroyed && OwnerOrNull != null && SceneObject.ActiveInHierarchy;

    internal void SetEnabledSilently(bool value) { m_enabled = value; UiChanges.Note(); }

    internal void HierarchyActiveChanged(bool active)
    {
        if (IsDestroyed) return;
        var rt = EngineRuntime.Current;
        if (active)
        {
            rt.EnsureCreated(this, true);
            if (m_enabled) rt.EnableBehaviour(this);
        }
        else if (m_enabledNotified)
        {
            rt.DisableBehaviour(this);
        }
    }

    /// <summary>Called once when the behaviour first becomes alive in an active object.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Called whenever the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once, before the first frame in which the behaviour is enabled.</summary>
    protected virtual void OnStart() { }
    /// <summary>Per-frame work.</summary>
    protected virtual void OnFrame() { }
    /// <summary>After every behaviour's per-frame work.</summary>
    protected virtual void OnLateFrame() { }
    /// <summary>Fixed-rate step, zero or more times per frame.</summary>
    protected virtual void OnFixedStep() { }
    /// <summary>Immediate-mode GUI pass (layout, input events, repaint); see <see cref="Gui.CurrentPass"/>.</summary>
    protected virtual void OnGui() { }
    /// <summary>Called when the behaviour stops being enabled and active.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once when the behaviour is destroyed.</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>Application paused (true) or resumed (false).</summary>
    protected virtual void OnPause(bool paused) { }
    /// <summary>Application window gained (true) or lost (false) focus.</summary>
    protected virtual void OnFocus(bool focused) { }
    /// <summary>Application about to quit.</summary>
    protected virtual void OnQuit() { }

    /// <summary>The object's animator entered a state.</summary>
    protected virtual void OnAnimatorStateEnter(AnimatorStateInfo state) { }
    /// <summary>The object's animator left a state.</summary>
    protected virtual void OnAnimatorStateExit(AnimatorStateInfo state) { }
    /// <summary>The object's animator passed an event of its clip, carrying <paramref name="key"/>.</summary>
    protected virtual void OnAnimationEvent(string key) { }

    /// <summary>A 2D trigger on this object (or the other collider's) began to overlap <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>A 2D trigger overlap goes on; once per physics step.</summary>
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    /// <summary>A 2D trigger overlap ended (also when one side was disabled or destroyed).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>A solid 2D contact began; the record is seen from this object's side.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>A solid 2D contact goes on; once per physics step.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    /// <summary>A solid 2D contact ended.</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    /// <summary>A 3D trigger on this object (or the other collider's) began to overlap <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter3D(Collider3D other) { }
    /// <summary>A 3D trigger overlap goes on; once per physics step.</summary>
    protected virtual void OnTriggerStay3D(Collider3D other) { }
    /// <summary>A 3D trigger overlap ended.</summary>
    protected virtual void OnTriggerExit3D(Collider3D other) { }
    /// <summary>Two solid 3D colliders began to touch.</summary>
    protected virtual void OnCollisionEnter3D(Collision3D collision) { }
    /// <summary>Two solid 3D colliders go on touching; once per physics step.</summary>
    protected virtual void OnCollisionStay3D(Collision3D collision) { }
    /// <summary>Two solid 3D colliders stopped touching.</summary>
    protected virtual void OnCollisionExit3D(Collision3D collision) { }

    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallGui() => OnGui();
    internal void CallDisable() => OnDisable();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallQuit() => OnQuit();
    internal void CallPause(bool v) => OnPause(v);
    internal void CallFocus(bool v) => OnFocus(v);

    internal void CallAnimatorState(bool enter, AnimatorStateInfo state)
    {
        if (enter) OnAnimatorStateEnter(state);
        else OnAnimatorStateExit(state);
    }

    internal void CallAnimationEvent(string key) => OnAnimationEvent(key);

    internal void CallContact2D(ContactPhase phase, Collider2D other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnTriggerEnter2D(other); break;
            case ContactPhase.Stay: OnTriggerStay2D(other); break;
            default: OnTriggerExit2D(other); break;
        }
    }

    internal void CallContact2D(ContactPhase phase, Collision2D collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnCollisionEnter2D(collision); break;
            case ContactPhase.Stay: OnCollisionStay2D(collision); break;
            default: OnCollisionExit2D(collision); break;
        }
    }

    internal void CallContact3D(ContactPhase phase, Collider3D other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnTriggerEnter3D(other); break;
            case ContactPhase.Stay: OnTriggerStay3D(other); break;
            default: OnTriggerExit3D(other); break;
        }
    }

    internal void CallContact3D(ContactPhase phase, Collision3D collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnCollisionEnter3D(collision); break;
            case ContactPhase.Stay: OnCollisionStay3D(collision); break;
            default: OnCollisionExit3D(collision); break;
        }
    }

    /// <summary>
    /// Starts a resumable routine on this behaviour. It runs to its first suspension at once, then
    /// resumes as its waits are met. It is stopped when this behaviour is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            EngineLog.Warning($"Routine could not be started because {GetType().Name} on {Name} is inactive");
            r.Finish();
            return r;
        }
        m_routines.Add(r);
        EngineRuntime.Current.Routines.Start(r);
        return r;
    }

    /// <summary>Stops one routine started on this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        foreach (var r in m_routines.ToArray()) r.Stop();
        m_routines.Clear();
    }

    /// <summary>Starts a routine after <paramref name="delaySeconds"/> that invokes <paramref name="action"/>.</summary>
    public Routine Invoke(Action action, float delaySeconds)
    {
        return StartRoutine(Delayed());
        IEnumerator Delayed()
        {
            yield return new WaitSeconds(delaySeconds);
            action();
        }
    }
}
