namespace Engine;

/// <summary>
/// A sound: 32-bit float PCM, interleaved, in -1..1. Short sounds hold all their samples in
/// <see cref="Samples"/>; long music keeps its encoded bytes and is decoded while it plays
/// (<see cref="IsStreamed"/>), so memory stays bounded whatever its length.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly IClipDecoderSource? m_stream;

    /// <summary>A clip whose samples are all in memory.</summary>
    public AudioClip(string name, int channels, int frequency, float[] samples) : base(name)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels and frequency must be positive");
        ArgumentNullException.ThrowIfNull(samples);
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        SampleFrames = samples.Length / channels;
    }

    /// <summary>A clip decoded while it plays from <paramref name="source"/>.</summary>
    internal AudioClip(string name, IClipDecoderSource source) : base(name)
    {
        m_stream = source;
        Channels = source.Channels;
        Frequency = source.Frequency;
        SampleFrames = source.SampleFrames;
        Samples = Array.Empty<float>();
    }

    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Interleaved samples; empty for a streamed clip.</summary>
    public float[] Samples { get; }
    /// <summary>Number of sample frames (samples per channel).</summary>
    public int SampleFrames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;
    /// <summary>True when the clip is decoded while it plays instead of being held in memory.</summary>
    public bool IsStreamed => m_stream != null;

    internal IClipDecoderSource? StreamSource => m_stream;
}
