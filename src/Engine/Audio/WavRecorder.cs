using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Records what an output mixed to a 16-bit stereo 48 kHz WAV file. The mixing thread only copies
/// blocks into a ring (no lock, no allocation); a writer thread of its own drains it to the file and
/// keeps the header's sizes current, so even a run that is killed leaves a readable file.
/// </summary>
public sealed class WavRecorder : IAudioTap, IDisposable
{
    private readonly FileStream m_file;
    private readonly float[] m_ring;
    private readonly Thread m_thread;
    private long m_written; // samples put in (mixing thread)
    private long m_drained; // samples taken out (writer thread)
    private long m_dropped;
    private long m_dataBytes;
    private volatile bool m_stop;

    /// <summary>Creates (or replaces) <paramref name="path"/>; throws when it cannot be written.</summary>
    public WavRecorder(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        m_ring = new float[SoftwareMixer.SampleRate * SoftwareMixer.Channels * 4]; // four seconds of slack
        WriteHeader();
        m_thread = new Thread(Run) { IsBackground = true, Name = "audio wav recorder" };
        m_thread.Start();
    }

    public string Path { get; }

    /// <summary>Samples lost because the writer fell more than the ring behind.</summary>
    public long DroppedSamples => Interlocked.Read(ref m_dropped);

    public void Write(ReadOnlySpan<float> stereo)
    {
        long w = m_written;
        if (w + stereo.Length - Volatile.Read(ref m_drained) > m_ring.Length)
        {
            Interlocked.Add(ref m_dropped, stereo.Length);
            return;
        }
        for (int i = 0; i < stereo.Length; i++) m_ring[(w + i) % m_ring.Length] = stereo[i];
        Volatile.Write(ref m_written, w + stereo.Length);
    }

    private void Run()
    {
        var bytes = new byte[8192 * 2];
        while (true)
        {
            bool stopping = m_stop;
            long avail = Volatile.Read(ref m_written) - m_drained;
            while (avail > 0)
            {
                int n = (int)Math.Min(avail, bytes.Length / 2);
                for (int i = 0; i < n; i++)
                {
                    float s = m_ring[(m_drained + i) % m_ring.Length];
                    short v = (short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767);
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), v);
                }
                m_file.Write(bytes, 0, n * 2);
                m_dataBytes += n * 2;
                Volatile.Write(ref m_drained, m_drained + n);
                avail -= n;
            }
            WriteHeader();
            if (stopping) return;
            Thread.Sleep(20); // blocking-ok: the recorder's own writer thread
        }
    }

    private void WriteHeader()
    {
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), (int)Math.Min(int.MaxValue, 36 + m_dataBytes));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), SoftwareMixer.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), SoftwareMixer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), SoftwareMixer.SampleRate * SoftwareMixer.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), SoftwareMixer.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(40), (int)Math.Min(int.MaxValue - 36, m_dataBytes));
        long at = m_file.Position;
        m_file.Position = 0;
        m_file.Write(h);
        m_file.Position = Math.Max(at, 44);
        m_file.Flush();
    }

    /// <summary>Writes what is left and closes the file (call after the output stopped).</summary>
    public void Dispose()
    {
        m_stop = true;
        m_thread.Join(); // blocking-ok: the writer finishes its last drain at shutdown
        m_file.Dispose();
    }
}
