namespace Engine;

/// <summary>
/// Where mixed sound goes: the sound card, nowhere at the real-time pace, a test's buffer. An output
/// calls <see cref="SoftwareMixer.Render"/> from its own thread once started.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Starts rendering <paramref name="mixer"/>.</summary>
    void Start(SoftwareMixer mixer);
    /// <summary>What the output is, for the log ("sound card: PulseAudio", "no sound device").</summary>
    string Description { get; }
}

/// <summary>Something that also receives every block an output rendered (a WAV recording).</summary>
public interface IAudioTap
{
    /// <summary>Called on the mixing thread with each rendered block; must not block or allocate.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
