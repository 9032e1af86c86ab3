using System.Collections;
using Engine;

namespace Host.Core;

/// <summary>
/// The entry behaviour the first scene holds. Creates the settings store at once, runs the start-up
/// routine on the first frame, then drives the facade's tick and late tick every frame. Offers the
/// scripts restart, quit, pause and power saving, and draws two debug buttons.
/// </summary>
[Scripting.LuaVisible]
public class GameMain : Behaviour
{
    private static GameMain? ms_instance;
    /// <summary>The UI event system found on (or added to) the entry object during start-up.</summary>
    public static EventSystem? ms_EventSystem;

    /// <summary>Camera of the first scene, handed to the facade.</summary>
    public Camera? m_MainCamera;
    protected CAppFacade? m_AppFacade;
    /// <summary>Divisor of the screen density giving the drag threshold.</summary>
    public float m_PixelDragThreshold = 30.0f;
    public int m_ScreenWidth;
    public int m_ScreenHeight;
    /// <summary>The waiting mask, for the scripts.</summary>
    public TopPanel? m_TopPanel;
    /// <summary>The content patcher of the first scene; without one every patch step is skipped.</summary>
    public AssetBundlePatch? m_BundlePatch;
    /// <summary>The connection setup record of the first scene.</summary>
    public ConnectSetup? m_ConnectSetup;
    protected bool pause;
    protected int m_ReLoginType;

    private QuitDestroyer? m_AudioMgr;

    /// <summary>The entry behaviour, or null before it exists.</summary>
    public static GameMain? Instance => EngineObject.IsNull(ms_instance) ? null : ms_instance;

    /// <summary>The pause flag; movement components stop while it is set.</summary>
    public bool GamePause
    {
        get => pause;
        set => pause = value;
    }

    /// <summary>Set by the scripts before <see cref="ReStartUp"/>; 3 asks for a patch check first.</summary>
    public int ReLoginType
    {
        get => m_ReLoginType;
        set => m_ReLoginType = value;
    }

    /// <summary>The facade once the start-up has created it.</summary>
    public CAppFacade? AppFacade => m_AppFacade;

    protected override void OnCreate()
    {
        EngineLog.SetStackTraceMode(LogKind.Info, StackTraceMode.None);
        EngineLog.SetStackTraceMode(LogKind.Warning, StackTraceMode.Full);
        _ = HostContext.Current; // the run's state exists from here on
        // The Lua manager registers the script surface a frame or so later; its reflection runs on a worker meanwhile.
        ScriptSurface.PrepareInBackground();
        AddCreationComponents();
        ms_instance = this;
    }

    /// <summary>
    /// Starts collecting the script surface's members on a worker thread (once per process; the entry behaviour's
    /// creation starts it otherwise). A program calls it at its own start, so the collection is done by the time the
    /// Lua manager registers the surface.
    /// </summary>
    [Scripting.LuaHidden]
    public static void PrepareScriptSurface() => ScriptSurface.PrepareInBackground();

    /// <summary>The components the entry object gets at creation: the settings store, then the SDK manager (which settles the language).</summary>
    protected virtual void AddCreationComponents()
    {
        SceneObject.AddComponent<GlobalPlayerSetting>();
        // The SDK modules keep their records under the data folder; configured before the SDK is used.
        QZRSDKModules.Configure(CPathHelper.DataPath ?? string.Empty);
        SceneObject.AddComponent<CQZRSDKManager>();
    }

    protected override void OnStart()
    {
        // The steps follow each other without waiting out a frame slot each until the first screen is up.
        FramePacing.HurryWhile(StartRoutine(StartUpRoutine()));
    }

    /// <summary>The start-up, step by step; each step waits where its service asks for it.</summary>
    protected IEnumerator StartUpRoutine()
    {
        yield return StepConnectSetup();
        yield return StepInitFacade();
        yield return StepAfterPermission();
        yield return StepBringUpServices();
    }

    /// <summary>Step 1: the connection setup; then wait for the UI event system's input module.</summary>
    protected virtual IEnumerator StepConnectSetup()
    {
        ClientConnect.Init(m_ConnectSetup);
        yield return new WaitUntil(() => EventSystem.Current is { } es && es.CurrentInputModule != null);
    }

    /// <summary>Step 2: drag threshold, test display, the facade and its managers; then wait for the SDK permission step.</summary>
    protected virtual IEnumerator StepInitFacade()
    {
        var es = EventSystem.Current;
        if (es != null) es.PixelDragThreshold = DragThreshold(Display.Dpi, m_PixelDragThreshold);
        SceneObject.AddComponent<UnitTestDisplay>();
        m_AppFacade = CAppFacade.Instance;
        m_AppFacade.Initial(SceneObject, m_MainCamera);
        // No time limit: without the SDK's permission step nothing else may start.
        yield return new WaitUntil(() => CQZRSDKManager.Instance is { } sdk && !sdk.IsDestroyed && sdk.IsPermissionDone);
    }

    /// <summary>The drag threshold in pixels: the density divided by the divisor, rounded up (0 for an unknown density).</summary>
    public static int DragThreshold(float dpi, float divisor)
    {
        if (dpi <= 0 || divisor <= 0) return 0;
        return (int)Math.Ceiling(dpi / divisor);
    }

    /// <summary>Step 3: push notifications once per installation, the event system, multi-touch off, the full patch.</summary>
    protected virtual IEnumerator StepAfterPermission()
    {
        CLog.Log(ELogType.eLT_App, "SDKManager Set Permission Done");
        EnablePushOnce();
        ms_EventSystem = GetComponent<EventSystem>() ?? SceneObject.AddComponent<EventSystem>();
        Display.MultiTouchEnabled = false;
        yield return DoFullPatch();
    }

    /// <summary>Push notifications are switched on once per installation, remembered by the "AgreeView" setting.</summary>
    protected void EnablePushOnce()
    {
        var settings = GlobalPlayerSetting.instance;
        if (settings.GetInt("AgreeView", 0, "") != 0) return;
        settings.SetInt("AgreeView", 1, "");
        settings.SaveData();
        QZRSDKCall.API_EnablePush();
        CLog.Debug(ELogType.eLT_QZRSDK, "QZRSDK.API_EnablePush");
    }

    /// <summary>Step 4: resources, paths, frame-rate display, audio, then the facade's start-up.</summary>
    protected virtual IEnumerator StepBringUpServices()
    {
        IResources.Init(this);
        CPathHelper.PrintAllPath();
        SceneObject.AddComponent<CUiManager.FPS>();
        CreateAudioManager();
        Scenes.KeepAcrossScenes(SceneObject);
        yield return m_AppFacade!.StartUp();
        CheckStartUp();
    }

    /// <summary>Raised after every start-up, once its first screen (or the error screen) is up.</summary>
    [Scripting.LuaHidden]
    public static event Action? StartUpEnded;

    /// <summary>After a start-up: a failed one shows the error screen (Retry restarts, Quit ends the run).</summary>
    protected void CheckStartUp()
    {
        try { ShowOutcome(); }
        finally { StartUpEnded?.Invoke(); }
    }

    private void ShowOutcome()
    {
        var error = m_AppFacade?.StartUpError;
        if (error == null)
        {
            StartUpErrorScreen.Resolved();
            return;
        }
        var log = (CPathHelper.DataPath ?? string.Empty) + CLogFile.LogPath + "exception.log";
        StartUpErrorScreen.Show(error, log, RetryStartUp);
    }

    // Retry after a failed start-up: the half-started scripts may fail their release too; that is logged
    // and the start-up runs again all the same.
    private void RetryStartUp()
    {
        if (m_AppFacade == null) return;
        try { m_AppFacade.Release(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { EngineLog.Exception(ex); }
        StartRoutine(SpecificPatchCheck());
    }

    /// <summary>The audio manager comes from its object template; without one the game runs silent.</summary>
    protected void CreateAudioManager()
    {
        var template = IResources.LoadPrefab("audio/prefab/AudioMgr");
        if (template == null) return;
        var root = template.Instantiate(null);
        m_AudioMgr = new QuitDestroyer(root);
        AppEnvironment.Quitting += m_AudioMgr.DestroyNow;
    }

    /// <summary>
    /// Set by a program that starts its content server beside the first frames: true once the connection setup holds
    /// the server's address and the packaged copy is in place. The patch step waits for it; without it, it does not wait.
    /// </summary>
    [Scripting.LuaHidden]
    public static Func<bool>? ContentReady { get; set; }

    /// <summary>The patch step of the start-up: the packaged copy, then the full patch against the content server.</summary>
    public IEnumerator DoFullPatch()
    {
        if (ContentReady is { } ready) yield return new WaitUntil(ready);
        CLog.Debug(ELogType.eLT_QZRSDK, "patch_start");
        var patch = m_BundlePatch;
        if (!EngineObject.IsNull(patch))
        {
            patch!.SceneObject.SetActive(true);
            yield return patch.StreamingPatch();
            yield return patch.FullPatch();
        }
        CLog.Debug(ELogType.eLT_QZRSDK, "patch_end");
        PatchStepEnded?.Invoke();
    }

    /// <summary>Raised when the start-up's patch step has ended (the scripts' own start-up comes next).</summary>
    [Scripting.LuaHidden]
    public static event Action? PatchStepEnded;

    /// <summary>The restart sequence: an optional patch check and reload, then the facade's start-up.</summary>
    public IEnumerator SpecificPatchCheck()
    {
        if (m_AppFacade == null) yield break;
        var patch = m_BundlePatch;
        if (m_ReLoginType == 3 && !EngineObject.IsNull(patch))
        {
            patch!.SceneObject.SetActive(true);
            yield return patch.SpecificPatchCheck();
            // Content changed under the loaded bundles: drop them so the patched files are read anew.
            if (patch.m_bRePatchDirty) yield return m_AppFacade.ReloadPatched();
        }
        yield return m_AppFacade.StartUp();
        CheckStartUp();
    }

    /// <summary>Releases the running facade and starts the restart sequence (the caller does not wait for it).</summary>
    public void ReStartUp()
    {
        if (m_AppFacade == null) return;
        m_AppFacade.Release();
        // The scripts switch these on again when their screens are ready.
        GameInputModule.EnableNotifyIdle(false);
        GameInputModule.EnableBackPress(false);
        StartRoutine(SpecificPatchCheck());
    }

    /// <summary>Asks the engine to quit the application.</summary>
    public void QuiteGame() => AppEnvironment.Quit();

    /// <summary>For an embedding host that sends the game to the background: tells the scripts to save power.</summary>
    public void OnWebGLBackground()
    {
        m_AppFacade?.LuaMgr?.LuaSendMessage("ForcePowerSaving", Array.Empty<object?>());
    }

    protected override void OnFrame()
    {
        m_AppFacade?.TickUpdate();
        IResources.Update();
    }

    protected override void OnLateFrame()
    {
        m_AppFacade?.TickLateUpdate();
    }

    // The debug buttons' size, made once rather than in every pass.
    private static readonly GuiOption[] s_buttonSize = [Gui.Width(200), Gui.Height(50)];

    /// <summary>The debug buttons: pause/play at the top left, the scripts' unit-test window at the top right (not while <see cref="DevOverlay.Hidden"/>).</summary>
    protected override void OnGui()
    {
        if (DevOverlay.Hidden) return;
        Gui.Skin.Button.FontSize = 40;
        Gui.BeginArea(new RectF(10, 10, 200, 50));
        bool pausePressed = Gui.Button(pause ? "Play" : "Pause", null, s_buttonSize);
        Gui.EndArea();
        Gui.BeginArea(new RectF(Display.Width - 210, 10, 200, 50));
        bool unitTestPressed = Gui.Button("UnitTest", null, s_buttonSize);
        Gui.EndArea();

        if (pausePressed)
        {
            pause = !pause;
            m_AppFacade?.UiMgr?.SendCommand("GamePause");
        }
        if (unitTestPressed)
            m_AppFacade?.LuaMgr?.DoString("require (\"test/unittest\").OpenUnitTestWnd()");
    }

    protected override void OnDestroyed()
    {
        if (m_AppFacade != null) m_AppFacade.Release();
        if (ReferenceEquals(ms_instance, this))
        {
            ms_instance = null;
            // The run ends with its entry behaviour: its bundles go, and a later start begins afresh.
            HostContext.Reset();
        }
    }

    /// <summary>Holds the audio manager's instance for the quitting handler.</summary>
    private sealed class QuitDestroyer(SceneObject obj)
    {
        public void DestroyNow()
        {
            AppEnvironment.Quitting -= DestroyNow;
            if (!EngineObject.IsNull(obj)) EngineObject.DestroyImmediate(obj);
        }
    }
}
