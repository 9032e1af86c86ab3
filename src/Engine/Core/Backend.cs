using System.Diagnostics;

namespace Engine;

/// <summary>
/// What the engine needs from the machine it runs on: a clock, window and input events, drawing,
/// and frame pacing. The desktop backend opens a window; the headless one runs without.
/// </summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>Seconds on the backend's clock (monotonic).</summary>
    double RealTimeSeconds { get; }
    /// <summary>Start of a frame: poll window events and feed input.</summary>
    void BeginFrame();
    /// <summary>Draw the scene (cameras, sprites, canvases).</summary>
    void Render();
    /// <summary>Draw an immediate-mode GUI pass's output on top (called after every repaint pass).</summary>
    void RenderGui();
    /// <summary>
    /// False when nothing reads the immediate-mode GUI's drawing (a run nobody watches): the repaint pass then
    /// places, hits and covers as always but builds no draw list.
    /// </summary>
    bool DrawsGui => true;
    /// <summary>Present the frame and wait as the pacing settings ask.</summary>
    void EndFrame();
    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }
}

/// <summary>
/// Backend without a window. With a manual clock (tests) time moves only by <see cref="Advance"/> and
/// by <see cref="SecondsPerFrame"/> per frame; otherwise it uses the real clock and paces frames to
/// the target frame rate.
/// </summary>
public class HeadlessBackend : IEngineBackend
{
    private readonly Stopwatch m_watch = Stopwatch.StartNew();
    private double m_manual;
    private double m_frameStart;

    public HeadlessBackend(bool manualClock = true, double secondsPerFrame = 1.0 / 60.0)
    {
        ManualClock = manualClock;
        SecondsPerFrame = secondsPerFrame;
    }

    public bool ManualClock { get; }
    /// <summary>Time added to the manual clock at the start of every frame.</summary>
    public double SecondsPerFrame { get; set; }

    public double RealTimeSeconds => ManualClock ? m_manual : m_watch.Elapsed.TotalSeconds;

    /// <summary>Moves the manual clock forward.</summary>
    public void Advance(double seconds) => m_manual += seconds;

    public bool CloseRequested { get; set; }

    /// <summary>Called at the start of each frame (tests use it to inject input).</summary>
    public event Action? FramePolled;

    public virtual void BeginFrame()
    {
        if (ManualClock) m_manual += SecondsPerFrame;
        m_frameStart = m_watch.Elapsed.TotalSeconds;
        FramePolled?.Invoke();
    }

    public virtual void Render() { }
    public virtual void RenderGui() { }
    public virtual bool DrawsGui => true;

    public virtual void EndFrame()
    {
        if (ManualClock) return;
        int fps = AppEnvironment.TargetFrameRate;
        if (fps <= 0) fps = Display.VSyncCount > 0 ? 60 : 0;
        if (fps <= 0) return;
        double wait = 1.0 / fps - (m_watch.Elapsed.TotalSeconds - m_frameStart);
        // blocking-ok: frame pacing: the rest of the frame's time slot is meant to pass here.
        FramePacing.Wait(wait);
    }

    public virtual void Dispose() { GC.SuppressFinalize(this); }
}
