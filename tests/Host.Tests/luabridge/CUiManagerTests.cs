/*
 * Covers the life of a UI window: requested by name, pending until its template arrives, started
 * in a later frame, then destroyed or dropped on release, and the application events passed on to
 * Lua. The Lua stubs in Scripts write each call into one global table, which Calls reads and
 * empties, so an assertion sees just what happened since the last read. Bound loads the stubs and
 * then binds the manager, and OpenMain builds on it. Templates are handed to OnWndLoaded by hand,
 * which lets a test decide when, or whether, loading finishes.
 */
using Engine;
using Scripting;

namespace Host.Tests.LuaBridge;

public class CUiManagerTests
{
    /// <summary>
    /// UIOnAwake records the CanvasGroup's alpha at the moment of the call, which is how a test can
    /// tell whether awake ran before the window was hidden. UICloseAll destroys just 'main', so a
    /// second window open at release shows what the manager does with leftovers.
    /// </summary>
    private const string Scripts = """
        calls = {}
        local function log(s) calls[#calls + 1] = s end
        function UIOnAwake(name, obj) log('awake:' .. name .. ':' .. obj.Name .. ':' .. obj:GetComponent(CanvasGroup).Alpha) end
        function UIOnStart(name) log('start:' .. name) end
        function UIOnDestroy(name, hash) log('destroy:' .. name) end
        function FacadeSendCommand(cmd) log('cmd:' .. cmd) end
        function FacadeSendDelayCommand(cmd, arg) log('delay:' .. cmd .. ':' .. arg) end
        function UICloseAll() log('closeall') CAppFacade.Instance.UiMgr:DestroyWnd('main') end
        function OnAppQuit() log('quit') end
        function OnApplicationPause(p) log('pause:' .. tostring(p)) end
        function OnApplicationFocus(f) log('focus:' .. tostring(f)) end
        """;

    /// <summary>
    /// The stubs look up the global calls each time they log, so putting a new table there is
    /// enough to start afresh. With nothing logged the result is an empty string.
    /// </summary>
    private static string Calls(CLuaManager lua) => (string)lua.DoString("local s = table.concat(calls, '|') calls = {} return s")[0]!;

    /// <summary>
    /// The root is detached, so the template itself is not part of a scene. The Canvas is what
    /// CanvasSortOrder is checked against; withCanvas false gives a window without one.
    /// </summary>
    private static ObjectTemplate Template(string name, bool withCanvas = true)
    {
        var root = SceneObject.CreateDetached(name, typeof(RectTransform));
        if (withCanvas) root.AddComponent<Canvas>();
        return new ObjectTemplate(root);
    }

    /// <summary>
    /// The stubs must be defined before InitLua binds the manager to them. Tests that later replace
    /// a stub call InitLua again for the same reason. The environment must have been made with the
    /// facade, or LuaMgr and UiMgr are not there to use.
    /// </summary>
    private static (CAppFacade f, CUiManager ui, CLuaManager lua) Bound(LuaBridgeTestEnv env)
    {
        var f = CAppFacade.Instance;
        f.LuaMgr!.DoString(Scripts);
        f.UiMgr!.InitLua();
        return (f, f.UiMgr, f.LuaMgr);
    }

    // The window "main" from the login template, loaded and started; the scripts' calls so far are read.
    private static SceneObject OpenMain(LuaBridgeTestEnv env, CUiManager ui, CLuaManager lua)
    {
        ui.CreateWndAsyc("main", "Login");
        ui.OnWndLoaded(Template("login"), "main");
        env.Runtime.RunFrame();
        // Throws away the awake and start entries, so a test that follows compares just its own
        // calls.
        Calls(lua);
        return ui.GetWnd("main")!;
    }

    [Fact]
    public void ALoadedWindowIsNamedParentedHiddenAndReportsAwakeThenStart()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var (_, ui, lua) = Bound(env);
        ui.CreateWndAsyc("main", "Login");
        Assert.True(ui.HasWnd("main"));
        Assert.Null(ui.GetWnd("main")); // pending until its template arrives
        // The template is named "login" and the window "main", so the object name in the awake
        // entry proves the renaming.
        ui.OnWndLoaded(Template("login"), "main");
        var wnd = ui.GetWnd("main")!;
        Assert.Same(ui.Transform, wnd.Transform.Parent);
        Assert.Equal(0, wnd.Layer);
        var group = wnd.GetComponent<CanvasGroup>()!;
        // invisible and letting touches through until the scripts show it
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        // The fields are the window name, the object's name and the alpha; Lua prints the whole
        // float 1 as 1.0.
        Assert.Equal("awake:main:main:1.0", Calls(lua)); // awake came before hiding, with the final name
        env.Runtime.RunFrame();
        Assert.Equal("start:main", Calls(lua));
    }

    [Fact]
    public void TheScriptsShowAWindowAndSetItsSortOrder()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var (_, ui, lua) = Bound(env);
        var wnd = OpenMain(env, ui, lua);
        var group = wnd.GetComponent<CanvasGroup>()!;
        // The template carries no LuaBehaviour; loading the window put it there.
        var behaviour = wnd.GetComponent<LuaBehaviour>()!;
        behaviour.CanvasEnable(true);
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        behaviour.CanvasSortOrder(7);
        Assert.Equal(7, wnd.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void OpeningAWindowNameTwiceIsRefusedAndLeavesTheFirst()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var (_, ui, lua) = Bound(env);
        var wnd = OpenMain(env, ui, lua);
        // The refusal is raised in the manager and reaches the C# caller as a LuaException,
        // because the call went through a script.
        var e = Assert.Throws<LuaException>(() => lua.DoString("CAppFacade.Instance.UiMgr:CreateWnd('main', 'login')"));
        Assert.Contains("already open", e.Message);
        Assert.Same(wnd, ui.GetWnd("main")); // the existing window is unaffected
    }

    [Fact]
    public void ADestroyedWindowGoesAtTheEndOfTheFrameAndReportsDestroy()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var (_, ui, lua) = Bound(env);
        var wnd = OpenMain(env, ui, lua);
        ui.DestroyWnd("main");
        // The name is given up at once, while the object itself lives until the frame ends.
        Assert.False(ui.HasWnd("main"));
        Assert.False(wnd.IsDestroyed); // at the end of the frame
        env.Runtime.RunFrame();
        Assert.True(wnd.IsDestroyed);
        Assert.Equal("destroy:main", Calls(lua));
        Assert.Contains("~main was destroy!", env.Texts(LogKind.Info));
    }

    [Fact]
    public void DestroyWhileLoadingDropsTheEntryAndTheLateTemplateIsNotInstantiated()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var (_, ui, lua) = Bound(env);
        ui.CreateWndAsyc("bag", "Bag");
        // Removing the pending entry is what makes the late OnWndLoaded do nothing: no child
        // appears, and neither awake nor destroy is reported, as no window ever existed.
        ui.DestroyWnd("bag");
        ui.OnWndLoaded(Template("bag"), "bag");
        Assert.False(ui.HasWnd("bag"));
        Assert.Equal(0, ui.Transform.ChildCount);
        Assert.Equal("", Calls(lua));

        // a template that never loads leaves a pending entry that DestroyWnd removes
        ui.CreateWnd("missing", "NoSuchLayout");
        ui.OnWndLoaded(null, "missing");
        // A null template does not clear the entry, so HasWnd and GetWnd disagree until DestroyWnd
        // is called.
        Assert.True(ui.HasWnd("missing"));
        Assert.Null(ui.GetWnd("missing"));
        ui.DestroyWnd("missing");
        Assert.False(ui.HasWnd("missing"));
    }

    [Fact]
    public void ReleaseClosesWindowsAtOnceWithoutUIOnDestroyAndForgetsTheRest()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var (_, ui, lua) = Bound(env);
        ui.CreateWnd("main", "x");
        ui.OnWndLoaded(Template("main"), "main");
        ui.CreateWnd("other", "x");
        ui.OnWndLoaded(Template("other", withCanvas: false), "other");
        var main = ui.GetWnd("main")!;
        var other = ui.GetWnd("other")!;
        // Drops the two awake entries. No frame has run, so neither window has started yet.
        Calls(lua);

        ui.ReleaseLua();
        Assert.True(main.IsDestroyed); // destroyed at once by the scripts' UICloseAll
        Assert.False(other.IsDestroyed); // forgotten, not destroyed
        Assert.False(ui.HasWnd("other"));
        Assert.True(ui.IsReleasing);
        Assert.Equal("closeall", Calls(lua)); // no destroy:main

        // While bound, these three calls would have logged cmd:GamePause, pause:true and quit.
        ui.SendCommand("GamePause");
        ui.OnApplicationPause(true);
        ui.OnAppQuit();
        Assert.Equal("", Calls(lua)); // unbound: dropped silently

        ui.InitLua();
        Assert.False(ui.IsReleasing);

        // a script error while closing is logged and the release still completes
        lua.DoString("function UICloseAll() error('close failed') end");
        ui.InitLua();
        ui.CreateWnd("again", "x");
        // "again" is still pending and the failing UICloseAll closes nothing, so it is the manager
        // that must drop the entry.
        ui.ReleaseLua();
        Assert.False(ui.HasWnd("again"));
        Assert.Contains(env.Log, l => l.Kind == LogKind.Exception && l.Text.StartsWith("LuaException") && l.Text.Contains("close failed"));
        ui.OnAppQuit(); // forgotten despite the error
        Assert.Equal("", Calls(lua));
    }

    [Fact]
    public void DestroyingTheManagerObjectReportsTheWindowsAndSkipsUICloseAllOnceLuaIsGone()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var (_, ui, lua) = Bound(env);
        ui.CreateWnd("main", "x");
        ui.OnWndLoaded(Template("main"), "main");
        lua.DoString("function UIOnDestroy(name) destroyed = name end");
        ui.InitLua();
        // Taken before the destruction, so that the environment's state can still be read
        // afterwards.
        var luaEnv = lua.LuaEnv!;
        EngineObject.DestroyImmediate(env.ManagerObject);
        Assert.True(luaEnv.IsDisposed);
        Assert.Contains("~main was destroy!", env.Texts(LogKind.Info));
        // The pattern "Exception or Error" is tested as a whole before the &&, so entries of
        // either kind are tolerated if their text contains "Load".
        Assert.DoesNotContain(env.Log, l => l.Kind is LogKind.Exception or LogKind.Error && !l.Text.Contains("Load"));
    }

    [Fact]
    public void EngineQuitPauseAndFocusReachTheScriptsInOrder()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var (_, ui, lua) = Bound(env);
        env.Runtime.NotifyPause(true);
        env.Runtime.NotifyFocus(false);
        ui.SendDelayCommand("Later", "arg");
        // Quit takes effect in the next frame, so its two entries come last: first the
        // ApplicationQuit command, then OnAppQuit.
        AppEnvironment.Quit();
        env.Runtime.RunFrame();
        Assert.Equal("pause:true|focus:false|delay:Later:arg|cmd:ApplicationQuit|quit", Calls(lua));
    }
}
