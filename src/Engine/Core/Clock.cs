namespace Engine;

/// <summary>The frame clock: scaled and unscaled frame time, time since start-up, time scale, frame count, fixed step.</summary>
public sealed class Clock
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real seconds of the current frame (capped at <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public double Time { get; internal set; }
    /// <summary>Unscaled seconds since start-up, at the start of this frame.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Real seconds since start-up as read from the backend's clock right now.</summary>
    public double RealTimeSinceStartup => EngineRuntime.Current.Backend.RealTimeSeconds - m_startReal;
    /// <summary>Scale applied to frame time (0 stops scaled time).</summary>
    public float TimeScale { get => m_timeScale; set => m_timeScale = Math.Max(0f, value); }
    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDeltaTime { get => m_fixed; set => m_fixed = value > 0 ? value : m_fixed; }
    /// <summary>Longest frame time accounted for; a longer stall counts as this much.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>True while fixed steps are being run.</summary>
    public bool InFixedStep { get; internal set; }

    private float m_timeScale = 1f;
    private float m_fixed = 0.02f;
    internal double m_startReal;
    internal double m_lastReal;
    internal double m_fixedAccumulator;
}
