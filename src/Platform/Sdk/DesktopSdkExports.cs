using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Platform.Sdk;

/// <summary>
/// The exported functions of the desktop SDK module. Each is an unmanaged C entry under its exported name; none
/// lets an exception out (that would end the process), a failure is written to standard error instead.
/// Texts are NUL-terminated UTF-8 (null allowed), booleans 32-bit integers, buffers an address and a length.
/// <para>
/// The entries themselves are generated from the table SdkCalls.txt (DesktopSdkExports.g.cs): the calls the
/// desktop only records are written out there whole; this file holds what the others do, one method per
/// operation under the operation's name, taking the texts already read.
/// </para>
/// </summary>
internal static unsafe partial class DesktopSdkExports
{
    private static readonly ConcurrentDictionary<string, ResultBuffer> s_results = new(StringComparer.Ordinal);

    private static string? S(byte* text) => NativeText.Read(text);

    private static void Rec(string kind, string op, params (string, object?)[] args) => DesktopSdk.Record(kind, op, args);

    private static void Failed(Exception e, [CallerMemberName] string op = "") =>
        Console.Error.WriteLine("qzrsdk: " + op + " failed: " + e.Message);

    // For the answers that have a better fallback than the empty one the entries give on a failure.
    private static T Guard<T>(Func<T> body, T failed, [CallerMemberName] string op = "")
    {
        try { return body(); }
        catch (Exception e) { Failed(e, op); return failed; }
    }

    /// <summary>Puts a text result in the buffer of the export <paramref name="op"/>, which its next call reuses.</summary>
    private static byte* Result(string? text, [CallerMemberName] string op = "") =>
        s_results.GetOrAdd(op, _ => new ResultBuffer()).Set(text);

    private static int Flag(bool value) => value ? 1 : 0;

    // ---------------- device, language and permissions ----------------

    /// <summary>A desktop always has a keyboard and a mouse.</summary>
    private static partial bool IsHardwareInputSupport(int _nMode) => true;

    private static partial void SetLanguage(string? _kLangCode)
    {
        DesktopSdk.State.Language = _kLangCode ?? "";
        Rec("device", "SetLanguage", ("_kLangCode", _kLangCode));
    }

    /// <summary>Mode 2 answers the country ("US"); any other mode the language tag ("en-US").</summary>
    private static partial string? GetDeviceLang(int _nMode) =>
        Guard(() => _nMode == 2 ? DeviceInfo.Country() : DeviceInfo.LanguageTag(), "en-US");

    private static partial string? GetUrlScheme() => DesktopSdk.Options?.UrlScheme ?? "";

    private static partial string? GetDeviceID() => DesktopSdk.DeviceId;

    private static partial string? GetChannel() => DesktopSdk.Channel;

    /// <summary>1 while some network interface is up, 0 otherwise.</summary>
    private static partial int GetNetworkType() => DesktopSdk.NetworkType();

    private static partial void SetNetworkStateListener(int _bEnable)
    {
        Rec("device", "SetNetworkStateListener", ("_bEnable", _bEnable));
        bool enable = _bEnable != 0;
        var state = DesktopSdk.State;
        if (enable == state.NetworkListener)
            return;
        state.NetworkListener = enable;
        if (enable)
        {
            System.Net.NetworkInformation.NetworkChange.NetworkAvailabilityChanged += OnNetworkChanged;
            // A listener hears the current state first, then every change.
            int type = DesktopSdk.NetworkType();
            SdkCallbacks.NetworkState(type, type == 0 ? 0 : 4);
        }
        else
        {
            System.Net.NetworkInformation.NetworkChange.NetworkAvailabilityChanged -= OnNetworkChanged;
        }
    }

    private static void OnNetworkChanged(object? sender, System.Net.NetworkInformation.NetworkAvailabilityEventArgs e) =>
        SdkCallbacks.NetworkState(e.IsAvailable ? 1 : 0, e.IsAvailable ? 4 : 0);

    private static partial void SetBatteryStateListener(int _bEnable)
    {
        Rec("device", "SetBatteryStateListener", ("_bEnable", _bEnable));
        if (_bEnable != 0)
        {
            var (state, level) = DesktopSdk.Battery();
            SdkCallbacks.BatteryState(state, level);
        }
    }

    /// <summary>The desktop has no platform query data; the query is recorded and answered with the empty text.</summary>
    private static partial string? GetQueryData(int _nMode, string? _data)
    {
        Rec("device", "GetQueryData", ("_nMode", _nMode), ("_data", _data));
        return "";
    }

    /// <summary>Saves the picture under "qzrsdk/album/" (the desktop's photo album).</summary>
    private static partial void SavePictureToAlbum(byte* _pImgData, int _nLen)
    {
        if (_pImgData == null || _nLen <= 0)
        {
            Rec("device", "SavePictureToAlbum", ("_nLen", _nLen), ("saved", null));
            return;
        }
        var bytes = new ReadOnlySpan<byte>(_pImgData, _nLen).ToArray();
        string ext = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
        string folder = Path.Combine(DesktopSdk.Folder, "album");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "picture_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture) + ext);
        File.WriteAllBytes(path, bytes);
        Rec("device", "SavePictureToAlbum", ("_nLen", _nLen), ("saved", path));
    }

    /// <summary>The desktop asks for no permissions: the step reports done at once.</summary>
    private static partial void PermissionStartup()
    {
        Rec("device", "PermissionStartup");
        SdkCallbacks.OtherEvents("QZRSDK_PERMISSION_STARTUP", "1");
    }

    private static partial void PermissionRequest(string? _kPermission)
    {
        Rec("device", "PermissionRequest", ("_kPermission", _kPermission));
        SdkCallbacks.OtherEvents("QZRSDK_PERMISSION_REQUEST", "1");
    }

    // ---------------- account and game start ----------------

    private static void SimulateLogin(string op, bool interactive, params (string, object?)[] args)
    {
        var (account, token) = DesktopSdk.NewLogin(interactive);
        // The token is the account's secret: the record keeps only who logged in.
        Rec("account", op, [.. args, ("account", account)]);
        SdkCallbacks.LoginData(account, token);
    }

    private static partial void Login() => SimulateLogin("Login", interactive: true);

    private static partial void AutoLogin(int _nMode) => SimulateLogin("AutoLogin", interactive: false, ("_nMode", _nMode));

    private static partial void DMM_Login() => SimulateLogin("DMM_Login", interactive: true);

    private static partial void Logout(int _nMode)
    {
        DesktopSdk.State.LoggedIn = false;
        Rec("account", "Logout", ("_nMode", _nMode));
        SdkCallbacks.OtherEvents("QZRSDK_LOGOUT", _nMode.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>1 after a login answered, 0 before it and after a logout.</summary>
    private static partial int GetLoginState() => Flag(DesktopSdk.State.LoggedIn);

    /// <summary>There is no Game Center on the desktop: the login is cancelled.</summary>
    private static partial void GameCenter_Login()
    {
        Rec("account", "GameCenter_Login");
        SdkCallbacks.OtherEvents("QZRSDK_LOGIN_CANCEL", "GameCenter");
    }

    private static partial bool GameCenter_IsLogined() => false;

    // ---------------- the SDK's own screens and utilities ----------------

    /// <summary>The desktop shows no announcement screen: it is finished as soon as it is asked for.</summary>
    private static void FinishFirstView(string group)
    {
        Rec("view", group);
        SdkCallbacks.FirstViewFinish(group, 0);
    }

    private static partial void FirstView() => FinishFirstView("FirstView");

    private static partial void FirstViewPatched() => FinishFirstView("FirstViewPatched");

    private static partial void FirstViewLogined() => FinishFirstView("FirstViewLogined");

    /// <summary>The terms are taken as agreed on the desktop.</summary>
    private static partial void ShowAgreeView()
    {
        Rec("view", "ShowAgreeView");
        SdkCallbacks.AgreeViewOK();
    }

    /// <summary>The desktop has no age-based payment limit: the quota answer is "-1" (none) for the order.</summary>
    private static partial void ShowAgeView(string? _kPaychannel, string? _kProductId, string? _kLevel, string? _kPayload)
    {
        Rec("view", "ShowAgeView", ("_kPaychannel", _kPaychannel), ("_kProductId", _kProductId), ("_kLevel", _kLevel), ("_kPayload", _kPayload));
        SdkCallbacks.AgeViewQuota("-1", _kPayload);
    }

    private static partial void ShowFloatingBall(int _nValue, int _nPos)
    {
        bool was = DesktopSdk.State.FloatingBall;
        DesktopSdk.State.FloatingBall = _nValue != 0;
        Rec("view", "ShowFloatingBall", ("_nValue", _nValue), ("_nPos", _nPos));
        if (was && _nValue == 0)
            SdkCallbacks.FloatBallHide();
    }

    private static partial bool IsFloatingBallShow() => DesktopSdk.State.FloatingBall;

    /// <summary>Recorded when the value changes only; the patcher reports it every frame.</summary>
    private static partial void SetPatchProgress(int _nProgress)
    {
        var state = DesktopSdk.State;
        if (Interlocked.Exchange(ref state.LastPatchProgress, _nProgress) != _nProgress)
            Rec("view", "SetPatchProgress", ("_nProgress", _nProgress));
    }

    private static partial void OpenWebView(string? _kUrl)
    {
        Rec("view", "OpenWebView", ("_kUrl", _kUrl));
        DesktopSdk.OpenLink(_kUrl);
    }

    private static partial void OpenBrowser(string? _kUrl)
    {
        Rec("view", "OpenBrowser", ("_kUrl", _kUrl));
        DesktopSdk.OpenLink(_kUrl);
    }

    /// <summary>No social apps on the desktop: their web page stands in.</summary>
    private static partial void OpenSocialApp(string? _kSchemeUrl, string? _kWebUrl)
    {
        Rec("view", "OpenSocialApp", ("_kSchemeUrl", _kSchemeUrl), ("_kWebUrl", _kWebUrl));
        DesktopSdk.OpenLink(_kWebUrl);
    }

    // ---------------- purchases and wallets ----------------
    // The desktop store grants every order: the success callback carries a receipt naming the order, and
    // finishing an order reports it consumed.

    private static string Receipt(string store, string? item)
    {
        var receipt = new JsonObject
        {
            ["store"] = store,
            ["order"] = "desktop-" + Guid.NewGuid().ToString("N"),
            ["item"] = item ?? "",
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        return receipt.ToJsonString();
    }

    private static bool GrantOrder(string op, string store, string? item, string? payload, params (string, object?)[] args)
    {
        string receipt = Receipt(store, item);
        Rec("purchase", op, [.. args, ("receipt", receipt)]);
        SdkCallbacks.IAPPurchaseSuccess(receipt, payload);
        return true;
    }

    private static void ConsumeOrder(string op, string? item, string? payload, string itemName)
    {
        Rec("purchase", op, (itemName, item), ("_kPayload", payload));
        SdkCallbacks.IAPConsumeSuccess(payload);
    }

    private static partial string? IAP_GetStoreList() => "[]";

    private static partial bool IAP_OrderStart(string? _kItem, string? _kPayload, int _nSubsType) =>
        GrantOrder("IAP_OrderStart", "iap", _kItem, _kPayload, ("_kItem", _kItem), ("_kPayload", _kPayload), ("_nSubsType", _nSubsType));

    private static partial void IAP_OrderFinish(string? _kItem, string? _kPayload) => ConsumeOrder("IAP_OrderFinish", _kItem, _kPayload, "_kItem");

    private static partial bool RediraRevuv_OrderStart(string? _kProductName, float _fPrice, string? _kProductID, string? _kPayload) =>
        GrantOrder("RediraRevuv_OrderStart", "rediraRevuv", _kProductID, _kPayload,
            ("_kProductName", _kProductName), ("_fPrice", _fPrice), ("_kProductID", _kProductID), ("_kPayload", _kPayload));

    private static partial void RediraRevuv_OrderFinish(string? _kProductID, string? _kPayload) =>
        ConsumeOrder("RediraRevuv_OrderFinish", _kProductID, _kPayload, "_kProductID");

    private static partial bool Web_OrderStart(string? _kProductName, string? _kProductID, string? _kPayload) =>
        GrantOrder("Web_OrderStart", "web", _kProductID, _kPayload, ("_kProductName", _kProductName), ("_kProductID", _kProductID), ("_kPayload", _kPayload));

    private static partial void Web_OrderFinish(string? _kProductID, string? _kPayload) => ConsumeOrder("Web_OrderFinish", _kProductID, _kPayload, "_kProductID");

    // ---------------- notifications, social and screen recording ----------------

    private static partial void EnablePush()
    {
        DesktopSdk.State.SetPushEnabled(DesktopSdk.Folder, true);
        Rec("push", "EnablePush");
    }

    private static partial void DisablePush()
    {
        DesktopSdk.State.SetPushEnabled(DesktopSdk.Folder, false);
        Rec("push", "DisablePush");
    }

    /// <summary>Whether push notifications were enabled (kept in the data folder across runs).</summary>
    private static partial bool IsPushEnable() => DesktopSdk.State.PushEnabled(DesktopSdk.Folder);

    private static partial bool fbIsLogined() => false;

    private static partial void fbLogout()
    {
        Rec("social", "fbLogout");
        SdkCallbacks.GetFBLogout();
    }

    // ---------------- video, advertisements, cloud storage, traces ----------------
    // The desktop module plays no video: playback starts and ends at once, except that a looping video runs
    // until it is stopped.

    private static void StartVideo(string op, string? file, int loop, params (string, object?)[] args)
    {
        var state = DesktopSdk.State;
        string? previous = state.VideoPlaying;
        Rec("video", op, args);
        if (previous != null)
            SdkCallbacks.OtherEvents("QZRSDK_PLAYVIDEO_FINISH", previous);
        SdkCallbacks.OtherEvents("QZRSDK_PLAYVIDEO_START", file);
        if (loop != 0)
        {
            state.VideoPlaying = file ?? "";
        }
        else
        {
            state.VideoPlaying = null;
            SdkCallbacks.OtherEvents("QZRSDK_PLAYVIDEO_FINISH", file);
        }
    }

    private static partial void PlayVideo(string? _kFile, int _nSkipMode, int _bLoop, string? _kSubTitleFile, int _nAnimMode) =>
        StartVideo("PlayVideo", _kFile, _bLoop, ("_kFile", _kFile), ("_nSkipMode", _nSkipMode), ("_bLoop", _bLoop), ("_kSubTitleFile", _kSubTitleFile), ("_nAnimMode", _nAnimMode));

    private static partial void PlayVideoRect(string? _kFile, int _nSkipMode, int _bLoop, int _nX, int _nY, int _nWidth, int _nHeight, string? _kSubTitleFile, int _nAnimMode) =>
        StartVideo("PlayVideoRect", _kFile, _bLoop, ("_kFile", _kFile), ("_nSkipMode", _nSkipMode), ("_bLoop", _bLoop), ("_nX", _nX), ("_nY", _nY),
            ("_nWidth", _nWidth), ("_nHeight", _nHeight), ("_kSubTitleFile", _kSubTitleFile), ("_nAnimMode", _nAnimMode));

    private static partial void StopVideo()
    {
        var state = DesktopSdk.State;
        string? playing = state.VideoPlaying;
        state.VideoPlaying = null;
        Rec("video", "StopVideo");
        if (playing != null)
            SdkCallbacks.OtherEvents("QZRSDK_PLAYVIDEO_FINISH", playing);
    }

    /// <summary>
    /// Cloud storage is a folder, "qzrsdk/cloud/", on the desktop. File names are the game's keys, so they are
    /// taken as plain names only: anything with a folder part or ".." is refused.
    /// </summary>
    internal static string? CloudPath(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            return null;
        return Path.Combine(DesktopSdk.Folder, "cloud", name);
    }

    // Storage callback modes: 0 upload, 1 download, 2 delete, 3 download from an address.

    private static partial void Storage_UploadData(byte* _pcData, int _nLen, string? _kFileName)
    {
        byte[] data = _pcData == null || _nLen <= 0 ? [] : new ReadOnlySpan<byte>(_pcData, _nLen).ToArray();
        Rec("storage", "Storage_UploadData", ("_nLen", _nLen), ("_kFileName", _kFileName));
        var path = CloudPath(_kFileName);
        if (path == null)
        {
            SdkCallbacks.StorageCloud(0, 0, _kFileName, 0);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        SdkCallbacks.StorageCloud(0, 1, _kFileName, data.Length);
    }

    /// <summary>Answers with the path of the stored file as the data, and its size.</summary>
    private static partial void Storage_DownloadData(string? _kFileName)
    {
        Rec("storage", "Storage_DownloadData", ("_kFileName", _kFileName));
        var path = CloudPath(_kFileName);
        if (path == null || !File.Exists(path))
            SdkCallbacks.StorageCloud(1, 0, "", 0);
        else
            SdkCallbacks.StorageCloud(1, 1, path, (int)Math.Min(int.MaxValue, new FileInfo(path).Length));
    }

    private static partial void Storage_Delete(string? _kFileName)
    {
        Rec("storage", "Storage_Delete", ("_kFileName", _kFileName));
        var path = CloudPath(_kFileName);
        bool ok = path != null && File.Exists(path);
        if (ok)
            File.Delete(path!);
        SdkCallbacks.StorageCloud(2, ok ? 1 : 0, _kFileName, 0);
    }

    /// <summary>The desktop cloud has no download addresses: the request is answered as failed.</summary>
    private static partial void Storage_DownloadUrl(string? _kUrl, int _nFileID)
    {
        Rec("storage", "Storage_DownloadUrl", ("_kUrl", _kUrl), ("_nFileID", _nFileID));
        SdkCallbacks.StorageCloud(3, 0, _kUrl, 0);
    }

    // ---------------- asset packs ----------------
    // Asset packs are folders under "qzrsdk/assetpacks/" on the desktop, named after the pack (the part before a
    // ':' delivery suffix). Pack names come from the scripts, so only plain names are used as folder names.

    internal static string? PackFolder(string? packName)
    {
        if (string.IsNullOrEmpty(packName))
            return null;
        int colon = packName.IndexOf(':');
        string name = colon >= 0 ? packName[..colon] : packName;
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            return null;
        return Path.Combine(DesktopSdk.Folder, "assetpacks", name);
    }

    /// <summary>The pack's folder when it is present, otherwise the empty text.</summary>
    private static partial string? AssetPack_GetPath(string? _kPackName)
    {
        var folder = PackFolder(_kPackName);
        return folder != null && Directory.Exists(folder) ? folder : "";
    }

    /// <summary>Packs are installed with the program on the desktop: a download completes at once.</summary>
    private static partial void AssetPack_Download(string? _kPackName)
    {
        Rec("assetpack", "AssetPack_Download", ("_kPackName", _kPackName));
        SdkCallbacks.OtherEvents("QZRSDK_ASSETPACK_PREPARED", _kPackName);
        SdkCallbacks.OtherEvents("QZRSDK_ASSETPACK_COMPLETED", _kPackName);
    }

    /// <summary>A JSON object: the names of the packs present.</summary>
    private static partial string? AssetPack_GetDownloadInfo(int _nMode) => Guard(() =>
    {
        var packs = new JsonArray();
        string root = Path.Combine(DesktopSdk.Folder, "assetpacks");
        if (Directory.Exists(root))
            foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
                packs.Add(Path.GetFileName(dir));
        return new JsonObject { ["mode"] = _nMode, ["packs"] = packs }.ToJsonString();
    }, "{}");

    // ---------------- voice chat ----------------
    // There is no voice service on the desktop. Operations are recorded; those that answer later answer with
    // failure (success 0), the event id being the operation's name.

    private const string NoVoice = "voice chat is not available on the desktop";

    private static void RefuseVoice(string op, params (string, object?)[] args)
    {
        Rec("voice", op, args);
        SdkCallbacks.GVoiceEvents(op, 0, NoVoice);
    }

    private static partial void GVoice_Init(string? _kOpenID, string? _kAppID, string? _kAppKey, string? _kUrl) =>
        // The app key is a credential: it is not recorded.
        RefuseVoice("GVoice_Init", ("_kOpenID", _kOpenID), ("_kAppID", _kAppID), ("_kUrl", _kUrl));

    private static partial void GVoice_StartRecord() => RefuseVoice("GVoice_StartRecord");

    private static partial void GVoice_FinishRecord() => RefuseVoice("GVoice_FinishRecord");

    private static partial void GVoice_StartPlay(string? _kRecordID) => RefuseVoice("GVoice_StartPlay", ("_kRecordID", _kRecordID));

    private static partial void GVoice_SpeechToText(int _nLanguage) => RefuseVoice("GVoice_SpeechToText", ("_nLanguage", _nLanguage));

    private static partial void GVoice_JoinTeamRoom(string? _kRoomName) => RefuseVoice("GVoice_JoinTeamRoom", ("_kRoomName", _kRoomName));

    private static partial void GVoice_JoinNationalRoom(string? _kRoomName, int _nRole) =>
        RefuseVoice("GVoice_JoinNationalRoom", ("_kRoomName", _kRoomName), ("_nRole", _nRole));

    private static partial int GVoice_GetMicLevel() => 0;
}
