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

    /// <summary>Ends the current (or next) pacing wait early. Any thread.</summary>
    public static void Wake() => s_wake.Set();

    /// <summary>Waits up to <paramref name="seconds"/>, less when <see cref="Wake"/> is called; the main thread's pacing wait.</summary>
    public static void Wait(double seconds)
    {
        if (seconds <= 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        s_wake.WaitOne(TimeSpan.FromSeconds(seconds)); // blocking-ok: frame pacing is the one intended wait of the frame
        WaitedSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Seconds the main thread spent in pacing waits since start-up (frame time minus this is the frames' own work).</summary>
    public static double WaitedSeconds { get; private set; }
}
