/*
 * Drives the game's entry component through frames of a test engine and checks its start-up,
 * restart, teardown, ticking and on-screen buttons. Most tests build a Run, which lays out a data
 * folder with small scripts and an event system; Main() then adds the entry component, and
 * RunFrames lets the start-up proceed until it ends or meets an unmet condition. Results are read
 * from the call list kept inside Lua, from the engine log gathered in Run.Log, and from files on
 * disk. The engine, GameMain and the SDK manager are reached through static members, so a test
 * disposes its Run.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Host.Tests.Core;

public class GameMainTests
{
    /// <summary>
    /// Stamps each call with the frame number, so a test sees which frame it fell in and that the
    /// late tick follows the normal one.
    /// </summary>
    internal sealed class Probe : CManager
    {
        public readonly List<string> Calls = new();
        public override void TickUpdate() => Calls.Add("tick@" + EngineRuntime.Current.Clock.FrameCount);
        public override void TickLateUpdate() => Calls.Add("late@" + EngineRuntime.Current.Clock.FrameCount);
    }

    /// <summary>
    /// Defines the global functions the host calls, each adding a short text to calls; CallsText
    /// joins them, so a start followed by one pause reads "lobby,cmd:GamePause". A message also
    /// carries its argument count after '#'. Running the chunk again replaces the list, which the
    /// restart test relies on.
    /// </summary>
    private const string Config = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        function FacadeLobbyInit() note('lobby') end
        function FacadeRelease() note('release') end
        function FacadeSendCommand(c) note('cmd:' .. c) end
        function LuaSendMessage(id, args)
            -- the input module reports every click; only the other messages matter here
            if id ~= 'NotifyClick' then note('msg:' .. id .. '#' .. #args) end
            return true
        end
        function CallsText() return table.concat(calls, ',') end
        """;

    /// <summary>
    /// A first scene as the game builds it: an event system with the game's input module, the entry
    /// object, the scripts in the local override folder, the SDK module recording under the data folder.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly CoreTestEnv Env;
        public readonly Host.Tests.sdk.SdkTestData Sdk = new();
        public readonly List<string> Log = new();
        public readonly RecordingBackend Backend = new();
        public readonly SceneObject EventSystemObject;
        public GameInputModule Module;
        private readonly LogMessageHandler m_handler;

        public Run(string? settings = null, bool withInputModule = true)
        {
            // The environment comes first because it points the paths at the temporary folder. Its
            // facade is left out so that GameMain has to create it, and the engine is started a
            // second time to use the recording backend.
            Env = new CoreTestEnv(withFacade: false);
            EngineRuntime.Start(Backend);
            // This list is static, so it is cleared here and in Dispose to keep one run's loaded
            // packages out of the next.
            IResources.m_LoadPackage.Clear();
            // Tests depend on these numbers: the click positions assume a screen 600 high, and 96
            // dpi gives the expected drag threshold of 4.
            Display.Width = 800;
            Display.Height = 600;
            Display.Dpi = 96;
            Directory.CreateDirectory(Path.Combine(Env.Root, "PC", "Luas"));
            File.WriteAllText(Path.Combine(Env.Root, "PC", "Luas", "lua_debug.lua"), "-- debugging set-up");
            File.WriteAllText(Path.Combine(Env.Root, "PC", "Luas", "config.lua"), Config);
            // The settings have to be on disk before Main() is called, because the settings
            // component and the SDK manager are set up when the entry object is created.
            if (settings != null)
            {
                Directory.CreateDirectory(Env.MobilePack);
                File.WriteAllText(Path.Combine(Env.MobilePack, "game.info"), settings);
            }
            EventSystemObject = new SceneObject("EventSystem");
            EventSystemObject.AddComponent<EventSystem>();
            Module = withInputModule ? EventSystemObject.AddComponent<GameInputModule>() : null!;
            // The lock keeps messages logged from different threads from damaging the list.
            m_handler = (c, _, _) => { lock (Log) Log.Add(c); };
            EngineLog.MessageLogged += m_handler;
        }

        /// <summary>
        /// Looked up on each use: Env.Runtime still refers to the engine that the constructor's
        /// second start replaced.
        /// </summary>
        public EngineRuntime Rt => EngineRuntime.Current;

        /// <summary>
        /// Creation alone does not finish the start-up; AppFacade stays null until frames are run.
        /// </summary>
        public GameMain Main() => new SceneObject("GameMain").AddComponent<GameMain>();

        /// <summary>
        /// Asks the running script for its list, so it can be used only once AppFacade and its Lua
        /// manager exist.
        /// </summary>
        public string Calls(GameMain m) => (string?)m.AppFacade!.LuaMgr!.DoString("return CallsText()")[0] ?? "";

        public void Dispose()
        {
            // The handler goes first, so teardown messages no longer reach the list. Env goes last
            // because it deletes the folder the other parts work in.
            EngineLog.MessageLogged -= m_handler;
            IResources.m_LoadPackage.Clear();
            Sdk.Dispose();
            Env.Dispose();
        }
    }

    [Fact]
    public void CreationAddsTheSettingsAndTheSdkManagerAndSetsTheStackTraces()
    {
        using var run = new Run();
        var main = run.Main();
        var entry = main.SceneObject;
        Assert.Same(main, GameMain.Instance);
        Assert.NotNull(entry.GetComponent<GlobalPlayerSetting>());
        Assert.Same(entry.GetComponent<CQZRSDKManager>(), CQZRSDKManager.Instance);
        Assert.Equal(StackTraceMode.None, EngineLog.GetStackTraceMode(LogKind.Info));
        Assert.Equal(StackTraceMode.Full, EngineLog.GetStackTraceMode(LogKind.Warning));
    }

    [Fact]
    public void StartUpCreatesTheManagersInOrderAndRunsTheScriptsFirstScreen()
    {
        using var run = new Run();
        var main = run.Main();
        var entry = main.SceneObject;
        // Three frames are enough when nothing holds the start-up back; the tests that withhold a
        // condition run five to show that it really waits.
        run.Rt.RunFrames(3);
        Assert.NotNull(main.AppFacade);
        Assert.Equal(new[] { typeof(CLogManager), typeof(CTaskManager), typeof(CLuaManager), typeof(CNetDllManager), typeof(CUiManager), typeof(CProxyManager) },
            entry.GetComponents<CManager>().Select(m => m.GetType()));
        Assert.Equal(4, EventSystem.Current!.PixelDragThreshold); // ceil(96 / 30)
        Assert.NotNull(entry.GetComponent<UnitTestDisplay>());
        Assert.NotNull(entry.GetComponent<CUiManager.FPS>());
        Assert.Same(entry.GetComponent<EventSystem>(), GameMain.ms_EventSystem);
        Assert.True(ServerInfo.IsStartup);
        Assert.Equal("lobby", run.Calls(main));
        Assert.False(Display.MultiTouchEnabled);
        Assert.True(entry.Scene!.IsPersistent);
    }

    [Fact]
    public void StartUpLogsItsStepsAndThePermission()
    {
        using var run = new Run();
        run.Main();
        run.Rt.RunFrames(3);
        Assert.Contains("AppFacade StartUp", run.Log);
        Assert.Contains("AppFacade StartUp Done", run.Log);
        Assert.Contains(run.Log, l => l.StartsWith("DataPath: ", StringComparison.Ordinal));
        var app = run.Env.ReadLog("app.log");
        Assert.Matches(@"^ +\d+ \d{4}/\d\d/\d\d \d\d:\d\d:\d\d \[App\]\[App Info\] SDKManager Set Permission Done$", app.First(l => l.Contains("Permission")));
    }

    [Fact]
    public void StartUpEnablesPushOnceAndRemembersTheAgreement()
    {
        using var run = new Run();
        run.Main();
        run.Rt.RunFrames(3);
        // Cuts off the stamp: 5 characters of counter, a space, 19 of time and a space make 26.
        var sdkLog = run.Env.ReadLog("qzrsdk.log").Select(l => l[26..]).ToArray();
        Assert.Equal(new[] { "[QZRSDK][QZRSDK Debug] QZRSDK.API_EnablePush", "[QZRSDK][QZRSDK Debug] patch_start", "[QZRSDK][QZRSDK Debug] patch_end" }, sdkLog);
        // The SDK manager settled the language at creation; the start-up added AgreeView.
        Assert.Matches(@"^\[Global\]\nSETTING_LANGUAGE=\d+\nAgreeView=1\n$", File.ReadAllText(Path.Combine(run.Env.MobilePack, "game.info")));
        Host.Tests.sdk.SdkTestData.WaitModule();
        Assert.Single(run.Sdk.Records("EnablePush"));
    }

    [Fact]
    public void WithAgreeViewSetStartUpNeitherSavesNorEnablesPush()
    {
        using var run = new Run("[Global]\nAgreeView=1\nextra=kept\n");
        var info = Path.Combine(run.Env.MobilePack, "game.info");
        var main = run.Main(); // the SDK manager saves the settled language at creation
        // The file's time is moved back an hour after the save made at creation, so a write during
        // start-up would show as a different time even on a file system with coarse time stamps.
        var old = File.GetLastWriteTimeUtc(info).AddHours(-1);
        File.SetLastWriteTimeUtc(info, old);
        run.Rt.RunFrames(3);
        Assert.NotNull(main.AppFacade);
        Assert.Equal(old, File.GetLastWriteTimeUtc(info));
        // Without this wait an empty list might only mean that the module had not recorded the
        // call yet.
        Host.Tests.sdk.SdkTestData.WaitModule();
        Assert.Empty(run.Sdk.Records("EnablePush"));
    }

    [Fact]
    public void StartUpWaitsForAnInputModule()
    {
        using var run = new Run(withInputModule: false);
        var main = run.Main();
        run.Rt.RunFrames(5);
        Assert.Null(main.AppFacade);
        // Nothing else changes between the two checks, so the new module is what lets the start-up
        // go on.
        run.EventSystemObject.AddComponent<GameInputModule>();
        run.Rt.RunFrames(3);
        Assert.NotNull(main.AppFacade);
    }

    [Fact]
    public void StartUpWaitsForTheSdkPermissionStep()
    {
        using var run = new Run();
        var main = run.Main();
        // Cleared after creation but before the first frame; once frames have run, the start-up
        // could already be past this wait.
        CQZRSDKManager.Instance!.IsPermissionDone = false;
        run.Rt.RunFrames(5);
        Assert.NotNull(main.AppFacade); // the facade exists before the wait
        Assert.DoesNotContain("AppFacade StartUp", run.Log);
        CQZRSDKManager.Instance.SetPermission();
        run.Rt.RunFrames(2);
        Assert.Contains("AppFacade StartUp", run.Log);
    }

    [Fact]
    public void ThePatchStepWaitsForTheContentAndItsEndAndTheStartUpsAreAnnounced()
    {
        using var run = new Run();
        bool ready = false;
        int ended = 0, patched = 0;
        void OnEnded() => ended++;
        void OnPatched()
        {
            patched++;
            Assert.DoesNotContain("AppFacade StartUp", run.Log); // before the scripts' start-up
        }
        // These hooks are static. The finally block removes them, since a ContentReady left behind
        // could hold back the start-up of a later test.
        GameMain.ContentReady = () => ready;
        GameMain.StartUpEnded += OnEnded;
        GameMain.PatchStepEnded += OnPatched;
        try
        {
            var main = run.Main();
            run.Rt.RunFrames(5);
            Assert.NotNull(main.AppFacade);
            // With the content not ready the facade exists, but neither the patch step nor the
            // scripts' start-up may have begun, and neither event may have fired.
            Assert.DoesNotContain(run.Env.ReadLog("qzrsdk.log"), l => l.EndsWith("patch_start", StringComparison.Ordinal));
            Assert.DoesNotContain("AppFacade StartUp", run.Log);
            Assert.Equal(0, ended);
            Assert.Equal(0, patched);
            ready = true;
            run.Rt.RunFrames(3);
            Assert.Contains(run.Env.ReadLog("qzrsdk.log"), l => l.EndsWith("patch_start", StringComparison.Ordinal));
            Assert.Contains("AppFacade StartUp Done", run.Log);
            Assert.Equal(1, ended);
            Assert.Equal(1, patched);
        }
        finally
        {
            GameMain.ContentReady = null;
            GameMain.StartUpEnded -= OnEnded;
            GameMain.PatchStepEnded -= OnPatched;
        }
    }

    /// <summary>
    /// 480 / 30 is exactly 16, 160 / 30 is 5.33 and goes up to 6, and a density of 0 gives a
    /// threshold of 0.
    /// </summary>
    [Theory]
    [InlineData(480f, 30f, 16)]
    [InlineData(160f, 30f, 6)]
    [InlineData(0f, 30f, 0)]
    public void DragThresholdIsTheDensityOverTheDivisorRoundedUp(float dpi, float divisor, int expected)
    {
        Assert.Equal(expected, GameMain.DragThreshold(dpi, divisor));
    }

    [Fact]
    public void TheFacadeIsTickedEveryFrameAndLateAfterTheFrame()
    {
        using var run = new Run();
        var main = run.Main();
        run.Rt.RunFrames(3);
        var probe = main.AppFacade!.AddManager<Probe>("Probe")!;
        run.Rt.RunFrames(2);
        // The start-up used frames 1 to 3, so the probe, added between frames, is first ticked in
        // frame 4.
        Assert.Equal(new[] { "tick@4", "late@4", "tick@5", "late@5" }, probe.Calls);
    }

    [Fact]
    public void ReStartUpReleasesSwitchesInputOffAndStartsAgain()
    {
        using var run = new Run();
        var main = run.Main();
        // Switched on by hand so that the restart can be seen switching it off; the call made
        // without a facade must leave it on.
        run.Module.bEnableBackPress = true;
        main.ReStartUp(); // no facade yet: nothing happens
        Assert.True(run.Module.bEnableBackPress);
        run.Rt.RunFrames(3);
        Assert.Equal(1, run.Log.Count(l => l == "AppFacade StartUp"));

        main.ReStartUp();
        Assert.False(run.Module.bEnableBackPress);
        run.Rt.RunFrames(2);
        // Run.Log is kept across the restart, so it holds the closing line of both starts.
        Assert.Equal(2, run.Log.Count(l => l == "AppFacade StartUp Done"));
        // The release dropped the packages, so "config" ran afresh and its call list started over.
        Assert.Equal("lobby", run.Calls(main));
        Assert.Equal(6, main.SceneObject.GetComponents<CManager>().Length); // reused, not re-created
    }

    [Fact]
    public void ReloadPatchedWaitsForTheLoaderToReleaseItsBundles()
    {
        using var run = new Run();
        var main = run.Main();
        run.Rt.RunFrames(3);
        var reload = main.StartRoutine(main.AppFacade!.ReloadPatched());
        // No frame has run since StartRoutine, so the routine must have asked for the release as
        // soon as it was started.
        Assert.True(IResources.IsReleaseMemory());
        // The limit of ten frames makes a routine that never ends fail the next check and not hang
        // the test.
        for (int i = 0; i < 10 && !reload.IsDone; i++) run.Rt.RunFrame();
        Assert.True(reload.IsDone);
        Assert.False(reload.WasStopped);
        Assert.False(IResources.IsReleaseMemory());
        Assert.Contains(run.Env.ReadLog("app.log"), l => l.EndsWith("[App][App Info] ReloadPatched"));
    }

    [Fact]
    public void DestroyingTheEntryReleasesTheFacade()
    {
        using var run = new Run();
        var main = run.Main();
        run.Rt.RunFrames(3);
        // Fetched before the destruction. Only the GameMain component is destroyed below, not its
        // scene object, so the Lua manager beside it can still answer.
        var lua = main.AppFacade!.LuaMgr!;
        // Replaces the release function with one that leaves a mark in a global, which is read
        // back after the destruction.
        lua.DoString("released = false; function FacadeRelease() released = true end");
        EngineObject.DestroyImmediate(main);
        Assert.Null(GameMain.Instance);
        Assert.Equal(true, lua.DoString("return released")[0]);
    }

    [Fact]
    public void PauseButtonTogglesTheFlagAndSendsGamePauseOnEveryPressAndUnitTestRunsTheScript()
    {
        using var run = new Run();
        var main = run.Main();
        run.Rt.RunFrames(3);
        var lua = main.AppFacade!.LuaMgr!;
        Assert.Contains("Pause", run.Backend.GuiList.Texts());
        Assert.Contains("UnitTest", run.Backend.GuiList.Texts());
        Assert.Equal(40, run.Backend.GuiList.Commands.First(c => c.Kind == DrawKind.Text && c.Text == "UnitTest").FontSize);

        // Clicks count y from the bottom of the screen and the GUI from the top: a GUI y of 30 on
        // a height of 600 becomes 570.
        Vector2 At(float x, float guiY) => new(x, Display.Height - guiY);
        Input.FeedClick(At(100, 30));
        run.Rt.RunFrame();
        Assert.True(main.GamePause);
        // The label names what the next press will do, so it reads "Play" while the game is
        // paused.
        Assert.Contains("Play", run.Backend.GuiList.Texts());
        Input.FeedClick(At(100, 30));
        run.Rt.RunFrame();
        Assert.False(main.GamePause);
        Assert.Contains("Pause", run.Backend.GuiList.Texts());
        // Both presses send the same command text; only the GamePause flag tells pausing from
        // resuming.
        Assert.Equal("lobby,cmd:GamePause,cmd:GamePause", run.Calls(main));

        // The script is written only now, long after the start-up, so it is the press on UnitTest
        // that has to load it.
        var testFolder = Directory.CreateDirectory(Path.Combine(run.Env.Root, "PC", "Luas", "test"));
        File.WriteAllText(Path.Combine(testFolder.FullName, "unittest.lua"), "return { OpenUnitTestWnd = function() opened = (opened or 0) + 1 end }");
        Input.FeedClick(At(Display.Width - 100, 30));
        run.Rt.RunFrame();
        Assert.Equal(1L, Convert.ToInt64(lua.DoString("return opened")[0], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void WebGLBackgroundSendsForcePowerSavingAndQuiteGameQuits()
    {
        using var run = new Run();
        var main = run.Main();
        main.OnWebGLBackground(); // before the facade: nothing to tell
        run.Rt.RunFrames(3);
        main.OnWebGLBackground();
        // "#0" means that the message came without arguments, and the call made before the facade
        // existed has left no entry.
        Assert.Equal("lobby,msg:ForcePowerSaving#0", run.Calls(main));
        main.QuiteGame();
        run.Rt.RunFrame();
        Assert.True(run.Rt.HasQuit);
    }
}
