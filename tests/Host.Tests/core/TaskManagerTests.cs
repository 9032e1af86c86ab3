/*
 * Exercises CTask and CTaskManager by counting frames. Routines write the frame number of each
 * step into a log, the test advances the headless runtime a known number of frames, and the log
 * and the Finished results are compared with exact values. A started task first waits one frame in
 * its wrapper, so a task started before frame 1 takes its first step at frame 1. Finished passes
 * true when the task was stopped and false when its routine ran out.
 */
using System.Collections;
using Engine;

namespace Host.Tests.Core;

public class TaskManagerTests
{
    /// <summary>
    /// Iterator bodies run when they are stepped, so the frame number is that of the step and not
    /// of the call that made the routine. With steps = 2 the log gets two entries, and a third step
    /// ends the routine.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            log.Add($"{name}{i}@{EngineRuntime.Current.Clock.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void RoutinesPushedFromOtherThreadsStartInPushOrderOnTheMainThreadAfterOneFrame()
    {
        using var env = new CoreTestEnv();
        var tm = CAppFacade.Instance.TaskMgr!;
        Assert.Same(tm, CTaskManager.Instance);
        var log = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        IEnumerator Record(string name)
        {
            // Runs on the first step, so this is the thread that drives the routine, although
            // Record itself is called on the pusher thread.
            threads.Add(Environment.CurrentManagedThreadId);
            log.Add($"{name}@{EngineRuntime.Current.Clock.FrameCount}");
            yield return null;
        }
        var pusher = new Thread(() =>
        {
            tm.PushTaskQueue(Record("a"));
            tm.PushTaskQueue(Record("b"));
            tm.PushTaskQueue(Record("c"));
        });
        pusher.Start();
        // Joining before the first frame puts all three routines in the queue in a fixed order. A
        // push that blocks makes Join return false after five seconds.
        Assert.True(pusher.Join(TimeSpan.FromSeconds(5)));
        env.Runtime.RunFrame(); // frame 1: taken from the queue, wrappers wait one frame
        Assert.Empty(log);
        env.Runtime.RunFrame(); // frame 2: first steps
        Assert.Equal(new[] { "a@2", "b@2", "c@2" }, log);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void PauseDelaysByThePausedFramesAndUnpauseResumesWhereItWas()
    {
        using var env = new CoreTestEnv();
        var log = new List<string>();
        var task = new CTask(Steps(log, "s", 4), autoStart: true);
        bool? manual = null;
        task.Finished += m => manual = m;
        // Started before the first frame: the wrapper's one-frame wait ends at frame 1.
        env.Runtime.RunFrames(2);
        task.Pause();
        Assert.True(task.Paused);
        env.Runtime.RunFrames(5);
        task.Unpause();
        env.Runtime.RunFrames(4);
        // Frames 1 and 2 take two steps, frames 3 to 7 are paused, and frames 8 and 9 take the
        // other two. The routine runs out at frame 10, inside the four frames run after Unpause.
        Assert.Equal(new[] { "s0@1", "s1@2", "s2@8", "s3@9" }, log);
        // Fails on null as well as on true, so it also proves that Finished was raised.
        Assert.False(manual);
        env.Runtime.RunFrame();
        Assert.False(manual);
        Assert.False(task.Running);
    }

    [Fact]
    public void StopEndsAPausedTaskAtTheNextFrameWithManualTrue()
    {
        using var env = new CoreTestEnv();
        var log = new List<string>();
        var task = new CTask(Steps(log, "s", 10));
        var results = new List<bool>();
        task.Finished += results.Add;
        env.Runtime.RunFrames(2);
        task.Pause();
        env.Runtime.RunFrames(2);
        task.Stop();
        Assert.False(task.Running);
        // Running drops as soon as Stop is called, but Finished comes with this frame, even though
        // the task is still paused.
        env.Runtime.RunFrame();
        Assert.Equal(new[] { true }, results);
        env.Runtime.RunFrames(3);
        Assert.Equal(new[] { "s0@1", "s1@2" }, log);
        Assert.Single(results);
    }

    [Fact]
    public void NullRoutineFinishesOnTheFrameAfterItsStartAndStopBeforeStartReportsManual()
    {
        using var env = new CoreTestEnv();
        var a = CTaskManager.CreateTask(null);
        var results = new List<string>();
        a.Finished += m => results.Add($"a:{m}@{EngineRuntime.Current.Clock.FrameCount}");
        a.Start();
        var b = CTaskManager.CreateTask(Steps(new List<string>(), "b", 1));
        b.Finished += m => results.Add($"b:{m}");
        b.Stop();
        Assert.False(b.Running);
        b.Start();
        b.Start(); // a second start while running does not run the routine twice
        env.Runtime.RunFrames(4);
        Assert.Equal(new[] { "a:False@1", "b:True" }, results);
    }

    [Fact]
    public void AThrowingStepEndsTheTaskWithoutFinished()
    {
        using var env = new CoreTestEnv();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("step failed"); }
        var t = new CTask(Bad());
        bool finished = false;
        t.Finished += _ => finished = true;
        var echo = EngineLog.EchoToStandardError;
        EngineLog.EchoToStandardError = false;
        // The first step falls in frame 1 and the exception in frame 2, and frame 3 leaves room
        // for a late Finished. The echo setting is static, so it is put back even if a frame
        // throws.
        try { env.Runtime.RunFrames(3); } finally { EngineLog.EchoToStandardError = echo; }
        Assert.False(finished);
    }
}
