/*
 * Drives AudioMgr through its static calls and checks what comes out: the manager's fields, the
 * mixers' parameters, the names the shelf was asked for, or the rendered samples. Each test opens
 * an AudioTestEnv, which builds the engine, mixers and manager, and disposes it at the end. The
 * manager, load adapter and burst table are process-wide statics, so a test left undisposed would
 * leak into the next one. Time moves when a test runs frames, 0.01 s each unless dt says
 * otherwise; some effects show at the call itself and others need the next frame, and the tests
 * pin down which.
 */
using Engine;

namespace Host.Tests.Audio;

/// <summary>
/// Current and static channel both start at 0, and a new music takes (current + 1) % 3, stepping on
/// once more if that is the static channel. This is why the first music lands on channel 1.
/// </summary>
public class AudioMgrMusicTests
{
    /// <summary>
    /// Plays a row of musics and reads the channel after each: "x" plays x, "x!" plays x as the static
    /// music at once, "x?" prepares x as the static music without starting it.
    /// </summary>
    [Theory]
    [InlineData("a b c", "1 2 1")]          // channel 0 is skipped: the static channel starts at 0
    [InlineData("a b! c d e", "1 2 0 1 0")] // static on 2: what would land on 2 goes to 0
    [InlineData("a? b", "0 2")]             // a prepared static music does not become current
    public void MusicTakesTheNextChannelButNeverTheStaticOnes(string plays, string channels)
    {
        // Trace of "a b! c d e": a goes to 1, b to 2 and makes 2 static, c wraps to 0, d goes to
        // 1, and e would get 2 but moves on to 0.
        using var env = new AudioTestEnv();
        var seen = new List<int>();
        foreach (var token in plays.Split(' '))
        {
            // Stripping the mark leaves the clip name, so a token longer than its name carries a
            // mark and is static. The fourth argument is true for "!" alone; plain tokens pass
            // false and still play, so it holds back static music and no other.
            var name = token.TrimEnd('!', '?');
            var clip = AudioTestEnv.Sine(name, 400, 0.5f);
            Assert.True(AudioMgr.PlayBGM(clip, token.Length > name.Length, true, token.EndsWith('!'), 0f));
            // After "a?" the current channel still reads 0 while channel 1 is reserved, so b skips
            // 1 and lands on 2.
            seen.Add(env.Mgr.m_nCurrBGM);
        }
        Assert.Equal(channels, string.Join(' ', seen));
    }

    /// <summary>
    /// One long scenario in which every step depends on the channel numbers left by the step
    /// before; inserting or removing a play shifts the numbers expected further down.
    /// </summary>
    [Fact]
    public void ByNameTheCurrentMusicIsNotRestartedAndTheStaticOneComesBack()
    {
        using var env = new AudioTestEnv();
        env.Shelf.Add("audio/bgm/lobby", AudioTestEnv.Sine("lobby", 400, 2f));
        env.Shelf.Add("audio/bgm/world", AudioTestEnv.Sine("world", 600, 2f));
        AudioMgr.PlayBGM("lobby", true, true, false, true, 0f); // static, channel 1
        Assert.Equal(("lobby", 1, "lobby", 1), (env.Mgr.m_strCurrBGM, env.Mgr.m_nCurrBGM, env.Mgr.m_strStaticBGM, env.Mgr.m_nStaticBGM));
        AudioMgr.PlayBGM("lobby", false, true, false, true, 0f);
        Assert.Single(env.Shelf.Asked); // already playing: not loaded again
        AudioMgr.PlayBGM("lobby", false, true, true, true, 0f);
        Assert.Equal(2, env.Shelf.Asked.Count); // bReset asks again
        // The restarted lobby can't reuse channel 1, which is still the static one, so it moves on
        // to 2.
        Assert.Equal(2, env.Mgr.m_nCurrBGM);

        // From channel 2 the next is 0, which is free because the static music sits on 1.
        AudioMgr.PlayBGM("world", false, true, false, true, 0f);
        Assert.Equal(("world", 0), (env.Mgr.m_strCurrBGM, env.Mgr.m_nCurrBGM));
        env.Runtime.RunFrame();
        env.Bgm.GetFloat("BGM1Vol", out var bgm1);
        Assert.Equal(0f, bgm1);
        AudioMgr.PlayBGM("lobby", false, true, false, true, 0f); // the static music: back with a 1 s fade
        Assert.Equal(("lobby", 1), (env.Mgr.m_strCurrBGM, env.Mgr.m_nCurrBGM));
        Assert.True(env.Bgm.IsTransitioning);
        // 50 frames of 0.01 s are half of the fade. BGM2Vol runs from -80 to 0 dB, so it should be
        // near -40 here.
        env.Runtime.RunFrames(50);
        env.Bgm.GetFloat("BGM2Vol", out var half);
        Assert.InRange(half, -45f, -35f);
        // 110 frames in total put the clock at 1.1 s, past the end of the fade, so the level must
        // be exactly 0.
        env.Runtime.RunFrames(60);
        env.Bgm.GetFloat("BGM2Vol", out var full);
        Assert.Equal(0f, full);
        Assert.True(env.Sources("BGM")[1].IsPlaying);

        AudioMgr.ReleaseBGM(["lobby"]); // current: kept
        Assert.Equal("lobby", env.Mgr.m_strStaticBGM);
        // Once world is current, lobby is no longer in use and the second release can drop it.
        // World goes from channel 1 to channel 2.
        AudioMgr.PlayBGM("world", false, true, false, true, 0f);
        AudioMgr.ReleaseBGM(["lobby"]);
        Assert.Equal("", env.Mgr.m_strStaticBGM);
        // With the static name gone there is nothing to come back to, so the call answers false.
        Assert.False(AudioMgr.BackStaticBGM());
        Assert.True(AudioMgr.StopCurrentBGM());
        Assert.Equal("", env.Mgr.m_strCurrBGM);
        // Stopping clears the name but keeps the channel number: it is still 2, whose group is
        // BGM3.
        Assert.Equal("BGM3", AudioMgr.GetBGMMixerGroup()!.Name);
    }

    /// <summary>
    /// Checks the sound itself, not the mixer parameters. The two musics are tones of different
    /// pitch, so the level of each can be measured separately in the mixed output.
    /// </summary>
    [Fact]
    public void TheCrossFadeOfTwoMusicsIsHeardInTheRenderedOutput()
    {
        using var env = new AudioTestEnv();
        var output = new HandOutput();
        AudioSystem.Current.SetOutput(output);
        AudioMgr.PlayBGM(AudioTestEnv.Sine("a", 400, 1f), false, true, true, 0f); // channel 1 at once
        env.Runtime.RunFrame();
        Assert.Equal(0.5f, AudioTestEnv.Level(output.Render(480), 400), 3);
        // The clip lasts 1 s but is still expected at full level in block 105, about 1.06 s in, so
        // it has to loop. 1000 Hz fits whole cycles into the second, which keeps the loop seam
        // from clicking.
        AudioMgr.PlayBGM(AudioTestEnv.Sine("b", 1000, 1f), false, true, true, 1f); // channel 2 over a second
        var a = new List<float>();
        var b = new List<float>();
        // 110 frames cover 1.1 s, so block 49 is the middle of the one-second fade and block 105
        // lies after its end.
        for (int k = 0; k < 110; k++)
        {
            env.Runtime.RunFrame();
            var block = output.Render(480);
            a.Add(AudioTestEnv.Level(block, 400));
            b.Add(AudioTestEnv.Level(block, 1000));
        }
        // Half way both are at -40 dB (below their 0.5 amplitude, itself -6 dB); at the end only the new one sounds.
        Assert.InRange(20 * Math.Log10(a[49]), -48.5, -43.5);
        // An amplitude of 0.5 is about -6 dB, and with the fade's -40 dB that makes -46; the range
        // allows 2.5 dB either way.
        Assert.InRange(20 * Math.Log10(b[49]), -48.5, -43.5);
        Assert.True(a[105] < 1e-4f);
        Assert.Equal(0.5f, b[105], 3);
        // (the other tone ramping within a window leaks about 1e-3 into the meter)
        for (int k = 1; k < 100; k++) Assert.True(a[k] <= a[k - 1] + 2e-3f && b[k] >= b[k - 1] - 2e-3f, $"block {k}: {a[k - 1]} -> {a[k]}, {b[k - 1]} -> {b[k]}");
    }

    /// <summary>
    /// Both stop calls report false while no clip has been set, and the play time accepts positions
    /// inside the clip.
    /// </summary>
    [Fact]
    public void StopAndPlayTimeNeedAClipOnTheChannel()
    {
        using var env = new AudioTestEnv();
        Assert.False(AudioMgr.StopStaticBGM());
        Assert.False(AudioMgr.StopCurrentBGM());
        AudioMgr.PlayBGM(AudioTestEnv.Sine("a", 400, 2f), false, true, true, 0f);
        // The clip is 2 s long, so 5 lies past its end and -1 before its start. The position must
        // stay near zero, with room for the one frame that runs.
        AudioMgr.SetBGMPlayTime(5f); // beyond the clip: ignored
        AudioMgr.SetBGMPlayTime(-1f);
        env.Runtime.RunFrame();
        Assert.InRange(env.Sources("BGM")[1].Time, 0f, 0.05f);
        AudioMgr.SetBGMPlayTime(1.5f);
        env.Runtime.RunFrame();
        Assert.InRange(env.Sources("BGM")[1].Time, 1.5f, 1.55f);
    }
}

public class AudioMgrSoundTests
{
    /// <summary>
    /// The limit is ten plays per burst of the same name. Calls 0.1 s apart belong to one burst and
    /// a gap of 0.2 s starts another, so the frame step of 0.1 s matters to this test.
    /// </summary>
    [Fact]
    public void ElevenPositionalPlaysInABurstPlayTenAndAGapStartsANewBurst()
    {
        using var env = new AudioTestEnv(dt: 0.1);
        env.Shelf.Add("audio/sound/boom", AudioTestEnv.Sine("boom", 400, 0.05f));
        // A source outside the manager's channels, as positional sounds play on the caller's own
        // source.
        var sounder = new SceneObject("tank").AddComponent<AudioSource>();
        for (int i = 0; i < 11; i++)
        {
            AudioMgr.Play3DSound(sounder, "boom");
            env.Runtime.RunFrame();
        }
        // Load requests stand in for plays here: the eleventh call is turned away before it asks
        // the shelf for the clip.
        Assert.Equal(10, env.Shelf.Asked.Count);
        Assert.Equal(11, AudioMgr.m_kPlayTimes["boom"].m_nRefTimes); // throttled calls still extend the burst
        env.Runtime.RunFrame(); // 0.2 s after the last call
        AudioMgr.Play3DSound(sounder, "boom");
        Assert.Equal(11, env.Shelf.Asked.Count);
        // The count starts over at 1, not 0, because the call that opens a burst is itself
        // counted.
        Assert.Equal(1, AudioMgr.m_kPlayTimes["boom"].m_nRefTimes);
    }

    /// <summary>
    /// A one-shot can't be asked whether it is still sounding, so the manager notes when each clip
    /// will end, keyed by clip, and drops the note once that time has passed.
    /// </summary>
    [Fact]
    public void OneShotsRecordTheirEndTimeAndVoicesGetTheLanguageTag()
    {
        using var env = new AudioTestEnv(dt: 0.1);
        var click = env.Shelf.Add("audio/sound/click", AudioTestEnv.Sine("click", 400, 0.25f));
        env.Shelf.Add("audio/sound/hello_tw", AudioTestEnv.Sine("hello", 400, 0.25f));
        // A clip that was never played counts as stopped.
        Assert.True(AudioMgr.IsAudioClipStopped(click));
        Assert.True(AudioMgr.PlaySound("click", ESoundType.UISound, ESESubType.Normal));
        Assert.True(AudioMgr.PlaySound("click", ESoundType.UISound, ESESubType.Critical)); // clamped to the one source
        Assert.False(AudioMgr.IsAudioClipStopped(click));
        // Two plays of the same clip share one entry.
        Assert.Single(env.Mgr.m_kOneShotClip);
        Assert.True(env.Sources("UISound")[0].IsPlayingOneShots);
        // The caller passes the plain name; the manager adds the folder and the tag "_tw", so the
        // shelf must hold "audio/sound/hello_tw".
        Assert.True(AudioMgr.PlaySound("hello", ESoundType.Voice, ESESubType.Normal));
        Assert.Contains("audio/sound/hello_tw", env.Shelf.Asked);
        Assert.False(AudioMgr.PlaySound("missing", ESoundType.SESound, ESESubType.Normal));
        // Three frames of 0.1 s make 0.3 s, just past the 0.25 s clips.
        env.Runtime.RunFrames(3);
        Assert.True(AudioMgr.IsAudioClipStopped(click));
        Assert.Empty(env.Mgr.m_kOneShotClip);
    }

    /// <summary>
    /// CurrVoice starts at 0, so the first voice uses source 1 and the second source 0. Each switch
    /// closes the other source's group at the call, which is why no frame is run before the levels
    /// are read.
    /// </summary>
    [Fact]
    public void TwoVoicesInARowAlternateSourcesAndSwitchTheSnapshotAtOnce()
    {
        using var env = new AudioTestEnv();
        // PlayVoice by name adds the language tag but no folder, unlike PlaySound with the Voice
        // type.
        env.Shelf.Add("greet_tw", AudioTestEnv.Sine("greet", 400, 0.5f));
        AudioMgr.PlayVoice("greet");
        Assert.Equal(1, env.Mgr.CurrVoice);
        Assert.True(env.Sources("Voice")[1].IsPlaying);
        env.Voice.GetFloat("Voice1Vol", out var v1);
        Assert.Equal(-80f, v1);
        Assert.True(AudioMgr.PlayVoice(AudioTestEnv.Sine("other", 400, 0.5f)));
        Assert.Equal(0, env.Mgr.CurrVoice);
        env.Voice.GetFloat("Voice1Vol", out v1);
        Assert.Equal(0f, v1);
        Assert.True(AudioMgr.StopVoice());
        Assert.False(env.Sources("Voice")[0].IsPlaying);
    }

    /// <summary>
    /// The scale is clamped to 0..10 and becomes 20 * log10(volume / 10), with -80 dB as the floor.
    /// For example 5 gives 20 * log10(0.5) = -6.0206, 20 is cut to 10 and gives 0, and -3 is cut to
    /// 0 and gives -80.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, -20f)]
    [InlineData(5f, -6.0206f)]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(-3f, -80f)]
    public void ThePlayersScaleBecomesDecibelsOnTheMixersAtTheNextFrame(float volume, float db)
    {
        using var env = new AudioTestEnv();
        AudioMgr.SetGameMusicVolume(volume);
        AudioMgr.SetGameSoundVolume(volume);
        // The music getter already answers the new level, while the sound getter answers the one
        // applied at the last frame.
        Assert.Equal(db, AudioMgr.GetGameMusicVolume(), 3);
        Assert.Equal(0f, AudioMgr.GetGameSoundVolume()); // applied levels move at the frame
        env.Runtime.RunFrame();
        Assert.Equal(db, AudioMgr.GetGameSoundVolume(), 3);
        // Music and sound were set to the same value, so one expected level serves all four
        // parameters. EnvVol lives on the main mixer, beside the master that muting uses.
        foreach (var (mixer, parameter) in new[] { (env.Bgm, "MasterVol"), (env.Sound, "MasterVol"), (env.Voice, "MasterVol"), (env.Main, "EnvVol") })
        {
            Assert.True(mixer.GetFloat(parameter, out var v));
            Assert.Equal(db, v, 3);
        }
        // Muting closes the main mixer's master, which the other three mixers feed into.
        AudioMgr.SetMuteSound(true);
        env.Runtime.RunFrame();
        env.Main.GetFloat("MasterVol", out var main);
        Assert.Equal(-80f, main);
    }

    /// <summary>
    /// Asking for the snapshot already in force answers true but starts no transition.
    /// </summary>
    [Fact]
    public void SnapshotsChangeOnlyWhenANewOneIsAskedForAndModesReachEveryMixer()
    {
        using var env = new AudioTestEnv();
        Assert.True(AudioMgr.MainTransitionTo(EMainSnapshotType.General, 0f)); // the initial value: nothing happens
        Assert.False(env.Main.IsTransitioning);
        Assert.True(AudioMgr.MainTransitionTo(EMainSnapshotType.Loading, 1f));
        Assert.True(env.Main.IsTransitioning);
        // A duration of 0 applies the snapshot within the call, so -12 can be read without running
        // a frame.
        Assert.True(AudioMgr.SoundTransitionTo(ESoundSnapshotType.SoundLowBattle, 0f));
        env.Sound.GetFloat("MasterVol", out var low);
        Assert.Equal(-12f, low);
        Assert.True(AudioMgr.ChangeMode(true));
        Assert.All(env.Mgr.m_Mixer, m => Assert.Equal(AudioMixerUpdateMode.UnscaledTime, m!.UpdateMode));
        // With the time scale at 0, scaled time stands still. 110 frames still pass 1.1 s of real
        // time, enough for the one-second move to Loading's -10 dB.
        env.Runtime.Clock.TimeScale = 0f;
        env.Runtime.RunFrames(110);
        env.Main.GetFloat("MasterVol", out var loading);
        Assert.Equal(-10f, loading); // the transition ran on real time
        Assert.Equal(13, AudioMgr.SnapshotName.Length);
        // Nine of the 13 known names have a snapshot in this environment's mixers. A name without
        // one gets no entry, so looking up a key can miss.
        Assert.Equal(["General", "Loading", "BGM1", "BGM2", "BGM3", "SoundGeneral", "SoundLowBattle", "Voice1", "Voice2"], env.Mgr.m_Snapshot.Keys);
        AudioMgr.EnableGlobalAudioListener(false);
        Assert.False(AudioMgr.ms_kAudioListener!.Enabled);
        // The listener's volume is cut to 1, which also leaves this static at full level for later
        // tests.
        AudioMgr.SetListenerVolume(3f);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void DestructionStopsTheMusicAndLeavesTheStaticsSilent()
    {
        using var env = new AudioTestEnv();
        AudioMgr.PlayBGM(AudioTestEnv.Sine("a", 400, 2f), false, true, true, 0f);
        var bgm = env.Sources("BGM");
        // Keep the source itself: destroying the manager empties its channel lists, and indexing
        // the list afterwards would throw.
        var playing = bgm[1];
        Assert.True(playing.IsPlaying);
        EngineObject.DestroyImmediate(env.Mgr.SceneObject);
        Assert.False(playing.IsPlaying);
        Assert.Empty(bgm);
        Assert.Null(AudioMgr.GetInstance());
    }

    /// <summary>
    /// Each call returns true if the operation claims to have done something, so false is the right
    /// answer throughout. "not stopped" is negated because a clip counts as stopped without a
    /// manager, and "volumes" expects both getters to stay at 0 after being set.
    /// </summary>
    public static TheoryData<string, Func<bool>> WithoutManager => new()
    {
        { "PlayBGM", () => AudioMgr.PlayBGM(AudioTestEnv.Sine("a", 400, 0.1f), false, true, true, 0f) },
        { "BackStaticBGM", AudioMgr.BackStaticBGM },
        { "StopStaticBGM", AudioMgr.StopStaticBGM },
        { "StopCurrentBGM", AudioMgr.StopCurrentBGM },
        { "PlaySound", () => AudioMgr.PlaySound("click", ESoundType.UISound, ESESubType.Normal) },
        { "PlayVoice", () => AudioMgr.PlayVoice(AudioTestEnv.Sine("a", 400, 0.1f)) },
        { "StopVoice", AudioMgr.StopVoice },
        { "ChangeMode", () => AudioMgr.ChangeMode(true) },
        { "MainTransitionTo", () => AudioMgr.MainTransitionTo(EMainSnapshotType.Loading, 0f) },
        { "SoundTransitionTo", () => AudioMgr.SoundTransitionTo(ESoundSnapshotType.SoundLowBattle, 0f) },
        { "IsContainEffectSequence", () => AudioMgr.IsContainEffectSequence(1) },
        { "GetBGMMixerGroup", () => AudioMgr.GetBGMMixerGroup() != null },
        { "not stopped", () => !AudioMgr.IsAudioClipStopped(AudioTestEnv.Sine("a", 400, 0.1f)) },
        { "volumes", () => { AudioMgr.SetGameMusicVolume(3); AudioMgr.SetGameSoundVolume(3); return AudioMgr.GetGameMusicVolume() != 0 || AudioMgr.GetGameSoundVolume() != 0; } },
    };

    [Theory]
    [MemberData(nameof(WithoutManager))]
    public void WithoutAManagerEveryOperationAnswersFalse(string what, Func<bool> call)
    {
        using var env = new AudioTestEnv(withManager: false);
        // These two return nothing, so they are called just to show that they don't throw and, by
        // the empty shelf below, load nothing.
        AudioMgr.PlayBGM("lobby", false, true, true, true, 0f);
        AudioMgr.PlaySequence([new AudioPlayData()]);
        Assert.False(call(), what);
        Assert.Empty(env.Shelf.Asked);
    }
}

/// <summary>
/// Covers timed lists of sounds, first by stepping a sequence by hand and then through the manager.
/// </summary>
public class AudioMgrSequenceTests
{
    /// <summary>
    /// Keeps the entries in the order given, so a test can pass a list that is out of time order.
    /// </summary>
    private static List<AudioPlayData> Entries(params (float t, string name)[] entries) =>
        entries.Select(e => new AudioPlayData { m_PlayTimer = e.t, m_PlayAudio = e.name }).ToList();

    /// <summary>
    /// A step plays the entries from its start time up to, but not including, its end. With 0.3 s
    /// steps, a falls in 0..0.3, b in 0.3..0.6, nothing in 0.6..0.9 and c in 0.9..1.2; the end is
    /// reported by the step after the last entry.
    /// </summary>
    [Fact]
    public void EntriesPlayInTheFrameTheirTimeFallsInAndTheSequenceThenFinishes()
    {
        using var env = new AudioTestEnv();
        foreach (var n in new[] { "a", "b", "c" }) env.Shelf.Add("audio/sound/" + n, AudioTestEnv.Sine(n, 400, 0.05f));
        var seq = new AudioMgr.AudioPlaySequence { m_AudioPlayList = Entries((0f, "a"), (0.5f, "b"), (1f, "c")), m_SoundType = ESoundType.SESound };
        var played = new List<string>();
        for (int frame = 1; frame <= 5; frame++)
        {
            int before = env.Shelf.Asked.Count;
            bool finished = seq.Advance(0.3f);
            // The shelf's new requests show what this step played; the last letter of
            // "audio/sound/a" is enough to name it.
            played.Add(finished ? "done" : string.Join("", env.Shelf.Asked.Skip(before).Select(n => n[^1..])));
        }
        Assert.Equal(["a", "b", "", "c", "done"], played);
    }

    [Theory]
    [InlineData("", true)]        // an empty list finishes at once
    [InlineData("0.5 0.1", false)] // an entry behind the window never plays and holds the sequence
    public void EmptyAndOutOfOrderSequences(string times, bool finishesAfterTwoSeconds)
    {
        using var env = new AudioTestEnv();
        // Removing empty parts turns "" into no entries instead of one that fails to parse, and
        // the invariant culture keeps "0.5" readable on machines that write a decimal comma.
        var list = times.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => (float.Parse(t, System.Globalization.CultureInfo.InvariantCulture), "x")).ToArray();
        var seq = new AudioMgr.AudioPlaySequence { m_AudioPlayList = Entries(list) };
        bool finished = false;
        // Twenty steps of 0.1 s. The entry at 0.5 is passed on the way, but 0.1 is by then behind
        // the window and is never reached.
        for (int i = 0; i < 20 && !finished; i++) finished = seq.Advance(0.1f);
        Assert.Equal(finishesAfterTwoSeconds, finished);
    }

    /// <summary>
    /// Plain sequences are dropped when they finish, while keyed ones stay until stopped or done.
    /// In 0.1 s frames both hits play in the first, the coin at 0.15 in the second, and the plain
    /// sequence ends in the third.
    /// </summary>
    [Fact]
    public void ManagedSequencesRunEveryFrameAndKeyedOnesCanBeStopped()
    {
        using var env = new AudioTestEnv(dt: 0.1);
        env.Shelf.Add("audio/sound/hit", AudioTestEnv.Sine("hit", 400, 0.05f));
        env.Shelf.Add("audio/sound/coin", AudioTestEnv.Sine("coin", 400, 0.05f));
        var sounder = new SceneObject("gun").AddComponent<AudioSource>();
        AudioMgr.PlaySequence(Entries((0f, "hit"), (0.15f, "coin")));
        AudioMgr.PlayEffectSequence(7, Entries((0f, "hit"), (5f, "hit")), ESESubType.Normal, sounder, loop: true);
        Assert.True(AudioMgr.IsContainEffectSequence(7));
        env.Runtime.RunFrames(3);
        Assert.Empty(env.Mgr.Sequence);
        Assert.Equal(["audio/sound/hit", "audio/sound/hit", "audio/sound/coin"], env.Shelf.Asked);
        // The hit lasts 0.05 s and 0.3 s have passed, so the source could not still be playing
        // without looping.
        Assert.True(sounder.IsPlaying && sounder.Loop); // a looping keyed sequence loops on its sounder
        AudioMgr.StopEffectSequence(7);
        Assert.False(AudioMgr.IsContainEffectSequence(7));
    }

    [Fact]
    public void SeveralNamesAreChosenAtRandomAndAnAuthoredListPlaysAtStart()
    {
        using var env = new AudioTestEnv();
        var data = new AudioPlayData { m_PlayAudio = "a;b;c" };
        // With an even draw, the chance that 200 picks miss one of three names is far too small to
        // make this test flicker.
        var seen = Enumerable.Range(0, 200).Select(_ => data.GetPlayAudio()).ToHashSet();
        Assert.Equal(["a", "b", "c"], seen.Order());
        Assert.Equal("solo", new AudioPlayData { m_PlayAudio = "solo" }.GetPlayAudio());
        var o = new SceneObject("cue");
        // Inactive while it is filled, so that the component starts with its entries in place.
        o.SetActive(false);
        var list = o.AddComponent<AudioPlayList>();
        list.m_AudioPlayList = Entries((1f, "late"), (0f, "early"));
        o.SetActive(true);
        env.Runtime.RunFrame();
        // The component sorts its list by time when it starts, so the entry at 0 comes first.
        Assert.Equal(["early", "late"], list.m_AudioPlayList.Select(e => e.m_PlayAudio));
        // The entry at 1 s keeps the sequence alive after this one frame.
        Assert.Single(env.Mgr.Sequence);
        Assert.False(list.m_startPlay);
    }
}
