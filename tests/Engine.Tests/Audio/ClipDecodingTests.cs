/*
 * Checks that OGG and WAV bytes become playable clips, whether decoded up front or streamed during
 * play, and that broken bytes fail in a controlled way. The playback tests start a headless
 * runtime, attach an offline output, then alternate RunFrame with Render, so game time and
 * rendered audio advance together in small steps. The damage tests call the decoder directly or
 * load through an asset bundle. WAV input is built in memory, while OGG input comes from one
 * fixture read afresh on each call.
 */
using Engine;
using Engine.Tests.Assets;

namespace Engine.Tests.Audio;

public class ClipDecodingTests
{
    private static byte[] Town() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "town.ogg"));

    [Fact]
    public void StreamedMusicSoundsLikeTheDecodedClipAndLoops()
    {
        var rt = EngineRuntime.StartHeadless(0.01);
        var output = OfflineOutput.Attach();
        var resident = ClipDecoders.DecodeOgg("town", Town());
        // A threshold of 0 seconds forces streaming for a clip of any positive length, while the
        // default used above keeps the same bytes resident. A streamed clip has an empty Samples
        // array yet must already report its full frame count.
        var streamed = ClipDecoders.DecodeOgg("town", Town(), streamAboveSeconds: 0f);
        Assert.False(resident.IsStreamed);
        Assert.True(streamed.IsStreamed);
        Assert.Empty(streamed.Samples);
        Assert.Equal(resident.SampleFrames, streamed.SampleFrames);

        var a = AudioKit.Source("a", resident);
        a.Play();
        rt.RunFrame();
        var reference = output.Render(9600); // within the quarter second decoded before the voice starts
        a.Stop();
        var b = AudioKit.Source("b", streamed, loop: true);
        b.Play();
        rt.RunFrame();
        var got = output.Render(9600);
        // Rules out silence first, since two silent buffers would also pass the comparison below.
        // That comparison is of loudness to two decimals, not sample by sample.
        Assert.True(Rms(reference) > 0.01);
        Assert.Equal(Rms(reference), Rms(got), 2);

        // A loop runs past the clip's end and keeps sounding, the position wrapping round.
        int blocks = (int)(streamed.Length * 100) + 30;
        // Steps of 0.01 s make 100 turns a second, so the extra 30 carry playback about 0.3 s past
        // the clip's end. The sleep lets real time pass between blocks, which simulated frames
        // alone would not.
        for (int k = 0; k < blocks; k++) { rt.RunFrame(); output.Render(480); Thread.Sleep(1); }
        rt.RunFrame();
        Assert.True(b.IsPlaying);
        Assert.InRange(b.Time, 0f, streamed.Length);
        // Near silence is accepted only while the position is within the first 0.2 s of the clip.
        Assert.True(Rms(output.Render(4800)) > 0.001 || b.Time < 0.2f);
        b.Stop();
    }

    [Fact]
    public void LongWavMusicKeepsItsPcmBytesAndPlaysTheSame()
    {
        var rt = EngineRuntime.StartHeadless(0.01);
        var output = OfflineOutput.Attach();
        var sine = AudioKit.Sine("s", 500, 1f, 0.5f, rate: 44100);
        var bytes = AssetDecoders.EncodeWav16(1, 44100, sine.Samples);
        // The sine is 44100 mono frames at 44100 Hz, exactly one second, so a 0.5 s threshold
        // streams it and the default does not.
        var streamed = ClipDecoders.DecodeWav("s", bytes, streamAboveSeconds: 0.5f);
        Assert.True(streamed.IsStreamed);
        Assert.False(ClipDecoders.DecodeWav("s", bytes).IsStreamed);
        Assert.Equal(44100, streamed.SampleFrames);
        var source = AudioKit.Source("s", streamed);
        source.Play();
        rt.RunFrame();
        Assert.Equal(0.5f, AudioKit.Level(output.Render(4800), 500), 2);
        // 110 steps of 0.01 s cover 1.1 s, longer than the one-second clip, so a source that does
        // not loop must have stopped by itself.
        for (int k = 0; k < 110; k++) { rt.RunFrame(); output.Render(480); Thread.Sleep(1); }
        rt.RunFrame();
        Assert.False(source.IsPlaying); // the stream ended with the clip
    }

    /// <summary>
    /// Root mean square: [-0.5, 0.5] gives 0.5. An empty array throws, because Average has no value
    /// for an empty sequence.
    /// </summary>
    private static double Rms(float[] s) => Math.Sqrt(s.Select(x => (double)x * x).Average());

    /// <summary>
    /// Each case maps the good file to a broken one by fixed arithmetic, so a failure repeats
    /// exactly. The overwriting cases edit a clone and leave the first third, or the first 200
    /// bytes, intact.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "garbage", _ => Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "cut in the header", b => b[..60] },
        { "cut in half", b => b[..(b.Length / 2)] },
        { "pages overwritten", b => { var c = (byte[])b.Clone(); for (int i = c.Length / 3; i < c.Length / 3 + 400; i++) c[i] = (byte)(i * 13); return c; } },
        { "every 50th byte flipped", b => { var c = (byte[])b.Clone(); for (int i = 200; i < c.Length; i += 50) c[i] ^= 0x5A; return c; } },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task DamagedOggIsAnErrorOrAShortClipNeverAHang(string how, Func<byte[], byte[]> damage)
    {
        var bytes = damage(Town());
        var task = Task.Run(() =>
        {
            try { return ClipDecoders.DecodeOgg("x", bytes); }
            catch (InvalidDataException) { return null; }
        });
        // WhenAny does not throw for a faulted task, so the timeout check passes and the await
        // below rethrows anything other than InvalidDataException.
        var done = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(done == task, how + ": the decode did not finish");
        // A returned clip needs at least one frame and at most a minute of sound, for example
        // 2,880,000 frames at 48 kHz.
        if (await task is { } clip) Assert.InRange(clip.SampleFrames, 1, 60 * clip.Frequency);
    }

    [Fact]
    public void ADamagedClipInABundleIsALoggedErrorAndNull()
    {
        EngineRuntime.StartHeadless();
        var logged = new List<string>();
        void OnLog(string text, string trace, LogKind kind) { if (kind == LogKind.Error) logged.Add(text); }
        EngineLog.MessageLogged += OnLog;
        var bundle = AssetBundle.LoadFromMemory(AssetTestKit.Zip(
            ("assets/design/audio/bgm/bad.ogg", new byte[] { 0x4F, 0x67, 0x67, 0x53, 1, 2, 3 }),
            ("assets/design/audio/sound/bad.wav", "RIFF...."u8.ToArray())), "bad.ab")!;
        try
        {
            Assert.Null(bundle.LoadAsset<AudioClip>("assets/design/audio/bgm/bad.ogg"));
            Assert.Null(bundle.LoadAsset<AudioClip>("assets/design/audio/sound/bad.wav"));
            Assert.Equal(2, logged.Count(l => l.Contains("bad.", StringComparison.Ordinal)));
        }
        finally
        {
            // The log event is static, so a handler left attached would go on collecting errors
            // from later tests.
            EngineLog.MessageLogged -= OnLog;
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(1, 16)]
    [InlineData(2, 24)]
    [InlineData(3, 32)]
    public void WavSamplesOfEveryEncodingComeBackAsFloats(int format, int bits)
    {
        // one frame of two channels: full negative and half positive
        float[] want = [-1f, 0.5f];
        var data = new List<byte>();
        foreach (var v in want)
        {
            switch (bits)
            {
                // 8-bit WAV is unsigned around 128: -1 becomes 0 and 0.5 becomes 191. The extra
                // -0.5 makes the cast, which truncates toward zero, reach -128.
                case 8: data.Add((byte)(128 + (int)(v * 127.5f + (v < 0 ? -0.5f : 0)))); break;
                case 16: data.AddRange(BitConverter.GetBytes((short)(v * (v < 0 ? 32768 : 32767)))); break;
                // Three bytes, lowest first: -1 gives 00 00 80 and 0.5 gives FF FF 3F.
                case 24: { int x = (int)(v * (v < 0 ? 8388608 : 8388607)); data.AddRange([(byte)x, (byte)(x >> 8), (byte)(x >> 16)]); break; }
                default: data.AddRange(BitConverter.GetBytes(v)); break;
            }
        }
        int tag = format == 3 ? 3 : 1;
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray()); b.AddRange(BitConverter.GetBytes(36 + data.Count)); b.AddRange("WAVEfmt "u8.ToArray());
        b.AddRange(BitConverter.GetBytes(16)); b.AddRange(BitConverter.GetBytes((short)tag)); b.AddRange(BitConverter.GetBytes((short)2));
        // Two channels of bits/8 bytes make bits/4 bytes a frame: at 16 bits, 4 bytes a frame and
        // 192000 a second.
        b.AddRange(BitConverter.GetBytes(48000)); b.AddRange(BitConverter.GetBytes(48000 * bits / 4)); b.AddRange(BitConverter.GetBytes((short)(bits / 4)));
        b.AddRange(BitConverter.GetBytes((short)bits)); b.AddRange("data"u8.ToArray()); b.AddRange(BitConverter.GetBytes(data.Count)); b.AddRange(data);
        var clip = ClipDecoders.DecodeWav("w", b.ToArray());
        Assert.Equal((2, 48000, 1), (clip.Channels, clip.Frequency, clip.SampleFrames));
        Assert.Equal(-1f, clip.Samples[0], 0.01f);
        // The tolerance must cover the 8-bit case, where one step is about 0.008.
        Assert.Equal(0.5f, clip.Samples[1], 0.01f);
    }
}
