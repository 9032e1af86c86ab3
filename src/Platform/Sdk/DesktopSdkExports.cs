using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using K = Platform.Sdk.SdkCallbackKind;

namespace Platform.Sdk;

/// <summary>
/// The exported functions of the desktop SDK module. Each is an unmanaged C entry under its exported name; none
/// lets an exception out (that would end the process), a failure is written to standard error instead.
/// Texts are NUL-terminated UTF-8 (null allowed), booleans 32-bit integers, buffers an address and a length.
/// </summary>
internal static unsafe class DesktopSdkExports
{
    private static readonly ConcurrentDictionary<string, ResultBuffer> s_results = new(StringComparer.Ordinal);

    private static string? S(byte* text) => NativeText.Read(text);

    private static void Rec(string kind, string op, params (string, object?)[] args) => DesktopSdk.Record(kind, op, args);

    private static void Guard(Action body, [CallerMemberName] string op = "")
    {
        try { body(); }
        catch (Exception e) { Console.Error.WriteLine("qzrsdk: " + op + " failed: " + e.Message); }
    }

    private static T Guard<T>(Func<T> body, T failed, [CallerMemberName] string op = "")
    {
        try { return body(); }
        catch (Exception e) { Console.Error.WriteLine("qzrsdk: " + op + " failed: " + e.Message); return failed; }
    }

    /// <summary>Puts a text result in the buffer of the export <paramref name="op"/>, which its next call reuses.</summary>
    private static byte* Result(string? text, [CallerMemberName] string op = "") =>
        s_results.GetOrAdd(op, _ => new ResultBuffer()).Set(text);

    private static int Flag(bool value) => value ? 1 : 0;

    // ---------------- callback registration ----------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetLoginDataCB(nint fn) => SdkCallbacks.Register(K.LoginData, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetIAPPurchaseSuccessCB(nint fn) => SdkCallbacks.Register(K.IAPPurchaseSuccess, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetIAPPurchaseSuccessCBiOS(nint fn) => SdkCallbacks.Register(K.IAPPurchaseSuccessiOS, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetIAPPurchaseFailCB(nint fn) => SdkCallbacks.Register(K.IAPPurchaseFail, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetIAPConsumeSuccessCB(nint fn) => SdkCallbacks.Register(K.IAPConsumeSuccess, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetIAPConsumeFailCB(nint fn) => SdkCallbacks.Register(K.IAPConsumeFail, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetFBInviteDataCB(nint fn) => SdkCallbacks.Register(K.FBInviteData, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetGetFBLoginedCB(nint fn) => SdkCallbacks.Register(K.GetFBLogined, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetGetFBLogoutCB(nint fn) => SdkCallbacks.Register(K.GetFBLogout, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetNotifyPauseCB(nint fn) => SdkCallbacks.Register(K.NotifyPause, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetNotifyResumeCB(nint fn) => SdkCallbacks.Register(K.NotifyResume, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetFirstViewFinishCB(nint fn) => SdkCallbacks.Register(K.FirstViewFinish, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetFloatBallHideCB(nint fn) => SdkCallbacks.Register(K.FloatBallHide, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetAgreeViewOKCB(nint fn) => SdkCallbacks.Register(K.AgreeViewOK, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetAgeViewQuotaCB(nint fn) => SdkCallbacks.Register(K.AgeViewQuota, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetNetworkStateCB(nint fn) => SdkCallbacks.Register(K.NetworkState, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetBatteryStateCB(nint fn) => SdkCallbacks.Register(K.BatteryState, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetOtherEventsCB(nint fn) => SdkCallbacks.Register(K.OtherEvents, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetStorageCloudCB(nint fn) => SdkCallbacks.Register(K.StorageCloud, fn);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_SetGVoiceEventsCB(nint fn) => SdkCallbacks.Register(K.GVoiceEvents, fn);

    // ---------------- device, language and permissions ----------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetSubmittal(int _nValue) => Guard(() => Rec("device", "SetSubmittal", ("_nValue", _nValue)));

    /// <summary>A desktop always has a keyboard and a mouse.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_IsHardwareInputSupport(int _nMode) => 1;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetLanguage(byte* _kLangCode)
    {
        var lang = S(_kLangCode);
        Guard(() => { DesktopSdk.State.Language = lang ?? ""; Rec("device", "SetLanguage", ("_kLangCode", lang)); });
    }

    /// <summary>Mode 2 answers the country ("US"); any other mode the language tag ("en-US").</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static byte* Native_GetDeviceLang(int _nMode) =>
        Result(Guard(() => _nMode == 2 ? DeviceInfo.Country() : DeviceInfo.LanguageTag(), "en-US"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_LanguageTranslate(byte* _kText, byte* _kLang)
    {
        var text = S(_kText); var lang = S(_kLang);
        Guard(() => Rec("device", "LanguageTranslate", ("_kText", text), ("_kLang", lang)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static byte* Native_GetUrlScheme() => Result(DesktopSdk.Options?.UrlScheme ?? "");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static byte* Native_GetDeviceID() => Result(Guard(() => DesktopSdk.DeviceId, ""));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static byte* Native_GetChannel() => Result(DesktopSdk.Channel);

    /// <summary>1 while some network interface is up, 0 otherwise.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_GetNetworkType() => Guard(DesktopSdk.NetworkType, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetNetworkStateListener(int _bEnable) => Guard(() =>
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
            SdkCallbacks.IntInt(K.NetworkState, type, type == 0 ? 0 : 4);
        }
        else
        {
            System.Net.NetworkInformation.NetworkChange.NetworkAvailabilityChanged -= OnNetworkChanged;
        }
    });

    private static void OnNetworkChanged(object? sender, System.Net.NetworkInformation.NetworkAvailabilityEventArgs e) =>
        SdkCallbacks.IntInt(K.NetworkState, e.IsAvailable ? 1 : 0, e.IsAvailable ? 4 : 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetBatteryStateListener(int _bEnable) => Guard(() =>
    {
        Rec("device", "SetBatteryStateListener", ("_bEnable", _bEnable));
        if (_bEnable != 0)
        {
            var (state, level) = DesktopSdk.Battery();
            SdkCallbacks.IntFloat(K.BatteryState, state, level);
        }
    });

    /// <summary>The desktop has no platform query data; the query is recorded and answered with the empty text.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static byte* Native_GetQueryData(int _nMode, byte* _data)
    {
        var data = S(_data);
        Guard(() => Rec("device", "GetQueryData", ("_nMode", _nMode), ("_data", data)));
        return Result("");
    }

    /// <summary>Saves the picture under "qzrsdk/album/" (the desktop's photo album).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SavePictureToAlbum(byte* _pImgData, int _nLen)
    {
        if (_pImgData == null || _nLen <= 0)
        {
            Guard(() => Rec("device", "SavePictureToAlbum", ("_nLen", _nLen), ("saved", null)));
            return;
        }
        var bytes = new ReadOnlySpan<byte>(_pImgData, _nLen).ToArray();
        Guard(() =>
        {
            string ext = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
            string folder = Path.Combine(DesktopSdk.Folder, "album");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, "picture_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss_fff") + ext);
            File.WriteAllBytes(path, bytes);
            Rec("device", "SavePictureToAlbum", ("_nLen", _nLen), ("saved", path));
        });
    }

    /// <summary>The desktop asks for no permissions: the step reports done at once.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_PermissionStartup() => Guard(() =>
    {
        Rec("device", "PermissionStartup");
        SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_PERMISSION_STARTUP", "1");
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_PermissionRequest(byte* _kPermission)
    {
        var permission = S(_kPermission);
        Guard(() =>
        {
            Rec("device", "PermissionRequest", ("_kPermission", permission));
            SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_PERMISSION_REQUEST", "1");
        });
    }

    // ---------------- account and game start ----------------

    private static void Login(string op, bool interactive, params (string, object?)[] args) => Guard(() =>
    {
        var (account, token) = DesktopSdk.NewLogin(interactive);
        // The token is the account's secret: the record keeps only who logged in.
        Rec("account", op, [.. args, ("account", account)]);
        SdkCallbacks.Texts(K.LoginData, account, token);
    }, op);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Login() => Login("Login", interactive: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_AutoLogin(int _nMode) => Login("AutoLogin", interactive: false, ("_nMode", _nMode));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Logout(int _nMode) => Guard(() =>
    {
        DesktopSdk.State.LoggedIn = false;
        Rec("account", "Logout", ("_nMode", _nMode));
        SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_LOGOUT", _nMode.ToString(System.Globalization.CultureInfo.InvariantCulture));
    });

    /// <summary>1 after a login answered, 0 before it and after a logout.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_GetLoginState() => Flag(DesktopSdk.State.LoggedIn);

    /// <summary>There is no Game Center on the desktop: the login is cancelled.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_GameCenter_Login() => Guard(() =>
    {
        Rec("account", "GameCenter_Login");
        SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_LOGIN_CANCEL", "GameCenter");
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_GameCenter_IsLogined() => 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_DMM_Login() => Login("DMM_Login", interactive: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_GameStart(byte* _kAccountId, byte* _kCharacterId, byte* _kServerId, byte* _kCharacterName, byte* _kJsonOthers)
    {
        var a = S(_kAccountId); var c = S(_kCharacterId); var s = S(_kServerId); var n = S(_kCharacterName); var j = S(_kJsonOthers);
        Guard(() => Rec("account", "GameStart", ("_kAccountId", a), ("_kCharacterId", c), ("_kServerId", s), ("_kCharacterName", n), ("_kJsonOthers", j)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_GameExtraData(byte* _kType, byte* _kJsonData)
    {
        var t = S(_kType); var j = S(_kJsonData);
        Guard(() => Rec("account", "GameExtraData", ("_kType", t), ("_kJsonData", j)));
    }

    // ---------------- the SDK's own screens and utilities ----------------

    /// <summary>The desktop shows no announcement screen: it is finished as soon as it is asked for.</summary>
    private static void FirstView(string group) => Guard(() =>
    {
        Rec("view", group);
        SdkCallbacks.TextInt(K.FirstViewFinish, group, 0);
    }, group);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_FirstView() => FirstView("FirstView");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_FirstViewPatched() => FirstView("FirstViewPatched");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_FirstViewLogined() => FirstView("FirstViewLogined");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_PayRuleView() => Guard(() => Rec("view", "PayRuleView"));

    /// <summary>The terms are taken as agreed on the desktop.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ShowAgreeView() => Guard(() =>
    {
        Rec("view", "ShowAgreeView");
        SdkCallbacks.None(K.AgreeViewOK);
    });

    /// <summary>The desktop has no age-based payment limit: the quota answer is "-1" (none) for the order.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ShowAgeView(byte* _kPaychannel, byte* _kProductId, byte* _kLevel, byte* _kPayload)
    {
        var ch = S(_kPaychannel); var p = S(_kProductId); var l = S(_kLevel); var pl = S(_kPayload);
        Guard(() =>
        {
            Rec("view", "ShowAgeView", ("_kPaychannel", ch), ("_kProductId", p), ("_kLevel", l), ("_kPayload", pl));
            SdkCallbacks.Texts(K.AgeViewQuota, "-1", pl);
        });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ShowFloatingBall(int _nValue, int _nPos) => Guard(() =>
    {
        bool was = DesktopSdk.State.FloatingBall;
        DesktopSdk.State.FloatingBall = _nValue != 0;
        Rec("view", "ShowFloatingBall", ("_nValue", _nValue), ("_nPos", _nPos));
        if (was && _nValue == 0)
            SdkCallbacks.None(K.FloatBallHide);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_IsFloatingBallShow() => Flag(DesktopSdk.State.FloatingBall);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetNetworkCheckHostAddress(byte* _kHostAddress)
    {
        var h = S(_kHostAddress);
        Guard(() => Rec("view", "SetNetworkCheckHostAddress", ("_kHostAddress", h)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetUploadLogPath(byte* _kLogPath)
    {
        var p = S(_kLogPath);
        Guard(() => Rec("view", "SetUploadLogPath", ("_kLogPath", p)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ShowAIHelp() => Guard(() => Rec("view", "ShowAIHelp"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Recaptcha(int _nMode) => Guard(() => Rec("view", "Recaptcha", ("_nMode", _nMode)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ShowLoadingProgress(byte* _kMsg)
    {
        var m = S(_kMsg);
        Guard(() => Rec("view", "ShowLoadingProgress", ("_kMsg", m)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_HideLoadingProgress() => Guard(() => Rec("view", "HideLoadingProgress"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetLoadingProgressMsg(byte* _kMsg)
    {
        var m = S(_kMsg);
        Guard(() => Rec("view", "SetLoadingProgressMsg", ("_kMsg", m)));
    }

    /// <summary>Recorded when the value changes only; the patcher reports it every frame.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetPatchProgress(int _nProgress) => Guard(() =>
    {
        var state = DesktopSdk.State;
        if (Interlocked.Exchange(ref state.LastPatchProgress, _nProgress) != _nProgress)
            Rec("view", "SetPatchProgress", ("_nProgress", _nProgress));
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_OpenWebView(byte* _kUrl)
    {
        var u = S(_kUrl);
        Guard(() => { Rec("view", "OpenWebView", ("_kUrl", u)); DesktopSdk.OpenLink(u); });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_OpenWebViewTarget(byte* _kTarget, byte* _kQueryString)
    {
        var t = S(_kTarget); var q = S(_kQueryString);
        Guard(() => Rec("view", "OpenWebViewTarget", ("_kTarget", t), ("_kQueryString", q)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_OpenBrowser(byte* _kUrl)
    {
        var u = S(_kUrl);
        Guard(() => { Rec("view", "OpenBrowser", ("_kUrl", u)); DesktopSdk.OpenLink(u); });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_OpenStoreComment(int _bInApp) => Guard(() => Rec("view", "OpenStoreComment", ("_bInApp", _bInApp)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_OpenSocialApp(byte* _kSchemeUrl, byte* _kWebUrl)
    {
        var s = S(_kSchemeUrl); var w = S(_kWebUrl);
        // No social apps on the desktop: their web page stands in.
        Guard(() => { Rec("view", "OpenSocialApp", ("_kSchemeUrl", s), ("_kWebUrl", w)); DesktopSdk.OpenLink(w); });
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

    private static int OrderStart(string op, string store, string? item, string? payload, params (string, object?)[] args) => Guard(() =>
    {
        string receipt = Receipt(store, item);
        Rec("purchase", op, [.. args, ("receipt", receipt)]);
        SdkCallbacks.Texts(K.IAPPurchaseSuccess, receipt, payload);
        return 1;
    }, 0, op);

    private static void OrderFinish(string op, string? item, string? payload, string itemName) => Guard(() =>
    {
        Rec("purchase", op, (itemName, item), ("_kPayload", payload));
        SdkCallbacks.Text(K.IAPConsumeSuccess, payload);
    }, op);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static byte* Native_IAP_GetStoreList() => Result("[]");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_IAP_OrderStart(byte* _kItem, byte* _kPayload, int _nSubsType)
    {
        var i = S(_kItem); var p = S(_kPayload);
        return OrderStart("IAP_OrderStart", "iap", i, p, ("_kItem", i), ("_kPayload", p), ("_nSubsType", _nSubsType));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_IAP_OrderFinish(byte* _kItem, byte* _kPayload) => OrderFinish("IAP_OrderFinish", S(_kItem), S(_kPayload), "_kItem");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_IAP_OrderRetry() => Guard(() => Rec("purchase", "IAP_OrderRetry"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_RediraRevuv_OrderStart(byte* _kProductName, float _fPrice, byte* _kProductID, byte* _kPayload)
    {
        var n = S(_kProductName); var id = S(_kProductID); var p = S(_kPayload);
        return OrderStart("RediraRevuv_OrderStart", "rediraRevuv", id, p, ("_kProductName", n), ("_fPrice", _fPrice), ("_kProductID", id), ("_kPayload", p));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_RediraRevuv_OrderFinish(byte* _kProductID, byte* _kPayload) => OrderFinish("RediraRevuv_OrderFinish", S(_kProductID), S(_kPayload), "_kProductID");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_RediraRevuv_OrderRetry() => Guard(() => Rec("purchase", "RediraRevuv_OrderRetry"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_Web_OrderStart(byte* _kProductName, byte* _kProductID, byte* _kPayload)
    {
        var n = S(_kProductName); var id = S(_kProductID); var p = S(_kPayload);
        return OrderStart("Web_OrderStart", "web", id, p, ("_kProductName", n), ("_kProductID", id), ("_kPayload", p));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Web_OrderFinish(byte* _kProductID, byte* _kPayload) => OrderFinish("Web_OrderFinish", S(_kProductID), S(_kPayload), "_kProductID");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Web_OrderRetry() => Guard(() => Rec("purchase", "Web_OrderRetry"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Web_OrderVerify() => Guard(() => Rec("purchase", "Web_OrderVerify"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_WalletConnect(byte* _kChainID, byte* _kTokenContract)
    {
        var c = S(_kChainID); var t = S(_kTokenContract);
        Guard(() => Rec("purchase", "WalletConnect", ("_kChainID", c), ("_kTokenContract", t)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_WalletTransfer(byte* _kChainID, byte* _kWalletadr, byte* _kTokenContract, byte* _kTokenQty, byte* _kCoinType, byte* _kCoinQty, byte* _kHash)
    {
        var a = S(_kChainID); var b = S(_kWalletadr); var c = S(_kTokenContract); var d = S(_kTokenQty); var e = S(_kCoinType); var f = S(_kCoinQty); var g = S(_kHash);
        Guard(() => Rec("purchase", "WalletTransfer", ("_kChainID", a), ("_kWalletadr", b), ("_kTokenContract", c), ("_kTokenQty", d), ("_kCoinType", e), ("_kCoinQty", f), ("_kHash", g)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Wemix_Init(byte* _kEnvMode)
    {
        var m = S(_kEnvMode);
        Guard(() => Rec("purchase", "Wemix_Init", ("_kEnvMode", m)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Wemix_Login() => Guard(() => Rec("purchase", "Wemix_Login"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Wemix_Balance(byte* _kChainName, byte* _kTokenContractName, byte* _kUserAddr)
    {
        var a = S(_kChainName); var b = S(_kTokenContractName); var c = S(_kUserAddr);
        Guard(() => Rec("purchase", "Wemix_Balance", ("_kChainName", a), ("_kTokenContractName", b), ("_kUserAddr", c)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Wemix_SignTx(byte* _kMethod, byte* _kChainName, byte* _kTokenContractName, byte* _kUserAddr, byte* _kAmount, byte* _kUserMessage)
    {
        var a = S(_kMethod); var b = S(_kChainName); var c = S(_kTokenContractName); var d = S(_kUserAddr); var e = S(_kAmount); var f = S(_kUserMessage);
        Guard(() => Rec("purchase", "Wemix_SignTx", ("_kMethod", a), ("_kChainName", b), ("_kTokenContractName", c), ("_kUserAddr", d), ("_kAmount", e), ("_kUserMessage", f)));
    }

    // ---------------- notifications, social and screen recording ----------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_LocalPushAdd(int _nPushID, byte* _kTitle, byte* _kContent, byte* _kDate, byte* _kHour, byte* _kMin, int _bDaily)
    {
        var t = S(_kTitle); var c = S(_kContent); var d = S(_kDate); var h = S(_kHour); var m = S(_kMin);
        Guard(() => Rec("push", "LocalPushAdd", ("_nPushID", _nPushID), ("_kTitle", t), ("_kContent", c), ("_kDate", d), ("_kHour", h), ("_kMin", m), ("_bDaily", _bDaily)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_LocalPushAddByTimeStamp(int _nPushID, byte* _kTitle, byte* _kContent, byte* _kTimeStamp, int _bDaily)
    {
        var t = S(_kTitle); var c = S(_kContent); var ts = S(_kTimeStamp);
        Guard(() => Rec("push", "LocalPushAddByTimeStamp", ("_nPushID", _nPushID), ("_kTitle", t), ("_kContent", c), ("_kTimeStamp", ts), ("_bDaily", _bDaily)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_LocalPushClear(int _nPushID) => Guard(() => Rec("push", "LocalPushClear", ("_nPushID", _nPushID)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_LocalPushClearAll() => Guard(() => Rec("push", "LocalPushClearAll"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EnablePush() => Guard(() => { DesktopSdk.State.SetPushEnabled(DesktopSdk.Folder, true); Rec("push", "EnablePush"); });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_DisablePush() => Guard(() => { DesktopSdk.State.SetPushEnabled(DesktopSdk.Folder, false); Rec("push", "DisablePush"); });

    /// <summary>Whether push notifications were enabled (kept in the data folder across runs).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_IsPushEnable() => Guard(() => Flag(DesktopSdk.State.PushEnabled(DesktopSdk.Folder)), 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_fbInvite(byte* _kTitle, byte* _kMsg)
    {
        var t = S(_kTitle); var m = S(_kMsg);
        Guard(() => Rec("social", "fbInvite", ("_kTitle", t), ("_kMsg", m)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_fbShare(int _nType, byte* _kImgPath, byte* _kShareLinkUrl, byte* _kCaption, byte* _kDescrition)
    {
        var i = S(_kImgPath); var l = S(_kShareLinkUrl); var c = S(_kCaption); var d = S(_kDescrition);
        Guard(() => Rec("social", "fbShare", ("_nType", _nType), ("_kImgPath", i), ("_kShareLinkUrl", l), ("_kCaption", c), ("_kDescrition", d)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Native_fbIsLogined() => 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_fbLogout() => Guard(() => { Rec("social", "fbLogout"); SdkCallbacks.None(K.GetFBLogout); });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_TwitterShare(int _nType, byte* _kContent, byte* _kLinkUrl, byte* _kImgPath)
    {
        var c = S(_kContent); var l = S(_kLinkUrl); var i = S(_kImgPath);
        Guard(() => Rec("social", "TwitterShare", ("_nType", _nType), ("_kContent", c), ("_kLinkUrl", l), ("_kImgPath", i)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_LineShare(int _nType, byte* _kContent, byte* _kImgPath)
    {
        var c = S(_kContent); var i = S(_kImgPath);
        Guard(() => Rec("social", "LineShare", ("_nType", _nType), ("_kContent", c), ("_kImgPath", i)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SocialShare(byte* _kContent, byte* _kLinkUrl, byte* _kImgPath)
    {
        var c = S(_kContent); var l = S(_kLinkUrl); var i = S(_kImgPath);
        Guard(() => Rec("social", "SocialShare", ("_kContent", c), ("_kLinkUrl", l), ("_kImgPath", i)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ScreenRecorderStart() => Guard(() => Rec("social", "ScreenRecorderStart"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ScreenRecorderStop() => Guard(() => Rec("social", "ScreenRecorderStop"));

    // ---------------- video, advertisements, cloud storage, traces ----------------
    // The desktop module plays no video: playback starts and ends at once, except that a looping video runs
    // until it is stopped.

    private static void PlayVideo(string op, string? file, int loop, params (string, object?)[] args) => Guard(() =>
    {
        var state = DesktopSdk.State;
        string? previous = state.VideoPlaying;
        Rec("video", op, args);
        if (previous != null)
            SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_PLAYVIDEO_FINISH", previous);
        SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_PLAYVIDEO_START", file);
        if (loop != 0)
        {
            state.VideoPlaying = file ?? "";
        }
        else
        {
            state.VideoPlaying = null;
            SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_PLAYVIDEO_FINISH", file);
        }
    }, op);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_PlayVideo(byte* _kFile, int _nSkipMode, int _bLoop, byte* _kSubTitleFile, int _nAnimMode)
    {
        var f = S(_kFile); var sub = S(_kSubTitleFile);
        PlayVideo("PlayVideo", f, _bLoop, ("_kFile", f), ("_nSkipMode", _nSkipMode), ("_bLoop", _bLoop), ("_kSubTitleFile", sub), ("_nAnimMode", _nAnimMode));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_PlayVideoRect(byte* _kFile, int _nSkipMode, int _bLoop, int _nX, int _nY, int _nWidth, int _nHeight, byte* _kSubTitleFile, int _nAnimMode)
    {
        var f = S(_kFile); var sub = S(_kSubTitleFile);
        PlayVideo("PlayVideoRect", f, _bLoop, ("_kFile", f), ("_nSkipMode", _nSkipMode), ("_bLoop", _bLoop), ("_nX", _nX), ("_nY", _nY),
            ("_nWidth", _nWidth), ("_nHeight", _nHeight), ("_kSubTitleFile", sub), ("_nAnimMode", _nAnimMode));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_StopVideo() => Guard(() =>
    {
        var state = DesktopSdk.State;
        string? playing = state.VideoPlaying;
        state.VideoPlaying = null;
        Rec("video", "StopVideo");
        if (playing != null)
            SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_PLAYVIDEO_FINISH", playing);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ShowRewardAd(byte* _kADUnitID) { var u = S(_kADUnitID); Guard(() => Rec("ad", "ShowRewardAd", ("_kADUnitID", u))); }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ShowBannerAd(byte* _kADUnitID) { var u = S(_kADUnitID); Guard(() => Rec("ad", "ShowBannerAd", ("_kADUnitID", u))); }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_ShowInterstitialAd(byte* _kADUnitID) { var u = S(_kADUnitID); Guard(() => Rec("ad", "ShowInterstitialAd", ("_kADUnitID", u))); }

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
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Storage_UploadData(byte* _pcData, int _nLen, byte* _kFileName)
    {
        var name = S(_kFileName);
        byte[] data = _pcData == null || _nLen <= 0 ? [] : new ReadOnlySpan<byte>(_pcData, _nLen).ToArray();
        Guard(() =>
        {
            Rec("storage", "Storage_UploadData", ("_nLen", _nLen), ("_kFileName", name));
            var path = CloudPath(name);
            if (path == null)
            {
                SdkCallbacks.StorageCloud(0, 0, name, 0);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            SdkCallbacks.StorageCloud(0, 1, name, data.Length);
        });
    }

    /// <summary>Answers with the path of the stored file as the data, and its size.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Storage_DownloadData(byte* _kFileName)
    {
        var name = S(_kFileName);
        Guard(() =>
        {
            Rec("storage", "Storage_DownloadData", ("_kFileName", name));
            var path = CloudPath(name);
            if (path == null || !File.Exists(path))
                SdkCallbacks.StorageCloud(1, 0, "", 0);
            else
                SdkCallbacks.StorageCloud(1, 1, path, (int)Math.Min(int.MaxValue, new FileInfo(path).Length));
        });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Storage_Delete(byte* _kFileName)
    {
        var name = S(_kFileName);
        Guard(() =>
        {
            Rec("storage", "Storage_Delete", ("_kFileName", name));
            var path = CloudPath(name);
            bool ok = path != null && File.Exists(path);
            if (ok)
                File.Delete(path!);
            SdkCallbacks.StorageCloud(2, ok ? 1 : 0, name, 0);
        });
    }

    /// <summary>The desktop cloud has no download addresses: the request is answered as failed.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Storage_DownloadUrl(byte* _kUrl, int _nFileID)
    {
        var url = S(_kUrl);
        Guard(() =>
        {
            Rec("storage", "Storage_DownloadUrl", ("_kUrl", url), ("_nFileID", _nFileID));
            SdkCallbacks.StorageCloud(3, 0, url, 0);
        });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Performance_TraceStart(byte* _kTraceName, byte* _kJsonData)
    {
        var n = S(_kTraceName); var j = S(_kJsonData);
        Guard(() => Rec("analytics", "Performance_TraceStart", ("_kTraceName", n), ("_kJsonData", j)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Performance_TraceMetric(byte* _kTraceName, byte* _kMetricName, int _nNumber)
    {
        var n = S(_kTraceName); var m = S(_kMetricName);
        Guard(() => Rec("analytics", "Performance_TraceMetric", ("_kTraceName", n), ("_kMetricName", m), ("_nNumber", _nNumber)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Performance_TraceStop(byte* _kTraceName)
    {
        var n = S(_kTraceName);
        Guard(() => Rec("analytics", "Performance_TraceStop", ("_kTraceName", n)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Analytics_SetUserProperty(byte* _kName, byte* _kValue)
    {
        var n = S(_kName); var v = S(_kValue);
        Guard(() => Rec("analytics", "Analytics_SetUserProperty", ("_kName", n), ("_kValue", v)));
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_AssetPack_CopyInstallTimePackToSDCard(byte* _kPath)
    {
        var p = S(_kPath);
        Guard(() => Rec("assetpack", "AssetPack_CopyInstallTimePackToSDCard", ("_kPath", p)));
    }

    /// <summary>The pack's folder when it is present, otherwise the empty text.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static byte* Native_AssetPack_GetPath(byte* _kPackName)
    {
        var name = S(_kPackName);
        return Result(Guard(() =>
        {
            var folder = PackFolder(name);
            return folder != null && Directory.Exists(folder) ? folder : "";
        }, ""));
    }

    /// <summary>Packs are installed with the program on the desktop: a download completes at once.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_AssetPack_Download(byte* _kPackName)
    {
        var name = S(_kPackName);
        Guard(() =>
        {
            Rec("assetpack", "AssetPack_Download", ("_kPackName", name));
            SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_ASSETPACK_PREPARED", name);
            SdkCallbacks.Texts(K.OtherEvents, "QZRSDK_ASSETPACK_COMPLETED", name);
        });
    }

    /// <summary>A JSON object: the names of the packs present.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static byte* Native_AssetPack_GetDownloadInfo(int _nMode) => Result(Guard(() =>
    {
        var packs = new JsonArray();
        string root = Path.Combine(DesktopSdk.Folder, "assetpacks");
        if (Directory.Exists(root))
            foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
                packs.Add(Path.GetFileName(dir));
        return new JsonObject { ["mode"] = _nMode, ["packs"] = packs }.ToJsonString();
    }, "{}"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_AssetPack_RemovePack(byte* _kPackName)
    {
        var name = S(_kPackName);
        Guard(() => Rec("assetpack", "AssetPack_RemovePack", ("_kPackName", name)));
    }

    // ---------------- analytics event logs ----------------

    private static void Event(string op, params (string, object?)[] args) => Guard(() => Rec("analytics", op, args), op);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog(int _nEventID, byte* _kJsonArgs, byte* _kLogPlatform) =>
        Event("EventLog", ("_nEventID", _nEventID), ("_kJsonArgs", S(_kJsonArgs)), ("_kLogPlatform", S(_kLogPlatform)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLogS(byte* _kEventID, byte* _kJsonArgs, byte* _kLogPlatform) =>
        Event("EventLogS", ("_kEventID", S(_kEventID)), ("_kJsonArgs", S(_kJsonArgs)), ("_kLogPlatform", S(_kLogPlatform)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_TapToStart() => Event("EventLog_TapToStart");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_ShowAnnounce() => Event("EventLog_ShowAnnounce");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_ShowServerList() => Event("EventLog_ShowServerList");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_SelectServer() => Event("EventLog_SelectServer");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_ClickEnterWorld(byte* _kServerID) => Event("EventLog_ClickEnterWorld", ("_kServerID", S(_kServerID)));
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_GetCharacterList() => Event("EventLog_GetCharacterList");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_ClickCreateCharacter() => Event("EventLog_ClickCreateCharacter");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog_CreateCharacterSucceed(byte* _kRacetype, byte* _kHeadPortrait) =>
        Event("EventLog_CreateCharacterSucceed", ("_kRacetype", S(_kRacetype)), ("_kHeadPortrait", S(_kHeadPortrait)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_EnterMainScene() => Event("EventLog_EnterMainScene");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_qzrTutorial_begin(byte* _kTutoID) => Event("EventLog_qzrTutorial_begin", ("_kTutoID", S(_kTutoID)));
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_qzrTutorial_complete(byte* _kTutoID) => Event("EventLog_qzrTutorial_complete", ("_kTutoID", S(_kTutoID)));
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_EventLog_levelup(int _nLv) => Event("EventLog_levelup", ("_nLv", _nLv));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog_SpentCredits(int _nGem, byte* _kGemEventID, byte* _kItemID) =>
        Event("EventLog_SpentCredits", ("_nGem", _nGem), ("_kGemEventID", S(_kGemEventID)), ("_kItemID", S(_kItemID)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog_purchase_showlist(byte* _kFrom) => Event("EventLog_purchase_showlist", ("_kFrom", S(_kFrom)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog_purchase_checkout(float _fPrice, byte* _kIAPID, byte* _kCurrency) =>
        Event("EventLog_purchase_checkout", ("_fPrice", _fPrice), ("_kIAPID", S(_kIAPID)), ("_kCurrency", S(_kCurrency)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog_purchase_complete(float _fPrice, byte* _kIAPID, byte* _kCurrency) =>
        Event("EventLog_purchase_complete", ("_fPrice", _fPrice), ("_kIAPID", S(_kIAPID)), ("_kCurrency", S(_kCurrency)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog_patch_start(byte* _kPatchType) => Event("EventLog_patch_start", ("_kPatchType", S(_kPatchType)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog_patch_error(byte* _kPatchType, byte* _kFileName, byte* _kErrorType) =>
        Event("EventLog_patch_error", ("_kPatchType", S(_kPatchType)), ("_kFileName", S(_kFileName)), ("_kErrorType", S(_kErrorType)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_EventLog_patch_end(byte* _kPatchType, byte* _kCount, byte* _kSize) =>
        Event("EventLog_patch_end", ("_kPatchType", S(_kPatchType)), ("_kCount", S(_kCount)), ("_kSize", S(_kSize)));

    // ---------------- crash-report keys ----------------

    /// <summary>Recorded only: the desktop module does not crash the game on request.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_CrashTest() => Guard(() => Rec("crash", "CrashTest"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_SetCrashCustomLog(byte* _kKey, byte* _kValue)
    {
        var k = S(_kKey); var v = S(_kValue);
        Guard(() => Rec("crash", "SetCrashCustomLog", ("_kKey", k), ("_kValue", v)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Bugly_SetGameStart(byte* _kAccountId, byte* _kCharacterId, byte* _kServerId)
    {
        var a = S(_kAccountId); var c = S(_kCharacterId); var s = S(_kServerId);
        Guard(() => Rec("crash", "Bugly_SetGameStart", ("_kAccountId", a), ("_kCharacterId", c), ("_kServerId", s)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_Bugly_SetLog(byte* _kKey, byte* _kValue)
    {
        var k = S(_kKey); var v = S(_kValue);
        Guard(() => Rec("crash", "Bugly_SetLog", ("_kKey", k), ("_kValue", v)));
    }

    // ---------------- voice chat ----------------
    // There is no voice service on the desktop. Operations are recorded; those that answer later answer with
    // failure (success 0), the event id being the operation's name.

    private const string NoVoice = "voice chat is not available on the desktop";

    private static void Voice(string op, bool answers, params (string, object?)[] args) => Guard(() =>
    {
        Rec("voice", op, args);
        if (answers)
            SdkCallbacks.GVoice(op, 0, NoVoice);
    }, op);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_GVoice_Init(byte* _kOpenID, byte* _kAppID, byte* _kAppKey, byte* _kUrl)
    {
        // The app key is a credential: it is not read, nor recorded.
        var o = S(_kOpenID); var a = S(_kAppID); var u = S(_kUrl);
        Voice("GVoice_Init", true, ("_kOpenID", o), ("_kAppID", a), ("_kUrl", u));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_SetMode(int _nMode) => Voice("GVoice_SetMode", false, ("_nMode", _nMode));
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_StartRecord() => Voice("GVoice_StartRecord", true);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_CancelRecord() => Voice("GVoice_CancelRecord", false);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_FinishRecord() => Voice("GVoice_FinishRecord", true);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_StartPlay(byte* _kRecordID) => Voice("GVoice_StartPlay", true, ("_kRecordID", S(_kRecordID)));
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_StopPlay() => Voice("GVoice_StopPlay", false);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_SpeechToText(int _nLanguage) => Voice("GVoice_SpeechToText", true, ("_nLanguage", _nLanguage));
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_JoinTeamRoom(byte* _kRoomName) => Voice("GVoice_JoinTeamRoom", true, ("_kRoomName", S(_kRoomName)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_GVoice_JoinNationalRoom(byte* _kRoomName, int _nRole) => Voice("GVoice_JoinNationalRoom", true, ("_kRoomName", S(_kRoomName)), ("_nRole", _nRole));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Native_GVoice_ForbidMember(int _nMember, int _bEnable) => Voice("GVoice_ForbidMember", false, ("_nMember", _nMember), ("_bEnable", _bEnable));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_OpenMic() => Voice("GVoice_OpenMic", false);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_CloseMic() => Voice("GVoice_CloseMic", false);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static int Native_GVoice_GetMicLevel() => 0;
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_OpenSpeaker() => Voice("GVoice_OpenSpeaker", false);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_CloseSpeaker() => Voice("GVoice_CloseSpeaker", false);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] public static void Native_GVoice_QuitRoom(byte* _kRoomName) => Voice("GVoice_QuitRoom", false, ("_kRoomName", S(_kRoomName)));
}
