using System.Collections;
using System.Globalization;
using Engine;

namespace Host.Patching;

/// <summary>
/// What the content side tells the client before a patch: the launch link's parameters, the redirect
/// text that may move the content base address, and "setup.txt" with the login pool, versions, update
/// addresses and flags. Each step is a routine that suspends while it downloads or waits for the player.
/// </summary>
[Scripting.LuaVisible]
public class SetupText
{
    public const string URLSchemeName = "virurovu1zo";
    public const string NetworkErrorMessage = "網路連線異常! 請確認網路狀態.";
    public const int DOWNLOAD_RETRY = 1;
    public const int DOWNLOAD_TIMEOUT = 8;
    // Deployment data: pages of the publisher's site that only the scripts open.
    public const string ANNOUNCEMENT_URL = "";
    public const string WEB_URL = "";
    public const string REPORT_URL = "";

    public int UseGuestLogin;
    public int review;
    public int link_review_page;
    public int advertisement_test;
    public int ios_version;
    public int android_version;
    public int h5_version;
    public string? redirect_tag;
    public List<string> login_addr = new();
    public string? friday_update_url;
    public string? ios_update_url;
    public string? android_update_url;
    public string? xapk_update_url;
    public string? NFSExtension;
    public string? m_urlSchemeParams;
    public string? no_login_sdk;
    /// <summary>Shows an error with a retry button and waits until the player dismisses it.</summary>
    public Func<string, IEnumerator>? OnErrorDelegate;
    /// <summary>Shows the forced-update message and waits while it is visible.</summary>
    public Func<string, IEnumerator>? OnForceUpdateVersion;
    /// <summary>
    /// Shows the refusal of a setup text its signed statement does not vouch for (the address and the reason) and
    /// waits for the player; without it the refusal goes to <see cref="OnErrorDelegate"/>.
    /// </summary>
    [Scripting.LuaHidden]
    public Func<string, string, IEnumerator>? OnContentRefused;
    /// <summary>The clock a signed setup text's expiry is checked against.</summary>
    internal Func<DateTimeOffset> ContentClock { get; set; } = () => DateTimeOffset.UtcNow;
    public bool IsDone;

    private static SetupText? mSingleton;

    public SetupText() => mSingleton = this;

    /// <summary>The last setup text constructed.</summary>
    public static SetupText? Instance => mSingleton;

    public static string PurchaseCurrency => "UNKnown";

    public static string LuaSourcePath => ClientConnect.ConnectSetup?.GetEditorVar((int)EditorVar.LuaSourcePath) ?? string.Empty;

    /// <summary>True when the login pool holds an address.</summary>
    public bool IsRedirect => login_addr.Count > 0;

    /// <summary>Takes the launch link now, or the next one that activates the running application.</summary>
    public void Init()
    {
        if (!string.IsNullOrEmpty(AppEnvironment.LaunchLink)) m_urlSchemeParams = AppEnvironment.LaunchLink;
        else
        {
            AppEnvironment.LinkActivated -= OnLinkActivated;
            AppEnvironment.LinkActivated += OnLinkActivated;
        }
    }

    private void OnLinkActivated(string address) => m_urlSchemeParams = address;

    // Every text fetch: two attempts of eight seconds; a failure is reported to the SDK with its patch type.
    private static IEnumerator FetchText(string url, string patchType, Action<bool, string, string> done) =>
        FetchBytes(url, patchType, (ok, bytes, error) => done(ok, ok ? TextOf(bytes) : string.Empty, error));

    // UTF-8 text, a leading byte-order mark skipped (as the request's own text).
    private static string TextOf(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    private static IEnumerator FetchBytes(string url, string patchType, Action<bool, byte[], string> done)
    {
        return HttpDownload.Start(url, DOWNLOAD_RETRY, DOWNLOAD_TIMEOUT, (request, ok) =>
        {
            if (!ok)
            {
                string error = request.Error ?? string.Empty;
                ReportPatchError(patchType, url, error);
                done(false, [], error);
                return;
            }
            done(true, request.DownloadHandler is DownloadHandlerBuffer b ? b.Data : [], string.Empty);
        });
    }

    internal static void ReportPatchError(string patchType, string name, string error)
    {
        try { QZRSDKCall.API_EventLog_patch_error(patchType, name, error); }
        catch (EntryPointNotFoundException ex) { EngineLog.Warning(ex.Message); }
    }

    /// <summary>Step 1: the launch link's parameters, then (unless it named a login address) the configured redirect text.</summary>
    public IEnumerator RedirectWithURLScheme()
    {
        IsDone = true;
        CLog.Debug(ELogType.eLT_QZRSDK, "RedirectWithURLSchema:" + m_urlSchemeParams);
        EngineLog.Info("RedirectWithURLSchema:" + m_urlSchemeParams);
        string linkIp = string.Empty, linkPort = string.Empty;
        var link = m_urlSchemeParams;
        if (!string.IsNullOrEmpty(link) && link.StartsWith(URLSchemeName, StringComparison.Ordinal))
        {
            int q = link.IndexOf('?', StringComparison.Ordinal);
            if (q >= 0)
            {
                foreach (var parameter in link[(q + 1)..].Split('&'))
                {
                    var kv = parameter.Split('=');
                    if (kv.Length < 2 || kv[1].Length == 0) continue;
                    string value = kv[1];
                    switch (kv[0])
                    {
                        case "LoginIP":
                            linkIp = value;
                            break;
                        case "LoginPort":
                            linkPort = value;
                            login_addr.Add(linkIp + ":" + value);
                            break;
                        case "no_loginsdk":
                            no_login_sdk = value;
                            break;
                        case "Redirect":
                            yield return RedirectAssetBundleDownloadPath(value, null);
                            break;
                        case "Show":
                            if (value == "1" && OnErrorDelegate != null)
                                yield return OnErrorDelegate("重導資訊\nLoginIP:" + linkIp + " Port:" + linkPort + "\nTag:" + redirect_tag
                                    + "\nBundlePath:" + ClientConnect.Data?.DownloadPath);
                            break;
                        default:
                            IsDone = false;
                            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Unknwon RedirectSetting key:{0}", kv[0]));
                            break;
                    }
                }
            }
            if (linkIp.Length > 0 && linkPort.Length > 0)
            {
                login_addr.Clear();
                login_addr.Add(linkIp + ":" + linkPort);
            }
        }

        var redirectAddress = ClientConnect.ConnectSetup?.m_RedirectAddress;
        if (login_addr.Count == 0 && !string.IsNullOrEmpty(redirectAddress))
        {
            bool ok = false;
            while (!ok) yield return RedirectAssetBundleDownloadPath(redirectAddress, b => ok = b);
        }

        ClientConnect.SetLoginAddrList(login_addr);
        if (!string.IsNullOrEmpty(no_login_sdk) && no_login_sdk == "0") ClientConnect.Data?.SetNoLoginSdk();
    }

    /// <summary>Fetches one redirect text and applies the address it holds for our tag (or "default").</summary>
    public IEnumerator RedirectAssetBundleDownloadPath(string redirectDefTextPath, Action<bool>? callback)
    {
        if (string.IsNullOrEmpty(redirectDefTextPath)) yield break;
        string tag = ClientConnect.ConnectSetup?.m_RedirectTag ?? string.Empty;
        CLog.Debug(ELogType.eLT_QZRSDK, "RedirectDefTextPath:" + redirectDefTextPath);
        bool ok = false;
        string text = string.Empty, fetchError = string.Empty;
        yield return FetchText(redirectDefTextPath.Trim(), "RedirectDownloadFailed", (s, t, e) => { ok = s; text = t; fetchError = e; });
        callback?.Invoke(ok);

        string? newAddress = null;
        string? chosenTag = null;
        if (string.IsNullOrEmpty(text))
        {
            if (!ok)
            {
                string error = "RedirectDefTextPath:" + redirectDefTextPath + " Error\n" + fetchError;
                CLog.Error(ELogType.eLT_QZRSDK, error);
                if (OnErrorDelegate != null)
                    yield return OnErrorDelegate(NetworkErrorMessage + "\nRedirect " + redirectDefTextPath + " Error!\n" + fetchError);
                yield break;
            }
        }
        else
        {
            CLog.Debug(ELogType.eLT_QZRSDK, "RedirectDefTextPath Success");
            try { QZRSDKCall.API_EventLogS("1050", "{}", "0:1:2:3"); }
            catch (EntryPointNotFoundException ex) { EngineLog.Warning(ex.Message); }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var line in text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('=');
                if (parts.Length >= 2) map[parts[0].Trim()] = parts[1];
            }
            if (string.IsNullOrEmpty(tag)) tag = "ANDROID_" + AppEnvironment.Version;
            if (map.TryGetValue(tag, out var address)) { newAddress = address; chosenTag = tag; }
            else if (map.TryGetValue("default", out address)) { newAddress = address; chosenTag = "default"; }
        }

        if (chosenTag != null) redirect_tag = chosenTag;
        var data = ClientConnect.Data;
        if (data != null)
        {
            if (!string.IsNullOrEmpty(newAddress)) data.DownloadPath = newAddress;
            // Scripts can write the address, nil included; a missing one counts as empty.
            string path = data.DownloadPath ?? string.Empty;
            data.DownloadPath = path.EndsWith('/') ? path : path + "/";
        }
        string applied = "Redirect AssetBundleAddress:" + tag + " => " + redirect_tag + "=" + data?.DownloadPath;
        CLog.Log(ELogType.eLT_QZRSDK, applied);
        EngineLog.Info(applied);
    }

    /// <summary>Step 2 and 3: fetches and parses "setup.txt", then checks the application's version.</summary>
    public IEnumerator ParserSetupText(Action<bool>? callback)
    {
        string basePath = ClientConnect.DownloadPath ?? string.Empty;
        string url = basePath.EndsWith('/') ? basePath + "setup.txt" : basePath + "/setup.txt";
        CLog.Debug(ELogType.eLT_QZRSDK, "ParserSetupText url: " + url);
        bool ok = false;
        byte[] bytes = [];
        string error = "Known error!";
        yield return FetchBytes(url, "SetupTextDownloadFailed", (s, b, e) => { ok = s; bytes = b; if (!s) error = e; });
        if (!ok)
        {
            callback?.Invoke(false);
            if (OnErrorDelegate != null)
                yield return OnErrorDelegate(string.Format(CultureInfo.InvariantCulture, "{0}\nParse {1} Error!\n{2}", NetworkErrorMessage, url, error));
            yield break;
        }
        // With a content key, nothing of the text is acted on before its signed statement vouches for it: a forged
        // one could turn on review mode (no patching), move the login pool or point the forced update elsewhere.
        string? refused = null;
        if (ContentSignature.FromSetup(ClientConnect.ConnectSetup, CPathHelper.PatchDataPath, ContentClock) is { } signature)
        {
            using (signature)
            {
                byte[]? statement = null;
                yield return FetchBytes(ContentSignature.StatementUrlOf(url), "SetupStatementDownloadFailed", (s, b, _) => statement = s ? b : null);
                refused = signature.CheckList(ContentListNames.SetupText, bytes, statement);
            }
        }
        callback?.Invoke(refused == null);
        if (refused != null)
        {
            if (OnContentRefused != null) yield return OnContentRefused(url, refused);
            else
            {
                CLog.Error(ELogType.eLT_Patch, "Content refused: " + url + ": " + refused);
                ReportPatchError("ContentRefused", url, refused);
                if (OnErrorDelegate != null) yield return OnErrorDelegate("Content refused: " + url + "\n" + refused);
            }
            yield break;
        }
        Parse(TextOf(bytes));
        ClientConnect.SetLoginAddrList(login_addr);
        CQZRSDKManager.Instance?.InitCrashReport(this);
        yield return ProcessCheckVersion();
    }

    /// <summary>Takes the lines of a setup text into the fields.</summary>
    public void Parse(string text)
    {
        string bareHost = string.Empty;
        bool loginSeen = false;
        string usedPort = string.Empty;
        foreach (var entry in SetupTextFormat.Read(text))
        {
            string line = entry.Line;
            if (entry.IsMalformed)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "setup.text line error:{0}", line));
                continue;
            }
            string key = entry.Key;
            string value = entry.Value!;
            switch (key)
            {
                case "login":
                    if (!loginSeen)
                    {
                        loginSeen = true;
                        login_addr.Clear();
                    }
                    if (value.Contains(':', StringComparison.Ordinal)) login_addr.Add(value);
                    else if (bareHost.Length == 0) bareHost = value;
                    CLog.Debug(ELogType.eLT_App, "ParserSetupText LoginAddr:" + value);
                    break;
                case "port":
                    if (usedPort.Length == 0)
                    {
                        login_addr.Add(bareHost + ":" + value);
                        usedPort = value;
                    }
                    break;
                case "review":
                    review = Number(value);
                    if (review == 1) SetScriptReviewFlag();
                    break;
                case "UseGuestLogin": UseGuestLogin = Number(value); break;
                case "h5_version": h5_version = Number(value); break;
                case "LinkReviewPage": link_review_page = Number(value); break;
                case "android_version": android_version = Number(value); break;
                case "ios_version": ios_version = Number(value); break;
                case "AdvertisementTest": advertisement_test = Number(value); break;
                case "NFSExtension": NFSExtension = value; break;
                case "friday_update_url": friday_update_url = value; break;
                case "xapk_update_url": xapk_update_url = value; break;
                case "android_update_url":
                    android_update_url = ParserURLParam(line);
                    CLog.Log(ELogType.eLT_Patch, "android update url line " + line + ", parse " + android_update_url);
                    break;
                case "ios_update_url": ios_update_url = ParserURLParam(line); break;
                case "wsproxy": break;
                default:
                    EngineLog.Error("ParserSetupText: Unknown key:" + line.Split('=', '#')[0]);
                    break;
            }
        }
    }

    // Review mode is also the scripts' business: they read the global DEF_REVIEW.
    private static void SetScriptReviewFlag()
    {
        var lua = CAppFacade.Instance.LuaMgr;
        if (lua == null) return;
        try { lua.DoString("DEF_REVIEW=true"); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private static int Number(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The address of a setup line: everything after the first "=" up to a "#" comment, trimmed (query parameters kept).</summary>
    public static string ParserURLParam(string line) => SetupTextFormat.UrlValue(line);

    /// <summary>Step 3: outside review mode, an application older than "android_version" must be updated first.</summary>
    public IEnumerator ProcessCheckVersion()
    {
        if (review == 1) yield break;
        int appVersion = Number(AppEnvironment.Version);
        if (appVersion < android_version && OnForceUpdateVersion != null)
            yield return OnForceUpdateVersion(android_update_url ?? string.Empty);
    }
}
