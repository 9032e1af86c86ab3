using System.Collections;
using Engine;

namespace Host.Core;

/// <summary>
/// Brings work to the main thread: any thread may push a routine, and at the next frame the main
/// thread starts every queued routine in push order.
/// </summary>
[Scripting.LuaVisible]
public class CTaskManager : CManager
{
    /// <summary>Handler of a task's end; <paramref name="manual"/> is true when it ended because it was stopped.</summary>
    public delegate void FinishedHandler(bool manual);

    protected readonly Queue<CTask> m_TaskQueue = new();
    protected static readonly object _Lock = new();

    /// <summary>The application facade's task manager, or null before the facade creates it.</summary>
    public static CTaskManager? Instance => CAppFacade.Instance.TaskMgr;

    /// <summary>Queues routine <paramref name="c"/> to start on the main thread at the next frame. Safe from any thread.</summary>
    public void PushTaskQueue(IEnumerator c)
    {
        var task = new CTask(c, false);
        lock (_Lock)
        {
            m_TaskQueue.Enqueue(task);
            Volatile.Write(ref m_queued, m_TaskQueue.Count);
        }
    }

    // The queue's length as last changed under the lock: the frame looks here first and takes the lock only when
    // something is queued (a push that races with that look is started at the next frame).
    private int m_queued;

    /// <summary>A new, not started state for <paramref name="routine"/>.</summary>
    public static TaskState CreateTask(IEnumerator? routine) => new(routine);

    protected override void OnFrame()
    {
        if (Volatile.Read(ref m_queued) == 0) return;
        CTask[] tasks;
        lock (_Lock)
        {
            if (m_TaskQueue.Count == 0) return;
            tasks = m_TaskQueue.ToArray();
            m_TaskQueue.Clear();
            Volatile.Write(ref m_queued, 0);
        }
        foreach (var t in tasks) t.Start();
    }

    /// <summary>The state of one task; its routine runs inside a wrapper routine on the task manager.</summary>
    public class TaskState
    {
        private readonly IEnumerator? coroutine;
        private bool running;
        private bool paused;
        private bool stopped;
        private Routine? m_Wrapper;

        /// <summary>Raised once when the task ends.</summary>
        public event FinishedHandler? Finished;

        public TaskState(IEnumerator? c)
        {
            coroutine = c;
        }

        public bool Running => running;
        public bool Paused => paused;

        /// <summary>Starts the wrapper routine on the task manager (main thread only).</summary>
        public void Start()
        {
            running = true;
            if (m_Wrapper != null && !m_Wrapper.IsDone) return; // already running: the same routine must not be advanced twice
            var owner = CTaskManager.Instance;
            if (EngineObject.IsNull(owner))
            {
                running = false;
                EngineLog.Error("CTaskManager: a task was started before the task manager exists");
                return;
            }
            m_Wrapper = owner!.StartRoutine(CallWrapper());
        }

        public void Stop()
        {
            stopped = true;
            running = false;
        }

        public void Pause() => paused = true;

        public void Unpause() => paused = false;

        private IEnumerator CallWrapper()
        {
            yield return null;
            var e = coroutine;
            while (running)
            {
                if (paused)
                {
                    yield return null;
                }
                else if (e != null && e.MoveNext())
                {
                    yield return e.Current;
                }
                else
                {
                    running = false;
                }
            }
            Finished?.Invoke(stopped);
        }
    }
}

/// <summary>A routine with start, stop, pause and resume controls and a finished notification.</summary>
[Scripting.LuaVisible]
public class CTask
{
    protected CTaskManager.TaskState task;

    /// <summary>Raised once when the task ends; the argument is true when it was stopped.</summary>
    public event CTaskManager.FinishedHandler? Finished;

    public CTask(IEnumerator? c, bool autoStart = true)
    {
        task = CTaskManager.CreateTask(c);
        task.Finished += TaskFinished;
        if (autoStart) Start();
    }

    public bool Running => task.Running;
    public bool Paused => task.Paused;

    public void Start() => task.Start();
    public void Stop() => task.Stop();
    public void Pause() => task.Pause();
    public void Unpause() => task.Unpause();

    private void TaskFinished(bool manual) => Finished?.Invoke(manual);
}
