using Engine;
using ContentTool;
using TestSupport;

namespace Host.Tests.LuaBridge;

/// <summary>The sample content, built once by the content tool for the desktop platform.</summary>
public sealed class SampleContentFixture : IDisposable
{
    public SampleContentFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "luabridge-content-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.Build(Path.Combine(RepoRoot(), "samples", "content"), Folder, "PC");
    }

    /// <summary>The built content folder (its "PC" folder holds the bundles).</summary>
    public string Folder { get; }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// The facade's start-up on the sample game's content: the scripts come from the built bundles
/// (or the data folder's "Luas/" override), the first screen from its window template.
/// </summary>
public class SampleStartUpTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>
{
    private static void RunToEnd(LuaBridgeTestEnv env, Behaviour host, System.Collections.IEnumerator routine)
    {
        var r = host.StartRoutine(routine);
        for (int i = 0; i < 10 && !r.IsDone; i++) env.Runtime.RunFrame();
        Assert.True(r.IsDone, "the routine did not finish");
    }

    private LuaBridgeTestEnv StartEngine(out FacadeDriver driver)
    {
        var env = new LuaBridgeTestEnv(withFacade: true);
        Display.Width = 1280;
        Display.Height = 720;
        driver = env.ManagerObject.AddComponent<FacadeDriver>();
        BundleLoadResources.SetSourceAssetBundleURL(content.Folder);
        Assert.True(IResources.Init(driver));
        return env;
    }

    [Fact]
    public void StartUpRunsTheBundledScriptsBuildsTheFirstScreenAndTicksIt()
    {
        using var env = StartEngine(out var driver);
        var f = CAppFacade.Instance;
        RunToEnd(env, driver, f.StartUp());

        // the scripts came from the bundles, in the order they were required
        // (the sample game's own modules, required by the entry script after the lobby, follow)
        Assert.Equal(new[] { "lua_debug", "config", "framework/facade", "framework/window", "ui/lobby" }, IResources.m_LoadPackage.Take(5));
        var lua = f.LuaMgr!;
        Assert.Equal(true, lua.DoString("return DEF_QZRSDK and LuaDebug ~= nil and Config.first_window == 'lobby'")[0]);

        // the first screen: instantiated from "ui/layout/lobby", shown once it started
        var lobby = f.UiMgr!.GetWnd("lobby");
        Assert.NotNull(lobby);
        Assert.NotNull(lobby!.GetComponent<Canvas>());
        Assert.Equal("Welcome to Sample Town", lobby.Transform.Find("title")!.SceneObject.GetComponent<TextLabel>()!.Text);
        env.Runtime.RunFrame();
        Assert.Equal(1f, lobby.GetComponent<CanvasGroup>()!.Alpha);

        // ticks reach FacadeUpdate (the emblem turns) and FacadeLateUpdate (the frame counter)
        var emblem = lobby.Transform.Find("emblem")!;
        float before = emblem.LocalAngle;
        env.Runtime.RunFrames(3);
        Assert.NotEqual(before, emblem.LocalAngle);
        Assert.Matches(@"frame \d+$", lobby.Transform.Find("clock")!.SceneObject.GetComponent<TextLabel>()!.Text);

        // the message functions are bound
        Assert.True(lua.LuaSendMessage("NotifyIdleTime", new object?[] { 300 }));
        Assert.Equal(300L, lua.DoString("return require('framework/facade').idle_seconds")[0]);
        Assert.False(lua.LuaSendMessage("NoSuchMessage", null));

        // the log-in button reacts through its Lua handler
        lobby.Transform.Find("btn_login")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("Log-in is not available in this build", lobby.Transform.Find("status")!.SceneObject.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void WhatEarlierTestsLeftInTheLoaderDoesNotReachTheNextOne()
    {
        // One test starts the game, the next asks for a window it never lets load, a third unloads
        // every bundle: the loader the next test gets holds none of it.
        using (var earlier = StartEngine(out var d)) RunToEnd(earlier, d, CAppFacade.Instance.StartUp());
        using (new LuaBridgeTestEnv(withFacade: true)) CAppFacade.Instance.UiMgr!.CreateWndAsyc("main", "Login");
        AssetBundle.UnloadAllAssetBundles(true);

        using var env = StartEngine(out var driver);
        var f = CAppFacade.Instance;
        RunToEnd(env, driver, f.StartUp());
        Assert.NotNull(f.UiMgr!.GetWnd("lobby"));
        Assert.DoesNotContain(env.Log, l => l.Kind is LogKind.Exception or LogKind.Error);
        RunToEnd(env, driver, f.ReloadPatched()); // the load queue is free to release
    }

    [Fact]
    public void ReleaseAndANewStartUpReloadThePackagesAndRebuildTheScreen()
    {
        using var env = StartEngine(out var driver);
        var f = CAppFacade.Instance;
        RunToEnd(env, driver, f.StartUp());
        var first = f.UiMgr!.GetWnd("lobby")!;

        f.Release();
        Assert.Empty(IResources.m_LoadPackage);
        Assert.True(first.IsDestroyed); // closed at once by the scripts' UICloseAll
        Assert.Null(f.UiMgr.GetWnd("lobby"));
        Assert.Equal(true, f.LuaMgr!.DoString("return package.loaded['config'] == nil")[0]);
        env.Runtime.RunFrames(2); // unbound ticks do nothing

        RunToEnd(env, driver, f.StartUp());
        Assert.Equal(2L, f.LuaMgr.DoString("return Game.starts")[0]); // globals survive, the entry script ran again
        Assert.Contains("config", IResources.m_LoadPackage);
        var second = f.UiMgr.GetWnd("lobby");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AChunkInTheDataFoldersLuasOverridesTheBundledOne()
    {
        using var env = StartEngine(out var driver);
        env.WriteLocalLua("lua_debug.lua", "LuaDebug = { from = 'local folder' }");
        RunToEnd(env, driver, CAppFacade.Instance.StartUp());
        Assert.Equal("local folder", CAppFacade.Instance.LuaMgr!.DoString("return LuaDebug.from")[0]);
        Assert.Equal("lua_debug", IResources.m_LoadPackage.First()); // recorded once, by the first loader
        Assert.Single(IResources.m_LoadPackage, "lua_debug");
    }

    [Fact]
    public void AnEmptyLocalFileCountsAsAbsentAndTheBundledChunkLoads()
    {
        using var env = StartEngine(out var driver);
        env.WriteLocalLua("lua_debug.lua", "");
        RunToEnd(env, driver, CAppFacade.Instance.StartUp());
        Assert.Equal(true, CAppFacade.Instance.LuaMgr!.DoString("return type(LuaDebug.dump) == 'function'")[0]);
    }

    [Fact]
    public void AnAsynchronousWindowArrivesInALaterFrameUnlessDestroyedWhileLoading()
    {
        using var env = StartEngine(out var driver);
        var f = CAppFacade.Instance;
        RunToEnd(env, driver, f.StartUp());
        var ui = f.UiMgr!;
        // a template not loaded before, so the loader really reads it in later frames
        ui.CreateWndAsyc("second", "LOGIN");
        ui.CreateWndAsyc("dropped", "Login");
        Assert.Null(ui.GetWnd("second"));
        ui.DestroyWnd("dropped");
        // The bundle is read on a pool thread; give it real time, not just frames.
        Eventually.Until(() => ui.GetWnd("second") != null, "the window \"second\" opening",
            () => "windows " + string.Join(", ", ui.Transform.Children.Select(c => c.SceneObject.Name)), env.Runtime.RunFrame);
        env.Runtime.RunFrames(3);
        Assert.False(ui.HasWnd("dropped"));
        Assert.Equal(new[] { "lobby", "second" }, ui.Transform.Children.Select(c => c.SceneObject.Name).Order());
    }

    [Fact]
    public void AFailingFrameHandlerIsLoggedOnceAndTheOthersKeepRunning()
    {
        using var env = StartEngine(out var driver);
        var f = CAppFacade.Instance;
        RunToEnd(env, driver, f.StartUp());
        f.LuaMgr!.DoString("require('framework/facade').on_update('bad', function() error('broken handler') end)");
        var emblem = f.UiMgr!.GetWnd("lobby")!.Transform.Find("emblem")!;
        float before = emblem.LocalAngle;
        env.Runtime.RunFrames(5);
        Assert.NotEqual(before, emblem.LocalAngle);
        var log = Path.Combine(env.Root, "PC", "mobilepack", "lua.log");
        using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(fs).ReadToEnd();
        Assert.Equal(1, text.Split("broken handler").Length - 1);
    }

    [Fact]
    public void ScriptsLoadAssetsThroughTheGenericOperationsWithTheTypeFirst()
    {
        using var env = StartEngine(out var driver);
        var f = CAppFacade.Instance;
        RunToEnd(env, driver, f.StartUp());
        var lua = f.LuaMgr!;
        var r = lua.DoString("""
            local t = IResources.Load(ObjectTemplate, "ui/layout/login")
            local missing = IResources.Load("ObjectTemplate", "ui/layout/none")
            asyncSprite = false
            local started = IResources.LoadAsync(ObjectTemplate, "ui/layout/world", function(s) asyncSprite = s ~= nil end)
            return t ~= nil and tostring(t) ~= nil, missing, started
            """);
        Assert.Equal(new object?[] { true, null, true }, r);
        Eventually.Until(() => lua.Get<bool>("asyncSprite"), "the asynchronous load's callback with a template", step: env.Runtime.RunFrame);
    }

    [Fact]
    public void TheUnitTestButtonsScriptOpensTheGuiWindow()
    {
        using var env = StartEngine(out var driver);
        var f = CAppFacade.Instance;
        RunToEnd(env, driver, f.StartUp());
        f.LuaMgr!.DoString("require (\"test/unittest\").OpenUnitTestWnd()");
        var wnd = f.UiMgr!.SceneObject.GetComponent<UnitTestGUIWindow>();
        Assert.NotNull(wnd);
        Assert.True(wnd!.HasGUICallback);
        env.Runtime.RunFrame();
        Assert.Contains(Gui.DrawList.Commands, c => c.Text == "Unit test");
        Assert.DoesNotContain(env.Log, l => l.Kind is LogKind.Exception or LogKind.Error && !l.Text.Contains("LoadLua"));
    }
}
