using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Sdk;

/// <summary>Settings of the desktop SDK module.</summary>
public sealed class DesktopSdkOptions
{
    /// <summary>
    /// The game's writable data folder. The module keeps its own files under "qzrsdk/" in it: the device id, the
    /// account, the push switch, and the record of what the game sent ("qzrsdk/events.jsonl").
    /// </summary>
    public required string DataFolder { get; init; }

    /// <summary>The login token's "default_server" entry.</summary>
    public string DefaultServer { get; init; } = "";

    /// <summary>The login token's "remote" entry: a JSON object text of server-side settings for the scripts.</summary>
    public string Remote { get; init; } = "{}";

    /// <summary>The login token's "rewardad" entry.</summary>
    public string RewardAd { get; init; } = "0";

    /// <summary>What <c>Native_GetUrlScheme</c> answers: the link the program was opened with, if any.</summary>
    public string UrlScheme { get; init; } = "";

    /// <summary>
    /// Opens an address in the system browser; web-view and browser requests hand it their http and https
    /// addresses (anything else is refused first). The module cannot open one itself: the program passes its
    /// opener in. Null opens nothing.
    /// </summary>
    public Action<string>? OpenAddress { get; init; }
}

/// <summary>
/// The desktop stand-in of the platform SDK module "qzrsdk".
/// <para>
/// It exports every <c>Native_</c> function of the SDK under its name (see <see cref="Exports"/>), takes texts as
/// NUL-terminated UTF-8, booleans as 32-bit integers, and returns texts in buffers it owns and reuses (copy them at
/// once). It calls the registered callbacks from a thread of its own ("qzrsdk-callbacks"), in the order the
/// events happened. Device queries are answered from the operating system; the account login is simulated with a
/// stable desktop account and a fresh token per login; analytics, push notifications, purchases, crash keys and the
/// other calls are written to <see cref="RecordPath"/> as JSON lines. The login token never goes to that record.
/// </para>
/// <para>Call <see cref="Configure"/> with the data folder before the game's first SDK call.</para>
/// </summary>
public static class DesktopSdk
{
    /// <summary>The distribution channel the desktop build reports.</summary>
    public const string Channel = "desktop";

    private static readonly object s_lock = new();
    private static readonly SdkRecorder s_recorder = new();
    private static DesktopSdkOptions? s_options;
    private static string? s_deviceId;
    private static IReadOnlyDictionary<string, nint>? s_exports;

    /// <summary>Points the module at its data folder and settings. May be called again (a later call wins).</summary>
    /// <exception cref="ArgumentException"><see cref="DesktopSdkOptions.Remote"/> is not a JSON object text.</exception>
    public static void Configure(DesktopSdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.DataFolder);
        try
        {
            if (JsonNode.Parse(options.Remote) is not JsonObject)
                throw new ArgumentException("Remote must be a JSON object text.", nameof(options));
        }
        catch (JsonException e)
        {
            throw new ArgumentException("Remote must be a JSON object text: " + e.Message, nameof(options), e);
        }
        lock (s_lock)
        {
            s_options = options;
            s_deviceId = null;
            State = new DesktopSdkState();
            Directory.CreateDirectory(Folder);
            s_recorder.SetFile(Path.Combine(Folder, "events.jsonl"));
        }
    }

    /// <summary>The file the module records the game's calls to, or null before <see cref="Configure"/>.</summary>
    public static string? RecordPath => s_recorder.FilePath;

    /// <summary>Waits until every callback the module has queued so far has been delivered.</summary>
    public static bool WaitIdle(TimeSpan timeout) => SdkCallbacks.WaitIdle(timeout);

    /// <summary>The module's exported functions by name.</summary>
    public static IReadOnlyDictionary<string, nint> Exports
    {
        get
        {
            lock (s_lock)
                return s_exports ??= BuildExports();
        }
    }

    /// <summary>Sends an SDK event through the other-events callback, as the SDK does for its miscellaneous events.</summary>
    public static void RaiseOtherEvent(string eventId, string? eventData) =>
        SdkCallbacks.OtherEvents(eventId, eventData);

    /// <summary>Sends the pause (true) or resume (false) notification.</summary>
    public static void RaisePause(bool paused)
    {
        if (paused) SdkCallbacks.NotifyPause();
        else SdkCallbacks.NotifyResume();
    }

    /// <summary>Sends a network-state change.</summary>
    public static void RaiseNetworkState(int type, int signal) =>
        SdkCallbacks.NetworkState(type, signal);

    // ---- module internals, used by the exports ----

    internal static DesktopSdkState State { get; private set; } = new();

    internal static DesktopSdkOptions? Options
    {
        get { lock (s_lock) return s_options; }
    }

    /// <summary>The module's own folder, "qzrsdk/" under the data folder (a per-user default until configured).</summary>
    internal static string Folder
    {
        get
        {
            var data = Options?.DataFolder
                ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "qzrsdk-desktop");
            return Path.Combine(data, "qzrsdk");
        }
    }

    internal static SdkRecorder Recorder => s_recorder;

    internal static string DeviceId
    {
        get
        {
            lock (s_lock)
                return s_deviceId ??= DeviceInfo.DeviceId(Folder);
        }
    }

    internal static void Record(string kind, string op, params (string, object?)[] args) => s_recorder.Write(kind, op, args);

    /// <summary>Opens an http(s) address in the system browser; anything else is refused.</summary>
    internal static void OpenLink(string? url)
    {
        var open = Options?.OpenAddress;
        if (open == null || url == null)
            return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return;
        open(uri.AbsoluteUri);
    }

    internal static int NetworkType() => NetworkInterface.GetIsNetworkAvailable() ? 1 : 0;

    /// <summary>Battery state (0 unknown, 1 charging, 2 discharging, 3 full) and level 0..1 from /sys; mains power reads as full.</summary>
    internal static (int State, float Level) Battery()
    {
        try
        {
            const string root = "/sys/class/power_supply";
            if (Directory.Exists(root))
            {
                foreach (var dir in Directory.GetDirectories(root, "BAT*"))
                {
                    var capacityFile = Path.Combine(dir, "capacity");
                    if (!File.Exists(capacityFile))
                        continue;
                    float level = int.TryParse(File.ReadAllText(capacityFile).Trim(), out var c) ? Math.Clamp(c, 0, 100) / 100f : 1f;
                    var statusFile = Path.Combine(dir, "status");
                    string status = File.Exists(statusFile) ? File.ReadAllText(statusFile).Trim() : "";
                    int state = status switch { "Charging" => 1, "Discharging" => 2, "Full" => 3, _ => 0 };
                    return (state, level);
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return (3, 1f);
    }

    /// <summary>Makes the login answer: the desktop account id and a fresh token record.</summary>
    internal static (string AccountId, string Token) NewLogin(bool interactive)
    {
        var options = Options;
        var account = State.Account(Folder, interactive);
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        string fcm = State.PushToken(Folder);
        s_recorder.AddSecret(token);
        s_recorder.AddSecret(fcm);
        var record = new JsonObject
        {
            ["token"] = token,
            ["isbinded"] = account.Bound ? "1" : "0",
            ["default_server"] = options?.DefaultServer ?? "",
            ["rewardad"] = options?.RewardAd ?? "0",
            ["fcm_token"] = fcm,
            ["remote"] = options?.Remote ?? "{}",
        };
        State.LoggedIn = true;
        return (account.Id, record.ToJsonString());
    }

    private static IReadOnlyDictionary<string, nint> BuildExports()
    {
        var table = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (var method in typeof(DesktopSdkExports).GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() == null)
                continue;
            // The function pointer of an [UnmanagedCallersOnly] method is its native-callable entry.
            table.Add(method.Name, method.MethodHandle.GetFunctionPointer());
        }
        return table;
    }
}

/// <summary>The desktop module's mutable state; replaced at each <see cref="DesktopSdk.Configure"/>.</summary>
internal sealed class DesktopSdkState
{
    private readonly object m_lock = new();
    private AccountFile? m_account;
    private bool? m_pushEnabled;

    public volatile bool LoggedIn;
    public volatile bool FloatingBall;
    public volatile string? VideoPlaying;
    public volatile string Language = "";
    public volatile bool NetworkListener;
    public int LastPatchProgress = -1;

    public sealed class AccountFile
    {
        public string Id { get; set; } = "";
        public bool Bound { get; set; }
        public string PushToken { get; set; } = "";
    }

    public AccountFile Account(string folder, bool interactive)
    {
        lock (m_lock)
        {
            var account = LoadAccount(folder);
            if (interactive && !account.Bound)
            {
                // An interactive login binds the guest account on the desktop.
                account.Bound = true;
                SaveAccount(folder, account);
            }
            return account;
        }
    }

    public string PushToken(string folder)
    {
        lock (m_lock)
            return LoadAccount(folder).PushToken;
    }

    public bool PushEnabled(string folder)
    {
        lock (m_lock)
            return m_pushEnabled ??= File.Exists(Path.Combine(folder, "push_enabled"));
    }

    public void SetPushEnabled(string folder, bool enabled)
    {
        lock (m_lock)
        {
            m_pushEnabled = enabled;
            string path = Path.Combine(folder, "push_enabled");
            Directory.CreateDirectory(folder);
            if (enabled)
                File.WriteAllText(path, "1");
            else
                File.Delete(path);
        }
    }

    private AccountFile LoadAccount(string folder)
    {
        if (m_account != null)
            return m_account;
        string path = Path.Combine(folder, "account.json");
        if (File.Exists(path))
        {
            string problem;
            try
            {
                var kept = JsonSerializer.Deserialize<AccountFile>(File.ReadAllText(path));
                if (kept != null && kept.Id.Length > 0 && kept.PushToken.Length > 0)
                    return m_account = kept;
                problem = "it holds no account id";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                problem = e.Message;
            }
            // The account id is the player's identity towards the game servers: a damaged file is kept aside, not
            // overwritten, so that it can still be mended by hand.
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + e.Message + ")"; }
            Console.Error.WriteLine("qzrsdk: " + path + " is unreadable (" + problem + "); kept as " + aside + ", making a new desktop account");
        }
        var made = new AccountFile
        {
            Id = "desktop-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            PushToken = "desktop-push-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        };
        SaveAccount(folder, made);
        return m_account = made;
    }

    private static void SaveAccount(string folder, AccountFile account)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "account.json");
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(account));
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
