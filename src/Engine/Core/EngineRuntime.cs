namespace Engine;

/// <summary>
/// The running engine: backend, clock, behaviours in creation order, routines, and the frame.
/// One frame runs: input, start of new behaviours, fixed steps (physics, fixed callbacks, fixed
/// waits), per-frame callbacks, frame routines, animators, after-frame callbacks, rendering, GUI passes,
/// end-of-frame waits, pending destructions, quit.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? s_current;
    private readonly List<Behaviour?> m_behaviours = new();
    // The behaviours taking each per-frame callback (those whose type overrides it), in creation order.
    private readonly BehaviourCallList m_frameCalls = new(BehaviourCallbacks.Frame);
    private readonly BehaviourCallList m_lateCalls = new(BehaviourCallbacks.LateFrame);
    private readonly BehaviourCallList m_fixedCalls = new(BehaviourCallbacks.FixedStep);
    private readonly BehaviourCallList m_guiCalls = new(BehaviourCallbacks.Gui);
    private readonly List<Behaviour> m_startPending = new();
    private readonly List<(EngineObject obj, double at)> m_destroyPending = new();
    private int m_holes;
    private bool m_quitRequested;

    private EngineRuntime(IEngineBackend backend)
    {
        Backend = backend;
        Clock = new Clock();
        Clock.m_startReal = backend.RealTimeSeconds;
        Clock.m_lastReal = Clock.m_startReal;
    }

    /// <summary>The engine of this process; a headless one with a manual clock until <see cref="Start"/> is called.</summary>
    public static EngineRuntime Current => s_current ??= new EngineRuntime(new HeadlessBackend());

    /// <summary>
    /// Starts a fresh engine on <paramref name="backend"/>: every scene object of the previous run is
    /// destroyed at once, scenes, routines, quitting handlers and the clock start anew.
    /// </summary>
    public static EngineRuntime Start(IEngineBackend backend)
    {
        if (s_current != null)
        {
            Scenes.ResetAll();
            s_current.Routines.Clear();
            if (!ReferenceEquals(s_current.Backend, backend)) s_current.Backend.Dispose();
        }
        AppEnvironment.ResetHandlers();
        Gui.Driver = null;
        s_current = new EngineRuntime(backend);
        StartedHook?.Invoke(s_current);
        return s_current;
    }

    /// <summary>Called with each newly started engine (subsystems reset their per-run state here).</summary>
    public static event Action<EngineRuntime>? StartedHook;

    /// <summary>Starts a headless engine with a manual clock, for tests.</summary>
    public static EngineRuntime StartHeadless(double secondsPerFrame = 1.0 / 60.0) => Start(new HeadlessBackend(true, secondsPerFrame));

    public IEngineBackend Backend { get; }
    public Clock Clock { get; }
    public RoutineScheduler Routines { get; } = new();

    /// <summary>The 2D physics of this run, stepped at the start of every fixed step.</summary>
    internal PhysicsWorld2D World2D { get; } = new();
    /// <summary>The 3D trigger and collision checks of this run, after the 2D step.</summary>
    internal PhysicsWorld3D World3D { get; } = new();

    /// <summary>Run once per fixed step, after the engine's own physics step and before the fixed callbacks.</summary>
    public event Action<float>? FixedStepHook;
    /// <summary>Raised after the per-frame callbacks and routines (load operations, web requests complete here).</summary>
    public event Action? FrameHook;
    /// <summary>Raised after input is polled (the UI event system processes pointers here).</summary>
    public event Action? InputHook;

    /// <summary>True once quitting has run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Number of live behaviours.</summary>
    public int BehaviourCount => m_behaviours.Count - m_holes;

    internal void RequestQuit() => m_quitRequested = true;

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        if (HasQuit) return;
        var clock = Clock;
        Backend.BeginFrame();
        double now = Backend.RealTimeSeconds;
        double real = Math.Max(0, now - clock.m_lastReal);
        clock.m_lastReal = now;
        float unscaled = (float)Math.Min(real, clock.MaximumDeltaTime);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.DeltaTime = unscaled * clock.TimeScale;
        clock.UnscaledTime += unscaled;
        clock.Time += clock.DeltaTime;
        Safe(InputHook);

        RunStarts();
        RunFixedSteps();
        m_frameCalls.CallEach<FrameCall>();
        Routines.RunFrame();
        try { Animator.UpdateAll(clock.DeltaTime); } catch (Exception ex) { EngineLog.Exception(ex); }
        Safe(FrameHook);
        m_lateCalls.CallEach<LateFrameCall>();
        try { Backend.Render(); } catch (Exception ex) { EngineLog.Exception(ex); }
        RunGuiPasses();
        Routines.RunFrameEnd();
        RunDestroys();
        if (m_holes > 64 && m_holes > m_behaviours.Count / 4) Compact();
        if (m_quitRequested || Backend.CloseRequested) RunQuit();
        Backend.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames (tests).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !HasQuit; i++) RunFrame();
    }

    private void RunFixedSteps()
    {
        var clock = Clock;
        clock.m_fixedAccumulator += clock.DeltaTime;
        int maxSteps = Math.Max(1, (int)Math.Ceiling(clock.MaximumDeltaTime / clock.FixedDeltaTime));
        int steps = 0;
        while (clock.m_fixedAccumulator >= clock.FixedDeltaTime - 1e-7 && steps < maxSteps)
        {
            clock.InFixedStep = true;
            try
            {
                try { World2D.Step(clock.FixedDeltaTime); } catch (Exception ex) { EngineLog.Exception(ex); }
                try { World3D.Step(clock.FixedDeltaTime); } catch (Exception ex) { EngineLog.Exception(ex); }
                try { FixedStepHook?.Invoke(clock.FixedDeltaTime); } catch (Exception ex) { EngineLog.Exception(ex); }
                m_fixedCalls.CallEach<FixedStepCall>();
                Routines.RunFixed();
            }
            finally { clock.InFixedStep = false; }
            clock.m_fixedAccumulator -= clock.FixedDeltaTime;
            steps++;
        }
        if (steps == maxSteps && clock.m_fixedAccumulator > clock.FixedDeltaTime) clock.m_fixedAccumulator = 0;
    }

    private void RunStarts()
    {
        if (m_startPending.Count == 0) return;
        var list = m_startPending.ToArray();
        m_startPending.Clear();
        foreach (var b in list)
        {
            if (b.m_started || b.IsDestroyed) continue;
            if (!b.m_enabledNotified) continue; // re-queued when enabled again
            b.m_started = true;
            try { b.CallStart(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }

    private void RunGuiPasses()
    {
        var passes = Gui.Passes();
        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            Gui.CurrentPass = pass;
            try { Gui.Driver?.BeginPass(pass); } catch (Exception ex) { EngineLog.Exception(ex); continue; }
            m_guiCalls.CallEach<GuiCall>();
            try { Gui.Driver?.EndPass(pass); } catch (Exception ex) { EngineLog.Exception(ex); }
            if (pass == GuiPass.Repaint)
                try { Backend.RenderGui(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
        Gui.CurrentPass = GuiPass.Repaint;
    }

    private void RunDestroys()
    {
        if (m_destroyPending.Count == 0) return;
        var now = Clock.Time;
        var due = new List<EngineObject>();
        for (int i = 0; i < m_destroyPending.Count; i++)
        {
            if (m_destroyPending[i].at <= now + 1e-9) { due.Add(m_destroyPending[i].obj); m_destroyPending.RemoveAt(i); i--; }
        }
        foreach (var o in due)
            if (!o.IsDestroyed) o.DestroyNow();
    }

    private void RunQuit()
    {
        m_quitRequested = false;
        AppEnvironment.RaiseQuitting();
        foreach (var b in m_behaviours.ToArray())
        {
            if (b == null || b.IsDestroyed || !b.m_created) continue;
            try { b.CallQuit(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
        HasQuit = true;
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        foreach (var b in m_behaviours.ToArray())
        {
            if (b == null || b.IsDestroyed || !b.m_enabledNotified) continue;
            try { b.CallPause(paused); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }

    /// <summary>Tells every live behaviour that the window gained or lost focus.</summary>
    public void NotifyFocus(bool focused)
    {
        foreach (var b in m_behaviours.ToArray())
        {
            if (b == null || b.IsDestroyed || !b.m_enabledNotified) continue;
            try { b.CallFocus(focused); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }

    internal void EnsureCreated(Component c, bool active)
    {
        if (!active || c.IsDestroyed) return;
        if (!c.m_internalCreated)
        {
            c.m_internalCreated = true;
            try { c.InternalCreate(); } catch (Exception ex) { EngineLog.Exception(ex, c); }
        }
        if (c is not Behaviour b) return;
        if (!b.m_created)
        {
            b.m_created = true;
            b.m_slot = m_behaviours.Count;
            b.m_callbacks = BehaviourCallbackKinds.Of(b.GetType());
            b.m_hasGui = (b.m_callbacks & BehaviourCallbacks.Gui) != 0;
            m_behaviours.Add(b);
            m_frameCalls.Add(b);
            m_lateCalls.Add(b);
            m_fixedCalls.Add(b);
            m_guiCalls.Add(b);
            try { b.CallCreate(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
            if (b.IsDestroyed) return;
        }
        if (b.Enabled && b.SceneObject.ActiveInHierarchy) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.m_created) { EnsureCreated(b, true); return; }
        if (b.m_enabledNotified) return;
        b.m_enabledNotified = true;
        if (!b.m_started) m_startPending.Add(b);
        try { b.CallEnable(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.m_enabledNotified) return;
        b.m_enabledNotified = false;
        b.StopAllRoutines();
        try { b.CallDisable(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        UiChanges.Note();
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            b.StopAllRoutines();
            if (b.m_created)
            {
                try { b.CallDestroyed(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
            }
            if (b.m_slot >= 0 && b.m_slot < m_behaviours.Count && ReferenceEquals(m_behaviours[b.m_slot], b))
            {
                m_behaviours[b.m_slot] = null;
                m_holes++;
            }
            b.m_slot = -1;
            m_frameCalls.Remove(b);
            m_lateCalls.Remove(b);
            m_fixedCalls.Remove(b);
            m_guiCalls.Remove(b);
        }
        if (c.m_internalCreated)
        {
            try { c.InternalDestroy(); } catch (Exception ex) { EngineLog.Exception(ex, c); }
        }
        ComponentListeners.Forget(c);
        c.IsDestroyed = true;
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        foreach (var (o, _) in m_destroyPending) if (ReferenceEquals(o, obj) && delay <= 0) return;
        m_destroyPending.Add((obj, Clock.Time + Math.Max(0, delay)));
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_behaviours.Count; r++)
        {
            var b = m_behaviours[r];
            if (b == null) continue;
            b.m_slot = w;
            m_behaviours[w++] = b;
        }
        m_behaviours.RemoveRange(w, m_behaviours.Count - w);
        m_holes = 0;
        m_frameCalls.Compact();
        m_lateCalls.Compact();
        m_fixedCalls.Compact();
        m_guiCalls.Compact();
    }

    private static void Safe(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

