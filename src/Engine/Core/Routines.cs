using System.Collections;

namespace Engine;

/// <summary>Handle of a running resumable routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> m_stack = new();
    internal object? m_wait;
    internal double m_resumeAt;
    internal long m_suspendedFrame = -1;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        m_stack.Push(body);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended because it was stopped (by handle, disable or destroy).</summary>
    public bool WasStopped { get; private set; }

    /// <summary>True when the routine will go on in the next frame: it waits for that frame, for a routine that has ended or for an operation that is done.</summary>
    internal bool CanGoOn => !IsDone && m_wait switch
    {
        null => true,
        Routine other => other.IsDone,
        AsyncOperation op => op.IsDone,
        WebRequestOperation web => web.IsDone,
        _ => false,
    };

    /// <summary>The innermost running body (a nested routine runs on top of the one that yielded it).</summary>
    internal object? CurrentStep => m_stack.Count > 0 ? m_stack.Peek() : null;

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        m_wait = null;
        Owner.m_routines.Remove(this);
        foreach (var e in m_stack) (e as IDisposable)?.Dispose();
        m_stack.Clear();
    }
}

/// <summary>Suspends a routine for a number of seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a routine for a number of seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a routine until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Suspends a routine while a condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Suspends a routine until the end of the frame, after rendering and the GUI passes.</summary>
public sealed class WaitFrameEnd
{
    public static readonly WaitFrameEnd Instance = new();
}

/// <summary>Suspends a routine until the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Something a routine can wait on that completes by itself (loads, web requests).</summary>
public interface IRoutineWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}

/// <summary>
/// Runs routines. A routine yields: null (one frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>/<see cref="WaitWhile"/>,
/// <see cref="WaitFrameEnd"/>, <see cref="WaitFixedStep"/>, an <see cref="IRoutineWait"/>,
/// a <see cref="Routine"/> handle (wait for it to end), or an <see cref="IEnumerator"/>, which is run
/// inline as a nested routine to its end before the outer one resumes.
/// </summary>
public sealed class RoutineScheduler
{
    private List<Routine> m_frame = new();
    private List<Routine> m_frameNext = new();
    private List<Routine> m_frameEnd = new();
    private List<Routine> m_fixed = new();

    /// <summary>Number of routines currently suspended.</summary>
    public int Count => m_frame.Count + m_frameEnd.Count + m_fixed.Count;

    // m_frameNext is only the spare list swapped in while m_frame is walked.

    internal void Start(Routine r) => Step(r);

    /// <summary>Advances one routine until it suspends on something not yet met, ends or fails.</summary>
    private void Step(Routine r)
    {
        var clock = EngineRuntime.Current.Clock;
        while (!r.IsDone)
        {
            if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled) { r.Stop(); return; }
            var top = r.m_stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, r.Owner);
                r.Finish();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.m_stack.Pop();
                (top as IDisposable)?.Dispose();
                if (r.m_stack.Count == 0) { r.Finish(); return; }
                continue; // resume the outer routine at once
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.m_stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    r.m_wait = ws;
                    r.m_resumeAt = clock.Time + ws.Seconds;
                    break;
                case WaitRealSeconds wr:
                    r.m_wait = wr;
                    r.m_resumeAt = clock.RealTimeSinceStartup + wr.Seconds;
                    break;
                case Routine other when other.IsDone:
                    continue;
                case WaitUntil wu:
                    if (SafeCheck(r, () => wu.Condition())) continue;
                    r.m_wait = wu;
                    break;
                case WaitWhile ww:
                    if (SafeCheck(r, () => !ww.Condition())) continue;
                    r.m_wait = ww;
                    break;
                default:
                    r.m_wait = y;
                    break;
            }
            Enqueue(r);
            return;
        }
    }

    private static bool SafeCheck(Routine r, Func<bool> check)
    {
        try { return check(); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, r.Owner);
            r.Finish();
            return false;
        }
    }

    private void Enqueue(Routine r)
    {
        r.m_suspendedFrame = EngineRuntime.Current.Clock.FrameCount;
        switch (r.m_wait)
        {
            case WaitFrameEnd: m_frameEnd.Add(r); break;
            case WaitFixedStep: m_fixed.Add(r); break;
            default: m_frame.Add(r); break;
        }
    }

    /// <summary>Resumes routines whose frame waits are met (called once per frame after the per-frame callbacks).</summary>
    public void RunFrame()
    {
        var clock = EngineRuntime.Current.Clock;
        long frame = clock.FrameCount;
        var current = m_frame;
        m_frame = m_frameNext;
        m_frameNext = current;
        m_frame.Clear();
        foreach (var r in current)
        {
            if (r.IsDone) continue;
            // A routine that suspended during this frame resumes in a later one.
            if (r.m_suspendedFrame == frame) { m_frame.Add(r); continue; }
            bool ready = r.m_wait switch
            {
                null => true,
                WaitSeconds => clock.Time >= r.m_resumeAt - 1e-9,
                WaitRealSeconds => clock.RealTimeSinceStartup >= r.m_resumeAt - 1e-9,
                WaitUntil wu => SafeCheck(r, () => wu.Condition()),
                WaitWhile ww => SafeCheck(r, () => !ww.Condition()),
                Routine other => other.IsDone,
                IRoutineWait w => SafeCheck(r, () => !w.KeepWaiting),
                _ => true,
            };
            if (r.IsDone) continue;
            if (!ready) { m_frame.Add(r); continue; }
            r.m_wait = null;
            Step(r);
        }
        current.Clear();
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void RunFrameEnd() => RunList(ref m_frameEnd);

    /// <summary>Resumes routines waiting for a fixed step.</summary>
    public void RunFixed() => RunList(ref m_fixed);

    private void RunList(ref List<Routine> list)
    {
        if (list.Count == 0) return;
        var current = list;
        list = new List<Routine>();
        foreach (var r in current)
        {
            if (r.IsDone) continue;
            r.m_wait = null;
            Step(r);
        }
    }

    internal void Clear()
    {
        m_frame.Clear(); m_frameNext.Clear(); m_frameEnd.Clear(); m_fixed.Clear();
    }
}
