using Engine;

namespace Host.Core;

using BundleCRC = BundleVersion.BundleCRC;

/// <summary>
/// One run of the host: the state the static names of the scripts' interface stand for. Scripts and host
/// code keep using those names (<see cref="IResources.Adapter"/>, <see cref="BundleLoadResources.m_PatchedAssetBundles"/>,
/// <see cref="CPathHelper.DataPath"/>, <see cref="AssetBundlePatch.m_setupText"/> ...); each is a thin front over
/// <see cref="Current"/>. The context is made at start-up (on first use), disposed when the run is released
/// (the entry behaviour's end, or a test's), and <see cref="Reset"/> is the one way to start afresh.
/// </summary>
internal sealed class HostContext : IDisposable
{
    private static readonly Lock s_lock = new();
    private static volatile HostContext? s_current;
    private bool m_disposed;

    /// <summary>The context of the running host, made on first use.</summary>
    public static HostContext Current
    {
        get
        {
            var current = s_current;
            if (current != null) return current;
            lock (s_lock) return s_current ??= new HostContext();
        }
    }

    /// <summary>Disposes the running context and puts a fresh one in its place; returns the fresh one.</summary>
    public static HostContext Reset()
    {
        HostContext old;
        HostContext fresh = new();
        lock (s_lock)
        {
            old = s_current ?? fresh;
            s_current = fresh;
        }
        if (!ReferenceEquals(old, fresh)) old.Dispose();
        return fresh;
    }

    // ---- the facade ---------------------------------------------------------------------------------------

    private readonly Lock m_facadeLock = new();
    private CAppFacade? m_facade;

    /// <summary>The application facade of the run (<see cref="CAppFacade.Instance"/>), made on first use.</summary>
    public CAppFacade Facade
    {
        get
        {
            var facade = Volatile.Read(ref m_facade);
            if (facade != null) return facade;
            lock (m_facadeLock) return m_facade ??= new CAppFacade();
        }
    }

    private IController? m_controller;

    /// <summary>The command controller of the run (<see cref="CController.Instance"/>); written under the controller's lock.</summary>
    public IController? Controller
    {
        get => Volatile.Read(ref m_controller);
        set => Volatile.Write(ref m_controller, value);
    }

    /// <summary>The object that holds every manager, and the managers by name in creation order (<see cref="CFacade"/>).</summary>
    public SceneObject? ManagerObject { get; set; }
    public OrderedDictionary<string, CManager> Managers { get; } = new();
    public CManager[]? TickOrder { get; set; }

    // ---- resources ----------------------------------------------------------------------------------

    /// <summary>The loader behind <see cref="IResources"/>.</summary>
    public ILoadAdapter Loader { get; set; } = new BundleLoadResources();

    /// <summary>Lua package names served by a loader (<see cref="IResources.m_LoadPackage"/>).</summary>
    public HashSet<string> LoadedPackages { get; set; } = new(1024);

    /// <summary>The patcher's registry of verified files (<see cref="BundleLoadResources.m_PatchedAssetBundles"/>).</summary>
    public HashSet<string> PatchedFiles { get; set; } = new(1024);

    /// <summary>Where the loader finds patched bundles (<see cref="BundleLoadResources.DataPath"/>).</summary>
    public string PatchedBundleRoot { get; set; } = string.Empty;

    /// <summary>Where the loader finds unpatched bundles (<see cref="BundleLoadResources.BaseDownloadingURL"/>).</summary>
    public string SourceLocation { get; set; } = string.Empty;

    // ---- storage paths, each computed once per run (CPathHelper's caches) ------------------------------

    public string? MobilePackPath { get; set; }
    public string? DataPath { get; set; }
    public string? StreamingAssetsPath { get; set; }
    public string? AssetBundlesPath { get; set; }
    public string? RawResourcesPath { get; set; }
    public string? PatchTmpPath { get; set; }

    // ---- patching -------------------------------------------------------------------------------------

    private SetupText? m_setupText;

    /// <summary>The run's setup text (<see cref="AssetBundlePatch.m_setupText"/>), made on first use.</summary>
    public SetupText SetupText
    {
        get => m_setupText ??= new SetupText();
        set => m_setupText = value;
    }

    /// <summary>Every entry of the packaged list (<see cref="AssetBundlePatch.m_StreamingPatchList"/>).</summary>
    public Dictionary<string, BundleCRC> StreamingPatchList { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The failure hook of downloaders without their own (<see cref="HttpDownload.ErrorDelegate"/>).</summary>
    public Action<BundleCRC, HttpDownload>? DownloadErrorHook { get; set; }

    // ---- logging ------------------------------------------------------------------------------------------

    /// <summary>The line counter shared by every log file (<see cref="CLogFile.LogID"/>); a field, so log writers
    /// on any thread can increment it atomically.</summary>
    internal uint m_logLineCounter;

    // ---- accounts and connections ----------------------------------------------------------------------

    /// <summary>The signed-in account's data (<see cref="CProxyManager.SUserData"/>).</summary>
    public SignedInUser User { get; } = new();

    /// <summary>The session's server addresses, tickets and flags (<see cref="ServerInfo"/>).</summary>
    public SessionInfo Session { get; } = new();

    /// <summary>The kind of server the next connection is for (<see cref="CNetDllManager.m_ConnectState"/>).</summary>
    public EConnectState ConnectState { get; set; } = EConnectState.eNone;

    // ---- the SDK bridge ----------------------------------------------------------------------------------

    /// <summary>The first SDK call component that started (<see cref="QZRSDKCall.instance"/>).</summary>
    public QZRSDKCall? SdkCall { get; set; }

    /// <summary>The callback object it made (<see cref="QZRSDKCall.QZRSDKCallBack"/>).</summary>
    public QZRSDKCallBack? SdkCallBack { get; set; }

    /// <summary>The handler slots the SDK module's callbacks are delivered to (<see cref="QZRSDKCallBackBase"/>).</summary>
    public SdkCallbackSlots SdkSlots { get; } = new();

    /// <summary>The crash reporter of the run (<see cref="QZRCrashlytics.instance"/>); it listens to the engine log.</summary>
    public QZRCrashlytics? CrashReporter { get; set; }

    /// <summary>Lets the run's bundles go: everything the loader holds is unloaded with its objects.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (Loader is BundleLoadResources loader) loader.UnloadEverything();
        // The run's crash reporter stops listening to the engine log; the next run's makes its own.
        if (CrashReporter != null) EngineLog.MessageLogged -= QZRCrashlytics.HandleLog;
        DownloadErrorHook = null;
    }
}
