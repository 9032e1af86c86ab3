using System.Collections;
using Engine;

namespace Host.Core;

/// <summary>
/// The application facade: applies the frame and sleep settings, creates the managers in a fixed
/// order on the entry object, and owns the start-up, reload and release sequences that
/// <see cref="GameMain"/> runs.
/// </summary>
[Scripting.LuaVisible]
public class CAppFacade : CFacade
{

    protected Camera? m_MainCamera;
    protected CLogManager? m_LogManager;
    protected CTaskManager? m_TaskManager;
    protected CLuaManager? m_LuaManager;
    protected CNetDllManager? m_NetDllManager;
    protected CUiManager? m_UiManager;
    protected CProxyManager? m_ProxyManager;

    /// <summary>The facade of the run, created on first use (held by the host context).</summary>
    public static CAppFacade Instance => HostContext.Current.Facade;

    protected override void InitFramework() => base.InitFramework();

    public Camera? MainCamera => m_MainCamera;
    public CLogManager? LogMgr => m_LogManager;
    public CTaskManager? TaskMgr => m_TaskManager;
    public CLuaManager? LuaMgr => m_LuaManager;
    public CNetDllManager? NetDllMgr => m_NetDllManager;
    public CUiManager? UiMgr => m_UiManager;
    public CProxyManager? ProxyMgr => m_ProxyManager;

    /// <summary>Records the manager object and camera, applies the frame settings and creates the managers.</summary>
    public void Initial(SceneObject gameObj, Camera? mainCamera)
    {
        AppGameManager = gameObj;
        m_MainCamera = mainCamera;
        Scenes.KeepAcrossScenes(gameObj);
        Display.SleepTimeout = Display.NeverSleep;
        Display.VSyncCount = 0;
        AppEnvironment.TargetFrameRate = AppConst.DefaultGameFrameRate;
        CreateManagers();
        CBase.StaticInit();
    }

    /// <summary>
    /// Creates the managers under their class names; the order is also the tick order:
    /// log, task, Lua, connection, UI, proxy.
    /// </summary>
    protected virtual void CreateManagers()
    {
        m_LogManager = AddManager<CLogManager>(nameof(CLogManager));
        m_TaskManager = AddManager<CTaskManager>(nameof(CTaskManager));
        m_LuaManager = AddManager<CLuaManager>(nameof(CLuaManager));
        m_NetDllManager = AddManager<CNetDllManager>(nameof(CNetDllManager));
        m_UiManager = AddManager<CUiManager>(nameof(CUiManager));
        m_ProxyManager = AddManager<CProxyManager>(nameof(CProxyManager));
    }

    // A manager destroyed with its object (at quit, or a fresh engine run) is skipped, not called.
    private static T? Live<T>(T? manager) where T : CManager => EngineObject.IsNull(manager) ? null : manager;

    /// <summary>Start-up routine: the scripts' entry and first screen.</summary>
    public IEnumerator StartUp()
    {
        EngineLog.Info("AppFacade StartUp");
        ServerInfo.IsStartup = true;
        Live(m_LuaManager)?.InitStart("config");
        Live(m_UiManager)?.InitLua();
        Live(m_ProxyManager)?.InitLua();
        Live(m_LuaManager)?.CallFunction("FacadeLobbyInit");
        EngineLog.Info("AppFacade StartUp Done");
        yield return null;
    }

    /// <summary>Routine run after a patch replaced content: drop cached bundles so patched files are read anew.</summary>
    public IEnumerator ReloadPatched()
    {
        CLog.Log(ELogType.eLT_App, "ReloadPatched");
        IResources.CleanCache();
        while (IResources.IsReleaseMemory()) yield return null;
        IResources.ResetForceUnload();
    }

    /// <summary>
    /// Release, in order: close every connection, unbind the proxy and UI callbacks, call the
    /// scripts' "FacadeRelease" and unbind the Lua functions and packages.
    /// </summary>
    public void Release()
    {
        Live(m_NetDllManager)?.CloseAllConnection();
        Live(m_ProxyManager)?.ReleaseLua();
        Live(m_UiManager)?.ReleaseLua();
        // A script error in "FacadeRelease" still reaches the caller, but the bindings are dropped and
        // the packages unloaded either way, so the next start-up reads the scripts afresh.
        var lua = Live(m_LuaManager);
        try { lua?.CallFunction("FacadeRelease"); }
        finally { lua?.ReleaseLua(); }
    }
}
