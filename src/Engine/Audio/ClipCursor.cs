namespace Engine;

/// <summary>
/// One playing instance of a streamed clip: its own decoder and a ring of decoded frames. The
/// stream feeder thread decodes into the ring; the mixing thread reads from it. One writer and
/// one reader, each owning its own counter, so neither side ever waits for the other.
/// </summary>
internal sealed class ClipCursor : IDisposable
{
    private readonly float[] m_ring;
    private readonly int m_capacity;
    private readonly int m_channels;
    private readonly float[] m_scratch;
    private readonly IClipDecoder m_decoder;
    private long m_written; // frames put into the ring (feeder)
    private long m_read;    // frames taken out (mixer)
    private volatile bool m_loop;
    private volatile bool m_ended;
    private volatile bool m_released;
    private bool m_disposed;

    public ClipCursor(AudioClip clip, long startFrame, bool loop)
    {
        var source = clip.StreamSource ?? throw new ArgumentException("the clip is not streamed", nameof(clip));
        m_channels = clip.Channels;
        m_capacity = Math.Max(4096, clip.Frequency); // a second of music
        m_ring = new float[m_capacity * m_channels];
        m_scratch = new float[2048 * m_channels];
        TotalFrames = clip.SampleFrames;
        StartFrame = Math.Clamp(startFrame, 0, Math.Max(0, TotalFrames - 1));
        m_loop = loop;
        m_decoder = source.Open();
        if (StartFrame > 0) m_decoder.Seek(StartFrame);
    }

    public int Channels => m_channels;
    public int TotalFrames { get; }
    public long StartFrame { get; }
    public bool Loop { get => m_loop; set => m_loop = value; }
    /// <summary>True once the decoder has nothing more and the ring is empty.</summary>
    public bool Exhausted => m_ended && Available == 0;
    /// <summary>Set when neither the mixer nor its owner needs the cursor any more; the feeder then closes it.</summary>
    public bool Released => m_released;
    public void Release() => m_released = true;

    /// <summary>Frames decoded and not yet read.</summary>
    public int Available => (int)(Volatile.Read(ref m_written) - Volatile.Read(ref m_read));

    /// <summary>Frames read so far (the mixer's side), for the play position.</summary>
    public long FramesRead => Volatile.Read(ref m_read);

    /// <summary>The play position in frames of the clip.</summary>
    public long PositionFrames
    {
        get
        {
            long p = StartFrame + FramesRead;
            return TotalFrames > 0 ? p % TotalFrames : p;
        }
    }

    /// <summary>Reads one frame as a left/right pair (mono is doubled, extra channels dropped). False when nothing is ready.</summary>
    public bool ReadFrame(out float left, out float right)
    {
        long r = m_read;
        if (Volatile.Read(ref m_written) - r <= 0)
        {
            left = right = 0f;
            return false;
        }
        int i = (int)(r % m_capacity) * m_channels;
        left = m_ring[i];
        right = m_channels > 1 ? m_ring[i + 1] : left;
        Volatile.Write(ref m_read, r + 1);
        return true;
    }

    /// <summary>Decodes into the free part of the ring (feeder thread, or the main thread before the cursor is handed over).</summary>
    public void Fill(int maxFrames = int.MaxValue)
    {
        if (m_disposed || m_ended || m_released) return;
        int emptyReads = 0;
        while (maxFrames > 0)
        {
            long w = m_written;
            int free = m_capacity - (int)(w - Volatile.Read(ref m_read));
            if (free <= 0) return;
            int want = Math.Min(Math.Min(free, maxFrames), m_scratch.Length / m_channels);
            int n = m_decoder.Read(m_scratch, 0, want * m_channels) / m_channels;
            if (n <= 0)
            {
                // End of the data: a looping clip starts again; two empty reads in a row mean the
                // decoder gives nothing even from the start, so the stream ends instead of spinning.
                if (m_loop && ++emptyReads < 2) { m_decoder.Seek(0); continue; }
                m_ended = true;
                return;
            }
            emptyReads = 0;
            int at = (int)(w % m_capacity);
            int first = Math.Min(n, m_capacity - at);
            Array.Copy(m_scratch, 0, m_ring, at * m_channels, first * m_channels);
            if (first < n) Array.Copy(m_scratch, first * m_channels, m_ring, 0, (n - first) * m_channels);
            Volatile.Write(ref m_written, w + n);
            maxFrames -= n;
        }
    }

    /// <summary>Closes the decoder (feeder thread, once released).</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_decoder.Dispose();
    }
}

/// <summary>
/// The thread that keeps every streamed voice's ring filled. It wakes every few milliseconds (and
/// at once when music starts), tops up each cursor, and closes the ones that were released.
/// </summary>
internal static class ClipStreamFeeder
{
    private static readonly List<ClipCursor> s_cursors = new();
    private static readonly AutoResetEvent s_wake = new(false);
    private static Thread? s_thread;

    public static void Add(ClipCursor cursor)
    {
        lock (s_cursors)
        {
            s_cursors.Add(cursor);
            if (s_thread == null)
            {
                s_thread = new Thread(Run) { IsBackground = true, Name = "audio stream feeder", Priority = ThreadPriority.AboveNormal };
                s_thread.Start();
            }
        }
        s_wake.Set();
    }

    /// <summary>Cursors still open (tests).</summary>
    public static int OpenCount { get { lock (s_cursors) return s_cursors.Count; } }

    private static void Run()
    {
        var work = new List<ClipCursor>();
        while (true)
        {
            s_wake.WaitOne(5); // blocking-ok: the stream feeder's own thread sleeps between top-ups
            work.Clear();
            lock (s_cursors) work.AddRange(s_cursors);
            foreach (var c in work)
            {
                if (c.Released)
                {
                    c.Dispose();
                    lock (s_cursors) s_cursors.Remove(c);
                    continue;
                }
                try { c.Fill(); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    EngineLog.Error("audio stream: " + ex.Message);
                    c.Release();
                }
            }
        }
    }
}
