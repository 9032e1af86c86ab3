namespace Host.Audio;

/// <summary>
/// One timed entry of a sound sequence: when (seconds from the sequence's start), what (one sound
/// name, or several separated by ";" of which one is picked at random each time) and of which kind.
/// </summary>
[Scripting.LuaVisible]
public sealed class AudioPlayData
{
    public float m_PlayTimer;
    public string m_PlayAudio = string.Empty;
    public EAudioPlayDataType m_PlayType;
    /// <summary>The names of <see cref="m_PlayAudio"/>, split on first use.</summary>
    [Engine.NotStored] public List<string>? m_kPlayAudios;

    /// <summary>Splits <see cref="m_PlayAudio"/> at every ";" (empty parts kept).</summary>
    public void InitAllAudios() => m_kPlayAudios = new List<string>((m_PlayAudio ?? string.Empty).Split(';'));

    /// <summary>The name to play: one of several chosen uniformly at random, else the text itself.</summary>
    public string GetPlayAudio()
    {
        if (m_kPlayAudios == null) InitAllAudios();
        var names = m_kPlayAudios!;
        return names.Count > 1 ? names[Random.Shared.Next(names.Count)] : m_PlayAudio;
    }
}
