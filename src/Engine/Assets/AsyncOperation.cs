namespace Engine;

/// <summary>
/// Work that finishes over later frames (bundle files read off the main thread, asset decodes, scene
/// loads). Completion is always observed on the main thread, in the engine's frame hook; routines can
/// yield on the operation itself.
/// </summary>
public abstract class AsyncOperation : IRoutineWait
{
    private Action<AsyncOperation>? m_completed;

    /// <summary>True once the operation has completed (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Operations with a higher priority complete first when several are ready in one frame.</summary>
    public int Priority { get; set; }

    /// <summary>False while a routine waiting on this must keep waiting.</summary>
    public bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the operation completes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else m_completed += value; }
        remove => m_completed -= value;
    }

    /// <summary>True when the main-thread part may run now (the background part has finished).</summary>
    protected internal abstract bool IsReadyToComplete { get; }

    /// <summary>The main-thread part of the operation; runs once.</summary>
    protected internal abstract void CompleteOnMainThread();

    /// <summary>Finishes the operation now, waiting for its background part if needed (a synchronous fallback).</summary>
    protected internal abstract void WaitForBackground();

    /// <summary>Completes the operation at once on the calling (main) thread.</summary>
    protected void ForceComplete()
    {
        if (IsDone) return;
        WaitForBackground();
        RunCompletion();
        AsyncOperationQueue.Remove(this);
    }

    internal void RunCompletion()
    {
        if (IsDone) return;
        try { CompleteOnMainThread(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        IsDone = true;
        var handlers = m_completed;
        m_completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Registers the operation so the frame hook completes it once it is ready.</summary>
    protected void Enqueue() => AsyncOperationQueue.Add(this);
}

/// <summary>
/// The pending operations of the running engine. Completion runs in <see cref="EngineRuntime.FrameHook"/>,
/// ready operations in order of priority (higher first), then of their start.
/// </summary>
internal static class AsyncOperationQueue
{
    private static readonly List<AsyncOperation> s_pending = new();
    private static EngineRuntime? s_hooked;

    static AsyncOperationQueue()
    {
        // A fresh engine run starts without the previous run's pending work.
        EngineRuntime.StartedHook += _ => { s_pending.Clear(); s_hooked = null; };
    }

    public static int Count => s_pending.Count;

    public static void Add(AsyncOperation op)
    {
        EnsureHooked();
        s_pending.Add(op);
    }

    public static void Remove(AsyncOperation op) => s_pending.Remove(op);

    private static void EnsureHooked()
    {
        var rt = EngineRuntime.Current;
        if (ReferenceEquals(rt, s_hooked)) return;
        s_hooked = rt;
        rt.FrameHook += Pump;
    }

    private static void Pump()
    {
        if (s_pending.Count == 0 || !ReferenceEquals(EngineRuntime.Current, s_hooked)) return;
        List<AsyncOperation>? ready = null;
        foreach (var op in s_pending)
        {
            bool r;
            try { r = op.IsReadyToComplete; } catch (Exception ex) { EngineLog.Exception(ex); r = true; }
            if (r) (ready ??= new()).Add(op);
        }
        if (ready == null) return;
        // Stable: equal priorities keep their start order.
        var ordered = ready.Select((op, i) => (op, i)).OrderByDescending(x => x.op.Priority).ThenBy(x => x.i).Select(x => x.op).ToList();
        foreach (var op in ordered)
        {
            s_pending.Remove(op);
            op.RunCompletion();
        }
    }
}

/// <summary>
/// A piece of work run once on the thread pool, which the main thread can also claim and run itself
/// (or wait for) when a caller needs the result at once.
/// </summary>
internal sealed class BackgroundWork<T>
{
    private readonly Func<T> m_work;
    // Waited on with Monitor: nothing here holds an operating-system handle that would need disposing.
    private readonly object m_gate = new();
    private int m_state; // 0 not started, 1 running, 2 done
    private T? m_result;
    private Exception? m_error;

    public BackgroundWork(Func<T> work, bool startNow = true)
    {
        m_work = work;
        if (startNow) ThreadPool.UnsafeQueueUserWorkItem(static s => ((BackgroundWork<T>)s!).TryRun(), this);
    }

    public bool IsFinished => Volatile.Read(ref m_state) == 2;

    private void TryRun()
    {
        if (Interlocked.CompareExchange(ref m_state, 1, 0) != 0) return;
        try { m_result = m_work(); }
        catch (Exception ex) { m_error = ex; }
        lock (m_gate)
        {
            Volatile.Write(ref m_state, 2);
            Monitor.PulseAll(m_gate);
        }
    }

    /// <summary>The result; runs the work here if no thread has started it, else waits for it.</summary>
    public T GetOutcome(out Exception? error)
    {
        TryRun();
        lock (m_gate)
            // blocking-ok: only when a caller asks for the result of an unfinished load, which makes it a synchronous load by request.
            while (Volatile.Read(ref m_state) != 2) Monitor.Wait(m_gate);
        error = m_error;
        return m_result!;
    }
}
