namespace Engine;

/// <summary>
/// The wait at the end of a frame that holds the game to its target frame rate. It ends early when
/// something the main thread waits for arrived (a web transfer ended): the next frame then comes at once,
/// so a routine waiting on it goes on without sitting out the rest of the frame's time. While nothing
/// arrives frames keep their pace, and at most one early frame follows each wake.
/// </summary>
public static class FramePacing
{
    private static readonly AutoResetEvent s_wake = new(false);
    private static Routine? s_hurried;
    private static object? s_hurriedAt;

    /// <summary>
    /// While <paramref name="routine"/> runs, the wait after a frame is skipped when that routine can already go on
    /// (it waits for the next frame, for a routine that has ended or for an operation that is done): a sequence of
    /// steps that each wait one frame then follows at once instead of sitting out a frame slot per step. A step
    /// that waits in a loop (a dialog waiting for the player) is hurried once, then keeps the pace; other
    /// routines, and every frame after the routine has ended, keep their pace. Null stops hurrying. Main thread.
    /// </summary>
    public static void HurryWhile(Routine? routine)
    {
        s_hurried = routine;
        s_hurriedAt = null;
    }

    // True when the hurried routine goes on in the next frame and has not been hurried at this step before.
    private static bool Hurries()
    {
        var r = s_hurried;
        if (r == null) return false;
        if (r.IsDone)
        {
            s_hurried = null;
            return false;
        }
        if (!r.CanGoOn) return false;
        var at = r.CurrentStep;
        if (ReferenceEquals(at, s_hurriedAt)) return false;
        s_hurriedAt = at;
        return true;
    }

    /// <summary>Ends the current (or next) pacing wait early. Any thread.</summary>
    public static void Wake() => s_wake.Set();

    /// <summary>Waits up to <paramref name="seconds"/>, less when <see cref="Wake"/> is called; the main thread's pacing wait.</summary>
    public static void Wait(double seconds)
    {
        if (seconds <= 0) return;
        if (Hurries()) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        s_wake.WaitOne(TimeSpan.FromSeconds(seconds)); // blocking-ok: frame pacing is the one intended wait of the frame
        WaitedSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Seconds the main thread spent in pacing waits since start-up (frame time minus this is the frames' own work).</summary>
    public static double WaitedSeconds { get; private set; }
}
