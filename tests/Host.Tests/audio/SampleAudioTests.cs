/*
 * Plays the sample content's real audio through the real loader, where the other audio tests use
 * clips made in memory. The class fixture's content folder is shared by the tests; each one points
 * the resource loader at it, initialises the loader and then gets the manager from its prefab,
 * directly or through the entry behaviour. From there they check the template's structure, the
 * start-up and quit steps, and what the Lua scripts play. The manager is global, so it is
 * destroyed at the end of each test, in a finally block or by quitting.
 */
using Engine;
using Host.Tests.LuaBridge;

namespace Host.Tests.Audio;

/// <summary>The sample content's audio: the manager's template as built by the content tool, and what the sample scripts play.</summary>
public class SampleAudioTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>
{
    [Fact]
    public void TheTemplateMakesAManagerWithItsChannelsMixersAndSnapshots()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        // The folder has to be set before Init, which loads from it.
        BundleLoadResources.SetSourceAssetBundleURL(content.Folder);
        Assert.True(IResources.Init(env.ManagerObject.AddComponent<FacadeDriver>()));
        var root = IResources.LoadPrefab("audio/prefab/AudioMgr")!.Instantiate(null);
        try
        {
            var mgr = AudioMgr.GetInstance()!;
            Assert.Same(root, mgr.SceneObject);
            // The same source counts that AudioTestEnv builds by hand; if the template changes,
            // that environment should follow.
            Assert.Equal([3, 1, 2, 2], new[] { "BGM", "UISound", "SESound", "Voice" }.Select(c => mgr.m_AudioSource[c].Count));
            Assert.Equal(["MainMixer", "BGMMixer", "SoundMixer", "VoiceMixer"], mgr.m_Mixer.Select(m => m!.Name));
            // The template provides a snapshot for each known name. Both sides are sorted because
            // the order of the keys is not what is being tested.
            Assert.Equal(AudioMgr.SnapshotName.Order(), mgr.m_Snapshot.Keys.Order());
            // The search by "BGM" finds the three music groups and leaves Master out.
            Assert.Equal(["BGM1", "BGM2", "BGM3"], mgr.m_Mixer[1]!.FindMatchingGroups("BGM").Select(g => g.Name));
            Assert.True(mgr.m_Mixer[0]!.GetFloat("EnvVol", out _));
            Assert.NotNull(AudioMgr.ms_kAudioListener);

            // every sample sound loads and plays on its channel
            foreach (var name in new[] { "click", "shot", "hit", "coin" })
                Assert.True(AudioMgr.PlaySound(name, ESoundType.SESound, ESESubType.Normal), name);
            Assert.True(AudioMgr.PlaySound("voice/greet", ESoundType.Voice, ESESubType.Normal) == false); // the voice is not under audio/sound/
            AudioMgr.PlayVoice("voice/greet");
            // The first voice goes to source 1, because the current index starts at 0 and is
            // stepped before playing.
            Assert.True(mgr.m_AudioSource["Voice"][1].IsPlaying);
            AudioMgr.PlayBGM("lobby", false, true, false, true, 0f);
            Assert.Equal("lobby", mgr.m_strCurrBGM);
            Assert.True(mgr.m_AudioSource["BGM"][1].IsPlaying);
        }
        finally { EngineObject.DestroyImmediate(root); }
        Assert.Null(AudioMgr.GetInstance());
    }

    /// <summary>The entry behaviour's audio step alone (no start-up routine, no SDK).</summary>
    private sealed class AudioStep : GameMain
    {
        /// <summary>
        /// Emptied, together with OnStart, so that adding the component starts nothing by itself
        /// and the test decides when the manager is made.
        /// </summary>
        protected override void AddCreationComponents() { }
        protected override void OnStart() { }
        /// <summary>
        /// Opens the inherited creation step to the test.
        /// </summary>
        public void MakeAudioManager() => CreateAudioManager();
    }

    [Fact]
    public void TheStartUpMakesTheManagerFromItsTemplateAndTheQuitHandlerDestroysIt()
    {
        using var env = new LuaBridgeTestEnv(withFacade: false);
        var step = env.ManagerObject.AddComponent<AudioStep>();
        BundleLoadResources.SetSourceAssetBundleURL(content.Folder);
        Assert.True(IResources.Init(step));
        step.MakeAudioManager();
        var mgr = AudioMgr.GetInstance()!;
        Assert.Equal("AudioMgr", mgr.SceneObject.Name);
        AudioMgr.PlayBGM("lobby", false, true, false, true, 0f);
        // The source and the manager are held in locals because after the quit neither can be
        // reached through AudioMgr.
        var music = mgr.m_AudioSource["BGM"][1];
        Assert.True(music.IsPlaying);
        AppEnvironment.Quit();
        // The quit is checked after one more frame, by which time the handler has destroyed the
        // manager and stopped its music.
        env.Runtime.RunFrame();
        Assert.True(env.Runtime.HasQuit);
        Assert.Null(AudioMgr.GetInstance());
        Assert.True(mgr.IsDestroyed);
        Assert.False(music.IsPlaying);
    }

    /// <summary>
    /// Follows the scripts from start-up to the world scene: saved volume, lobby music, button
    /// click, then world music with a greeting voice.
    /// </summary>
    [Fact]
    public void TheScriptsPlayLobbyMusicCrossFadeToTheWorldAndClickOnButtons()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        // The screen size is global, so it is set here rather than taken from whatever ran before.
        Display.Width = 1280;
        Display.Height = 720;
        env.ManagerObject.AddComponent<GlobalPlayerSetting>();
        var driver = env.ManagerObject.AddComponent<FacadeDriver>();
        BundleLoadResources.SetSourceAssetBundleURL(content.Folder);
        Assert.True(IResources.Init(driver));
        var root = IResources.LoadPrefab("audio/prefab/AudioMgr")!.Instantiate(null);
        try
        {
            // Saved before start-up so that the scripts find it and apply it: 5 on the scale is
            // about -6 dB.
            GlobalPlayerSetting.instance.SetInt("MusicVolume", 5, "");
            var f = CAppFacade.Instance;
            var r = driver.StartRoutine(f.StartUp());
            // Limited to ten frames, so a start-up that hangs fails the assertions below instead
            // of blocking the run.
            for (int i = 0; i < 10 && !r.IsDone; i++) env.Runtime.RunFrame();
            var mgr = AudioMgr.GetInstance()!;
            Assert.Equal("lobby", mgr.m_strCurrBGM);
            Assert.Equal(AudioMgr.VolumeToDecibels(5), AudioMgr.GetGameMusicVolume(), 3);
            // The music level is known at once but reaches the mixer at the next frame.
            env.Runtime.RunFrame();
            Assert.True(mgr.m_Mixer[1]!.GetFloat("MasterVol", out var music));
            Assert.Equal(AudioMgr.VolumeToDecibels(5), music, 3);

            var login = f.UiMgr!.GetWnd("lobby")!.Transform.Find("btn_login")!.SceneObject.GetComponent<Button>()!;
            // Raises the button's event directly, without going through the input system.
            login.OnClick.Invoke();
            Assert.Contains(mgr.m_kOneShotClip.Keys, c => c.Name == "click");

            f.LuaMgr!.DoString("require('game/sound').set_sound_volume(1)");
            Assert.Equal(1, GlobalPlayerSetting.instance.GetInt("SoundVolume", 0, ""));
            f.LuaMgr.DoString("require('game/sound').play_world()");
            Assert.Equal("world", mgr.m_strCurrBGM);
            Assert.True(mgr.m_Mixer[1]!.IsTransitioning);
            // Compares the first five letters, so whatever follows "greet" in the clip's name does
            // not matter.
            Assert.Equal("greet", mgr.m_AudioSource["Voice"][mgr.CurrVoice].Clip!.Name[..5]);
            env.Runtime.RunFrame();
            // Volume 1 is -20 dB. It was set through the script before this frame, and the frame
            // applied it.
            Assert.Equal(-20f, AudioMgr.GetGameSoundVolume(), 3);
        }
        finally { EngineObject.DestroyImmediate(root); }
    }

    /// <summary>
    /// Both the button and the scripts could play a click. The script's own counter and the number
    /// of sounding voices are checked together, since either alone could miss the second sound.
    /// </summary>
    [Fact]
    public void AMobileButtonClicksOnceThroughTheScriptsNotTwice()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        Display.Width = 1280;
        Display.Height = 720;
        var driver = env.ManagerObject.AddComponent<FacadeDriver>();
        BundleLoadResources.SetSourceAssetBundleURL(content.Folder);
        Assert.True(IResources.Init(driver));
        var root = IResources.LoadPrefab("audio/prefab/AudioMgr")!.Instantiate(null);
        try
        {
            // The event system and its input module turn the fed click into a button press.
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandardInputModule>();
            var startUp = driver.StartRoutine(CAppFacade.Instance.StartUp());
            for (int i = 0; i < 10 && !startUp.IsDone; i++) env.Runtime.RunFrame();
            var lua = CAppFacade.Instance.LuaMgr!;
            lua.DoString("require('framework/window').open('widgets')");
            env.Runtime.RunFrames(30); // the lobby music's fade is done; earlier clicks have ended
            // The running music is part of this baseline, so the test compares against it and not
            // against zero.
            int voices = AudioSystem.Current.ActiveVoices;
            // The point is (340, 560), an offset of (-300, +200) from the centre of the 1280 x 720
            // screen.
            Input.FeedClick(new System.Numerics.Vector2(640 - 300, 360 + 200)); // "Hit!", a mobile button
            env.Runtime.RunFrame();
            Assert.Equal(1L, lua.DoString("return require('ui/widgets').click_sounds")[0]);
            // Exactly one more voice; a click from the button as well would make it two.
            Assert.Equal(voices + 1, AudioSystem.Current.ActiveVoices);
            Assert.Contains(AudioMgr.GetInstance()!.m_kOneShotClip.Keys, c => c.Name == "click");
        }
        finally { EngineObject.DestroyImmediate(root); }
    }
}
