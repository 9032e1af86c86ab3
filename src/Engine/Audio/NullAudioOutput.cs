using System.Diagnostics;

namespace Engine;

/// <summary>
/// The output without a sound device: a thread of its own renders 10 ms blocks at the real-time
/// pace and lets them go nowhere (or to a tap such as a WAV recording). Voices therefore play and
/// end exactly as they would on a sound card.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>Frames per block (10 ms).</summary>
    public const int BlockFrames = SoftwareMixer.SampleRate / 100;

    private readonly IAudioTap? m_tap;
    private readonly string m_reason;
    private Thread? m_thread;
    private volatile bool m_stop;

    public NullAudioOutput(IAudioTap? tap = null, string reason = "no sound device")
    {
        m_tap = tap;
        m_reason = reason;
    }

    public string Description => m_tap == null ? m_reason : m_reason + ", recording";

    public void Start(SoftwareMixer mixer)
    {
        if (m_thread != null) throw new InvalidOperationException("the output is already started");
        m_thread = new Thread(() => Run(mixer)) { IsBackground = true, Name = "audio null output", Priority = ThreadPriority.AboveNormal };
        m_thread.Start();
    }

    private void Run(SoftwareMixer mixer)
    {
        var block = new float[BlockFrames * SoftwareMixer.Channels];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (!m_stop)
        {
            // Render what real time asks for (catching up after a stall, but never more than half a second).
            long due = (long)(clock.Elapsed.TotalSeconds * SoftwareMixer.SampleRate);
            if (due - rendered > SoftwareMixer.SampleRate / 2) rendered = due - SoftwareMixer.SampleRate / 2;
            while (rendered + BlockFrames <= due && !m_stop)
            {
                mixer.Render(block);
                m_tap?.Write(block);
                rendered += BlockFrames;
            }
            Thread.Sleep(2); // blocking-ok: the null output's own pacing thread
        }
    }

    public void Dispose()
    {
        m_stop = true;
        m_thread?.Join(1000); // blocking-ok: the pacing thread ends within one sleep
        m_thread = null;
    }
}
