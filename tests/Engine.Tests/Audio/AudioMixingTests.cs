/*
 * Renders short scenes and compares the samples, or the state of sources and groups, with values
 * worked out by hand. Typically a test starts a headless engine with a 10 ms step, attaches an
 * offline output, then alternates RunFrame, which queues commands and gains, with a Render of the
 * same 10 ms. A gain change is ramped over one block, so many tests render a block unmeasured and
 * check the next. The second class covers gains that are kept between frames and must still follow
 * mixers, groups and the listener.
 */
using Engine;

namespace Engine.Tests.Audio;

/// <summary>What the mixer renders, checked on the rendered samples: levels per window, sums, timing.</summary>
public class AudioMixingTests
{
    private const int Block = 480; // one 10 ms frame of the manual clock

    private static (EngineRuntime rt, OfflineOutput output) Start()
    {
        var rt = EngineRuntime.StartHeadless(0.01);
        return (rt, OfflineOutput.Attach());
    }

    [Fact]
    public void CrossFadeBetweenTwoChannelsFollowsTheTransition()
    {
        var (rt, output) = Start();
        var mixer = AudioKit.Mixer("bgm");
        // Two tones far apart in pitch let each channel be measured alone in the sum.
        var a = AudioKit.Source("a", AudioKit.Sine("a", 400, 1f), mixer, "BGM1", loop: true);
        var b = AudioKit.Source("b", AudioKit.Sine("b", 1000, 1f), mixer, "BGM2", loop: true);
        a.Play();
        b.Play();
        mixer.FindSnapshot("BGM2")!.TransitionTo(1f);
        // The transition takes 100 frames; the 20 after it check that the levels stay where it
        // ended.
        for (int k = 1; k <= 120; k++)
        {
            rt.RunFrame();
            var block = output.Render(Block);
            // Progress runs evenly in decibels, not in gain. Half way, at k = 50, both channels
            // stand at -40 dB, a gain of 0.01, so each tone is down to about 0.005 and the sum
            // dips in the middle of the fade.
            float t = Math.Min(1f, k * 0.01f), tBefore = Math.Min(1f, (k - 1) * 0.01f);
            // The block ramps from the previous frame's gain to this frame's: its level is their mean.
            float expectA = 0.5f * (Gain(-80 * tBefore) + Gain(-80 * t)) / 2, expectB = 0.5f * (Gain(-80 + 80 * tBefore) + Gain(-80 + 80 * t)) / 2;
            if (k == 1) { expectA = 0.5f * Gain(-80 * t); expectB = 0.5f * Gain(-80 + 80 * t); } // a fresh voice starts at its gain
            AssertLevel(expectA, AudioKit.Level(block, 400), $"400 Hz in block {k}");
            AssertLevel(expectB, AudioKit.Level(block, 1000), $"1000 Hz in block {k}");
        }
        Assert.False(mixer.IsTransitioning);
    }

    private static float Gain(float db) => AudioMixer.DecibelsToGain(db);

    private static void AssertLevel(float expected, float actual, string what)
    {
        // A ratio in decibels means nothing when the expected level is zero, so faint levels only
        // get an upper bound. Elsewhere 0.5 dB allows a deviation of about 6 per cent.
        if (expected < 1e-3f) Assert.True(actual < 2e-3f, $"{what}: {actual} should be near silence");
        else Assert.True(Math.Abs(20 * Math.Log10(actual / expected)) < 0.5, $"{what}: {actual}, expected {expected}");
    }

    /// <summary>
    /// The expected amplitude is the sine's 0.5 times 10^(dB / 20): -20 dB is a factor of 0.1 and
    /// gives 0.05. At -80 dB the mixer is silent.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(-20f, 0.05f)]
    [InlineData(-40f, 0.005f)]
    [InlineData(-80f, 0f)]
    public void AParameterInDecibelsScalesTheAmplitude(float db, float amplitude)
    {
        var (rt, output) = Start();
        var mixer = AudioKit.Mixer("main");
        var s = AudioKit.Source("s", AudioKit.Sine("s", 400, 1f), mixer, "BGM1", loop: true);
        // MasterVol belongs to the parent of the source's group, so the level changes only if gain
        // passes down the group tree.
        Assert.True(mixer.SetFloat("MasterVol", db));
        s.Play();
        rt.RunFrame();
        var block = output.Render(Block);
        Assert.Equal(amplitude, AudioKit.Level(block, 400), 4);
        Assert.Equal(amplitude, AudioKit.Level(block, 400, channel: 1), 4);
        // An unknown parameter name is answered with false, not an exception.
        Assert.False(mixer.SetFloat("NoSuchVol", 0));
    }

    [Fact]
    public void TwoOneShotsOnOneSourceSumAndEndWithTheirClip()
    {
        var (rt, output) = Start();
        var source = AudioKit.Source("fx");
        // The clip fills exactly two blocks. Two copies of 0.25 add up to 0.5, on both sides
        // because the clip is mono.
        var clip = AudioKit.Constant("dc", 0.25f, 2 * Block);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        rt.RunFrame();
        var block = output.Render(Block);
        Assert.All(block, v => Assert.Equal(0.5f, v, 5));
        Assert.True(source.IsPlayingOneShots);
        Assert.False(source.IsPlaying); // one-shots are not the source's own clip
        rt.RunFrame();
        output.Render(Block);
        // The third block lies past the end of both copies, so it must be exactly silent. The flag
        // is read after one more frame, once that end has been rendered.
        rt.RunFrame();
        Assert.All(output.Render(Block), v => Assert.Equal(0f, v));
        rt.RunFrame();
        Assert.False(source.IsPlayingOneShots);
    }

    [Theory]
    [InlineData(AudioMixerUpdateMode.UnscaledTime, -80f)]
    [InlineData(AudioMixerUpdateMode.Normal, 0f)]
    public void TransitionsFollowTheMixersClockAtTimeScaleZero(AudioMixerUpdateMode mode, float bgm1After)
    {
        var (rt, output) = Start();
        var mixer = AudioKit.Mixer("bgm", mode);
        var a = AudioKit.Source("a", AudioKit.Sine("a", 400, 1f), mixer, "BGM1", loop: true);
        a.Play();
        // Sixty frames make 0.6 s of unscaled time, longer than the 0.5 s transition, so that mode
        // ends at -80 dB. The normal clock stands still at scale 0 and BGM1 stays at 0 dB, while
        // the voice itself plays on in both modes.
        rt.Clock.TimeScale = 0f;
        mixer.FindSnapshot("BGM2")!.TransitionTo(0.5f);
        for (int k = 0; k < 60; k++) { rt.RunFrame(); output.Render(Block); }
        Assert.True(mixer.GetFloat("BGM1Vol", out var v));
        Assert.Equal(bgm1After, v, 3);
        rt.RunFrame();
        Assert.Equal(0.5f * Gain(bgm1After), AudioKit.Level(output.Render(Block), 400), 3);
    }

    [Fact]
    public void AParameterSetByTheCallerIsLeftAloneByTransitions()
    {
        EngineRuntime.StartHeadless(0.01);
        var mixer = AudioKit.Mixer("bgm");
        mixer.SetFloat("BGM2Vol", -10);
        // A transition of zero seconds takes effect within the call, since no frame runs before
        // the values are read. The snapshot asks for 0 dB on BGM2Vol, but the caller's -10 holds;
        // BGM1Vol was not set by hand and moves to -80.
        mixer.FindSnapshot("BGM2")!.TransitionTo(0f);
        Assert.True(mixer.GetFloat("BGM2Vol", out var v2));
        Assert.Equal(-10f, v2);
        Assert.True(mixer.GetFloat("BGM1Vol", out var v1));
        Assert.Equal(-80f, v1);
        // Clearing gives the parameter back to the snapshots, and the same transition now reaches
        // it.
        mixer.ClearFloat("BGM2Vol");
        mixer.FindSnapshot("BGM2")!.TransitionTo(0f);
        mixer.GetFloat("BGM2Vol", out v2);
        Assert.Equal(0f, v2);
    }

    [Fact]
    public void AMixerFeedingAnotherIsScaledByIt()
    {
        var (rt, output) = Start();
        var main = AudioKit.Mixer("main");
        var bgm = AudioKit.Mixer("bgm");
        // The chain is bgm's BGM1, bgm's Master, main's BGM1, main's Master. Only the last is
        // turned down, by 20 dB, so 0.5 becomes 0.05.
        bgm.m_OutputMixer = main;
        bgm.m_OutputGroup = "BGM1";
        main.SetFloat("MasterVol", -20);
        var s = AudioKit.Source("s", AudioKit.Sine("s", 400, 1f), bgm, "BGM1", loop: true);
        s.Play();
        rt.RunFrame();
        Assert.Equal(0.05f, AudioKit.Level(output.Render(Block), 400), 4);
        // Both names contain "BGM" and Master does not; matches come in the order the groups were
        // added, and Path starts at the topmost parent.
        Assert.Equal(["BGM1", "BGM2"], bgm.FindMatchingGroups("BGM").Select(g => g.Name));
        Assert.Equal("Master/BGM2", bgm.FindMatchingGroups("BGM")[1].Path);
    }

    [Fact]
    public void ClipsOfOtherRatesAndStereoClipsPlayAtTheirPitch()
    {
        var (rt, output) = Start();
        var low = AudioKit.Source("low", AudioKit.Sine("low", 440, 1f, 0.5f, rate: 22050), loop: true);
        var stereo = AudioKit.Source("st", AudioKit.Sine("st", 1200, 1f, 0.25f, rate: 44100, channels: 2), loop: true);
        low.Play();
        stereo.Play();
        rt.RunFrame();
        output.Render(Block);
        rt.RunFrame();
        // These 4800 frames hold 44 periods of 440 Hz and 120 of 1200 Hz. If the 22050 Hz clip
        // were played without resampling, its tone would land near 958 Hz and the reading at 440
        // Hz would collapse.
        var block = output.Render(4800);
        Assert.Equal(0.5f, AudioKit.Level(block, 440), 2);
        Assert.Equal(0.25f, AudioKit.Level(block, 1200, channel: 1), 2);
    }

    [Fact]
    public void PlayStopsAtTheClipsEndUnlessLoopingAndTimeMovesThePosition()
    {
        var (rt, output) = Start();
        var once = AudioKit.Source("once", AudioKit.Sine("once", 400, 0.05f));
        var looped = AudioKit.Source("loop", AudioKit.Sine("loop", 400, 0.05f), loop: true);
        once.Play();
        looped.Play();
        Assert.True(once.IsPlaying);
        // The clips last 0.05 s, five blocks, so eight blocks go past the end of both: one has
        // stopped and the other has started over.
        for (int k = 0; k < 8; k++) { rt.RunFrame(); output.Render(Block); }
        rt.RunFrame();
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);

        var music = AudioKit.Source("music", AudioKit.Sine("music", 400, 2f));
        music.Play();
        rt.RunFrame();
        output.Render(Block);
        // Setting Time during play moves the running voice. One block later it should stand at
        // about 1.51 s, inside the range checked below.
        music.Time = 1.5f;
        rt.RunFrame();
        output.Render(Block);
        Assert.InRange(music.Time, 1.5f, 1.52f);
        music.Pause();
        Assert.False(music.IsPlaying);
        rt.RunFrame();
        // The limit lies just above the clip's amplitude of 0.5: the block after a pause may still
        // carry sound, but no jump louder than the clip.
        Assert.All(output.Render(Block), v => Assert.True(Math.Abs(v) < 0.6f));
        music.Stop();
        music.Time = 0.25f; // while stopped: where the next play starts
        music.Play();
        rt.RunFrame();
        output.Render(Block);
        Assert.InRange(music.Time, 0.25f, 0.27f);
    }

    [Fact]
    public void PositionalSourcesFadeWithDistanceAndPanToTheirSide()
    {
        var (rt, output) = Start();
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        var s = AudioKit.Source("s", AudioKit.Sine("s", 400, 1f), loop: true);
        s.SpatialBlend = 1f;
        s.m_MinDistance = 1f;
        s.m_MaxDistance = 11f;
        // The listener is at the origin, so the distance is 6 and the gain falls in a straight
        // line: (11 - 6) / (11 - 1) = 0.5, times the clip's 0.5, is the 0.25 expected on the
        // right.
        s.Transform.Position = new System.Numerics.Vector3(6, 0, 0);
        s.Play();
        rt.RunFrame();
        var block = output.Render(Block);
        float left = AudioKit.Level(block, 400, 0), right = AudioKit.Level(block, 400, 1);
        Assert.Equal(0.25f, right, 2); // half way between min and max distance
        Assert.True(left < right / 3, $"left {left}, right {right}");

        // A distance of 20 is beyond the maximum of 11. The first block still ramps down from the
        // old gain, so only the second has to be silent.
        s.Transform.Position = new System.Numerics.Vector3(-20, 0, 0);
        rt.RunFrame();
        output.Render(Block);
        rt.RunFrame();
        Assert.True(AudioKit.Level(output.Render(Block), 400) < 1e-4f);

        // At the listener's own position the source would play at full level, so the silence that
        // follows can only come from the disabled listener.
        s.Transform.Position = System.Numerics.Vector3.Zero;
        ears.Enabled = false; // every listener off: nothing is heard
        rt.RunFrame();
        output.Render(Block);
        rt.RunFrame();
        Assert.True(AudioKit.Level(output.Render(Block), 400) < 1e-4f);
        ears.Enabled = true;
        AudioListener.Volume = 0.5f;
        // Volume is static and outlives this test, so it is put back even when an assertion fails;
        // otherwise later tests would render at half level.
        try
        {
            rt.RunFrame();
            output.Render(Block);
            rt.RunFrame();
            Assert.Equal(0.25f, AudioKit.Level(output.Render(Block), 400), 3);
        }
        finally { AudioListener.Volume = 1f; }
    }

    [Fact]
    public void WithoutAnOutputTheFrameRendersItsOwnTime()
    {
        var rt = EngineRuntime.StartHeadless(0.01);
        var once = AudioKit.Source("once", AudioKit.Sine("once", 400, 0.1f));
        once.Play();
        // No output is attached, so running frames alone has to move the voice on. The clip lasts
        // ten frames: it still plays after 5 and is over after 12, when its voice has been given
        // back too.
        rt.RunFrames(5);
        Assert.True(once.IsPlaying);
        rt.RunFrames(7);
        Assert.False(once.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.ActiveVoices);
    }

    /// <summary>
    /// The rows cover clip rates below, at and above the output rate, mono and stereo, and ends
    /// reached with and without looping. The expected samples are computed here on their own and
    /// compared one by one.
    /// </summary>
    [Theory]
    [InlineData(48000, 1, 1000, false)]
    [InlineData(48000, 2, 777, true)]
    [InlineData(44100, 1, 500, true)]
    [InlineData(44100, 2, 1201, false)]
    [InlineData(22050, 1, 3, true)]   // shorter than one output block, looping many times within it
    [InlineData(8000, 2, 1, true)]    // a single frame
    [InlineData(96000, 1, 640, false)]
    public void ResampledOutputMatchesLinearInterpolationAcrossTheClipsEnd(int rate, int channels, int frames, bool loop)
    {
        var (rt, output) = Start();
        // The seed comes from the row, so a failing case fails again with the same samples.
        var rnd = new Random(rate + frames);
        var samples = Enumerable.Range(0, frames * channels).Select(_ => (float)(rnd.NextDouble() * 2 - 1)).ToArray();
        var source = AudioKit.Source("s", new AudioClip("r", channels, rate, samples), loop: loop);
        source.Play();
        rt.RunFrame();
        var got = output.Render(2000);
        // Positions are 32.32 fixed point: the upper 32 bits are the clip frame, the lower 32 the
        // fraction between two frames. The step is the number of clip frames per output frame,
        // exactly 2 for a 96000 Hz clip.
        ulong step = (ulong)Math.Round((double)rate / SoftwareMixer.SampleRate * 4294967296.0), end = (ulong)frames << 32;
        for (int k = 0; k < 2000; k++)
        {
            ulong p = (ulong)k * step;
            for (int c = 0; c < 2; c++)
            {
                float expected = 0f;
                if (loop || p < end)
                {
                    // Wraps the position into the clip. With 22050 Hz, 3 frames and k = 10, the
                    // position is 4.59, which wraps to 1.59: between frames 1 and 2, with a
                    // fraction of 0.59.
                    ulong q = p % end;
                    // A mono clip gives its one channel to both sides.
                    int i = (int)(q >> 32), ch = channels > 1 ? c : 0;
                    float f = (q & 0xFFFFFFFF) / 4294967296f;
                    float a = samples[i * channels + ch];
                    // After the last frame the neighbour is the first frame when looping and
                    // silence otherwise. For a looping clip of a single frame both neighbours are
                    // the same sample, so the output is constant.
                    float b = i + 1 < frames ? samples[(i + 1) * channels + ch] : loop ? samples[ch] : 0f;
                    expected = a + (b - a) * f;
                }
                Assert.True(Math.Abs(expected - got[2 * k + c]) < 1e-4f, $"frame {k} channel {c}: {got[2 * k + c]}, expected {expected}");
            }
        }
    }

    [Fact]
    public void ASilentVoiceKeepsTimeAndEndsWhenItsClipDoes()
    {
        var (rt, output) = Start();
        var mixer = AudioKit.Mixer("bgm");
        var quiet = AudioKit.Source("q", AudioKit.Sine("q", 400, 0.5f), mixer, "BGM2"); // BGM2 starts at -80 dB
        quiet.Play();
        // Thirty blocks are 0.3 s of a 0.5 s clip: the output must be exactly zero while Time
        // still moves on to about 0.3.
        for (int k = 0; k < 30; k++) { rt.RunFrame(); Assert.All(output.Render(Block), v => Assert.Equal(0f, v)); }
        Assert.InRange(quiet.Time, 0.29f, 0.31f);
        mixer.SetFloat("BGM2Vol", 0);
        rt.RunFrame();
        output.Render(Block);
        rt.RunFrame();
        Assert.Equal(0.5f, AudioKit.Level(output.Render(Block), 400), 3);
        mixer.SetFloat("BGM2Vol", -80);
        // 32 blocks have been rendered so far, and 20 more make 52, past the clip's 50. The voice
        // must end although it is silent again.
        for (int k = 0; k < 20; k++) { rt.RunFrame(); output.Render(Block); }
        rt.RunFrame();
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void AStalledOutputDoesNotPileUpGainsAndGetsTheLatestOnesAfterwards()
    {
        var (rt, output) = Start();
        var s = AudioKit.Source("s", AudioKit.Sine("s", 400, 1f), loop: true);
        s.SpatialBlend = 1f;
        s.m_MinDistance = 1f;
        s.m_MaxDistance = 11f;
        s.Play();
        // the output renders nothing while the source moves every frame: far more gain changes than the queue holds
        for (int k = 0; k < 10000; k++)
        {
            // The distance alternates between 3 and 4, so the gain switches between 0.8 and 0.7
            // and each frame has a new value to pass on.
            s.Transform.Position = new System.Numerics.Vector3(0, k % 2 == 0 ? 3 : 4, 0);
            rt.RunFrame();
        }
        s.Transform.Position = new System.Numerics.Vector3(0, 6, 0); // half way between the distances: half the amplitude
        // The position was set after the last frame, so the first render can only use older gains.
        // The frame after it passes on the gain for distance 6, the second render ramps to it, and
        // the third is steady at 0.5 * 0.5 = 0.25.
        output.Render(Block);
        rt.RunFrame();
        output.Render(Block);
        rt.RunFrame();
        Assert.Equal(0.25f, AudioKit.Level(output.Render(Block), 400), 3);
    }
}

/// <summary>Group gains are kept between frames: every change they depend on must still reach them.</summary>
public class AudioGainFollowTests
{
    /// <summary>
    /// Each number is the gain of bgm's group BGM1 after the change, as a product along the chain:
    /// -20 dB is 0.1, -6.0206 dB is 0.5 and -12.0412 dB is 0.25. The transition takes the group
    /// itself to -80 dB, and the renamed output leads into main's BGM2, which starts there; both
    /// count as 0.
    /// </summary>
    public static TheoryData<string, float> Changes => new()
    {
        { "main parameter", 0.1f },
        { "own parameter", 0.5f },
        { "own transition", 0f },
        { "output group renamed", 0f },
        { "output mixer replaced", 0.25f },
        { "output mixer removed", 1f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AGroupsGainFollowsEveryChangeOfWhatFeedsIt(string change, float expected)
    {
        EngineRuntime.StartHeadless(0.01);
        var main = AudioKit.Mixer("main");
        var bgm = AudioKit.Mixer("bgm");
        bgm.m_OutputMixer = main;
        bgm.m_OutputGroup = "BGM1";
        var group = bgm.FindGroup("BGM1")!;
        // Reading twice makes sure a kept value exists before the change, so that a stale one
        // would be caught.
        Assert.Equal(1f, group.EffectiveGain);
        Assert.Equal(1f, group.EffectiveGain);
        switch (change)
        {
            case "main parameter": main.SetFloat("MasterVol", -20); break;
            case "own parameter": bgm.SetFloat("BGM1Vol", -6.0206f); break;
            case "own transition": bgm.FindSnapshot("BGM2")!.TransitionTo(0f); break;
            case "output group renamed": bgm.m_OutputGroup = "BGM2"; break;
            case "output mixer replaced":
                var other = AudioKit.Mixer("other");
                other.SetFloat("MasterVol", -12.0412f);
                bgm.m_OutputMixer = other;
                break;
            case "output mixer removed": bgm.m_OutputMixer = null; break;
        }
        // No frame runs between the change and this read, so the property itself must notice the
        // change.
        Assert.Equal(expected, group.EffectiveGain, 3);
    }

    [Fact]
    public void MixersFeedingEachOtherInALoopSoundAsTheirGroupsGainSays()
    {
        var rt = EngineRuntime.StartHeadless(0.01);
        var output = OfflineOutput.Attach();
        var a = AudioKit.Mixer("a");
        var b = AudioKit.Mixer("b");
        (a.m_OutputMixer, a.m_OutputGroup, b.m_OutputMixer, b.m_OutputGroup) = (b, "BGM1", a, "BGM1");
        // The small losses add up with each round of the loop, so the gain depends on how many
        // rounds are walked. At 0 dB everywhere each depth would give 1, and a renderer that
        // stopped at another depth would go unnoticed.
        a.SetFloat("MasterVol", -0.1f);
        b.SetFloat("BGM1Vol", -0.2f);
        float reference = b.FindGroup("BGM1")!.EffectiveGain; // walked until the depth limit stops it
        var s = AudioKit.Source("s", AudioKit.Sine("s", 400, 1f), b, "BGM1", loop: true);
        s.Play();
        rt.RunFrame();
        output.Render(480);
        rt.RunFrame();
        Assert.Equal(0.5f * reference, AudioKit.Level(output.Render(480), 400), 3);
        Assert.Equal(reference, b.FindGroup("BGM1")!.EffectiveGain);
    }

    [Fact]
    public void ASpatialVoiceAfterAPlainOneFollowsTheListenersMoves()
    {
        var rt = EngineRuntime.StartHeadless(0.01);
        var output = OfflineOutput.Attach();
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        var plain = AudioKit.Source("plain", AudioKit.Sine("plain", 1000, 1f), loop: true);
        plain.Volume = 0.5f;
        plain.Play(); // takes the first voice: its gains never need the listener
        var s = AudioKit.Source("s", AudioKit.Sine("s", 400, 1f), loop: true);
        s.SpatialBlend = 1f;
        s.m_MinDistance = 1f;
        s.m_MaxDistance = 11f;
        s.Play();
        rt.RunFrame();
        output.Render(480);
        // the listener walks away from the source: half way between the distances, then out of reach
        foreach (var (x, level) in new[] { (6f, 0.25f), (20f, 0f) })
        {
            // Only the listener moves, so the source's gain must be worked out again without any
            // change to the source. At 6 the level is 0.5 * 0.5 = 0.25, at 20 it is zero, and the
            // plain source keeps its 0.25 from volume 0.5 throughout.
            ears.Transform.Position = new System.Numerics.Vector3(x, 0, 0);
            rt.RunFrame();
            output.Render(480);
            rt.RunFrame();
            var block = output.Render(480);
            Assert.Equal(level, AudioKit.Level(block, 400), 2);
            Assert.Equal(0.25f, AudioKit.Level(block, 1000), 2);
        }
    }
}
