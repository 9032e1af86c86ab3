using Engine;
using Engine.Desktop;

namespace Game;

/// <summary>
/// The run's sound output: the sound card with the window, the null output at the real-time pace
/// without one, each also writing a WAV file when --audio-out asks for it.
/// </summary>
public sealed class GameAudio : IDisposable
{
    private readonly IAudioOutput m_output;
    private readonly WavRecorder? m_recorder;

    private GameAudio(IAudioOutput output, WavRecorder? recorder)
    {
        m_output = output;
        m_recorder = recorder;
    }

    /// <summary>Starts the output on the current engine run; null (with the reason on standard error) when the WAV file cannot be made.</summary>
    public static GameAudio? Open(bool headless, string? wavPath)
    {
        WavRecorder? recorder = null;
        if (wavPath != null)
        {
            try { recorder = new WavRecorder(wavPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Game: the audio file {wavPath} cannot be written ({ex.Message})");
                return null;
            }
        }
        IAudioOutput output = headless ? new NullAudioOutput(recorder, "headless, no sound device") : new DesktopAudioOutput(recorder);
        AudioSystem.Current.SetOutput(output);
        if (headless || recorder != null) EngineLog.Info("audio: " + output.Description + (recorder != null ? " to " + recorder.Path : ""));
        return new GameAudio(output, recorder);
    }

    public void Dispose()
    {
        AudioSystem.Current.SetOutput(null);
        m_output.Dispose();
        m_recorder?.Dispose();
    }
}
