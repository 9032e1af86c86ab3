using System.Collections;
using Engine;

/// <summary>
/// The entry behaviour the first scene holds. Creates the settings store at once, runs the start-up
/// routine on the first frame, then drives the facade's tick and late tick every frame. Offers the
/// scripts restart, quit and pause.
/// </summary>
public class GameMain : Behaviour
{
    private static GameMain? ms_instance;

    /// <summary>Camera of the first scene, handed to the facade.</summary>
    public Component? m_MainCamera;
    protected CAppFacade? m_AppFacade;
    /// <summary>Divisor of the screen density giving the drag threshold.</summary>
    public float m_PixelDragThreshold = 30.0f;
    public int m_ScreenWidth;
    public int m_ScreenHeight;
    /// <summary>The connection setup record of the first scene.</summary>
    public ConnectSetup? m_ConnectSetup;
    protected bool pause;
    protected int m_ReLoginType;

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
        AddCreationComponents();
        ms_instance = this;
    }

    /// <summary>The components the entry object gets at creation: the settings store, then the SDK manager.</summary>
    protected virtual void AddCreationComponents()
    {
        SceneObject.AddComponent<GlobalPlayerSetting>();
        // The SDK modules keep their records under the data folder; configured before the SDK is used.
        QZRSDKModules.Configure(CPathHelper.DataPath ?? string.Empty);
        // The SDK manager (CQZRSDKManager) is added here, after the settings store.
    }

    protected override void OnStart()
    {
        StartRoutine(StartUpRoutine());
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
        // The wait for the event system's current input module joins here.
        yield break;
    }

    /// <summary>Step 2: drag threshold, test display, the facade and its managers; then wait for the SDK permission step.</summary>
    protected virtual IEnumerator StepInitFacade()
    {
        // The drag threshold (ceiling of the density / m_PixelDragThreshold) and UnitTestDisplay join here.
        m_AppFacade = CAppFacade.Instance;
        m_AppFacade.Initial(SceneObject, m_MainCamera);
        // The wait until CQZRSDKManager reports IsPermissionDone joins here.
        yield break;
    }

    /// <summary>Step 3: push notifications once per installation, the event system, multi-touch off, the full patch.</summary>
    protected virtual IEnumerator StepAfterPermission()
    {
        CLog.Log(ELogType.eLT_App, "SDKManager Set Permission Done");
        EnablePushOnce();
        // The event system lookup (add one to the entry object if missing, keep it in ms_EventSystem) joins here.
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
        // IResources.Init(this) joins here.
        CPathHelper.PrintAllPath();
        // The FPS display and the "audio/prefab/AudioMgr" template join here.
        Scenes.KeepAcrossScenes(SceneObject);
        yield return m_AppFacade!.StartUp();
    }

    /// <summary>The patch step of the start-up: the packaged copy, then the full patch against the content server.</summary>
    public IEnumerator DoFullPatch()
    {
        CLog.Debug(ELogType.eLT_QZRSDK, "patch_start");
        // With a patcher (m_BundlePatch): activate it, run StreamingPatch() then FullPatch() to their ends.
        CLog.Debug(ELogType.eLT_QZRSDK, "patch_end");
        yield break;
    }

    /// <summary>The restart sequence: an optional patch check and reload, then the facade's start-up.</summary>
    public IEnumerator SpecificPatchCheck()
    {
        if (m_AppFacade == null) yield break;
        // With m_ReLoginType 3 and a patcher: its SpecificPatchCheck(), then ReloadPatched() when it left m_bRePatchDirty set.
        yield return m_AppFacade.StartUp();
    }

    /// <summary>Releases the running facade and starts the restart sequence (the caller does not wait for it).</summary>
    public void ReStartUp()
    {
        if (m_AppFacade == null) return;
        m_AppFacade.Release();
        // The input module's EnableNotifyIdle(false) and EnableBackPress(false) join here.
        StartRoutine(SpecificPatchCheck());
    }

    /// <summary>Asks the engine to quit the application.</summary>
    public void QuiteGame() => AppEnvironment.Quit();

    protected override void OnFrame()
    {
        m_AppFacade?.TickUpdate();
        // IResources.Update() joins here (every frame, with or without the facade).
    }

    protected override void OnLateFrame()
    {
        m_AppFacade?.TickLateUpdate();
    }

    protected override void OnDestroyed()
    {
        if (m_AppFacade != null) m_AppFacade.Release();
        if (ReferenceEquals(ms_instance, this)) ms_instance = null;
    }
}
