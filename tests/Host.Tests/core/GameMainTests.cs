using Engine;

namespace Host.Tests.Core;

public class GameMainTests
{
    internal sealed class Probe : CManager
    {
        public readonly List<string> Calls = new();
        public override void TickUpdate() => Calls.Add("tick@" + EngineRuntime.Current.Clock.FrameCount);
        public override void TickLateUpdate() => Calls.Add("late@" + EngineRuntime.Current.Clock.FrameCount);
    }

    /// <summary>A fresh engine and data folder, the desktop SDK module recording there, and the engine log captured.</summary>
    private sealed class Run : IDisposable
    {
        public readonly CoreTestEnv Env = new(withFacade: false);
        public readonly Host.Tests.sdk.SdkTestData Sdk = new();
        public readonly List<string> Log = new();
        private readonly LogMessageHandler m_handler;

        public Run(string? settings = null)
        {
            if (settings != null)
            {
                Directory.CreateDirectory(Env.MobilePack);
                File.WriteAllText(Path.Combine(Env.MobilePack, "game.info"), settings);
            }
            // The facade's start-up runs the entry scripts; these stand in for a game's from the local folder.
            var luas = Path.Combine(Env.Root, "PC", "Luas");
            Directory.CreateDirectory(luas);
            File.WriteAllText(Path.Combine(luas, "lua_debug.lua"), "-- no debugger");
            File.WriteAllText(Path.Combine(luas, "config.lua"), "function FacadeLobbyInit() end function FacadeRelease() end");
            m_handler = (c, _, _) => Log.Add(c);
            EngineLog.MessageLogged += m_handler;
        }

        public void Dispose()
        {
            EngineLog.MessageLogged -= m_handler;
            Sdk.Dispose();
            Env.Dispose();
        }
    }

    [Fact]
    public void StartUpCreatesTheFacadeRunsItsStartUpAndEnablesPushOnce()
    {
        using var run = new Run();
        var env = run.Env; var sdk = run.Sdk; var log = run.Log;
        var entry = new SceneObject("GameMain");
        var main = entry.AddComponent<GameMain>();
        Assert.Same(main, GameMain.Instance);
        Assert.NotNull(entry.GetComponent<GlobalPlayerSetting>()); // added at creation
        Assert.Equal(StackTraceMode.None, EngineLog.GetStackTraceMode(LogKind.Info));
        Assert.Equal(StackTraceMode.Full, EngineLog.GetStackTraceMode(LogKind.Warning));
        Assert.Null(main.AppFacade);

        env.Runtime.RunFrames(3);
        Assert.NotNull(main.AppFacade);
        Assert.Equal(new[] { typeof(CLogManager), typeof(CTaskManager), typeof(CLuaManager), typeof(CNetDllManager), typeof(CUiManager), typeof(CProxyManager) }, entry.GetComponents<CManager>().Select(m => m.GetType()));
        Assert.True(ServerInfo.IsStartup);
        Assert.Contains("AppFacade StartUp", log);
        Assert.Contains("AppFacade StartUp Done", log);
        Assert.Contains(log, l => l.StartsWith("DataPath: ", StringComparison.Ordinal));
        Assert.False(Display.MultiTouchEnabled);
        Assert.True(entry.Scene!.IsPersistent);

        var app = env.ReadLog("app.log");
        Assert.Contains(app, l => l.EndsWith("[App][App Info] SDKManager Set Permission Done"));
        var sdkLog = env.ReadLog("qzrsdk.log").Select(l => l[26..]).ToArray();
        Assert.Equal(new[] { "[QZRSDK][QZRSDK Debug] QZRSDK.API_EnablePush", "[QZRSDK][QZRSDK Debug] patch_start", "[QZRSDK][QZRSDK Debug] patch_end" }, sdkLog);
        Assert.Equal("[Global]\nAgreeView=1\n", File.ReadAllText(Path.Combine(env.MobilePack, "game.info")));
        Host.Tests.sdk.SdkTestData.WaitModule();
        Assert.Single(sdk.Records("EnablePush"));
    }

    [Fact]
    public void WithAgreeViewSetStartUpNeitherSavesNorEnablesPush()
    {
        using var run = new Run("[Global]\nAgreeView=1\nextra=kept\n");
        var env = run.Env; var sdk = run.Sdk;
        var info = Path.Combine(env.MobilePack, "game.info");
        var stamp = File.GetLastWriteTimeUtc(info);
        File.SetLastWriteTimeUtc(info, stamp.AddHours(-1));
        new SceneObject("GameMain").AddComponent<GameMain>();
        env.Runtime.RunFrames(3);
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(info));
        Host.Tests.sdk.SdkTestData.WaitModule();
        Assert.Empty(sdk.Records("EnablePush"));
    }

    [Fact]
    public void TheFacadeIsTickedEveryFrameAndLateAfterTheFrame()
    {
        using var run = new Run();
        var env = run.Env; var sdk = run.Sdk;
        var main = new SceneObject("GameMain").AddComponent<GameMain>();
        env.Runtime.RunFrames(2);
        var probe = main.AppFacade!.AddManager<Probe>("Probe")!;
        env.Runtime.RunFrames(2);
        Assert.Equal(new[] { "tick@3", "late@3", "tick@4", "late@4" }, probe.Calls);
    }

    [Fact]
    public void ReStartUpDoesNothingBeforeTheFacadeAndRunsStartUpAgainAfter()
    {
        using var run = new Run();
        var env = run.Env; var sdk = run.Sdk; var log = run.Log;
        var entry = new SceneObject("GameMain");
        var main = entry.AddComponent<GameMain>();
        main.ReStartUp(); // no facade yet
        env.Runtime.RunFrames(3);
        Assert.Equal(1, log.Count(l => l == "AppFacade StartUp"));
        main.ReLoginType = 3;
        main.ReStartUp();
        env.Runtime.RunFrames(2);
        Assert.Equal(2, log.Count(l => l == "AppFacade StartUp Done"));
        Assert.Equal(new[] { typeof(CLogManager), typeof(CTaskManager), typeof(CLuaManager), typeof(CNetDllManager), typeof(CUiManager), typeof(CProxyManager) }, entry.GetComponents<CManager>().Select(m => m.GetType())); // reused, not re-created
    }

    [Fact]
    public void QuiteGameQuitsAndPauseFlagReadsBack()
    {
        using var run = new Run();
        var env = run.Env; var sdk = run.Sdk;
        var main = new SceneObject("GameMain").AddComponent<GameMain>();
        Assert.False(main.GamePause);
        main.GamePause = true;
        Assert.True(main.GamePause);
        env.Runtime.RunFrame();
        main.QuiteGame();
        env.Runtime.RunFrame();
        Assert.True(env.Runtime.HasQuit);
    }
}
