using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound card, through the window library's audio stream: the library's audio thread calls our
/// unmanaged callback whenever the device wants samples, and the callback renders the mixer straight
/// into the device's buffer (polling from the main thread would leave gaps whenever a frame is
/// late). Without a sound device the output falls back to <see cref="NullAudioOutput"/>, with one
/// log line, so voices still play and end on time.
/// </summary>
public sealed unsafe class DesktopAudioOutput : IAudioOutput
{
    /// <summary>Frames the device asks for at a time (10 ms at 48 kHz; the latency stays under 20 ms).</summary>
    public const int BufferFrames = 480;

    // The callback is a static function without a context pointer, so there is one output at a time.
    private static SoftwareMixer? s_mixer;
    private static IAudioTap? s_tap;
    private static long s_callbackFrames;
    private static int s_largestBlock;

    private readonly IAudioTap? m_tap;
    private AudioStream m_stream;
    private bool m_deviceOpen;
    private NullAudioOutput? m_fallback;
    private bool m_disposed;

    public DesktopAudioOutput(IAudioTap? tap = null) => m_tap = tap;

    public string Description { get; private set; } = "not started";

    /// <summary>True when the sound card was opened.</summary>
    public bool HasDevice => m_deviceOpen;

    /// <summary>Frames the device callback has asked for so far.</summary>
    public static long CallbackFrames => Interlocked.Read(ref s_callbackFrames);

    /// <summary>The most frames one callback asked for: the output's block, so its latency.</summary>
    public static int LargestBlock => Volatile.Read(ref s_largestBlock);

    public void Start(SoftwareMixer mixer)
    {
        if (m_deviceOpen || m_fallback != null) throw new InvalidOperationException("the output is already started");
        try
        {
            // The library warns about a missing device itself; ours is the one line that says so.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            m_deviceOpen = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            m_deviceOpen = false;
        }
        if (!m_deviceOpen)
        {
            EngineLog.Info("audio: no sound device; the game runs silent");
            m_fallback = new NullAudioOutput(m_tap);
            m_fallback.Start(mixer);
            Description = m_fallback.Description;
            return;
        }
        s_mixer = mixer;
        s_tap = m_tap;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        m_stream = Raylib.LoadAudioStream(SoftwareMixer.SampleRate, 32, SoftwareMixer.Channels);
        Raylib.SetAudioStreamCallback(m_stream, &Fill);
        Raylib.PlayAudioStream(m_stream);
        Description = "sound card";
        EngineLog.Info(FormattableString.Invariant($"audio: sound card open, {SoftwareMixer.SampleRate} Hz stereo, {BufferFrames}-frame blocks"));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * SoftwareMixer.Channels);
        try
        {
            var mixer = s_mixer;
            if (mixer == null) { span.Clear(); return; }
            mixer.Render(span);
            s_tap?.Write(span);
            Interlocked.Add(ref s_callbackFrames, frames);
            if (frames > s_largestBlock) Volatile.Write(ref s_largestBlock, (int)frames);
        }
        catch
        {
            // Nothing may unwind into the native audio thread: a failed block is silence.
            span.Clear();
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_fallback?.Dispose();
        if (!m_deviceOpen) return;
        Raylib.StopAudioStream(m_stream);
        Raylib.UnloadAudioStream(m_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
        s_tap = null;
    }
}
