using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine;

/// <summary>Where a streamed clip's samples come from: opens a fresh decoder per playing voice.</summary>
internal interface IClipDecoderSource
{
    int Channels { get; }
    int Frequency { get; }
    int SampleFrames { get; }
    IClipDecoder Open();
}

/// <summary>A decoder positioned in a clip; used by one thread at a time.</summary>
internal interface IClipDecoder : IDisposable
{
    /// <summary>Reads up to <paramref name="count"/> interleaved samples; 0 at the end (or on damaged data).</summary>
    int Read(float[] buffer, int offset, int count);
    /// <summary>Moves to a sample frame.</summary>
    void Seek(long frame);
}

/// <summary>
/// Turns stored sound files into clips: Ogg Vorbis through NVorbis, RIFF WAVE by our own reader.
/// Damaged data is an <see cref="InvalidDataException"/>, never an endless decode: the Vorbis
/// decoder can keep producing samples from broken pages, so every decode is bounded by the length
/// the stream declares and by a time budget.
/// </summary>
public static class ClipDecoders
{
    /// <summary>Ogg music longer than this many seconds is decoded while it plays.</summary>
    public const float StreamAboveSeconds = 10f;
    /// <summary>Longest clip accepted, in seconds (an absurd declared length is damage).</summary>
    public const int MaxSeconds = 3600;
    private static readonly TimeSpan s_decodeBudget = TimeSpan.FromSeconds(20);

    /// <summary>Decodes an Ogg Vorbis file: short ones into memory, long ones as a streamed clip (checked once through).</summary>
    public static AudioClip DecodeOgg(string name, byte[] bytes) => DecodeOgg(name, bytes, StreamAboveSeconds);

    /// <summary>Decodes an Ogg Vorbis file, streaming it when it is longer than <paramref name="streamAboveSeconds"/>.</summary>
    public static AudioClip DecodeOgg(string name, byte[] bytes, float streamAboveSeconds)
    {
        var source = new OggSource(bytes);
        using (var probe = source.OpenReader())
        {
            source.Init(probe);
        }
        if (source.SampleFrames > (double)streamAboveSeconds * source.Frequency)
        {
            // Decoded once now so a damaged file is refused at load, not in the middle of the music.
            CheckWhole(source);
            return new AudioClip(name, source);
        }
        return new AudioClip(name, source.Channels, source.Frequency, DecodeAll(source));
    }

    private static float[] DecodeAll(OggSource source)
    {
        var samples = new float[(long)source.SampleFrames * source.Channels];
        using var dec = source.Open();
        int total = 0;
        var watch = Stopwatch.StartNew();
        while (total < samples.Length)
        {
            int n = dec.Read(samples, total, Math.Min(samples.Length - total, 8192 * source.Channels));
            if (n <= 0) break;
            total += n;
            if (watch.Elapsed > s_decodeBudget) throw new InvalidDataException("the Ogg Vorbis data does not decode in time (damaged)");
        }
        if (total < samples.Length) Array.Resize(ref samples, total - total % source.Channels);
        if (samples.Length == 0) throw new InvalidDataException("the Ogg Vorbis stream holds no samples");
        return samples;
    }

    private static void CheckWhole(OggSource source)
    {
        var buf = new float[8192 * source.Channels];
        using var dec = source.Open();
        long total = 0, expected = (long)source.SampleFrames * source.Channels;
        var watch = Stopwatch.StartNew();
        int n;
        while (total < expected && (n = dec.Read(buf, 0, buf.Length)) > 0)
        {
            total += n;
            if (watch.Elapsed > s_decodeBudget) throw new InvalidDataException("the Ogg Vorbis data does not decode in time (damaged)");
        }
        if (total == 0) throw new InvalidDataException("the Ogg Vorbis stream holds no samples");
    }

    private sealed class OggSource(byte[] bytes) : IClipDecoderSource
    {
        public int Channels { get; private set; }
        public int Frequency { get; private set; }
        public int SampleFrames { get; private set; }

        public NVorbis.VorbisReader OpenReader()
        {
            try { return new NVorbis.VorbisReader(new MemoryStream(bytes, false), true); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { throw new InvalidDataException("not an Ogg Vorbis stream: " + ex.Message, ex); }
        }

        public void Init(NVorbis.VorbisReader r)
        {
            if (r.Channels is <= 0 or > 8 || r.SampleRate is < 1000 or > 384000) throw new InvalidDataException(FormattableString.Invariant($"Ogg Vorbis header out of range ({r.Channels} channels, {r.SampleRate} Hz)"));
            long frames = r.TotalSamples;
            if (frames <= 0) throw new InvalidDataException("the Ogg Vorbis stream declares no samples");
            if (frames > (long)MaxSeconds * r.SampleRate) throw new InvalidDataException("the Ogg Vorbis stream declares an impossible length");
            Channels = r.Channels;
            Frequency = r.SampleRate;
            SampleFrames = (int)frames;
        }

        public IClipDecoder Open() => new OggDecoder(OpenReader(), (long)SampleFrames * Channels, Channels);
    }

    /// <summary>Reads no further than the declared length, and turns decoder exceptions into the end of the data.</summary>
    private sealed class OggDecoder(NVorbis.VorbisReader reader, long limit, int channels) : IClipDecoder
    {
        private long m_read;
        private bool m_failed;

        public int Read(float[] buffer, int offset, int count)
        {
            if (m_failed || m_read >= limit) return 0;
            count = (int)Math.Min(count, limit - m_read);
            count -= count % channels;
            int n;
            try { n = reader.ReadSamples(buffer, offset, count); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { m_failed = true; return 0; }
            if (n < 0) { m_failed = true; return 0; }
            m_read += n;
            return n;
        }

        public void Seek(long frame)
        {
            try
            {
                reader.SamplePosition = Math.Clamp(frame, 0, limit / channels);
                m_read = reader.SamplePosition * channels;
                m_failed = false;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException) { m_failed = true; }
        }

        public void Dispose() => reader.Dispose();
    }

    /// <summary>
    /// Decodes a RIFF WAVE file: PCM 8, 16, 24 or 32 bits, or 32/64-bit float. Our own reader, because
    /// the format is a few lines and the NuGet WAV readers bring whole audio stacks.
    /// </summary>
    public static AudioClip DecodeWav(string name, byte[] b) => DecodeWav(name, b, StreamAboveSeconds);

    /// <summary>Decodes a RIFF WAVE file; one longer than <paramref name="streamAboveSeconds"/> keeps its PCM bytes and converts them while it plays.</summary>
    public static AudioClip DecodeWav(string name, byte[] b, float streamAboveSeconds)
    {
        var wav = WavSource.Parse(b);
        if (wav.SampleFrames > (double)streamAboveSeconds * wav.Frequency) return new AudioClip(name, wav);
        var s = new float[wav.SampleFrames * wav.Channels];
        wav.Convert(0, s, 0, s.Length);
        return new AudioClip(name, wav.Channels, wav.Frequency, s);
    }

    /// <summary>The PCM data of a WAVE file and how to turn it into floats.</summary>
    private sealed class WavSource : IClipDecoderSource
    {
        private readonly byte[] m_bytes;
        private readonly int m_offset, m_format, m_bytesPer;

        private WavSource(byte[] bytes, int offset, int length, int format, int bytesPer, int channels, int rate)
        {
            m_bytes = bytes;
            m_offset = offset;
            m_format = format;
            m_bytesPer = bytesPer;
            Channels = channels;
            Frequency = rate;
            SampleFrames = length / bytesPer / channels;
        }

        public int Channels { get; }
        public int Frequency { get; }
        public int SampleFrames { get; }

        public static WavSource Parse(byte[] b)
        {
            if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
                throw new InvalidDataException("not a RIFF WAVE file");
            int pos = 12, format = 0, channels = 0, rate = 0, bits = 0, dataAt = 0, dataLength = 0;
            bool haveData = false;
            while (pos + 8 <= b.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
                long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
                int body = pos + 8;
                long avail = Math.Min(size, b.Length - body);
                if (id == "fmt " && avail >= 16)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                    rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                    if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24)); // extensible: sub-format tag
                }
                else if (id == "data")
                {
                    dataAt = body;
                    dataLength = (int)avail;
                    haveData = true;
                }
                pos = body + (int)Math.Min(avail + (size & 1), int.MaxValue - body);
            }
            if (channels is <= 0 or > 8 || rate is < 1000 or > 384000) throw new InvalidDataException("WAVE file without a valid format chunk");
            if (!haveData) throw new InvalidDataException("WAVE file without data");
            int bytesPer = bits / 8;
            if (bytesPer <= 0 || !(format == 1 && bytesPer is 1 or 2 or 3 or 4 || format == 3 && bytesPer is 4 or 8))
                throw new InvalidDataException(FormattableString.Invariant($"unsupported WAVE encoding (format {format}, {bits} bits)"));
            return new WavSource(b, dataAt, dataLength, format, bytesPer, channels, rate);
        }

        /// <summary>Converts <paramref name="count"/> samples from sample index <paramref name="from"/> into <paramref name="into"/>.</summary>
        public void Convert(long from, float[] into, int offset, int count)
        {
            var data = m_bytes.AsSpan(m_offset);
            for (int i = 0; i < count; i++)
            {
                var p = data.Slice((int)((from + i) * m_bytesPer), m_bytesPer);
                float v = (m_format, m_bytesPer) switch
                {
                    (1, 1) => (p[0] - 128) / 128f,
                    (1, 2) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                    (1, 3) => ((p[0] | (p[1] << 8) | (p[2] << 16)) << 8 >> 8) / 8388608f,
                    (1, 4) => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
                    (3, 4) => BinaryPrimitives.ReadSingleLittleEndian(p),
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(p),
                };
                into[offset + i] = float.IsFinite(v) ? v : 0f; // a float file with garbage in it must not poison the mix
            }
        }

        public IClipDecoder Open() => new WavDecoder(this);

        private sealed class WavDecoder(WavSource source) : IClipDecoder
        {
            private long m_sample;

            public int Read(float[] buffer, int offset, int count)
            {
                long total = (long)source.SampleFrames * source.Channels;
                int n = (int)Math.Min(count, total - m_sample);
                if (n <= 0) return 0;
                source.Convert(m_sample, buffer, offset, n);
                m_sample += n;
                return n;
            }

            public void Seek(long frame) => m_sample = Math.Clamp(frame, 0, source.SampleFrames) * source.Channels;

            public void Dispose() { }
        }
    }
}
