namespace Engine;

/// <summary>
/// Our mixer: sums the playing voices into 48 kHz stereo float blocks. It runs on whatever thread
/// the output calls <see cref="Render"/> from (the sound card's callback thread, the null output's
/// pacing thread, a test). The main thread talks to it only through a lock-free command queue and
/// a few shared arrays of plain values (bus gains, voice positions, ended serials), so rendering
/// takes no lock and allocates nothing.
/// </summary>
public sealed class SoftwareMixer
{
    /// <summary>Output rate in frames per second.</summary>
    public const int SampleRate = 48000;
    /// <summary>Output channels (interleaved left, right).</summary>
    public const int Channels = 2;
    /// <summary>Voices that can play at once.</summary>
    public const int MaxVoices = 256;
    /// <summary>Mixer buses (one per mixer group in use; bus 0 is the direct output).</summary>
    public const int MaxBuses = 256;

    private struct Voice
    {
        public bool Active;
        public bool Paused;
        public bool Loop;
        public bool Fresh;
        public int Serial;
        public float[]? Samples;
        public int ClipChannels;
        public int Frames;
        public ClipCursor? Cursor;
        public double Pos;           // streamed voices: the fraction between the two frames they hold
        public ulong Fixed;          // resident voices: the read position in frames, 32.32 fixed point
        public ulong FixedStep;      // clip frames per output frame, 32.32
        public double Step;
        public float TargetLeft, TargetRight;   // the voice's own gains
        public float AppliedLeft, AppliedRight; // what the last block ended with, bus and master included
        public int Bus;
        // streamed voices interpolate between the two frames around the read position
        public float ALeft, ARight, BLeft, BRight;
        public bool Primed;
    }

    private readonly Voice[] m_voices = new Voice[MaxVoices];
    private readonly int[] m_endedSerial = new int[MaxVoices];
    private readonly long[] m_position = new long[MaxVoices];
    private readonly float[] m_busGains = new float[MaxBuses];
    private readonly MixCommandQueue m_commands = new();
    private float m_masterGain = 1f;
    private long m_framesRendered;

    public SoftwareMixer()
    {
        Array.Fill(m_busGains, 1f);
        Array.Fill(m_endedSerial, -1);
    }

    internal MixCommandQueue Commands => m_commands;

    /// <summary>Output frames rendered so far.</summary>
    public long FramesRendered => Volatile.Read(ref m_framesRendered);

    /// <summary>Gain applied to everything (the listener volume); set from the main thread.</summary>
    public float MasterGain
    {
        get => Volatile.Read(ref m_masterGain);
        set => Volatile.Write(ref m_masterGain, value);
    }

    internal void SetBusGain(int bus, float gain) => Volatile.Write(ref m_busGains[bus], gain);
    internal float BusGain(int bus) => Volatile.Read(ref m_busGains[bus]);
    internal int EndedSerial(int voice) => Volatile.Read(ref m_endedSerial[voice]);
    internal long Position(int voice) => Volatile.Read(ref m_position[voice]);

    /// <summary>
    /// Renders <paramref name="output"/>.Length / 2 stereo frames, replacing what the span held.
    /// Commands queued before the call take effect at its start.
    /// </summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / Channels;
        output.Clear();
        while (m_commands.TryDequeue(out var c)) Apply(in c);
        if (frames == 0) return;
        float master = Volatile.Read(ref m_masterGain);
        for (int v = 0; v < MaxVoices; v++)
        {
            ref var voice = ref m_voices[v];
            if (!voice.Active || voice.Paused) continue;
            float bus = Volatile.Read(ref m_busGains[voice.Bus]);
            float endLeft = voice.TargetLeft * bus * master, endRight = voice.TargetRight * bus * master;
            if (voice.Fresh)
            {
                voice.Fresh = false;
                voice.AppliedLeft = endLeft;
                voice.AppliedRight = endRight;
            }
            float startLeft = voice.AppliedLeft, startRight = voice.AppliedRight;
            voice.AppliedLeft = endLeft;
            voice.AppliedRight = endRight;
            bool ended = voice.Cursor != null
                ? MixStreamed(ref voice, output, frames, startLeft, startRight, endLeft, endRight)
                : MixResident(ref voice, output, frames, startLeft, startRight, endLeft, endRight);
            if (ended) End(v, ref voice);
            else Volatile.Write(ref m_position[v], voice.Cursor != null ? voice.Cursor.PositionFrames : (long)(voice.Fixed >> 32));
        }
        Volatile.Write(ref m_framesRendered, m_framesRendered + frames);
    }

    private void Apply(in MixCommand c)
    {
        if ((uint)c.Voice >= MaxVoices) return;
        ref var v = ref m_voices[c.Voice];
        switch (c.Kind)
        {
            case MixCommandKind.Start:
                v.Cursor?.Release();
                v = default;
                v.Active = true;
                v.Fresh = true;
                v.Serial = c.Serial;
                v.Loop = c.Loop;
                v.Bus = (uint)c.Bus < MaxBuses ? c.Bus : 0;
                v.TargetLeft = c.GainLeft;
                v.TargetRight = c.GainRight;
                if (c.Cursor != null)
                {
                    v.Cursor = c.Cursor;
                    v.ClipChannels = c.Cursor.Channels;
                    v.Step = c.Clip != null ? (double)c.Clip.Frequency / SampleRate : 1.0;
                }
                else if (c.Clip != null && c.Clip.SampleFrames > 0)
                {
                    v.Samples = c.Clip.Samples;
                    v.ClipChannels = c.Clip.Channels;
                    v.Frames = c.Clip.SampleFrames;
                    v.Step = (double)c.Clip.Frequency / SampleRate;
                    v.FixedStep = Math.Max(1UL, (ulong)Math.Round(v.Step * FixedOne));
                    v.Fixed = (ulong)Math.Clamp(c.Frame, 0, v.Frames) << 32;
                }
                else
                {
                    End(c.Voice, ref v);
                    return;
                }
                Volatile.Write(ref m_position[c.Voice], c.Frame);
                break;
            case MixCommandKind.Stop:
                if (v.Active && v.Serial == c.Serial) End(c.Voice, ref v);
                break;
            case MixCommandKind.Pause:
                if (v.Serial == c.Serial) v.Paused = true;
                break;
            case MixCommandKind.Resume:
                if (v.Serial == c.Serial) { v.Paused = false; v.Fresh = true; }
                break;
            case MixCommandKind.Gains:
                if (v.Serial == c.Serial) { v.TargetLeft = c.GainLeft; v.TargetRight = c.GainRight; }
                break;
            case MixCommandKind.Loop:
                if (v.Serial == c.Serial)
                {
                    v.Loop = c.Loop;
                    if (v.Cursor != null) v.Cursor.Loop = c.Loop;
                }
                break;
            case MixCommandKind.Seek:
                if (v.Serial == c.Serial && v.Samples != null)
                {
                    v.Fixed = (ulong)Math.Clamp(c.Frame, 0, v.Frames) << 32;
                    Volatile.Write(ref m_position[c.Voice], c.Frame);
                }
                break;
        }
    }

    private void End(int index, ref Voice v)
    {
        v.Cursor?.Release();
        int serial = v.Serial;
        v = default;
        v.Serial = serial;
        Volatile.Write(ref m_endedSerial[index], serial);
    }

    private const double FixedOne = 4294967296.0;
    private const float FractionScale = 1f / 4294967296f;

    /// <summary>
    /// Adds a voice whose samples are in memory; linear interpolation for other clip rates. The read
    /// position is 32.32 fixed point, so the stretch that can be read without passing the clip's last
    /// frame is exact integer arithmetic. True when the voice reached its end.
    /// </summary>
    private static unsafe bool MixResident(ref Voice v, Span<float> output, int n, float l0, float r0, float l1, float r1)
    {
        float[] s = v.Samples!;
        int frames = v.Frames, ch = v.ClipChannels;
        ulong pos = v.Fixed, step = v.FixedStep;
        ulong end = (ulong)frames << 32, last = (ulong)(frames - 1) << 32;
        if (l0 == 0f && r0 == 0f && l1 == 0f && r1 == 0f)
        {
            // Silent all through the block (a faded-out music channel, a sound out of earshot): it moves on
            // as if heard, without being summed.
            pos += step * (ulong)n;
            if (pos >= end)
            {
                if (!v.Loop) return true;
                pos %= end;
            }
            v.Fixed = pos;
            return false;
        }
        float gl = l0, gr = r0;
        float dl = (l1 - l0) / n, dr = (r1 - r0) / n;
        int o = 0;
        bool ended = false;
        fixed (float* src = s)
        fixed (float* dst = output)
        {
            while (o < n)
            {
                if (pos >= end)
                {
                    if (!v.Loop) { ended = true; break; }
                    pos %= end;
                }
                // outputs whose two source frames both lie inside the clip
                int run = 0;
                if (pos < last)
                {
                    ulong k = (last - 1 - pos) / step + 1;
                    run = k < (ulong)(n - o) ? (int)k : n - o;
                }
                float* o2 = dst + 2 * o;
                if (run > 0)
                {
                    if (step == 1UL << 32 && (pos & 0xFFFFFFFFUL) == 0)
                    {
                        // a clip at the output rate, on a whole frame: no interpolation
                        float* at = src + (int)(pos >> 32) * ch;
                        int right = ch > 1 ? 1 : 0;
                        for (int k = 0; k < run; k++)
                        {
                            o2[0] += at[0] * gl;
                            o2[1] += at[right] * gr;
                            o2 += 2;
                            at += ch;
                            gl += dl; gr += dr;
                        }
                        pos += (ulong)run << 32;
                    }
                    else if (ch == 1)
                    {
                        for (int k = 0; k < run; k++)
                        {
                            float* at = src + (int)(pos >> 32);
                            float f = (pos & 0xFFFFFFFFUL) * FractionScale;
                            float a = at[0];
                            float x = a + (at[1] - a) * f;
                            o2[0] += x * gl;
                            o2[1] += x * gr;
                            o2 += 2;
                            gl += dl; gr += dr;
                            pos += step;
                        }
                    }
                    else
                    {
                        for (int k = 0; k < run; k++)
                        {
                            float* at = src + (int)(pos >> 32) * ch;
                            float f = (pos & 0xFFFFFFFFUL) * FractionScale;
                            float a = at[0], b = at[1];
                            o2[0] += (a + (at[ch] - a) * f) * gl;
                            o2[1] += (b + (at[ch + 1] - b) * f) * gr;
                            o2 += 2;
                            gl += dl; gr += dr;
                            pos += step;
                        }
                    }
                    o += run;
                }
                else
                {
                    // the last frame: interpolate towards the first one when looping, towards silence otherwise
                    int i = frames - 1;
                    float f = (pos & 0xFFFFFFFFUL) * FractionScale;
                    float* at = src + i * ch;
                    float al = at[0], ar = ch > 1 ? at[1] : al;
                    float bl = v.Loop ? src[0] : 0f, br = v.Loop ? (ch > 1 ? src[1] : src[0]) : 0f;
                    o2[0] += (al + (bl - al) * f) * gl;
                    o2[1] += (ar + (br - ar) * f) * gr;
                    gl += dl; gr += dr;
                    pos += step;
                    o++;
                }
            }
        }
        v.Fixed = pos;
        return ended;
    }

    /// <summary>Adds a streamed voice, reading its cursor frame by frame. True when the stream is over.</summary>
    private static bool MixStreamed(ref Voice v, Span<float> output, int n, float l0, float r0, float l1, float r1)
    {
        var cursor = v.Cursor!;
        if (!v.Primed)
        {
            if (cursor.Available < 2) return cursor.Exhausted; // not decoded yet: silence until it is
            cursor.ReadFrame(out v.ALeft, out v.ARight);
            cursor.ReadFrame(out v.BLeft, out v.BRight);
            v.Pos = 0;
            v.Primed = true;
        }
        float gl = l0, gr = r0;
        float dl = (l1 - l0) / n, dr = (r1 - r0) / n;
        double frac = v.Pos, step = v.Step;
        for (int o = 0; o < n; o++)
        {
            float f = (float)frac;
            output[2 * o] += (v.ALeft + (v.BLeft - v.ALeft) * f) * gl;
            output[2 * o + 1] += (v.ARight + (v.BRight - v.ARight) * f) * gr;
            gl += dl; gr += dr;
            frac += step;
            while (frac >= 1.0)
            {
                frac -= 1.0;
                v.ALeft = v.BLeft; v.ARight = v.BRight;
                if (!cursor.ReadFrame(out v.BLeft, out v.BRight))
                {
                    if (cursor.Exhausted) return true;
                    // the feeder fell behind: hold this frame and go on next block
                    v.Primed = false;
                    v.Pos = 0;
                    return false;
                }
            }
        }
        v.Pos = frac;
        return false;
    }
}
