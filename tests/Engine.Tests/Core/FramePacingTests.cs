using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// The pacing wait at the end of a frame, with a hurried routine: frames run on the real clock at 20 frames a
/// second, so each paced frame waits about 50 ms and the waited time shows which frames were hurried.
/// </summary>
public sealed class FramePacingTests : IDisposable
{
    private readonly int m_rate = AppEnvironment.TargetFrameRate;

    public FramePacingTests() => AppEnvironment.TargetFrameRate = 20;

    public void Dispose()
    {
        FramePacing.HurryWhile(null);
        AppEnvironment.TargetFrameRate = m_rate;
    }

    private sealed class Host : Behaviour { }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    // Steps that each wait one frame, the way a start-up goes from step to step.
    private static IEnumerator Steps(int count)
    {
        for (int i = 0; i < count; i++) yield return OneFrame();
    }

    // A step that waits in a loop, the way a dialog waits for the player.
    private static IEnumerator Polls(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    private static IEnumerator Then(IEnumerator first, object wait)
    {
        yield return first;
        yield return wait;
    }

    // Runs frames and returns the milliseconds spent in pacing waits.
    private static double WaitedMs(EngineRuntime rt, int frames)
    {
        double before = FramePacing.WaitedSeconds;
        rt.RunFrames(frames);
        return (FramePacing.WaitedSeconds - before) * 1000;
    }

    private static (EngineRuntime rt, Routine routine) Start(IEnumerator body)
    {
        var rt = EngineRuntime.Start(new HeadlessBackend(manualClock: false));
        var host = new SceneObject("host").AddComponent<Host>();
        return (rt, host.StartRoutine(body));
    }

    [Fact]
    public void StepsThatWaitAFrameFollowAtOnceAndFramesKeepThePaceAfterwards()
    {
        var (rt, routine) = Start(Steps(5));
        FramePacing.HurryWhile(routine);
        Assert.True(WaitedMs(rt, 4) < 25, "the steps' frames were paced");
        Assert.False(routine.IsDone);
        // the frame the routine ends in, and those after it, keep the frame rate
        Assert.True(WaitedMs(rt, 4) > 140);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void AStepWaitingInALoopIsHurriedOnceThenPaced()
    {
        var (rt, routine) = Start(Polls(100));
        FramePacing.HurryWhile(routine);
        Assert.True(WaitedMs(rt, 5) > 120, "a loop waiting frame after frame ran its frames unpaced");
    }

    [Theory]
    [MemberData(nameof(UnmetWaits))]
    public void AWaitNotYetMetKeepsThePace(object wait)
    {
        var (rt, routine) = Start(Then(OneFrame(), wait));
        FramePacing.HurryWhile(routine);
        rt.RunFrame(); // the first step's frame
        Assert.True(WaitedMs(rt, 3) > 90);
        Assert.False(routine.IsDone);
    }

    public static TheoryData<object> UnmetWaits() => new()
    {
        new WaitSeconds(60),
        new WaitUntil(() => false),
    };

    [Fact]
    public void OtherRoutinesAreNotHurried()
    {
        var (rt, _) = Start(Steps(4));
        FramePacing.HurryWhile(null);
        Assert.True(WaitedMs(rt, 3) > 90);
    }
}
