namespace Engine;

/// <summary>
/// The main thread's side of audio, one per engine run: hands out mixer voices to sources, turns
/// source volumes, positions and mixer group volumes into gains once per frame, runs the mixers'
/// transitions on their clock, and queues everything for the <see cref="SoftwareMixer"/>. Without
/// an output attached, the frame itself renders the frame's time and throws it away, so voices end
/// on time in tests and tools that never open a device.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private static AudioSystem? s_current;

    private readonly EngineRuntime m_runtime;
    private readonly int[] m_serial = new int[SoftwareMixer.MaxVoices];
    private readonly AudioSource?[] m_owner = new AudioSource?[SoftwareMixer.MaxVoices];
    private readonly float[] m_scale = new float[SoftwareMixer.MaxVoices];
    private readonly float[] m_sentLeft = new float[SoftwareMixer.MaxVoices];
    private readonly float[] m_sentRight = new float[SoftwareMixer.MaxVoices];
    private readonly bool[] m_inUse = new bool[SoftwareMixer.MaxVoices];
    private readonly Stack<int> m_freeVoices = new();
    private readonly Stack<int> m_freeBuses = new();
    private readonly List<AudioMixer> m_mixers = new();
    private readonly List<AudioMixerGroup> m_busGroups = new();
    private readonly Queue<MixCommand> m_overflow = new();
    private readonly List<ClipCursor> m_cursors = new();
    private readonly List<AudioListener> m_listeners = new();
    private float[] m_scratch = new float[SoftwareMixer.SampleRate / 10 * SoftwareMixer.Channels];
    private double m_pumpDebt;
    private int m_nextSerial;
    private bool m_warnedFull;
    private bool m_disposed;
    private IAudioOutput? m_output;

    private AudioSystem(EngineRuntime runtime)
    {
        m_runtime = runtime;
        for (int v = SoftwareMixer.MaxVoices - 1; v >= 0; v--) m_freeVoices.Push(v);
        for (int b = SoftwareMixer.MaxBuses - 1; b >= 1; b--) m_freeBuses.Push(b);
        runtime.FrameHook += Frame;
    }

    /// <summary>The audio of the engine run now; a new one (silent, no output) for each new run.</summary>
    public static AudioSystem Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (s_current == null || !ReferenceEquals(s_current.m_runtime, rt))
            {
                s_current?.Dispose();
                s_current = new AudioSystem(rt);
            }
            return s_current;
        }
    }

    /// <summary>The mixer rendering this system's voices.</summary>
    public SoftwareMixer Mixer { get; } = new();

    /// <summary>The output rendering the mixer, or null when frames render it themselves.</summary>
    public IAudioOutput? Output => m_output;

    /// <summary>Voices playing or queued.</summary>
    public int ActiveVoices => SoftwareMixer.MaxVoices - m_freeVoices.Count;

    /// <summary>
    /// Hands the mixer to <paramref name="output"/>, which renders it from then on (on its own thread).
    /// The caller keeps owning the output; null goes back to rendering from the frame.
    /// </summary>
    public void SetOutput(IAudioOutput? output)
    {
        m_output = output;
        output?.Start(Mixer);
    }

    /// <summary>Queues the frame's work at once (tests that render by hand between frames).</summary>
    public void Flush() => Update(0f, 0f, pump: false);

    private void Frame()
    {
        var clock = m_runtime.Clock;
        Update(clock.DeltaTime, clock.UnscaledDeltaTime, pump: m_output == null);
    }

    private void Update(float dt, float unscaledDt, bool pump)
    {
        if (m_disposed) return;
        for (int i = m_mixers.Count - 1; i >= 0; i--)
        {
            var mixer = m_mixers[i];
            if (EngineObject.IsNull(mixer)) { Untrack(mixer); continue; }
            mixer.Advance(mixer.UpdateMode == AudioMixerUpdateMode.UnscaledTime ? unscaledDt : dt);
        }
        AudioMixer.BeginGainPass();
        try
        {
            foreach (var g in m_busGroups) Mixer.SetBusGain(g.Bus, g.EffectiveGain);
        }
        finally { AudioMixer.EndGainPass(); }
        Mixer.MasterGain = ListenerGain();
        // The listener's place is looked up only for a voice whose gains depend on it (a spatial one).
        var listener = System.Numerics.Vector3.Zero;
        bool listenerKnown = false;
        for (int v = 0; v < SoftwareMixer.MaxVoices; v++)
        {
            if (!m_inUse[v]) continue;
            var owner = m_owner[v];
            if (Mixer.EndedSerial(v) == m_serial[v] || EngineObject.IsNull(owner))
            {
                if (!EngineObject.IsNull(owner)) owner!.VoiceEnded(v, m_serial[v]);
                else Send(new MixCommand { Kind = MixCommandKind.Stop, Voice = v, Serial = m_serial[v] });
                Free(v);
                continue;
            }
            if (!listenerKnown && owner!.HearsListenerPosition(m_scale[v]))
            {
                listener = ActiveListenerPosition();
                listenerKnown = true;
            }
            owner!.Gains(listener, m_scale[v], out float left, out float right);
            if (left != m_sentLeft[v] || right != m_sentRight[v])
            {
                m_sentLeft[v] = left;
                m_sentRight[v] = right;
                Send(new MixCommand { Kind = MixCommandKind.Gains, Voice = v, Serial = m_serial[v], GainLeft = left, GainRight = right });
            }
        }
        for (int i = m_cursors.Count - 1; i >= 0; i--)
            if (m_cursors[i].Released) m_cursors.RemoveAt(i);
        FlushOverflow();
        if (pump) Pump(unscaledDt);
    }

    private void Pump(float seconds)
    {
        m_pumpDebt += seconds * SoftwareMixer.SampleRate;
        while (m_pumpDebt >= 1)
        {
            int frames = (int)Math.Min(m_pumpDebt, m_scratch.Length / SoftwareMixer.Channels);
            Mixer.Render(m_scratch.AsSpan(0, frames * SoftwareMixer.Channels));
            m_pumpDebt -= frames;
        }
    }

    // ------------------------------------------------------------------ voices

    /// <summary>Starts a voice for <paramref name="owner"/>; -1 when every voice is busy.</summary>
    internal int StartVoice(AudioSource owner, AudioClip clip, long startFrame, bool loop, float scale, out int serial)
    {
        serial = 0;
        if (m_disposed) return -1;
        if (m_freeVoices.Count == 0)
        {
            if (!m_warnedFull) EngineLog.Warning(FormattableString.Invariant($"audio: all {SoftwareMixer.MaxVoices} voices are playing; {clip.Name} is not played"));
            m_warnedFull = true;
            return -1;
        }
        int v = m_freeVoices.Pop();
        serial = ++m_nextSerial;
        m_inUse[v] = true;
        m_serial[v] = serial;
        m_owner[v] = owner;
        m_scale[v] = scale;
        owner.Gains(ActiveListenerPosition(), scale, out float left, out float right);
        m_sentLeft[v] = left;
        m_sentRight[v] = right;
        ClipCursor? cursor = null;
        if (clip.IsStreamed)
        {
            try
            {
                cursor = new ClipCursor(clip, startFrame, loop);
                cursor.Fill(clip.Frequency / 4); // a quarter second ready before the mixer sees it
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                cursor?.Dispose();
                EngineLog.Error($"audio: cannot stream {clip.Name}: {ex.Message}");
                Free(v);
                return -1;
            }
            m_cursors.Add(cursor);
            ClipStreamFeeder.Add(cursor);
        }
        Send(new MixCommand
        {
            Kind = MixCommandKind.Start, Voice = v, Serial = serial, Clip = clip, Cursor = cursor, Frame = startFrame,
            Loop = loop, Bus = owner.BusIndex(), GainLeft = left, GainRight = right,
        });
        return v;
    }

    internal void StopVoice(int v, int serial)
    {
        if (!Owns(v, serial)) return;
        Send(new MixCommand { Kind = MixCommandKind.Stop, Voice = v, Serial = serial });
        Free(v);
    }

    internal void PauseVoice(int v, int serial, bool paused)
    {
        if (!Owns(v, serial)) return;
        Send(new MixCommand { Kind = paused ? MixCommandKind.Pause : MixCommandKind.Resume, Voice = v, Serial = serial });
    }

    internal void SetVoiceLoop(int v, int serial, bool loop)
    {
        if (!Owns(v, serial)) return;
        Send(new MixCommand { Kind = MixCommandKind.Loop, Voice = v, Serial = serial, Loop = loop });
    }

    internal void SeekVoice(int v, int serial, long frame)
    {
        if (!Owns(v, serial)) return;
        Send(new MixCommand { Kind = MixCommandKind.Seek, Voice = v, Serial = serial, Frame = frame });
    }

    /// <summary>True while the voice is still this owner's and the mixer has not finished it.</summary>
    internal bool IsLive(int v, int serial) => Owns(v, serial) && Mixer.EndedSerial(v) != serial;

    /// <summary>The voice's play position in clip frames, as the mixer last reported it.</summary>
    internal long PositionOf(int v) => Mixer.Position(v);

    private bool Owns(int v, int serial) => (uint)v < SoftwareMixer.MaxVoices && m_inUse[v] && m_serial[v] == serial;

    private void Free(int v)
    {
        m_inUse[v] = false;
        m_owner[v] = null;
        m_freeVoices.Push(v);
    }

    private void Send(in MixCommand c)
    {
        if (m_overflow.Count == 0 && Mixer.Commands.TryEnqueue(c)) return;
        if (c.Kind == MixCommandKind.Gains)
        {
            // The mixer is not taking commands (an output that stalled): gains are superseded every frame,
            // so instead of piling them up the voice is marked to be sent its gains again later.
            m_sentLeft[c.Voice] = float.NaN;
            return;
        }
        m_overflow.Enqueue(c);
    }

    private void FlushOverflow()
    {
        while (m_overflow.Count > 0 && Mixer.Commands.TryEnqueue(m_overflow.Peek())) m_overflow.Dequeue();
    }

    // ------------------------------------------------------------------ mixers

    /// <summary>Starts following a mixer: its transitions advance every frame and its groups get buses.</summary>
    internal void Track(AudioMixer mixer)
    {
        if (m_mixers.Contains(mixer)) return;
        m_mixers.Add(mixer);
        foreach (var g in mixer.Groups)
        {
            if (m_freeBuses.Count == 0) { g.Bus = 0; continue; }
            g.Bus = m_freeBuses.Pop();
            m_busGroups.Add(g);
            Mixer.SetBusGain(g.Bus, g.EffectiveGain);
        }
        if (!EngineObject.IsNull(mixer.m_OutputMixer)) Track(mixer.m_OutputMixer!);
    }

    private void Untrack(AudioMixer mixer)
    {
        m_mixers.Remove(mixer);
        foreach (var g in m_busGroups.Where(g => ReferenceEquals(g.AudioMixer, mixer)).ToArray())
        {
            m_busGroups.Remove(g);
            Mixer.SetBusGain(g.Bus, 1f);
            m_freeBuses.Push(g.Bus);
            g.Bus = 0;
        }
    }

    /// <summary>The bus of a group, following its mixer from now on.</summary>
    internal int BusOf(AudioMixerGroup group)
    {
        if (EngineObject.IsNull(group.AudioMixer)) return 0;
        Track(group.AudioMixer);
        return group.Bus;
    }

    // ------------------------------------------------------------------ listeners

    internal void AddListener(AudioListener l) { if (!m_listeners.Contains(l)) m_listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => m_listeners.Remove(l);

    private float ListenerGain()
    {
        float volume = AudioListener.Volume;
        if (m_listeners.Count == 0) return volume;
        foreach (var l in m_listeners) if (l.IsActiveAndEnabled) return volume;
        return 0f; // listeners exist and every one is switched off: nobody hears anything
    }

    private System.Numerics.Vector3 ActiveListenerPosition()
    {
        foreach (var l in m_listeners) if (l.IsActiveAndEnabled) return l.Transform.Position;
        return System.Numerics.Vector3.Zero;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_runtime.FrameHook -= Frame;
        foreach (var c in m_cursors) c.Release();
        m_cursors.Clear();
    }
}
