using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>The kinds of player and editor the host can run on.</summary>
public enum RunningPlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebGLPlayer = 17,
}

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReach
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>
/// The application as the engine sees it: platform, version, folders, launch link, quitting,
/// reachability and the frame pacing settings that the backend honours.
/// </summary>
public static partial class AppEnvironment
{
    private static string s_launchLink = string.Empty;

    /// <summary>The platform the process runs on (desktop Linux unless a test says otherwise).</summary>
    public static RunningPlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RunningPlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RunningPlatform.OSXPlayer : RunningPlatform.LinuxPlayer;

    /// <summary>True in an editor build (never for the desktop player).</summary>
    public static bool IsEditor => Platform is RunningPlatform.OSXEditor or RunningPlatform.WindowsEditor or RunningPlatform.LinuxEditor;

    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The product name, used for the default persistent folder.</summary>
    public static string ProductName { get; set; } = "gamehost";

    private static string? s_persistent;
    /// <summary>Per-user writable folder, without a trailing separator.</summary>
    public static string PersistentDataPath
    {
        get => s_persistent ??= DefaultPersistentPath();
        set => s_persistent = value.TrimEnd('/', '\\');
    }

    private static string? s_appData;
    /// <summary>The application's own data folder (beside the executable), without a trailing separator.</summary>
    public static string DataPath
    {
        get => s_appData ??= Path.Combine(AppContext.BaseDirectory.TrimEnd('/', '\\'), "Data");
        set => s_appData = value.TrimEnd('/', '\\');
    }

    private static string? s_streaming;
    /// <summary>The read-only folder packaged with the application ("StreamingAssets" beside the executable).</summary>
    public static string StreamingAssetsPath
    {
        get => s_streaming ??= Path.Combine(AppContext.BaseDirectory.TrimEnd('/', '\\'), "StreamingAssets");
        set => s_streaming = value.TrimEnd('/', '\\');
    }

    private static string DefaultPersistentPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, ProductName);
    }

    /// <summary>The address the application was launched with (a deep link), or empty.</summary>
    public static string LaunchLink => s_launchLink;

    /// <summary>Raised on the main thread when a link activates the running application.</summary>
    public static event Action<string>? LinkActivated;

    /// <summary>Sets the launch link; when <paramref name="notify"/>, raises <see cref="LinkActivated"/> as a running app would.</summary>
    public static void SetLaunchLink(string link, bool notify)
    {
        s_launchLink = link ?? string.Empty;
        if (notify) LinkActivated?.Invoke(s_launchLink);
    }

    /// <summary>Raised once when the application quits, before the behaviours' quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>Addresses handed to <see cref="OpenAddress"/> (kept for tests and diagnostics).</summary>
    public static Action<string>? AddressOpener { get; set; }

    /// <summary>Opens an address with the system's opener. The address is passed as one argument; no shell is involved.</summary>
    public static void OpenAddress(string address)
    {
        if (AddressOpener != null) { AddressOpener(address); return; }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Could not open address: {ex.Message}");
        }
    }

    /// <summary>Asks the application to quit at the end of the current frame.</summary>
    public static void Quit() => EngineRuntime.Current.RequestQuit();

    internal static void RaiseQuitting()
    {
        var h = Quitting;
        if (h == null) return;
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Clears quitting and link handlers (between test runs).</summary>
    public static void ResetHandlers()
    {
        Quitting = null;
        LinkActivated = null;
        s_launchLink = string.Empty;
        AddressOpener = null;
    }

    /// <summary>Whether the internet can be reached: an operational non-loopback interface with an address and a default route.</summary>
    public static NetworkReach InternetReachability
    {
        get
        {
            try
            {
                if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReach.NotReachable;
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                    var props = nic.GetIPProperties();
                    // an address alone (a bridge, a link-local network) does not reach the internet: a route out is needed too
                    if (props.GatewayAddresses.Count == 0 || props.UnicastAddresses.Count == 0) continue;
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReach.ViaCarrierDataNetwork : NetworkReach.ViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException) { }
            return NetworkReach.NotReachable;
        }
    }

    /// <summary>Frames per second the backend paces to; -1 means as fast as possible (or the display's rate with vertical sync).</summary>
    public static int TargetFrameRate { get; set; } = -1;
}

/// <summary>The screen: size in pixels, density, vertical sync and sleep settings.</summary>
public static partial class Display
{
    /// <summary>Sleep time-out value meaning the screen never dims.</summary>
    public const int NeverSleep = -1;
    /// <summary>Sleep time-out value meaning the system's setting applies.</summary>
    public const int SystemSetting = -2;

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    /// <summary>Dots per inch; 0 when unknown.</summary>
    public static float Dpi { get; set; } = 96f;
    /// <summary>0: no vertical sync; 1: every blank; 2: every second blank.</summary>
    public static int VSyncCount { get; set; } = 1;
    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;
    /// <summary>Whether several touches are reported at once.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;
}
